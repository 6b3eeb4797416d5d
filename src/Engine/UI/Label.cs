using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>Text in a widget's rectangle: size, colour, alignment and optional wrapping. Plain text; "\n" breaks lines.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public HorizontalAlignment Alignment { get; set; } = HorizontalAlignment.Left;

    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Wrap at the rectangle's width instead of running past it.</summary>
    public bool Wrap { get; set; }

    /// <summary>Lines as drawn in the current rectangle.</summary>
    public List<string> Lines() =>
        TextLayout.BreakLines(_text, FontSize, Wrap ? Rect?.Size.X : null, Scene.Ui.TextMeasurer);

    /// <summary>The size the text needs; with <paramref name="maxWidth"/> it wraps at that width.</summary>
    public Vector2 PreferredSize(float? maxWidth = null) =>
        TextLayout.Measure(_text, FontSize, maxWidth, Scene.Ui.TextMeasurer);
}
