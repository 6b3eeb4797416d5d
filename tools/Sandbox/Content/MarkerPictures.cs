using System.Diagnostics;
using System.Globalization;

namespace Tarvex.Sandbox.Content;

/// <summary>
/// The demo chapters' marker pictures, made by the project's marker tool (tarvex-markers, built with the native
/// code) from the chapter id as its seed. Where the tool is not there (the sandbox run on its own from a package),
/// the placeholder picture stays, and markers are brought into view with the app's marker tray instead.
/// </summary>
internal static class MarkerPictures
{
    /// <summary>A file smaller than this is the one-pixel placeholder, made before the tool was there.</summary>
    private const long PlaceholderBytes = 1024;

    public static bool IsPlaceholder(string path) => !File.Exists(path) || new FileInfo(path).Length < PlaceholderBytes;

    /// <summary>Makes the marker at <paramref name="path"/>; false when the tool is missing or failed.</summary>
    public static bool TryMake(int seed, string path)
    {
        if (Tool() is not { } tool) return false;
        string temp = path + ".tmp.png";
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("marker");
            start.ArgumentList.Add(seed.ToString(CultureInfo.InvariantCulture));
            start.ArgumentList.Add(temp);
            using Process p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) p.Kill();
            if (p.ExitCode != 0 || !File.Exists(temp)) return false;
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }

    private static string? Tool() => NativeTools.Find("tarvex-markers", "TARVEX_MARKERS");
}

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
}
