/*
 * Checks that a picture's size is read from its PNG or JPEG header, and that a PNG is refused when
 * its data does not fit that size. ImageHeader.Read gets short byte arrays cut or patched out of
 * PackagePictureTests.Header. ImageCodec.Decode gets whole PNGs: encoder output, with or without a
 * rewritten IHDR, a 1 x 1 header over a deflate bomb, and files built by Png. Checksums in the
 * altered and hand-built PNGs are stale or zero, so these tests count on a decoder that does not
 * stop at them.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Tests.Assets;

namespace Tarvex.Engine.Tests.Graphics;

public sealed class ImageHeaderTests
{
    public static TheoryData<string, byte[], string?> Headers()
    {
        byte[] png = PackagePictureTests.Header("png:300x200");
        byte[] jpeg = PackagePictureTests.Header("jpeg:640x480");
        // The start marker takes bytes 0 and 1 and the APP0 segment 2 to 19, so byte 21 is the
        // type in the frame marker: 0xC2 is a progressive frame, 0xC3 a lossless one.
        byte[] progressive = (byte[])jpeg.Clone();
        progressive[21] = 0xC2;
        byte[] lossless = (byte[])jpeg.Clone();
        lossless[21] = 0xC3;
        // A chunk's type follows the 8-byte signature and 4-byte length, so writing at 12 replaces
        // IHDR and leaves the size bytes intact.
        byte[] notIhdrFirst = (byte[])png.Clone();
        "CgBI"u8.CopyTo(notIhdrFirst.AsSpan(12));
        // Null means that no size may be reported. The PNG cut at 20 still has its width (bytes 16
        // to 19) but no height; the overlong JPEG segment claims 65535 bytes where one follows its
        // length.
        return new TheoryData<string, byte[], string?>
        {
            { "PNG", png, "Png 300x200" },
            { "JPEG after an APP0 segment", jpeg, "Jpeg 640x480" },
            { "progressive JPEG", progressive, "Jpeg 640x480" },
            { "lossless JPEG, which nothing here decodes", lossless, null },
            { "PNG whose first chunk is not IHDR", notIhdrFirst, null },
            { "PNG cut inside IHDR", png[..20], null },
            { "JPEG cut before its frame", jpeg[..20], null },
            { "JPEG whose segment runs past the end", [0xFF, 0xD8, 0xFF, 0xE0, 0xFF, 0xFF, 0x00], null },
            { "JPEG with scan data before a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02], null },
            { "JPEG leaving its height to a later DNL", PackagePictureTests.Header("jpeg:640x0"), null },
            { "GIF", "GIF89a\u0001\0\u0001\0"u8.ToArray(), null },
            { "nothing", [], null },
        };
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_size_comes_from_the_header_of_PNG_and_JPEG_only(string what, byte[] bytes, string? expected)
    {
        string? read = ImageHeader.Read(bytes) is { } h ? $"{h.Format} {h.Width}x{h.Height}" : null;
        Assert.True(expected == read, $"{what}: {read}");
    }

    /// <summary>A real PNG of the given size, its IHDR then rewritten to claim another.</summary>
    private static byte[] Lying(int width, int height, int claimedWidth, int claimedHeight)
    {
        byte[] png = ImageCodec.EncodePng(new Texture2D(width, height));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), claimedWidth);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), claimedHeight);
        return png;
    }

    /// <summary>
    /// The claims miss in both directions: 64 rows declared as 8 leave 56 over, 8 declared as 64
    /// fall 56 short.
    /// </summary>
    public static TheoryData<string, byte[], string> LyingPngs() => new()
    {
        { "data for more rows than the header says", Lying(64, 64, 64, 8), "holds more data than its header of 64 x 8 says" },
        { "data for wider rows than the header says", Lying(64, 64, 16, 64), "holds more data than its header of 16 x 64 says" },
        { "data for fewer rows than the header says", Lying(64, 8, 64, 64), "holds less data than its header of 64 x 64 says" },
    };

    [Theory]
    [MemberData(nameof(LyingPngs))]
    public void A_PNG_whose_header_lies_about_its_size_is_refused_before_decoding(string what, byte[] png, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void A_one_pixel_PNG_over_a_deflate_bomb_is_refused_without_inflating_it()
    {
        // 1 x 1 by its header, 256 MiB of zeros by its data: a decoder that trusts the data grows its buffer to it.
        var compressed = new MemoryStream();
        // The stream must be disposed before compressed.Length is read, because closing it writes
        // the last deflate block and the checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 256; i++) z.Write(zeros);
        }
        byte[] head = PackagePictureTests.Header("png:1x1");
        var png = new MemoryStream();
        // The IDAT chunk is written straight after these bytes, so they have to end on a chunk
        // boundary.
        png.Write(head);
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, (int)compressed.Length);
        png.Write(length);
        png.Write("IDAT"u8);
        png.Write(compressed.ToArray());
        png.Write(new byte[4]);
        png.Write([0, 0, 0, 0, .. "IEND"u8.ToArray(), 0xAE, 0x42, 0x60, 0x82]);
        byte[] bytes = png.ToArray();

        // The counter covers this thread alone, so tests running in parallel do not disturb it,
        // and the bomb's own buffers are allocated before it is read.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("holds more data than its header of 1 x 1 says", e.Message);
        // The compressed data is copied once (about 256 KiB); nothing near the 256 MiB it would inflate to.
        Assert.InRange(allocated, 0, 8L << 20);
    }

    /// <summary>A PNG written here, so the kinds the encoder never writes (interlaced, palette, 1 or 16 bits) are covered.</summary>
    private static byte[] Png(int width, int height, byte colour, byte depth, bool interlaced)
    {
        // Samples per pixel by PNG colour type: grey 1, RGB 3, palette index 1, grey with alpha 2,
        // RGBA 4.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var raw = new MemoryStream();
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        foreach (var p in passes)
        {
            // Rounds up to count the pixels a pass picks: at width 37 the first takes columns 0,
            // 8, 16, 24 and 32, and (37 + 7) / 8 = 5.
            int w = (width - p.X + p.Dx - 1) / p.Dx, h = (height - p.Y + p.Dy - 1) / p.Dy;
            // An empty pass adds nothing to the data, not even filter bytes. At width 3 the second
            // pass has (3 - 4 + 7) / 8 = 0 columns.
            if (w <= 0 || h <= 0) continue;
            for (int y = 0; y < h; y++)
            {
                // Each row starts with its filter type; 0 leaves the bytes as they are.
                raw.WriteByte(0);
                // Rows are padded to whole bytes: 37 palette pixels of 2 bits are 74 bits, so 10
                // bytes with 2 bits used in the last.
                for (int b = 0; b < (w * channels * depth + 7) / 8; b++) raw.WriteByte((byte)(y + b));
            }
        }
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, byte[] data)
        {
            var length = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
            png.Write(length);
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]);
        }
        // Bytes 10 and 11, the compression and filter methods, stay 0, the one value PNG defines
        // for each.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colour, (byte)(interlaced ? 1 : 0));
        Chunk("IHDR", ihdr);
        // Two to the power of depth entries of three bytes, so no index the pixels can hold falls
        // outside the palette. PLTE has to come before IDAT.
        if (colour == 3) Chunk("PLTE", Enumerable.Range(0, 3 << depth).Select(i => (byte)i).ToArray());
        Chunk("IDAT", compressed.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Theory]
    [InlineData(6, 8, false)]
    [InlineData(6, 8, true)]
    [InlineData(0, 1, true)]
    [InlineData(2, 16, false)]
    [InlineData(4, 16, true)]
    [InlineData(3, 4, true)]
    [InlineData(3, 2, false)]
    public void An_honest_PNG_still_decodes(byte colour, byte depth, bool interlaced)
    {
        // Sizes that leave some interlace passes empty and some rows with a part-filled last byte.
        foreach (var (w, h) in new[] { (37, 11), (1, 1), (3, 9) })
        {
            var texture = ImageCodec.Decode(Png(w, h, colour, depth, interlaced));
            Assert.Equal((w, h), (texture.Width, texture.Height));
        }
    }

    [Fact]
    public void An_encoded_picture_comes_back_with_its_pixels()
    {
        var picture = new Texture2D(37, 11);
        // 7 shares no factor with 256, so the wrapping cast goes through all 256 byte values
        // before it repeats; byte 37 is 259 - 256 = 3.
        for (int i = 0; i < picture.Pixels.Length; i++) picture.Pixels[i] = (byte)(i * 7);

        var back = ImageCodec.Decode(ImageCodec.EncodePng(picture));

        Assert.Equal(picture.Pixels, back.Pixels);
    }
}
