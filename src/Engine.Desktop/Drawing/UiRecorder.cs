using System.Numerics;
using Tarvex.Engine.Ui;
using Image = Tarvex.Engine.Ui.Image;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Turns the widget trees into a frame's <see cref="DrawList"/>: canvases from the lowest sort order up, each tree
/// depth first with children over their parent, the same order hit testing walks backwards. Everything a widget's
/// look depends on is read here and lands in a command, so the list says all there is to draw.
/// </summary>
internal sealed class UiRecorder
{
    private const float DisabledAlpha = 0.5f;
    private const float PressedShade = 0.8f;
    private static readonly Color32 Accent = new(64, 128, 255);

    private readonly ITextMeasurer _measurer;

    /// <param name="measurer">The window font's measures, the same the layout used.</param>
    public UiRecorder(ITextMeasurer measurer) => _measurer = measurer;

    /// <summary>Records the scene's widgets, then the bars beside the canvases in <paramref name="background"/>.</summary>
    public void Record(Scene scene, DrawList into, Color32 background)
    {
        // Index loops over the read-only lists here and in the other per-frame passes: their foreach would box an
        // enumerator every frame.
        IReadOnlyList<Canvas> canvases = scene.Ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) RecordObject(into, canvases[i].Object, canvases[i], 1f, scene.Time.RealTime);
        RecordBars(scene.Ui, into, background);
    }

    /// <param name="shiftX">Canvas units the object's labels are moved left: a scrolled text field's text.</param>
    private void RecordObject(DrawList into, SceneObject obj, Canvas canvas, float alpha, double now, float shiftX = 0)
    {
        if (!obj.ActiveInHierarchy) return;
        Selectable? selectable = obj.GetComponent<Selectable>();
        if (selectable is { IsActiveAndEnabled: true, Interactable: false }) alpha *= DisabledAlpha;

        // By index: enumerating the read-only list would allocate for every object drawn, every frame.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case Image image:
                    bool pressed = selectable is { IsPressed: true, Interactable: true } && selectable.TargetGraphic == image;
                    RecordImage(into, image, canvas, alpha, pressed);
                    break;
                case Label label:
                    RecordLabel(into, label, canvas, alpha, shiftX);
                    break;
            }
        }

        switch (selectable)
        {
            case Slider { IsActiveAndEnabled: true } slider:
                RecordDefaultSliderFill(into, slider, canvas, alpha);
                break;
            case Toggle { IsActiveAndEnabled: true, Checkmark: null, IsOn: true } toggle:
                RecordDefaultCheckmark(into, toggle, canvas, alpha);
                break;
        }

        // A text field keeps its text inside its box; a long value scrolls so the caret stays in view.
        UiRect? clip = selectable is TextInput { IsActiveAndEnabled: true } ? obj.GetComponent<UiRect>() : null;
        if (clip is not null) RecordClip(into, clip, canvas);
        TextInput? field = selectable as TextInput;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            SceneObject child = obj.GetChild(i);
            float childShift = field is not null && field.TextLabel?.Object == child ? field.ScrollX : shiftX;
            RecordObject(into, child, canvas, alpha, now, childShift);
        }
        if (field is { IsActiveAndEnabled: true, IsFocused: true }) RecordCaret(into, field, canvas, alpha, now);
        if (clip is not null) into.ClipEnd();
    }

    private static void RecordImage(DrawList into, Image image, Canvas canvas, float alpha, bool pressed)
    {
        if (image.Rect is not { } rect) return;
        ScreenBox dst = ToScreen(rect.CanvasRect, canvas);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Color32 tint = WithAlpha(pressed ? image.Color.Darken(PressedShade) : image.Color, alpha);
        if (tint.A == 0) return;
        if (image.Texture is { } texture)
        {
            into.Picture(texture, dst.X, dst.Y, dst.Width, dst.Height, tint);
            return;
        }
        float radius = image.CornerRadius * canvas.Scale;
        float shorter = MathF.Min(dst.Width, dst.Height);
        if (radius > 0.5f && shorter > 0)
            into.RoundedFill(dst.X, dst.Y, dst.Width, dst.Height, MathF.Min(1f, 2 * radius / shorter), tint);
        else
            into.Fill(dst.X, dst.Y, dst.Width, dst.Height, tint);
    }

    private void RecordLabel(DrawList into, Label label, Canvas canvas, float alpha, float shiftX)
    {
        if (label.Rect is not { } rect || label.Text.Length == 0) return;
        Color32 tint = WithAlpha(label.Color, alpha);
        if (tint.A == 0) return;
        Rect r = rect.CanvasRect;
        IReadOnlyList<string> lines = label.Lines();
        float size = label.FontSize;
        float lineHeight = _measurer.LineHeight(size);
        float top = FirstLineTop(label.VerticalAlignment, r, lines.Count * lineHeight);
        // The glyph box is one font size tall, centred in the taller line box.
        float gap = (lineHeight - size) / 2 * canvas.Scale;
        float pixels = size * canvas.Scale;
        for (int i = 0; i < lines.Count; i++)
        {
            float x = LineStart(label.Alignment, r, _measurer.LineWidth(lines[i], size)) - shiftX;
            Vector2 pen = canvas.CanvasToScreen(new Vector2(x, top - i * lineHeight));
            into.Text(lines[i], pen.X, pen.Y + gap, pixels, tint);
        }
    }

    private void RecordCaret(DrawList into, TextInput input, Canvas canvas, float alpha, double now)
    {
        // On for half a second, off for half a second.
        if ((long)(now * 2) % 2 == 1) return;
        if (input.TextLabel is not { } label || label.Rect is not { } rect) return;
        Rect r = rect.CanvasRect;
        string display = input.DisplayText;
        int before = Math.Min(input.DisplayCaretPosition, display.Length);
        float size = label.FontSize;
        float lineHeight = _measurer.LineHeight(size);
        float x = LineStart(label.Alignment, r, _measurer.LineWidth(display, size)) + _measurer.LineWidth(display.AsSpan(0, before), size) - input.ScrollX;
        float top = FirstLineTop(label.VerticalAlignment, r, lineHeight);
        var caret = new Rect(x, top - lineHeight + (lineHeight - size) / 2, MathF.Max(3, size / 12), size);
        ScreenBox s = ToScreen(caret, canvas);
        into.Fill(s.X, s.Y, s.Width, s.Height, WithAlpha(label.Color, alpha));
    }

    private static void RecordDefaultSliderFill(DrawList into, Slider slider, Canvas canvas, float alpha)
    {
        // A fill with its own graphic is drawn as part of the tree.
        if (slider.Fill is { } fill && fill.Object.GetComponent<Graphic>() is not null) return;
        if (slider.Rect is not { } rect) return;
        Rect r = rect.CanvasRect;
        ScreenBox s = ToScreen(new Rect(r.X, r.Y, r.Width * slider.NormalizedValue, r.Height), canvas);
        into.Fill(s.X, s.Y, s.Width, s.Height, WithAlpha(Accent, alpha));
    }

    private static void RecordDefaultCheckmark(DrawList into, Toggle toggle, Canvas canvas, float alpha)
    {
        if (toggle.Rect is not { } rect) return;
        Rect r = rect.CanvasRect;
        float inset = MathF.Min(r.Width, r.Height) * 0.2f;
        ScreenBox s = ToScreen(new Rect(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset), canvas);
        into.Fill(s.X, s.Y, s.Width, s.Height, WithAlpha(Accent, alpha));
    }

    private static void RecordClip(DrawList into, UiRect rect, Canvas canvas)
    {
        ScreenBox s = ToScreen(rect.CanvasRect, canvas);
        into.ClipBegin((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    /// <summary>
    /// Covers what lies beside the phone-shaped canvases of a wide window, so a widget placed past the canvas's
    /// edge (a panel waiting to slide in) stays hidden there as it would on the phone.
    /// </summary>
    private static void RecordBars(UiSystem ui, DrawList into, Color32 background)
    {
        IReadOnlyList<Canvas> canvases = ui.Canvases;
        if (canvases.Count == 0) return;
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < canvases.Count; i++)
        {
            Rect area = canvases[i].ScreenArea;
            left = MathF.Min(left, area.X);
            right = MathF.Max(right, area.XMax);
        }
        int width = (int)ui.ScreenSize.X, height = (int)ui.ScreenSize.Y;
        int barLeft = (int)MathF.Floor(left), barRight = (int)MathF.Ceiling(right);
        if (barLeft > 0) into.Fill(0, 0, barLeft, height, background);
        if (barRight < width) into.Fill(barRight, 0, width - barRight, height, background);
    }

    private static float FirstLineTop(VerticalAlignment alignment, Rect r, float textHeight) => alignment switch
    {
        VerticalAlignment.Top => r.YMax,
        VerticalAlignment.Bottom => r.Y + textHeight,
        _ => r.Center.Y + textHeight / 2,
    };

    private static float LineStart(HorizontalAlignment alignment, Rect r, float width) => alignment switch
    {
        HorizontalAlignment.Center => r.X + (r.Width - width) / 2,
        HorizontalAlignment.Right => r.XMax - width,
        _ => r.X,
    };

    private readonly record struct ScreenBox(float X, float Y, float Width, float Height);

    /// <summary>A canvas rectangle (Y up) as a screen rectangle (Y down).</summary>
    private static ScreenBox ToScreen(Rect r, Canvas canvas)
    {
        Vector2 topLeft = canvas.CanvasToScreen(new Vector2(r.X, r.YMax));
        float scale = canvas.Scale;
        return new ScreenBox(topLeft.X, topLeft.Y, r.Width * scale, r.Height * scale);
    }

    internal static Color32 WithAlpha(Color32 c, float alpha) => c with { A = (byte)MathF.Round(c.A * Math.Clamp(alpha, 0, 1)) };
}
