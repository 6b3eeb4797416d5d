namespace Tarvex.Engine.Animation;

/// <summary>One condition of a transition: a trigger that is set, or a boolean with the given value.</summary>
public readonly record struct AnimationCondition(string Parameter, bool Value = true)
{
    public static AnimationCondition Trigger(string name) => new(name, true);
    public static AnimationCondition Bool(string name, bool value) => new(name, value);
}

/// <summary>
/// A way from one state (or from any state, when <see cref="From"/> is null) to another, taken in the first frame
/// in which all its conditions hold. Taking it uses up the triggers it needed.
/// </summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(string? from, string to, AnimationCondition[] conditions)
    {
        From = from;
        To = to;
        Required = conditions;
    }

    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<AnimationCondition> Conditions => Required;

    // The machine checks these every frame; walking the array spares the enumerator the interface would allocate.
    internal AnimationCondition[] Required { get; }
}
