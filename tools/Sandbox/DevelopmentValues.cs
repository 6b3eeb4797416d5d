namespace Tarvex.Sandbox;

/// <summary>
/// What a running sandbox tells the app to use: its addresses and the development credentials
/// it accepts. An embedding app feeds these into its own settings in place of an operator's.
/// </summary>
public sealed record DevelopmentValues(
    string ApiBase,
    string WebBase,
    string SharePageBase,
    string ClientId,
    string ClientSecret,
    string CipherKey,
    string WebMessageScheme,
    string WeChatAppId,
    string WeChatPartnerId,
    string WeChatPrepayId,
    string WeChatPackage,
    string WeChatNonceStr,
    string WeChatTimeStamp,
    string WeChatSign)
{
    /// <summary>"id:secret" in Base64, the form the app sends as HTTP Basic credentials.</summary>
    public string ClientCredentials =>
        Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(ClientId + ":" + ClientSecret));

    // Keeps the secrets out of anything that prints the record.
    public override string ToString() => $"DevelopmentValues {{ ApiBase = {ApiBase}, WebBase = {WebBase} }}";
}
