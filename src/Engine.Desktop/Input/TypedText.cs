using System.Text;

namespace Tarvex.Engine.Desktop.Input;

/// <summary>Text from the window's character queue, which hands out Unicode code points one at a time.</summary>
public static class TypedText
{
    /// <summary>
    /// Builds a string from code points, dropping what is not a character (surrogate halves, values past
    /// U+10FFFF, control characters), since an input method or a broken driver can send any number.
    /// </summary>
    public static string FromCodepoints(ReadOnlySpan<int> codepoints)
    {
        var text = new StringBuilder(codepoints.Length);
        foreach (int cp in codepoints)
        {
            if (!Rune.IsValid(cp)) continue;
            var rune = new Rune(cp);
            if (Rune.IsControl(rune)) continue;
            text.Append(rune.ToString());
        }
        return text.ToString();
    }

    /// <summary>Clipboard text as one line: a pasted line break would otherwise end the editing.</summary>
    public static string ForPaste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard)) return "";
        var text = new StringBuilder(clipboard.Length);
        foreach (Rune rune in clipboard.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' or '\t') text.Append(' ');
            else if (!Rune.IsControl(rune)) text.Append(rune.ToString());
        }
        return text.ToString().Trim();
    }
}
