using System.Diagnostics;

namespace Tarvex.Tests.Tools;

/// <summary>The project's native command-line tools (authoring and test-content tools) as the native build left them, and what they made in this run.</summary>
internal static class NativeTools
{
    private static readonly Dictionary<string, string> s_folders = [];
    private static readonly Dictionary<string, string> s_made = [];

    /// <summary>The tool's path in the native build of this configuration, or the other one.</summary>
    public static string Find(string name)
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tarvex.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no repository root above the tests");
        foreach (string config in new[] { "Debug", "Release" }.OrderBy(c => AppContext.BaseDirectory.Contains(c, StringComparison.Ordinal) ? 0 : 1))
        {
            string tool = Path.Combine(dir, "artifacts", "native", config, "bin", name);
            if (File.Exists(tool)) return tool;
        }
        throw new InvalidOperationException($"{name} has not been built");
    }

    /// <summary>Runs a tool to its end; a failure throws with what it wrote on stderr.</summary>
    public static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed: {err.Result}");
    }

    /// <summary>
    /// <paramref name="name"/> in this run's temporary folder named after <paramref name="folderPrefix"/>, made by
    /// <paramref name="make"/> (given the path) the first time it is asked for: the tests of a run share what the
    /// tools made, and tools that take seconds run once.
    /// </summary>
    public static string Made(string folderPrefix, string name, Action<string> make)
    {
        lock (s_made)
        {
            string key = Path.Combine(folderPrefix, name);
            if (s_made.TryGetValue(key, out string? path)) return path;
            if (!s_folders.TryGetValue(folderPrefix, out string? folder))
                s_folders[folderPrefix] = folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
            path = Path.Combine(folder, name);
            make(path);
            s_made[key] = path;
            return path;
        }
    }
}
