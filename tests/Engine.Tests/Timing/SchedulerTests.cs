/*
 * Checks the scene scheduler by running a headless host forward and reading what its timers did.
 * Callbacks append labels to the shared _fired list, so one comparison covers both which timers
 * ran and in what order. Nothing fires while a timer is being set; callbacks run inside
 * StepSeconds or StepFrames, so each test schedules, steps, then asserts.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Timing;

public sealed class SchedulerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _fired = new();

    public void Dispose() => _host.Dispose();

    private Scheduler Scheduler => _host.Scene.Scheduler;

    [Fact]
    public void Timers_fire_once_in_due_order_at_exact_times()
    {
        Scheduler.After(2, () => _fired.Add($"b@{_host.Time.Time:0.###}"));
        Scheduler.After(1, () => _fired.Add($"a@{_host.Time.Time:0.###}"));
        Scheduler.After(1, () => _fired.Add($"a2@{_host.Time.Time:0.###}")); // same time: scheduling order
        _host.StepSeconds(3);
        Assert.Equal(["a@1", "a2@1", "b@2"], _fired);
        Assert.Equal(0, Scheduler.PendingCount);
    }

    [Fact]
    public void Starting_on_a_handle_replaces_what_it_held_and_cancel_stops_it()
    {
        TimerHandle handle = Scheduler.CreateHandle();
        Scheduler.Start(handle, 1, () => _fired.Add("first"));
        _host.StepSeconds(0.5);
        Scheduler.Start(handle, 1, () => _fired.Add("second"));
        // Time is now 1.25: past 1.0, where the first timer was due, but short of 1.5, where its
        // replacement is due (0.5 + 1).
        _host.StepSeconds(0.75);
        Assert.Empty(_fired); // the first would have fired at 1.0
        Assert.True(handle.IsPending);
        _host.StepSeconds(0.25);
        Assert.Equal(["second"], _fired);
        Assert.False(handle.IsPending);

        Scheduler.Start(handle, 1, () => _fired.Add("third"));
        handle.Cancel();
        // Cancelling a handle that no longer holds a timer must do nothing, so a second call is
        // part of the check.
        handle.Cancel();
        _host.StepSeconds(2);
        Assert.Equal(["second"], _fired);
    }

    [Fact]
    public void A_zero_delay_and_a_timer_set_by_a_timer_wait_for_the_next_frame()
    {
        // Frames are counted from here, so the labels hold whatever number the host starts at.
        long scheduledIn = _host.Time.FrameCount;
        Scheduler.After(0, () =>
        {
            _fired.Add($"outer:{_host.Time.FrameCount - scheduledIn}");
            Scheduler.After(0, () => _fired.Add($"inner:{_host.Time.FrameCount - scheduledIn}"));
        });
        _host.StepFrames(3);
        Assert.Equal(["outer:1", "inner:2"], _fired);
    }

    [Fact]
    public void Timers_follow_scaled_time()
    {
        _host.Time.TimeScale = 0.5;
        Scheduler.After(1, () => _fired.Add("done"));
        // At half speed 1.9 seconds advance scaled time by 0.95, just short of the delay of 1; the
        // next 0.1 adds the missing 0.05.
        _host.StepSeconds(1.9);
        Assert.Empty(_fired);
        _host.StepSeconds(0.1);
        Assert.Equal(["done"], _fired);
    }

    [Fact]
    public void A_failing_callback_is_logged_when_the_scene_logs_errors_and_the_rest_still_fire()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ErrorMode = ComponentErrorMode.Log });
        var sink = new Logging.CapturingSink();
        Log.AddSink(sink);
        try
        {
            host.Scene.Scheduler.After(1, () => throw new InvalidOperationException("boom-timer"));
            host.Scene.Scheduler.After(1, () => _fired.Add("after"));
            host.StepSeconds(1);
        }
        finally
        {
            // Sinks are registered on the static Log, so this one must come off even when stepping
            // throws, or it would go on collecting lines from later tests.
            Log.RemoveSink(sink);
        }
        Assert.Equal(["after"], _fired);
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom-timer"));
    }
}
