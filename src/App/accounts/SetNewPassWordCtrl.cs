using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The recovery's new-password screen: both entries are checked when left, the confirm button is enabled only for two
/// equal entries of eight characters or more, and a click sends the reset, which signs in by itself when it succeeds.
/// </summary>
public sealed class SetNewPassWordCtrl : Component
{
    public const string WrongFormat = "请输入8-20位数字、字母组成的密码";
    public const string NotEqual = "请检查两次输入是否一致";

    public TextInput? NewPassWord_Input;
    public TextInput? ComfirmPassWord_Input;
    public Button? Comfirm_Btn;

    protected override void OnStart()
    {
        if (NewPassWord_Input is null || ComfirmPassWord_Input is null || Comfirm_Btn is null)
        {
            Log.Error("the new-password screen is not wired to its widgets");
            return;
        }
        Comfirm_Btn.OnClick.AddListener(SetPassWordClick);
        ComfirmPassWord_Input.EndEdit.AddListener(text => Left(text, ComfirmPassWord_Input, NewPassWord_Input));
        NewPassWord_Input.EndEdit.AddListener(text => Left(text, NewPassWord_Input, ComfirmPassWord_Input));
    }

    /// <summary>
    /// One entry left: its format first. A bad one is emptied and its message stays (a mismatch message over it would
    /// hide what is wrong); with the other entry not typed yet there is nothing to compare, so nothing is said.
    /// Either way the confirm button is off.
    /// </summary>
    private void Left(string text, TextInput field, TextInput other)
    {
        if (!CheckInput(text, field) || other.Text.Length == 0)
        {
            if (Comfirm_Btn is not null) Comfirm_Btn.Interactable = false;
            return;
        }
        CanChangePassWord(text, other);
    }

    public bool CheckInput(string inputwords, TextInput inputField)
    {
        bool ok = PasswordPatterns.LettersAndDigits().IsMatch(inputwords);
        if (!ok)
        {
            inputField.Text = "";
            MessageBoxCtrl.Instance?.ShowError(WrongFormat);
        }
        return ok;
    }

    /// <summary>Uses the text as typed, even when the check has just emptied its field.</summary>
    public void CanChangePassWord(string words, TextInput otherInput)
    {
        if (Comfirm_Btn is null) return;
        if (words == otherInput.Text && words.Length > 7)
        {
            Comfirm_Btn.Interactable = true;
            return;
        }
        Comfirm_Btn.Interactable = false;
        MessageBoxCtrl.Instance?.ShowError(NotEqual);
    }

    public void SetPassWordClick()
    {
        UIManager? screens = UIManager.instance;
        DataHandler.ResetPassword(screens?.Code ?? "", ToolManager.AesEncrypt(ComfirmPassWord_Input?.Text ?? ""), screens?.Phone ?? "");
    }
}
