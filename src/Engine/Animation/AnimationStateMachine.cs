namespace Tarvex.Engine.Animation;

/// <summary>
/// States joined by transitions that trigger and boolean parameters open. Once per frame (in the late pass, so a
/// parameter set anywhere in the frame counts in that frame) the first transition out of the current state whose
/// conditions all hold is taken: the machine enters its target state and the triggers it needed are used up.
/// Transitions from any state are checked before those of the current state. Clips are not played here: each state
/// names the clip a player on the same object should play (its own name unless told otherwise), and the state,
/// its entry time and the parameters are what others observe.
/// </summary>
public sealed class AnimationStateMachine : Component
{
    private readonly Dictionary<string, AnimationParameter> _parameters = new(StringComparer.Ordinal);
    private readonly List<string> _states = new();
    private readonly Dictionary<string, string> _clips = new(StringComparer.Ordinal);
    private readonly List<AnimationTransition> _transitions = new();

    /// <summary>The state the machine is in; the first state added, until a transition is taken.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>The clip the current state plays; null before any state was added.</summary>
    public string? CurrentClip => CurrentState is null ? null : _clips[CurrentState];

    /// <summary>Scaled seconds since the current state was entered.</summary>
    public double StateTime { get; private set; }

    /// <summary>How many parameter writes (set, reset, set bool) came in; an observer's way to see "nothing was touched".</summary>
    public int ParameterWrites { get; private set; }

    /// <summary>Raised with the old and new state names when a transition is taken.</summary>
    public event Action<string, string>? StateChanged;

    public IReadOnlyCollection<AnimationParameter> Parameters => _parameters.Values;
    public IReadOnlyList<string> States => _states;
    public IReadOnlyList<AnimationTransition> Transitions => _transitions;

    /// <summary>Adds a state that plays <paramref name="clip"/> (by default the clip named like the state).</summary>
    public AnimationStateMachine AddState(string name, string? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.Contains(name)) throw new ArgumentException($"state '{name}' exists already", nameof(name));
        _states.Add(name);
        _clips[name] = clip ?? name;
        CurrentState ??= name;
        return this;
    }

    public AnimationStateMachine AddTrigger(string name) => AddParameter(name, AnimationParameterKind.Trigger, false);

    public AnimationStateMachine AddBool(string name, bool initial = false) => AddParameter(name, AnimationParameterKind.Bool, initial);

    /// <summary>Adds a transition from <paramref name="from"/> (null = any state) to <paramref name="to"/>.</summary>
    public AnimationStateMachine AddTransition(string? from, string to, params AnimationCondition[] conditions)
    {
        if (from is not null) RequireState(from);
        RequireState(to);
        foreach (AnimationCondition c in conditions)
            if (!_parameters.ContainsKey(c.Parameter)) throw new ArgumentException($"no parameter '{c.Parameter}' for a condition", nameof(conditions));
        _transitions.Add(new AnimationTransition(from, to, conditions));
        return this;
    }

    public void SetTrigger(string name) => Write(name, AnimationParameterKind.Trigger, true);

    public void ResetTrigger(string name) => Write(name, AnimationParameterKind.Trigger, false);

    /// <summary>True while the trigger is set and unused.</summary>
    public bool GetTrigger(string name) => Read(name, AnimationParameterKind.Trigger);

    public void SetBool(string name, bool value) => Write(name, AnimationParameterKind.Bool, value);

    public bool GetBool(string name) => Read(name, AnimationParameterKind.Bool);

    public bool HasParameter(string name) => _parameters.ContainsKey(name);

    protected override void OnLateUpdate()
    {
        StateTime += Time.Delta;
        if (CurrentState is null) return;
        if (Find(null) is { } any) Take(any);
        else if (Find(CurrentState) is { } own) Take(own);
    }

    private AnimationTransition? Find(string? from)
    {
        foreach (AnimationTransition t in _transitions)
        {
            if (t.From != from || (from is null && t.To == CurrentState)) continue;
            if (Holds(t)) return t;
        }
        return null;
    }

    private bool Holds(AnimationTransition t)
    {
        foreach (AnimationCondition c in t.Required)
            if (_parameters[c.Parameter].Value != c.Value) return false;
        return true;
    }

    private void Take(AnimationTransition t)
    {
        foreach (AnimationCondition c in t.Required)
        {
            AnimationParameter p = _parameters[c.Parameter];
            if (p.Kind == AnimationParameterKind.Trigger) p.Value = false;
        }
        string old = CurrentState!;
        CurrentState = t.To;
        StateTime = 0;
        StateChanged?.Invoke(old, t.To);
    }

    private AnimationStateMachine AddParameter(string name, AnimationParameterKind kind, bool value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_parameters.TryAdd(name, new AnimationParameter(name, kind, value)))
            throw new ArgumentException($"parameter '{name}' exists already", nameof(name));
        return this;
    }

    private void RequireState(string name)
    {
        if (!_states.Contains(name)) throw new ArgumentException($"no state '{name}'", nameof(name));
    }

    private void Write(string name, AnimationParameterKind kind, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ParameterWrites++;
        // Content names parameters by hand; a wrong name is the content's fault, not a reason to stop the scene.
        if (!_parameters.TryGetValue(name, out AnimationParameter? p))
        {
            Log.Warning($"state machine on '{Object.Path}' has no parameter '{name}'");
            return;
        }
        if (p.Kind != kind)
        {
            Log.Warning($"parameter '{name}' on '{Object.Path}' is a {p.Kind}, not a {kind}");
            return;
        }
        p.Value = value;
    }

    private bool Read(string name, AnimationParameterKind kind) =>
        _parameters.TryGetValue(name, out AnimationParameter? p) && p.Kind == kind && p.Value;
}
