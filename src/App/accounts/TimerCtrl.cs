using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Accounts;

/// <summary>
/// The resend countdown of a get-code button: the button hides for 59 seconds while a seconds counter runs down in
/// its place, then comes back labelled "重新获取". Its ticks are named calls, so the countdown runs on while its
/// screen is hidden and shows the time left when the screen comes back.
/// </summary>
public sealed class TimerCtrl : Component
{
    public const int IdleIndex = 60;
    public const string ResendLabel = "重新获取";

    public Button? getVerifiCode_Btn;
    public Label? timerText;
    public Label? getVerifiCode_text;
    public int index = IdleIndex;

    protected override void OnStart() => getVerifiCode_text = getVerifiCode_Btn?.Object.GetComponent<Label>();

    public void StartTimer()
    {
        getVerifiCode_Btn?.Object.SetActive(false);
        timerText?.Object.SetActive(true);
        if (getVerifiCode_text is not null) getVerifiCode_text.Text = ResendLabel;
        CallRepeating(nameof(EndTimer), 0, 1);
    }

    public void EndTimer()
    {
        index--;
        if (timerText is not null) timerText.Text = index.ToString(CultureInfo.InvariantCulture) + "s";
        if (index != 0) return;
        StopTimer();
    }

    /// <summary>Ends the countdown now and brings the button back: the last tick does it, and so does a refused request.</summary>
    public void StopTimer()
    {
        CancelCalls();
        index = IdleIndex;
        timerText?.Object.SetActive(false);
        getVerifiCode_Btn?.Object.SetActive(true);
    }
}
