using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Media;

namespace Tarvex.Packages.Tracker;

/// <summary>
/// The platform's image tracker: keeps each marker's object active exactly while its picture is in the camera's
/// view, and puts the object where the marker is. Searching a picture takes milliseconds, so it runs on a worker,
/// one picture at a time; the newest camera picture is taken when the worker is free, and a marker counts as lost
/// only after <see cref="LostAfterMisses"/> pictures without it, so one blurred picture does not make it blink.
/// <para>
/// The world holds still, as in an AR session: a marker seen before keeps its place in the world and the camera
/// (<see cref="ArCamera"/>) is moved to where it must stand to see it as it does, so content put at a marker stays on
/// the print while the camera moves. A marker seen for the first time is placed relative to the camera as it
/// stands; with no sensor for gravity, the world's axes are the camera's at that moment.
/// </para>
/// </summary>
public sealed class ImageTracker : Component
{
    private readonly List<TrackedImage> _images = [];
    private MarkerTracker? _tracker;
    private Task<Outcome>? _job;
    private byte[] _picture = [];
    private long _lastPicture = -1;
    private bool _failedOnce;

    /// <summary>The camera whose pictures are searched.</summary>
    public CameraTexture? Source { get; set; }

    /// <summary>The object of the camera that looks at the scene; poses are relative to it (the world, if none).</summary>
    public SceneObject? ArCamera { get; set; }

    /// <summary>How wide the camera picture spans, for the pose (degrees, across).</summary>
    public double HorizontalFieldOfView { get; set; } = 60;

    /// <summary>Pictures in a row without a marker before its object is deactivated.</summary>
    public int LostAfterMisses { get; set; } = 3;

    /// <summary>Where a marker brought into view by hand stands in front of the camera.</summary>
    public float PinnedDistance { get; set; } = 0.6f;

    public IReadOnlyList<TrackedImage> Images => _images;

    /// <summary>Pictures searched so far.</summary>
    public long PicturesSearched { get; private set; }

    /// <summary>
    /// Adds a marker; its picture is described on the worker before the next camera picture is searched. Its object
    /// is out of view (inactive) until the camera shows the marker.
    /// </summary>
    public void Add(TrackedImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        _images.Add(image);
        SetInView(image, false);
    }

    public TrackedImage? Find(string name) => _images.Find(i => i.Name == name);

    /// <summary>Brings a marker into view by hand, in front of the camera, until <see cref="Unpin"/>.</summary>
    public bool Pin(string name)
    {
        TrackedImage? image = Find(name);
        if (image is null) return false;
        image.Pinned = true;
        Place(image, Matrix4x4.CreateTranslation(0, 0, -PinnedDistance), anchor: null);
        SetInView(image, true);
        return true;
    }

    /// <summary>Takes a marker out of view; the camera picture may bring it back.</summary>
    public bool Unpin(string name)
    {
        TrackedImage? image = Find(name);
        if (image is null) return false;
        image.Pinned = false;
        image.Misses = 0;
        SetInView(image, false);
        return true;
    }

    protected override void OnUpdate()
    {
        if (_job is { IsCompleted: true } done)
        {
            _job = null;
            Apply(done);
        }
        if (_job is not null || Source?.Texture is not { } texture || Source.PictureCount - 1 == _lastPicture) return;
        _lastPicture = Source.PictureCount - 1;
        if (_picture.Length != texture.Pixels.Length) _picture = new byte[texture.Pixels.Length];
        texture.Pixels.CopyTo(_picture, 0);
        var job = new Job(_picture, texture.Width, texture.Height,
            CameraIntrinsics.FromFieldOfView(texture.Width, texture.Height, HorizontalFieldOfView),
            _images.FindAll(i => i.Index < 0 && !i.Refused));
        _tracker ??= new MarkerTracker();
        MarkerTracker tracker = _tracker;
        _job = Task.Run(() => Run(tracker, job));
    }

    protected override void OnDisable()
    {
        // A tracker that stops looking has nothing in view but what was pinned.
        foreach (TrackedImage image in _images)
            if (!image.Pinned) SetInView(image, false);
    }

    protected override void OnDestroy()
    {
        MarkerTracker? tracker = _tracker;
        _tracker = null;
        if (tracker is null) return;
        if (_job is { } running) running.ContinueWith(_ => tracker.Dispose(), TaskScheduler.Default);
        else tracker.Dispose();
    }

    private sealed record Job(byte[] Picture, int Width, int Height, CameraIntrinsics Camera, List<TrackedImage> ToDescribe);

    private sealed record Outcome(List<(TrackedImage Image, int Index, string? Error)> Described, List<MarkerPose> Found);

    // On the worker: reads only what the job carries, never the scene.
    private static Outcome Run(MarkerTracker tracker, Job job)
    {
        var described = new List<(TrackedImage, int, string?)>();
        foreach (TrackedImage image in job.ToDescribe)
        {
            try
            {
                described.Add((image, tracker.AddMarker(image.Rgba, image.Width, image.Height, image.PhysicalWidth), null));
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                described.Add((image, -1, e.Message));
            }
        }
        var found = new List<MarkerPose>();
        tracker.Process(job.Picture, job.Width, job.Height, job.Camera, found);
        return new Outcome(described, found);
    }

    private void Apply(Task<Outcome> done)
    {
        if (!done.IsCompletedSuccessfully)
        {
            if (!_failedOnce) Log.Error("the image tracker failed on a camera picture: " + done.Exception?.GetBaseException().Message);
            _failedOnce = true;
            return;
        }
        PicturesSearched++;
        Outcome outcome = done.Result;
        foreach ((TrackedImage image, int index, string? error) in outcome.Described)
        {
            image.Index = index;
            image.Refused = index < 0;
            if (error is not null) Log.Warning($"marker {image.Name} cannot be tracked: {error}");
        }
        // A marker found twice in a picture is where it was found last.
        var poses = new Dictionary<int, MarkerPose>();
        foreach (MarkerPose p in outcome.Found) poses[p.Marker] = p;
        TrackedImage? anchor = MoveCamera(poses);
        foreach (TrackedImage image in _images)
        {
            if (image.Index < 0 || image.Pinned) continue;
            if (poses.TryGetValue(image.Index, out MarkerPose seen))
            {
                image.Misses = 0;
                image.LastPose = seen;
                Place(image, seen.MarkerToCamera, anchor);
                SetInView(image, true);
            }
            else if (image.InView && ++image.Misses >= LostAfterMisses)
            {
                SetInView(image, false);
            }
        }
    }

    // Of the markers in this picture that have a place in the world, the one seen best says where the camera is.
    // Returns that marker (null: no camera, or no such marker in view), whose place then stays as it is.
    private TrackedImage? MoveCamera(Dictionary<int, MarkerPose> poses)
    {
        if (ArCamera is not { } camera) return null;
        TrackedImage? anchor = null;
        MarkerPose best = default;
        Matrix4x4 world = default;
        foreach (TrackedImage image in _images)
        {
            if (image.Index < 0 || image.Pinned || image.World is not { } placed || !poses.TryGetValue(image.Index, out MarkerPose pose)) continue;
            if (anchor is not null && best.Inliers >= pose.Inliers) continue;
            best = pose;
            world = placed;
            anchor = image;
        }
        if (anchor is null || !Matrix4x4.Invert(best.MarkerToCamera, out Matrix4x4 cameraToMarker)) return anchor;
        if (!Matrix4x4.Decompose(cameraToMarker * world, out _, out Quaternion rotation, out Vector3 position)) return anchor;
        camera.Transform.Position = position;
        camera.Transform.Rotation = rotation;
        return anchor;
    }

    private void Place(TrackedImage image, Matrix4x4 markerToCamera, TrackedImage? anchor)
    {
        Matrix4x4 world = ArCamera is { } camera ? markerToCamera * camera.Transform.LocalToWorld : markerToCamera;
        if (!Matrix4x4.Decompose(world, out _, out Quaternion rotation, out Vector3 position)) return;
        image.Target.Transform.Position = position;
        image.Target.Transform.Rotation = rotation;
        // Rigid, without the scale a parent might add: this is where the camera is worked out from. The marker the
        // camera was placed by keeps its place exactly, so it cannot creep by rounding from picture to picture.
        if (!image.Pinned && image != anchor) image.World = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    private static void SetInView(TrackedImage image, bool inView)
    {
        image.InView = inView;
        if (image.Target.ActiveSelf != inView) image.Target.SetActive(inView);
    }
}
