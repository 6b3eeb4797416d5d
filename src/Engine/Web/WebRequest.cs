using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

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
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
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

    public DownloadHandler Download { get; set; } = new MemoryDownload();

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

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>The download handler's text when it keeps one in memory, else the empty text.</summary>
    public string Text => (Download as MemoryDownload)?.Text ?? "";

    /// <summary>Fires on the main thread once the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Completes on the main thread once the request is done; for code that awaits in a component.</summary>
    public Task<WebRequest> WhenDone => _done.Task;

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
        _ = Task.Run(() => RunAndPublishAsync(mainThread));
        return this;
    }

    /// <summary>Stops the transfer; the request ends as <see cref="WebResult.Aborted"/> unless it already ended.</summary>
    public void Abort()
    {
        try
        {
            _abort.Cancel();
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

    private void Finish(Outcome outcome)
    {
        StatusCode = outcome.Status;
        Result = outcome.Result;
        Error = outcome.Error;
        ResponseHeaders = outcome.Headers;
        IsDone = true;
        if (_disposed) Download.Dispose();
        _abort.Dispose();
        Completed?.Invoke(this);
        _done.TrySetResult(this);
    }

    private readonly record struct Outcome(WebResult Result, int Status, string? Error, IReadOnlyDictionary<string, string> Headers);

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private async Task RunAndPublishAsync(MainThreadQueue mainThread)
    {
        Outcome outcome = await RunAsync().ConfigureAwait(false);
        mainThread.Post(() => Finish(outcome));
    }

    private async Task<Outcome> RunAsync()
    {
        CancellationToken abort = _abort.Token;
        bool began = false;
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) && uri.IsFile) return await ReadFileAsync(uri, abort).ConfigureAwait(false);
            if (uri is null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return new Outcome(WebResult.ConnectionError, 0, "Malformed URL", NoHeaders);

            using HttpRequestMessage message = BuildMessage(uri);
            using HttpResponseMessage response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, abort).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var headers = CollectHeaders(response);
            Interlocked.Exchange(ref _downloadTotal, response.Content.Headers.ContentLength ?? -1);
            began = true;
            Download.Begin(response.Content.Headers.ContentLength, response.Content.Headers.ContentType?.ToString(), status);
            await using (Stream body = await response.Content.ReadAsStreamAsync(abort).ConfigureAwait(false))
                if (!await CopyAsync(body, abort).ConfigureAwait(false)) return new Outcome(WebResult.DataProcessingError, status, "the download handler failed", headers);
            bool ok = status < 400;
            Download.End(ok);
            return ok
                ? new Outcome(WebResult.Success, status, null, headers)
                : new Outcome(WebResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), headers);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            if (began) Download.End(false);
            return new Outcome(WebResult.Aborted, 0, "Request aborted", NoHeaders);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            if (began) Download.End(false);
            return new Outcome(WebResult.ConnectionError, 0, ConnectionErrorText(e), NoHeaders);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            // A handler that cannot start (a folder it may not write) or a header the client cannot send.
            if (began) TryEnd();
            return new Outcome(WebResult.DataProcessingError, 0, e.Message, NoHeaders);
        }
    }

    private void TryEnd()
    {
        try
        {
            Download.End(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("download handler did not clean up: " + e.Message);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (Body is not null || ContentType is not null)
        {
            // A content type with no body still goes out, on an empty body.
            byte[] body = Body ?? [];
            Interlocked.Exchange(ref _uploadTotal, body.Length);
            message.Content = new ProgressContent(body, n => Interlocked.Add(ref _uploaded, n));
            if (ContentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
        }
        foreach (var (name, value) in _headers)
        {
            // Some headers the client manages itself and refuses from callers; the request still goes out.
            if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private async Task<bool> CopyAsync(Stream body, CancellationToken abort)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(buffer.AsMemory(0, BufferSize), abort).ConfigureAwait(false)) > 0)
            {
                try
                {
                    Download.Receive(buffer.AsSpan(0, read));
                }
                catch (IOException e)
                {
                    Log.Error($"download to handler failed: {e.Message}");
                    Download.End(false);
                    return false;
                }
                Interlocked.Add(ref _downloaded, read);
            }
            return true;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<Outcome> ReadFileAsync(Uri uri, CancellationToken abort)
    {
        string path = uri.LocalPath;
        if (!File.Exists(path)) return new Outcome(WebResult.ConnectionError, 0, "Cannot open file: " + path, NoHeaders);
        if (Method != "GET") return new Outcome(WebResult.ConnectionError, 0, "only GET reads a file address", NoHeaders);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        Interlocked.Exchange(ref _downloadTotal, file.Length);
        Download.Begin(file.Length, null, 200);
        if (!await CopyAsync(file, abort).ConfigureAwait(false)) return new Outcome(WebResult.DataProcessingError, 200, "the download handler failed", NoHeaders);
        Download.End(true);
        return new Outcome(WebResult.Success, 200, null, NoHeaders);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers) headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string ConnectionErrorText(Exception e)
    {
        // The innermost message names the cause ("Connection refused", "The response ended prematurely").
        Exception inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner == e ? e.Message : $"{e.Message} ({inner.Message})";
    }

    /// <summary>A byte body that reports what has gone out.</summary>
    private sealed class ProgressContent(byte[] body, Action<long> sent) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int offset = 0; offset < body.Length; offset += BufferSize)
            {
                int count = Math.Min(BufferSize, body.Length - offset);
                await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
                sent(count);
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
