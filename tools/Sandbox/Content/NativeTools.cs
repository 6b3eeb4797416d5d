using System.Diagnostics;

namespace Tarvex.Sandbox.Content;

/// <summary>The project's native tools, found beside the program or in the repository's native build.</summary>
internal static class NativeTools
{
    public static string? Find(string tool, string variable)
    {
        string name = OperatingSystem.IsWindows() ? tool + ".exe" : tool;
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } set && File.Exists(set)) return set;
        string beside = Path.Combine(AppContext.BaseDirectory, name);
        if (File.Exists(beside)) return beside;
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (!File.Exists(Path.Combine(dir, "Tarvex.slnx"))) continue;
            foreach (string config in new[] { "Release", "Debug" })
            {
                string found = Path.Combine(dir, "artifacts", "native", config, "bin", name);
                if (File.Exists(found)) return found;
            }
            return null;
        }
        return null;
    }

    /// <summary>Runs a tool to its end, or kills it after <paramref name="timeout"/>; true when it ran and exited with 0.</summary>
    public static bool Run(string tool, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(start)!;
            // Read while it runs: a tool that fills its pipes would otherwise never end, and the timeout would not hold.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return false;
            }
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
