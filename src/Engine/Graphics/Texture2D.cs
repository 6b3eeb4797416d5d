namespace Tarvex.Engine.Graphics;

/// <summary>
/// A picture in main memory, 32-bit RGBA, rows from the top. Drawing hosts upload it to the GPU whenever
/// <see cref="Version"/> changes, so writers call <see cref="Apply"/> after changing <see cref="Pixels"/>.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1 x 1, not {width} x {height}");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, <see cref="Width"/> * 4 per row, the top row first.</summary>
    public byte[] Pixels { get; private set; }

    public int Version { get; private set; }

    public string Name { get; set; } = "";

    /// <summary>Marks the pixels as changed so the next draw shows them.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// The pixels as 32-bit colours in the order scripts get them: the bottom row first, into a caller's array of at
    /// least Width * Height entries.
    /// </summary>
    public void GetPixels32(Tarvex.Engine.Ui.Color32[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int w = Width, h = Height;
        if (into.Length < w * h) throw new ArgumentException($"the array holds {into.Length} colours; the picture has {w * h}", nameof(into));
        ReadOnlySpan<Tarvex.Engine.Ui.Color32> source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Tarvex.Engine.Ui.Color32>(Pixels);
        for (int y = 0; y < h; y++)
            source.Slice((h - 1 - y) * w, w).CopyTo(into.AsSpan(y * w, w));
    }

    /// <summary>
    /// Makes this texture a copy of <paramref name="source"/>, taking its size; no allocation while the size stays.
    /// </summary>
    public void CopyFrom(Texture2D source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Resize(source.Width, source.Height);
        source.Pixels.AsSpan().CopyTo(Pixels);
        Apply();
    }

    /// <summary>
    /// Takes <paramref name="pixels"/> (RGBA, <paramref name="width"/> * 4 per row) as the new picture without
    /// copying them, and marks it changed: for pictures made whole on another thread. The caller gives the buffer up.
    /// </summary>
    public void Replace(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1 x 1, not {width} x {height}");
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{width} x {height} needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Version++;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture is at least 1 x 1, not {width} x {height}");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }
}
