using Tarvex.Engine.Web;

namespace Tarvex.Engine.Assets;

/// <summary>Keeps the body and opens it as a model package once it arrived whole (on the transfer's thread).</summary>
public sealed class AssetPackageDownload(string name, PackageBehaviours? behaviours = null) : DownloadHandler
{
    private readonly MemoryDownload _body = new(AssetPackage.MaxFileBytes);
    private int _status;
    private AssetPackage? _package;
    private InvalidDataException? _refused;

    public override long? MaxBytes => _body.MaxBytes;

    /// <summary>The opened package; throws <see cref="InvalidDataException"/> when the body was not one.</summary>
    public AssetPackage? Package => _refused is not null ? throw _refused : _package;

    protected internal override void Begin(long? length, string? contentType, int statusCode)
    {
        _status = statusCode;
        _body.Begin(length, contentType, statusCode);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => _body.Receive(data);

    protected internal override void End(bool success)
    {
        if (!success || _status >= 400) return;
        // Refused bodies still count as received: the caller hears why when it takes the package.
        try
        {
            _package = AssetPackage.FromBytes(_body.Data, name, behaviours);
        }
        catch (InvalidDataException e)
        {
            _refused = e;
        }
    }
}
