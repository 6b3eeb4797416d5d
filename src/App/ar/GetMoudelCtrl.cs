using Tarvex.Engine;

namespace Tarvex.App.AR;

/// <summary>
/// On every marker object; the object's name is its chapter id. The image tracker activates the object while its
/// picture is in view. Found: the chapter becomes current (unless another one is still being set up, in which case
/// the marker is ignored until it is lost and found again) and the modules move to the marker. Lost: the modules
/// visible then are remembered and hidden half a second later unless the marker comes back first.
/// </summary>
public sealed class GetMoudelCtrl : Component
{
    public const double StartSeconds = 0.1;
    public const double HideSeconds = 0.5;

    public bool isfirst;
    public readonly List<SceneObject> targets = [];
    public TimerHandle handle = null!;

    protected override void OnCreate()
    {
        handle = Scene.Scheduler.CreateHandle();
        Scene.Scheduler.After(StartSeconds, () => isfirst = true);
    }

    protected override void OnDestroy() => handle.Cancel();

    protected override void OnEnable()
    {
        if (ARModuleManager.instance is not { } m) return;
        string n = Object.Name;
        if (isfirst)
        {
            Log.Info(n);
            bool started = false;
            if (m.currentTracking != n)
            {
                targets.Clear();
                if (m.isdownloading) return;
                m.currentTracking = n;
                m.isdownloading = true;
                started = true;
                m.StartInit(n, () => m.isdownloading = false);
            }
            handle.Cancel();
            if (targets.Count > 0) MoudleActive(true);
            var here = Transform.Position;
            foreach (var module in new[] { m.volumeVedioModule, m.planeVideoMoudle, m.modelMoudle, m.processByModel })
                if (module is not null) module.Transform.Position = here;
            if (!started && m.currentmodel is { IsDestroyed: false } model && !m.loadmodel)
            {
                Log.Error("销毁物体" + model.Name);
                model.Destroy();
                Log.Error("重新生成");
                m.LoadModel();
            }
        }
        Log.Info(n);
        m.TrackingAdd(n, Object);
    }

    protected override void OnDisable()
    {
        if (ARModuleManager.instance is not { } m) return;
        m.TrackingDel(Object.Name);
        Scene.Scheduler.Start(handle, HideSeconds, () => MoudleActive(false));
        if (!isfirst) return;
        foreach (var module in new[] { m.planeVideoMoudle, m.volumeVedioModule, m.modelMoudle, m.processByModel })
            if (module is { ActiveSelf: true }) targets.Add(module);
        Log.Info("planeVideoMoudle " + (m.planeVideoMoudle?.ActiveSelf ?? false));
    }

    public void MoudleActive(bool active)
    {
        foreach (var target in targets)
            if (!target.IsDestroyed) target.SetActive(active);
    }
}
