namespace Tarvex.Idle.Bench;

/// <summary>CPU time of processes as /proc shows it, in seconds of one core.</summary>
internal static class ProcessClock
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User and system time of <paramref name="pid"/> itself (its threads, not its children).</summary>
    public static double Seconds(int pid) => Stat(pid) is { } s ? (long.Parse(s[11]) + long.Parse(s[12])) / TicksPerSecond : 0;

    /// <summary>The processes below <paramref name="root"/>, not counting it.</summary>
    public static List<int> Descendants(int root)
    {
        var parents = new Dictionary<int, int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
            if (int.TryParse(Path.GetFileName(dir), out int pid) && Stat(pid) is { } s) parents[pid] = int.Parse(s[1]);
        var tree = new List<int> { root };
        for (int i = 0; i < tree.Count; i++)
            foreach ((int pid, int parent) in parents)
                if (parent == tree[i]) tree.Add(pid);
        tree.RemoveAt(0);
        return tree;
    }

    /// <summary>The fields after the command name, which may hold spaces: [1] is the parent, [11] utime, [12] stime.</summary>
    private static string[]? Stat(int pid)
    {
        try
        {
            string text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
