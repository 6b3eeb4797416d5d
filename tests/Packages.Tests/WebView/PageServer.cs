/*
 * Serves registered HTML to the browser tests from an HttpListener. The constructor finds a free
 * port, listens on it under two host names and starts a background loop that answers one request
 * after another. Pages may be added or replaced while it runs, so Page and the loop both lock the
 * dictionary. Dispose closes the listener, which makes the loop's pending wait throw and so ends
 * it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>
/// A small HTTP server on 127.0.0.1 that serves pages a test registers by path. The same port reached as
/// "localhost" is a second origin, for pages that must not be trusted.
/// </summary>
internal sealed class PageServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Html)> _pages = new();

    public PageServer()
    {
        // The prefixes must name a real port, so a free one is found before the listener is set
        // up.
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Prefixes.Add($"http://localhost:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public string ForeignOrigin => $"http://localhost:{Port}";

    /// <summary>
    /// A second call for the same path replaces the page. The html "hang" is reserved for a request
    /// that gets no answer.
    /// </summary>
    public void Page(string path, string html, int status = 200)
    {
        lock (_pages) _pages[path] = (status, html);
    }

    public void Dispose() => _listener.Close();

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            (int Status, string Html) page;
            // AbsolutePath leaves out the query, so /a?x=1 finds the page registered as /a.
            lock (_pages)
                if (!_pages.TryGetValue(context.Request.Url!.AbsolutePath, out page)) page = (404, "<p>not here</p>");
            // Goes on to the next request without closing this one, so the client is left waiting.
            if (page.Html == "hang") continue;
            byte[] body = Encoding.UTF8.GetBytes(page.Html);
            context.Response.StatusCode = page.Status;
            context.Response.ContentType = "text/html; charset=utf-8";
            // A client may go away in the middle of an answer. Were that error to escape, the loop
            // would end and later requests would get no reply.
            try
            {
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
