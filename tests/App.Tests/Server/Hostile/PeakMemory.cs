namespace Tarvex.App.Tests.Server.Hostile;

/// <summary>How far the process's resident memory rose at its peak while something ran.</summary>
internal static class PeakMemory
{
    /// <summary>
    /// Bytes by which the peak resident set during <paramref name="run"/> exceeded the resident set before it. On
    /// Linux the kernel's peak is reset first ("5" to clear_refs), so the figure is this run's own.
    /// </summary>
    public static long RiseDuring(Action run)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = Kilobytes("VmRSS");
        bool reset = TryResetPeak();
        long peakBefore = reset ? before : Kilobytes("VmHWM");
        run();
        long peak = Kilobytes("VmHWM");
        // Without a reset only a new peak shows; a rise under the old peak cannot be seen and counts as none.
        return (reset ? peak - before : Math.Max(0, peak - peakBefore)) * 1024;
    }

    private static bool TryResetPeak()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static long Kilobytes(string field)
    {
        string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
        return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
    }
}
