namespace Tarvex.Engine.Desktop;

/// <summary>
/// What the window's frames cost, from the start of a frame to its buffer swap: the scene's passes and layout, then
/// drawing (the draw calls, the driver flushing them and the swap) in the frames that drew. The wait for the frame
/// cap is not counted.
/// </summary>
internal sealed class FrameStats
{
    private long _sceneTicks;
    private long _drawTicks;
    private long _slowestTicks;

    public long Frames { get; private set; }

    /// <summary>Frames that drew; the others showed what the screen held.</summary>
    public long Drawn { get; private set; }

    public void Add(long sceneTicks, long drawTicks, bool drawn)
    {
        Frames++;
        if (drawn) Drawn++;
        // An undrawn frame's poll of the window's events is the window's own work, not drawing.
        if (drawn) _drawTicks += drawTicks;
        else sceneTicks += drawTicks;
        _sceneTicks += sceneTicks;
        _slowestTicks = Math.Max(_slowestTicks, sceneTicks + (drawn ? drawTicks : 0));
    }

    /// <summary>
    /// "work 1.30 ms a frame on average (scene and layout 0.10, drawing and buffer swap 1.20), slowest 9.0 ms; 25 frames
    /// drawn, 3.60 ms each": the averages over all frames, then what a drawn frame's drawing cost.
    /// </summary>
    public string Summary()
    {
        double frames = Math.Max(1, Frames);
        double scene = Milliseconds(_sceneTicks) / frames;
        double draw = Milliseconds(_drawTicks) / frames;
        double each = Milliseconds(_drawTicks) / Math.Max(1, Drawn);
        return FormattableString.Invariant(
            $"work {scene + draw:0.00} ms a frame on average (scene and layout {scene:0.00}, drawing and buffer swap {draw:0.00}), slowest {Milliseconds(_slowestTicks):0.0} ms; {Drawn} frames drawn, {each:0.00} ms each");
    }

    private static double Milliseconds(long ticks) => TimeSpan.FromTicks(ticks).TotalMilliseconds;
}
