using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>Text in a widget's rectangle: size, colour, alignment and optional wrapping. Plain text; "\n" breaks lines.</summary>
public sealed class Label : Graphic
{
    private string _text = "";

    // The window draws every label every frame; break its text again only when something it depends on changed.
    private List<string>? _lines;
    private string? _linesText;
    private float _linesFontSize;
    private float? _linesWidth;
    private ITextMeasurer? _linesMeasurer;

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
    public IReadOnlyList<string> Lines()
    {
        float? width = Wrap ? Rect?.Size.X : null;
        ITextMeasurer measurer = Scene.Ui.TextMeasurer;
        if (_lines is null || !ReferenceEquals(_linesText, _text) || _linesFontSize != FontSize || _linesWidth != width || _linesMeasurer != measurer)
        {
            _lines = TextLayout.BreakLines(_text, FontSize, width, measurer);
            _linesText = _text;
            _linesFontSize = FontSize;
            _linesWidth = width;
            _linesMeasurer = measurer;
        }
        return _lines;
    }

    /// <summary>The size the text needs; with <paramref name="maxWidth"/> it wraps at that width.</summary>
    public Vector2 PreferredSize(float? maxWidth = null) =>
        TextLayout.Measure(_text, FontSize, maxWidth, Scene.Ui.TextMeasurer);
}
