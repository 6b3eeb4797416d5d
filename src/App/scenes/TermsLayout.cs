/*
 * Builds the terms panel the sign-in screens open, and returns it hidden. Build creates the whole
 * object tree first: a full-screen scrim, a card on it, then the title, the text body, a scroll
 * track with its thumb, and the close button. It then adds a TermsPanel to the scrim object and
 * hands it the parts it works on. SignInWidgets.AgreementRow takes that panel and hooks its Open
 * to the terms link.
 */
using System.Numerics;
using Tarvex.App.Accounts;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The terms panel: a card over a dimmed screen, its text scrolled by dragging, closed by its button.</summary>
public static class TermsLayout
{
    public const string Title = "用户协议与隐私政策";

    /// <summary>
    /// A raw string drops the indentation of its closing quotes from each line, so the text starts
    /// at the left edge. Text indented less than those quotes does not compile.
    /// </summary>
    public const string Terms = """
        欢迎使用 Tarvex。本协议是您与 Tarvex 运营方之间关于使用本应用及相关服务的约定。请您在登录前仔细阅读。

        一、账号
        1. 您可以使用手机号和密码登录，也可以使用手机号和短信验证码登录。
        2. 请妥善保管您的密码和验证码，不要告诉他人。因您泄露密码或验证码造成的损失由您自行承担。
        3. 忘记密码时，可以通过"忘记密码"用短信验证码设置新密码。

        二、相机与位置
        1. 扫描设备二维码和 AR 识别需要使用相机。相机画面只在本机处理，不会上传。
        2. 您可以拒绝相机权限；拒绝后登录页面仍可使用，但无法打开活动页面。

        三、个人信息
        1. 我们只收集提供服务所必需的信息：手机号、登录时间和您在活动中的进度。
        2. 登录凭证在本机加密保存，退出登录时会删除本机保存的全部偏好设置。
        3. 未经您同意，我们不会向第三方提供您的个人信息，法律法规另有规定的除外。

        四、内容
        1. 活动中的视频、模型和图片受著作权保护，仅供您在活动现场体验使用。
        2. 请勿在活动现场做出危及自身或他人安全的行为。

        五、其他
        1. 我们可能会更新本协议，更新后将在应用内提示。
        2. 如有疑问，请联系现场工作人员。
        """;

    public static TermsPanel Build(Scene scene, SceneObject root)
    {
        SceneObject panel = scene.CreateObject("Terms", root);
        panel.AddComponent<UiRect>().Stretch();
        // The scrim takes every click, so nothing under the panel reacts while it is open.
        panel.AddComponent<Image>().Color = Scrim;

        SceneObject card = scene.CreateObject("Card", panel);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ColumnWidth + 60, 1700));
        var fill = card.AddComponent<Image>();
        fill.Color = Card;
        fill.CornerRadius = 48;

        Text(scene, card, "Title", Title, 70, 64, Ink, HorizontalAlignment.Center);

        SceneObject bodyObj = scene.CreateObject("Body", card);
        TopRect(bodyObj, 200, new Vector2(ColumnWidth - 100, 1220), -10);
        var body = bodyObj.AddComponent<Label>();
        body.FontSize = SmallSize;
        body.Color = Ink;
        body.VerticalAlignment = VerticalAlignment.Top;
        // The text itself must take the pointer, because the DragArea that scrolls it sits on the
        // same object.
        body.RaycastTarget = true;
        var grip = bodyObj.AddComponent<DragArea>();

        SceneObject track = scene.CreateObject("Track", card);
        // Same top and height as the body, 200 and 1220, so the track runs beside the text; change
        // both together.
        TopRect(track, 200, new Vector2(10, 1220), (ColumnWidth - 20) / 2);
        var trackFill = track.AddComponent<Image>();
        trackFill.Color = FieldFill;
        trackFill.CornerRadius = 5;
        trackFill.RaycastTarget = false;
        SceneObject thumbObj = scene.CreateObject("Thumb", track);
        UiRect thumb = thumbObj.AddComponent<UiRect>();
        var thumbFill = thumbObj.AddComponent<Image>();
        thumbFill.Color = Muted;
        thumbFill.CornerRadius = 5;
        thumbFill.RaycastTarget = false;

        SceneObject closeObj = scene.CreateObject("Close_Btn", card);
        // Leaves 60 units under the button in the 1700-high card. The body ends at 200 + 1220 =
        // 1420, so a ButtonHeight over 220 would make the button overlap the text.
        TopRect(closeObj, 1700 - 60 - ButtonHeight, new Vector2(ColumnWidth - 100, ButtonHeight));
        var closeFill = closeObj.AddComponent<Image>();
        closeFill.Color = Accent;
        closeFill.CornerRadius = ButtonHeight / 2;
        Text(scene, closeObj, "Label", "我知道了", 0, 54, Color32.White, HorizontalAlignment.Center, height: ButtonHeight);

        var terms = panel.AddComponent<TermsPanel>();
        terms.body = body;
        terms.grip = grip;
        terms.thumb = thumb;
        // The body label gets no text here; the panel receives it along with the label.
        terms.text = Terms;
        closeObj.AddComponent<Button>().OnClick.AddListener(terms.Close);
        panel.SetActive(false);
        return terms;
    }
}
