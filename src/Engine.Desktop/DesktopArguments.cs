/*
 * Turns the command line into settings for the window host without throwing on a bad option. Parse
 * walks the arguments once, fills the properties, and collects mistakes in Errors and unknown
 * arguments in Remaining. ToOptions then copies the parsed values into a DesktopHostOptions; it
 * does not look at Errors or ShowHelp, so a caller has to check those itself.
 */
using System.Globalization;

namespace Tarvex.Engine.Desktop;

/// <summary>
/// The window host's own command-line options. Anything else on the command line is left in
/// <see cref="Remaining"/> for the application's configuration.
/// </summary>
public sealed class DesktopArguments
{
    public const string Help = """
        Options of the window:
          --script <file>       play a script of steps (click, type, press, wait, screenshot, expect-..., run, quit)
          --window <W>x<H>      initial window size in pixels (default 450x975)
          --fullscreen          kiosk mode: cover the primary monitor without decorations, hide the resting
                                pointer (also the setting Window:Fullscreen=true)
          --data <folder>       keep preferences, caches and logs in this folder instead of the per-user one
          --help                show this text
        In the window:
          the mouse is one finger; hold Ctrl while dragging with the left button for a second finger,
          mirrored through the window centre (drag towards or away from the centre to pinch);
          Ctrl+V pastes into the focused field; Ctrl+Alt+Q quits, as closing the window does.
        """;

    public string? ScriptPath { get; private set; }
    /// <summary>
    /// Width and height are set together by ParseWindow, or stay null when no valid size was given.
    /// </summary>
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool Fullscreen { get; private set; }
    public string? DataFolder { get; private set; }
    public bool ShowHelp { get; private set; }
    public List<string> Remaining { get; } = new();
    /// <summary>
    /// One message per mistake, in command-line order; parsing goes on after each, so several can
    /// be reported at once.
    /// </summary>
    public List<string> Errors { get; } = new();

    public static DesktopArguments Parse(IReadOnlyList<string> args)
    {
        var parsed = new DesktopArguments();
        for (int i = 0; i < args.Count; i++)
        {
            // Splits at the first '=' only, so "--data=a=b" gives the name "--data" and the value
            // "a=b". An argument that starts with '=' is not split.
            string arg = args[i];
            (string name, string? inline) = arg.IndexOf('=') is var eq and > 0 ? (arg[..eq], arg[(eq + 1)..]) : (arg, null);
            switch (name)
            {
                case "--help":
                case "-h":
                    parsed.ShowHelp = true;
                    break;
                case "--script":
                    parsed.ScriptPath = parsed.Value(name, inline, args, ref i);
                    break;
                case "--data":
                    parsed.DataFolder = parsed.Value(name, inline, args, ref i);
                    break;
                case "--fullscreen" when inline is null:
                    parsed.Fullscreen = true;
                    break;
                case "--fullscreen":
                    // A flag with a value would otherwise fall through to the configuration as an unknown option.
                    parsed.Errors.Add($"--fullscreen takes no value, not '{inline}' (the setting is Window:Fullscreen=true)");
                    break;
                case "--window":
                    parsed.ParseWindow(parsed.Value(name, inline, args, ref i));
                    break;
                // The whole argument is kept, not just its name, so "Window:Fullscreen=true"
                // reaches the configuration intact.
                default:
                    parsed.Remaining.Add(arg);
                    break;
            }
        }
        return parsed;
    }

    /// <summary>The host settings these options describe.</summary>
    public DesktopHostOptions ToOptions()
    {
        var options = new DesktopHostOptions { ScriptPath = ScriptPath, Fullscreen = Fullscreen };
        if (WindowWidth is { } w && WindowHeight is { } h)
        {
            options.WindowWidth = w;
            options.WindowHeight = h;
        }
        // Without a data folder Paths is left alone, and DesktopHost.Run falls back to its default
        // paths.
        if (DataFolder is not null) options.Paths = new EnginePaths(persistentData: DataFolder);
        return options;
    }

    /// <summary>
    /// Prefers the inline value; otherwise takes the next argument and advances the caller's index,
    /// so the loop does not read it again as an option. A next argument starting with "--" is not
    /// taken: "--data --fullscreen" reports a missing value and still turns full screen on. Such a
    /// value can be given inline, as "--data=--name".
    /// </summary>
    private string? Value(string name, string? inline, IReadOnlyList<string> args, ref int i)
    {
        if (inline is not null) return inline.Length > 0 ? inline : Missing(name);
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
        return Missing(name);
    }

    private string? Missing(string name)
    {
        Errors.Add($"{name} needs a value");
        return null;
    }

    private void ParseWindow(string? size)
    {
        // Null means Value has already recorded the error, so a second message is avoided.
        if (size is null) return;
        string[] parts = size.Split('x', 'X');
        // NumberStyles.None admits digits only, so "+450x975" and "450 x 975" are refused, as is
        // "450x975x2" with its three parts.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192)
        {
            WindowWidth = w;
            WindowHeight = h;
            return;
        }
        Errors.Add($"--window wants a size such as 450x975 (100 to 8192 pixels a side), not '{size}'");
    }
}
