namespace Tarvex.Packages.WebView;

/// <summary>A decoded page picture: RGBA bytes, rows from the top, in device pixels.</summary>
public sealed record WebViewFrame(int Width, int Height, byte[] Pixels);

/// <summary>
/// The page's viewport: its size in CSS pixels and the device pixels per CSS pixel, from the view's rectangle on
/// the screen. A phone-wide rectangle of the reference canvas is a phone-wide page.
/// </summary>
public readonly record struct WebViewport(int CssWidth, int CssHeight, double DeviceScale)
{
    public int DeviceWidth => (int)Math.Round(CssWidth * DeviceScale);
    public int DeviceHeight => (int)Math.Round(CssHeight * DeviceScale);
}

public enum WebTouchKind
{
    Start,
    Move,
    End,
}

/// <summary>Keys the page gets as key presses rather than text.</summary>
public enum WebKey
{
    Enter,
    Tab,
    Backspace,
    Delete,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
}

/// <summary>
/// A JavaScript dialog the page opened: "alert" (already answered; the page goes on), "confirm" or "prompt" (the
/// page waits for <see cref="IWebViewBackend.AnswerDialog"/>; the app itself never does).
/// </summary>
public sealed record WebViewDialog(string Kind, string Message, string DefaultText = "")
{
    public bool NeedsAnswer => Kind is "confirm" or "prompt";
}
