namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>A script that cannot run; every bad line is named, so one pass fixes them all.</summary>
public sealed class ScriptSyntaxException : Exception
{
    public ScriptSyntaxException(IReadOnlyList<string> errors)
        : base("the script has errors:" + Environment.NewLine + string.Join(Environment.NewLine, errors)) => Errors = errors;

    /// <summary>One "source:line: problem" text per error.</summary>
    public IReadOnlyList<string> Errors { get; }
}

/// <summary>A step whose check did not hold, or that could not be done.</summary>
public sealed class ScriptFailedException : Exception
{
    public ScriptFailedException(ScriptStep step, string sourceName, string problem, Exception? inner = null)
        : base($"{sourceName} line {step.Line} ({step.Shown}): {problem}", inner) => Step = step;

    public ScriptStep Step { get; }
}
