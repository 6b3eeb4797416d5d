/*
 * Lets tests check event order by comparing strings: a handler appends its Tag, a colon and the
 * event's name to Journal. Recorders handed the same list interleave their entries in call order;
 * one left with the default list writes to its own.
 */
using Tarvex.Engine;

namespace Tarvex.Engine.Tests.Core;

/// <summary>A component that writes each life event it gets into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "r";
    public Action<Recorder>? OnUpdateAction { get; set; }

    protected override void OnCreate() => Journal.Add($"{Tag}:create");
    protected override void OnEnable() => Journal.Add($"{Tag}:enable");
    protected override void OnStart() => Journal.Add($"{Tag}:start");
    protected override void OnUpdate()
    {
        // Written before the action runs, so whatever the action causes is journalled after this
        // update.
        Journal.Add($"{Tag}:update");
        OnUpdateAction?.Invoke(this);
    }
    protected override void OnLateUpdate() => Journal.Add($"{Tag}:late");
    protected override void OnDisable() => Journal.Add($"{Tag}:disable");
    protected override void OnDestroy() => Journal.Add($"{Tag}:destroy");
    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}:{(paused ? "pause" : "resume")}");
}
