using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Shell;

/// <summary>
/// The notice a camera screen (the scanner, the AR view) shows while camera use is refused: the camera delivers
/// nothing then, and without a word the screen would only look broken. It says where the answer is kept and offers
/// to ask again; once the person allows it, <see cref="Allowed"/> lets the screen start its camera.
/// </summary>
public sealed class CameraDeniedNotice : Component
{
    public const string Title = "无法使用相机";
    public const string AllowText = "允许使用相机";

    /// <summary>The notice's object, shown only while camera use is refused.</summary>
    public SceneObject? notice;

    /// <summary>The line that says where the answer can be changed.</summary>
    public Label? where;

    /// <summary>The control that asks again; hidden when a setting, not a person, refused.</summary>
    public Button? allow;

    /// <summary>Raised when the question asked again was answered with allow.</summary>
    public event Action? Allowed;

    private PermissionRequest? _asking;

    protected override void OnEnable() => Refresh();

    protected override void OnUpdate()
    {
        if (_asking is { IsDone: true } answered)
        {
            _asking = null;
            if (answered.Granted) Allowed?.Invoke();
        }
        Refresh();
    }

    /// <summary>The way back for someone who refused: the camera question once more.</summary>
    public void AskAgain() => _asking = Scene.Services.Permissions.AskCameraAgain();

    /// <summary>Where the notice says the answer is kept, or the setting that refused.</summary>
    public static string WhereText(Permissions permissions) => permissions.Policy == PermissionPolicy.Deny
        ? "设置 Permissions:Camera=deny 不允许使用相机；改为 allow 或 ask 后重新启动即可。"
        : "这一选择保存在 " + (permissions.File ?? "数据文件夹的 permissions.json") + "；删除该文件，或以 --Permissions:Camera=ask 启动，都会重新询问。";

    private void Refresh()
    {
        Permissions permissions = Scene.Services.Permissions;
        bool denied = permissions.CameraDenied;
        if (notice is null || notice.ActiveSelf == denied) return;
        notice.SetActive(denied);
        if (!denied) return;
        // Filled as it appears: what it says changes only with the setting, which a run does not change.
        if (where is not null) where.Text = WhereText(permissions);
        allow?.Object.SetActive(permissions.Policy != PermissionPolicy.Deny);
    }
}
