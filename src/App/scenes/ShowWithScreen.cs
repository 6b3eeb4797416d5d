using Tarvex.Engine;

namespace Tarvex.App.Scenes;

/// <summary>
/// Keeps a part of the 3D scene shown exactly while the screen this sits on is shown: the AR view's content, which
/// must not go on playing (or sounding) behind the web page once the view is left.
/// </summary>
public sealed class ShowWithScreen : Component
{
    public SceneObject? target;

    protected override void OnEnable() => target?.SetActive(true);

    protected override void OnDisable() => target?.SetActive(false);
}
