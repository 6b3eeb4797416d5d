/*
 * Fills the three password recovery screens and chains them: the phone step pushes the code step,
 * which pushes the new password step, while the back button that Step adds goes through the same
 * navigator. Each builder starts with Step for the shared top part, then creates its fields and
 * button and hands them to a controller. Step relies on the object names that
 * LoginScreensLayout.Header gives its parts.
 */
using Tarvex.App.Accounts;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The three recovery steps: phone, code, new password; each with a back control to the step before.</summary>
public static class RecoveryLayout
{
    private const float FirstField = 700;
    private const float Row = FieldHeight + Gap;

    public static ForgetPassWordCtrl BuildPhone(Scene scene, SignInScreens screens)
    {
        SceneObject screen = screens.Phone;
        Step(scene, screens, screen, "找回密码", "请输入注册时使用的手机号");
        TextInput phone = PhoneField(scene, screen, "PhoneNum_Input", FirstField);
        // One field, then an extra gap: 700 + 198 + 48 = 946.
        Button next = PrimaryButton(scene, screen, "NextStep_Btn", "下一步", FirstField + Row + Gap, interactable: false);
        // After the screen's own step (which stores the number and fills the code screen), show the code screen.
        var ctrl = screen.AddComponent<ForgetPassWordCtrl>();
        ctrl.PhoneNum_Input = phone;
        ctrl.NextStep_Btn = next;
        next.OnClick.AddListener(() => screens.Navigator.Push(screens.Code));
        screens.Navigator.SetSubmit(screen, next);
        return ctrl;
    }

    public static FPVerifiCodeCtrl BuildCode(Scene scene, SignInScreens screens)
    {
        SceneObject screen = screens.Code;
        Step(scene, screens, screen, "输入验证码", "");
        // The empty subtitle from Step becomes the tips label, so its place and style come from
        // Header. It must be looked up before the rename below, and a different name in Header
        // would make this lookup return null and fail here.
        Label tips = screen.Find("Subtitle")!.GetComponent<Label>()!;
        tips.Object.Name = "TipsText";
        TextInput code = Field(scene, screen, "verifiCode_Input", "请输入验证码", FirstField, rightInset: 320);
        // The timer component sits on the screen while its button and countdown sit inside the
        // field, so the controller needs both references.
        TimerCtrl timer = SignInWidgets.CodeButton(scene, screen, code, out Button getCode);
        Button confirm = PrimaryButton(scene, screen, "comfirm_Btn", "下一步", FirstField + Row + Gap, interactable: false);
        confirm.OnClick.AddListener(() => screens.Navigator.Push(screens.NewPassword));

        var ctrl = screen.AddComponent<FPVerifiCodeCtrl>();
        ctrl.TipsText = tips;
        ctrl.verifiCode_Input = code;
        ctrl.getVerifiCode_Btn = getCode;
        ctrl.timerCtrl = timer;
        ctrl.comfirm_Btn = confirm;
        screens.Navigator.SetSubmit(screen, confirm);
        screens.Navigator.ClearOnReturn(code);
        return ctrl;
    }

    public static SetNewPassWordCtrl BuildNewPassword(Scene scene, SignInScreens screens)
    {
        SceneObject screen = screens.NewPassword;
        Step(scene, screens, screen, "设置新密码", "8-20位，须同时包含数字和字母");
        TextInput first = Field(scene, screen, "NewPassWord_Input", "请输入新密码", FirstField, password: true);
        // Two fields above the button move it one row lower than in the other steps, to 700 + 396
        // + 48 = 1144.
        TextInput second = Field(scene, screen, "ComfirmPassWord_Input", "请再次输入新密码", FirstField + Row, password: true);
        // The message names 20 as the longest; the fields hold no more.
        first.CharacterLimit = second.CharacterLimit = 20;
        Button confirm = PrimaryButton(scene, screen, "Comfirm_Btn", "确认", FirstField + 2 * Row + Gap, interactable: false);

        // No navigation is wired to the confirm button here, unlike the two earlier steps; the
        // controller only receives the button and both inputs.
        var ctrl = screen.AddComponent<SetNewPassWordCtrl>();
        ctrl.NewPassWord_Input = first;
        ctrl.ComfirmPassWord_Input = second;
        ctrl.Comfirm_Btn = confirm;
        screens.Navigator.SetSubmit(screen, confirm);
        // Both entries are registered, since each holds a typed password; the phone step registers
        // none.
        screens.Navigator.ClearOnReturn(first);
        screens.Navigator.ClearOnReturn(second);
        return ctrl;
    }

    private static void Step(Scene scene, SignInScreens screens, SceneObject screen, string title, string subtitle)
    {
        // Connected to the navigator rather than to a fixed screen, so one helper serves all three
        // steps.
        BackButton(scene, screen).OnClick.AddListener(screens.Navigator.Back);
        LoginScreensLayout.Header(scene, screen, title, subtitle);
        // A step screen has its back control where the brand mark would be.
        screen.Find("Mark")!.SetActive(false);
    }
}
