using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvex.App.Tests.Server.Hostile;

/// <summary>What a raw server saw of one request.</summary>
public sealed record RawRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, string Body, string Head);

/// <summary>One exchange on a raw connection: the request read, the stream to answer on.</summary>
public sealed class RawExchange(Stream stream, RawRequest request, CancellationToken stop)
{
    public Stream Stream { get; } = stream;
    public RawRequest Request { get; } = request;
    public CancellationToken Stop { get; } = stop;

    public Task WriteAsync(string text) => Stream.WriteAsync(Encoding.Latin1.GetBytes(text), Stop).AsTask();

    public Task WriteAsync(ReadOnlyMemory<byte> bytes) => Stream.WriteAsync(bytes, Stop).AsTask();

    /// <summary>Waits until the client gives up (or the server stops); for peers that never answer.</summary>
    public async Task HoldAsync()
    {
        var one = new byte[1];
        try
        {
            while (await Stream.ReadAsync(one, Stop) > 0) { }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException) { }
    }
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that answers each path with a script of raw bytes, for the answers a
/// well-behaved server (the sandbox) never gives. One request per connection; every connection ends within
/// <see cref="ConnectionLimit"/> or when the server is disposed.
/// </summary>
public sealed class RawServer : IAsyncDisposable
{
    public static readonly TimeSpan ConnectionLimit = TimeSpan.FromSeconds(60);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Func<RawExchange, Task>> _answers = new();
    private readonly ConcurrentQueue<RawRequest> _requests = new();
    private readonly Task _accepting;
    private int _next;

    public RawServer()
    {
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Base => $"http://127.0.0.1:{Port}";

    public IReadOnlyCollection<RawRequest> Requests => _requests;

    /// <summary>Registers <paramref name="answer"/> under a fresh path and returns its address.</summary>
    public string Add(Func<RawExchange, Task> answer) => Add("/r" + Interlocked.Increment(ref _next), answer);

    public string Add(string path, Func<RawExchange, Task> answer)
    {
        _answers[path] = answer;
        return Base + path;
    }

    /// <summary>The requests seen on <paramref name="path"/>.</summary>
    public IEnumerable<RawRequest> RequestsTo(string path) => _requests.Where(r => r.Path.Split('?')[0] == path);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
        {
            limit.CancelAfter(ConnectionLimit);
            try
            {
                NetworkStream stream = client.GetStream();
                RawRequest? request = await ReadRequestAsync(stream, limit.Token);
                if (request is null) return;
                _requests.Enqueue(request);
                if (_answers.TryGetValue(request.Path.Split('?')[0], out var answer))
                    await answer(new RawExchange(stream, request, limit.Token));
                else
                    await stream.WriteAsync("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), limit.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the connection's time ran out: both are normal ends here.
            }
        }
    }

    private static async Task<RawRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, ct) == 0) return null;
            head.Add(one[0]);
            int n = head.Count;
            if (n >= 4 && head[n - 4] == '\r' && head[n - 3] == '\n' && head[n - 2] == '\r' && head[n - 1] == '\n') break;
        }
        string text = Encoding.Latin1.GetString(head.ToArray());
        string[] lines = text.Split("\r\n");
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1).Where(l => l.Contains(':')))
            headers[line[..line.IndexOf(':')].Trim()] = line[(line.IndexOf(':') + 1)..].Trim();
        int length = headers.TryGetValue("Content-Length", out string? l) && int.TryParse(l, out int v) ? Math.Min(v, 1 << 20) : 0;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, ct);
        return new RawRequest(first[0], first.Length > 1 ? first[1] : "", headers, Encoding.UTF8.GetString(body), text);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
