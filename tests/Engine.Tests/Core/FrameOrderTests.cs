/*
 * Steps a headless scene frame by frame and compares what its components write to _journal with an
 * exact expected sequence. Both tests run a warm-up frame and clear the journal, which keeps
 * creation and first-frame entries out of the frame being checked. They then schedule work or
 * arrange a destroy and step one more frame. xUnit builds a new instance for each test case, so
 * host and journal start fresh.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Core;

/// <summary>The passes of one frame, in the order the scene promises, and destroys deferred to the frame's end.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _host.Dispose();

    private sealed class Passes : Component
    {
        public List<string> Journal { get; set; } = new();

        public void Call() => Journal.Add("named call");

        protected override void OnUpdate() => Journal.Add("update");
        protected override void OnLateUpdate() => Journal.Add("late");

        public IEnumerator<Wait> Steps()
        {
            yield return Wait.NextFrame;
            Journal.Add("routine");
        }
    }

    [Fact]
    public void Updates_then_timers_named_calls_and_routines_then_the_late_pass()
    {
        var passes = new Passes { Journal = _journal };
        _host.Scene.CreateObject("o").AddComponent(passes);
        _host.StepFrames(1);
        _journal.Clear();
        // Registered in the reverse of the expected order (routine, named call, timer), so the
        // sequence asserted below can't come from the order of registration.
        passes.StartRoutine(passes.Steps());
        passes.CallLater(nameof(Passes.Call), 0);
        _host.Scene.Scheduler.After(0, () => _journal.Add("timer"));

        _host.StepFrames(1);
        Assert.Equal(["update", "timer", "named call", "routine", "late"], _journal);
    }

    public static TheoryData<string> Destroyed => ["object", "component"];

    [Theory]
    [MemberData(nameof(Destroyed))]
    public void A_destroy_asked_for_in_an_update_waits_for_the_end_of_the_frame(string what)
    {
        SceneObject victim = _host.Scene.CreateObject("victim");
        var recorder = new Recorder { Journal = _journal, Tag = "victim" };
        victim.AddComponent(recorder);
        var killer = new Recorder { Journal = _journal, Tag = "killer" };
        _host.Scene.CreateObject("killer").AddComponent(killer);
        _host.StepFrames(1);
        _journal.Clear();

        bool foundAfterDestroy = false;
        killer.OnUpdateAction = self =>
        {
            // Clears itself first, so the destroy is asked for once.
            self.OnUpdateAction = null;
            if (what == "object") victim.Destroy();
            else recorder.Destroy();
            // Read inside the killer's update, straight after the destroy call; a victim already
            // gone from the scene makes the comparison false through the null.
            foundAfterDestroy = _host.Scene.Find("victim")?.GetComponent<Recorder>() == recorder && !recorder.IsDestroyed;
        };
        _host.StepFrames(1);

        Assert.True(foundAfterDestroy, "the destroyed one was gone before the end of the frame");
        // The victim was created first and updates before the killer, and it still gets its late
        // pass after its destroy was asked for.
        Assert.Equal(["victim:update", "killer:update", "victim:late", "killer:late", "victim:disable", "victim:destroy"], _journal);
        Assert.True(recorder.IsDestroyed);
        // Destroying the component alone leaves its object alive and findable.
        Assert.Equal(what == "object", victim.IsDestroyed);
        Assert.Equal(what == "object", _host.Scene.Find("victim") is null);
    }
}
