namespace Tarvex.Engine;

/// <summary>
/// The components that get one kind of per-frame call, in the order they joined. Leaving is O(1): the slot is cleared
/// and the holes are closed after the pass, so the list can change while it is walked.
/// </summary>
internal sealed class ComponentList(bool late)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _firstHole = int.MaxValue;

    public void Add(Component c)
    {
        // Never compact here: a member's update may add while the pass walks the slots.
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        SetSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = late ? c.LateSlot : c.UpdateSlot;
        if (slot < 0) return;
        _items[slot] = null;
        SetSlot(c, -1);
        _holes++;
        _firstHole = Math.Min(_firstHole, slot);
    }

    /// <summary>Calls each member once; members added during the pass wait for the next frame.</summary>
    public void Run()
    {
        int end = _count;
        for (int i = 0; i < end; i++)
        {
            Component? c = _items[i];
            if (c is null) continue;
            if (late) c.RunLateUpdate();
            else c.RunUpdate();
        }
        // Closing holes moves (and re-slots) every member behind the first one. Behind a hole near the end that is
        // a few; behind one near the start it is nearly all, so those wait until the holes are a sixteenth of what
        // would move, and the pass skips them meanwhile.
        if (_holes > 0 && (_count - _firstHole) <= 16 * _holes) Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int write = _firstHole;
        for (int read = _firstHole; read < _count; read++)
        {
            Component? c = _items[read];
            if (c is null) continue;
            if (read != write)
            {
                _items[write] = c;
                SetSlot(c, write);
            }
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
        _firstHole = int.MaxValue;
    }

    private void SetSlot(Component c, int slot)
    {
        if (late) c.LateSlot = slot;
        else c.UpdateSlot = slot;
    }
}
