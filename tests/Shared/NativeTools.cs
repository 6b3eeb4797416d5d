using System.Diagnostics;

namespace Tarvex.Tests.Tools;

/// <summary>The project's native command-line tools (authoring and test-content tools) as the native build left them.</summary>
internal static class NativeTools
{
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
}
