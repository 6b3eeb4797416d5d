namespace Tarvex.Engine;

/// <summary>
/// One-shot delayed callbacks on the scene's scaled clock, each held by a cancellable <see cref="TimerHandle"/>.
/// Callbacks run on the main thread during the frame's timer pass.
/// </summary>
public sealed class Scheduler
{
    private readonly FrameTime _time;
    private readonly TimerQueue _queue = new();

    internal Scheduler(FrameTime time) => _time = time;

    /// <summary>Number of timers still waiting to fire.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delaySeconds"/> from now (0 = next frame).</summary>
    public TimerHandle After(double delaySeconds, Action callback)
    {
        var handle = new TimerHandle(this);
        Start(handle, delaySeconds, callback);
        return handle;
    }

    /// <summary>Starts a timer on <paramref name="handle"/>; whatever the handle held before is cancelled.</summary>
    public void Start(TimerHandle handle, double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(handle);
        ArgumentNullException.ThrowIfNull(callback);
        if (handle.Owner != this) throw new ArgumentException("the handle belongs to another scheduler", nameof(handle));
        if (!(delaySeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "a delay is 0 or more seconds");
        TimerEntry entry = handle.Entry;
        entry.Callback = callback;
        _queue.Schedule(entry, _time.Ticks, _time.FrameCount, FrameTime.ToTicks(delaySeconds), 0);
    }

    /// <summary>A handle that holds no timer yet; give it to <see cref="Start"/>.</summary>
    public TimerHandle CreateHandle() => new(this);

    internal void Cancel(TimerEntry entry) => _queue.Cancel(entry);

    internal void RunDue(bool catchErrors) => _queue.RunDue(_time.Ticks, _time.FrameCount, catchErrors);

    internal void Clear() => _queue.Clear();
}

/// <summary>A slot for one pending timer. Starting a new timer on it replaces the old one.</summary>
public sealed class TimerHandle
{
    internal readonly Scheduler Owner;
    internal readonly TimerEntry Entry = new();

    internal TimerHandle(Scheduler owner) => Owner = owner;

    /// <summary>True while a timer started on this handle has not fired or been cancelled.</summary>
    public bool IsPending => Entry.IsPending;

    /// <summary>Cancels the pending timer, if any. Safe to call at any time.</summary>
    public void Cancel() => Owner.Cancel(Entry);
}
