using Tarvex.Engine;

namespace Tarvex.App.Presentation;

/// <summary>Logs at start whether <see cref="t"/> is active; a check left on content objects.</summary>
public sealed class Test : Component
{
    public SceneObject? t;

    protected override void OnStart()
    {
        if (t is null)
        {
            Log.Warning("Test has no object to report on");
            return;
        }
        Log.Info(t.ActiveSelf ? "True" : "False");
    }
}
