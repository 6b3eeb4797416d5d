using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>
/// Video and cameras through the native media library (FFmpeg). The camera list starts with the virtual camera
/// when one is configured (a video file, a picture or a folder of pictures), since a desktop usually has no
/// camera and the QR scanner takes the first device; then come the capture devices ("/dev/video0", ...).
/// </summary>
public sealed class FfmpegMediaBackend : IMediaBackend
{
    /// <summary>The virtual camera's device name.</summary>
    public const string VirtualCameraName = "Virtual Camera";

    private readonly string? _virtualCameraSource;

    /// <param name="virtualCameraSource">Path of the virtual camera's file or folder; null for none.</param>
    public FfmpegMediaBackend(string? virtualCameraSource = null)
    {
        _virtualCameraSource = string.IsNullOrWhiteSpace(virtualCameraSource) ? null : virtualCameraSource;
        int version = MediaNative.Version();
        if (version != MediaNative.ApiVersion)
            throw new InvalidOperationException($"the media library speaks version {version} of its API; this build expects {MediaNative.ApiVersion}");
    }

    /// <summary>Decoder threads per video; 0 lets FFmpeg choose. Benchmarks pin it.</summary>
    public int DecodeThreads { get; init; }

    /// <summary>The largest video frame opened; a file that declares larger ones is refused before any is allocated.</summary>
    public FrameSizeLimit MaxFrameSize { get; init; } = FrameSizeLimit.Default;

    public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel) =>
        FfmpegVideoSource.Open(address, options, cancel, DecodeThreads, MaxFrameSize);

    public unsafe IReadOnlyList<CameraDevice> CameraDevices()
    {
        var devices = new List<CameraDevice>();
        if (_virtualCameraSource is not null) devices.Add(new CameraDevice(VirtualCameraName, IsVirtual: true));
        byte* name = stackalloc byte[256];
        int count = MediaNative.CameraDevices(-1, name, 256);
        for (int i = 0; i < count; i++)
        {
            MediaNative.CameraDevices(i, name, 256);
            string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)name);
            if (!string.IsNullOrEmpty(path)) devices.Add(new CameraDevice(path));
        }
        return devices;
    }

    public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate)
    {
        ArgumentNullException.ThrowIfNull(deviceName);
        if (deviceName == VirtualCameraName)
        {
            if (_virtualCameraSource is null) throw new MediaException("no virtual camera source is configured");
            return FfmpegCameraSource.Open(true, _virtualCameraSource, requestedWidth, requestedHeight, requestedFrameRate);
        }
        // Only listed devices: a device name is never a path the caller made up.
        if (!CameraDevices().Any(d => !d.IsVirtual && d.Name == deviceName))
            throw new MediaException($"no camera named {deviceName}");
        return FfmpegCameraSource.Open(false, deviceName, requestedWidth, requestedHeight, requestedFrameRate);
    }
}
