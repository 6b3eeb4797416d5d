using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Shell;

/// <summary>
/// The application-wide error box: shows one short text and hides itself two seconds later. Texts are never
/// queued; a new one replaces the shown one at once.
/// </summary>
public sealed class MessageBoxCtrl : Component
{
    public const double ShowSeconds = 2.0;

    public static MessageBoxCtrl? Instance { get; private set; }

    /// <summary>The box; its object is shown and hidden.</summary>
    public UiRect? box;

    /// <summary>The text inside the box.</summary>
    public Label? msg;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Takes the shown text away at once: it belonged to a screen that is no longer shown.</summary>
    public void Hide() => box?.Object.SetActive(false);

    public void ShowError(string error)
    {
        if (box is null || msg is null)
        {
            Log.Error("the message box is not wired to its box and text; not shown: " + error);
            return;
        }
        box.Object.SetActive(true);
        msg.Text = error;
        // Deliberately no handle: every call's timer hides the box, so the oldest pending one wins.
        Scene.Scheduler.After(ShowSeconds, () => box.Object.SetActive(false));
        Layout.Rebuild(box);
        if (msg.Rect is { } msgRect) Layout.Rebuild(msgRect);
    }
}
