namespace Tarvex.Engine;

/// <summary>A running stepwise routine of a component; see <see cref="Component.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait> Steps;
    internal Wait Current;
    internal long ResumeTicks;
    internal long ResumeFrame;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has run its last step or was stopped.</summary>
    public bool IsFinished { get; private set; }

    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        Owner.RoutineCount--;
        Steps.Dispose();
    }

    /// <summary>Runs the next step if its wait is over. Returns false once the routine has finished.</summary>
    internal bool TryStep(FrameTime time)
    {
        if (IsFinished) return false;
        if (time.FrameCount < ResumeFrame) return true;
        switch (Current.What)
        {
            case Wait.Kind.Seconds when time.Ticks < ResumeTicks:
            case Wait.Kind.RealSeconds when time.RealTicks < ResumeTicks:
            case Wait.Kind.Operation when !Current.Operation!.IsDone:
                return true;
        }
        return Advance(time);
    }

    /// <summary>Runs one step now and records what it waits for.</summary>
    internal bool Advance(FrameTime time)
    {
        bool more;
        try
        {
            more = Steps.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (IsFinished) return false; // the step stopped its own routine
        if (!more)
        {
            Stop();
            return false;
        }
        Current = Steps.Current;
        ResumeFrame = time.FrameCount + 1;
        ResumeTicks = Current.What switch
        {
            Wait.Kind.Seconds => time.Ticks + Current.Ticks,
            Wait.Kind.RealSeconds => time.RealTicks + Current.Ticks,
            _ => 0,
        };
        return true;
    }
}
