using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Web;

/// <summary>
/// Decodes the body into a readable texture once it arrived whole with a success status (on the transfer's
/// thread). A body that is not a picture ends the request as <see cref="WebResult.DataProcessingError"/>.
/// </summary>
public sealed class TextureDownload(long maxBytes = MemoryDownload.DefaultMaxBytes) : DecodedDownload(maxBytes)
{
    /// <summary>The decoded picture; null until the request succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    protected override void Decode(ReadOnlySpan<byte> body) => Texture = ImageCodec.Decode(body);
}
