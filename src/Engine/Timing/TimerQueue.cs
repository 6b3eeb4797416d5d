namespace Tarvex.Engine;

/// <summary>
/// A pending call on a clock: fires once at <see cref="DueTicks"/>, or repeatedly every <see cref="PeriodTicks"/>.
/// Entries are reused when they repeat, so a steady repeating call allocates nothing.
/// </summary>
internal sealed class TimerEntry
{
    public long DueTicks;
    public long PeriodTicks;   // 0 = once
    public long ScheduledFrame;
    public long Sequence;
    public Action? Callback;
    public object? Owner;
    public string? Name;
    public bool Cancelled;
    public int HeapIndex = -1;

    public bool IsPending => HeapIndex >= 0 && !Cancelled;
}

/// <summary>
/// Min-heap of timers ordered by due time, then by the order they were scheduled in.
/// A timer never fires in the frame it was scheduled in, so a 0-second delay means "next frame".
/// </summary>
internal sealed class TimerQueue
{
    private TimerEntry[] _heap = new TimerEntry[16];
    private int _count;
    private long _sequence;

    public int Count => _count;

    public void Schedule(TimerEntry entry, long nowTicks, long frame, long delayTicks, long periodTicks)
    {
        if (entry.HeapIndex >= 0) Remove(entry);
        entry.DueTicks = nowTicks + Math.Max(0, delayTicks);
        entry.PeriodTicks = Math.Max(0, periodTicks);
        entry.ScheduledFrame = frame;
        entry.Cancelled = false;
        Push(entry);
    }

    public void Cancel(TimerEntry entry)
    {
        entry.Cancelled = true;
        if (entry.HeapIndex >= 0) Remove(entry);
    }

    /// <summary>
    /// Runs every timer due at <paramref name="nowTicks"/>. Timers scheduled by a callback in this pass wait for
    /// the next frame; a repeating timer fires at most once per frame, however far time jumped.
    /// </summary>
    /// <param name="catchErrors">Log a failing callback and go on (the window), or let it leave (the tests).</param>
    public void RunDue(long nowTicks, long frame, bool catchErrors)
    {
        while (_count > 0)
        {
            TimerEntry top = _heap[0];
            if (top.DueTicks > nowTicks || top.ScheduledFrame >= frame) break;
            Remove(top);
            if (top.PeriodTicks > 0)
            {
                // Keep the period's phase; after a long stall skip the missed ticks instead of firing them in a burst.
                long next = top.DueTicks + top.PeriodTicks;
                if (next <= nowTicks) next += ((nowTicks - next) / top.PeriodTicks + 1) * top.PeriodTicks;
                top.DueTicks = next;
                top.ScheduledFrame = frame;
                Push(top);
            }
            try
            {
                top.Callback!();
            }
            catch (Exception e) when (catchErrors)
            {
                Log.Error(top.Name is { } name ? $"named call '{name}' of {top.Owner?.GetType().Name} failed: {e}" : $"timer callback failed: {e}");
            }
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) _heap[i].HeapIndex = -1;
        Array.Clear(_heap, 0, _count);
        _count = 0;
    }

    private void Push(TimerEntry entry)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        entry.Sequence = ++_sequence;
        entry.HeapIndex = _count;
        _heap[_count++] = entry;
        SiftUp(entry.HeapIndex);
    }

    private void Remove(TimerEntry entry)
    {
        int i = entry.HeapIndex;
        entry.HeapIndex = -1;
        _count--;
        if (i == _count)
        {
            _heap[_count] = null!;
            return;
        }
        TimerEntry last = _heap[_count];
        _heap[_count] = null!;
        _heap[i] = last;
        last.HeapIndex = i;
        SiftDown(i);
        SiftUp(last.HeapIndex);
    }

    private static bool Before(TimerEntry a, TimerEntry b) =>
        a.DueTicks < b.DueTicks || (a.DueTicks == b.DueTicks && a.Sequence < b.Sequence);

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (!Before(_heap[i], _heap[parent])) break;
            Swap(i, parent);
            i = parent;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int left = 2 * i + 1, right = left + 1, smallest = i;
            if (left < _count && Before(_heap[left], _heap[smallest])) smallest = left;
            if (right < _count && Before(_heap[right], _heap[smallest])) smallest = right;
            if (smallest == i) return;
            Swap(i, smallest);
            i = smallest;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        _heap[a].HeapIndex = a;
        _heap[b].HeapIndex = b;
    }
}
