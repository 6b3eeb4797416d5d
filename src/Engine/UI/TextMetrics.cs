using System.Numerics;
using System.Text;

namespace Tarvex.Engine.Ui;

/// <summary>How wide text is. The window host measures with its font; without one an estimate stands in.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line in canvas units at <paramref name="fontSize"/>.</summary>
    float LineWidth(ReadOnlySpan<char> line, float fontSize);

    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A font-free estimate: CJK and other wide characters a full em, Latin text about half. Good enough for layout in
/// the headless host, where nothing is drawn.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();

    public float LineWidth(ReadOnlySpan<char> line, float fontSize)
    {
        float width = 0;
        foreach (Rune rune in line.EnumerateRunes()) width += IsWide(rune.Value) ? fontSize : fontSize * 0.55f;
        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.25f;

    internal static bool IsWide(int codepoint) =>
        codepoint is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD;
}

/// <summary>Breaks text into the lines a label shows, the same way for layout, hit tests and drawing.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits at line breaks, and, when <paramref name="maxWidth"/> is set, wraps: between words for Latin text,
    /// between any two characters of CJK text, and inside a word only when the word alone is too wide.
    /// </summary>
    public static List<string> BreakLines(string text, float fontSize, float? maxWidth, ITextMeasurer measurer)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth is not { } limit || measurer.LineWidth(paragraph, fontSize) <= limit)
            {
                lines.Add(paragraph);
                continue;
            }
            Wrap(paragraph, fontSize, limit, measurer, lines);
        }
        return lines;
    }

    public static Vector2 Measure(string text, float fontSize, float? maxWidth, ITextMeasurer measurer)
    {
        List<string> lines = BreakLines(text, fontSize, maxWidth, measurer);
        float width = 0;
        foreach (string line in lines) width = MathF.Max(width, measurer.LineWidth(line, fontSize));
        return new Vector2(width, lines.Count * measurer.LineHeight(fontSize));
    }

    // Chinese typesetting never starts a line with closing punctuation; the character before it moves down instead.
    private const string ClosingMarks = "。，、．！？；：）》」』】〕〉…—’”";

    private static bool StartsWithClosingMark(string text, int at) => at < text.Length && ClosingMarks.Contains(text[at]);

    private static void Wrap(string paragraph, float fontSize, float limit, ITextMeasurer measurer, List<string> lines)
    {
        int start = 0;
        while (start < paragraph.Length)
        {
            int end = start;
            int lastBreak = -1;
            while (end < paragraph.Length)
            {
                int next = end + (char.IsHighSurrogate(paragraph[end]) && end + 1 < paragraph.Length ? 2 : 1);
                if (measurer.LineWidth(paragraph.AsSpan(start, next - start), fontSize) > limit && end > start) break;
                if (paragraph[end] == ' ') lastBreak = end;
                else if (EstimatedTextMeasurer.IsWide(char.ConvertToUtf32(paragraph, end)) && !StartsWithClosingMark(paragraph, next)) lastBreak = next;
                end = next;
            }
            if (end < paragraph.Length && lastBreak > start) end = lastBreak;
            lines.Add(paragraph[start..end].TrimEnd());
            start = end;
            while (start < paragraph.Length && paragraph[start] == ' ') start++;
        }
    }
}
