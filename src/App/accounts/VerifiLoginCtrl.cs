using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The SMS-code sign-in screen: a valid number requests a code and starts the resend countdown; the login button is
/// enabled once a code is typed and the terms are agreed; a click sends the sign-in, then ignores clicks for two seconds.
/// </summary>
public sealed class VerifiLoginCtrl : Component
{
    public const double CoolDownSeconds = 2.0;
    public const string WrongPhone = "手机号格式错误";

    public TextInput? Phone_Input;
    public TextInput? Verifi_Input;
    public Toggle? Agree_Toggle;
    public Button? Login_Btn;
    public Button? GetVerifiCode_Btn;
    public TimerCtrl? timerCtrl;

    public bool IsAgree;
    public bool IsVerifi;
    public bool coolDown = true;

    protected override void OnStart()
    {
        if (Phone_Input is null || Verifi_Input is null || Agree_Toggle is null || Login_Btn is null || GetVerifiCode_Btn is null)
        {
            Log.Error("the SMS sign-in screen is not wired to its widgets");
            return;
        }
        GetVerifiCode_Btn.OnClick.AddListener(OnGetVerifiClick);
        Login_Btn.OnClick.AddListener(OnLoginClick);
        Agree_Toggle.ValueChanged.AddListener(on =>
        {
            IsAgree = on;
            CanLoginClick();
        });
        Verifi_Input.ValueChanged.AddListener(text =>
        {
            IsVerifi = text.Length > 0;
            CanLoginClick();
        });
    }

    public void Init() { }

    public void CanLoginClick()
    {
        if (Login_Btn is not null) Login_Btn.Interactable = IsAgree && IsVerifi;
    }

    public void OnGetVerifiClick()
    {
        string phone = Phone_Input?.Text ?? "";
        if (!ToolManager.CheckPhoneNumber(phone))
        {
            MessageBoxCtrl.Instance?.ShowError(WrongPhone);
            return;
        }
        // The countdown does not wait for the server: it guards the resend either way.
        timerCtrl?.StartTimer();
        DataHandler.GetVerifiCode(phone);
    }

    public void OnLoginClick()
    {
        if (!coolDown) return;
        coolDown = false;
        CallLater(nameof(CoolDown), CoolDownSeconds);
        DataHandler.LoginBySms(Verifi_Input?.Text ?? "", Phone_Input?.Text ?? "", IntoWeb);
    }

    public void CoolDown() => coolDown = true;

    public void IntoWeb(string? token)
    {
        if (token is not null) DataHandler.IntoWeb(token);
    }
}
