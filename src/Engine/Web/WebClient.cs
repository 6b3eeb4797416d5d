using System.Net;

namespace Tarvex.Engine.Web;

/// <summary>
/// The one HTTP client behind every web request of the process: pooled connections, redirects followed, no cookie
/// store and no time limit (a request waits as long as the connection does).
/// </summary>
public static class WebClient
{
    public const int MaxRedirects = 10;

    private static readonly Lazy<HttpClient> s_client = new(Create);

    public static HttpClient Shared => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = Timeout.InfiniteTimeSpan,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
