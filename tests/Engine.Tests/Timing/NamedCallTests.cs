/*
 * Checks calls scheduled by method name on a component: CallLater for one shot, CallRepeating for
 * a period, CancelCalls and IsCalling to manage them. Small components record their own
 * invocations, and the tests step the shared headless host to bring calls due. Scheduling never
 * runs the method on the spot; the earliest moment is the next frame.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Timing;

public sealed class NamedCallTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A 60-second resend counter in the shape the account screens use.</summary>
    private sealed class Countdown : Component
    {
        public int Index = 60;
        public readonly List<(long Frame, int Index)> Ticks = new();

        /// <summary>
        /// Tick is private, so the lookup by name must also find non-public methods.
        /// </summary>
        public void Begin() => CallRepeating(nameof(Tick), 0, 1);

        private void Tick()
        {
            Index--;
            // Recorded before the reset below, so the last entry shows 0 although Index is already
            // back at 60.
            Ticks.Add((Time.FrameCount, Index));
            if (Index == 0)
            {
                // Cancels the repeat from inside its own call, so the scheduler must not queue the
                // next tick once this one returns.
                CancelCalls();
                Index = 60;
            }
        }
    }

    private sealed class Once : Component
    {
        public int Calls;
        public double CalledAt = -1;

        public void Fire()
        {
            Calls++;
            CalledAt = Time.Time;
        }
    }

    [Fact]
    public void Repeating_call_with_no_delay_fires_next_frame_then_every_period_and_cancels_itself()
    {
        var c = _host.Scene.CreateObject("timer").AddComponent<Countdown>();
        _host.StepFrames(1);
        long startFrame = _host.Time.FrameCount;
        c.Begin();
        Assert.Empty(c.Ticks); // never in the frame that scheduled it

        _host.StepFrames(1);
        Assert.Equal((startFrame + 1, 59), c.Ticks.Single());

        // The first tick left 59, so 29 more one-second periods bring it to 30, and the next 29
        // bring it to 1.
        _host.StepSeconds(29);
        Assert.Equal(30, c.Ticks[^1].Index);

        _host.StepSeconds(29);
        Assert.Equal(1, c.Ticks[^1].Index);
        Assert.True(c.IsCalling());

        _host.StepSeconds(1);
        Assert.Equal(60, c.Ticks.Count);
        Assert.Equal(0, c.Ticks[^1].Index);
        Assert.Equal(60, c.Index);
        Assert.False(c.IsCalling());

        // Five idle seconds would add five ticks if the cancelled repeat were still alive.
        _host.StepSeconds(5);
        Assert.Equal(60, c.Ticks.Count);
    }

    [Theory]
    [InlineData(0.0, 1.0 / 60)]  // next frame
    [InlineData(2.0, 2.0)]
    [InlineData(0.5, 0.5)]
    public void Once_call_fires_in_the_first_frame_at_or_after_its_time(double delay, double expectedAt)
    {
        var c = _host.Scene.CreateObject("o").AddComponent<Once>();
        c.CallLater(nameof(Once.Fire), delay);
        _host.StepSeconds(5);
        Assert.Equal(1, c.Calls);
        Assert.Equal(expectedAt, c.CalledAt, 3);
    }

    [Fact]
    public void Calls_survive_disabling_and_die_with_the_component()
    {
        SceneObject obj = _host.Scene.CreateObject("o");
        var c = obj.AddComponent<Once>();
        c.CallLater(nameof(Once.Fire), 1);
        // Switching the object off does not hold back the call: it still fires at 1 second, within
        // the 1.5 stepped.
        obj.SetActive(false);
        _host.StepSeconds(1.5);
        Assert.Equal(1, c.Calls);

        obj.SetActive(true);
        c.CallLater(nameof(Once.Fire), 1);
        c.Destroy();
        _host.StepSeconds(2);
        Assert.Equal(1, c.Calls);
        // An unchanged count alone could hide a dead entry left in the scheduler; the pending
        // count shows that it was removed.
        Assert.Equal(0, _host.Scene.Scheduler.PendingCount);
    }

    private sealed class Pair : Component
    {
        public int A, B;
        public void RunA() => A++;
        public void RunB() => B++;
    }

    [Fact]
    public void Cancelling_by_name_leaves_the_other_calls_pending()
    {
        var c = _host.Scene.CreateObject("o").AddComponent<Pair>();
        c.CallRepeating(nameof(Pair.RunA), 0, 0.5);
        c.CallLater(nameof(Pair.RunB), 1);
        c.CancelCalls(nameof(Pair.RunA));
        Assert.False(c.IsCalling(nameof(Pair.RunA)));
        Assert.True(c.IsCalling(nameof(Pair.RunB)));
        _host.StepSeconds(2);
        // RunA was due in the next frame but was cancelled before any step, so it stays at 0,
        // while RunB fires once at 1 second.
        Assert.Equal((0, 1), (c.A, c.B));
    }

    [Fact]
    public void Unknown_or_unsuitable_method_names_fail_at_scheduling()
    {
        var c = _host.Scene.CreateObject("o").AddComponent<Once>();
        Assert.Throws<MissingMethodException>(() => c.CallLater("Nope", 1));
        // ToString exists on the component, yet it is rejected as a call target in the same way as
        // a missing name.
        Assert.Throws<MissingMethodException>(() => c.CallLater(nameof(ToString), 1));
        // A repeat needs a period above zero, and the check happens while scheduling, not when the
        // call falls due.
        Assert.Throws<ArgumentOutOfRangeException>(() => c.CallRepeating(nameof(Once.Fire), 0, 0));
    }
}
