/*
 * Accepts loopback connections in the background and sends one prebuilt response to each request,
 * whatever its path or method. The constructor encodes the answer, starts listening and starts
 * AcceptAsync, which hands each socket to its own ServeAsync loop. The loops share only the
 * finished answer and the stop token, and DisposeAsync ends them through that token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvex.Server.Bench;

/// <summary>
/// The least an HTTP/1.1 server can be: keep-alive connections on 127.0.0.1, each request read (head and a
/// Content-Length body) and answered with the same fixed JSON document. It does no routing and no logging, so
/// what the two sides of the benchmark pay for is their own client work.
/// </summary>
internal sealed class MinimalServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port; Base reads the chosen number from LocalEndpoint,
    /// which holds it once Start has run.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly byte[] _answer;
    private readonly Task _accepting;

    public MinimalServer(string json)
    {
        byte[] body = Encoding.UTF8.GetBytes(json);
        _answer = [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json;charset=UTF-8\r\nContent-Length: {body.Length}\r\n\r\n"), .. body];
        BodyBytes = body.Length;
        _listener.Start(512);
        _accepting = AcceptAsync();
    }

    public int BodyBytes { get; }

    public string Base => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
                socket.NoDelay = true;
                // Not awaited, so the next connection is accepted while this one is served;
                // ServeAsync owns the socket and disposes it.
                _ = ServeAsync(socket);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        using (socket)
        {
            // Head and body of a request must fit in here together: with the buffer full, the
            // receive gets an empty slice, returns 0 and the connection ends.
            var buffer = new byte[16 * 1024];
            int filled = 0;
            try
            {
                while (true)
                {
                    int headEnd;
                    while ((headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
                    {
                        int n = await socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token);
                        if (n == 0) return;
                        filled += n;
                    }
                    int total = headEnd + 4 + ContentLength(buffer.AsSpan(0, headEnd));
                    while (filled < total)
                    {
                        int n = await socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token);
                        if (n == 0) return;
                        filled += n;
                    }
                    // Bytes past this request belong to the next one and move to the front:
                    // headEnd 120 and a 27-byte body give total 151, so with 160 filled, 9 are
                    // kept.
                    buffer.AsSpan(total, filled - total).CopyTo(buffer);
                    filled -= total;
                    await socket.SendAsync(_answer, _stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    private static int ContentLength(ReadOnlySpan<byte> head)
    {
        // The name is matched in exactly this case, and 15 is its length with the colon; without
        // the header the body counts as empty.
        int at = head.IndexOf("Content-Length:"u8);
        if (at < 0) return 0;
        int value = 0;
        foreach (byte b in head[(at + 15)..])
        {
            if (b == ' ') continue;
            if (b is < (byte)'0' or > (byte)'9') break;
            value = value * 10 + (b - '0');
        }
        return value;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
    }
}
