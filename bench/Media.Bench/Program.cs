/*
 * Encodes test clips with ffmpeg into a temporary folder, runs the measurements on each clip in
 * turn and prints one table row per clip. Each measurement opens its own source or process, so no
 * decoder position carries over from one to the next; they share only the clip file. With "gop" as
 * first argument, control goes to GopSeek instead and returns before any of these clips is made.
 * Both paths delete the folder in a finally block, so it goes even when a measurement throws.
 */
using System.Diagnostics;
using Tarvex.Engine.Desktop.Media;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

// Decode throughput of the media library against Debian's ffmpeg on the same H.264 files, one decoding thread
// each, both converting every frame to RGBA; then seek latency and the main-thread copy per shown frame.
// Usage: dotnet run -c Release --project bench/Media.Bench [frames]
//        dotnet run -c Release --project bench/Media.Bench gop [seconds] [seeks]   (open- against closed-GOP seeks)
string folder = Directory.CreateTempSubdirectory("tarvex-media-bench-").FullName;
if (args.Length > 0 && args[0] == "gop")
{
    try
    {
        Tarvex.Media.Bench.GopSeek.Run(folder, args.Length > 1 ? int.Parse(args[1]) : 60, args.Length > 2 ? int.Parse(args[2]) : 100);
    }
    finally
    {
        Directory.Delete(folder, recursive: true);
    }
    return;
}
int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
try
{
    var sizes = new (string Name, int W, int H)[] { ("1080p", 1920, 1080), ("2048x2048", 2048, 2048), ("screen 1125x2436", 1125, 2436), ("320x240", 320, 240) };
    Console.WriteLine($"{frames} frames per clip, x264 (medium, key frame every 30), testsrc2 content");
    Console.WriteLine($"{"clip",-18} {"library fps",12} {"ffmpeg fps",11} {"ratio",6} {"seek ms (median/p95)",22} {"copy ms/frame",14}");
    foreach (var (name, w, h) in sizes)
    {
        string clip = Path.Combine(folder, $"{w}x{h}.mp4");
        Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=s={w}x{h}:r=30 -frames:v {frames} -c:v libx264 -g 30 -pix_fmt yuv420p {clip}");
        double ours = Best(3, () => LibraryFps(clip));
        double theirs = Best(3, () => FfmpegFps(clip, frames));
        (double median, double p95) = SeekLatency(clip, frames);
        double copy = CopyCost(clip);
        Console.WriteLine($"{name,-18} {ours,12:F1} {theirs,11:F1} {ours / theirs,6:P0} {$"{median:F1} / {p95:F1}",22} {copy,14:F3}");
    }
}
finally
{
    Directory.Delete(folder, recursive: true);
}

// Keeps the highest rate of the runs, since other load on the machine can only slow a run down.
static double Best(int runs, Func<double> measure) => Enumerable.Range(0, runs).Max(_ => measure());

static IVideoSource Open(string clip) =>
    new FfmpegMediaBackend { DecodeThreads = 1 }.OpenVideo(clip, new VideoOpenOptions(AudioRate: 0), CancellationToken.None);

static double LibraryFps(string clip)
{
    // The clock starts before the source is opened, so opening counts here just as process start
    // counts in FfmpegFps.
    var watch = Stopwatch.StartNew();
    using IVideoSource source = Open(clip);
    int n = 0;
    // A timed-out wait ends the loop as the end of the clip does, and the rate then covers only
    // the frames counted so far.
    while (source.WaitForFrame(TimeSpan.FromSeconds(30)) && source.Peek(out _) == SourceState.Ready)
    {
        source.Release();
        n++;
    }
    return n / watch.Elapsed.TotalSeconds;
}

static double FfmpegFps(string clip, int frames)
{
    var watch = Stopwatch.StartNew();
    Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -threads 1 -i {clip} -an -threads 1 -filter_threads 1 -f rawvideo -pix_fmt rgba -y /dev/null");
    return frames / watch.Elapsed.TotalSeconds;
}

static (double Median, double P95) SeekLatency(string clip, int frames)
{
    using IVideoSource source = Open(clip);
    // The fixed seed gives clips of equal length the same targets, so their latencies compare.
    var random = new Random(1);
    var times = new List<double>();
    for (int i = 0; i < 40; i++)
    {
        long target = random.Next(frames);
        var watch = Stopwatch.StartNew();
        source.Seek(target);
        source.WaitForFrame(TimeSpan.FromSeconds(30));
        // The index check proves that the wait ended on the requested frame and not on another
        // one.
        if (source.Peek(out VideoFrame f) != SourceState.Ready || f.Index != target) throw new InvalidOperationException($"seek to {target} failed");
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    times.Sort();
    // With 40 sorted times these are indexes 20 and 38, so p95 is the second slowest seek.
    return (times[times.Count / 2], times[(int)(times.Count * 0.95)]);
}

// What the player does on the main thread for each shown frame: copy the decoded picture into the engine texture.
static double CopyCost(string clip)
{
    using IVideoSource source = Open(clip);
    var texture = new Texture2D(source.Info.Width, source.Info.Height);
    var watch = new Stopwatch();
    int n = 0;
    while (n < 60 && source.WaitForFrame(TimeSpan.FromSeconds(30)) && source.Peek(out VideoFrame frame) == SourceState.Ready)
    {
        // The watch runs only around the copy and adds up over at most 60 frames, leaving decoding
        // and waiting out.
        watch.Start();
        frame.CopyTo(texture);
        watch.Stop();
        source.Release();
        n++;
    }
    return watch.Elapsed.TotalMilliseconds / n;
}

static void Run(string program, string arguments) => Tarvex.Media.Bench.Shell.Run(program, arguments);
