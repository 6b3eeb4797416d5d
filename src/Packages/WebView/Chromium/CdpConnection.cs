using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>An error answer of the DevTools protocol, or no answer in time.</summary>
internal sealed class CdpException(string message) : Exception(message);

/// <summary>
/// One DevTools protocol connection to the browser over the pipe it was started with, flat sessions: every command
/// names its session (none for the browser itself), answers are matched by id and events are handed to
/// <see cref="EventReceived"/> on the reading thread in the order the browser sent them. Every command has a
/// timeout, since a browser that stopped answering must never hold a caller for ever; commands are written by a
/// thread of their own for the same reason, as a browser that stops reading fills the pipe and blocks its writer.
/// </summary>
internal sealed class CdpConnection : IDisposable
{
    /// <summary>Far above the largest screencast frame; past it the stream is broken, not a big picture.</summary>
    private const int MaxMessageBytes = 256 << 20;

    private readonly Stream _commands;
    private readonly Stream _answers;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonObject>> _pending = new();
    private readonly BlockingCollection<byte[]> _outgoing = new();
    private readonly CancellationTokenSource _closing = new();
    private int _nextId;
    private int _closed;

    private static readonly bool Trace = Environment.GetEnvironmentVariable("TARVEX_CDP_TRACE") == "1";

    /// <param name="commands">The pipe the browser reads its commands from.</param>
    /// <param name="answers">The pipe the browser writes its answers and events to.</param>
    public CdpConnection(Stream commands, Stream answers)
    {
        _commands = commands;
        _answers = answers;
        new Thread(WriteLoop) { IsBackground = true, Name = "DevTools writer" }.Start();
        new Thread(ReadLoop) { IsBackground = true, Name = "DevTools reader" }.Start();
    }

    /// <summary>Method, session id (null for the browser) and parameters of each event.</summary>
    public event Action<string, string?, JsonObject>? EventReceived;

    /// <summary>Raised once when the connection ends, whatever the reason.</summary>
    public event Action? Closed;

    public bool IsOpen => Volatile.Read(ref _closed) == 0;

    public TimeSpan CommandTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Sends a command and gives its result object; throws <see cref="CdpException"/> on an error or timeout.</summary>
    public async Task<JsonObject> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null, TimeSpan? timeout = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[id] = answer;
        var message = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) message["sessionId"] = sessionId;
        if (Trace) Console.Error.WriteLine(">> " + message.ToJsonString());
        try
        {
            if (!IsOpen || !TryQueue(Frame(message))) throw new CdpException($"{method}: the browser connection is closed");
            // Not Task.Delay beside the answer: its timer would outlive every answered command (a screencast frame's
            // acknowledgement, an input event) by the whole timeout.
            return await answer.Task.WaitAsync(timeout ?? CommandTimeout, _closing.Token).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            throw new CdpException($"{method}: no answer in {(timeout ?? CommandTimeout).TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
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

    /// <summary>
    /// Ends the connection: the browser sees its command pipe close and quits by itself. What waits for an answer
    /// fails now, not when the reading thread notices.
    /// </summary>
    public void Dispose() => Close();

    /// <summary>The UTF-8 text of a message and the NUL that ends it.</summary>
    internal static byte[] Frame(JsonObject message)
    {
        string text = message.ToJsonString();
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private bool TryQueue(byte[] frame)
    {
        try
        {
            return _outgoing.TryAdd(frame);
        }
        catch (InvalidOperationException)
        {
            // Closed meanwhile.
            return false;
        }
    }

    private void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        _outgoing.CompleteAdding();
        _closing.Cancel();
        foreach (TaskCompletionSource<JsonObject> waiting in _pending.Values) waiting.TrySetException(new CdpException("the browser connection closed"));
        Closed?.Invoke();
    }

    private void WriteLoop()
    {
        try
        {
            foreach (byte[] frame in _outgoing.GetConsumingEnumerable()) _commands.Write(frame);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The browser went away: its end of the pipe is closed.
        }
        finally
        {
            // Closing our end is what tells the browser to go, if it is still there.
            _commands.Dispose();
            Close();
        }
    }

    private void ReadLoop()
    {
        var frames = new NulFrames(MaxMessageBytes);
        var buffer = new byte[256 * 1024];
        try
        {
            int read;
            while ((read = _answers.Read(buffer, 0, buffer.Length)) > 0) frames.Push(buffer.AsSpan(0, read), Dispatch);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException)
        {
            if (e is InvalidDataException) Tarvex.Engine.Log.Error("web view: " + e.Message + "; closing the browser connection");
        }
        finally
        {
            _answers.Dispose();
            Close();
        }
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
