using Tarvex.Engine;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Shell;

/// <summary>
/// Owns the switch between the native sign-in screens (under this component's object, the screens root) and the
/// web application in <see cref="webview"/>, and the logout.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? instance { get; private set; }

    /// <summary>The web view every page opens in; set in the scene.</summary>
    public WebView? webview;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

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
        webview.Load(WithScheme(url));
    }

    /// <summary>Logs out: both the screens and the web view are shown, and every preference is deleted.</summary>
    public void OnEixtLogin()
    {
        webview?.Object.SetActive(true);
        Object.SetActive(true);
        Preferences preferences = Scene.Services.Preferences;
        preferences.DeleteAll();
        preferences.Save();
    }

    /// <summary>An address that names http or https anywhere is loaded as it is; any other gets "http://" in front.</summary>
    public static string WithScheme(string url) =>
        url.Contains("http://", StringComparison.Ordinal) || url.Contains("https://", StringComparison.Ordinal) ? url : "http://" + url;
}
