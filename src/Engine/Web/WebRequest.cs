using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine.Web;

/// <summary>
/// One HTTP transfer: a method, an address, headers, an optional body and a download handler. It runs on the
/// thread pool once sent; its outcome (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="StatusCode"/>,
/// <see cref="Error"/>) changes only on the main thread, at the start of a frame, so a component that polls it or a
/// routine that waits for it sees one consistent state per frame. "file://" addresses are read from disk.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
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
        if (_sent == 0 || IsDone) Download.Dispose();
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
        if (_disposed) Download.Dispose();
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

    private async Task RunAndPublishAsync(MainThreadQueue mainThread)
    {
        Outcome outcome;
        try
        {
            outcome = await RunAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request ends and its owner hears of it.
            Log.Error($"web request to {Redact.Tokens(Url)} failed unexpectedly: {e.GetType().Name}: {e.Message}");
            TryEnd();
            outcome = new Outcome(WebResult.DataProcessingError, 0, e.Message, NoHeaders);
        }
        _outcome = outcome;
        mainThread.Post(static request => ((WebRequest)request!).Finish(), this);
    }

    // Pooled builders: every request runs these once, and their state need not be a new object each time.
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<Outcome> RunAsync()
    {
        // Rearmed before every wait on the peer: the request gives up when nothing arrives for IdleTimeout.
        CancellationTokenSource idle = _cancel;
        int status = 0;
        var headers = NoHeaders;
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile) return await ReadFileAsync(uri, idle).ConfigureAwait(false);
            if (uri is null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new Outcome(WebResult.ConnectionError, 0, "Malformed URL", NoHeaders);
            if (HeaderCheck.FirstUnsafe(_headers, ContentType) is { } unsafeHeader)
            {
                // The value may be a credential: only the header's name is logged.
                Log.Warning($"header \"{unsafeHeader}\" holds a line break or NUL; the request to {Redact.Tokens(Url)} is not sent");
                return new Outcome(WebResult.ConnectionError, 0, $"header \"{unsafeHeader}\" holds a line break", NoHeaders);
            }

            using HttpResponseMessage? response = await SendFollowingRedirectsAsync(uri, idle).ConfigureAwait(false);
            if (response is null) return new Outcome(WebResult.ConnectionError, 0, _redirectError, NoHeaders);
            status = (int)response.StatusCode;
            headers = new ReceivedHeaders(response.Headers, response.Content.Headers);
            long? declared = response.Content.Headers.ContentLength;
            Interlocked.Exchange(ref _downloadTotal, declared ?? -1);
            if (declared > Download.MaxBytes)
                return new Outcome(WebResult.DataProcessingError, status, TooLarge($"announces {declared} bytes"), headers);
            _began = true;
            Download.Begin(declared, RawContentType(response), status);
            idle.CancelAfter(IdleTimeout);
            await using (Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
                if (await CopyAsync(body, idle).ConfigureAwait(false) is { } refused) return Fail(WebResult.DataProcessingError, status, refused, headers);
            bool ok = status < 400;
            EndHandler(ok);
            return ok
                ? new Outcome(WebResult.Success, status, null, headers)
                : new Outcome(WebResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), headers);
        }
        catch (OperationCanceledException) when (Volatile.Read(ref _aborted) != 0)
        {
            return Fail(WebResult.Aborted, 0, "Request aborted", NoHeaders);
        }
        catch (OperationCanceledException) when (idle.IsCancellationRequested)
        {
            return Fail(WebResult.ConnectionError, 0, $"nothing received for {IdleTimeout.TotalSeconds:0.###} s", NoHeaders);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException)
        {
            // InvalidDataException: a compressed body that does not decompress.
            return Fail(WebResult.ConnectionError, 0, ConnectionErrorText(e), NoHeaders);
        }
        catch (Exception e)
        {
            // A handler that cannot start (a folder it may not write), a header the client cannot send, ...
            return Fail(WebResult.DataProcessingError, status, e.Message, headers);
        }
    }

    private string _redirectError = "";
    private bool _began;
    private int _ended;

    /// <summary>
    /// Sends the request and follows redirects (see <see cref="RedirectPolicy"/>); null, with
    /// <see cref="_redirectError"/> set, when a redirect cannot be followed.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<HttpResponseMessage?> SendFollowingRedirectsAsync(Uri first, CancellationTokenSource idle)
    {
        Uri current = first;
        string method = Method;
        bool withBody = true;
        bool withCredentials = true;
        for (int redirects = 0; ; redirects++)
        {
            HttpResponseMessage response;
            using (HttpRequestMessage message = BuildMessage(current, method, withBody, withCredentials))
            {
                idle.CancelAfter(IdleTimeout);
                response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            }
            int status = (int)response.StatusCode;
            if (!RedirectPolicy.IsRedirect(status)) return response;
            using (response)
            {
                Uri? next = RedirectPolicy.Next(current, response, out string? why);
                if (next is null || redirects == WebClient.MaxRedirects)
                {
                    _redirectError = next is null ? why! : $"more than {WebClient.MaxRedirects} redirects";
                    return null;
                }
                string nextMethod = RedirectPolicy.MethodAfter(status, method);
                withBody &= nextMethod == method;
                withCredentials &= RedirectPolicy.SameOrigin(first, next);
                method = nextMethod;
                current = next;
            }
        }
    }

    private static string TooLarge(string what) => $"the answer {what}, more than this request takes";

    private Outcome Fail(WebResult result, int status, string error, ReceivedHeaders headers)
    {
        TryEnd();
        return new Outcome(result, status, error, headers);
    }

    /// <summary>Ends the handler once: after it began, and never twice whatever path the failure took.</summary>
    private void EndHandler(bool success)
    {
        if (!_began || Interlocked.Exchange(ref _ended, 1) != 0) return;
        Download.End(success);
    }

    private void TryEnd()
    {
        try
        {
            EndHandler(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("download handler did not clean up: " + e.Message);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri, string method, bool withBody, bool withCredentials)
    {
        var message = new HttpRequestMessage(HttpMethod.Parse(method), uri);
        if (withBody && (Body is not null || ContentType is not null))
        {
            // A content type with no body still goes out, on an empty body.
            byte[] body = Body ?? [];
            Interlocked.Exchange(ref _uploadTotal, body.Length);
            Interlocked.Exchange(ref _uploaded, 0);
            message.Content = new ProgressContent(body, this);
            if (ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            if (!withCredentials && RedirectPolicy.IsCredential(name)) continue;
            // Some headers the client manages itself and refuses from callers; the request still goes out.
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    /// <summary>Hands the body to the handler; null when all of it went, else why the handler would not take it.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<string?> CopyAsync(Stream body, CancellationTokenSource idle)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        long limit = Download.MaxBytes ?? long.MaxValue;
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.CancelAfter(IdleTimeout);
                // Counted after decompression, so a small compressed body cannot unpack past the limit.
                if (DownloadedBytes + read > limit) return TooLarge($"runs past {limit} bytes");
                try
                {
                    Download.Receive(buffer.AsSpan(0, read));
                }
                catch (IOException e)
                {
                    Log.Error($"download to handler failed: {e.Message}");
                    return "the download handler failed";
                }
                Interlocked.Add(ref _downloaded, read);
            }
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationTokenSource idle)
    {
        string path = uri.LocalPath;
        if (!File.Exists(path)) return new Outcome(WebResult.ConnectionError, 0, "Cannot open file: " + path, NoHeaders);
        if (Method != "GET") return new Outcome(WebResult.ConnectionError, 0, "only GET reads a file address", NoHeaders);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        Interlocked.Exchange(ref _downloadTotal, file.Length);
        if (file.Length > Download.MaxBytes) return new Outcome(WebResult.DataProcessingError, 200, TooLarge($"is {file.Length} bytes"), NoHeaders);
        _began = true;
        Download.Begin(file.Length, null, 200);
        idle.CancelAfter(IdleTimeout);
        if (await CopyAsync(file, idle).ConfigureAwait(false) is { } refused) return Fail(WebResult.DataProcessingError, 200, refused, NoHeaders);
        EndHandler(true);
        return new Outcome(WebResult.Success, 200, null, NoHeaders);
    }

    private static Dictionary<string, string> CollectHeaders(ReceivedHeaders received)
    {
        // The unvalidated views hand out the values as they came, without a list per header.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (received.Response is { } response)
            foreach (var (name, values) in response.NonValidated) headers[name] = values.ToString();
        if (received.Content is { } content)
            foreach (var (name, values) in content.NonValidated) headers[name] = values.ToString();
        return headers;
    }

    // As sent: parsing it into a media type costs more than the handler's look for "charset=" in the text.
    private static string? RawContentType(HttpResponseMessage response) =>
        response.Content.Headers.NonValidated.TryGetValues("Content-Type", out HeaderStringValues values) ? values.ToString() : null;

    private static string ConnectionErrorText(Exception e)
    {
        // The innermost message names the cause ("Connection refused", "The response ended prematurely").
        Exception inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>A byte body that reports what has gone out.</summary>
    private sealed class ProgressContent(byte[] body, WebRequest request) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int offset = 0; offset < body.Length; offset += BufferSize)
            {
                int count = Math.Min(BufferSize, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref request._uploaded, count);
                // A body still going out is the peer taking it: the idle limit starts again.
                request._cancel.CancelAfter(request.IdleTimeout);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = body.Length;
            return true;
        }
    }
}
