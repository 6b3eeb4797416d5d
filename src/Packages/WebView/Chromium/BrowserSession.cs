using System.Collections.Concurrent;
using System.Text.Json.Nodes;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// One running browser with the page the view shows: the process, its DevTools connection, the page's session
/// and what the page's events told us about its frames. Ends when the connection does.
/// </summary>
internal sealed class BrowserSession : IDisposable
{
    private readonly ConcurrentDictionary<string, string> _origins = new();
    private readonly ConcurrentDictionary<string, string> _parents = new();
    private readonly TaskCompletionSource _lost = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public BrowserSession(BrowserProcess process, CdpConnection connection)
    {
        Process = process;
        Connection = connection;
        connection.Closed += () => _lost.TrySetResult();
    }

    public BrowserProcess Process { get; }
    public CdpConnection Connection { get; }

    /// <summary>The page target; its id is also the id of its top frame.</summary>
    public string TargetId { get; set; } = "";

    /// <summary>The flat session of the page target.</summary>
    public string PageSession { get; set; } = "";

    /// <summary>Completes when the browser connection has ended.</summary>
    public Task Lost => _lost.Task;

    /// <summary>New-window addresses still waiting for the popup that tells which frame opened them, and the reverse.</summary>
    public Queue<string> PendingOpens { get; } = new();
    public Queue<string> PendingOpeners { get; } = new();

    /// <summary>The session whose confirm or prompt waits for an answer; its page answers no script meanwhile.</summary>
    public volatile string? DialogSession;

    /// <summary>When the page's renderer last crashed.</summary>
    public DateTime LastCrash { get; set; }

    /// <summary>An HTTP error status of the top frame's document, shown as our error page once it has loaded.</summary>
    public (int Status, string Url)? DocumentError { get; set; }

    public Task<JsonObject> Page(string method, JsonObject? parameters = null, TimeSpan? timeout = null) =>
        Connection.SendAsync(method, parameters, PageSession, timeout);

    public void Post(string method, JsonObject? parameters = null, string? session = null) =>
        Connection.Post(method, parameters, session ?? PageSession);

    public void FrameContext(string frameId, string origin) => _origins[frameId] = origin;

    public void FrameParent(string frameId, string? parentId)
    {
        if (!string.IsNullOrEmpty(parentId)) _parents[frameId] = parentId;
    }

    /// <summary>
    /// The origin a frame's document was loaded from, as its script context reports it. about:blank and srcdoc
    /// frames report none and belong to their parent's origin; a sandboxed frame's opaque "null" belongs to nobody.
    /// </summary>
    public string? OriginOf(string? frameId)
    {
        for (int depth = 0; frameId is not null && depth < 32; depth++)
        {
            if (_origins.TryGetValue(frameId, out string? origin))
            {
                if (origin == "null") return null;
                if (MessageGate.NormalizeOrigin(origin) is not null) return origin;
            }
            frameId = _parents.TryGetValue(frameId, out string? parent) ? parent : null;
        }
        return null;
    }

    /// <summary>Set when we close the browser ourselves, so its end is not taken for a crash.</summary>
    public volatile bool ClosedOnPurpose;

    private readonly object _disposeLock = new();
    private bool _disposed;

    /// <summary>
    /// Ends the browser, then its connection. The view's dispose, the run loop and the watchdog may all call it; a
    /// second caller waits until the first is through, so when it returns the browser is gone.
    /// </summary>
    public void Dispose()
    {
        lock (_disposeLock)
        {
            if (_disposed) return;
            _disposed = true;
            Process.Dispose();
            Connection.Dispose();
        }
    }
}
