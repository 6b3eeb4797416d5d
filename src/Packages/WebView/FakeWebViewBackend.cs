using System.Numerics;

namespace Tarvex.Packages.WebView;

/// <summary>A browser that loads nothing: it records what it was asked and lets a test send page messages.</summary>
public sealed class FakeWebViewBackend : IWebViewBackend
{
    private readonly List<string> _loads = new();
    private readonly List<string> _scripts = new();
    private readonly List<string> _input = new();

    /// <summary>Every address loaded, in order; reloads and back steps are not loads.</summary>
    public IReadOnlyList<string> Loads => _loads;

    public IReadOnlyList<string> Scripts => _scripts;

    /// <summary>Input the page got, as short texts: "touch Start 10,20", "wheel 0,40", "key Enter", "text 你好".</summary>
    public IReadOnlyList<string> Input => _input;

    public bool Visible { get; private set; } = true;

    public WebViewport Viewport { get; private set; }

    public int Reloads { get; private set; }

    public bool IsDisposed { get; private set; }

    public string? Url { get; private set; }

    public bool IsLoading => false;

    public float Progress => Url is null ? 0 : 1;

    /// <summary>What the next scripts evaluate to.</summary>
    public Func<string, string?> Evaluate { get; set; } = _ => "null";

    /// <summary>The picture the next <see cref="TakeFrame"/> gives once.</summary>
    public WebViewFrame? NextFrame { get; set; }

    /// <summary>Decides which senders count; by default the sandbox-free fake trusts every page it is told to send from.</summary>
    public MessageGate? Gate { get; set; }

    public event Action<WebViewMessage>? MessageReceived;

    public event Action<WebViewDialog>? DialogOpened;

    public void Load(string url)
    {
        _loads.Add(url);
        Url = url;
    }

    public void Reload() => Reloads++;

    public bool CanGoBack => _loads.Count >= 2;

    public bool GoBack()
    {
        if (_loads.Count < 2) return false;
        _loads.RemoveAt(_loads.Count - 1);
        Url = _loads[^1];
        return true;
    }

    public void SetVisible(bool visible) => Visible = visible;

    public void SetViewport(WebViewport viewport) => Viewport = viewport;

    public Task<string?> EvaluateAsync(string script)
    {
        _scripts.Add(script);
        return Task.FromResult(Evaluate(script));
    }

    public WebViewFrame? TakeFrame()
    {
        WebViewFrame? frame = NextFrame;
        NextFrame = null;
        return frame;
    }

    public void Touch(WebTouchKind kind, Vector2 cssPoint) => _input.Add($"touch {kind} {cssPoint.X:0.#},{cssPoint.Y:0.#}");

    public void Wheel(Vector2 cssPoint, Vector2 delta) => _input.Add($"wheel {delta.X:0.#},{delta.Y:0.#}");

    public void Key(WebKey key) => _input.Add("key " + key);

    public void Text(string text) => _input.Add("text " + text);

    /// <summary>The origins whose stored data was cleared, in order.</summary>
    public List<string> ClearedSites { get; } = new();

    public void ClearSiteData(string origin) => ClearedSites.Add(origin);

    /// <summary>
    /// Delivers a message as if a frame loaded from <paramref name="origin"/> had navigated to <paramref name="address"/>;
    /// with a <see cref="Gate"/>, a foreign origin's message is dropped as the real browser drops it.
    /// </summary>
    public void Send(string address, string? origin = null)
    {
        if (Gate is not null && !Gate.Allows(origin)) return;
        MessageReceived?.Invoke(WebViewMessage.Parse(address));
    }

    public void OpenDialog(string kind, string message, string defaultText = "") => DialogOpened?.Invoke(new WebViewDialog(kind, message, defaultText));

    /// <summary>Answers given to dialogs, in order.</summary>
    public List<(bool Accept, string? Text)> Answers { get; } = new();

    public void AnswerDialog(bool accept, string? text) => Answers.Add((accept, text));

    public void Dispose() => IsDisposed = true;
}
