/*
 * Reduces a finished run's samples to two console tables and a closing list of notes. Print
 * narrows each configuration's frames to the drawn ones, and the times go through Percentile or
 * Max, which end in Milliseconds. Configurations and the arrays in the results are matched by
 * index alone, so both must have the same order and length. Each configuration needs at least one
 * recorded frame, since a percentile of an empty list has no element to take.
 */
using System.Diagnostics;
using Tarvex.Engine.Desktop;

namespace Tarvex.AR.Bench;

/// <summary>
/// The tables: per configuration the main thread's work per frame and its parts, the rate and the allocations. The
/// work is that of drawn frames (the window skips drawing a frame that would show what the screen already holds);
/// "drawn/s" says how many there were.
/// </summary>
internal static class Report
{
    public static void Print(IReadOnlyList<Configuration> configurations, Results results, string renderer, int rounds, int frames, string pace)
    {
        Console.WriteLine($"GL renderer: {renderer}; {Environment.ProcessorCount} cores; window 450x975, {pace}");
        Console.WriteLine($"{rounds} rounds x {frames} frames per configuration, configurations interleaved (each round starts one further)");
        Console.WriteLine();
        // These widths repeat those of the row below; change both together or the columns drift
        // apart.
        Console.WriteLine($"{"main-thread work per drawn frame, ms",-34} {"median",7} {"p95",7} {"max",7} {"fps",6} {"drawn/s",8} {"B/frame",9} {"vs camera+tracker",18}");
        // The reference row can be filtered out of the run. The index is then -1, the baseline
        // NaN, and the last column stays blank.
        int reference = configurations.ToList().FindIndex(c => c.Name == Configuration.Reference);
        double baseline = reference < 0 ? double.NaN : Median(Drawn(results.Samples[reference]), s => s.Work);
        for (int c = 0; c < configurations.Count; c++)
        {
            List<FrameSample> all = results.Samples[c];
            List<FrameSample> s = Drawn(all);
            double median = Median(s, x => x.Work);
            // Allocations are averaged over all recorded frames, drawn or not, unlike the work
            // columns.
            double bytes = all.Sum(x => (double)x.AllocatedBytes) / all.Count;
            string delta = c == reference || reference < 0 ? "" : $"{median - baseline:+0.00;-0.00}";
            Console.WriteLine($"{configurations[c].Name,-34} {median,7:F2} {Percentile(s, x => x.Work, 95),7:F2} {Max(s, x => x.Work),7:F2} " +
                $"{all.Count / results.Seconds[c],6:F1} {s.Count / results.Seconds[c],8:F1} {bytes,9:F0} {delta,18}");
        }
        Console.WriteLine();
        Console.WriteLine($"{"parts, median (p95) ms",-34} {"update",13} {"timers",13} {"late",13} {"input+layout",13} {"draw+swap",13}");
        for (int c = 0; c < configurations.Count; c++)
        {
            List<FrameSample> s = Drawn(results.Samples[c]);
            Console.WriteLine($"{configurations[c].Name,-34} {Part(s, x => x.Scene.Update),13} {Part(s, x => x.Scene.Timers),13} {Part(s, x => x.Scene.Late),13} " +
                $"{Part(s, x => x.Window),13} {Part(s, x => x.DrawAndSwap),13}");
        }
        Console.WriteLine();
        for (int c = 0; c < configurations.Count; c++)
        {
            if (results.Disturbances[c] == 0 && results.FramesWithoutMarker[c] == 0) continue;
            Console.WriteLine($"{configurations[c].Name}: marker out of view in {results.FramesWithoutMarker[c]} recorded frames; " +
                $"{results.Disturbances[c]} module switches by the marker's controller undone");
        }
    }

    // Every frame when none was drawn, so a configuration whose picture stood still still has a row.
    private static List<FrameSample> Drawn(List<FrameSample> s) => s.Any(x => x.Drawn) ? s.Where(x => x.Drawn).ToList() : s;

    /// <summary>
    /// Each part is ranked on its own, so the medians of the parts need not add up to the median of
    /// the work.
    /// </summary>
    private static string Part(List<FrameSample> s, Func<FrameSample, long> part) => $"{Median(s, part):F2} ({Percentile(s, part, 95):F2})";

    private static double Median(List<FrameSample> s, Func<FrameSample, long> value) => Percentile(s, value, 50);

    private static double Percentile(List<FrameSample> s, Func<FrameSample, long> value, int p)
    {
        // Takes an existing sample without interpolating: of 540 sorted values the median is index
        // 270 and p95 index 513.
        long[] sorted = s.Select(value).Order().ToArray();
        return Milliseconds(sorted[Math.Min(sorted.Length - 1, sorted.Length * p / 100)]);
    }

    private static double Max(List<FrameSample> s, Func<FrameSample, long> value) => Milliseconds(s.Max(value));

    /// <summary>
    /// Multiplying by 1000.0 first makes this a floating-point division, which keeps fractions of a
    /// millisecond.
    /// </summary>
    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
