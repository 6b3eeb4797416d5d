namespace Tarvex.Engine.Ui;

/// <summary>A widget event that the scene's wiring listens to. Listeners run in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // A listener may rewire the event; walk a stable copy only when there is more than one.
        if (_listeners.Count == 1)
        {
            _listeners[0]();
            return;
        }
        foreach (Action listener in _listeners.ToArray()) listener();
    }
}

/// <summary>A widget event with a value (the new text, state or position).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 1)
        {
            _listeners[0](value);
            return;
        }
        foreach (Action<T> listener in _listeners.ToArray()) listener(value);
    }
}
