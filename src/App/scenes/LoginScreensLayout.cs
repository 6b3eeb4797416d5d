/*
 * Fills the password and SMS sign-in screens, whose objects already exist in the SignInScreens
 * record, so each can link to the other before both are filled. Each builder stacks header,
 * fields, agreement row, button and links down one column, then adds a controller and assigns the
 * widgets to its fields. The navigator gets the submit button and the field to clear last, once
 * both exist. RecoveryLayout reuses the header.
 */
using System.Numerics;
using Tarvex.App.Accounts;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The two sign-in screens: password and SMS code, each linking to the other; the password one also to recovery.</summary>
public static class LoginScreensLayout
{
    public const float HeaderTop = 400;
    /// <summary>
    /// Must stay below the subtitle, which ends near 601 (539.2 plus a line of 61.6).
    /// </summary>
    private const float FirstField = 700;
    /// <summary>
    /// 150 + 48 = 198 from one field's top to the next, which puts the agreement row at 1096, the
    /// button at 1226 and the links at 1424.
    /// </summary>
    private const float Row = FieldHeight + Gap;
    /// <summary>
    /// Offset that sets a 440-wide link flush with the column edge: (933 - 440) / 2 = 246.5, so the
    /// left link runs from -466.5 to -26.5. The 440 repeats Link's default width, so change both
    /// together.
    /// </summary>
    private const float LinkX = (ColumnWidth - 440) / 2;

    public static PassWordLoginCtrl BuildPassword(Scene scene, SignInScreens screens)
    {
        SceneObject screen = screens.Password;
        Header(scene, screen, "密码登录", "欢迎使用 Tarvex，请登录");
        TextInput phone = PhoneField(scene, screen, "PhoneNumber_Input", FirstField);
        // With FieldLabel's own 48 margin, the inset of 130 ends the text 178 from the right edge,
        // clear of the eye control, which reaches 144 in.
        TextInput password = Field(scene, screen, "Password_Input", "请输入密码", FirstField + Row, password: true, rightInset: 130);
        SignInWidgets.EyeToggle(scene, password);
        Toggle agree = SignInWidgets.AgreementRow(scene, screen, FirstField + 2 * Row, screens.Terms);
        Button login = PrimaryButton(scene, screen, "Login_Btn", "登录", FirstField + 2 * Row + 130, interactable: false);

        Link(scene, screen, "ToSms_Btn", "验证码登录", FirstField + 2 * Row + 130 + ButtonHeight + Gap, HorizontalAlignment.Left, x: -LinkX)
            .OnClick.AddListener(() => screens.Navigator.Replace(screens.Sms));
        Link(scene, screen, "Forget_Btn", "忘记密码？", FirstField + 2 * Row + 130 + ButtonHeight + Gap, HorizontalAlignment.Right, x: LinkX)
            .OnClick.AddListener(() => screens.Navigator.Push(screens.Phone));

        // The screen is still inactive here, so the controller has its widgets before the screen
        // is first shown.
        var ctrl = screen.AddComponent<PassWordLoginCtrl>();
        ctrl.PhoneNumber_Input = phone;
        ctrl.Password_Input = password;
        ctrl.Login_Btn = login;
        ctrl.Agree_Toggle = agree;
        screens.Navigator.SetSubmit(screen, login);
        screens.Navigator.ClearOnReturn(password);
        return ctrl;
    }

    public static VerifiLoginCtrl BuildSms(Scene scene, SignInScreens screens)
    {
        SceneObject screen = screens.Sms;
        Header(scene, screen, "验证码登录", "输入手机号，用短信验证码登录");
        TextInput phone = PhoneField(scene, screen, "Phone_Input", FirstField);
        // The code button takes the right 320 of the field (300 wide, 20 from the edge), hence the
        // larger inset.
        TextInput code = Field(scene, screen, "Verifi_Input", "请输入验证码", FirstField + Row, rightInset: 320);
        TimerCtrl timer = SignInWidgets.CodeButton(scene, screen, code, out Button getCode);
        Toggle agree = SignInWidgets.AgreementRow(scene, screen, FirstField + 2 * Row, screens.Terms);
        Button login = PrimaryButton(scene, screen, "Login_Btn", "登录", FirstField + 2 * Row + 130, interactable: false);

        Link(scene, screen, "ToPassword_Btn", "密码登录", FirstField + 2 * Row + 130 + ButtonHeight + Gap, HorizontalAlignment.Left, x: -LinkX)
            .OnClick.AddListener(() => screens.Navigator.Replace(screens.Password));
        Link(scene, screen, "Forget_Btn", "忘记密码？", FirstField + 2 * Row + 130 + ButtonHeight + Gap, HorizontalAlignment.Right, x: LinkX)
            .OnClick.AddListener(() => screens.Navigator.Push(screens.Phone));

        var ctrl = screen.AddComponent<VerifiLoginCtrl>();
        ctrl.Phone_Input = phone;
        ctrl.Verifi_Input = code;
        ctrl.Agree_Toggle = agree;
        ctrl.Login_Btn = login;
        ctrl.GetVerifiCode_Btn = getCode;
        ctrl.timerCtrl = timer;
        screens.Navigator.SetSubmit(screen, login);
        screens.Navigator.ClearOnReturn(code);
        return ctrl;
    }

    /// <summary>The brand mark, the screen's title and one line under it.</summary>
    public static void Header(Scene scene, SceneObject screen, string title, string subtitle)
    {
        SceneObject mark = scene.CreateObject("Mark", screen);
        // TopRect positions by the centre, so -(933 - 130) / 2 = -401.5 puts the mark's left edge
        // on the column's at -466.5.
        TopRect(mark, HeaderTop - 190, new Vector2(130, 130), -(ColumnWidth - 130) / 2);
        var tile = mark.AddComponent<Image>();
        tile.Color = Accent;
        tile.CornerRadius = 36;
        tile.RaycastTarget = false;
        Label letter = Text(scene, mark, "Letter", "T", 0, 84, Color32.White, HorizontalAlignment.Center, 130, 130);
        letter.VerticalAlignment = VerticalAlignment.Middle;

        Title(scene, screen, title, HeaderTop);
        Text(scene, screen, "Subtitle", subtitle, HeaderTop + TitleSize * 1.4f + 16, BodySize - 6, Muted);
    }
}
