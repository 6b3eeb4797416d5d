namespace Tarvex.Engine.Desktop;

/// <summary>
/// One window frame's work on the main thread, in <see cref="System.Diagnostics.Stopwatch"/> ticks, up to the
/// buffer swap (the wait for the frame cap is not in it): the scene's passes; the window's own work around them
/// (window input, the font atlas, fitting layouts, saving changed preferences); drawing with the driver's flush and
/// the swap; and the managed bytes the main thread allocated over all of it. A frame that would have drawn what the
/// screen already showed is not drawn (<see cref="Drawn"/> false): its <see cref="DrawAndSwap"/> is only the
/// window's event poll.
/// </summary>
public readonly record struct FrameSample(FramePasses Scene, long Window, long DrawAndSwap, long AllocatedBytes, bool Drawn = true)
{
    public long Work => Scene.Total + Window + DrawAndSwap;
}
