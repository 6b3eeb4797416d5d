using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;

namespace Tarvex.Engine.Web;

// The transfer itself, off the main thread: send, follow redirects, hand the body to the download handler, and
// turn whatever happens into an outcome. Nothing here throws past RunAndPublishAsync: every request ends.
public sealed partial class WebRequest
{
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
            BeginHandler(declared, RawContentType(response), status);
            idle.CancelAfter(IdleTimeout);
            await using (Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
                if (await CopyAsync(body, idle).ConfigureAwait(false) is { } refused) return Fail(WebResult.DataProcessingError, status, refused, headers);
            bool ok = status < 400;
            EndHandler(ok);
            return ok
                ? new Outcome(WebResult.Success, status, null, headers)
                : new Outcome(WebResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), headers);
        }
        catch (HandlerFailure e)
        {
            return Fail(WebResult.DataProcessingError, status, e.Message, headers);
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
            // A header the client cannot send, a handler that throws on a piece of the body, ...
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
        try
        {
            Download.End(success);
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e);
        }
    }

    private void BeginHandler(long? declared, string? contentType, int status)
    {
        _began = true;
        try
        {
            Download.Begin(declared, contentType, status);
        }
        catch (Exception e)
        {
            throw new HandlerFailure(e);
        }
    }

    /// <summary>
    /// The download handler failed (a folder it may not write, a full disk, a file it cannot move into place):
    /// the handler's fault, not the network's, whatever the exception's type.
    /// </summary>
    private sealed class HandlerFailure(Exception inner) : Exception("the download handler failed: " + inner.Message, inner);

    /// <summary>Ends the handler as failed; a cleanup that fails is logged, never thrown.</summary>
    private void TryEnd()
    {
        try
        {
            EndHandler(false);
        }
        catch (HandlerFailure e)
        {
            Log.Warning("download handler did not clean up: " + e.InnerException!.Message);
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
        BeginHandler(file.Length, null, 200);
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
