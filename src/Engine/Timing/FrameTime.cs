namespace Tarvex.Engine;

/// <summary>
/// The clock of one scene. Hosts advance it once per frame; components read it.
/// Time is kept in 100 ns ticks so that stepped tests land exactly on the seconds they ask for.
/// </summary>
public sealed class FrameTime
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    private double _timeScale = 1.0;
    private TimeSpan _maxDelta = TimeSpan.Zero;

    /// <summary>Scaled seconds since the previous frame.</summary>
    public double Delta { get; private set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public double RealDelta { get; private set; }

    /// <summary>Scaled seconds since the scene started.</summary>
    public double Time => Ticks / (double)TicksPerSecond;

    /// <summary>Unscaled seconds since the scene started; keeps running while the time scale is 0.</summary>
    public double RealTime => RealTicks / (double)TicksPerSecond;

    /// <summary>Scaled time in ticks; timers and routines compare against this.</summary>
    public long Ticks { get; private set; }

    public long RealTicks { get; private set; }

    /// <summary>Frames run so far; 0 before the first frame, 1 during it.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of scaled time; 0 freezes scaled time, timers and timed waits. Range [0, 100].</summary>
    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0 && value <= 100)) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be within [0, 100]");
            _timeScale = value;
        }
    }

    /// <summary>
    /// The most scaled time one frame may add (before the time scale), so a stall (a debugger stop, a dragged
    /// window) does not land as one huge step that fires every timer at once. Real time always moves by the whole
    /// frame. Zero, the default, means no cap.
    /// </summary>
    public TimeSpan MaxDelta
    {
        get => _maxDelta;
        set
        {
            if (value < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "the cap is zero (none) or positive");
            _maxDelta = value;
        }
    }

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void Advance(long realDeltaTicks)
    {
        if (realDeltaTicks < 0) throw new ArgumentOutOfRangeException(nameof(realDeltaTicks), "time never runs backwards");
        long step = _maxDelta > TimeSpan.Zero ? Math.Min(realDeltaTicks, _maxDelta.Ticks) : realDeltaTicks;
        long scaled = _timeScale == 1.0 ? step : (long)Math.Round(step * _timeScale);
        RealTicks += realDeltaTicks;
        Ticks += scaled;
        RealDelta = realDeltaTicks / (double)TicksPerSecond;
        Delta = scaled / (double)TicksPerSecond;
        FrameCount++;
    }
}
