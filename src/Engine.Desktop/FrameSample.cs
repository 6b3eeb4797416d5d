namespace Tarvex.Engine.Desktop;

/// <summary>
/// One window frame's work on the main thread, in <see cref="System.Diagnostics.Stopwatch"/> ticks, up to the
/// buffer swap (the wait for the frame cap is not in it): the scene's passes; the window's own work around them
/// (window input, the font atlas, fitting layouts, saving changed preferences); drawing with the driver's flush and
/// the swap; and the managed bytes the main thread allocated over all of it.
/// </summary>
public readonly record struct FrameSample(FramePasses Scene, long Window, long DrawAndSwap, long AllocatedBytes)
{
    public long Work => Scene.Total + Window + DrawAndSwap;
}
