using System.Text;
using System.Text.RegularExpressions;

namespace Tarvex.Engine;

/// <summary>
/// The one place that hides secrets in texts bound for the log: the values of secret keys (tokens, passwords,
/// client secrets, sign-in codes, a share lock's password) wherever they stand — JSON, addresses, form bodies,
/// "key: value" texts — and bearer or basic credentials. Keys count in any spelling: "access_token",
/// "accessToken", "AccessToken" and "access-token" are one key.
/// </summary>
public static partial class Redact
{
    public const string Mask = "***";

    /// <summary>Returns <paramref name="text"/> with every token-like value replaced by <see cref="Mask"/>.</summary>
    public static string Tokens(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        // The parse settles what a lexical look cannot (escaped key names, arrays under a secret key); the lexical
        // pass after it still runs, for what hides inside ordinary values, such as an address with "?token=".
        string masked = Lexical(RedactJson.TryMask(text) ?? text);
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

    /// <summary>A key's kind: a sign-in code's key is a secret too, except over a number (an answer's status).</summary>
    internal enum KeyKind { Plain, Secret, Code }

    /// <summary>What a key names, in any spelling: case, "_" and "-" do not count.</summary>
    internal static KeyKind Classify(ReadOnlySpan<char> key)
    {
        if (key.Length > 64) return KeyKind.Plain;
        Span<char> folded = stackalloc char[key.Length];
        int n = 0;
        foreach (char c in key)
            if (c is not ('_' or '-')) folded[n++] = char.ToLowerInvariant(c);
        ReadOnlySpan<char> name = folded[..n];
        // Suffixes catch the family ("id_token", "newPassword", "apiSecret") without naming each member.
        if (name.EndsWith("token") || name.EndsWith("secret") || name.EndsWith("password")) return KeyKind.Secret;
        if (name is "pwd" or "lockpwd") return KeyKind.Secret;
        if (name is "code" or "smscode" or "verifycode" or "verificode" or "verificationcode") return KeyKind.Code;
        return KeyKind.Plain;
    }

    /// <summary>
    /// Masks values after secret keys by reading the text as it comes: quoted values end at their closing quote
    /// with JSON's escapes understood (a truncated one is masked to the end), bare values at the next separator.
    /// </summary>
    private static string Lexical(string text)
    {
        StringBuilder? output = null;
        int copied = 0;
        int at = 0;
        while (at < text.Length)
        {
            Match head = KeyHead().Match(text, at);
            if (!head.Success) break;
            int valueStart = head.Index + head.Length;
            KeyKind kind = Classify(head.Groups["key"].ValueSpan);
            if (kind == KeyKind.Plain || valueStart >= text.Length)
            {
                // Not a secret: go on inside its value, which may be an address with a token of its own.
                at = valueStart;
                continue;
            }
            char first = text[valueStart];
            bool quoted = first is '"' or '\'';
            int valueEnd = quoted ? QuotedEnd(text, valueStart) : BareEnd(text, valueStart);
            // A status number under "code" in JSON ("code":0) is the server's answer, not a sign-in code.
            bool statusNumber = kind == KeyKind.Code && !quoted && head.Groups["sep"].Value == ":" && head.Groups["q"].Length > 0;
            if (valueEnd == valueStart || statusNumber || IsJsonLiteral(text.AsSpan(valueStart, valueEnd - valueStart)))
            {
                at = valueStart;
                continue;
            }
            output ??= new StringBuilder(text.Length);
            output.Append(text, copied, valueStart - copied);
            output.Append(quoted ? $"{first}{Mask}{first}" : Mask);
            copied = at = valueEnd;
        }
        if (output is null) return text;
        return output.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>Where a quoted value that opens at <paramref name="start"/> ends: past its closing quote, or at the end of the text.</summary>
    private static int QuotedEnd(string text, int start)
    {
        char quote = text[start];
        for (int i = start + 1; i < text.Length; i++)
        {
            if (text[i] == '\\') i++;
            else if (text[i] == quote) return i + 1;
        }
        return text.Length;
    }

    // No secret in a flag or an absent value; the JSON reading leaves them too.
    private static bool IsJsonLiteral(ReadOnlySpan<char> value) => value is "true" or "false" or "null";

    private static int BareEnd(string text, int start)
    {
        int i = start;
        while (i < text.Length && !IsBareEnd(text[i])) i++;
        return i;
    }

    // What ends a bare value: the next field of a query or form, the end of a JSON member, a fragment, blanks.
    // An opening bracket is not a value of its own: the members inside it are looked at one by one.
    private static bool IsBareEnd(char c) => c is '&' or '"' or '\'' or ',' or ';' or '}' or ']' or '{' or '[' or '#' || char.IsWhiteSpace(c);

    // A key, quoted or not, not glued to a word before it, then "=" or ":".
    [GeneratedRegex("""(?<q>["']?)(?<![A-Za-z0-9_\-])(?<key>[A-Za-z][A-Za-z0-9_\-]*)\k<q>\s*(?<sep>[=:])\s*""")]
    private static partial Regex KeyHead();

    [GeneratedRegex("""(?<scheme>\b(?:Bearer|Basic)\s+)[A-Za-z0-9\-._~+/=]+""", RegexOptions.IgnoreCase)]
    private static partial Regex Credentials();
}
