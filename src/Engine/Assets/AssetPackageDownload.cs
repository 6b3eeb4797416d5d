using Tarvex.Engine.Web;

namespace Tarvex.Engine.Assets;

/// <summary>Opens the body as a model package once it arrived whole (on the transfer's thread).</summary>
public sealed class AssetPackageDownload(string name, PackageBehaviours? behaviours = null) : DecodedDownload(AssetPackage.MaxFileBytes)
{
    private AssetPackage? _package;
    private InvalidDataException? _refused;

    /// <summary>The opened package; throws <see cref="InvalidDataException"/> when the body was not one.</summary>
    public AssetPackage? Package => _refused is not null ? throw _refused : _package;

    protected override void Decode(ReadOnlySpan<byte> body)
    {
        // Refused bodies still count as received: the caller hears why when it takes the package.
        try
        {
            _package = AssetPackage.FromBytes(body.ToArray(), name, behaviours);
        }
        catch (InvalidDataException e)
        {
            _refused = e;
        }
    }
}
