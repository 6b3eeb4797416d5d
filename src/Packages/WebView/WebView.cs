using Tarvex.Engine;

namespace Tarvex.Packages.WebView;

/// <summary>
/// An embedded browser on a scene object: it shows pages while its object is active and hands the messages pages
/// send to <see cref="OnMessageReceived"/> on the main thread. The browser itself is made by
/// <see cref="BackendFactory"/> when the view is first used.
/// </summary>
public sealed class WebView : Component
{
    private IWebViewBackend? _backend;

    /// <summary>Makes the browser of each new view; the window host sets the real one, tests a fake.</summary>
    public static Func<WebView, IWebViewBackend> BackendFactory { get; set; } = _ => new FakeWebViewBackend();

    /// <summary>Options that apply to every view of the process.</summary>
    public static WebViewOptions Options { get; } = new();

    public IWebViewBackend Backend => _backend ??= CreateBackend();

    public string? Url => _backend?.Url;

    public bool IsLoading => _backend?.IsLoading ?? false;

    public float Progress => _backend?.Progress ?? 0;

    /// <summary>Messages from pages, on the main thread, in the order they were sent.</summary>
    public event Action<WebViewMessage>? OnMessageReceived;

    public void Load(string url) => Backend.Load(url);

    public void Reload() => Backend.Reload();

    public bool GoBack() => Backend.GoBack();

    public Task<string?> EvaluateAsync(string script) => Backend.EvaluateAsync(script);

    protected override void OnEnable() => _backend?.SetVisible(true);

    protected override void OnDisable() => _backend?.SetVisible(false);

    protected override void OnDestroy()
    {
        if (_backend is null) return;
        _backend.MessageReceived -= Receive;
        _backend.Dispose();
        _backend = null;
    }

    private IWebViewBackend CreateBackend()
    {
        IWebViewBackend backend = BackendFactory(this);
        backend.MessageReceived += Receive;
        backend.SetVisible(IsActiveAndEnabled);
        return backend;
    }

    private void Receive(WebViewMessage message) => Scene.MainThread.Post(() => OnMessageReceived?.Invoke(message));
}
