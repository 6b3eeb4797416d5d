using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Timing;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _steps = new();

    public void Dispose() => _host.Dispose();

    private sealed class Host : Component;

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
        _host.StepFrames(1);
        Routine r = owner.StartRoutine(Script(op));
        Assert.Equal(["first@1"], _steps);

        _host.StepFrames(1);
        Assert.Equal("next@2", _steps[^1]);
        double waitFrom = _host.Time.Time;

        _host.StepSeconds(1.5);
        Assert.Equal($"seconds@{waitFrom + 1.5:0.###}", _steps[^1]);

        _host.StepSeconds(1);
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
        Assert.Equal(["first@0", "first@0"], _steps);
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
        done.SetResult();
        _host.StepFrames(1);
        Assert.Equal(["task done"], _steps);
    }

    private IEnumerator<Wait> WaitTask(Task t)
    {
        yield return Wait.For(t);
        _steps.Add("task done");
    }
}
