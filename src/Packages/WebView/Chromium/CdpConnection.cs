using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>An error answer of the DevTools protocol, or no answer in time.</summary>
internal sealed class CdpException(string message) : Exception(message);

/// <summary>
/// One DevTools protocol connection to the browser, flat sessions: every command names its session (none for the
/// browser itself), answers are matched by id and events are handed to <see cref="EventReceived"/> on the reading
/// thread in the order the browser sent them. Every command has a timeout, since a browser that stopped answering
/// must never hold a caller for ever.
/// </summary>
internal sealed class CdpConnection : IDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _closing = new();
    private int _nextId;

    private static readonly bool Trace = Environment.GetEnvironmentVariable("TARVEX_CDP_TRACE") == "1";

    private CdpConnection() { }

    /// <summary>Method, session id (null for the browser) and parameters of each event.</summary>
    public event Action<string, string?, JsonObject>? EventReceived;

    /// <summary>Raised once when the connection ends, whatever the reason.</summary>
    public event Action? Closed;

    public bool IsOpen => _socket.State == WebSocketState.Open;

    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public static async Task<CdpConnection> ConnectAsync(Uri address, CancellationToken cancellationToken)
    {
        var connection = new CdpConnection();
        connection._socket.Options.KeepAliveInterval = TimeSpan.Zero;
        await connection._socket.ConnectAsync(address, cancellationToken).ConfigureAwait(false);
        _ = Task.Run(connection.ReadLoop);
        return connection;
    }

    /// <summary>Sends a command and gives its result object; throws <see cref="CdpException"/> on an error or timeout.</summary>
    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null, TimeSpan? timeout = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) message["sessionId"] = sessionId;
        byte[] bytes = Encoding.UTF8.GetBytes(message.ToJsonString());
        if (Trace) Console.Error.WriteLine(">> " + message.ToJsonString());
        try
        {
            await _sendLock.WaitAsync(_closing.Token).ConfigureAwait(false);
            try
            {
                await _socket.SendAsync(bytes, WebSocketMessageType.Text, true, _closing.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
            // Not Task.Delay beside the answer: its timer would outlive every answered command (a screencast frame's
            // acknowledgement, an input event) by the whole timeout.
            return await answer.Task.WaitAsync(timeout ?? CommandTimeout, _closing.Token).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new CdpException($"{method}: no answer in {(timeout ?? CommandTimeout).TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            throw new CdpException($"{method}: the browser connection is closed");
        }
        finally
        {
            _pending.TryRemove(id, out _);
        }
    }

    /// <summary>Sends a command whose answer nobody waits for; failures are ignored (the connection's end is reported anyway).</summary>
    public void Post(string method, JsonObject? parameters = null, string? sessionId = null) =>
        _ = SendAsync(method, parameters, sessionId).ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);

    public void Dispose()
    {
        if (_closing.IsCancellationRequested) return;
        _closing.Cancel();
        _socket.Abort();
        _socket.Dispose();
    }

    private async Task ReadLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (!_closing.IsCancellationRequested)
            {
                ValueWebSocketReceiveResult received = await _socket.ReceiveAsync(buffer.AsMemory(), _closing.Token).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close) break;
                message.Write(buffer, 0, received.Count);
                if (!received.EndOfMessage) continue;
                Dispatch(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
                // A screencast frame can be megabytes; do not keep the largest one for ever.
                if (message.Capacity > 4 << 20) message = new MemoryStream();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The browser went away or we closed; both end here.
        }
        foreach (TaskCompletionSource<JsonObject> waiting in _pending.Values) waiting.TrySetException(new CdpException("the browser connection closed"));
        Closed?.Invoke();
    }

    private void Dispatch(ReadOnlySpan<byte> json)
    {
        if (Trace) Console.Error.WriteLine("<< " + Encoding.UTF8.GetString(json[..Math.Min(json.Length, 300)]));
        JsonObject? node;
        try
        {
            node = JsonNode.Parse(json) as JsonObject;
        }
        catch (JsonException)
        {
            return;
        }
        if (node is null) return;
        if (node["id"] is JsonValue idValue && idValue.TryGetValue(out int id))
        {
            if (!_pending.TryGetValue(id, out TaskCompletionSource<JsonObject>? answer)) return;
            if (node["error"] is JsonObject error) answer.TrySetException(new CdpException((string?)error["message"] ?? "error"));
            else answer.TrySetResult(node["result"] as JsonObject ?? new JsonObject());
            return;
        }
        if ((string?)node["method"] is not { } method) return;
        try
        {
            EventReceived?.Invoke(method, (string?)node["sessionId"], node["params"] as JsonObject ?? new JsonObject());
        }
        catch (Exception e)
        {
            Tarvex.Engine.Log.Error($"browser event {method} failed: {e}");
        }
    }
}
