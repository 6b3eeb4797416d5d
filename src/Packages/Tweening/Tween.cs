namespace Tarvex.Packages.Tweening;

/// <summary>How a tween's progress within one loop maps to the distance covered.</summary>
public enum Ease
{
    Linear,
}

/// <summary>What a tween does at the end of a loop when more loops follow.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and run again.</summary>
    Restart,
}

/// <summary>
/// A value animated over a duration on the scene's frame clock (scaled time). A tween starts playing in the frame
/// after it was made, runs its loops and completes; it can be paused and resumed, and killed with or without
/// jumping to its end value. The start value is taken when the tween is made.
/// </summary>
public abstract class Tween
{
    private double _elapsed;

    protected Tween(double duration)
    {
        if (!(duration >= 0)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts 0 or more seconds");
        Duration = duration;
    }

    public double Duration { get; }

    /// <summary>Number of loops; -1 for endless.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Off while paused, and after the tween completed or was killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>True until the tween completes or is killed; an inactive tween never changes its target again.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Seconds played in the current loop.</summary>
    public double LoopTime { get; private set; }

    public Action? OnComplete { get; set; }

    /// <summary>Sets the loop count (-1 = endless) and what happens between loops.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "loops are -1 (endless) or 1 and more");
        Loops = loops;
        LoopType = type;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public void Pause()
    {
        if (IsActive) IsPlaying = false;
    }

    public void Play()
    {
        if (IsActive) IsPlaying = true;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> its target first jumps to the end value.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Apply(1);
        IsActive = false;
        IsPlaying = false;
    }

    /// <summary>True while the tween's target still exists; the runner kills tweens whose target is gone.</summary>
    protected internal abstract bool TargetAlive { get; }

    /// <summary>Puts the value at <paramref name="fraction"/> (0..1 after easing) of the way on the target.</summary>
    protected abstract void Apply(double fraction);

    /// <summary>The frame the tween was made in; it first moves in the frame after.</summary>
    internal long CreatedFrame { get; set; } = -1;

    /// <summary>Moves the tween on by <paramref name="seconds"/>; called once per frame by the runner.</summary>
    internal void Advance(double seconds)
    {
        if (!IsActive || !IsPlaying) return;
        if (!TargetAlive)
        {
            Kill();
            return;
        }
        _elapsed += seconds;
        if (Duration <= 0 || (Loops > 0 && _elapsed >= Duration * Loops))
        {
            CompletedLoops = Math.Max(Loops, 1);
            LoopTime = Duration;
            Apply(1);
            IsActive = false;
            IsPlaying = false;
            IsComplete = true;
            OnComplete?.Invoke();
            return;
        }
        // Restart loops: every repetition begins again at the start value, so only the time within the loop counts.
        long loop = (long)Math.Floor(_elapsed / Duration);
        CompletedLoops = (int)Math.Min(loop, int.MaxValue);
        LoopTime = _elapsed - loop * Duration;
        Apply(Eased(LoopTime / Duration));
    }

    // Linear is the only easing the content uses so far.
    private static double Eased(double t) => t;
}
