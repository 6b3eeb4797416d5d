using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The password sign-in screen: the login button is enabled only with both fields filled and the terms agreed;
/// each field is checked when it is left; a click sends the sign-in, then ignores clicks for two seconds.
/// </summary>
public sealed class PassWordLoginCtrl : Component
{
    public const double CoolDownSeconds = 2.0;
    public const string WrongPhone = "手机号码错误";
    public const string WrongPassword = "请输入正确格式的密码";

    public TextInput? PhoneNumber_Input;
    public TextInput? Password_Input;
    public Button? Login_Btn;
    public Toggle? Agree_Toggle;

    public bool HavePhone;
    public bool HavePassword;
    public bool IsAgree;
    public bool coolDown = true;

    // The scene sets the widgets after the component is made, so the wiring waits for the start, before any input.
    protected override void OnStart()
    {
        if (PhoneNumber_Input is null || Password_Input is null || Login_Btn is null || Agree_Toggle is null)
        {
            Log.Error("the password sign-in screen is not wired to its widgets");
            return;
        }
        Login_Btn.OnClick.AddListener(OnLoginClick);
        PhoneNumber_Input.ValueChanged.AddListener(text =>
        {
            HavePhone = text.Length > 0;
            CanLoginClick();
        });
        Password_Input.ValueChanged.AddListener(text =>
        {
            HavePassword = text.Length > 0;
            CanLoginClick();
        });
        Agree_Toggle.ValueChanged.AddListener(on =>
        {
            IsAgree = on;
            CanLoginClick();
        });
        PhoneNumber_Input.EndEdit.AddListener(text =>
        {
            if (!ToolManager.CheckPhoneNumber(text)) MessageBoxCtrl.Instance?.ShowError(WrongPhone);
        });
        Password_Input.EndEdit.AddListener(text => CheckInput(text, Password_Input));
    }

    public void CanLoginClick()
    {
        if (Login_Btn is not null) Login_Btn.Interactable = IsAgree && HavePassword && HavePhone;
    }

    /// <summary>True when the password has a letter and a digit; a text that fails either format is emptied.</summary>
    public bool CheckInput(string inputwords, TextInput inputField)
    {
        bool lettersAndDigits = PasswordPatterns.LettersAndDigits().IsMatch(inputwords);
        if (!lettersAndDigits || !PasswordPatterns.IdeographsLettersDigits().IsMatch(inputwords))
        {
            inputField.Text = "";
            MessageBoxCtrl.Instance?.ShowError(WrongPassword);
        }
        return lettersAndDigits;
    }

    public void OnLoginClick()
    {
        if (!coolDown) return;
        coolDown = false;
        CallLater(nameof(CoolDown), CoolDownSeconds);
        // No check here: the fields were checked when they were left, and the server decides.
        DataHandler.LoginByPassWord(PhoneNumber_Input?.Text ?? "", Password_Input?.Text ?? "", IntoWeb);
    }

    public void CoolDown() => coolDown = true;

    public void IntoWeb(string? token)
    {
        if (token is not null) DataHandler.IntoWeb(token);
    }
}
