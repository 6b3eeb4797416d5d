using System.Diagnostics;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Volumetric test files made by the authoring tool built with the native code, once per run and kind.</summary>
public static class ToolContent
{
    private static readonly string s_dir = Directory.CreateTempSubdirectory("tarvex-e2e-volumetric-").FullName;
    private static readonly Dictionary<string, string> s_made = [];

    /// <summary>A textured clip whose texture frames carry their numbers (a code band on top and digits).</summary>
    public static string Clip(int frames, int fps, int triangles = 20_000, int group = 15)
    {
        string name = $"clip-{frames}-{fps}-{triangles}-{group}.mp4";
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out string? made)) return made;
            string path = Path.Combine(s_dir, name);
            Run(Tool(), "synth", path, "--frames", frames.ToString(), "--fps", fps.ToString(), "--triangles", triangles.ToString(),
                "--group", group.ToString(), "--level", "3");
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
            string tool = Path.Combine(dir, "artifacts", "native", config, "bin", "tarvex-volumetric");
            if (File.Exists(tool)) return tool;
        }
        throw new InvalidOperationException("the authoring tool has not been built");
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
    }
}
