using System.Numerics;

namespace Tarvex.Packages.WebView;

/// <summary>
/// The browser behind a <see cref="WebView"/>: a real one in the window, a recording fake in tests. Calls come
/// from the main thread and never wait for the browser; <see cref="MessageReceived"/> and
/// <see cref="DialogOpened"/> may be raised on any thread (the component hands them to the main thread).
/// </summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>Starts loading an address; what was loading before is abandoned.</summary>
    void Load(string url);

    void Reload();

    /// <summary>Goes one page back in the history; false when there is none.</summary>
    bool GoBack();

    /// <summary>True when the history has a page before this one.</summary>
    bool CanGoBack { get; }

    /// <summary>A hidden view keeps its page and state but draws nothing.</summary>
    void SetVisible(bool visible);

    /// <summary>The page's size and pixel density; called again whenever the view's rectangle or the window changes.</summary>
    void SetViewport(WebViewport viewport);

    /// <summary>The address of the page shown or loading; null before the first load.</summary>
    string? Url { get; }

    bool IsLoading { get; }

    /// <summary>Loading progress of the current page, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Runs a script in the top frame and gives its result as JSON text, or null when it failed.</summary>
    Task<string?> EvaluateAsync(string script);

    /// <summary>The newest page picture since the last call, or null when the page has not changed.</summary>
    WebViewFrame? TakeFrame();

    /// <summary>A finger on the page at <paramref name="cssPoint"/> (CSS pixels from the page's top left).</summary>
    void Touch(WebTouchKind kind, Vector2 cssPoint);

    /// <summary>A mouse wheel turn over the page, in CSS pixels to scroll (positive: down and right).</summary>
    void Wheel(Vector2 cssPoint, Vector2 delta);

    void Key(WebKey key);

    /// <summary>Typed or pasted text for the page's focused field.</summary>
    void Text(string text);

    /// <summary>A navigation to the message scheme, from any frame of the application's own origin.</summary>
    event Action<WebViewMessage>? MessageReceived;

    /// <summary>Answers the confirm or prompt the page is waiting on; <paramref name="text"/> is a prompt's answer.</summary>
    void AnswerDialog(bool accept, string? text);

    /// <summary>
    /// Forgets everything pages of <paramref name="origin"/> stored (local and session storage, cookies, caches,
    /// databases), in the browser and on disk. The page shown may be left blank.
    /// </summary>
    void ClearSiteData(string origin);

    /// <summary>An alert (already answered), confirm or prompt of the page.</summary>
    event Action<WebViewDialog>? DialogOpened;
}
