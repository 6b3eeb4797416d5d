using Tarvex.App.Accounts;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Shell;

/// <summary>
/// Owns the application's start (the permissions, then the web application's first page), the switch between the
/// native sign-in screens (under this component's object, the screens root) and the web application in
/// <see cref="webview"/>, the logout, and what the password-recovery screens share.
/// </summary>
public sealed class UIManager : Component
{
    public const string FirstVisitKey = "FistVisit";
    public const string LocationPermission = "android.permission.ACCESS_FINE_LOCATION";
    public const string CameraPermission = "android.permission.CAMERA";

    public static UIManager? instance { get; private set; }

    /// <summary>The web view every page opens in; set in the scene.</summary>
    public WebView? webview;

    /// <summary>The recovery's phone screen; set in the scene.</summary>
    public ForgetPassWordCtrl? forgetPassWordLoginCtrl;

    /// <summary>The recovery's code screen; set in the scene.</summary>
    public FPVerifiCodeCtrl? fpVerifiCodeCtrl;

    /// <summary>The phone number of the recovery in progress.</summary>
    public string Phone = "";

    /// <summary>The SMS code of the recovery in progress.</summary>
    public string Code = "";

    /// <summary>The start-up routine, while it waits for the camera answer.</summary>
    public Routine? StartUp { get; private set; }

    protected override void OnCreate() => instance = this;

    // The scene wires the web view after the component is made; the start runs before the first frame's work, once.
    protected override void OnStart()
    {
        StartUp = StartRoutine(StartUpSteps());
        // Neither is awaited nor read: on the desktop they are only logged.
        Scene.Services.Permissions.RequestPlatform(LocationPermission);
        Scene.Services.Permissions.RequestPlatform(CameraPermission);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator<Wait> StartUpSteps()
    {
        PermissionRequest camera = Scene.Services.Permissions.RequestCamera();
        if (!camera.IsDone) yield return Wait.For(camera);
        // Refused: no page, the native screens stay.
        if (!camera.Granted) yield break;
        OnOpenClick(FirstPage(Scene.Services.Preferences));
    }

    /// <summary>The entry page, with "&amp;status=0" until the first visit is remembered.</summary>
    public static string FirstPage(Preferences preferences) =>
        DataHandler.URL_LoginToken + (preferences.HasKey(FirstVisitKey) ? "" : "&status=0");

    /// <summary>Leaves the native screens and loads <paramref name="url"/> in the web view.</summary>
    public void OnOpenClick(string url)
    {
        Object.SetActive(false);
        if (webview is null)
        {
            Log.Error("the screens have no web view to open " + Redact.Tokens(url));
            return;
        }
        webview.Object.SetActive(true);
        string address = WithScheme(url);
        Log.Info("opening the web application: " + Redact.Tokens(address));
        webview.Load(address);
    }

    /// <summary>
    /// Logs out: both the screens and the web view are shown, every preference is deleted, and the web
    /// application's own storage in the browser (where its pages keep the token) is cleared.
    /// </summary>
    public void OnEixtLogin()
    {
        webview?.Object.SetActive(true);
        Object.SetActive(true);
        Preferences preferences = Scene.Services.Preferences;
        preferences.DeleteAll();
        preferences.Save();
        webview?.ClearSiteData(DataHandler.H5Http);
        Log.Info("logged out; every preference deleted");
    }

    /// <summary>The recovery's step from the phone screen to the code screen.</summary>
    public void NextStepClick()
    {
        if (forgetPassWordLoginCtrl?.PhoneNum_Input is not { } input || fpVerifiCodeCtrl is null)
        {
            Log.Error("the recovery screens are not wired to the screen manager");
            return;
        }
        Phone = input.Text;
        fpVerifiCodeCtrl.Init(Phone);
    }

    /// <summary>An address that names http or https anywhere is loaded as it is; any other gets "http://" in front.</summary>
    public static string WithScheme(string url) =>
        url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal) ? url : "http://" + url;
}
