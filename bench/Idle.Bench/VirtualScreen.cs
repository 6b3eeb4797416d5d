/*
 * Starts a private Xvfb on the first display number from 87 to 199 that looks free and comes up,
 * and kills it on Dispose. Callers take Display for the programs to be shown there and Pid to read
 * the server's CPU time, both while the instance is alive.
 */
using System.Diagnostics;

namespace Tarvex.Idle.Bench;

/// <summary>An Xvfb server of our own, so its CPU time (what the window's pictures cost the X server) can be read too.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }
    public int Pid => _server.Id;

    public static VirtualScreen Start()
    {
        for (int n = 87; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { $":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            Process server = Process.Start(start)!;
            // Reading and dropping the error output keeps a full pipe from blocking the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !server.HasExited && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(20);
            // The socket alone is not proof: if another server took this number meanwhile, ours
            // has exited, and the next number is tried.
            if (!server.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualScreen(server, $":{n}");
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
        throw new InvalidOperationException("no Xvfb display could be started");
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
