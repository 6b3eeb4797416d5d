/*
 * Calls the native barcode library and lays out the structs that cross the boundary. BarcodeReader
 * compares Version with ApiVersion, describes its pinned pixels in a TbImage, passes that with
 * TbOptions to Decode or Scan, and reads TbResult and the UTF-8 text buffer according to the
 * returned status. Struct fields are matched by position and size, so a reorder or type change on
 * one side alone silently misreads memory.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Packages.Barcode;

/// <summary>
/// Raw declarations of native/barcode/include/tarvex_barcode.h, one for one. Nothing here checks anything: the
/// safe surface is <see cref="BarcodeReader"/> and <see cref="BarcodeWriter"/>.
/// </summary>
internal static unsafe partial class BarcodeNative
{
    public const string Library = "tarvex_barcode";
    public const int ApiVersion = 2;

    public const int Ok = 0;
    public const int NotFound = 1;
    public const int ErrArgument = -1;
    public const int ErrNoMemory = -2;
    /// <summary>
    /// The reader answers this by renting a larger buffer and repeating the whole call, so the
    /// sizes in the results must be filled in even on this status.
    /// </summary>
    public const int ErrBufferTooSmall = -3;

    public const int PixelsRgba = 0;
    public const int PixelsLuminance = 1;

    [LibraryImport(Library, EntryPoint = "tb_api_version")]
    public static partial int Version();

    /// <summary>
    /// Returned as a raw pointer because a string return would make the marshaller free the
    /// library's memory.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tb_status_text")]
    public static partial byte* StatusText(int status);

    [LibraryImport(Library, EntryPoint = "tb_struct_size", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StructSize(string name);

    [LibraryImport(Library, EntryPoint = "tb_options_default")]
    public static partial void OptionsDefault(out TbOptions options);

    [LibraryImport(Library, EntryPoint = "tb_decode")]
    public static partial int Decode(in TbImage image, in TbOptions options, out TbResult result, byte* text, int capacity);

    /// <summary>
    /// A null plan selects the plain read. All texts share one buffer, cut apart by each result's
    /// TextOffset and TextLength.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tb_scan")]
    public static partial int Scan(in TbImage image, in TbOptions options, TbScanPlan* plan, TbResult* results, int capacity, out int count, byte* text, int textCapacity);

    [LibraryImport(Library, EntryPoint = "tb_encode", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Encode(int format, string text, int eccLevel, int margin, byte* modules, int capacity, out int width, out int height);

    /// <summary>
    /// A null pointer falls back to the number, so -7 would give "-7".
    /// </summary>
    public static string Text(int status) => Marshal.PtrToStringUTF8((IntPtr)StatusText(status)) ?? status.ToString();
}

/// <summary>tb_image.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct TbImage
{
    public byte* Pixels;
    public int Width;
    public int Height;
    /// <summary>
    /// Bytes per row, not pixels: 640 RGBA pixels give 2560.
    /// </summary>
    public int Stride;
    public int PixelFormat;
    public int RowOrder;
    public int Rotation;
}

/// <summary>tb_options.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TbOptions
{
    public int Formats;
    public int TryHarder;
    public int TryRotate;
    public int TryInvert;
    public int Binarizer;
    public int TryDownscale;
    public int Reduce;
}

/// <summary>tb_point.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TbPoint
{
    public int X;
    public int Y;
}

/// <summary>tb_result.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TbResult
{
    public int Format;
    public int TextLength;
    public int Inverted;
    public int Orientation;
    public TbPoint Corner0;
    public TbPoint Corner1;
    public TbPoint Corner2;
    public TbPoint Corner3;
    /// <summary>
    /// Counted in bytes, so slice before decoding UTF-8.
    /// </summary>
    public int TextOffset;
    public int Pass;
}

/// <summary>tb_scan_plan.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TbScanPlan
{
    public int AimX;
    public int AimY;
    public int AimWidth;
    public int AimHeight;
    /// <summary>
    /// The reader rejects budgets above int.MaxValue, about 2147 seconds, before the narrowing
    /// cast.
    /// </summary>
    public int BudgetMicroseconds;
}
