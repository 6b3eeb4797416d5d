using Tarvex.Engine.Ui;

namespace Tarvex.App.Scanning;

/// <summary>How light a camera picture is, from a sparse sample (a dark-room hint needs no more).</summary>
internal static class Brightness
{
    // Every 61st pixel: prime, so the sample does not line up with rows of any common width.
    private const int Step = 61;

    /// <summary>Mean luminance 0..255 of <paramref name="pixels"/>; -1 for an empty picture.</summary>
    public static float Mean(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.IsEmpty) return -1;
        long sum = 0;
        int n = 0;
        for (int i = 0; i < pixels.Length; i += Step, n++)
        {
            Color32 p = pixels[i];
            sum += (299 * p.R + 587 * p.G + 114 * p.B) / 1000;
        }
        return (float)sum / n;
    }
}
