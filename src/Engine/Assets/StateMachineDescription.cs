using Tarvex.Engine.Animation;

namespace Tarvex.Engine.Assets;

/// <summary>
/// A package's animation state machine as its description gives it, checked: every state plays one of the
/// package's clips, every condition names a parameter, and no round of states turns by itself.
/// <see cref="Build"/> makes a fresh machine for each instance.
/// </summary>
public sealed class StateMachineDescription
{
    internal StateMachineDescription(
        IReadOnlyList<(string Name, string Clip)> states,
        string start,
        IReadOnlyList<(string Name, AnimationParameterKind Kind, bool Value)> parameters,
        IReadOnlyList<(string? From, string To, AnimationCondition[] Conditions)> transitions)
    {
        States = states;
        Start = start;
        Parameters = parameters;
        Transitions = transitions;
    }

    public IReadOnlyList<(string Name, string Clip)> States { get; }
    public string Start { get; }
    public IReadOnlyList<(string Name, AnimationParameterKind Kind, bool Value)> Parameters { get; }

    /// <summary>In the order they are checked; a null <c>From</c> is a transition from any state.</summary>
    public IReadOnlyList<(string? From, string To, AnimationCondition[] Conditions)> Transitions { get; }

    /// <summary>A new machine in the start state; not yet on any object.</summary>
    public AnimationStateMachine Build()
    {
        var machine = new AnimationStateMachine();
        // The machine starts in the first state it is given.
        foreach (var (name, clip) in States.OrderBy(s => s.Name == Start ? 0 : 1)) machine.AddState(name, clip);
        foreach (var (name, kind, value) in Parameters)
        {
            if (kind == AnimationParameterKind.Trigger) machine.AddTrigger(name);
            else machine.AddBool(name, value);
        }
        foreach (var (from, to, conditions) in Transitions) machine.AddTransition(from, to, conditions);
        return machine;
    }
}
