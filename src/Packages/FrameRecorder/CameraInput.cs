using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace Tarvex.Packages.FrameRecorder;

/// <summary>
/// Feeds cameras' rendered frames to a recorder. From the frame after it is made it counts frames from 0; on every
/// frame whose count is a multiple of <see cref="FrameInterval"/> it asks for the first camera's image without
/// waiting, and when the image arrives it commits it with the clock's time stamp and then calls
/// <see cref="OnFrameCommitted"/>. Disposing stops it; an image still on its way then is dropped.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly JpegRecorder _recorder;
    private readonly IClock _clock;
    private readonly Camera[] _cameras;
    private readonly Driver _driver;
    private int _interval = 1;
    private bool _disposed;

    public CameraInput(JpegRecorder recorder, IClock clock, params Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(cameras);
        if (cameras.Length == 0 || cameras.Any(c => c is null)) throw new ArgumentException("a camera input needs at least one camera", nameof(cameras));
        _recorder = recorder;
        _clock = clock;
        _cameras = cameras;
        _driver = cameras[0].Object.AddComponent<Driver>();
        _driver.Input = this;
    }

    /// <summary>Take every n-th frame (1 = every frame).</summary>
    public int FrameInterval
    {
        get => _interval;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "the frame interval is 1 or more");
            _interval = value;
        }
    }

    /// <summary>Called on the main thread after each read-back image has been committed.</summary>
    public Action? OnFrameCommitted { get; set; }

    /// <summary>Frames counted so far.</summary>
    public long FramesSeen { get; private set; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_driver.IsDestroyed) _driver.Object.Scene.DestroyImmediate(_driver);
    }

    private void OnFrame()
    {
        long count = FramesSeen++;
        if (count % _interval != 0) return;
        Camera camera = _cameras[0];
        if (camera.IsDestroyed) return;
        camera.RequestReadback(OnReadback);
    }

    private void OnReadback(ReadbackImage? image)
    {
        if (_disposed) return;
        if (image is null)
        {
            Log.Warning("a camera frame could not be read back; it is not recorded");
            return;
        }
        _recorder.CommitFrame(image, _clock.Timestamp);
        OnFrameCommitted?.Invoke();
    }

    /// <summary>Counts frames in the late pass, after everything in the frame has moved.</summary>
    private sealed class Driver : Component
    {
        public CameraInput? Input;

        protected override void OnLateUpdate() => Input?.OnFrame();
    }
}
