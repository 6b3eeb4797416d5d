using Tarvex.Engine;

namespace Tarvex.App.AR;

/// <summary>The AR view's owner. <see cref="ARModule"/> is the AR screen's object, shown when a page asks for AR.</summary>
public sealed class ARModuleManager : Component
{
    public static ARModuleManager? instance { get; private set; }

    /// <summary>The AR screen; set in the scene.</summary>
    public SceneObject? ARModule;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
