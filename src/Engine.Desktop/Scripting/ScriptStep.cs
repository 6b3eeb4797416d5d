using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Scripting;

public enum StepKind
{
    Click,
    Type,
    Press,
    Wait,
    WaitFor,
    Screenshot,
    ExpectText,
    ExpectVisible,
    ExpectHidden,
    Run,
    Quit,
}

/// <summary>What a step points at: an object by its path from a root, or the visible label showing a text.</summary>
public readonly record struct ScriptTarget(string? Path, string? LabelText)
{
    public const string TextPrefix = "text:";

    public static ScriptTarget Parse(string spec) =>
        spec.StartsWith(TextPrefix, StringComparison.Ordinal) ? new(null, spec[TextPrefix.Length..]) : new(spec, null);

    public override string ToString() => Path ?? TextPrefix + LabelText;
}

/// <summary>A length of waiting: seconds of the scene's unscaled clock, or a number of frames.</summary>
public readonly record struct ScriptDuration(double Seconds, int Frames)
{
    public bool InFrames => Frames > 0;

    public override string ToString() => InFrames ? $"{Frames} frames" : $"{Seconds:0.###}s";
}

/// <summary>One line of a script, parsed. Only the fields its kind uses are set.</summary>
public sealed record ScriptStep(int Line, string Source, StepKind Kind)
{
    public ScriptTarget Target { get; init; }

    /// <summary>Typed text, expected text, screenshot file, or the argument of a named command.</summary>
    public string Text { get; init; } = "";

    /// <summary>The name of the command that <see cref="StepKind.Run"/> runs.</summary>
    public string Command { get; init; } = "";

    public Key Key { get; init; }

    public ScriptDuration Duration { get; init; }

    /// <summary>
    /// The line as logs and failures show it. Typed text is often a password or a code, so only its length is
    /// shown.
    /// </summary>
    public string Shown => Kind == StepKind.Type ? $"type ({Text.Length} characters)" : Source;
}
