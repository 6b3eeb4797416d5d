namespace Tarvex.Engine.Ui;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>The colour scaled towards black by <paramref name="factor"/> (0..1), alpha kept.</summary>
    public Color32 Darken(float factor) =>
        new((byte)(R * factor), (byte)(G * factor), (byte)(B * factor), A);
}
