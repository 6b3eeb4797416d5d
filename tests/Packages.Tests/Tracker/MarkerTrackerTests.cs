/*
 * Checks MarkerTracker directly, without scene or host: raw RGBA pictures go into Process and a
 * caller's list of poses comes out. The tests first hold the boundary to the native library, with
 * struct sizes and refused input, and then run rendered clips from MarkerContent through one
 * tracker in frame order, comparing each pose with the true one. Markers have to be added before
 * the frames that are to show them.
 */
using System.Numerics;
using Tarvex.Packages.Tracker;

namespace Tarvex.Packages.Tests.Tracker;

public sealed class MarkerTrackerTests
{
    /// <summary>
    /// Made for 1280 by 720 pictures, whose centre is (640, 360). Clips of another size or focal
    /// length would need their own values, or the poses would come out wrong.
    /// </summary>
    private static readonly CameraIntrinsics s_camera = new(1108.5f, 1108.5f, 640, 360);

    [Theory]
    [InlineData("tt_options", typeof(TtOptions))]
    [InlineData("tt_camera", typeof(TtCamera))]
    [InlineData("tt_result", typeof(TtResult))]
    public void Interop_structs_have_the_native_library_sizes(string nativeName, Type managed)
    {
        // The native code reads and writes these structs by its own layout, so a field added on
        // one side only would shift data or run past the end.
        Assert.Equal(TrackerNative.StructSize(nativeName), System.Runtime.InteropServices.Marshal.SizeOf(managed));
    }

    /// <summary>
    /// A picture needs width * height * 4 bytes, so 10 by 10 takes exactly 400, and 399 and 401
    /// miss it by one on either side. The last row has the right number of bytes, so only the width
    /// limit can refuse it.
    /// </summary>
    public static TheoryData<string, int, int, int> BadPictures => new()
    {
        { "zero width", 0, 10, 0 },
        { "negative height", 10, -1, 40 },
        { "too few bytes", 10, 10, 399 },
        { "too many bytes", 10, 10, 401 },
        { "wider than the library takes", 8193, 1, 8193 * 4 },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Pictures_whose_size_does_not_add_up_are_refused_before_the_library_sees_them(string what, int width, int height, int bytes)
    {
        using var tracker = new MarkerTracker();
        var pixels = new byte[Math.Max(0, bytes)];
        var found = new List<MarkerPose>();
        Assert.ThrowsAny<ArgumentException>(() => tracker.Process(pixels, width, height, s_camera, found));
        Assert.ThrowsAny<ArgumentException>(() => tracker.AddMarker(pixels, width, height, 0.2f));
        // Only labels the case in the test list; the discard counts as a use of the parameter.
        _ = what;
    }

    [Fact]
    public void A_marker_without_texture_or_without_a_width_is_refused_with_the_reason()
    {
        using var tracker = new MarkerTracker();
        byte[] grey = Enumerable.Repeat((byte)128, 300 * 400 * 4).ToArray();
        var flat = Assert.Throws<InvalidOperationException>(() => tracker.AddMarker(grey, 300, 400, 0.2f));
        Assert.Contains("features", flat.Message);
        MarkerContent.Picture marker = MarkerContent.Marker(3);
        Assert.Throws<ArgumentException>(() => tracker.AddMarker(marker.Rgba, marker.Width, marker.Height, 0f));
        // The two refused markers took no index: the first accepted one gets 0.
        Assert.Equal(0, tracker.AddMarker(marker.Rgba, marker.Width, marker.Height, 0.2f));
        Assert.Equal(1, tracker.MarkerCount);
    }

    [Fact]
    public void A_clip_of_a_marker_on_a_table_is_followed_with_the_true_pose_in_the_engine_frame()
    {
        using var tracker = new MarkerTracker();
        MarkerContent.Picture marker = MarkerContent.Marker(1201);
        tracker.AddMarker(marker.Rgba, marker.Width, marker.Height, MarkerContent.MarkerWidth);
        var found = new List<MarkerPose>();
        int plain = 0, plainFound = 0, followed = 0;
        foreach (MarkerContent.Frame frame in MarkerContent.Clip(1201, 48))
        {
            MarkerContent.Picture picture = MarkerContent.Load(frame.Path);
            // The one list serves all frames. Process has to replace its contents, or old poses
            // would be counted again in plainFound.
            tracker.Process(picture.Rgba, picture.Width, picture.Height, s_camera, found);
            if (frame.Visible && frame.Coverage >= 0.10 && frame.TiltDegrees <= 60)
            {
                plain++;
                plainFound += found.Count;
            }
            if (found.Count == 0 || !frame.Visible) continue;
            followed += found[0].Followed ? 1 : 0;
            // The library's frame has y down and looks along +z; the engine's has y up and looks along -z.
            var truth = new Vector3(frame.Translation.X, -frame.Translation.Y, -frame.Translation.Z);
            Vector3 estimate = found[0].MarkerToCamera.Translation;
            // Within 3 % of the marker's width where it is plainly in view; far off and steep, within 10 %.
            float bound = frame.Coverage >= 0.10 && frame.TiltDegrees <= 60 ? 0.03f : 0.10f;
            Assert.True(Vector3.Distance(truth, estimate) < bound * MarkerContent.MarkerWidth, $"{frame.Path}: {estimate} against {truth}");
            // The marker faces the camera: its z axis (out of the print) points back towards the camera.
            Vector3 normal = Vector3.TransformNormal(Vector3.UnitZ, found[0].MarkerToCamera);
            // The camera is the origin here, so -estimate points from marker to camera. A marker
            // at (0, 0, -1) with normal (0, 0, 1) gives 1; a pose flipped over gives -1.
            Assert.True(Vector3.Dot(normal, -estimate) > 0, $"{frame.Path}: the print faces away ({normal})");
        }
        // Keeps the two checks below from passing on a clip that hardly shows the marker.
        Assert.True(plain >= 15, $"only {plain} frames show the marker plainly");
        Assert.Equal(plain, plainFound);
        Assert.True(followed > plain / 2, $"followed in {followed} frames");
    }

    [Fact]
    public void Tables_without_the_marker_activate_nothing()
    {
        using var tracker = new MarkerTracker();
        MarkerContent.Picture marker = MarkerContent.Marker(1202);
        tracker.AddMarker(marker.Rgba, marker.Width, marker.Height, MarkerContent.MarkerWidth);
        var found = new List<MarkerPose>();
        foreach (MarkerContent.Frame frame in MarkerContent.Clip(1202, 16, empty: true))
        {
            MarkerContent.Picture picture = MarkerContent.Load(frame.Path);
            tracker.Process(picture.Rgba, picture.Width, picture.Height, s_camera, found);
            Assert.Empty(found);
        }
    }

    [Fact]
    public void A_disposed_tracker_says_so()
    {
        var tracker = new MarkerTracker();
        tracker.Dispose();
        // A second Dispose must do nothing; only use after it throws.
        tracker.Dispose();
        Assert.Throws<ObjectDisposedException>(() => tracker.Reset());
    }
}
