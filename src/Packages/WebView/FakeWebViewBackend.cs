namespace Tarvex.Packages.WebView;

/// <summary>A browser that loads nothing: it records what it was asked and lets a test send page messages.</summary>
public sealed class FakeWebViewBackend : IWebViewBackend
{
    private readonly List<string> _loads = new();
    private readonly List<string> _scripts = new();

    /// <summary>Every address loaded, in order; reloads and back steps are not loads.</summary>
    public IReadOnlyList<string> Loads => _loads;

    public IReadOnlyList<string> Scripts => _scripts;

    public bool Visible { get; private set; } = true;

    public int Reloads { get; private set; }

    public bool IsDisposed { get; private set; }

    public string? Url { get; private set; }

    public bool IsLoading => false;

    public float Progress => Url is null ? 0 : 1;

    /// <summary>What the next scripts evaluate to.</summary>
    public Func<string, string?> Evaluate { get; set; } = _ => "null";

    public event Action<WebViewMessage>? MessageReceived;

    public void Load(string url)
    {
        _loads.Add(url);
        Url = url;
    }

    public void Reload() => Reloads++;

    public bool GoBack()
    {
        if (_loads.Count < 2) return false;
        _loads.RemoveAt(_loads.Count - 1);
        Url = _loads[^1];
        return true;
    }

    public void SetVisible(bool visible) => Visible = visible;

    public Task<string?> EvaluateAsync(string script)
    {
        _scripts.Add(script);
        return Task.FromResult(Evaluate(script));
    }

    /// <summary>Delivers a message as if a page of the application's origin had navigated to <paramref name="address"/>.</summary>
    public void Send(string address) => MessageReceived?.Invoke(WebViewMessage.Parse(address));

    public void Dispose() => IsDisposed = true;
}
