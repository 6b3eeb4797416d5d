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
}
