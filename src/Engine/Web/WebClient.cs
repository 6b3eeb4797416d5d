using System.Net;
using System.Net.Sockets;

namespace Tarvex.Engine.Web;

/// <summary>
/// The one HTTP client behind every web request of the process: pooled connections, no cookie store and no
/// total time limit (a download that is still moving may take as long as it needs). Redirects are followed by
/// <see cref="WebRequest"/> itself, so that it decides where credentials go. A connection attempt gives up after
/// <see cref="ConnectTimeout"/>; a request that stops receiving gives up after its <see cref="WebRequest.IdleTimeout"/>.
/// </summary>
public static class WebClient
{
    public const int MaxRedirects = 10;

    private static readonly Lazy<HttpClient> s_client = new(Create);
    private static long s_connectTimeoutTicks = TimeSpan.FromSeconds(15).Ticks;

    public static HttpClient Shared => s_client.Value;

    /// <summary>How long one connection attempt may take; 15 s unless set. Applies to connections opened after it is set.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_connectTimeoutTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Interlocked.Exchange(ref s_connectTimeoutTicks, value.Ticks);
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    // The handler's own connect timeout is fixed once the client exists; this one reads the setting each time.
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ConnectTimeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, timeout.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            socket.Dispose();
            throw new HttpRequestException(HttpRequestError.ConnectionError, $"no connection within {ConnectTimeout.TotalSeconds:0.###} s");
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
