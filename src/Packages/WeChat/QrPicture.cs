using QRCoder;
using Tarvex.Engine.Graphics;

namespace Tarvex.Packages.WeChat;

/// <summary>A QR code of a text as a black-on-white texture, with the standard quiet zone, so a phone camera reads it off the screen.</summary>
public static class QrPicture
{
    public static Texture2D Make(string text, int pixelsPerModule = 8)
    {
        using var generator = new QRCodeGenerator();
        using QRCodeData data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        List<System.Collections.BitArray> modules = data.ModuleMatrix;
        int size = modules.Count * pixelsPerModule;
        var texture = new Texture2D(size, size) { Name = "share QR code" };
        byte[] pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            System.Collections.BitArray row = modules[y / pixelsPerModule];
            for (int x = 0; x < size; x++)
            {
                byte v = row[x / pixelsPerModule] ? (byte)0 : (byte)255;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }
        texture.Apply();
        return texture;
    }
}
