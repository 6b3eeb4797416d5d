using System.Net.Http.Headers;

namespace Tarvex.Engine.Web;

/// <summary>
/// One HTTP transfer: a method, an address, headers, an optional body and a download handler. It runs on the
/// thread pool once sent; its outcome (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="StatusCode"/>,
/// <see cref="Error"/>) changes only on the main thread, at the start of a frame, so a component that polls it or a
/// routine that waits for it sees one consistent state per frame. "file://" addresses are read from disk.
/// </summary>
public sealed partial class WebRequest : IAsyncOperation, IDisposable
{
    private const int BufferSize = 16 * 1024;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    // One source for both ends a transfer can be cut short by: Abort (which also sets _aborted) and the idle limit.
    private readonly CancellationTokenSource _cancel = new();
    private int _aborted;
    // Made when someone first asks for WhenDone (on the main thread, as Finish runs): most requests are polled.
    private TaskCompletionSource<WebRequest>? _done;
    private long _uploaded;
    private long _uploadTotal;
    private long _downloaded;
    private long _downloadTotal = -1;
    private int _sent;
    private bool _disposed;

    public WebRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static WebRequest Get(string url) => new("GET", url);

    public static WebRequest Post(string url, byte[]? body, string? contentType = null) =>
        new("POST", url) { Body = body, ContentType = contentType };

    public static WebRequest Post(string url, WebForm form) =>
        Post(url, form.Encode(), "application/x-www-form-urlencoded");

    public string Method { get; }
    public string Url { get; }

    /// <summary>The body's bytes; null sends no body.</summary>
    public byte[]? Body { get; set; }

    /// <summary>The body's "Content-Type"; also settable through <see cref="SetHeader"/>.</summary>
    public string? ContentType { get; set; }

    /// <summary>Where the body goes; a <see cref="MemoryDownload"/> unless another is set before sending.</summary>
    public DownloadHandler Download
    {
        get => _download ??= new MemoryDownload();
        set => _download = value;
    }

    private DownloadHandler? _download;

    /// <summary>The default of <see cref="IdleTimeout"/> for requests made after it is set: 30 s unless set.</summary>
    public static TimeSpan DefaultIdleTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_defaultIdleTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Interlocked.Exchange(ref s_defaultIdleTicks, value.Ticks);
        }
    }

    private static long s_defaultIdleTicks = TimeSpan.FromSeconds(30).Ticks;

    /// <summary>
    /// How long the request waits for the next thing from the peer (the answer's headers, the next bytes of its
    /// body) before it ends as a <see cref="WebResult.ConnectionError"/>. Not a limit on the whole transfer: a
    /// download that keeps moving runs as long as it needs.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _idleTimeout = value;
        }
    }

    private TimeSpan _idleTimeout = DefaultIdleTimeout;

    /// <summary>The request headers in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Sets a header, replacing an earlier value of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            ContentType = value;
            return;
        }
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    // ---- outcome (main thread) ------------------------------------------------------------

    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The response status, 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed, null on success. For an error status: "HTTP/1.1 401 Unauthorized".</summary>
    public string? Error { get; private set; }

    /// <summary>The final response's headers (content headers included), or none when no response arrived.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders ??= CollectHeaders(_received);

    private IReadOnlyDictionary<string, string>? _responseHeaders;
    private ReceivedHeaders _received;

    /// <summary>The download handler's text when it keeps one in memory, else the empty text.</summary>
    public string Text => (Download as MemoryDownload)?.Text ?? "";

    /// <summary>Fires on the main thread once the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Completes on the main thread once the request is done; for code that awaits in a component.</summary>
    public Task<WebRequest> WhenDone =>
        IsDone && _done is null ? Task.FromResult(this) : (_done ??= new(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

    // ---- progress (any thread) ------------------------------------------------------------

    public long UploadedBytes => Interlocked.Read(ref _uploaded);
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>0 to 1; 1 once the body went out (or there was none to send).</summary>
    public float UploadProgress
    {
        get
        {
            long total = Interlocked.Read(ref _uploadTotal);
            return total <= 0 ? (Volatile.Read(ref _sent) != 0 && IsDone ? 1f : 0f) : Math.Clamp((float)UploadedBytes / total, 0f, 1f);
        }
    }

    /// <summary>0 to 1; 0 while the length is unknown, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _downloadTotal);
            return total <= 0 ? 0f : Math.Clamp((float)DownloadedBytes / total, 0f, 1f);
        }
    }

    float IAsyncOperation.Progress => DownloadProgress;

    // ---- running ---------------------------------------------------------------------------

    /// <summary>
    /// Starts the transfer. Its outcome is published through <paramref name="mainThread"/>, the scene's main-thread
    /// queue. A request is sent once.
    /// </summary>
    public WebRequest Send(MainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("a web request is sent only once");
        // The transfer starts on the thread pool so that none of its awaits resumes through the main thread's queue.
        ThreadPool.UnsafeQueueUserWorkItem(static s => _ = s.Request.RunAndPublishAsync(s.MainThread), (Request: this, MainThread: mainThread), preferLocal: false);
        return this;
    }

    /// <summary>Stops the transfer; the request ends as <see cref="WebResult.Aborted"/> unless it already ended.</summary>
    public void Abort()
    {
        // Once done there is nothing to stop (and the source is gone); the common end of a request's life.
        if (IsDone) return;
        Volatile.Write(ref _aborted, 1);
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        // A transfer still running owns the handler until it ends.
        if (_sent == 0 || IsDone) _download?.Dispose();
    }

    // Written by the transfer before it posts Finish, read by Finish on the main thread after the queue hands it over.
    private Outcome _outcome;

    private void Finish()
    {
        Outcome outcome = _outcome;
        StatusCode = outcome.Status;
        Result = outcome.Result;
        Error = outcome.Error;
        _received = outcome.Headers;
        _responseHeaders = null;
        IsDone = true;
        if (_disposed) _download?.Dispose();
        _cancel.Dispose();
        try
        {
            Completed?.Invoke(this);
        }
        finally
        {
            _done?.TrySetResult(this);
        }
    }

    private readonly record struct Outcome(WebResult Result, int Status, string? Error, ReceivedHeaders Headers);

    /// <summary>
    /// A response's header collections, kept as they came (they outlive the response) and turned into
    /// <see cref="ResponseHeaders"/> only if someone asks: most callers never do.
    /// </summary>
    private readonly record struct ReceivedHeaders(HttpHeaders? Response, HttpHeaders? Content);

    private static readonly ReceivedHeaders NoHeaders = default;
}
