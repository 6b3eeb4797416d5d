using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>
/// Sizes a widget to its content: to its own label's text, or, without a label, to its largest child plus padding.
/// Applied by <see cref="Layout.Rebuild"/> and before every drawn frame.
/// </summary>
public sealed class ContentFit : Component
{
    public bool FitWidth { get; set; } = true;
    public bool FitHeight { get; set; } = true;

    /// <summary>Space added left and right, and top and bottom, around the content.</summary>
    public Vector2 Padding { get; set; }

    /// <summary>A label wraps at this width instead of growing past it.</summary>
    public float? MaxWidth { get; set; }

    // Measuring text breaks it into lines; remember the last answer so an unchanged label costs nothing per frame.
    private string? _measuredText;
    private float _measuredFontSize;
    private float? _measuredWrap;
    private ITextMeasurer? _measuredWith;
    private Vector2 _measuredSize;

    internal void Apply()
    {
        if (Object.GetComponent<UiRect>() is not { } rect) return;
        Vector2 content;
        if (Object.GetComponent<Label>() is { } label)
        {
            float? wrapAt = MaxWidth is { } max ? max - 2 * Padding.X : null;
            content = MeasureLabel(label, wrapAt);
        }
        else
        {
            content = Vector2.Zero;
            for (int i = 0; i < Object.ChildCount; i++)
            {
                SceneObject child = Object.GetChild(i);
                if (!child.ActiveSelf || child.GetComponent<UiRect>() is not { } childRect) continue;
                content = Vector2.Max(content, childRect.Size);
            }
        }
        Vector2 size = content + 2 * Padding;
        if (FitWidth) rect.SetWidth(size.X);
        if (FitHeight) rect.SetHeight(size.Y);
    }

    private Vector2 MeasureLabel(Label label, float? wrapAt)
    {
        ITextMeasurer measurer = Scene.Ui.TextMeasurer;
        if (!ReferenceEquals(label.Text, _measuredText) || label.FontSize != _measuredFontSize || wrapAt != _measuredWrap || measurer != _measuredWith)
        {
            _measuredSize = label.PreferredSize(wrapAt);
            _measuredText = label.Text;
            _measuredFontSize = label.FontSize;
            _measuredWrap = wrapAt;
            _measuredWith = measurer;
        }
        return _measuredSize;
    }
}

/// <summary>Runs the size fitting of a widget tree now, children before parents, so sizes are right within the frame.</summary>
public static class Layout
{
    public static void Rebuild(UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Rebuild(rect.Object);
    }

    internal static void Rebuild(SceneObject obj)
    {
        for (int i = 0; i < obj.ChildCount; i++) Rebuild(obj.GetChild(i));
        obj.GetComponent<ContentFit>()?.Apply();
    }
}
