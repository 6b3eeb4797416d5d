using System.Buffers;
using System.Net;
using System.Text;

namespace Tarvex.Server.Bench;

/// <summary>
/// The baseline: the same transfer the request layer makes, done with HttpClient directly. The same handler
/// options as the engine's shared client, the same headers, the body read through a pooled 16 KiB buffer into a
/// growing memory buffer and decoded as UTF-8, as the layer's memory download does.
/// </summary>
internal sealed class BareClient : IDisposable
{
    private const int BufferSize = 16 * 1024;

    private readonly HttpClient _client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<string> GetAsync(string url)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        return await SendAsync(message);
    }

    public async Task<string> PostJsonAsync(string url, string json)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        return await SendAsync(message);
    }

    private async Task<string> SendAsync(HttpRequestMessage message)
    {
        using HttpResponseMessage response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        var buffer = new MemoryStream((int)Math.Min(response.Content.Headers.ContentLength ?? 0, 64 * 1024));
        byte[] chunk = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            await using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, BufferSize)).ConfigureAwait(false)) > 0) buffer.Write(chunk, 0, read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        if ((int)response.StatusCode >= 400) throw new HttpRequestException("status " + (int)response.StatusCode);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public void Dispose() => _client.Dispose();
}
