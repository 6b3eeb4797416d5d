using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>The recovery's phone screen: the next-step button is enabled only for a valid number, with no message.</summary>
public sealed class ForgetPassWordCtrl : Component
{
    public TextInput? PhoneNum_Input;
    public Button? NextStep_Btn;

    protected override void OnStart()
    {
        if (PhoneNum_Input is null || NextStep_Btn is null)
        {
            Log.Error("the recovery phone screen is not wired to its widgets");
            return;
        }
        PhoneNum_Input.EndEdit.AddListener(text => NextStep_Btn.Interactable = ToolManager.CheckPhoneNumber(text));
        // Also as it is typed: a button that looks disabled under a complete number, and works on Enter, misleads.
        PhoneNum_Input.ValueChanged.AddListener(text => NextStep_Btn.Interactable = ToolManager.CheckPhoneNumber(text));
        NextStep_Btn.OnClick.AddListener(() => UIManager.instance?.NextStepClick());
    }
}
