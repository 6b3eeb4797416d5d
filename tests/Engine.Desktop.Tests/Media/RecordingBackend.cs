using Tarvex.Engine.Desktop.Media;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>The FFmpeg backend, keeping the sources it opened so a test can wait for the decoder between frames.</summary>
internal sealed class RecordingBackend(string? virtualCamera = null) : IMediaBackend
{
    private readonly FfmpegMediaBackend _inner = new(virtualCamera);

    public IVideoSource? Last { get; private set; }

    public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel) =>
        Last = _inner.OpenVideo(address, options, cancel);

    public IReadOnlyList<CameraDevice> CameraDevices() => _inner.CameraDevices();

    public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate) =>
        _inner.OpenCamera(deviceName, requestedWidth, requestedHeight, requestedFrameRate);
}
