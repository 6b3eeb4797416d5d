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

    public void Add(Component c)
    {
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
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            Component? c = _items[read];
            if (c is null) continue;
            _items[write] = c;
            SetSlot(c, write);
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }

    private void SetSlot(Component c, int slot)
    {
        if (late) c.LateSlot = slot;
        else c.UpdateSlot = slot;
    }
}
