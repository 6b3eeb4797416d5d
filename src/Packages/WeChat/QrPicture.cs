using Tarvex.Engine.Graphics;
using Tarvex.Packages.Barcode;

namespace Tarvex.Packages.WeChat;

/// <summary>A QR code of a text as a black-on-white texture, with the standard quiet zone, so a phone camera reads it off the screen.</summary>
public static class QrPicture
{
    // zxing-cpp grades QR error correction 0..8: 3 and 4 are level M, a code that survives about 15% of it lost.
    private const int LevelM = 4;
    private const int QuietZoneModules = 4;

    public static Texture2D Make(string text, int pixelsPerModule = 8)
    {
        ModuleMatrix modules = BarcodeWriter.Encode(text, BarcodeFormat.QrCode, QuietZoneModules, LevelM);
        int size = modules.Width * pixelsPerModule;
        var texture = new Texture2D(size, size) { Name = "share QR code" };
        byte[] pixels = texture.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                byte v = modules.IsDark(x / pixelsPerModule, y / pixelsPerModule) ? (byte)0 : (byte)255;
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
                pixels[i + 3] = 255;
            }
        }
        texture.Apply();
        return texture;
    }
}
