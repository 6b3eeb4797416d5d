using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scenes;

/// <summary>
/// The one look of every native screen: a light page, a calm blue for actions, soft grey fields, pill buttons, and
/// the same column, spacing and text sizes everywhere. Layouts are in canvas units of the 1125 x 2436 canvas.
/// </summary>
public static class SignInStyle
{
    public static readonly Color32 Page = new(247, 248, 250);
    public static readonly Color32 Card = Color32.White;
    public static readonly Color32 Accent = new(47, 108, 178);
    public static readonly Color32 Ink = new(31, 36, 43);
    public static readonly Color32 Muted = new(120, 128, 140);
    public static readonly Color32 FieldFill = new(236, 239, 244);
    public static readonly Color32 Scrim = new(15, 20, 28, 150);

    public const float ColumnWidth = 933;
    public const float FieldHeight = 150;
    public const float FieldRadius = 32;
    public const float ButtonHeight = 150;
    public const float Gap = 48;

    public const float TitleSize = 88;
    public const float BodySize = 50;
    public const float SmallSize = 40;

    /// <summary>A full-screen page with its own opaque background, hidden unless <paramref name="active"/>.</summary>
    public static SceneObject Screen(Scene scene, SceneObject parent, string name, bool active)
    {
        SceneObject screen = scene.CreateObject(name, parent);
        screen.AddComponent<UiRect>().Stretch();
        // Opaque and a raycast target: the web view under the screens (after a logout) gets neither paint nor clicks.
        screen.AddComponent<Image>().Color = Page;
        screen.SetActive(active);
        return screen;
    }

    /// <summary>A rectangle hanging from the top centre of its parent, <paramref name="top"/> units down.</summary>
    public static UiRect TopRect(SceneObject obj, float top, Vector2 size, float x = 0) =>
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(x, -top), size, new Vector2(0.5f, 1));

    public static Label Text(Scene scene, SceneObject parent, string name, string text, float top, float size, Color32 color,
        HorizontalAlignment alignment = HorizontalAlignment.Left, float width = ColumnWidth, float height = 0, float x = 0)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        TopRect(obj, top, new Vector2(width, height > 0 ? height : size * 1.4f), x);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Wrap = true;
        return label;
    }

    public static Label Title(Scene scene, SceneObject parent, string text, float top) =>
        Text(scene, parent, "Title", text, top, TitleSize, Ink);

    /// <summary>A rounded grey field with a placeholder; <paramref name="rightInset"/> leaves room for a control inside it.</summary>
    public static TextInput Field(Scene scene, SceneObject parent, string name, string placeholder, float top,
        bool password = false, float width = ColumnWidth, float x = 0, float rightInset = 0)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        TopRect(obj, top, new Vector2(width, FieldHeight), x);
        var fill = obj.AddComponent<Image>();
        fill.Color = FieldFill;
        fill.CornerRadius = FieldRadius;
        var input = obj.AddComponent<TextInput>();
        input.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        input.Placeholder = FieldLabel(scene, obj, "Placeholder", placeholder, Muted, rightInset);
        input.TextLabel = FieldLabel(scene, obj, "Text", "", Ink, rightInset);
        return input;
    }

    /// <summary>
    /// A phone number field. Spaces never go in: people paste numbers as "138 0000 0001", and the number they mean
    /// is the digits.
    /// </summary>
    public static TextInput PhoneField(Scene scene, SceneObject parent, string name, float top)
    {
        TextInput input = Field(scene, parent, name, "请输入手机号", top);
        input.CharacterFilter = c => !char.IsWhiteSpace(c);
        return input;
    }

    private static Label FieldLabel(Scene scene, SceneObject field, string name, string text, Color32 color, float rightInset)
    {
        SceneObject obj = scene.CreateObject(name, field);
        var rect = obj.AddComponent<UiRect>().Stretch();
        rect.SizeDelta = new Vector2(-96 - rightInset, 0);
        rect.AnchoredPosition = new Vector2(-rightInset / 2, 0);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = BodySize;
        label.Color = color;
        return label;
    }

    /// <summary>The screen's main action: a full-width blue pill, its label on its own object.</summary>
    public static Button PrimaryButton(Scene scene, SceneObject parent, string name, string text, float top, bool interactable)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        TopRect(obj, top, new Vector2(ColumnWidth, ButtonHeight));
        var fill = obj.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = ButtonHeight / 2;
        Text(scene, obj, "Label", text, 0, 54, Color32.White, HorizontalAlignment.Center, height: ButtonHeight)
            .VerticalAlignment = VerticalAlignment.Middle;
        var button = obj.AddComponent<Button>();
        button.Interactable = interactable;
        return button;
    }

    /// <summary>A text in the accent colour that acts as a button.</summary>
    public static Button Link(Scene scene, SceneObject parent, string name, string text, float top, HorizontalAlignment alignment, float width = 440, float x = 0)
    {
        Label label = Text(scene, parent, name, text, top, SmallSize + 4, Accent, alignment, width, 100, x);
        label.RaycastTarget = true;
        return label.Object.AddComponent<Button>();
    }

    /// <summary>The back control of a recovery step: a chevron in a soft circle at the top left.</summary>
    public static Button BackButton(Scene scene, SceneObject parent)
    {
        SceneObject obj = scene.CreateObject("Back_Btn", parent);
        // On the column's left edge, so it stays with the screen's content in a wide window.
        TopRect(obj, 120, new Vector2(120, 120), -ColumnWidth / 2 + 60 - 24);
        var circle = obj.AddComponent<Image>();
        circle.Color = FieldFill;
        circle.CornerRadius = 60;
        Label chevron = Text(scene, obj, "Icon", "‹", 0, 96, Ink, HorizontalAlignment.Center, 120, 120);
        chevron.VerticalAlignment = VerticalAlignment.Middle;
        chevron.Rect!.AnchoredPosition = new Vector2(-4, 8);
        return obj.AddComponent<Button>();
    }

    /// <summary>A small filled shape for drawn icons.</summary>
    public static Image Shape(Scene scene, SceneObject parent, string name, Vector2 center, Vector2 size, Color32 color, float radius)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), center, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }
}
