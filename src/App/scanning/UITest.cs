using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

namespace Tarvex.App.Scanning;

/// <summary>
/// The frame-by-frame scanner over a still picture set in the scene instead of the camera, for trying the decode
/// jobs on a known code. It also starts the first camera at the screen's size, which runs beside the picture and is
/// never read. No re-arming: it reports one success for its lifetime.
/// </summary>
public sealed class UITest : FrameQRScanner
{
    public delegate void QRScanFinished(string str);

    /// <summary>The picture decoded every frame.</summary>
    public Texture2D? cameraTexture;

    public string deviceName = "";

    public CameraTexture? webCam;

    public event QRScanFinished? e_QRScanFinished;

    protected override Texture2D? CapturedPicture => cameraTexture;

    protected override void OnStart() => StartRoutine(StartCamera());

    protected override void OnDestroy() => webCam?.Stop();

    protected override void RaiseFinished(string text) => e_QRScanFinished?.Invoke(text);

    private IEnumerator<Wait> StartCamera()
    {
        PermissionRequest asking = Scene.Services.Permissions.RequestCamera();
        yield return Wait.For(asking);
        if (!asking.Granted) yield break;
        IReadOnlyList<CameraDevice> devices = CameraTexture.Devices(Scene);
        if (devices.Count == 0) yield break;
        deviceName = devices[0].Name;
        webCam = new CameraTexture(Scene, deviceName, (int)Scene.Ui.ScreenSize.X, (int)Scene.Ui.ScreenSize.Y, 60);
        webCam.Play();
    }
}
