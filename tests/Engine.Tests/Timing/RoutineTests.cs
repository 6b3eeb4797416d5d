/*
 * Checks routines: iterators of Wait values that a component owns and the scene resumes frame by
 * frame. StartRoutine runs the body at once up to its first yield, and the yielded Wait decides
 * which later frame continues it. The scripts append their name with a frame number or time to the
 * shared _steps list, which the tests compare. Routines also end early when their owner is
 * switched off or told to stop, and that disposes the iterator and runs its finally blocks.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _steps = new();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component;

    /// <summary>
    /// An operation that finishes only when a test sets IsDone, so the frame that ends the wait is
    /// under the test's control.
    /// </summary>
    private sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
        public float Progress => IsDone ? 1 : 0;
    }

    private IEnumerator<Wait> Script(FakeOperation op)
    {
        _steps.Add($"first@{_host.Time.FrameCount}");
        yield return Wait.NextFrame;
        _steps.Add($"next@{_host.Time.FrameCount}");
        yield return Wait.Seconds(1.5);
        _steps.Add($"seconds@{_host.Time.Time:0.###}");
        yield return Wait.For(op);
        _steps.Add($"op@{_host.Time.Time:0.###}");
    }

    [Fact]
    public void Steps_run_at_once_then_after_each_wait()
    {
        var owner = _host.Scene.CreateObject("o").AddComponent<Host>();
        var op = new FakeOperation();
        // Moves to frame 1 first, so "first@1" proves that the opening step ran inside
        // StartRoutine, without a further frame.
        _host.StepFrames(1);
        Routine r = owner.StartRoutine(Script(op));
        Assert.Equal(["first@1"], _steps);

        _host.StepFrames(1);
        Assert.Equal("next@2", _steps[^1]);
        // The 1.5 seconds count from the frame in which the wait was yielded, not from the start
        // of the routine.
        double waitFrom = _host.Time.Time;

        _host.StepSeconds(1.5);
        Assert.Equal($"seconds@{waitFrom + 1.5:0.###}", _steps[^1]);

        _host.StepSeconds(1);
        // A full second passes with the operation unfinished, and the count stays at three.
        Assert.Equal(3, _steps.Count);
        op.IsDone = true;
        _host.StepFrames(1);
        Assert.StartsWith("op@", _steps[^1]);
        Assert.True(r.IsFinished);
        Assert.Equal(0, _host.Scene.RoutineCount);
    }

    [Fact]
    public void Routines_end_when_their_component_goes_dark_or_is_stopped()
    {
        SceneObject obj = _host.Scene.CreateObject("o");
        var owner = obj.AddComponent<Host>();
        var op = new FakeOperation();
        Routine a = owner.StartRoutine(Script(op));
        obj.SetActive(false);
        Assert.True(a.IsFinished);

        obj.SetActive(true);
        Routine b = owner.StartRoutine(Script(op));
        owner.StopRoutine(b);
        _host.StepSeconds(3);
        // Both scripts logged their opening step at frame 0 on starting; the three seconds stepped
        // add nothing, so neither got past its first wait.
        Assert.Equal(["first@0", "first@0"], _steps);
        // Starting on an owner that is switched off throws rather than silently dropping the
        // routine.
        Assert.Throws<InvalidOperationException>(() =>
        {
            obj.SetActive(false);
            owner.StartRoutine(Script(op));
        });
    }

    [Fact]
    public void A_routine_waits_for_a_task()
    {
        var owner = _host.Scene.CreateObject("o").AddComponent<Host>();
        var done = new TaskCompletionSource();
        owner.StartRoutine(WaitTask(done.Task));
        _host.StepFrames(3);
        Assert.Empty(_steps);
        // Completing the task does not resume the routine by itself; the next frame notices it and
        // continues.
        done.SetResult();
        _host.StepFrames(1);
        Assert.Equal(["task done"], _steps);
    }

    private IEnumerator<Wait> WaitTask(Task t)
    {
        yield return Wait.For(t);
        _steps.Add("task done");
    }

    /// <summary>Starts its routine from its first update, inside the frame, before the frame's routine pass.</summary>
    private sealed class UpdateStarter : Component
    {
        public Func<IEnumerator<Wait>>? Routine { get; set; }

        protected override void OnUpdate()
        {
            if (Routine is null) return;
            StartRoutine(Routine());
            // Cleared after the start, so later updates do not start the routine again.
            Routine = null;
        }
    }

    private IEnumerator<Wait> NextFrameTwice()
    {
        _steps.Add($"first@{_host.Time.FrameCount}");
        yield return Wait.NextFrame;
        _steps.Add($"second@{_host.Time.FrameCount}");
        yield return Wait.NextFrame;
        _steps.Add($"third@{_host.Time.FrameCount}");
    }

    [Fact]
    public void Next_frame_means_the_next_frame_even_when_the_routine_starts_before_this_frames_routine_pass()
    {
        _host.Scene.CreateObject("o").AddComponent(new UpdateStarter { Routine = NextFrameTwice });
        _host.StepFrames(3);
        // The routine starts during frame 1's update, ahead of that frame's routine pass. If that
        // pass counted as the next frame, the second entry would read second@1.
        Assert.Equal(["first@1", "second@2", "third@3"], _steps);
    }

    private IEnumerator<Wait> Timed(string name, Func<double, Wait> wait, double seconds)
    {
        yield return wait(seconds);
        // Logs real time for both kinds of wait, so their entries can be compared on one clock.
        _steps.Add($"{name}@{_host.Time.RealTime:0.###}");
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.5)]
    [InlineData(2.0)]
    public void Real_second_waits_follow_unscaled_time_and_second_waits_follow_scaled_time(double timeScale)
    {
        var owner = _host.Scene.CreateObject("o").AddComponent<Host>();
        _host.Time.TimeScale = timeScale;
        owner.StartRoutine(Timed("real", Wait.RealSeconds, 1));
        owner.StartRoutine(Timed("scaled", Wait.Seconds, 1));
        _host.StepSeconds(4);

        var expected = new List<string> { "real@1" };
        // One scaled second takes 1 / timeScale real seconds. At scale 2 it ends at 0.5, before
        // the real wait, so it goes first; at 0.5 it ends at 2 and goes second. At 0 scaled time
        // stands still and the entry never appears.
        if (timeScale > 0) expected.Insert(timeScale > 1 ? 0 : 1, $"scaled@{1 / timeScale:0.###}");
        Assert.Equal(expected, _steps);
    }

    private IEnumerator<Wait> StartsAnotherWhenStopped(Component next)
    {
        try
        {
            // Far longer than the test steps, so the finally below runs only because the routine
            // was stopped.
            yield return Wait.Seconds(100);
        }
        finally
        {
            next.StartRoutine(NextFrameTwice());
        }
    }

    public static TheoryData<string> Stops => ["object switched off", "stop all routines", "stopped by a routine step"];

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_finally_that_starts_a_routine_while_routines_are_being_stopped_starts_it(string stop)
    {
        SceneObject obj = _host.Scene.CreateObject("o");
        var owner = obj.AddComponent<Host>();
        var other = _host.Scene.CreateObject("other").AddComponent<Host>();
        // Stopping on the owner's own list: the finally starts on the same live owner, except when the owner goes dark.
        Component next = stop == "object switched off" ? other : owner;
        owner.StartRoutine(StartsAnotherWhenStopped(next));
        // Two routines, so the first one's finally adds a routine while the second is still
        // waiting to be stopped. The stop must cope with its list growing and must not end the
        // newcomers.
        owner.StartRoutine(StartsAnotherWhenStopped(next));
        _host.StepFrames(1);

        switch (stop)
        {
            case "object switched off": obj.SetActive(false); break;
            case "stop all routines": owner.StopAllRoutines(); break;
            // StopAllOf waits one frame first, so the stop happens inside the routine pass rather
            // than between frames.
            case "stopped by a routine step": other.StartRoutine(StopAllOf(owner)); break;
        }
        int frame = (int)_host.Time.FrameCount;
        _host.StepFrames(3);

        // A direct stop runs the finally blocks at once, in the current frame 1. The stop made by
        // a routine step comes one frame later, so its entries run from frame 2 to 4, which the
        // three steps above just cover.
        int started = stop == "stopped by a routine step" ? frame + 1 : frame;
        Assert.Equal(
            [$"first@{started}", $"first@{started}", $"second@{started + 1}", $"second@{started + 1}", $"third@{started + 2}", $"third@{started + 2}"],
            _steps);
    }

    private static IEnumerator<Wait> StopAllOf(Component owner)
    {
        yield return Wait.NextFrame;
        owner.StopAllRoutines();
    }
}
