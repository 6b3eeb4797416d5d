using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Web;

/// <summary>
/// Keeps the body and, once it arrived whole with a success status, decodes it into a readable texture (on the
/// transfer's thread, so a large picture does not stall a frame). A body that is not a picture ends the request
/// as <see cref="WebResult.DataProcessingError"/>.
/// </summary>
public sealed class TextureDownload(long maxBytes = TextureDownload.DefaultMaxBytes) : DownloadHandler
{
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private readonly MemoryDownload _body = new(maxBytes);
    private int _status;

    public override long? MaxBytes => _body.MaxBytes;

    /// <summary>The decoded picture; null until the request succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The body as it came.</summary>
    public byte[] Data => _body.Data;

    protected internal override void Begin(long? length, string? contentType, int statusCode)
    {
        _status = statusCode;
        _body.Begin(length, contentType, statusCode);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => _body.Receive(data);

    protected internal override void End(bool success)
    {
        if (!success || _status >= 400) return;
        Texture = ImageCodec.Decode(_body.Data);
    }
}
