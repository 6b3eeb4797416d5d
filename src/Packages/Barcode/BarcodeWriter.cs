namespace Tarvex.Packages.Barcode;

/// <summary>A drawn code: one byte a module, 0 dark and 255 light, rows top first, its quiet zone included.</summary>
public sealed record ModuleMatrix(int Width, int Height, byte[] Modules)
{
    public bool IsDark(int x, int y) => Modules[y * Width + x] == 0;
}

/// <summary>Draws codes (share links as QR codes, test pictures) through the same library that reads them.</summary>
public static class BarcodeWriter
{
    /// <summary>
    /// The modules of <paramref name="text"/> as a code of <paramref name="format"/> (one format). Linear codes
    /// come back one row high. <paramref name="margin"/> light modules go round it; -1 is the format's own quiet
    /// zone. Text the format cannot hold is an <see cref="ArgumentException"/>.
    /// </summary>
    public static unsafe ModuleMatrix Encode(string text, BarcodeFormat format = BarcodeFormat.QrCode, int margin = -1, int eccLevel = -1)
    {
        ArgumentNullException.ThrowIfNull(text);
        int status = BarcodeNative.Encode((int)format, text, eccLevel, margin, null, 0, out int width, out int height);
        if (status != BarcodeNative.ErrBufferTooSmall)
            throw new ArgumentException($"'{text}' cannot be drawn as {format}: {BarcodeNative.Text(status)}", nameof(text));
        var modules = new byte[width * height];
        fixed (byte* m = modules)
        {
            status = BarcodeNative.Encode((int)format, text, eccLevel, margin, m, modules.Length, out width, out height);
        }
        if (status != BarcodeNative.Ok) throw new BarcodeException($"the barcode writer failed: {BarcodeNative.Text(status)}");
        return new ModuleMatrix(width, height, modules);
    }
}
