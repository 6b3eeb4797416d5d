/*
 * Binds the native marker tracker through source-generated P/Invoke and mirrors its structs in
 * memory. MarkerTracker compares Version with ApiVersion, then calls Create, whose nonzero handle
 * goes into the later calls until Destroy. Pictures and results cross as raw pointers, so the
 * caller keeps them pinned during the call. Struct field order and sizes must match the library's,
 * or values land in the wrong fields.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Packages.Tracker;

/// <summary>
/// Raw declarations of native/tracker/include/tarvex_tracker.h, one for one. Nothing here checks anything: the safe
/// surface is <see cref="MarkerTracker"/>.
/// </summary>
internal static unsafe partial class TrackerNative
{
    public const string Library = "tarvex_tracker";
    public const int ApiVersion = 1;

    public const int Ok = 0;
    public const int ErrArgument = -1;
    public const int ErrMarker = -2;
    public const int ErrCapacity = -3;

    public const int Gray8 = 0;
    public const int Rgba32 = 1;

    public const int Found = 1;
    public const int Followed = 2;

    public const int MaxMarkers = 64;
    /// <summary>
    /// Largest RGBA picture: 8192 × 8192 × 4 = 268,435,456 bytes, which still fits an int.
    /// </summary>
    public const int MaxSide = 8192;

    [LibraryImport(Library, EntryPoint = "tt_status_text")]
    public static partial byte* StatusText(int status);

    [LibraryImport(Library, EntryPoint = "tt_struct_size", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StructSize(string name);

    [LibraryImport(Library, EntryPoint = "tt_api_version")]
    public static partial int Version();

    [LibraryImport(Library, EntryPoint = "tt_tracker_create")]
    public static partial nint Create(in TtOptions options);

    [LibraryImport(Library, EntryPoint = "tt_tracker_destroy")]
    public static partial void Destroy(nint tracker);

    /// <summary>
    /// Returned as a raw pointer because a string return would make the marshaller free the
    /// library's memory.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tt_tracker_error")]
    public static partial byte* Error(nint tracker);

    [LibraryImport(Library, EntryPoint = "tt_tracker_add_marker")]
    public static partial int AddMarker(nint tracker, byte* pixels, int width, int height, int stride, int format, float physicalWidth, out int index);

    /// <summary>
    /// stride is in bytes (width × 4 for Rgba32), capacity in TtResult elements; only the first
    /// count results are read.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tt_tracker_process")]
    public static partial int Process(nint tracker, byte* pixels, int width, int height, int stride, int format, in TtCamera camera, TtResult* results, int capacity, out int count);

    [LibraryImport(Library, EntryPoint = "tt_tracker_reset")]
    public static partial void Reset(nint tracker);
}

/// <summary>tt_options; zeros are the library's defaults.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TtOptions
{
    public int SearchFeatures;
    public int MinInliers;
    public int Threads;
    /// <summary>
    /// An int set to 0 or 1, keeping the struct blittable.
    /// </summary>
    public int BottomUp;
}

/// <summary>tt_camera: pinhole intrinsics in pixels.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TtCamera
{
    public float Fx, Fy, Cx, Cy;
}

/// <summary>tt_result.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct TtResult
{
    public int Marker;
    public int State;
    public int Inliers;
    public float ReprojectionPx;
    /// <summary>
    /// Four x, y pairs: corner i is at 2i and 2i + 1.
    /// </summary>
    public fixed float Corners[8];
    /// <summary>
    /// Row by row: row 1, column 2 is element 5.
    /// </summary>
    public fixed float Rotation[9];
    public fixed float Translation[3];
}
