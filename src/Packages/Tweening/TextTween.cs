using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Tweening;

/// <summary>
/// Types a text into a label over the duration: at a fraction f of a loop the label shows the first
/// round-down(f × n) of the text's n characters, and the whole text at the end. With rich text on, markup tags
/// ("&lt;b&gt;", "&lt;color=#f00&gt;") are written whole and take no typing time, so a half-typed text never shows
/// half a tag. Each distinct prefix is built once, so a looping tween allocates nothing after its first loop.
/// </summary>
public sealed class TextTween : Tween
{
    private readonly string[] _prefixes;
    private readonly int[] _ends; // _ends[k]: length of the source text that shows k visible characters

    internal TextTween(Label target, string text, double duration, bool richText) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(text);
        Target = target;
        Text = text;
        RichText = richText;
        _ends = VisibleEnds(text, richText);
        _prefixes = new string[_ends.Length];
    }

    public Label Target { get; }
    public string Text { get; }
    public bool RichText { get; }

    /// <summary>Characters the typing counts (markup tags excluded with rich text).</summary>
    public int VisibleLength => _ends.Length - 1;

    protected internal override bool TargetAlive => !Target.IsDestroyed;

    protected override void Apply(double fraction)
    {
        int visible = (int)Math.Floor(fraction * VisibleLength + 1e-9);
        visible = Math.Clamp(visible, 0, VisibleLength);
        Target.Text = _prefixes[visible] ??= Text[.._ends[visible]];
    }

    private static int[] VisibleEnds(string text, bool richText)
    {
        var ends = new List<int> { 0 };
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && text.IndexOf('>', i + 1) is var close and > 0)
            {
                // A tag belongs to the character after it; a trailing tag is written with the last one.
                i = close + 1;
                if (i >= text.Length) ends[^1] = i;
                continue;
            }
            i += char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            ends.Add(i);
        }
        return ends.ToArray();
    }
}
