using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;

namespace Tarvex.Tests.Pictures;

/// <summary>Plain pictures of drawn codes for tests: each module a square of pixels on a light ground.</summary>
internal static class CodePicture
{
    /// <summary>
    /// <paramref name="text"/> as a QR code (or <paramref name="format"/>), <paramref name="scale"/> pixels a
    /// module, placed at (<paramref name="left"/>, <paramref name="top"/>) of a light picture of
    /// <paramref name="width"/> x <paramref name="height"/>; rows top first. Linear codes are drawn
    /// <paramref name="barHeight"/> pixels high.
    /// </summary>
    public static Color32[] Draw(string text, int width, int height, int scale = 6, int left = 0, int top = 0,
        BarcodeFormat format = BarcodeFormat.QrCode, int barHeight = 80, bool inverted = false)
    {
        // No format: a blank picture.
        ModuleMatrix m = format == BarcodeFormat.None ? new ModuleMatrix(1, 1, [255]) : BarcodeWriter.Encode(text, format);
        Color32 light = inverted ? Color32.Black : Color32.White, dark = inverted ? Color32.White : Color32.Black;
        var pixels = new Color32[width * height];
        Array.Fill(pixels, light);
        int drawnHeight = m.Height == 1 ? barHeight : m.Height * scale;
        for (int y = 0; y < drawnHeight && top + y < height; y++)
        {
            int my = m.Height == 1 ? 0 : y / scale;
            for (int x = 0; x < m.Width * scale && left + x < width; x++)
                if (m.IsDark(x / scale, my)) pixels[(top + y) * width + left + x] = dark;
        }
        return pixels;
    }

    /// <summary>The picture with its rows in the other order (top first becomes bottom first and back).</summary>
    public static Color32[] FlipRows(Color32[] pixels, int width, int height)
    {
        var flipped = new Color32[pixels.Length];
        for (int y = 0; y < height; y++) pixels.AsSpan((height - 1 - y) * width, width).CopyTo(flipped.AsSpan(y * width, width));
        return flipped;
    }

    /// <summary>One byte a pixel, the blue channel, as the frame-by-frame scanner builds it.</summary>
    public static byte[] Luminance(Color32[] pixels) => pixels.Select(p => p.B).ToArray();

    /// <summary>A picture (colour or luminance) turned a quarter turn clockwise; the result is <paramref name="height"/> wide.</summary>
    public static T[] TurnClockwise<T>(T[] pixels, int width, int height)
    {
        var turned = new T[pixels.Length];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) turned[x * height + (height - 1 - y)] = pixels[y * width + x];
        return turned;
    }
}
