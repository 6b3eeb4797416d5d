using System.Text;

namespace Tarvex.App.Scanning;

/// <summary>
/// What a scanned code may hand to a page. A code is printed by anyone, so its text is a query value and never
/// part of the address around it: "abc&amp;token=x" must not become a second token, "x#y" must not move the rest
/// of the address into a fragment.
/// </summary>
public static class ScannedText
{
    /// <summary>Longer than any equipment id; a code past it is no equipment code.</summary>
    public const int MaxLength = 2048;

    /// <summary>Shown on the scanner when a code's text is of no use to any page.</summary>
    public const string Unusable = "无法识别该二维码";

    /// <summary>
    /// False for text no page can use: empty or only spaces, longer than <see cref="MaxLength"/>, with control
    /// characters, or with half of a surrogate pair (which has no UTF-8 form to send).
    /// </summary>
    public static bool IsUsable(string text)
    {
        if (text.Length == 0 || text.Length > MaxLength || string.IsNullOrWhiteSpace(text)) return false;
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(rest, out Rune rune, out int used) != System.Buffers.OperationStatus.Done) return false;
            if (Rune.IsControl(rune)) return false;
            rest = rest[used..];
        }
        return true;
    }

    /// <summary>The text as one query value: the page reads back exactly what the code holds.</summary>
    public static string AsQueryValue(string text) => Uri.EscapeDataString(text);
}
