using System.Text.RegularExpressions;

namespace Tarvex.Engine;

/// <summary>
/// The one place that hides secrets in texts bound for the log: token values in addresses ("?token=..."),
/// in JSON or page messages ("token":"..."), a share lock's password ("pwd=...", "lockPwd":"..."), and bearer or
/// basic credentials.
/// </summary>
public static partial class Redact
{
    public const string Mask = "***";

    /// <summary>Returns <paramref name="text"/> with every token-like value replaced by <see cref="Mask"/>.</summary>
    public static string Tokens(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        string masked = KeyValue().Replace(text, static m =>
        {
            string value = m.Groups["value"].Value;
            // Keep the quotes of a quoted value so the text stays the shape it was.
            return value[0] is '"' or '\'' ? m.Groups["head"].Value + value[0] + Mask + value[0] : m.Groups["head"].Value + Mask;
        });
        return Credentials().Replace(masked, m => m.Groups["scheme"].Value + Mask);
    }

    /// <summary>Characters of an answer that reach the log; the rest is counted, not written.</summary>
    public const int AnswerPrefix = 512;

    /// <summary>
    /// A server's answer as the log may hold it: at most <see cref="AnswerPrefix"/> characters, token values
    /// masked, and the full length when it was cut. Answers can be megabytes, and one run's log must not be.
    /// </summary>
    public static string Answer(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        if (text.Length <= AnswerPrefix) return Tokens(text);
        // Masked with some text beyond the cut, so that a token crossing it is still seen whole.
        string masked = Tokens(text[..Math.Min(text.Length, AnswerPrefix * 2)]);
        return masked[..Math.Min(masked.Length, AnswerPrefix)] + $"... ({text.Length} characters)";
    }

    // token=..., access_token=..., "token":"...", token: ..., pwd=..., "lockPwd":"..." up to the next separator.
    [GeneratedRegex("""(?<head>\b(?:access_token|refresh_token|token|lockPwd|pwd)["']?\s*[=:]\s*)(?<value>"[^"]*"?|'[^']*'?|[^&"'\s,;}\]#]+)""", RegexOptions.IgnoreCase)]
    private static partial Regex KeyValue();

    [GeneratedRegex("""(?<scheme>\b(?:Bearer|Basic)\s+)[A-Za-z0-9\-._~+/=]+""", RegexOptions.IgnoreCase)]
    private static partial Regex Credentials();
}
