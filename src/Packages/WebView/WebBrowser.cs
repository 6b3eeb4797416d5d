using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.WebView;

/// <summary>Makes the window's web views real browsers (headless Chromium); tests keep the fake.</summary>
public static class WebBrowser
{
    /// <param name="profileFolder">Per-user folder for cookies and local storage.</param>
    /// <param name="messageScheme">The scheme pages navigate to when they message the app, such as "tarvex://".</param>
    /// <param name="trustedOrigin">The web application's address; only its frames may send messages.</param>
    /// <param name="browserPath">The browser binary, or null to look for chromium-headless-shell.</param>
    public static void Install(string profileFolder, string messageScheme, string trustedOrigin, string? browserPath = null)
    {
        var options = new ChromiumOptions
        {
            ProfileFolder = profileFolder,
            Gate = new MessageGate(messageScheme, trustedOrigin),
            BrowserPath = browserPath,
        };
        WebView.BackendFactory = _ => new ChromiumBackend(options);
    }

    /// <summary>Kills the running browsers outright, as a crash would, so a test can watch the views recover.</summary>
    public static void KillForTest() => ChromiumBackend.KillAllBrowsers();
}
