/*
 * Checks ImageTracker the way a scene uses it, from camera picture to placed object. The
 * constructor wires a scripted camera, a CameraTexture, the AR camera object and the tracker; a
 * test then adds markers with AddMarker and feeds pictures with Show, which steps the host until
 * the tracker has searched one. The asserts compare marker objects and the AR camera with the true
 * poses from MarkerContent, negating y and z to get from OpenCV's camera frame to the engine's.
 * xUnit makes a new instance for each test, so each has its own host and tracker.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Packages.Tracker;

namespace Tarvex.Packages.Tests.Tracker;

public sealed class ImageTrackerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ShownCamera _camera = new();
    private readonly CameraTexture _texture;
    private readonly ImageTracker _tracker;
    private readonly SceneObject _arCamera;

    public ImageTrackerTests()
    {
        // The backend has to be in place before the texture is made and played, so that the
        // texture opens this camera.
        _host.Services.Media = _camera;
        _texture = new CameraTexture(_host.Scene, "table", 1280, 720, 30);
        _texture.Play();
        _arCamera = _host.Scene.CreateObject("ARCamera");
        // At a height of 1.5 a marker pose left in the camera's frame would be 1.5 off in the
        // world, so the position checks can tell the two frames apart.
        _arCamera.Transform.Position = new Vector3(0, 1.5f, 0);
        _tracker = _host.Scene.CreateObject("Tracker").AddComponent<ImageTracker>();
        _tracker.Source = _texture;
        _tracker.ArCamera = _arCamera;
        // Half the picture's 1280 pixels over a focal length of 1108.5 pixels gives atan(0.577),
        // about 30 degrees, so the full angle is about 60. It has to match the clips' camera, or
        // measured distances would not fit the true poses.
        _tracker.HorizontalFieldOfView = 2 * Math.Atan(640 / 1108.5) * 180 / Math.PI;
    }

    public void Dispose()
    {
        _texture.Dispose();
        _host.Dispose();
    }

    private TrackedImage AddMarker(int seed, string name)
    {
        MarkerContent.Picture m = MarkerContent.Marker(seed);
        var image = new TrackedImage(_host.Scene.CreateObject(name), m.Rgba, m.Width, m.Height, MarkerContent.MarkerWidth);
        _tracker.Add(image);
        return image;
    }

    /// <summary>Shows a picture to the camera and runs frames until the tracker has searched it.</summary>
    private void Show(MarkerContent.Frame frame)
    {
        _camera.Picture = MarkerContent.Load(frame.Path);
        long before = _tracker.PicturesSearched;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait ends when the counter moves, however many frames that takes. 30 seconds of real
        // time bound it, and the assert below tells a search from a timeout.
        while (_tracker.PicturesSearched == before && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.StepFrames(1);
            Thread.Yield();
        }
        Assert.True(_tracker.PicturesSearched > before, "the tracker never searched the picture");
    }

    [Fact]
    public void The_marker_object_is_active_while_its_picture_is_in_view_and_stands_where_the_marker_is()
    {
        TrackedImage chapter = AddMarker(1211, "chapter-7");
        Assert.False(chapter.Target.ActiveSelf);
        List<MarkerContent.Frame> withMarker = MarkerContent.Plain(MarkerContent.Clip(1211, 24));
        IReadOnlyList<MarkerContent.Frame> without = MarkerContent.Clip(1211, 4, empty: true);

        Show(withMarker[0]);
        Assert.True(chapter.Target.ActiveSelf);
        Assert.True(chapter.InView);
        // World position = the camera's position plus the marker's offset in the engine's camera frame.
        Vector3 truth = withMarker[0].Translation;
        // A marker truly at (0.1, 0.2, 0.8) is expected at (0.1, 1.5 - 0.2, -0.8) = (0.1, 1.3,
        // -0.8). Adding the position is enough because the camera has been given no rotation.
        Vector3 expected = _arCamera.Transform.Position + new Vector3(truth.X, -truth.Y, -truth.Z);
        Assert.True(Vector3.Distance(expected, chapter.Target.Transform.Position) < 0.006f, $"{chapter.Target.Transform.Position} against {expected}");

        // One or two pictures without it are a blink, not a loss; the third takes it away.
        Show(without[0]);
        Show(without[1]);
        Assert.True(chapter.Target.ActiveSelf);
        Show(without[2]);
        Assert.False(chapter.Target.ActiveSelf);
        // Seen again from elsewhere: the marker keeps its place in the world and the camera moves to see it so.
        Vector3 placed = chapter.Target.Transform.Position;
        Show(withMarker[^1]);
        Assert.True(chapter.Target.ActiveSelf);
        // Much tighter than the 0.006 allowed for a measured pose: the marker's place must be
        // kept, not measured anew.
        Assert.True(Vector3.Distance(placed, chapter.Target.Transform.Position) < 1e-4f, $"the marker moved from {placed} to {chapter.Target.Transform.Position}");
        truth = withMarker[^1].Translation;
        Matrix4x4.Invert(_arCamera.Transform.LocalToWorld, out Matrix4x4 view);
        Vector3 seen = Vector3.Transform(placed, view);
        Assert.True(Vector3.Distance(new Vector3(truth.X, -truth.Y, -truth.Z), seen) < 0.006f, $"the camera sees the marker at {seen}, truly at {truth}");
    }

    /// <summary>Portrait phone, landscape, the camera's own shape, and wider than the camera.</summary>
    public static TheoryData<int, int> Windows => new() { { 450, 975 }, { 975, 450 }, { 1280, 720 }, { 1920, 800 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_scene_camera_draws_a_tracked_marker_over_its_picture_in_the_camera_background(int width, int height)
    {
        // What the AR view shows: the camera picture covering the window, and the 3D scene through a camera whose
        // field of view matches it. A marker's object must land on the marker's print in that picture.
        MarkerContent.Picture picture = MarkerContent.Marker(1215);
        TrackedImage chapter = AddMarker(1215, "chapter-11");
        var camera = _arCamera.AddComponent<Tarvex.Engine.Graphics.Camera>();
        camera.Background = new Tarvex.Engine.Graphics.Texture2D(1280, 720);
        camera.BackgroundFieldOfView = (float)_tracker.HorizontalFieldOfView;
        System.Drawing.RectangleF shown = camera.BackgroundRectangleFor(width, height);
        // Window pixels for each picture pixel. To cover a 450 by 975 window the 720 rows must
        // grow to 975, a scale of about 1.354.
        float scale = shown.Width / 1280;

        // The marker's corners in its own frame (x right, y up its picture), top-left first as the tracker gives them.
        float w = chapter.PhysicalWidth / 2, h = w * picture.Height / picture.Width;
        Vector3[] corners = [new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0)];
        int checkedFrames = 0;
        // The camera moves through the clip while the marker keeps its place in the world.
        foreach (MarkerContent.Frame frame in MarkerContent.Plain(MarkerContent.Clip(1215, 48)).Take(6))
        {
            Show(frame);
            // A frame without a pose is skipped rather than failed; the count at the end limits
            // how many may be.
            if (chapter.LastPose is not { } pose || !chapter.InView) continue;
            Matrix4x4 viewProjection = camera.ViewProjectionFor(width, height);
            // System.Numerics uses row vectors, so the corner is rotated about the marker's own
            // centre first and then moved. The other order would swing the marker round the
            // world's origin.
            Matrix4x4 markerToWorld = Matrix4x4.CreateFromQuaternion(chapter.Target.Transform.Rotation) * Matrix4x4.CreateTranslation(chapter.Target.Transform.Position);
            for (int i = 0; i < 4; i++)
            {
                Vector4 clip = Vector4.Transform(new Vector4(corners[i], 1), markerToWorld * viewProjection);
                // Dividing by W gives -1 to 1 across the view; y is turned over because window
                // pixels count downwards. The middle, (0, 0), lands at (225, 487.5) in a 450 by
                // 975 window.
                var drawn = new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
                var inPicture = new Vector2(shown.X + pose.Corners[i].X * scale, shown.Y + pose.Corners[i].Y * scale);
                // Within 1.5 picture pixels: the pose fits all the marker's points, the corners are its own.
                Assert.True(Vector2.Distance(drawn, inPicture) < 1.5f * scale + 0.5f, $"corner {i} of {frame.Path}: drawn at {drawn}, seen at {inPicture}");
            }
            checkedFrames++;
        }
        // Without this the test would pass with no corner compared at all.
        Assert.True(checkedFrames >= 4, $"the marker was tracked in {checkedFrames} of 6 plain frames");
    }

    [Fact]
    public void A_pinned_marker_stays_in_view_without_the_camera_until_it_is_unpinned()
    {
        TrackedImage chapter = AddMarker(1212, "chapter-8");
        Assert.True(_tracker.Pin("chapter-8"));
        Assert.False(_tracker.Pin("no-such-chapter"));
        Assert.True(chapter.Target.ActiveSelf);
        // Pinning acts at once, since no frame has been stepped yet, and puts the marker straight
        // ahead of the unturned camera, along -z.
        Assert.Equal(_arCamera.Transform.Position + new Vector3(0, 0, -_tracker.PinnedDistance), chapter.Target.Transform.Position);
        // Four pictures without the marker, one more than it takes to lose an unpinned one.
        foreach (MarkerContent.Frame empty in MarkerContent.Clip(1212, 4, empty: true)) Show(empty);
        Assert.True(chapter.Target.ActiveSelf);
        Assert.True(_tracker.Unpin("chapter-8"));
        Assert.False(chapter.Target.ActiveSelf);
    }

    [Fact]
    public void A_marker_that_cannot_be_tracked_is_logged_and_never_activates_while_others_still_work()
    {
        using var log = new LogLines();
        var grey = new TrackedImage(_host.Scene.CreateObject("grey"), Enumerable.Repeat((byte)128, 64 * 64 * 4).ToArray(), 64, 64, 0.2f);
        _tracker.Add(grey);
        TrackedImage chapter = AddMarker(1213, "chapter-9");
        Show(MarkerContent.Plain(MarkerContent.Clip(1213, 24))[0]);
        Assert.False(grey.Target.ActiveSelf);
        Assert.True(chapter.Target.ActiveSelf);
        Assert.Contains(log.Lines, l => l.Contains("marker grey cannot be tracked", StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_tracker_while_it_searches_is_safe()
    {
        AddMarker(1214, "chapter-10");
        // Set directly instead of through Show, which would wait for the search to end; the
        // tracker is to be destroyed without that wait.
        _camera.Picture = MarkerContent.Load(MarkerContent.Plain(MarkerContent.Clip(1214, 24))[0].Path);
        _host.StepFrames(2);
        _tracker.Object.Destroy();
        _host.StepFrames(2);
        Assert.True(_tracker.IsDestroyed);
    }

    /// <summary>A camera that shows whatever picture the test puts in front of it.</summary>
    private sealed class ShownCamera : IMediaBackend, ICameraSource
    {
        private MarkerContent.Picture? _picture;
        private long _index = -1;

        public MarkerContent.Picture? Picture
        {
            get => _picture;
            set
            {
                _picture = value;
                // Each set counts as a new frame, even of the same picture. The first gets index
                // 0, and a picture left in place keeps its index however often it is read.
                _index++;
            }
        }

        public string? Error => null;

        public SourceState Latest(out VideoFrame frame)
        {
            if (_picture is null)
            {
                frame = default;
                return SourceState.NotYet;
            }
            frame = new VideoFrame(_index, _index / 30.0, _picture.Width, _picture.Height, _picture.Rgba);
            return SourceState.Ready;
        }

        public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel) => throw new MediaException("no videos here");
        public IReadOnlyList<CameraDevice> CameraDevices() => [new CameraDevice("table")];
        /// <summary>
        /// One object is both backend and source, whatever device or size is asked for, so a test
        /// can change the picture while the texture plays.
        /// </summary>
        public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate) => this;
        public void Dispose() { }
    }

    /// <summary>
    /// Log is static, so this sink can also receive lines from other code that logs meanwhile: look
    /// for a line, not an exact list. Reads copy under the lock that writes take, so a returned
    /// list does not change.
    /// </summary>
    private sealed class LogLines : ILogSink, IDisposable
    {
        private readonly List<string> _lines = [];
        private bool _removed;
        public LogLines() => Log.AddSink(this);
        public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
        public void Write(LogLevel level, DateTimeOffset time, string message) { lock (_lines) _lines.Add(message); }

        // The log disposes a sink it removes, which calls here again.
        public void Dispose()
        {
            if (_removed) return;
            // Set before the removal: RemoveSink calls Dispose again, and with the flag still
            // false the two would call each other without end.
            _removed = true;
            Log.RemoveSink(this);
        }
    }
}
