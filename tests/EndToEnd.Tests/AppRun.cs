using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// Starts the built app in a real window under Xvfb (software OpenGL) with a script, and keeps what it leaves:
/// screenshots, the log and the console output, under the test output's "artefacts" folder.
/// </summary>
public sealed class AppRun
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan LeftoverPatience = TimeSpan.FromSeconds(20);

    private AppRun(string folder, string data)
    {
        Folder = folder;
        Data = data;
    }

    /// <summary>This run's artefact folder; relative paths in the script land here.</summary>
    public string Folder { get; }

    public string Data { get; }
    public int ExitCode { get; private set; }

    /// <summary>Whether the run ended by the test's SIGKILL.</summary>
    public bool Killed { get; private set; }

    /// <summary>How long the app took to end after the test's signal (the first, when it sent two); null without one.</summary>
    public TimeSpan? EndedAfterSignal { get; private set; }

    /// <summary>The processes the app had started (its browser and the browser's helpers) when the test killed or signalled it, with their command lines.</summary>
    public IReadOnlyList<(int Pid, string Command)> ChildrenAtKill { get; private set; } = [];

    /// <summary>Those of <see cref="ChildrenAtKill"/> that still run (a zombie waiting for its reaper has ended).</summary>
    public List<(int Pid, string Command)> ChildrenStillRunning() =>
        ChildrenAtKill.Where(c => Command(c.Pid) == c.Command && !IsZombie(c.Pid)).ToList();

    /// <summary>Waits up to <paramref name="limit"/> for every process of <see cref="ChildrenAtKill"/> to end; false and the rest killed if one did not.</summary>
    public bool ChildrenEndWithin(TimeSpan limit, out string left)
    {
        var clock = Stopwatch.StartNew();
        while (ChildrenStillRunning().Count > 0 && clock.Elapsed < limit) Thread.Sleep(50);
        List<(int Pid, string Command)> running = ChildrenStillRunning();
        left = string.Join("\n", running);
        foreach ((int pid, _) in running)
            try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
        return running.Count == 0;
    }

    /// <summary>
    /// Processes still running on this run's data folder (its browser) a moment after the app ended: the app is to
    /// end them as it quits. The test ends them itself afterwards, so they do not pile up on the machine.
    /// </summary>
    public IReadOnlyList<string> LeftProcesses { get; private set; } = [];
    public string Output { get; private set; } = "";

    public string Log => string.Join("\n", Directory.Exists(Path.Combine(Data, "logs"))
        ? Directory.GetFiles(Path.Combine(Data, "logs")).Order().Select(File.ReadAllText)
        : []);

    /// <summary>The name=value pairs, separated by spaces, that a state command of the script wrote to <paramref name="file"/>.</summary>
    public Dictionary<string, string> State(string file) =>
        File.ReadAllText(Path.Combine(Folder, file)).Trim().Split(' ')
            .Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);

    public static string AppDirectory =>
        typeof(AppRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppDirectory").Value!;

    public static string ScreenshotDirectory =>
        typeof(AppRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "ScreenshotDirectory").Value!;

    public static AppRun Start(string name, string script, params string[] extraArgs) => Run(name, null, null, script, extraArgs);

    /// <summary>
    /// Runs the app and kills its process with SIGKILL, as a phone's system or a crash ends it, once its script has written
    /// <paramref name="killWhenWritten"/> into the run's folder; give the script a long wait after writing it.
    /// </summary>
    public static AppRun StartAndKill(string name, string killWhenWritten, string script, params string[] extraArgs) =>
        Run(name, null, null, script, extraArgs, killWhenWritten);

    /// <summary>
    /// Runs the app with <paramref name="display"/> as its DISPLAY and no virtual display around it: the empty text
    /// for none at all, null for the usual Xvfb.
    /// </summary>
    public static AppRun StartOn(string? display, string name, string script, params string[] extraArgs) =>
        Run(name, null, display, script, extraArgs);

    /// <summary>The next start of the app on the same machine: <paramref name="previous"/>'s data folder, kept as it was left.</summary>
    public static AppRun Restart(AppRun previous, string name, string script, params string[] extraArgs) =>
        Run(name, previous.Data, null, script, extraArgs);

    /// <summary>
    /// Runs the app in a session of its own, as a terminal would run it, and sends it <paramref name="signal"/> once its
    /// script has written <paramref name="signalWhenWritten"/>: to the app alone (as kill or a service manager does),
    /// or with <paramref name="toGroup"/> to its whole process group (as the terminal's Ctrl+C or hang-up does).
    /// With <paramref name="twice"/> the signal goes again right after the first.
    /// </summary>
    public static AppRun StartAndSignal(string name, string signalWhenWritten, string signal, bool toGroup, string script, string[] extraArgs, bool twice = false) =>
        Run(name, null, null, script, extraArgs, signalWhenWritten, new Signal(signal, toGroup, twice));

    private sealed record Signal(string Name, bool ToGroup, bool Twice);

    /// <summary>
    /// Runs the app and, once its script has written <paramref name="pressWhenWritten"/>, presses each chord of
    /// <paramref name="chords"/> on its display in turn, half a second apart; give the script a long wait after writing it.
    /// <see cref="ChordsBeforeEnd"/> tells how many were pressed while it still ran.
    /// </summary>
    public static AppRun StartAndPress(string name, string pressWhenWritten, ulong[][] chords, string script, params string[] extraArgs) =>
        Run(name, null, null, script, extraArgs, pressWhenWritten, keys: chords);

    /// <summary>How many of the chords of <see cref="StartAndPress"/> found the app still running; null without chords.</summary>
    public int? ChordsBeforeEnd { get; private set; }

    /// <summary>The most an orderly stop may take after a signal before the test counts the signal as ignored.</summary>
    private static readonly TimeSpan StopPatience = TimeSpan.FromSeconds(15);

    private static AppRun Run(string name, string? data, string? display, string script, string[] extraArgs, string? killWhenWritten = null, Signal? signal = null, ulong[][]? keys = null)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artefacts", name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var run = new AppRun(folder, data ?? Path.Combine(folder, "data"));
        string scriptFile = Path.Combine(folder, "steps.script");
        File.WriteAllText(scriptFile, script);
        run.Execute(scriptFile, display, extraArgs, killWhenWritten is null ? null : Path.Combine(folder, killWhenWritten), signal, keys);
        run.KeepScreenshots(name);
        return run;
    }

    /// <summary>Ends what is still running on the data folder once the app has had its moment to end it; answers what that was.</summary>
    private List<(int Pid, string Command)> EndLeftovers()
    {
        var clock = Stopwatch.StartNew();
        List<(int Pid, string Command)> running;
        // A browser killed as the app quit can take a moment to be reaped, longer on a busy machine: the bound is
        // generous, and a browser that goes in time costs only its own moment.
        while ((running = ProcessesOn(Data)).Count > 0 && clock.Elapsed < LeftoverPatience) Thread.Sleep(50);
        foreach ((int pid, _) in running)
        {
            try
            {
                using var leftover = Process.GetProcessById(pid);
                leftover.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                // Gone in the meantime.
            }
        }
        return running;
    }

    // Main processes only: a browser's helpers name its profile too, and go with it.
    private static List<(int Pid, string Command)> ProcessesOn(string folder)
    {
        var found = new List<(int Pid, string Command)>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string command;
            try
            {
                command = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ').Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (command.Contains("--user-data-dir=" + Path.Combine(folder, "browser"), StringComparison.Ordinal) && !command.Contains("--type=", StringComparison.Ordinal))
                found.Add((pid, command));
        }
        return found;
    }

    private static string? Command(int pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? Stat(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // "pid (name) state ppid ...": the name may hold spaces and parentheses.
            return stat[(stat.LastIndexOf(')') + 2)..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsZombie(int pid) => Stat(pid) is not { } stat || stat.StartsWith('Z');

    private static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int pid) && Stat(pid)?.Split(' ') is [_, var parent, ..] && int.TryParse(parent, out int ppid))
                parents[pid] = ppid;
        var found = new List<int>();
        var next = new Queue<int>([root]);
        while (next.TryDequeue(out int at))
            foreach (int child in parents.Where(p => p.Value == at).Select(p => p.Key))
            {
                found.Add(child);
                next.Enqueue(child);
            }
        return found;
    }

    private static void Send(Signal signal, int pid)
    {
        using Process kill = Process.Start("kill", ["-s", signal.Name.Replace("SIG", "", StringComparison.Ordinal), "--", (signal.ToGroup ? "-" : "") + pid])!;
        kill.WaitForExit();
        Assert.True(kill.ExitCode == 0, $"kill -s {signal.Name} {pid} failed");
    }

    private void KeepScreenshots(string name)
    {
        string[] shots = Directory.GetFiles(Folder, "*.png");
        if (shots.Length == 0) return;
        string kept = Path.Combine(ScreenshotDirectory, name);
        Directory.CreateDirectory(kept);
        foreach (string shot in shots) File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), overwrite: true);
    }

    private void Execute(string scriptFile, string? display, string[] extraArgs, string? killWhen, Signal? signal, ulong[][]? keys = null)
    {
        string app = Path.Combine(AppDirectory, "Tarvex.dll");
        Assert.True(File.Exists(app), $"the app is not built at {app}");
        using VirtualDisplay? screen = display is null ? VirtualDisplay.Start() : null;
        // A signalled run gets the signals' own actions back (a test runner started in the background may ignore
        // Ctrl+C, and its children with it) and a session, so its process group is its own; both programs exec
        // the next, so the process is the app's.
        var start = new ProcessStartInfo(signal is null ? "dotnet" : "env")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] launcher = signal is null ? [] : ["--default-signal=INT,HUP,TERM", "setsid", "dotnet"];
        foreach (string a in launcher.Concat([app, "--script", scriptFile, "--data", Data]).Concat(extraArgs))
            start.ArgumentList.Add(a);
        start.Environment.Remove("WAYLAND_DISPLAY");
        display ??= screen!.Name;
        if (display.Length == 0) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The settings of whoever runs the tests stay out of the app's runs: its user file would be read from here.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");

        var output = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!process.WaitForExit(TimeSpan.FromMilliseconds(50)))
        {
            if (killWhen is not null && signal is not null && EndedAfterSignal is null && File.Exists(killWhen))
            {
                ChildrenAtKill = Descendants(process.Id).ConvertAll(pid => (pid, Command(pid) ?? ""));
                Send(signal, process.Id);
                if (signal.Twice) Send(signal, process.Id);
                lock (output) output.AppendLine($"[test] {signal.Name}{(signal.ToGroup ? " to the process group" : "")}{(signal.Twice ? " twice" : "")} once {Path.GetFileName(killWhen)} was written");
                var sent = Stopwatch.StartNew();
                bool ended = process.WaitForExit(StopPatience);
                EndedAfterSignal = sent.Elapsed;
                if (!ended)
                {
                    process.Kill(entireProcessTree: true);
                    lock (output) output.AppendLine($"[test] still running {StopPatience.TotalSeconds} s after {signal.Name}; killed");
                }
                break;
            }
            if (killWhen is not null && keys is not null && ChordsBeforeEnd is null && File.Exists(killWhen))
            {
                int pressed = 0;
                foreach (ulong[] chord in keys)
                {
                    if (process.HasExited) break;
                    XKeyboard.Press(display, chord);
                    pressed++;
                    process.WaitForExit(TimeSpan.FromMilliseconds(500));
                }
                ChordsBeforeEnd = pressed;
                lock (output) output.AppendLine($"[test] pressed {pressed} of {keys.Length} chords once {Path.GetFileName(killWhen)} was written");
                continue;
            }
            if (killWhen is not null && signal is null && keys is null && File.Exists(killWhen))
            {
                // SIGKILL on Unix, to the app alone: none of its handlers runs, as after a crash; what it started
                // is left to notice by itself.
                ChildrenAtKill = Descendants(process.Id).ConvertAll(pid => (pid, Command(pid) ?? ""));
                process.Kill();
                process.WaitForExit();
                Killed = true;
                lock (output) output.AppendLine($"[test] killed once {Path.GetFileName(killWhen)} was written");
                break;
            }
            if (clock.Elapsed > Timeout)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                lock (output) output.AppendLine($"[test] killed after {Timeout.TotalSeconds} s");
                break;
            }
        }
        process.WaitForExit();
        ExitCode = process.ExitCode;
        LeftProcesses = (Killed || signal is { Twice: true } ? ProcessesOn(Data) : EndLeftovers()).ConvertAll(p => $"{p.Pid} {p.Command}");
        lock (output) Output = output.ToString();
        File.WriteAllText(Path.Combine(Folder, "output.txt"), Output);
    }
}
