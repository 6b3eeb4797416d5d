using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The recovery's code screen: shows the number masked, requests the recovery code with the resend countdown, and
/// keeps the typed code in <see cref="UIManager.Code"/>. The code is not checked here; it goes with the reset.
/// </summary>
public sealed class FPVerifiCodeCtrl : Component
{
    public Label? TipsText;
    public TextInput? verifiCode_Input;
    public Button? getVerifiCode_Btn;
    public TimerCtrl? timerCtrl;
    public Button? comfirm_Btn;

    protected override void OnStart()
    {
        if (verifiCode_Input is null || getVerifiCode_Btn is null || comfirm_Btn is null)
        {
            Log.Error("the recovery code screen is not wired to its widgets");
            return;
        }
        getVerifiCode_Btn.OnClick.AddListener(OnGetVerifiCodeClick);
        verifiCode_Input.EndEdit.AddListener(text =>
        {
            comfirm_Btn.Interactable = text.Length > 0;
            if (UIManager.instance is { } screens) screens.Code = text;
        });
    }

    public void Init(string PhoneNumber)
    {
        Object.SetActive(true);
        if (TipsText is not null) TipsText.Text = "请输入" + MaskedPhone(PhoneNumber) + "收到的短信验证码";
    }

    /// <summary>
    /// The first three characters, "****", and the characters from index 8 on. A text shorter than that (changed after
    /// the check) shows what it has instead of failing.
    /// </summary>
    public static string MaskedPhone(string phone) =>
        phone[..Math.Min(3, phone.Length)] + "****" + (phone.Length > 8 ? phone[8..] : "");

    public void OnGetVerifiCodeClick()
    {
        timerCtrl?.StartTimer();
        // Refused (an unregistered number): the message shows and the button comes back; no code is on its way.
        DataHandler.ForgetPasswordVerifiCode(UIManager.instance?.Phone ?? "", _ => timerCtrl?.StopTimer());
    }
}
