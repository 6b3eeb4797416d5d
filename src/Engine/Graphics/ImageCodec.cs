using StbImageSharp;
using StbImageWriteSharp;

namespace Tarvex.Engine.Graphics;

/// <summary>Pictures in files (PNG, JPEG, BMP, TGA, GIF) to textures and textures to PNG.</summary>
public static class ImageCodec
{
    /// <summary>The widest and tallest picture decoded; a file that declares more is refused before anything is allocated.</summary>
    public const int MaxSide = 16384;

    /// <summary>At most 64 mega-pixels (256 MiB as RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>Decodes <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> when they are not a picture it takes.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        ImageInfo? info;
        using (var probe = new MemoryStream(copy, writable: false))
            info = ImageInfo.FromStream(probe);
        if (info is not { } i) throw new InvalidDataException("not a picture");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide || (long)i.Width * i.Height > MaxPixels)
            throw new InvalidDataException($"a picture of {i.Width} x {i.Height} is larger than this decodes");
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(copy, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("the picture does not decode: " + e.Message, e);
        }
        var texture = new Texture2D(image.Width, image.Height);
        image.Data.AsSpan(0, texture.Pixels.Length).CopyTo(texture.Pixels);
        texture.Apply();
        return texture;
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
