namespace Tarvex.Engine;

/// <summary>How a scene reacts when a component's life event throws.</summary>
public enum ComponentErrorMode
{
    /// <summary>Write the exception to the error log and go on with the frame (the window host).</summary>
    Log,

    /// <summary>Let the exception leave the frame, so a test fails at the fault (the headless host).</summary>
    Throw,
}

/// <summary>
/// The object tree and its frame loop. One frame, as <see cref="RunFrame"/> runs it:
/// <list type="number">
/// <item>time advances;</item>
/// <item>work handed over from other threads runs (<see cref="MainThread"/>);</item>
/// <item>pointer and keyboard input reach the widgets (<see cref="Ui"/>);</item>
/// <item>components that became live since the last frame start;</item>
/// <item>per-frame pass;</item>
/// <item>due timers of the <see cref="Scheduler"/>, then due named calls, then routines;</item>
/// <item>late pass;</item>
/// <item>deferred destroys.</item>
/// </list>
/// Everything here runs on the one thread that runs the frames.
/// </summary>
public sealed class Scene
{
    private readonly ComponentList _updates = new(late: false);
    private readonly ComponentList _lates = new(late: true);
    private readonly List<Component> _startQueue = new();
    private readonly TimerQueue _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<object> _destroyQueue = new();
    private readonly Action<TimerEntry, Exception> _onCallFailed;
    private bool _paused;

    public Scene(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        _onCallFailed = OnCallFailed;
        Scheduler = new Scheduler(Time);
        Ui = new Ui.UiSystem(this);
    }

    public FrameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; } = new();
    public EngineServices Services { get; }
    public Ui.UiSystem Ui { get; }
    public ComponentErrorMode ErrorMode { get; set; } = ComponentErrorMode.Log;

    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Components that get the per-frame call now.</summary>
    public int UpdatingCount => _updates.Count;

    public int RoutineCount => _routines.Count;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var obj = new SceneObject(this, name);
        RootList.Add(obj);
        if (parent is not null) obj.SetParent(parent);
        else obj.RefreshHierarchy(true);
        return obj;
    }

    /// <summary>Finds an object by its path from a root, such as "Canvas/OpenVideo_btn".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (SceneObject root in RootList)
        {
            if (root.Name != rootName) continue;
            SceneObject? found = slash < 0 ? root : root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Runs one frame of <paramref name="deltaTicks"/> unscaled time.</summary>
    public void RunFrame(long deltaTicks)
    {
        Time.Advance(deltaTicks);
        MainThread.RunPending(this);
        Ui.ProcessInput();
        RunStarts();
        _updates.Run();
        Scheduler.RunDue(ErrorMode);
        _calls.RunDue(Time.Ticks, Time.FrameCount, ErrorMode == ComponentErrorMode.Log ? _onCallFailed : null);
        RunRoutines();
        _lates.Run();
        RunDestroys();
    }

    /// <summary>Tells live components that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        ForEachLive(RootList, paused, static (c, p) => c.RunPause(p));
    }

    /// <summary>Destroys everything at once, as when the application ends.</summary>
    public void Shutdown()
    {
        for (int i = RootList.Count - 1; i >= 0; i--) DestroyImmediate(RootList[i]);
        RunDestroys();
        Scheduler.Clear();
        _calls.Clear();
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        _destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.DestroyQueued) return;
        component.DestroyQueued = true;
        _destroyQueue.Add(component);
    }

    public void DestroyImmediate(SceneObject obj) => obj.DestroyTree();

    public void DestroyImmediate(Component component)
    {
        if (component.IsDestroyed) return;
        component.DisableForDestroy();
        component.FinishDestroy();
        component.Object.RemoveComponent(component);
    }

    // ---- plumbing used by components -------------------------------------------------------

    internal void ComponentBecameLive(Component c)
    {
        if (!c.Started)
        {
            if (!c.StartQueued)
            {
                c.StartQueued = true;
                _startQueue.Add(c);
            }
            return;
        }
        JoinFrameLists(c);
    }

    internal void ComponentStoppedLive(Component c)
    {
        _updates.Remove(c);
        _lates.Remove(c);
        if (c.RoutineCount > 0) StopRoutines(c);
    }

    internal void ScheduleCall(TimerEntry entry, long delayTicks, long periodTicks) =>
        _calls.Schedule(entry, Time.Ticks, Time.FrameCount, delayTicks, periodTicks);

    internal void CancelCall(TimerEntry entry) => _calls.Cancel(entry);

    internal Routine StartRoutine(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        owner.RoutineCount++;
        if (routine.Advance(Time)) _routines.Add(routine);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (Routine r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void Guard(Component c, Action<Component> lifeEvent)
    {
        if (ErrorMode == ComponentErrorMode.Throw)
        {
            lifeEvent(c);
            return;
        }
        try
        {
            lifeEvent(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Object.Path}' failed: {e}");
        }
    }

    internal void Guard<T>(Component c, T arg, Action<Component, T> lifeEvent)
    {
        if (ErrorMode == ComponentErrorMode.Throw)
        {
            lifeEvent(c, arg);
            return;
        }
        try
        {
            lifeEvent(c, arg);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.Object.Path}' failed: {e}");
        }
    }

    private void OnCallFailed(TimerEntry entry, Exception e) => Log.Error($"named call '{entry.Name}' of {entry.Owner?.GetType().Name} failed: {e}");

    private void JoinFrameLists(Component c)
    {
        if (c.HasUpdate && c.UpdateSlot < 0) _updates.Add(c);
        if (c.HasLateUpdate && c.LateSlot < 0) _lates.Add(c);
    }

    private void RunStarts()
    {
        // Components made live by a start event start in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Component c = _startQueue[i];
            c.StartQueued = false;
            if (!c.IsLive || c.Started) continue;
            c.Started = true;
            c.RunStart();
            if (c.IsLive) JoinFrameLists(c);
        }
        _startQueue.Clear();
    }

    private void RunRoutines()
    {
        int end = _routines.Count;
        int write = 0;
        for (int i = 0; i < end; i++)
        {
            Routine r = _routines[i];
            bool alive;
            if (ErrorMode == ComponentErrorMode.Throw)
            {
                alive = r.TryStep(Time);
            }
            else
            {
                try
                {
                    alive = r.TryStep(Time);
                }
                catch (Exception e)
                {
                    Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Object.Path}' failed: {e}");
                    alive = false;
                }
            }
            if (alive) _routines[write++] = r;
        }
        // Routines started during this pass were appended after `end`; keep them.
        for (int i = end; i < _routines.Count; i++) _routines[write++] = _routines[i];
        _routines.RemoveRange(write, _routines.Count - write);
    }

    private void RunDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    obj.DestroyQueued = false;
                    DestroyImmediate(obj);
                    break;
                case Component c:
                    c.DestroyQueued = false;
                    DestroyImmediate(c);
                    break;
            }
        }
        _destroyQueue.Clear();
    }

    private static void ForEachLive<T>(List<SceneObject> objects, T arg, Action<Component, T> action)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            if (!obj.ActiveInHierarchy) continue;
            foreach (Component c in obj.Components)
                if (c.IsLive) action(c, arg);
            ForEachLive((List<SceneObject>)obj.Children, arg, action);
        }
    }
}
