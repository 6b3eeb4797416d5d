using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

namespace Tarvex.App.Scanning;

/// <summary>
/// A one-shot scanner: once started it runs the first camera at the screen's size; while <see cref="FrameQRScanner.isPlaying"/>
/// is on every frame is decoded on a worker, and the first text read is raised once on <see cref="e_QRScanFinished"/>
/// until <see cref="Reset"/> re-arms it. Nothing in the app owns one yet; it is for a screen that wants one result.
/// </summary>
public sealed class NRealQRCodeCamera : FrameQRScanner
{
    public delegate void QRScanFinished(string str);

    /// <summary>The camera whose frames are captured, once started.</summary>
    public CameraTexture? cameraTexture;

    /// <summary>The camera this component made and started.</summary>
    public CameraTexture? currentWebCam;

    public event QRScanFinished? e_QRScanFinished;

    protected override Texture2D? CapturedPicture => cameraTexture?.Texture;

    protected override void OnStart() => StartRoutine(StartCamera());

    protected override void OnDestroy() => currentWebCam?.Stop();

    /// <summary>Re-arms the one-shot report.</summary>
    public void Reset()
    {
        Jobs.SetDecoding(false);
        tempDecodeing = false;
    }

    /// <summary>
    /// Ends the scan: the next frame reports (with the last text read, "" if none) and the camera stops. Capture
    /// goes on over the camera's last picture until the owner switches it off.
    /// </summary>
    public void StopWork()
    {
        Jobs.SetDecoding(true);
        currentWebCam?.Stop();
    }

    protected override void RaiseFinished(string text) => e_QRScanFinished?.Invoke(text);

    private IEnumerator<Wait> StartCamera()
    {
        PermissionRequest asking = Scene.Services.Permissions.RequestCamera();
        yield return Wait.For(asking);
        if (!asking.Granted)
        {
            Log.Info("camera use refused; the frame scanner has no picture");
            yield break;
        }
        IReadOnlyList<CameraDevice> devices = CameraTexture.Devices(Scene);
        if (devices.Count == 0)
        {
            Log.Warning("the frame scanner finds no camera");
            yield break;
        }
        var camera = new CameraTexture(Scene, devices[0].Name, (int)Scene.Ui.ScreenSize.X, (int)Scene.Ui.ScreenSize.Y, 60);
        currentWebCam = camera;
        cameraTexture = camera;
        camera.Play();
        if (cameraImage is not null && camera.Texture is not null) cameraImage.Texture = camera.Texture;
    }
}
