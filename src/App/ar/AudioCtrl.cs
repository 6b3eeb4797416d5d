using Tarvex.Engine;
using Tarvex.Engine.Audio;

namespace Tarvex.App.AR;

/// <summary>
/// The sound of the volumetric module, on its parent node: it starts again whenever the module comes back into
/// view and stops when it goes. Nothing happens in the first 0.1 s, while the scene is still settling.
/// </summary>
public sealed class AudioCtrl : Component
{
    public const double StartSeconds = 0.1;

    public AudioSource? AS;
    public bool isfirst;

    protected override void OnCreate() => Scene.Scheduler.After(StartSeconds, () => isfirst = true);

    protected override void OnEnable() => Scene.Scheduler.After(StartSeconds, () =>
    {
        if (IsDestroyed) return;
        bool shown = ARModuleManager.instance?.volumeVedioModule?.ActiveSelf ?? false;
        if (!shown || !isfirst) return;
        Log.Error(shown + "=========");
        AS?.Play();
    });

    protected override void OnDisable()
    {
        if (isfirst) AS?.Stop();
    }

    public void PlayAudio() => AS?.Play();
}
