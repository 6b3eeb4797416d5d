using System.Globalization;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>
/// Reads end-to-end scripts. One step per line; blank lines and lines starting with "#" are skipped. A step is a
/// verb and its arguments, separated by spaces; the last argument runs to the end of the line, so texts need no
/// quotes. Lines are trimmed, so a text that starts or ends with spaces goes in quotes: only the outer pair is
/// taken off ("" types nothing between them, <c>""a""</c> is the text <c>"a"</c>). An argument before the last is one
/// word, or a "quoted text" when it holds spaces.
/// A target is an object path from a root ("Canvas/Login/OK_btn") or "text:" and the text a visible label shows.
/// <code>
/// click &lt;target&gt;                     press and release at the target's centre
/// type &lt;text&gt;                        type into the focused field
/// press &lt;key&gt;                        Enter Tab Escape Backspace Delete Left Right Home End
/// wait &lt;n&gt;s | &lt;n&gt;ms | &lt;n&gt; frames     let the app run (scene time, unscaled)
/// wait-for &lt;n&gt;s &lt;target&gt;             run until the target is visible; fail after n seconds
/// screenshot &lt;file.png&gt;               save the window as drawn in the next frame
/// expect-text &lt;target&gt; &lt;text&gt;        the target shows exactly this text
/// expect-visible &lt;target&gt;
/// expect-hidden &lt;target&gt;              hidden, inactive, or not there at all
/// run &lt;command&gt; [text]                a command the application registered
/// quit                                 end here (the end of the script quits too)
/// </code>
/// </summary>
public static class ScriptParser
{
    public static IReadOnlyList<ScriptStep> ParseFile(string path, ScriptCommands? commands = null) =>
        Parse(File.ReadAllText(path), Path.GetFileName(path), commands);

    /// <param name="commands">When given, "run" steps naming a command it lacks are errors.</param>
    /// <exception cref="ScriptSyntaxException">Any line is wrong; all wrong lines are listed.</exception>
    public static IReadOnlyList<ScriptStep> Parse(string text, string sourceName, ScriptCommands? commands = null)
    {
        var steps = new List<ScriptStep>();
        var errors = new List<string>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                ScriptStep step = ParseLine(i + 1, line);
                if (step.Kind == StepKind.Run && commands is not null && !commands.Contains(step.Command))
                    throw new FormatException($"no command '{step.Command}'; known: {string.Join(", ", commands.Names.Order())}");
                steps.Add(step);
            }
            catch (FormatException e)
            {
                errors.Add($"{sourceName}:{i + 1}: {e.Message}");
            }
        }
        if (errors.Count > 0) throw new ScriptSyntaxException(errors);
        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        int space = line.IndexOf(' ');
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var step = new ScriptStep(number, line, StepKind.Quit);
        switch (verb)
        {
            case "click":
                return step with { Kind = StepKind.Click, Target = ScriptTarget.Parse(Required(rest, "a target")) };
            case "type":
                return step with { Kind = StepKind.Type, Text = Required(Verbatim(rest), "the text to type") };
            case "press":
                return step with { Kind = StepKind.Press, Key = ParseKey(Required(rest, "a key")) };
            case "wait":
                return step with { Kind = StepKind.Wait, Duration = ParseDuration(Required(rest, "a duration"), allowFrames: true) };
            case "wait-for":
            {
                (string duration, string target) = SplitFirst(rest, "a time limit and a target");
                return step with { Kind = StepKind.WaitFor, Duration = ParseDuration(duration, allowFrames: false), Target = ScriptTarget.Parse(Required(target, "a target")) };
            }
            case "screenshot":
                return step with { Kind = StepKind.Screenshot, Text = Required(rest, "a file name") };
            case "expect-text":
            {
                (string target, string expected) = SplitFirst(rest, "a target and the expected text");
                return step with { Kind = StepKind.ExpectText, Target = ScriptTarget.Parse(target), Text = Verbatim(expected) };
            }
            case "expect-visible":
                return step with { Kind = StepKind.ExpectVisible, Target = ScriptTarget.Parse(Required(rest, "a target")) };
            case "expect-hidden":
                return step with { Kind = StepKind.ExpectHidden, Target = ScriptTarget.Parse(Required(rest, "a target")) };
            case "run":
            {
                (string command, string argument) = SplitFirst(rest, "a command name");
                return step with { Kind = StepKind.Run, Command = command, Text = Verbatim(argument) };
            }
            case "quit":
                if (rest.Length > 0) throw new FormatException("quit takes nothing after it");
                return step;
            default:
                throw new FormatException($"unknown step '{verb}'");
        }
    }

    private static string Required(string value, string what) =>
        value.Length > 0 ? value : throw new FormatException($"missing {what}");

    /// <summary>A last argument as the script means it: inside its outer quotes, if it has them, exactly as written.</summary>
    private static string Verbatim(string text) =>
        text.Length >= 2 && text[0] == '"' && text[^1] == '"' ? text[1..^1] : text;

    /// <summary>The first word (or "quoted text") and the rest of the line.</summary>
    private static (string First, string Remainder) SplitFirst(string text, string what)
    {
        if (text.Length == 0) throw new FormatException($"missing {what}");
        if (text[0] == '"')
        {
            int close = text.IndexOf('"', 1);
            if (close < 0) throw new FormatException("a quote is not closed");
            return (text[1..close], text[(close + 1)..].Trim());
        }
        int space = text.IndexOf(' ');
        return space < 0 ? (text, "") : (text[..space], text[(space + 1)..].Trim());
    }

    private static Key ParseKey(string name) =>
        Enum.TryParse(name, ignoreCase: true, out Key key) && Enum.IsDefined(key) && !name.All(char.IsAsciiDigit)
            ? key
            : throw new FormatException($"unknown key '{name}'; keys are {string.Join(", ", Enum.GetNames<Key>())}");

    private static ScriptDuration ParseDuration(string text, bool allowFrames)
    {
        string t = text.Trim();
        if (allowFrames && (t.EndsWith(" frames", StringComparison.Ordinal) || t.EndsWith(" frame", StringComparison.Ordinal)))
        {
            string count = t[..t.LastIndexOf(' ')].Trim();
            if (int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0) return new ScriptDuration(0, frames);
            throw new FormatException($"'{text}' is not a number of frames (1 or more)");
        }
        (string number, double unit) = t.EndsWith("ms", StringComparison.Ordinal) ? (t[..^2], 0.001)
            : t.EndsWith('s') ? (t[..^1], 1.0)
            : throw new FormatException($"'{text}' is not a duration such as 2s, 500ms" + (allowFrames ? " or 10 frames" : ""));
        // The limit is on the duration, not on the number: "4200ms" is 4.2 seconds.
        if (double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double value) && value * unit is >= 0 and <= 3600)
            return new ScriptDuration(value * unit, 0);
        throw new FormatException($"'{text}' is not a duration between 0 and 3600 seconds");
    }
}
