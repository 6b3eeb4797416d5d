using Tarvex.Engine;

namespace Tarvex.App.Shell;

/// <summary>
/// The window's camera question, as a phone's system dialog: shown while the engine waits for an answer, and the
/// answer goes back to the engine, which remembers it.
/// </summary>
public sealed class CameraPermissionDialog : Component
{
    /// <summary>The dialog's object; shown only while a question is open.</summary>
    public SceneObject? dialog;

    protected override void OnUpdate()
    {
        bool open = Scene.Services.Permissions.Pending is not null;
        if (dialog is not null && dialog.ActiveSelf != open) dialog.SetActive(open);
    }

    public void Allow() => Scene.Services.Permissions.Answer(true);

    public void Deny() => Scene.Services.Permissions.Answer(false);
}
