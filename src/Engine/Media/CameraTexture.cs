using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Media;

/// <summary>
/// A live camera picture. While playing, the newest picture is copied into <see cref="Texture"/> once per frame on
/// the main thread. The requested size and rate are wishes: <see cref="Width"/> and <see cref="Height"/> say what
/// the camera delivers (0 until its first picture).
/// </summary>
public sealed class CameraTexture : IDisposable
{
    private readonly Scene _scene;
    private readonly TimerHandle _tick;
    private readonly Action _poll;
    private ICameraSource? _source;
    private long _lastIndex = -1;
    private long _updatedFrame = -1;

    public CameraTexture(Scene scene, string deviceName, int requestedWidth, int requestedHeight, int requestedFrameRate)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(deviceName);
        if (requestedWidth < 0 || requestedHeight < 0 || requestedFrameRate < 0)
            throw new ArgumentOutOfRangeException(nameof(requestedWidth), "camera sizes and rates are 0 (the camera's own) or more");
        _scene = scene;
        _tick = scene.Scheduler.CreateHandle();
        // Made once: the look is booked again every frame, and a method group would be a new delegate each time.
        _poll = Poll;
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFrameRate = requestedFrameRate;
    }

    /// <summary>The host's cameras, the default first (on a desktop without one, the configured virtual camera).</summary>
    public static IReadOnlyList<CameraDevice> Devices(Scene scene) => scene.Services.Media?.CameraDevices() ?? [];

    public string DeviceName { get; }
    public int RequestedWidth { get; }
    public int RequestedHeight { get; }
    public int RequestedFrameRate { get; }

    public bool IsPlaying => _source is not null;

    /// <summary>Delivered size; 0 before the first picture.</summary>
    public int Width => Texture?.Width ?? 0;

    public int Height => Texture?.Height ?? 0;

    /// <summary>True during a frame in which a new picture arrived.</summary>
    public bool DidUpdateThisFrame => _updatedFrame == _scene.Time.FrameCount && _source is not null;

    /// <summary>Pictures taken since <see cref="Play"/>, the current one included.</summary>
    public long PictureCount => _lastIndex + 1;

    /// <summary>The newest picture, RGBA top row first (as every engine texture); null before the first.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Why the camera stopped delivering, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>True when the camera stayed stopped, or stopped, because camera use is refused.</summary>
    public bool Denied { get; private set; }

    public const string DeniedText = "camera use is not allowed";

    /// <summary>
    /// Starts the camera. A camera that cannot be opened logs why, sets <see cref="Error"/> and stays stopped; so does
    /// one whose use is refused (<see cref="Permissions.CameraDenied"/>), which is never opened at all.
    /// </summary>
    public void Play()
    {
        if (_source is not null) return;
        Denied = _scene.Services.Permissions.CameraDenied;
        if (Denied)
        {
            Error = DeniedText;
            Log.Warning($"camera {DeviceName}: {DeniedText}; it stays closed");
            return;
        }
        IMediaBackend? backend = _scene.Services.Media;
        if (backend is null)
        {
            Stopped("this host has no cameras");
            return;
        }
        try
        {
            _source = backend.OpenCamera(DeviceName, RequestedWidth, RequestedHeight, RequestedFrameRate);
        }
        catch (MediaException e)
        {
            Stopped(e.Message);
            return;
        }
        Error = null;
        _lastIndex = -1;
        Poll();
    }

    public void Stop()
    {
        _tick.Cancel();
        _source?.Dispose();
        _source = null;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// The current picture as 32-bit colours, bottom row first (row y of the result is row Height - 1 - y of
    /// <see cref="Texture"/>), the order in which phone engines hand camera pixels to scripts; code that needs the
    /// top row first walks the rows backwards. Empty before the first picture.
    /// </summary>
    public Color32[] GetPixels32()
    {
        if (Texture is null) return [];
        var pixels = new Color32[Texture.Width * Texture.Height];
        GetPixels32(pixels);
        return pixels;
    }

    /// <summary>As <see cref="GetPixels32()"/>, into a caller's array of at least Width * Height entries.</summary>
    public void GetPixels32(Color32[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Texture?.GetPixels32(into);
    }

    private void Poll()
    {
        if (_source is null) return;
        // Refused while running (the question asked again and answered no): no further picture leaves the camera.
        if (_scene.Services.Permissions.CameraDenied)
        {
            Stop();
            // The last picture goes too: whoever shows the texture must not keep showing what came before the no.
            Texture = null;
            Denied = true;
            Error = DeniedText;
            Log.Warning($"camera {DeviceName}: {DeniedText}; closed");
            return;
        }
        SourceState state = _source.Latest(out VideoFrame frame);
        if (state == SourceState.Ready && frame.Index != _lastIndex)
        {
            Texture ??= new Texture2D(frame.Width, frame.Height) { Name = "camera " + DeviceName };
            frame.CopyTo(Texture);
            _lastIndex = frame.Index;
            _updatedFrame = _scene.Time.FrameCount;
        }
        else if (state == SourceState.Failed)
        {
            string why = _source.Error ?? "the camera stopped";
            Stop();
            Stopped(why);
            return;
        }
        // 0 = the next frame: one look per frame, on the main thread.
        _scene.Scheduler.Start(_tick, 0, _poll);
    }

    private void Stopped(string why)
    {
        Error = why;
        Log.Error($"camera {DeviceName}: {why}");
    }
}
