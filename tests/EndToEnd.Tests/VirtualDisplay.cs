using System.Diagnostics;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// A private Xvfb for one app run, on a display number no other run on the machine uses. "xvfb-run -a" and Xvfb's
/// own "-displayfd" pick a number racily when several test suites start servers at once (with -displayfd the server
/// keeps no lock file, so two can take the same number), so each run first holds a lock of ours for its number and
/// skips numbers an X server has locked.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private const int First = 200, Count = 800;
    private readonly Process _server;
    private readonly FileStream _claim;

    private VirtualDisplay(Process server, FileStream claim, int number)
    {
        _server = server;
        _claim = claim;
        Name = ":" + number;
    }

    /// <summary>The DISPLAY value, such as ":201".</summary>
    public string Name { get; }

    public static VirtualDisplay Start()
    {
        string xvfb = new[] { "/usr/bin/Xvfb", "/bin/Xvfb" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Xvfb is missing; run scripts/setup.sh (it installs xvfb)");
        int start = Random.Shared.Next(Count);
        for (int i = 0; i < Count; i++)
        {
            int number = First + (start + i) % Count;
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            FileStream? claim = Claim(number);
            if (claim is null) continue;
            if (Launch(xvfb, number) is { } server) return new VirtualDisplay(server, claim, number);
            claim.Dispose();
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    private static FileStream? Claim(int number)
    {
        try
        {
            return new FileStream(Path.Combine(Path.GetTempPath(), $"tarvex-display-{number}.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    // The server writes its number on the given descriptor once it accepts connections. No reset: a server whose
    // last client leaves starts over and refuses connections for a moment, which a starting app can run into.
    private static Process? Launch(string xvfb, int number)
    {
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { ":" + number, "-displayfd", "1", "-noreset", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && line.Result == number.ToString(System.Globalization.CultureInfo.InvariantCulture)) return server;
        Stop(server);
        return null;
    }

    public void Dispose()
    {
        Stop(_server);
        _claim.Dispose();
    }

    // Asked to end first: a killed X server leaves its socket behind.
    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            kill(server.Id, SigTerm);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        server.WaitForExit();
        server.Dispose();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
