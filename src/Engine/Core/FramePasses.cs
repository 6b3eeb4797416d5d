namespace Tarvex.Engine;

/// <summary>
/// Where one frame of <see cref="Scene.RunFrame"/> spent its time, in <see cref="System.Diagnostics.Stopwatch"/>
/// ticks: the update part (time, work from other threads, input, starts and the per-frame pass), the timers, named
/// calls and routines, then the late pass with the deferred destroys.
/// </summary>
public readonly record struct FramePasses(long Update, long Timers, long Late)
{
    public long Total => Update + Timers + Late;
}
