namespace Tarvex.App.Config;

/// <summary>
/// The operator's values: where its API and web application are, the OAuth client identity, the password cipher
/// key, the share page and the WeChat identifiers. Bound from the "Operator" configuration section; see
/// <see cref="AppConfiguration"/> for where they come from.
/// </summary>
public sealed class OperatorSettings
{
    public const string SectionName = "Operator";

    /// <summary>API base address: scheme and host, no trailing "/".</summary>
    public string IPConfig { get; set; } = "";

    /// <summary>Web application base address: scheme and host, no trailing "/".</summary>
    public string H5Http { get; set; } = "";

    /// <summary>OAuth client id, sent with the secret as HTTP Basic credentials on sign-in.</summary>
    public string ClientId { get; set; } = "";

    public string ClientSecret { get; set; } = "";

    /// <summary>16 printable ASCII characters: the AES key and IV of the password cipher the server reads.</summary>
    public string CipherKey { get; set; } = "";

    /// <summary>Base address of the page that shared links open; the web application base when not given.</summary>
    public string SharePageBase { get; set; } = "";

    /// <summary>Scheme the web pages navigate to when they message the shell.</summary>
    public string WebMessageScheme { get; set; } = "tarvex://";

    public WeChatSettings WeChat { get; set; } = new();

    /// <summary>"id:secret" in Base64.</summary>
    public string ClientCredentials =>
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ClientId + ":" + ClientSecret));

    public string EffectiveSharePageBase => SharePageBase.Length > 0 ? SharePageBase : H5Http;

    // Keeps the secret values out of anything that prints the settings.
    public override string ToString() => $"OperatorSettings {{ IPConfig = {IPConfig}, H5Http = {H5Http} }}";
}

/// <summary>WeChat identifiers and the fixed payment fields, in the forms WeChat issues. All optional.</summary>
public sealed class WeChatSettings
{
    public string AppId { get; set; } = "";
    public string PartnerId { get; set; } = "";
    public string PrepayId { get; set; } = "";
    public string PackageValue { get; set; } = "";
    public string NonceStr { get; set; } = "";
    public string TimeStamp { get; set; } = "";
    public string Sign { get; set; } = "";

    public override string ToString() => $"WeChatSettings {{ AppId = {AppId} }}";
}
