namespace Tarvex.Packages.WebView;

/// <summary>Options of every web view in the process, as the application sets them at start.</summary>
public sealed class WebViewOptions
{
    public bool JavaScriptEnabled { get; set; } = true;
    public bool AllowsInlineMediaPlayback { get; set; }
    public bool MediaPlaybackRequiresUserAction { get; set; } = true;
}
