namespace Tarvex.Engine.Desktop;

/// <summary>
/// What the window's frames cost, from the start of a frame to its buffer swap: the scene's passes and layout, then
/// drawing (the draw calls, the driver flushing them and the swap). The wait for the frame cap is not counted.
/// </summary>
internal sealed class FrameStats
{
    private long _sceneTicks;
    private long _drawTicks;
    private long _slowestTicks;

    public long Frames { get; private set; }

    public void Add(long sceneTicks, long drawTicks)
    {
        Frames++;
        _sceneTicks += sceneTicks;
        _drawTicks += drawTicks;
        _slowestTicks = Math.Max(_slowestTicks, sceneTicks + drawTicks);
    }

    /// <summary>"work 4.10 ms a frame on average (scene and layout 1.20, drawing and buffer swap 2.90), slowest 9.0 ms".</summary>
    public string Summary()
    {
        double scene = Milliseconds(_sceneTicks) / Math.Max(1, Frames);
        double draw = Milliseconds(_drawTicks) / Math.Max(1, Frames);
        return FormattableString.Invariant(
            $"work {scene + draw:0.00} ms a frame on average (scene and layout {scene:0.00}, drawing and buffer swap {draw:0.00}), slowest {Milliseconds(_slowestTicks):0.0} ms");
    }

    private static double Milliseconds(long ticks) => TimeSpan.FromTicks(ticks).TotalMilliseconds;
}
