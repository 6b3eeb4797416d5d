/*
 * Adds up memory and CPU time over a browser's many processes by reading /proc. Of takes a
 * snapshot of the parent links and returns pids, which callers pass to ResidentBytes or
 * CpuSeconds; a process whose files fail with an IOException, as when it has just ended, adds
 * nothing.
 */
namespace Tarvex.WebView.Bench;

/// <summary>A process and its descendants as /proc shows them: resident memory and CPU time.</summary>
internal static class ProcessTree
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    public static List<int> Of(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string[]? stat = Stat(pid);
            if (stat is not null) parents[pid] = int.Parse(stat[1]);
        }
        var tree = new List<int> { root };
        // The list grows while it is walked, so descendants at any depth are found: with 20 under
        // 10 and 30 under 20, root 10 gives 10, 20, 30.
        for (int i = 0; i < tree.Count; i++)
            foreach ((int pid, int parent) in parents)
                if (parent == tree[i]) tree.Add(pid);
        return tree;
    }

    public static long ResidentBytes(IEnumerable<int> pids)
    {
        long total = 0;
        foreach (int pid in pids)
        {
            try
            {
                string? line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
                // The line gives kB: "VmRSS: 2048 kB" adds 2097152 bytes. Pages shared between
                // processes count once in each.
                if (line is not null) total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
            }
            catch (IOException)
            {
            }
        }
        return total;
    }

    /// <summary>
    /// Totals run from each process's start, so a load figure needs the difference of two calls.
    /// </summary>
    public static double CpuSeconds(IEnumerable<int> pids)
    {
        double total = 0;
        foreach (int pid in pids)
            if (Stat(pid) is { } s) total += (long.Parse(s[11]) + long.Parse(s[12])) / TicksPerSecond;
        return total;
    }

    /// <summary>The fields after the command name, which may hold spaces: [0] is the state, [1] the parent, [11] utime, [12] stime.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            string text = File.ReadAllText($"/proc/{pid}/stat");
            // Cutting at the last ')' keeps a name with its own brackets whole: "42 (a) b) S 7"
            // leaves "S 7".
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
    }
}
