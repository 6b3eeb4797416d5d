using System.Diagnostics;
using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using zenthra;

// Main-thread cost of one displayed volumetric frame: the player's plugin copy into its arrays, the texture copy and
// the hand-over to the engine mesh (what MeshPlayerZTR does per frame, without the device upload), against the bare
// cost of copying the same arrays and texture once. Interleaved, frame by frame, on one stream made by the authoring
// tool. Then, with --window, the viewer in a real window under Xvfb's software GL: frames per second and the
// window's own work per frame (device upload and drawing included).
// Usage: dotnet run -c Release --project bench/Volumetric.Bench -- [triangles] [frames] [--window] (the window part
// needs xvfb-run and the built app)
int triangles = args.Length > 0 && int.TryParse(args[0], out int t) ? t : 200_000;
int frames = args.Length > 1 && int.TryParse(args[1], out int f) ? f : 120;
bool window = args.Contains("--window");

string root = AppContext.BaseDirectory;
while (!File.Exists(Path.Combine(root, "Tarvex.slnx"))) root = Path.GetDirectoryName(root)!;
string tool = Path.Combine(root, "artifacts", "native", "Release", "bin", "tarvex-volumetric");
string folder = Directory.CreateTempSubdirectory("tarvex-volumetric-bench-").FullName;
try
{
    string clip = Path.Combine(folder, "clip.mp4");
    Run(tool, $"synth {clip} --triangles {triangles} --frames {frames} --group 30 --size 1024 --level 3");
    MainThread(clip, frames);
    if (window)
    {
        Window(root, clip, folder, "plain");
        Window(root, clip, folder, "effects");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void MainThread(string clip, int frames)
{
    using var host = new HeadlessHost();
    SceneObject obj = host.Scene.CreateObject("figure");
    obj.AddComponent<MeshFilter>();
    obj.AddComponent<MeshRenderer>().SharedMaterial = new Material();
    MeshPlayerZTR player = obj.AddComponent<MeshPlayerZTR>();
    // Enabling dropped the reader the component made at its creation (it reopens on enable); make a fresh one.
    player.Initialize();
    MeshReaderZTR reader = player.meshReader!;
    if (!reader.OpenMeshStreamSync(clip, false, 1)) throw new InvalidOperationException("the stream did not open");
    player.sourceFPS = reader.SourceFPS;
    reader.StartFromSecond(0);
    reader.ForwardOneFrame();
    reader.Play();
    var video = new Texture2D(1024, 1024);

    var ours = new List<double>();
    var copy = new List<double>();
    var bare = new List<double>();
    var targets = new Targets();
    int growths = 0;
    var wait = new List<double>();
    long allocated = 0;
    float pts = 0;
    for (int i = 0; i < frames; i++)
    {
        var waited = Stopwatch.StartNew();
        int index = i;
        // The decoder runs on its own threads; time only the read that finds the frame ready, as a display does.
        while (!Ready(reader, i)) Thread.SpinWait(100);
        wait.Add(waited.Elapsed.TotalMilliseconds);
        int capacity = reader.MeshData.bufferSize;
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        bool ok = reader.ReadNextFrame(ref index, ref pts);
        long copied = Stopwatch.GetTimestamp();
        player.UpdateVideoMeshDisplay(video);
        long end = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (!ok) throw new InvalidOperationException($"frame {i} vanished between the peek and the read");
        // The arrays only grow: a frame bigger than all before reallocates them once; every other frame allocates nothing.
        if (reader.MeshData.bufferSize != capacity) growths++;
        else allocated += bytes;
        ours.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        copy.Add(Stopwatch.GetElapsedTime(start, copied).TotalMilliseconds);
        bare.Add(targets.Copy(reader.MeshData, video));
    }
    MeshDataZTR data = reader.MeshData;
    double mb = (data.bufferSize * (12 + 12 + 8 + 4) + video.Pixels.Length) / 1e6;
    Console.WriteLine($"{data.bufferSize} entries a frame ({mb:F1} MB of arrays and texture), {frames} frames, {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"per displayed frame",-34} {"median ms",10} {"p95 ms",8}");
    Console.WriteLine($"{"player (plugin copy + texture + mesh)",-34} {Median(ours),10:F3} {P95(ours),8:F3}");
    Console.WriteLine($"{"  of which the plugin's copy",-34} {Median(copy),10:F3} {P95(copy),8:F3}");
    Console.WriteLine($"{"bare copy of the same arrays",-34} {Median(bare),10:F3} {P95(bare),8:F3}");
    Console.WriteLine($"managed bytes allocated by the {frames - growths} frames that fit the arrays: {allocated} (the arrays grew {growths} times)");
    Console.WriteLine($"waiting for the decoder (not main-thread work): median {Median(wait):F3} ms");
    reader.Pause();
    reader.CloseReader();
}

// Whether frame i is decoded. A read begun and not ended goes back to the plugin's window, so the timed read below
// takes the same frame again.
static bool Ready(MeshReaderZTR reader, int i) => ReaderAPIZTR.BeginReadFrame(reader.ApiKey, ref i, out _);

// The window's work per frame in the viewer, plain or with the effect bake (512 x 512 maps) and its particles;
// the difference is what the bake costs the window.
static void Window(string root, string clip, string folder, string mode)
{
    string app = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "Tarvex.dll");
    string script = Path.Combine(folder, "steps.script");
    File.WriteAllText(script, "wait 3500ms\nrun viewer-jump 0\nwait 3500ms\nrun viewer-jump 0\nwait 3500ms\nquit\n");
    var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", app, "--script", script, "--data", Path.Combine(folder, "data"), "--play", clip })
        start.ArgumentList.Add(a);
    if (mode == "effects") start.ArgumentList.Add("--effects");
    start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
    using Process p = Process.Start(start)!;
    var watch = Stopwatch.StartNew();
    string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
    p.WaitForExit();
    string? stats = output.Split('\n').LastOrDefault(l => l.Contains("window: ", StringComparison.Ordinal));
    Console.WriteLine($"window, {mode} (software GL under Xvfb, start-up included): " + (stats?[(stats.IndexOf("window: ", StringComparison.Ordinal) + 8)..] ?? "no statistics; exit " + p.ExitCode));
    string? shown = output.Split('\n').LastOrDefault(l => l.Contains("viewer shown", StringComparison.Ordinal));
    if (shown is not null) Console.WriteLine(shown[(shown.IndexOf("viewer shown", StringComparison.Ordinal))..]);
}

static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
static double P95(List<double> v) => v.Order().ElementAt(Math.Min(v.Count - 1, v.Count * 95 / 100));

static void Run(string program, string arguments)
{
    using Process p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
    p.StandardOutput.ReadToEnd();
    string err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
}

// The limit: the same four arrays and the texture copied once into arrays kept from frame to frame, as the player
// keeps its own.
sealed class Targets
{
    private System.Numerics.Vector3[] _v = [], _n = [];
    private System.Numerics.Vector2[] _uv = [];
    private int[] _tri = [];
    private byte[] _tex = [];

    public double Copy(MeshDataZTR data, Texture2D video)
    {
        if (_v.Length != data.bufferSize)
        {
            _v = new System.Numerics.Vector3[data.bufferSize];
            _n = new System.Numerics.Vector3[data.bufferSize];
            _uv = new System.Numerics.Vector2[data.bufferSize];
            _tri = new int[data.bufferSize];
            _tex = new byte[video.Pixels.Length];
            Array.Fill(_tri, 1);
            Array.Fill(_tex, (byte)1);
        }
        long start = Stopwatch.GetTimestamp();
        data.vertices.AsSpan().CopyTo(_v);
        data.normals.AsSpan().CopyTo(_n);
        data.uv.AsSpan().CopyTo(_uv);
        data.triangles.AsSpan().CopyTo(_tri);
        video.Pixels.AsSpan().CopyTo(_tex);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

