using System.Text;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>
/// The characters the font atlas holds. Texts are offered every frame; only a character never seen before
/// makes <see cref="Add(ReadOnlySpan{char})"/> say so, which is what triggers an atlas rebuild.
/// </summary>
public sealed class CodepointSet
{
    /// <summary>Printable ASCII, the password mask and the punctuation of Chinese texts: always in the atlas.</summary>
    public static readonly string Basic =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~" +
        "•…·—，。、！？：；“”‘’（）《》【】「」～";

    private readonly HashSet<int> _codepoints = new();

    public CodepointSet() => Add(Basic);

    public int Count => _codepoints.Count;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds every character of <paramref name="text"/>; true if any was new, and those go to <paramref name="added"/>.</summary>
    public bool Add(ReadOnlySpan<char> text, List<int>? added = null)
    {
        bool any = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            // Line breaks and other controls are laid out, never drawn.
            if (Rune.IsControl(rune) || rune == Rune.ReplacementChar && !IsRealReplacement(text)) continue;
            if (!_codepoints.Add(rune.Value)) continue;
            any = true;
            added?.Add(rune.Value);
        }
        return any;
    }

    /// <summary>The set in ascending order, as the atlas builder takes it.</summary>
    public int[] ToSortedArray()
    {
        int[] all = new int[_codepoints.Count];
        _codepoints.CopyTo(all);
        Array.Sort(all);
        return all;
    }

    // EnumerateRunes yields U+FFFD for a lone surrogate; only keep it when the text really holds one.
    private static bool IsRealReplacement(ReadOnlySpan<char> text) => text.Contains('\uFFFD');
}
