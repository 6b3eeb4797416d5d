using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Barcode;

/// <summary>
/// Reads codes from a picture: one, or every code of a camera frame in a scan (<see cref="Scan"/>), from 32-bit
/// colour pixels for the scanner screen or 8-bit luminance for the frame-by-frame scanner. Keeps no state between calls, so one reader may serve several threads at once.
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

    /// <summary>
    /// Every code in a camera frame (up to <see cref="MaxCodes"/>), found in passes from cheap to dear as
    /// <paramref name="plan"/> allows; the order is the order in which they were found. Empty when there is none.
    /// </summary>
    public IReadOnlyList<BarcodeResult> Scan(ReadOnlySpan<Color32> pixels, int width, int height, RowOrder rows, ScanPlan plan) =>
        ScanBytes(MemoryMarshal.AsBytes(pixels), width, height, BarcodeNative.PixelsRgba, 4, rows, plan);

    /// <summary>As <see cref="Scan"/> over a luminance picture (no colour-channel pass).</summary>
    public IReadOnlyList<BarcodeResult> ScanLuminance(ReadOnlySpan<byte> luminance, int width, int height, RowOrder rows, ScanPlan plan) =>
        ScanBytes(luminance, width, height, BarcodeNative.PixelsLuminance, 1, rows, plan);

    /// <summary>
    /// Every code the decoder library reads by itself in one plain look at the picture (its own pyramid of smaller
    /// copies, none of the scan's passes; <see cref="BarcodeOptions.Reduce"/> and <see cref="BarcodeOptions.TryInvert"/>
    /// are not used). What the library gives without us, for comparing.
    /// </summary>
    public IReadOnlyList<BarcodeResult> ReadAllPlain(ReadOnlySpan<Color32> pixels, int width, int height, RowOrder rows) =>
        ScanBytes(MemoryMarshal.AsBytes(pixels), width, height, BarcodeNative.PixelsRgba, 4, rows, null);

    /// <summary>The most codes one scan reports.</summary>
    public const int MaxCodes = 64;

    private unsafe IReadOnlyList<BarcodeResult> ScanBytes(ReadOnlySpan<byte> bytes, int width, int height, int pixelFormat, int pixelSize, RowOrder rows, ScanPlan? plan)
    {
        Check(bytes, width, height, pixelSize, rows, 0);
        if (width == 0 || height == 0) return [];
        if (plan is { } p && (p.Budget < TimeSpan.Zero || p.Budget.TotalMicroseconds > int.MaxValue))
            throw new ArgumentOutOfRangeException(nameof(plan), p.Budget, "a scan's budget is 0 or more, under 35 minutes");
        var nativePlan = plan is { } q
            ? new TbScanPlan { AimX = q.AimX, AimY = q.AimY, AimWidth = q.AimWidth, AimHeight = q.AimHeight, BudgetMicroseconds = (int)q.Budget.TotalMicroseconds }
            : default;
        var results = new TbResult[MaxCodes];
        fixed (byte* pixels = bytes)
        fixed (TbResult* found = results)
        {
            var image = new TbImage { Pixels = pixels, Width = width, Height = height, Stride = width * pixelSize, PixelFormat = pixelFormat, RowOrder = (int)rows };
            int capacity = FirstTextCapacity;
            while (true)
            {
                byte[] text = ArrayPool<byte>.Shared.Rent(capacity);
                try
                {
                    fixed (byte* t = text)
                    {
                        int status = BarcodeNative.Scan(image, _options, plan is null ? null : &nativePlan, found, results.Length, out int count, t, text.Length);
                        switch (status)
                        {
                            case BarcodeNative.Ok:
                                var list = new BarcodeResult[count];
                                for (int i = 0; i < count; i++)
                                    list[i] = ToResult(results[i], Encoding.UTF8.GetString(text, results[i].TextOffset, results[i].TextLength));
                                return list;
                            case BarcodeNative.NotFound:
                                return [];
                            case BarcodeNative.ErrBufferTooSmall:
                                // Rare: more text than the first buffer holds. The second call scans again with room for it.
                                capacity = results[count - 1].TextOffset + results[count - 1].TextLength + 1;
                                continue;
                            default:
                                throw Failed(status);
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

    private void Check(ReadOnlySpan<byte> bytes, int width, int height, int pixelSize, RowOrder rows, int rotation)
    {
        if (width < 0 || height < 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture is 0..{MaxSide} pixels a side, not {width} x {height}");
        if (rotation is not (0 or 90 or 180 or 270))
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "a picture turns 0, 90, 180 or 270 degrees");
        if (!Enum.IsDefined(rows)) throw new ArgumentOutOfRangeException(nameof(rows), rows, "unknown row order");
        long needed = (long)width * height * pixelSize;
        if (bytes.Length < needed)
            throw new ArgumentException($"a {width} x {height} picture needs {needed} bytes; {bytes.Length} were given", nameof(bytes));
        _ = s_checked.Value;
    }

    private unsafe BarcodeResult? Read(ReadOnlySpan<byte> bytes, int width, int height, int pixelFormat, int pixelSize, RowOrder rows, int rotation)
    {
        Check(bytes, width, height, pixelSize, rows, rotation);
        if (width == 0 || height == 0) return null;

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
                            default:
                                throw Failed(status);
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

    private static Exception Failed(int status) => status == BarcodeNative.ErrNoMemory
        ? new OutOfMemoryException("the barcode decoder ran out of memory")
        : new BarcodeException($"the barcode decoder failed: {BarcodeNative.Text(status)}");

    private static BarcodeResult ToResult(in TbResult r, string text) => new(
        text,
        (BarcodeFormat)r.Format,
        [Point(r.Corner0), Point(r.Corner1), Point(r.Corner2), Point(r.Corner3)],
        r.Inverted != 0,
        r.Orientation,
        (ScanPass)r.Pass);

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
