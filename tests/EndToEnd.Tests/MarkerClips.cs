using System.Diagnostics;
using System.Globalization;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Camera clips of a chapter's marker on a table, made by the project's marker tool once per run.</summary>
public static class MarkerClips
{
    private static readonly string s_dir = Directory.CreateTempSubdirectory("tarvex-e2e-markers-").FullName;
    private static readonly Dictionary<string, string> s_made = [];

    /// <summary>A folder of frames showing the marker of chapter <paramref name="chapter"/> (the sandbox's marker of that id), or a table without markers.</summary>
    public static string Clip(int chapter, int frames, bool empty = false)
    {
        string name = $"clip-{chapter}-{frames}{(empty ? "-empty" : "")}";
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out string? made)) return made;
            string path = Path.Combine(s_dir, name);
            var start = new ProcessStartInfo(Tool()) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "clip", chapter.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), path })
                start.ArgumentList.Add(a);
            if (empty) start.ArgumentList.Add("--empty");
            using Process p = Process.Start(start)!;
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("tarvex-markers failed: " + err);
            // The poses file is for accuracy tests; the camera plays the pictures.
            File.Move(Path.Combine(path, "poses.csv"), Path.Combine(s_dir, name + "-poses.csv"), overwrite: true);
            s_made[name] = path;
            return path;
        }
    }

    private static string Tool()
    {
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tarvex.slnx"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("no repository root above the tests");
        foreach (string config in new[] { "Release", "Debug" })
        {
            string tool = Path.Combine(dir, "artifacts", "native", config, "bin", "tarvex-markers");
            if (File.Exists(tool)) return tool;
        }
        throw new InvalidOperationException("the marker tool has not been built");
    }
}
