namespace Tarvex.Engine.Animation;

public enum AnimationParameterKind
{
    /// <summary>Set until a transition that needs it is taken (or it is reset).</summary>
    Trigger,
    Bool,
}

/// <summary>A named input of a state machine.</summary>
public sealed class AnimationParameter
{
    internal AnimationParameter(string name, AnimationParameterKind kind, bool value)
    {
        Name = name;
        Kind = kind;
        Value = value;
    }

    public string Name { get; }
    public AnimationParameterKind Kind { get; }

    /// <summary>For a trigger: set and not yet used.</summary>
    public bool Value { get; internal set; }
}
