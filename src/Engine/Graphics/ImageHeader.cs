using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarvex.Engine.Graphics;

public enum ImageFormat
{
    Png,
    Jpeg,
}

/// <summary>
/// What a PNG or JPEG file says about itself before any pixel is decoded: its format and size, read from the PNG's
/// IHDR chunk or the JPEG's frame header. Cheap enough to run on every picture of a package before deciding whether
/// to decode any of them.
/// </summary>
public readonly record struct ImageHeader(ImageFormat Format, int Width, int Height)
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public long Pixels => (long)Width * Height;

    /// <summary>True when the bytes start as a PNG file, whatever follows.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> bytes) => bytes.StartsWith(PngSignature);

    /// <summary>The header of a PNG or JPEG picture, or null when the bytes are neither or their header is broken.</summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> bytes)
    {
        if (LooksLikePng(bytes)) return ReadPng(bytes);
        if (bytes.Length >= 2 && bytes[0] == 0xFF && bytes[1] == 0xD8) return ReadJpeg(bytes);
        return null;
    }

    // The first chunk of a PNG must be IHDR (PNG 11.2.2); a decoder that meets anything else first refuses the file,
    // so reading only that one chunk agrees with what the decoder will allocate.
    private static ImageHeader? ReadPng(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8 + 8 + 13) return null;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        uint width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue) return null;
        return new ImageHeader(ImageFormat.Png, (int)width, (int)height);
    }

    // Walks the marker segments up to the first frame header. Baseline, extended and progressive frames (SOF0-SOF2)
    // are the ones a decoder takes; any other frame kind, or scan data before a frame, is not a picture we decode.
    private static ImageHeader? ReadJpeg(ReadOnlySpan<byte> bytes)
    {
        int at = 2;
        while (true)
        {
            if (at >= bytes.Length || bytes[at] != 0xFF) return null;
            while (at < bytes.Length && bytes[at] == 0xFF) at++;
            if (at >= bytes.Length) return null;
            byte marker = bytes[at++];
            // Markers that stand alone, without a length.
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0xD8 or 0xD9 or 0xDA) return null;
            if (at + 2 > bytes.Length) return null;
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2 || at + length > bytes.Length) return null;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (marker > 0xC2 || length < 8) return null;
                int height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 3)..]);
                int width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                // A height of 0 defers it to a later DNL segment: too late to know what decoding would cost.
                if (width == 0 || height == 0) return null;
                return new ImageHeader(ImageFormat.Jpeg, width, height);
            }
            at += length;
        }
    }

    /// <summary>
    /// Checks that a PNG's image data inflates to exactly the bytes its header calls for, stopping as soon as it
    /// holds more. A decoder sizes its first buffer by the header but grows it for as long as the data goes on, so a
    /// small header over a deflate bomb would otherwise take gigabytes. Throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static void CheckPngData(ReadOnlySpan<byte> bytes)
    {
        if (ReadPng(bytes) is not { } header) throw new InvalidDataException("not a PNG picture it takes");
        byte depth = bytes[24], colour = bytes[25], interlace = bytes[28];
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            _ => depth is 8 or 16,
        };
        if (channels == 0 || !depthFits || interlace > 1) throw new InvalidDataException("a PNG of a colour type or depth it does not take");
        long expected = RawBytes(header.Width, header.Height, channels * depth, interlace == 1);

        using var data = new MemoryStream();
        int at = 8;
        while (at + 12 <= bytes.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            if (length > (uint)(bytes.Length - at - 12)) break;
            var type = bytes.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(bytes.Slice(at + 8, (int)length));
            if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        data.Position = 0;
        long inflated = 0;
        var scratch = new byte[64 * 1024];
        try
        {
            using var inflate = new ZLibStream(data, CompressionMode.Decompress);
            int n;
            while ((n = inflate.Read(scratch, 0, scratch.Length)) > 0)
            {
                inflated += n;
                if (inflated > expected)
                    throw new InvalidDataException($"the PNG holds more data than its header of {header.Width} x {header.Height} says");
            }
        }
        catch (InvalidDataException e) when (inflated <= expected)
        {
            throw new InvalidDataException("the PNG's data does not inflate: " + e.Message, e);
        }
        if (inflated < expected)
            throw new InvalidDataException($"the PNG holds less data than its header of {header.Width} x {header.Height} says");
    }

    // Each row is one filter byte and its packed samples; an interlaced picture is seven such pictures (Adam7).
    private static long RawBytes(long width, long height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bits) => w == 0 || h == 0 ? 0 : h * (1 + (w * bits + 7) / 8);
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<(int X, int Y, int Dx, int Dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var p in passes)
            total += Rows((width - p.X + p.Dx - 1) / p.Dx, (height - p.Y + p.Dy - 1) / p.Dy, bitsPerPixel);
        return total;
    }
}
