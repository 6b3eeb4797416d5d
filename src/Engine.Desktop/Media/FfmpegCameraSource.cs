/*
 * Opens a camera through MediaNative and hands out a frame per poll when there is one. Open turns
 * a failed native open into a MediaException; after that, Latest maps each native status to a
 * SourceState and logs newly reported notices on the way. The source owns its CameraHandle, and
 * Dispose releases it.
 */
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>A capture device or a virtual camera run by the native media library.</summary>
internal sealed unsafe class FfmpegCameraSource : ICameraSource
{
    private readonly CameraHandle _camera;
    private readonly string _name;
    private string? _error;
    private int _notices;

    private FfmpegCameraSource(CameraHandle camera, string name)
    {
        _camera = camera;
        _name = name;
    }

    public static FfmpegCameraSource Open(bool isVirtual, string source, int width, int height, double frameRate)
    {
        var options = new TmCameraOptions { Width = width, Height = height, FrameRate = frameRate };
        byte* error = stackalloc byte[512];
        int status = MediaNative.CameraOpen(isVirtual ? MediaNative.CameraVirtual : MediaNative.CameraDevice, source, options, out CameraHandle camera, error, 512);
        if (status != MediaNative.Ok)
        {
            // The out handle object exists even when opening failed, so it is disposed here before
            // the error is thrown.
            camera.Dispose();
            throw new MediaException(MediaNative.MessageOr(error, status));
        }
        return new FfmpegCameraSource(camera, source);
    }

    public string? Error => _error;

    public SourceState Latest(out VideoFrame frame)
    {
        LogNotices();
        int status = MediaNative.CameraLatest(_camera, out TmFrame f);
        frame = default;
        if (status == MediaNative.Again) return SourceState.NotYet;
        if (status != MediaNative.Ok)
        {
            // The first failure's text is kept; later failing polls return Failed without
            // replacing it.
            _error ??= _camera.ErrorText(status);
            return SourceState.Failed;
        }
        frame = f.Borrow();
        return SourceState.Ready;
    }

    public void Dispose() => _camera.Dispose();

    /// <summary>Logs, once, each thing the camera skipped (a broken picture, a clip's damaged end).</summary>
    private void LogNotices()
    {
        // A null buffer of size 0 asks for just the count, so a poll with nothing new stops here
        // without fetching text.
        int notices = MediaNative.CameraNotices(_camera, null, 0);
        if (notices == _notices) return;
        byte* text = stackalloc byte[512];
        notices = MediaNative.CameraNotices(_camera, text, 512);
        // With 2 notices logged and a count now of 5, the suffix reads "(3 things skipped, the
        // last)"; a difference of 1 adds none.
        string skipped = notices - _notices > 1 ? $" ({notices - _notices} things skipped, the last)" : "";
        _notices = notices;
        Log.Warning($"camera {Redact.Tokens(_name)}{skipped}: {Redact.Tokens(MediaNative.MessageOr(text, 0))}");
    }
}
