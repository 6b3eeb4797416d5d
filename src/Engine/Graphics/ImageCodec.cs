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
    public static unsafe Texture2D Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) throw new InvalidDataException("not a picture");
        // The decoder trusts a PNG's data to match its header; it is checked first, without keeping what it inflates.
        if (ImageHeader.LooksLikePng(bytes))
        {
            if (ImageHeader.Read(bytes) is { } png) CheckSize(png.Width, png.Height);
            ImageHeader.CheckPngData(bytes);
        }
        // The decoder reads a stream; one over the bytes where they lie spares a copy of what may be a large file.
        fixed (byte* start = bytes)
        {
            using var stream = new UnmanagedMemoryStream(start, bytes.Length);
            return Decode(stream);
        }
    }

    private static Texture2D Decode(Stream stream)
    {
        if (ImageInfo.FromStream(stream) is not { } i) throw new InvalidDataException("not a picture");
        CheckSize(i.Width, i.Height);
        stream.Position = 0;
        ImageResult image;
        try
        {
            image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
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

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new InvalidDataException($"a picture of {width} x {height} is larger than this decodes");
    }

    public static byte[] EncodePng(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        using var output = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.Width, texture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }
}
