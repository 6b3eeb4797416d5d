/*
 * Checks the operator settings one after another and throws a ConfigurationError with the
 * setting's full key at the first one that breaks its rule, so one run reports one problem at
 * most. Validate holds the order and passes addresses to BaseAddress and most WeChat fields to
 * Optional, which matches them against the generated patterns at the end. Nothing is changed or
 * returned: coming back without an exception is the only sign of success.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Tarvex.App.Config;

/// <summary>Checks operator settings at start-up so a wrong value fails loudly there and not on the first request.</summary>
public static partial class SettingsValidator
{
    public static void Validate(OperatorSettings s)
    {
        BaseAddress("Operator:IPConfig", s.IPConfig);
        BaseAddress("Operator:H5Http", s.H5Http);
        // Empty is allowed because EffectiveSharePageBase then falls back to H5Http, which has
        // already passed the same check.
        if (s.SharePageBase.Length > 0) BaseAddress("Operator:SharePageBase", s.SharePageBase);
        if (s.ClientId.Length == 0) throw new ConfigurationError("Operator:ClientId", "is missing");
        // ClientCredentials joins id and secret with ':', and Basic credentials split at the first
        // one: id "a:b" with secret "c" would read as id "a", secret "b:c".
        if (s.ClientId.Contains(':')) throw new ConfigurationError("Operator:ClientId", "must not contain ':'");
        if (s.ClientSecret.Length == 0) throw new ConfigurationError("Operator:ClientSecret", "is missing");
        if (s.CipherKey.Length == 0) throw new ConfigurationError("Operator:CipherKey", "is missing");
        // ASCII keeps one character to one byte, so 16 characters give exactly the 16 bytes of an
        // AES-128 key and IV. The message leaves the value out.
        if (s.CipherKey.Length != 16 || s.CipherKey.Any(c => c < 0x20 || c > 0x7E))
            throw new ConfigurationError("Operator:CipherKey", "must be 16 printable ASCII characters");
        if (!SchemeForm().IsMatch(s.WebMessageScheme))
            throw new ConfigurationError("Operator:WebMessageScheme", "must be a scheme followed by \"://\", such as \"tarvex://\"");

        var w = s.WeChat;
        Optional("Operator:WeChat:AppId", w.AppId, AppIdForm(), "two lowercase letters and 16 lowercase hexadecimal digits");
        Optional("Operator:WeChat:PartnerId", w.PartnerId, TenDigits(), "10 decimal digits");
        Optional("Operator:WeChat:PrepayId", w.PrepayId, Hex32(), "32 lowercase hexadecimal characters");
        if (w.PackageValue.Length > 0 && w.PackageValue != "Sign=WXPay")
            throw new ConfigurationError("Operator:WeChat:PackageValue", "must be \"Sign=WXPay\"");
        Optional("Operator:WeChat:NonceStr", w.NonceStr, Hex32(), "32 lowercase hexadecimal characters");
        Optional("Operator:WeChat:TimeStamp", w.TimeStamp, TenDigits(), "10 decimal digits (seconds since 1970)");
        Optional("Operator:WeChat:Sign", w.Sign, Sign40(), "40 uppercase hexadecimal characters");
    }

    /// <summary>
    /// "https://host[:port]" with no path, query or trailing "/". Plain http is accepted only for a loopback
    /// host, which is where the sandbox runs.
    /// </summary>
    private static void BaseAddress(string setting, string value)
    {
        if (value.Length == 0) throw new ConfigurationError(setting, "is missing");
        if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) || uri.Host.Length == 0)
            throw new ConfigurationError(setting, $"is not an address: \"{value}\"");
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
            throw new ConfigurationError(setting, $"must be an https address (http only on loopback): \"{value}\"");
        if (value.EndsWith('/') || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            throw new ConfigurationError(setting, $"must be a scheme and host only, without a path or a trailing \"/\": \"{value}\"");
    }

    private static void Optional(string setting, string value, Regex form, string expected)
    {
        // Empty means not set and passes.
        if (value.Length > 0 && !form.IsMatch(value)) throw new ConfigurationError(setting, "must be " + expected);
    }

    [GeneratedRegex("^[a-z][a-z0-9+.-]*://$")] private static partial Regex SchemeForm();
    [GeneratedRegex("^[a-z]{2}[0-9a-f]{16}$")] private static partial Regex AppIdForm();
    [GeneratedRegex("^[0-9]{10}$")] private static partial Regex TenDigits();
    [GeneratedRegex("^[0-9a-f]{32}$")] private static partial Regex Hex32();
    /// <summary>
    /// Case counts here: lowercase digits fail, the reverse of Hex32.
    /// </summary>
    [GeneratedRegex("^[0-9A-F]{40}$")] private static partial Regex Sign40();
}
