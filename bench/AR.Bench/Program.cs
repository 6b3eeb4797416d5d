using System.Diagnostics;
using System.Globalization;
using Tarvex.AR.Bench;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;

// Frame cost of the AR view in the real window with the three content modules at a marker: the camera picture (the
// virtual camera playing a 1280x720 clip of the chapter's printed marker) behind the scene and the image tracker
// searching it, capture-like volumetric clips from the authoring tool, a 720p plane video and the sandbox's model
// package with its clip; each module alone and all three at once, interleaved in rounds. Per frame: the main
// thread's work up to the buffer swap (update, timers and routines, late, the window's own input and layout, drawing
// and swap), frames per second and the managed bytes the main thread allocated.
// Usage: dotnet run -c Release --project bench/AR.Bench -- [rounds] [frames per round] [--uncapped] [--triangles 20000,100000]
//        [--only TEXT] (only the configurations whose names contain TEXT, e.g. --only 100k) [--screenshots FOLDER]
//        (each configuration's window picture, NN.png in the table's order)
// Without a display it starts itself again under xvfb-run (Mesa's software GL).
int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 180;
bool uncapped = args.Contains("--uncapped");
int[] triangles = args.SkipWhile(a => a != "--triangles").Skip(1).FirstOrDefault()?.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray()
    ?? [20_000, 100_000];
string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
string? screenshots = args.SkipWhile(a => a != "--screenshots").Skip(1).FirstOrDefault() is { } shots ? Path.GetFullPath(shots) : null;
if (screenshots is not null) Directory.CreateDirectory(screenshots);

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("TARVEX_AR_BENCH_XVFB") is null)
    return UnderXvfb(args);

string folder = Directory.CreateTempSubdirectory("tarvex-ar-bench-").FullName;
try
{
    var made = Stopwatch.StartNew();
    BenchContent content = BenchContent.Make(folder, triangles, seconds: 6);
    Console.WriteLine($"content made in {made.Elapsed.TotalSeconds:F0} s: camera clip of {Directory.GetFiles(content.CameraClip).Length} 1280x720 pictures, " +
        string.Join(", ", content.Volumetric.Select(v => $"{v.Key / 1000}k-triangle clip {new FileInfo(v.Value).Length / 1e6:F1} MB")) +
        $", plane video {new FileInfo(content.PlaneVideo).Length / 1e6:F1} MB, model {new FileInfo(content.Model).Length} bytes");

    IReadOnlyList<Configuration> configurations = Configuration.All(triangles).Where(c => only is null || c.Name.Contains(only, StringComparison.Ordinal)).ToList();
    var results = new Results(configurations.Count, rounds * frames);
    BenchDriver? driver = null;
    string renderer = "";
    var options = new DesktopHostOptions
    {
        Title = "Tarvex AR bench",
        Paths = new EnginePaths(Path.Combine(folder, "data"), pictures: Path.Combine(folder, "pictures")),
        VirtualCamera = content.CameraClip,
        CameraPermission = PermissionPolicy.Allow,
        PauseOnFocusLoss = false,
        TargetFps = uncapped ? 0 : 60,
        FrameObserver = sample => driver?.Record(sample),
    };

    // The app's log goes to its file in the data folder; on the console it would bury the table.
    TextWriter console = Console.Out, errors = Console.Error;
    Console.SetOut(TextWriter.Null);
    Console.SetError(TextWriter.Null);
    int exit;
    try
    {
        exit = DesktopHost.Run(options, scene =>
        {
            renderer = GlInfo.Renderer();
            BenchScene bench = BenchScene.Build(scene, content);
            driver = scene.CreateObject("Bench").AddComponent<BenchDriver>();
            driver.Bench = bench;
            driver.Configurations = configurations;
            driver.Rounds = rounds;
            driver.FramesPerRound = frames;
            driver.Results = results;
            driver.Screenshots = screenshots;
        });
    }
    finally
    {
        Console.SetOut(console);
        Console.SetError(errors);
    }
    if (exit != 0 || results.Failure is not null)
    {
        Console.Error.WriteLine($"the bench window failed (exit {exit}): {results.Failure ?? "see the log"}");
        string logs = Path.Combine(folder, "data", "logs");
        if (Directory.Exists(logs))
            foreach (string log in Directory.GetFiles(logs)) Console.Error.WriteLine(string.Join('\n', File.ReadLines(log).TakeLast(40)));
        return 1;
    }
    results.SavePictures();
    Report.Print(configurations, results, renderer, rounds, frames, uncapped ? "uncapped" : "held to 60 frames a second");
    return 0;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static int UnderXvfb(string[] args)
{
    var start = new ProcessStartInfo("xvfb-run");
    foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath! }.Concat(args)) start.ArgumentList.Add(a);
    start.Environment["TARVEX_AR_BENCH_XVFB"] = "1";
    using Process p = Process.Start(start)!;
    p.WaitForExit();
    return p.ExitCode;
}
