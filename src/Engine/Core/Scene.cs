using System.Diagnostics;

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
    private bool _paused;

    public Scene(EngineServices? services = null)
    {
        Services = services ?? new EngineServices();
        Scheduler = new Scheduler(Time);
        Ui = new Ui.UiSystem(this);
    }

    public FrameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public MainThreadQueue MainThread { get; } = new();
    public EngineServices Services { get; }
    public Ui.UiSystem Ui { get; }
    public ComponentErrorMode ErrorMode { get; set; } = ComponentErrorMode.Log;

    /// <summary>True when a failing life event, timer or routine is logged rather than thrown.</summary>
    internal bool CatchErrors => ErrorMode == ComponentErrorMode.Log;

    internal List<SceneObject> RootList { get; } = new();
    public IReadOnlyList<SceneObject> Roots => RootList;

    public int RoutineCount => _routines.Count;

    /// <summary>What the last <see cref="RunFrame"/> spent in each of its parts, for frame statistics.</summary>
    public FramePasses LastPasses { get; private set; }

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
        long start = Stopwatch.GetTimestamp();
        Time.Advance(deltaTicks);
        MainThread.RunPending(this);
        Ui.ProcessInput();
        RunStarts();
        _updates.Run();
        long updated = Stopwatch.GetTimestamp();
        Scheduler.RunDue(CatchErrors);
        _calls.RunDue(Time.Ticks, Time.FrameCount, CatchErrors);
        RunRoutines();
        long timed = Stopwatch.GetTimestamp();
        _lates.Run();
        RunDestroys();
        LastPasses = new FramePasses(updated - start, timed - updated, Stopwatch.GetTimestamp() - timed);
    }

    /// <summary>Tells live components that the application was paused or resumed.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        TellPaused(RootList, paused);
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
        // A routine's finally runs inside Stop and may start routines, which join the list: walk by index, and
        // only what ran before this stop, so a routine started from a finally lives on.
        int end = _routines.Count;
        for (int i = 0; i < end; i++)
            if (_routines[i].Owner == owner) _routines[i].Stop();
    }

    internal void Guard(Component c, Action<Component> lifeEvent)
    {
        try
        {
            lifeEvent(c);
        }
        catch (Exception e) when (CatchErrors)
        {
            LogFailure(c, "", e);
        }
    }

    internal void Guard<T>(Component c, T arg, Action<Component, T> lifeEvent)
    {
        try
        {
            lifeEvent(c, arg);
        }
        catch (Exception e) when (CatchErrors)
        {
            LogFailure(c, "", e);
        }
    }

    private static void LogFailure(Component c, string what, Exception e) =>
        Log.Error($"{what}{c.GetType().Name} on '{c.Object.Path}' failed: {e}");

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
            try
            {
                alive = r.TryStep(Time);
            }
            catch (Exception e) when (CatchErrors)
            {
                LogFailure(r.Owner, "routine of ", e);
                alive = false;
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

    private static void TellPaused(IReadOnlyList<SceneObject> objects, bool paused)
    {
        // Index loops: a pause handler may add or remove objects and components.
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject obj = objects[i];
            if (!obj.ActiveInHierarchy) continue;
            for (int j = 0; j < obj.Components.Count; j++)
                if (obj.Components[j] is { IsLive: true } c) c.RunPause(paused);
            TellPaused(obj.Children, paused);
        }
    }
}
