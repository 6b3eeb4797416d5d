/*
 * Checks how the headless host's clock advances scaled and real time. StepSeconds splits a span
 * into frames and shortens the last one to hit the mark, while StepFrames takes whole frames.
 * TimeScale and MaxDelta affect scaled time only, and a routine on Waiter confirms that real waits
 * ignore both.
 */
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Timing;

public sealed class HeadlessClockTests
{
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(59.0, 3540)]
    [InlineData(0.01, 1)]      // shorter than a frame: one short frame
    [InlineData(0.02, 2)]      // one full frame and a short one
    public void Stepping_by_seconds_lands_exactly_on_the_mark(double seconds, int frames)
    {
        using var host = new HeadlessHost();
        host.StepSeconds(seconds);
        // Comparing integer ticks demands an exact landing, with no rounding error built up over
        // 3540 frames.
        Assert.Equal(FrameTime.ToTicks(seconds), host.Time.Ticks);
        Assert.Equal(frames, host.Time.FrameCount);
    }

    [Fact]
    public void Scaled_time_stops_at_scale_zero_while_real_time_runs()
    {
        using var host = new HeadlessHost();
        host.Time.TimeScale = 0;
        host.StepSeconds(2);
        Assert.Equal(0, host.Time.Time);
        Assert.Equal(2, host.Time.RealTime, 6);
        Assert.Equal(0, host.Time.Delta);
    }

    [Theory]
    [InlineData(1.0, 100, 3, 0.3)]    // one-second stalls: scaled time takes 100 ms of each
    [InlineData(0.5, 100, 3, 0.15)]
    [InlineData(0.0, 100, 3, 0.0)]
    [InlineData(1.0, 0, 3, 3.0)]      // no cap
    [InlineData(1.0, 2000, 3, 3.0)]   // frames under the cap are whole
    public void A_capped_frame_shortens_scaled_time_only_and_real_waits_keep_the_wall_clock(double scale, int capMs, int frames, double scaled)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 1 });
        host.Time.TimeScale = scale;
        // The cap applies before the scale: a one-second frame becomes 0.1, then 0.05 at scale
        // 0.5, so three frames give 0.15. Scaling first would give 0.3. A cap of zero means no
        // limit.
        host.Time.MaxDelta = TimeSpan.FromMilliseconds(capMs);
        var owner = host.Scene.CreateObject("o").AddComponent<Waiter>();
        owner.StartRoutine(owner.WaitReal(2));

        host.StepFrames(frames);
        Assert.Equal(frames, host.Time.RealTime, 6);
        Assert.Equal(1, host.Time.RealDelta, 6);
        Assert.Equal(scaled, host.Time.Time, 6);
        Assert.Equal(scaled / frames, host.Time.Delta, 6);
        // The wait began at real time 0, so it ends on the second one-second frame, even at scale
        // 0.
        Assert.Equal(2, owner.ResumedAt, 6);
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Stays at -1 until the wait ends, so a routine that never resumed cannot pass for one
        /// that resumed at 0.
        /// </summary>
        public double ResumedAt = -1;

        public IEnumerator<Wait> WaitReal(double seconds)
        {
            yield return Wait.RealSeconds(seconds);
            ResumedAt = Time.RealTime;
        }
    }
}
