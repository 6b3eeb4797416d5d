namespace Tarvex.Packages.WebView.Chromium;

/// <summary>How the window's web views start their browser.</summary>
public sealed class ChromiumOptions
{
    /// <summary>The browser binary; found in Debian's library folder or on the PATH when not given.</summary>
    public string? BrowserPath { get; init; }

    /// <summary>The per-user profile folder: cookies and local storage survive restarts of the app.</summary>
    public required string ProfileFolder { get; init; }

    /// <summary>Decides which navigations are messages and which frames may send them.</summary>
    public required MessageGate Gate { get; init; }

    /// <summary>A page that has not finished loading by then is stopped and shown as an error.</summary>
    public TimeSpan LoadTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>How long the browser may leave a liveness check unanswered before it is restarted.</summary>
    public TimeSpan HangTimeout { get; init; } = TimeSpan.FromSeconds(8);

    /// <summary>Streams every n-th frame the page draws: 1 follows a 60 Hz animation, 2 halves the cost at 30 pictures a second.</summary>
    public int EveryNthFrame { get; init; } = 1;

    /// <summary>JPEG quality of the page pictures; 80 keeps text sharp at a fraction of PNG's cost.</summary>
    public int FrameQuality { get; init; } = 80;
}
