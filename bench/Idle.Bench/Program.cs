using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Tarvex.Idle.Bench;

// What the app costs when nothing on its screen changes, and that it keeps its frame rate when something plays:
// the built app runs under an Xvfb of our own on the sign-in screen, on the web application's entry page, in the AR
// view with a virtual camera, and in the volumetric viewer playing a clip. Over a measured stretch of each run the
// CPU time of the app's process, of the X server and of the browser's processes is read from /proc, as a share of
// one core; the app's log gives its frames, the frames it drew and, in the viewer, the volumetric frames shown.
// With --compare DIR the app built in DIR (a copy of src/App/bin/Release/net10.0 from another commit) runs the same
// scenarios, alternating with this one in every round.
// Run: dotnet run -c Release --project bench/Idle.Bench -- [seconds] [rounds] [--compare DIR] [--only NAME]
int seconds = args.Length > 0 && int.TryParse(args[0], out int s) ? s : 20;
int rounds = args.Length > 1 && int.TryParse(args[1], out int r) ? r : 2;
string? compare = args.SkipWhile(a => a != "--compare").Skip(1).FirstOrDefault();
string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();

string root = RepositoryRoot();
var builds = new List<(string Name, string Dir)> { ("this", Path.Combine(root, "src", "App", "bin", "Release", "net10.0")) };
if (compare is not null) builds.Add(("compared", Path.GetFullPath(compare)));
foreach ((string name, string dir) in builds)
    if (!File.Exists(Path.Combine(dir, "Tarvex.dll"))) return Fail($"no Tarvex.dll in {dir} ({name}); build first: dotnet build Tarvex.slnx -c Release");

string work = Directory.CreateTempSubdirectory("tarvex-idle-bench-").FullName;
try
{
    // A clip longer than any run, so the viewer and the camera never reach its end while measured.
    string clip = Path.Combine(work, "clip.mp4");
    string tool = Path.Combine(root, "artifacts", "native", "Release", "bin", "tarvex-volumetric");
    int clipFrames = (seconds + 30) * 30;
    Run(tool, "synth", clip, "--frames", clipFrames.ToString(CultureInfo.InvariantCulture), "--fps", "30", "--triangles", "20000", "--group", "15", "--level", "3");

    var scenarios = new List<Scenario>
    {
        new("sign-in", "static sign-in screen", ["--Permissions:Camera=deny"], ["wait 5s"]),
        new("page", "static entry page", ["--Permissions:Camera=allow"], ["wait 10s"]),
        new("camera", "AR view, 30 fps virtual camera", ["--Permissions:Camera=allow", "--Camera:Virtual=" + clip], ["wait 6s", "run open-ar", "wait 4s"]),
        new("video", "viewer playing a 30 fps volumetric clip", ["--play", clip], ["wait 4s"]),
    };
    if (only is not null) scenarios = scenarios.Where(c => c.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();

    using VirtualScreen screen = VirtualScreen.Start();
    Console.WriteLine($"Xvfb {screen.Display}; {seconds} s measured per run, {rounds} round(s), builds: {string.Join(", ", builds.Select(b => $"{b.Name} = {b.Dir}"))}");
    var results = new List<Result>();
    int runNumber = 0;
    for (int round = 1; round <= rounds; round++)
        foreach (Scenario scenario in scenarios)
            foreach ((string name, string dir) in builds)
            {
                Result result = Measure(dir, name, scenario, seconds, screen, Path.Combine(work, $"run-{++runNumber}"));
                results.Add(result);
                Console.WriteLine($"round {round}  {result}");
            }

    Console.WriteLine();
    Console.WriteLine("medians over the rounds (share of one core; frames per second over each whole script):");
    foreach (Scenario scenario in scenarios)
    {
        Console.WriteLine($"{scenario.Name}: {scenario.Description}");
        foreach ((string name, _) in builds)
        {
            List<Result> runs = results.Where(x => x.Scenario == scenario.Name && x.Build == name).ToList();
            string shown = runs.Any(x => x.ShownPerSecond is not null) ? $", volumetric frames shown {Median(runs.Select(x => x.ShownPerSecond ?? 0)):F1}/s" : "";
            Console.WriteLine($"  {name,-9} app {Median(runs.Select(x => x.App)):F1} %, X server {Median(runs.Select(x => x.Server)):F1} %, browser {Median(runs.Select(x => x.Browser)):F1} %; " +
                $"loop {Median(runs.Select(x => x.LoopPerSecond)):F1}/s, drawn {Median(runs.Select(x => x.DrawnPerSecond)):F1}/s{shown}");
        }
    }
    return 0;
}
finally
{
    try { Directory.Delete(work, recursive: true); } catch (IOException) { }
}

static Result Measure(string appDir, string build, Scenario scenario, int seconds, VirtualScreen screen, string folder)
{
    Directory.CreateDirectory(folder);
    var steps = new List<string>(scenario.Setup) { $"wait {seconds}s", "wait 1s" };
    int measuredLine = scenario.Setup.Count + 1;
    string script = Path.Combine(folder, "steps.txt");
    File.WriteAllLines(script, steps);

    var start = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    foreach (string a in new[] { Path.Combine(appDir, "Tarvex.dll"), "--data", Path.Combine(folder, "data"), "--script", script }.Concat(scenario.Arguments))
        start.ArgumentList.Add(a);
    start.Environment["DISPLAY"] = screen.Display;
    using Process app = Process.Start(start)!;
    var output = new List<string>();
    Snapshot? first = null, last = null;
    app.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.Add(e.Data); };
    app.OutputDataReceived += (_, e) =>
    {
        if (e.Data is null) return;
        lock (output) output.Add(e.Data);
        // The log names each step as it starts: the measured wait, then the one after it.
        if (e.Data.Contains($"steps.txt line {measuredLine}: wait", StringComparison.Ordinal)) first = Snapshot.Take(app.Id, screen.Pid);
        else if (e.Data.Contains($"steps.txt line {measuredLine + 1}: wait", StringComparison.Ordinal)) last = Snapshot.Take(app.Id, screen.Pid);
    };
    app.BeginOutputReadLine();
    app.BeginErrorReadLine();
    if (!app.WaitForExit(TimeSpan.FromSeconds(seconds + 120)))
    {
        app.Kill(entireProcessTree: true);
        app.WaitForExit();
    }
    app.WaitForExit();
    string log = string.Join("\n", output);
    if (first is null || last is null) throw new InvalidOperationException($"{build} {scenario.Name}: the measured wait was not seen (exit code {app.ExitCode}):\n{log}");

    double wall = (last.Time - first.Time).TotalSeconds;
    double scripted = ScriptSeconds(log);
    long frames = Number(log, @"window: (\d+) frames") ?? 0;
    long drawn = Number(log, @"(\d+) frames drawn") ?? frames;
    long? shown = Number(log, @"viewer shown (\d+) volumetric frames");
    return new Result(scenario.Name, build,
        App: 100 * (last.App - first.App) / wall,
        Server: 100 * (last.Server - first.Server) / wall,
        Browser: 100 * Snapshot.BrowserDelta(first, last) / wall,
        LoopPerSecond: frames / scripted,
        DrawnPerSecond: drawn / scripted,
        ShownPerSecond: shown is { } v ? v / scripted : null);
}

// From the script's first step to its end, as the log stamps them: the stretch the window's frame counts cover.
static double ScriptSeconds(string log)
{
    DateTime? begin = null, end = null;
    foreach (string line in log.Split('\n'))
    {
        if (line.Length < 23 || !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime at)) continue;
        if (line.Contains("steps.txt line 1:", StringComparison.Ordinal)) begin = at;
        if (line.Contains("script steps.txt done", StringComparison.Ordinal)) end = at;
    }
    return begin is { } b && end is { } e ? (e - b).TotalSeconds : double.NaN;
}

static long? Number(string text, string pattern) =>
    Regex.Match(text, pattern) is { Success: true } m ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

static double Median(IEnumerable<double> values)
{
    double[] sorted = values.Order().ToArray();
    if (sorted.Length == 0) return double.NaN;
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

static void Run(string file, params string[] arguments)
{
    var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in arguments) start.ArgumentList.Add(a);
    using Process p = Process.Start(start)!;
    string error = p.StandardError.ReadToEnd();
    p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed: {error}");
}

static string RepositoryRoot()
{
    for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        if (File.Exists(Path.Combine(dir, "Tarvex.slnx"))) return dir;
    throw new InvalidOperationException("the repository (Tarvex.slnx) was not found above " + AppContext.BaseDirectory);
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}

internal sealed record Scenario(string Name, string Description, IReadOnlyList<string> Arguments, IReadOnlyList<string> Setup);

internal sealed record Result(string Scenario, string Build, double App, double Server, double Browser, double LoopPerSecond, double DrawnPerSecond, double? ShownPerSecond)
{
    public override string ToString() =>
        FormattableString.Invariant($"{Scenario,-8} {Build,-9} app {App,5:F1} %  X server {Server,5:F1} %  browser {Browser,5:F1} %  loop {LoopPerSecond,5:F1}/s  drawn {DrawnPerSecond,5:F1}/s") +
        (ShownPerSecond is { } v ? FormattableString.Invariant($"  volumetric shown {v:F1}/s") : "");
}

/// <summary>CPU seconds at one moment: the app, the X server, and each of the app's descendants (the browser).</summary>
internal sealed record Snapshot(DateTime Time, double App, double Server, Dictionary<int, double> Children)
{
    public static Snapshot Take(int app, int server) =>
        new(DateTime.UtcNow, ProcessClock.Seconds(app), ProcessClock.Seconds(server),
            ProcessClock.Descendants(app).ToDictionary(pid => pid, ProcessClock.Seconds));

    // Processes alive at both ends only: one started or ended in between has no whole stretch to count.
    public static double BrowserDelta(Snapshot first, Snapshot last) =>
        last.Children.Where(c => first.Children.ContainsKey(c.Key)).Sum(c => c.Value - first.Children[c.Key]);
}
