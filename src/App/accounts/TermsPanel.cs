using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The terms the agreement toggles refer to, in a panel over the screens. The text scrolls by dragging: the body
/// label shows the lines that fit from the first visible one, so nothing is drawn outside the panel.
/// </summary>
public sealed class TermsPanel : Component
{
    public Label? body;
    public DragArea? grip;
    public UiRect? thumb;
    public string text = "";

    private float _offset;

    /// <summary>The first line shown.</summary>
    public int FirstLine { get; private set; }

    public bool IsOpen => Object.ActiveSelf;

    protected override void OnStart() => grip?.Dragged.AddListener(delta => ScrollBy(delta.Y));

    public void Open()
    {
        Object.SetActive(true);
        _offset = 0;
        Refresh();
    }

    public void Close() => Object.SetActive(false);

    /// <summary>Moves the text up by <paramref name="units"/> canvas units (a drag upwards shows what follows).</summary>
    public void ScrollBy(float units)
    {
        _offset += units;
        Refresh();
    }

    private void Refresh()
    {
        if (body?.Rect is not { } rect) return;
        ITextMeasurer measurer = Scene.Ui.TextMeasurer;
        List<string> lines = TextLayout.BreakLines(text, body.FontSize, rect.Size.X, measurer);
        float lineHeight = measurer.LineHeight(body.FontSize);
        int fits = Math.Max(1, (int)(rect.Size.Y / lineHeight));
        int last = Math.Max(0, lines.Count - fits);
        _offset = Math.Clamp(_offset, 0, last * lineHeight);
        FirstLine = (int)MathF.Round(_offset / lineHeight);
        body.Text = string.Join("\n", lines.Skip(FirstLine).Take(fits));
        if (thumb is null) return;
        // The thumb's length is the visible share and its place the scrolled share of the track.
        float share = lines.Count == 0 ? 1 : Math.Min(1, fits / (float)lines.Count);
        float at = last == 0 ? 0 : FirstLine / (float)last;
        thumb.AnchorMin = new Vector2(0, (1 - share) * (1 - at));
        thumb.AnchorMax = new Vector2(1, (1 - share) * (1 - at) + share);
        thumb.SizeDelta = Vector2.Zero;
        thumb.AnchoredPosition = Vector2.Zero;
    }
}
