namespace Tarvex.Packages.WebView;

/// <summary>
/// Decides what a navigation is: an address in the message scheme is a message, never loaded; a message is
/// carried out only when the frame that sent it was loaded from the trusted origin (scheme, host and port), so a
/// foreign page shown in the view cannot steer the application.
/// </summary>
public sealed class MessageGate
{
    private readonly string _scheme;
    private readonly string? _trustedOrigin;

    /// <param name="scheme">"tarvex://" or "tarvex:"; matched without regard to case, as browsers treat schemes.</param>
    /// <param name="trustedOrigin">An address whose origin may send messages; null or empty lets no frame send any.</param>
    public MessageGate(string scheme, string? trustedOrigin)
    {
        string name = scheme.Trim();
        int colon = name.IndexOf(':');
        _scheme = (colon >= 0 ? name[..colon] : name).ToLowerInvariant() + ":";
        _trustedOrigin = NormalizeOrigin(trustedOrigin);
    }

    public string Scheme => _scheme;

    public bool IsMessage(string? url) => url is not null && url.StartsWith(_scheme, StringComparison.OrdinalIgnoreCase);

    /// <summary>True when <paramref name="frameOrigin"/> (as the browser reports it) is the trusted origin.</summary>
    public bool Allows(string? frameOrigin) =>
        _trustedOrigin is not null && NormalizeOrigin(frameOrigin) is { } origin && origin == _trustedOrigin;

    /// <summary>"scheme://host[:port]" in lower case with the scheme's default port left out; null for an opaque or bad origin.</summary>
    public static string? NormalizeOrigin(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || address == "null") return null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0) return null;
        return uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant();
    }
}
