using System.Diagnostics;
using Tarvex.Tests.Pictures;

namespace Tarvex.Barcode.Bench;

/// <summary>
/// The frame scanner's question of how many decode jobs to let run at once, measured as it runs: frames come every
/// 1/60 s on a real clock; each frame starts a job on its own thread when fewer than the bound are running, and is
/// dropped otherwise. A code comes into view half a second in; the time until a job reads it, the jobs started per
/// second and the most running at once are recorded, per bound, over several codes.
/// </summary>
internal static class JobBound
{
    public static void Run(IReadOnlyList<CodeSample> set, Func<Frame, string?> decode)
    {
        Frame empty = Frame.Of(set.First(s => s.Category == "no code").Shot);
        Frame[] codes = set.Where(s => s.Category is "rotation" or "colour" or "noise").Take(6).Select(s => Frame.Of(s.Shot)).ToArray();
        Console.WriteLine($"{Environment.ProcessorCount} cpus; frames every 16.7 ms; code in view from 0.5 s; {codes.Length} codes per bound");
        Console.WriteLine($"{"bound",6} {"read after ms (median / worst)",30} {"jobs/s",7} {"most at once",13}");
        foreach (int bound in new[] { 1, 2, 3, 4, 8, int.MaxValue })
        {
            var latencies = new List<double>();
            double jobsPerSecond = 0;
            int most = 0;
            foreach (Frame code in codes)
            {
                (double latency, double rate, int peak) = Once(bound, empty, code, decode);
                latencies.Add(latency);
                jobsPerSecond += rate / codes.Length;
                most = Math.Max(most, peak);
            }
            latencies.Sort();
            string name = bound == int.MaxValue ? "none" : bound.ToString();
            Console.WriteLine($"{name,6} {$"{latencies[latencies.Count / 2]:F0} / {latencies[^1]:F0}",30} {jobsPerSecond,7:F1} {most,13}");
        }
    }

    private static (double LatencyMs, double JobsPerSecond, int Peak) Once(int bound, Frame empty, Frame code, Func<Frame, string?> decode)
    {
        int inFlight = 0, peak = 0, started = 0;
        double readAt = -1;
        var clock = Stopwatch.StartNew();
        const double appear = 0.5, give = 3.0;
        var jobs = new List<Task>();
        for (int frame = 0; clock.Elapsed.TotalSeconds < give && readAt < 0; frame++)
        {
            double due = frame / 60.0;
            while (clock.Elapsed.TotalSeconds < due) Thread.Sleep(1);
            if (Volatile.Read(ref inFlight) >= bound) continue;
            bool showing = due >= appear;
            Frame picture = showing ? code : empty;
            int now = Interlocked.Increment(ref inFlight);
            peak = Math.Max(peak, now);
            started++;
            jobs.Add(Task.Factory.StartNew(() =>
            {
                string? text = decode(picture);
                if (text is not null && showing && readAt < 0) readAt = clock.Elapsed.TotalSeconds;
                Interlocked.Decrement(ref inFlight);
            }, TaskCreationOptions.LongRunning));
        }
        double seconds = clock.Elapsed.TotalSeconds;
        Task.WaitAll(jobs.ToArray());
        return (readAt < 0 ? double.NaN : (readAt - appear) * 1000, started / seconds, peak);
    }
}
