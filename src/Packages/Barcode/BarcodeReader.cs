using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Barcode;

/// <summary>
/// Reads one code from a picture: 32-bit colour pixels for the scanner screen, 8-bit luminance for the
/// frame-by-frame scanner. Keeps no state between calls, so one reader may serve several threads at once.
/// A picture with no readable code gives null; a picture of 0 x 0 pixels (a camera before its first frame) too.
/// </summary>
public sealed class BarcodeReader
{
    /// <summary>The largest side the decoder accepts.</summary>
    public const int MaxSide = 16384;

    private const int FirstTextCapacity = 4096;

    private static readonly Lazy<bool> s_checked = new(CheckLibrary);

    private readonly TbOptions _options;

    public BarcodeReader(BarcodeOptions? options = null)
    {
        Options = options ?? BarcodeOptions.Default;
        _options = Options.ToNative();
    }

    public BarcodeOptions Options { get; }

    /// <summary>The text of the code in <paramref name="pixels"/> (<paramref name="width"/> x <paramref name="height"/>), or null.</summary>
    public string? Decode(ReadOnlySpan<Color32> pixels, int width, int height, RowOrder rows) => Read(pixels, width, height, rows)?.Text;

    public BarcodeResult? Read(ReadOnlySpan<Color32> pixels, int width, int height, RowOrder rows, int rotation = 0) =>
        Read(MemoryMarshal.AsBytes(pixels), width, height, BarcodeNative.PixelsRgba, 4, rows, rotation);

    /// <summary>
    /// Reads a luminance picture, one byte a pixel, turned <paramref name="rotation"/> degrees clockwise first
    /// (0, 90, 180 or 270; 270 is a quarter turn counter-clockwise).
    /// </summary>
    public BarcodeResult? ReadLuminance(ReadOnlySpan<byte> luminance, int width, int height, RowOrder rows = RowOrder.TopFirst, int rotation = 0) =>
        Read(luminance, width, height, BarcodeNative.PixelsLuminance, 1, rows, rotation);

    private unsafe BarcodeResult? Read(ReadOnlySpan<byte> bytes, int width, int height, int pixelFormat, int pixelSize, RowOrder rows, int rotation)
    {
        if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is 0..{MaxSide} pixels a side, not {width} x {height}");
        if (rotation is not (0 or 90 or 180 or 270))
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "a picture turns 0, 90, 180 or 270 degrees");
        if (!Enum.IsDefined(rows)) throw new ArgumentOutOfRangeException(nameof(rows), rows, "unknown row order");
        long needed = (long)width * height * pixelSize;
        if (bytes.Length < needed)
            throw new ArgumentException($"a {width} x {height} picture needs {needed} bytes; {bytes.Length} were given", nameof(bytes));
        if (width == 0 || height == 0) return null;
        _ = s_checked.Value;

        fixed (byte* pixels = bytes)
        {
            var image = new TbImage
            {
                Pixels = pixels,
                Width = width,
                Height = height,
                Stride = width * pixelSize,
                PixelFormat = pixelFormat,
                RowOrder = (int)rows,
                Rotation = rotation,
            };
            int capacity = FirstTextCapacity;
            while (true)
            {
                byte[] text = ArrayPool<byte>.Shared.Rent(capacity);
                try
                {
                    fixed (byte* t = text)
                    {
                        int status = BarcodeNative.Decode(image, _options, out TbResult result, t, text.Length);
                        switch (status)
                        {
                            case BarcodeNative.Ok:
                                return ToResult(result, Encoding.UTF8.GetString(text, 0, result.TextLength));
                            case BarcodeNative.NotFound:
                                return null;
                            case BarcodeNative.ErrBufferTooSmall:
                                // Rare: more text than the first buffer holds. The second call decodes again with room for it.
                                capacity = result.TextLength + 1;
                                continue;
                            case BarcodeNative.ErrNoMemory:
                                throw new OutOfMemoryException("the barcode decoder ran out of memory");
                            default:
                                throw new BarcodeException($"the barcode decoder failed: {BarcodeNative.Text(status)}");
                        }
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(text);
                }
            }
        }
    }

    private static BarcodeResult ToResult(in TbResult r, string text) => new(
        text,
        (BarcodeFormat)r.Format,
        [Point(r.Corner0), Point(r.Corner1), Point(r.Corner2), Point(r.Corner3)],
        r.Inverted != 0,
        r.Orientation);

    private static Vector2 Point(TbPoint p) => new(p.X, p.Y);

    private static bool CheckLibrary()
    {
        int version = BarcodeNative.Version();
        if (version != BarcodeNative.ApiVersion)
            throw new BarcodeException($"{BarcodeNative.Library} speaks API version {version}; this build needs {BarcodeNative.ApiVersion}");
        return true;
    }
}

/// <summary>The decoder failed in a way that is not the picture's fault (a mismatched library, an internal error).</summary>
public sealed class BarcodeException(string message) : Exception(message);
