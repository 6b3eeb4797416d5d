using System.Collections.Concurrent;
using System.Reflection;

namespace Tarvex.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The scene calls its life events in this fixed order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is added (whatever the object's state).</item>
/// <item><see cref="OnEnable"/> whenever it becomes live: object active in the hierarchy and <see cref="Enabled"/>.</item>
/// <item><see cref="OnStart"/> once, in the first frame it is live, before its first <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnUpdate"/> every frame while live, then timers, named calls and routines, then <see cref="OnLateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> whenever it stops being live (deactivation, <see cref="Enabled"/> = false, destroy).</item>
/// <item><see cref="OnDestroy"/> once, last.</item>
/// </list>
/// <see cref="OnApplicationPause"/> comes to live components when the application is paused or resumed.
/// Named calls survive disabling and end with the component; routines end when it stops being live.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> s_overrides = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo> s_namedMethods = new();

    private bool _enabled = true;
    private List<TimerEntry>? _calls;
    internal bool IsLive;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyQueued;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int RoutineCount;

    public SceneObject Object { get; private set; } = null!;
    public Scene Scene => Object.Scene;
    public FrameTime Time => Object.Scene.Time;
    public Transform Transform => Object.Transform;
    public bool IsDestroyed { get; private set; }

    /// <summary>The component's own switch; it is live only when this is on and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshLive();
        }
    }

    /// <summary>True between <see cref="OnEnable"/> and <see cref="OnDisable"/>.</summary>
    public bool IsActiveAndEnabled => IsLive;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    // ---- named delayed calls -------------------------------------------------------------

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of this component once, <paramref name="delaySeconds"/>
    /// of scaled time from now; 0 means the next frame.
    /// </summary>
    public void CallLater(string methodName, double delaySeconds) => ScheduleCall(methodName, delaySeconds, 0);

    /// <summary>
    /// Calls <paramref name="methodName"/> first after <paramref name="delaySeconds"/> (0 = next frame), then every
    /// <paramref name="periodSeconds"/>.
    /// </summary>
    public void CallRepeating(string methodName, double delaySeconds, double periodSeconds)
    {
        if (!(periodSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(periodSeconds), periodSeconds, "a repeating call needs a period above 0");
        ScheduleCall(methodName, delaySeconds, periodSeconds);
    }

    /// <summary>Cancels every pending named call of this component.</summary>
    public void CancelCalls()
    {
        if (_calls is null) return;
        foreach (TimerEntry entry in _calls) Scene.CancelCall(entry);
        _calls.Clear();
    }

    /// <summary>Cancels the pending named calls of <paramref name="methodName"/>.</summary>
    public void CancelCalls(string methodName)
    {
        if (_calls is null) return;
        for (int i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Name != methodName) continue;
            Scene.CancelCall(_calls[i]);
            _calls.RemoveAt(i);
        }
    }

    /// <summary>True while a call of <paramref name="methodName"/> (or, without a name, any call) is pending.</summary>
    public bool IsCalling(string? methodName = null)
    {
        if (_calls is null) return false;
        foreach (TimerEntry entry in _calls)
            if (entry.IsPending && (methodName is null || entry.Name == methodName)) return true;
        return false;
    }

    private void ScheduleCall(string methodName, double delaySeconds, double periodSeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (IsDestroyed) throw new InvalidOperationException($"{GetType().Name} is destroyed; it cannot schedule '{methodName}'");
        if (!(delaySeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "a delay is 0 or more seconds");
        MethodInfo method = s_namedMethods.GetOrAdd((GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        var entry = new TimerEntry { Owner = this, Name = methodName, Callback = method.CreateDelegate<Action>(this) };
        _calls ??= new List<TimerEntry>();
        _calls.RemoveAll(static e => !e.IsPending);
        _calls.Add(entry);
        Scene.ScheduleCall(entry, FrameTime.ToTicks(delaySeconds), FrameTime.ToTicks(periodSeconds));
    }

    private static MethodInfo FindMethod(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void)) return m;
        }
        throw new MissingMethodException($"{type.Name} has no parameterless void method '{name}' to call by name");
    }

    // ---- routines -------------------------------------------------------------------------

    /// <summary>
    /// Starts a stepwise routine. Its first step runs at once; each yielded <see cref="Wait"/> says when the next one runs.
    /// The routine ends when it finishes, when it is stopped, or when this component stops being live.
    /// </summary>
    public Routine StartRoutine(IEnumerator<Wait> steps)
    {
        ArgumentNullException.ThrowIfNull(steps);
        if (!IsLive) throw new InvalidOperationException($"{GetType().Name} on '{Object.Name}' is not active; it cannot start a routine");
        return Scene.StartRoutine(this, steps);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (RoutineCount > 0) Scene.StopRoutines(this);
    }

    // ---- life-event plumbing (called by the scene) ----------------------------------------

    internal void Attach(SceneObject owner)
    {
        Object = owner;
        (bool update, bool late) = s_overrides.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));
        HasUpdate = update;
        HasLateUpdate = late;
    }

    internal bool HasUpdate { get; private set; }
    internal bool HasLateUpdate { get; private set; }

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic)!.DeclaringType != typeof(Component);

    internal void RefreshLive()
    {
        bool live = !IsDestroyed && _enabled && Object.ActiveInHierarchy;
        if (live == IsLive) return;
        IsLive = live;
        if (live)
        {
            Scene.ComponentBecameLive(this);
            Scene.Guard(this, static c => c.OnEnable());
        }
        else
        {
            Scene.ComponentStoppedLive(this);
            Scene.Guard(this, static c => c.OnDisable());
        }
    }

    internal void RunCreate() => Scene.Guard(this, static c => c.OnCreate());
    internal void RunStart() => Scene.Guard(this, static c => c.OnStart());
    internal void RunUpdate() => Scene.Guard(this, static c => c.OnUpdate());
    internal void RunLateUpdate() => Scene.Guard(this, static c => c.OnLateUpdate());
    internal void RunPause(bool paused) => Scene.Guard(this, paused, static (c, p) => c.OnApplicationPause(p));

    /// <summary>Disables (if live) without the destroy yet; the first half of a destroy.</summary>
    internal void DisableForDestroy()
    {
        if (IsDestroyed) return;
        CancelCalls();
        IsDestroyed = true;
        RefreshLive();
    }

    internal void FinishDestroy() => Scene.Guard(this, static c => c.OnDestroy());
}
