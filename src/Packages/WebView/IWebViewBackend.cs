namespace Tarvex.Packages.WebView;

/// <summary>
/// The browser behind a <see cref="WebView"/>: a real one in the window, a recording fake in tests. Calls come
/// from the main thread; <see cref="MessageReceived"/> may be raised on any thread (the component hands it to the
/// main thread).
/// </summary>
public interface IWebViewBackend : IDisposable
{
    /// <summary>Starts loading an address; what was loading before is abandoned.</summary>
    void Load(string url);

    void Reload();

    /// <summary>Goes one page back in the history; false when there is none.</summary>
    bool GoBack();

    /// <summary>A hidden view keeps its page and state but draws nothing.</summary>
    void SetVisible(bool visible);

    /// <summary>The address of the page shown or loading; null before the first load.</summary>
    string? Url { get; }

    bool IsLoading { get; }

    /// <summary>Loading progress of the current page, 0 to 1.</summary>
    float Progress { get; }

    /// <summary>Runs a script in the top frame and gives its result as JSON text, or null when it failed.</summary>
    Task<string?> EvaluateAsync(string script);

    /// <summary>A navigation to the message scheme, from any frame of the application's own origin.</summary>
    event Action<WebViewMessage>? MessageReceived;
}
