namespace Tarvex.Engine.Desktop.Media;

/// <summary>
/// The largest decoded video frame the window accepts, in pixels, each side 1..16384 (what the media library can
/// address). The default, 8192 x 8192, is 256 MiB a frame: a file's header cannot make us allocate more.
/// </summary>
public readonly record struct FrameSizeLimit
{
    public const int Largest = 16384;

    public FrameSizeLimit(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(width, Largest);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(height, Largest);
        Width = width;
        Height = height;
    }

    public static FrameSizeLimit Default { get; } = new(8192, 8192);

    public int Width { get; }
    public int Height { get; }

    public override string ToString() => $"{Width}x{Height}";
}
