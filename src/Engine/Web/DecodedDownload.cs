namespace Tarvex.Engine.Web;

/// <summary>
/// Keeps the body in memory and, once it arrived whole with a success status, hands it to <see cref="Decode"/>
/// on the transfer's thread, so a large body does not stall a frame.
/// </summary>
public abstract class DecodedDownload(long maxBytes) : DownloadHandler
{
    private readonly MemoryDownload _body = new(maxBytes);
    private int _status;

    public override long? MaxBytes => _body.MaxBytes;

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
        Decode(_body.Body);
    }

    /// <summary>Turns the whole body into what the download is for; <paramref name="body"/> is valid during the call only.</summary>
    protected abstract void Decode(ReadOnlySpan<byte> body);
}
