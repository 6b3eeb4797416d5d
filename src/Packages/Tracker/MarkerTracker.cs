using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex.Packages.Tracker;

/// <summary>
/// Finds marker pictures in camera pictures and follows them, through the native tracker. One thread at a time may
/// use an instance; searching a picture takes milliseconds, so the engine calls it from a worker.
/// </summary>
public sealed unsafe class MarkerTracker : IDisposable
{
    private readonly TtResult[] _results = new TtResult[TrackerNative.MaxMarkers];
    private nint _handle;

    /// <param name="bottomUp">Pictures given to <see cref="Process"/> have their bottom row first.</param>
    /// <param name="searchFeatures">Features looked for in a picture without a followed marker (100..5000, 0 = the default).</param>
    public MarkerTracker(bool bottomUp = false, int searchFeatures = 0)
    {
        if (TrackerNative.Version() != TrackerNative.ApiVersion)
            throw new InvalidOperationException($"the tracker library speaks version {TrackerNative.Version()}, not {TrackerNative.ApiVersion}");
        var options = new TtOptions { SearchFeatures = searchFeatures, BottomUp = bottomUp ? 1 : 0 };
        _handle = TrackerNative.Create(options);
        if (_handle == 0) throw new ArgumentOutOfRangeException(nameof(searchFeatures), $"the tracker refused its options (search features {searchFeatures})");
    }

    public int MarkerCount { get; private set; }

    /// <summary>
    /// Adds a marker picture (RGBA, top row first, tightly packed) printed <paramref name="physicalWidth"/> wide, and
    /// gives its index; the picture is copied. A picture with too little texture to be found again is refused.
    /// </summary>
    public int AddMarker(ReadOnlySpan<byte> rgba, int width, int height, float physicalWidth)
    {
        CheckPicture(rgba.Length, width, height, nameof(rgba));
        int index;
        int status;
        fixed (byte* p = rgba)
            status = TrackerNative.AddMarker(Handle, p, width, height, width * 4, TrackerNative.Rgba32, physicalWidth, out index);
        if (status != TrackerNative.Ok)
        {
            string text = Text(TrackerNative.Error(Handle));
            throw status == TrackerNative.ErrArgument
                ? new ArgumentException(text, nameof(rgba))
                : new InvalidOperationException(text);
        }
        MarkerCount++;
        return index;
    }

    /// <summary>
    /// Looks for every marker in one camera picture (RGBA, tightly packed) and writes what it found into
    /// <paramref name="found"/>, which it clears first.
    /// </summary>
    public void Process(ReadOnlySpan<byte> rgba, int width, int height, CameraIntrinsics camera, List<MarkerPose> found)
    {
        CheckPicture(rgba.Length, width, height, nameof(rgba));
        found.Clear();
        var k = new TtCamera { Fx = camera.Fx, Fy = camera.Fy, Cx = camera.Cx, Cy = camera.Cy };
        int status, count;
        fixed (byte* p = rgba)
        fixed (TtResult* results = _results)
            status = TrackerNative.Process(Handle, p, width, height, width * 4, TrackerNative.Rgba32, k, results, _results.Length, out count);
        if (status != TrackerNative.Ok) throw new InvalidOperationException(Text(TrackerNative.Error(Handle)));
        for (int i = 0; i < count; i++) found.Add(ToPose(_results[i]));
    }

    /// <summary>Forgets what was followed; the next picture is searched afresh.</summary>
    public void Reset() => TrackerNative.Reset(Handle);

    public void Dispose()
    {
        if (_handle == 0) return;
        TrackerNative.Destroy(_handle);
        _handle = 0;
    }

    private nint Handle => _handle != 0 ? _handle : throw new ObjectDisposedException(nameof(MarkerTracker));

    private static void CheckPicture(int bytes, int width, int height, string name)
    {
        if (width <= 0 || height <= 0 || width > TrackerNative.MaxSide || height > TrackerNative.MaxSide)
            throw new ArgumentOutOfRangeException(name, $"a picture is 1 to {TrackerNative.MaxSide} pixels on a side, not {width} x {height}");
        if (bytes != (long)width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA is {(long)width * height * 4} bytes, not {bytes}", name);
    }

    // The library answers in OpenCV's camera frame (x right, y down, looking along +z) with the marker's z into the
    // print; flipping y and z on both sides gives the engine's frame. As a row-vector matrix the rotation goes in
    // transposed.
    private static MarkerPose ToPose(in TtResult r)
    {
        var c = new[] { 1f, -1f, -1f };
        fixed (float* rot = r.Rotation)
        fixed (float* t = r.Translation)
        fixed (float* corners = r.Corners)
        {
            var m = Matrix4x4.Identity;
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                    m[col, row] = c[row] * rot[row * 3 + col] * c[col];
            m.M41 = t[0] * c[0];
            m.M42 = t[1] * c[1];
            m.M43 = t[2] * c[2];
            var quad = new Vector2[4];
            for (int i = 0; i < 4; i++) quad[i] = new Vector2(corners[2 * i], corners[2 * i + 1]);
            return new MarkerPose(r.Marker, r.State == TrackerNative.Followed, r.Inliers, m, quad);
        }
    }

    private static string Text(byte* text) => Marshal.PtrToStringUTF8((nint)text) ?? "";
}
