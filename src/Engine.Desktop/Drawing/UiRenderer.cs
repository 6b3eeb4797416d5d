/*
 * Walks each active canvas recursively through DrawObject, which draws an object's images and
 * labels, then the built-in slider fill or check mark, then its children, and last a focused
 * field's caret. Opacity and the scroll shift are passed down as arguments, so siblings do not
 * affect each other. Layout is computed in canvas units with Y up; ToScreen and CanvasToScreen
 * turn it into pixels with Y down just before drawing. Text is measured before it is drawn,
 * because measuring is what fills the glyph atlas.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Tarvex.Engine.Desktop.Text;
using Tarvex.Engine.Ui;
using Image = Tarvex.Engine.Ui.Image;
using UiRectangle = Tarvex.Engine.Ui.Rect;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Draws the widget trees: canvases from the lowest sort order up, each tree depth first with children over
/// their parent, the same order hit testing walks backwards.
/// </summary>
internal sealed class UiRenderer
{
    private const float DisabledAlpha = 0.5f;
    private const float PressedShade = 0.8f;
    private static readonly Color32 Accent = new(64, 128, 255);

    private readonly GlyphAtlas _atlas;
    private readonly AtlasTextMeasurer _measurer;
    private readonly TextureCache _textures;

    public UiRenderer(GlyphAtlas atlas, AtlasTextMeasurer measurer, TextureCache textures)
    {
        _atlas = atlas;
        _measurer = measurer;
        _textures = textures;
    }

    public void Draw(Scene scene)
    {
        // Index loops over the read-only lists here and in the other per-frame passes: their foreach would box an
        // enumerator every frame.
        IReadOnlyList<Canvas> canvases = scene.Ui.Canvases;
        // Nothing is sorted here: the order of the list is the drawing order, and a later canvas
        // covers an earlier one.
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].IsActiveAndEnabled) DrawObject(canvases[i].Object, canvases[i], 1f, scene.Time.RealTime);
    }

    /// <param name="shiftX">Canvas units the object's labels are moved left: a scrolled text field's text.</param>
    private void DrawObject(SceneObject obj, Canvas canvas, float alpha, double now, float shiftX = 0)
    {
        // Ends the walk for the whole subtree, not just this object.
        if (!obj.ActiveInHierarchy) return;
        Selectable? selectable = obj.GetComponent<Selectable>();
        // Multiplied into the value handed to the children, so a disabled control inside another
        // disabled one is drawn at 0.25.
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
                    // Only the graphic the control names as its target is darkened; other images
                    // on the object keep their colour.
                    bool pressed = selectable is { IsPressed: true, Interactable: true } && selectable.TargetGraphic == image;
                    DrawImage(image, canvas, alpha, pressed);
                    break;
                case Label label:
                    DrawLabel(label, canvas, alpha, shiftX);
                    break;
            }
        }

        // Comes after the object's own graphics and before its children, so the built-in marks lie
        // over the background and under any child.
        switch (selectable)
        {
            case Slider { IsActiveAndEnabled: true } slider:
                DrawDefaultSliderFill(slider, canvas, alpha);
                break;
            case Toggle { IsActiveAndEnabled: true, Checkmark: null, IsOn: true } toggle:
                DrawDefaultCheckmark(toggle, canvas, alpha);
                break;
        }

        // A text field keeps its text inside its box; a long value scrolls so the caret stays in view.
        bool clip = selectable is TextInput { IsActiveAndEnabled: true } && obj.GetComponent<UiRect>() is not null;
        // Stays in force for the children and the caret, until EndScissorMode below.
        if (clip) BeginClip(obj.GetComponent<UiRect>()!, canvas);
        TextInput? field = selectable as TextInput;
        for (int i = 0; i < obj.ChildCount; i++)
        {
            SceneObject child = obj.GetChild(i);
            // Only the field's own text label takes the field's scroll; other children, such as a
            // placeholder, keep the shift they inherited.
            float childShift = field is not null && field.TextLabel?.Object == child ? field.ScrollX : shiftX;
            DrawObject(child, canvas, alpha, now, childShift);
        }
        // Drawn after the children to lie over the text, and before the clip ends so it cannot
        // leave the box.
        if (field is { IsActiveAndEnabled: true, IsFocused: true }) DrawCaret(field, canvas, alpha, now);
        if (clip) Raylib.EndScissorMode();
    }

    private void DrawImage(Image image, Canvas canvas, float alpha, bool pressed)
    {
        if (image.Rect is not { } rect) return;
        Rectangle dst = ToScreen(rect.CanvasRect, canvas);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        Color32 color = pressed ? image.Color.Darken(PressedShade) : image.Color;
        Color tint = ToColor(color, alpha);
        if (tint.A == 0) return;
        if (image.Texture is { } texture)
        {
            // The whole texture is stretched over the rectangle; the corner radius below applies
            // to untextured images only.
            Texture2D gpu = _textures.Get(texture);
            Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dst, Vector2.Zero, 0, tint);
            return;
        }
        float radius = image.CornerRadius * canvas.Scale;
        float shorter = MathF.Min(dst.Width, dst.Height);
        // Raylib wants roundness as a share of half the shorter side: a radius of 10 on 200 by 40
        // gives 2 * 10 / 40 = 0.5. The cap of 1 gives fully round ends.
        if (radius > 0.5f && shorter > 0)
            Raylib.DrawRectangleRounded(dst, MathF.Min(1f, 2 * radius / shorter), 12, tint);
        else
            Raylib.DrawRectangleRec(dst, tint);
    }

    private void DrawLabel(Label label, Canvas canvas, float alpha, float shiftX)
    {
        if (label.Rect is not { } rect || label.Text.Length == 0) return;
        Color tint = ToColor(label.Color, alpha);
        if (tint.A == 0) return;
        UiRectangle r = rect.CanvasRect;
        IReadOnlyList<string> lines = label.Lines();
        float size = label.FontSize;
        float lineHeight = _measurer.LineHeight(size);
        // The lines are aligned as one block; each following line starts one line height lower,
        // which is a subtraction because Y points up.
        float top = FirstLineTop(label.VerticalAlignment, r, lines.Count * lineHeight);
        for (int i = 0; i < lines.Count; i++)
        {
            // The width is measured for left-aligned lines too, since DrawLine counts on the
            // characters being in the atlas.
            float x = LineStart(label.Alignment, r, _measurer.LineWidth(lines[i], size)) - shiftX;
            DrawLine(lines[i], new Vector2(x, top - i * lineHeight), size, canvas, tint);
        }
    }

    /// <summary>
    /// Draws one line whose box starts at <paramref name="canvasTopLeft"/> (canvas units, Y up). The caller has
    /// measured the line, which put its characters in the atlas.
    /// </summary>
    private void DrawLine(string line, Vector2 canvasTopLeft, float fontSize, Canvas canvas, Color tint)
    {
        float pixels = fontSize * canvas.Scale;
        // Glyphs are stored at BaseSize, so their boxes, offsets and advances are all scaled by
        // this factor to the wanted pixel size.
        float factor = pixels / GlyphAtlas.BaseSize;
        // The glyph box is one font size tall, centred in the taller line box.
        float gap = (_measurer.LineHeight(fontSize) - fontSize) / 2 * canvas.Scale;
        // From here on in screen pixels with Y down, so adding the gap lowers the glyphs. A line
        // height of 24 for size 20 at scale 2 gives a gap of 4.
        Vector2 pen = canvas.CanvasToScreen(canvasTopLeft) + new Vector2(0, gap);
        // Runes, not chars, so a character stored as a surrogate pair is looked up as one glyph.
        foreach (Rune rune in line.EnumerateRunes())
        {
            Glyph glyph = _atlas.Get(rune.Value);
            // Spaces and glyphs without a picture draw nothing but still move the pen.
            if (rune.Value != ' ' && glyph.Source.Width > 0)
            {
                var dst = new Rectangle(pen.X + glyph.Offset.X * factor, pen.Y + glyph.Offset.Y * factor,
                    glyph.Source.Width * factor, glyph.Source.Height * factor);
                Raylib.DrawTexturePro(_atlas.Texture(glyph.Face), glyph.Source, dst, Vector2.Zero, 0, tint);
            }
            pen.X += glyph.Advance * factor;
        }
    }

    private void DrawCaret(TextInput input, Canvas canvas, float alpha, double now)
    {
        // On for half a second, off for half a second.
        if ((long)(now * 2) % 2 == 1) return;
        if (input.TextLabel is not { } label || label.Rect is not { } rect) return;
        UiRectangle r = rect.CanvasRect;
        string display = input.DisplayText;
        // Keeps the slice below within the text if the caret position lies past its end.
        int before = Math.Min(input.DisplayCaretPosition, display.Length);
        float size = label.FontSize;
        float lineHeight = _measurer.LineHeight(size);
        // Line start plus the width of the text before the caret, less the scroll: 100 + 40 - 15
        // puts it at 125. The label is drawn with the same scroll, so the two stay together.
        float x = LineStart(label.Alignment, r, _measurer.LineWidth(display, size)) + _measurer.LineWidth(display.AsSpan(0, before), size) - input.ScrollX;
        float top = FirstLineTop(label.VerticalAlignment, r, lineHeight);
        // The rectangle starts at its lower edge. With top 100, line height 24 and size 20 it runs
        // from 78 to 98, centred in the line like the glyphs. It is 3 units wide up to size 36 and
        // grows from there.
        var caret = new UiRectangle(x, top - lineHeight + (lineHeight - size) / 2, MathF.Max(3, size / 12), size);
        Raylib.DrawRectangleRec(ToScreen(caret, canvas), ToColor(label.Color, alpha));
    }

    private static void DrawDefaultSliderFill(Slider slider, Canvas canvas, float alpha)
    {
        // A fill with its own graphic is drawn as part of the tree.
        if (slider.Fill is { } fill && fill.Object.GetComponent<Graphic>() is not null) return;
        if (slider.Rect is not { } rect) return;
        UiRectangle r = rect.CanvasRect;
        // Grows from the left edge: a value of 0.25 on a width of 200 fills 50 units.
        var filled = new UiRectangle(r.X, r.Y, r.Width * slider.NormalizedValue, r.Height);
        Raylib.DrawRectangleRec(ToScreen(filled, canvas), ToColor(Accent, alpha));
    }

    private static void DrawDefaultCheckmark(Toggle toggle, Canvas canvas, float alpha)
    {
        if (toggle.Rect is not { } rect) return;
        UiRectangle r = rect.CanvasRect;
        // A fifth of the shorter side on all four sides: a 40 by 20 toggle has an inset of 4 and a
        // mark of 32 by 12.
        float inset = MathF.Min(r.Width, r.Height) * 0.2f;
        var mark = new UiRectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
        Raylib.DrawRectangleRec(ToScreen(mark, canvas), ToColor(Accent, alpha));
    }

    private static void BeginClip(UiRect rect, Canvas canvas)
    {
        Rectangle s = ToScreen(rect.CanvasRect, canvas);
        // Scissor takes whole pixels. The start is rounded down and the size up, so 10.6 with
        // width 20.2 becomes 10 with width 21.
        Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
    }

    /// <summary>
    /// Returns the upper edge of the text block. In a rectangle from 0 to 100, a block 40 high
    /// starts at 100 for top, 40 for bottom and 70 otherwise.
    /// </summary>
    private static float FirstLineTop(VerticalAlignment alignment, UiRectangle r, float textHeight) => alignment switch
    {
        VerticalAlignment.Top => r.YMax,
        VerticalAlignment.Bottom => r.Y + textHeight,
        _ => r.Center.Y + textHeight / 2,
    };

    /// <summary>
    /// Text wider than the rectangle is not held back: 140 units in a width of 100 start 20 left of
    /// it when centred and 40 left when right-aligned.
    /// </summary>
    private static float LineStart(HorizontalAlignment alignment, UiRectangle r, float width) => alignment switch
    {
        HorizontalAlignment.Center => r.X + (r.Width - width) / 2,
        HorizontalAlignment.Right => r.XMax - width,
        _ => r.X,
    };

    /// <summary>A canvas rectangle (Y up) as a screen rectangle (Y down).</summary>
    internal static Rectangle ToScreen(UiRectangle r, Canvas canvas)
    {
        // The upper edge is YMax on the canvas, and Raylib places rectangles by their upper left
        // corner.
        Vector2 topLeft = canvas.CanvasToScreen(new Vector2(r.X, r.YMax));
        float scale = canvas.Scale;
        return new Rectangle(topLeft.X, topLeft.Y, r.Width * scale, r.Height * scale);
    }

    /// <summary>
    /// Alpha is clamped first so the cast to byte cannot overflow. At 0.5, 255 becomes 128, while 1
    /// rounds to 0 and the callers that test for zero skip the drawing.
    /// </summary>
    internal static Color ToColor(Color32 c, float alpha) => new(c.R, c.G, c.B, (byte)MathF.Round(c.A * Math.Clamp(alpha, 0, 1)));
}
