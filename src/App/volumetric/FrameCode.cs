using Tarvex.Engine.Graphics;

namespace zenthra;

/// <summary>
/// Reads the frame number that the authoring tool's test content carries in the top band of every texture: sixteen
/// black or white blocks across the width, most significant bit first. Lets checks see which video frame a
/// texture really holds, whatever index a player reports.
/// </summary>
public static class FrameCode
{
    /// <summary>The number, or -1 when a block is neither clearly black nor clearly white (no code there).</summary>
    public static int Read(Texture2D texture) => Read(texture.Pixels, texture.Width, texture.Height);

    /// <param name="rgba">RGBA bytes, <paramref name="width"/> × 4 per row, the top row first.</param>
    public static int Read(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int block = width / 16, band = Math.Max(8, height / 8);
        if (block == 0 || band / 2 >= height) return -1;
        int code = 0;
        for (int bit = 0; bit < 16; bit++)
        {
            int i = ((band / 2) * width + bit * block + block / 2) * 4;
            int lum = (rgba[i] + rgba[i + 1] + rgba[i + 2]) / 3;
            if (lum > 90 && lum < 165) return -1;
            code = code << 1 | (lum >= 165 ? 1 : 0);
        }
        return code;
    }
}
