using System.Diagnostics;
using Tarvex.Engine.Desktop.Media;
using Tarvex.Engine.Media;

namespace Tarvex.Media.Bench;

/// <summary>
/// Seek latency on an open-GOP clip against the same clip with closed GOPs: 1080p, 30 fps, a key frame every 60,
/// the same testsrc2 content and x264 settings but for open-gop. The seeks alternate between the two clips, same
/// target for both, so machine load falls on both alike. Half the targets are random, half are the frames shown just
/// before a key frame, which an open GOP decodes after that key frame (its "leading" frames).
/// </summary>
internal static class GopSeek
{
    private const int Gop = 60;

    public static void Run(string folder, int seconds, int seeks)
    {
        int frames = seconds * 30;
        string closed = Path.Combine(folder, "closed.mp4"), open = Path.Combine(folder, "open.mp4");
        foreach ((string path, string extra) in new[] { (closed, ""), (open, "-x264-params open-gop=1") })
            Shell.Run("ffmpeg", $"-hide_banner -loglevel error -nostdin -y -f lavfi -i testsrc2=s=1920x1080:r=30 -frames:v {frames} " +
                                $"-c:v libx264 -preset veryfast -g {Gop} -keyint_min {Gop} -sc_threshold 0 -bf 3 {extra} -pix_fmt yuv420p {path}");

        var random = new Random(7);
        long[] targets = Enumerable.Range(0, seeks)
            .Select(i => i % 2 == 0 ? random.Next(frames) : (long)Gop * random.Next(1, frames / Gop) - 1)
            .ToArray();
        var backend = new FfmpegMediaBackend { DecodeThreads = 1 };
        using IVideoSource a = backend.OpenVideo(closed, new VideoOpenOptions(AudioRate: 0), CancellationToken.None);
        using IVideoSource b = backend.OpenVideo(open, new VideoOpenOptions(AudioRate: 0), CancellationToken.None);
        var closedTimes = new List<double>();
        var openTimes = new List<double>();
        foreach (long target in targets)
        {
            closedTimes.Add(Seek(a, target));
            openTimes.Add(Seek(b, target));
        }
        Console.WriteLine($"seek on 1080p, {frames} frames, key frame every {Gop}, one decoding thread, {seeks} seeks each, interleaved");
        Console.WriteLine($"{"clip",-12} {"median ms",10} {"p95 ms",8} {"max ms",8}");
        Report("closed GOP", closedTimes);
        Report("open GOP", openTimes);
        Console.WriteLine($"p95 open / closed: {Percentile(openTimes, 0.95) / Percentile(closedTimes, 0.95):F2}x");
    }

    private static double Seek(IVideoSource source, long target)
    {
        var watch = Stopwatch.StartNew();
        source.Seek(target);
        source.WaitForFrame(TimeSpan.FromSeconds(60));
        if (source.Peek(out VideoFrame f) != SourceState.Ready || f.Index != target)
            throw new InvalidOperationException($"seek to {target} failed: {source.Error}");
        return watch.Elapsed.TotalMilliseconds;
    }

    private static void Report(string name, List<double> times) =>
        Console.WriteLine($"{name,-12} {Percentile(times, 0.5),10:F1} {Percentile(times, 0.95),8:F1} {times.Max(),8:F1}");

    private static double Percentile(List<double> times, double p)
    {
        double[] sorted = times.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }
}
