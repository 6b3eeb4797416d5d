using System.Numerics;
using Tarvex.App.Accounts;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The composite controls the sign-in screens share: the agreement row, the eye toggle, the get-code button.</summary>
public static class SignInWidgets
{
    public const string AgreePrefix = "我已阅读并同意";
    public const string TermsLink = "《用户协议与隐私政策》";

    /// <summary>A round check box and the terms sentence; the title of the terms opens them.</summary>
    public static Toggle AgreementRow(Scene scene, SceneObject parent, float top, TermsPanel terms)
    {
        SceneObject row = scene.CreateObject("Agreement", parent);
        TopRect(row, top, new Vector2(ColumnWidth, 90));

        SceneObject box = scene.CreateObject("Agree_Toggle", row);
        box.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 64), new Vector2(0, 0.5f));
        var ring = box.AddComponent<Image>();
        ring.Color = Muted;
        ring.CornerRadius = 32;
        Shape(scene, box, "Hole", Vector2.Zero, new Vector2(52, 52), Page, 26);
        var toggle = box.AddComponent<Toggle>();
        Image check = Shape(scene, box, "Checkmark", Vector2.Zero, new Vector2(64, 64), Accent, 32);
        Shape(scene, check.Object, "Dot", Vector2.Zero, new Vector2(24, 24), Color32.White, 12);
        toggle.Checkmark = check;
        toggle.SetIsOnWithoutNotify(false);

        // The window's measurer is in place before the scene is built, so the link can follow the sentence exactly.
        ITextMeasurer measurer = scene.Ui.TextMeasurer;
        float textX = 64 + 20;
        float prefixWidth = measurer.LineWidth(AgreePrefix, SmallSize);
        Label prefix = RowText(scene, row, "Prefix", AgreePrefix, textX, prefixWidth + 8, Muted);
        prefix.RaycastTarget = false;
        Label link = RowText(scene, row, "Terms_Link", TermsLink, textX + prefixWidth + 4, measurer.LineWidth(TermsLink, SmallSize) + 16, Accent);
        link.RaycastTarget = true;
        link.Object.AddComponent<Button>().OnClick.AddListener(terms.Open);
        return toggle;
    }

    private static Label RowText(Scene scene, SceneObject row, string name, string text, float x, float width, Color32 color)
    {
        SceneObject obj = scene.CreateObject(name, row);
        obj.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 90), new Vector2(0, 0.5f));
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = SmallSize;
        label.Color = color;
        return label;
    }

    /// <summary>
    /// The eye at the right end of a password field, drawn from rounded shapes: an open eye while the text is masked
    /// (the toggle on), a closed eye with lashes while it is plain.
    /// </summary>
    public static ShowPassword EyeToggle(Scene scene, TextInput field)
    {
        SceneObject obj = scene.CreateObject("ShowPassword", field.Object);
        obj.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(120, 120), new Vector2(1, 0.5f));
        var hit = obj.AddComponent<Image>();
        hit.Color = Color32.Clear;
        SceneObject icons = scene.CreateObject("Icons", obj);
        icons.AddComponent<UiRect>().Stretch();

        SceneObject open = scene.CreateObject("Masked", icons);
        open.AddComponent<UiRect>().Stretch();
        // The toggle's checkmark: an invisible graphic, so the toggle shows this icon while on and draws no box of its own.
        var openMark = open.AddComponent<Image>();
        openMark.Color = Color32.Clear;
        openMark.RaycastTarget = false;
        Shape(scene, open, "Lid", Vector2.Zero, new Vector2(76, 44), Muted, 22);
        Shape(scene, open, "White", Vector2.Zero, new Vector2(64, 32), FieldFill, 16);
        Shape(scene, open, "Iris", Vector2.Zero, new Vector2(26, 26), Muted, 13);

        SceneObject closed = scene.CreateObject("Plain", icons);
        closed.AddComponent<UiRect>().Stretch();
        Shape(scene, closed, "Lid", new Vector2(0, 4), new Vector2(76, 8), Muted, 4);
        for (int i = -1; i <= 1; i++)
            Shape(scene, closed, "Lash" + (i + 1), new Vector2(i * 24, -10), new Vector2(7, 18), Muted, 3);

        var toggle = obj.AddComponent<Toggle>();
        toggle.Checkmark = openMark;
        toggle.SetIsOnWithoutNotify(true);
        var eye = obj.AddComponent<ShowPassword>();
        eye.toggle = toggle;
        eye.input = field;
        closed.SetActive(false);
        toggle.ValueChanged.AddListener(eye.ToggleClick);
        return eye;
    }

    /// <summary>The get-code button inside a code field's right end, and the countdown shown in its place.</summary>
    public static TimerCtrl CodeButton(Scene scene, SceneObject screen, TextInput field, out Button button)
    {
        SceneObject obj = scene.CreateObject("GetVerifiCode_Btn", field.Object);
        obj.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 110), new Vector2(1, 0.5f));
        var fill = obj.AddComponent<Image>();
        fill.Color = Card;
        fill.CornerRadius = 55;
        var label = obj.AddComponent<Label>();
        label.Text = "获取验证码";
        label.FontSize = SmallSize;
        label.Color = Accent;
        label.Alignment = HorizontalAlignment.Center;
        button = obj.AddComponent<Button>();

        SceneObject counter = scene.CreateObject("Timer", field.Object);
        counter.AddComponent<UiRect>().Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(300, 110), new Vector2(1, 0.5f));
        var count = counter.AddComponent<Label>();
        count.FontSize = SmallSize;
        count.Color = Muted;
        count.Alignment = HorizontalAlignment.Center;
        counter.SetActive(false);

        var timer = screen.AddComponent<TimerCtrl>();
        timer.getVerifiCode_Btn = button;
        timer.timerText = count;
        return timer;
    }
}
