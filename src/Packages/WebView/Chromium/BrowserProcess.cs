using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// The browser's own process: started headless on a profile folder with a DevTools port the system picks, and
/// killed with its children when disposed. The DevTools address is read from the browser's first lines on stderr.
/// </summary>
internal sealed partial class BrowserProcess : IDisposable
{
    private readonly Process _process;

    private BrowserProcess(Process process, Uri devTools)
    {
        _process = process;
        DevTools = devTools;
    }

    public Uri DevTools { get; }

    public int Id => _process.Id;

    public bool HasExited
    {
        get
        {
            try
            {
                return _process.HasExited;
            }
            catch (InvalidOperationException)
            {
                return true;
            }
        }
    }

    /// <summary>The flags every start gets; the sandbox flag only for root, which the browser's sandbox refuses.</summary>
    public static IReadOnlyList<string> Arguments(string profileFolder)
    {
        var args = new List<string>
        {
            "--headless",
            // No --remote-allow-origins: our client sends no Origin header, and a page shown in the view must not
            // be able to open the DevTools socket on the loopback port.
            "--remote-debugging-port=0",
            "--user-data-dir=" + profileFolder,
            "--no-first-run",
            "--no-default-browser-check",
            // Off the network unless a page asks: no updates, metrics, safe-browsing or sync traffic.
            "--disable-background-networking",
            "--disable-component-update",
            "--disable-sync",
            "--disable-domain-reliability",
            "--disable-client-side-phishing-detection",
            "--disable-default-apps",
            "--disable-extensions",
            "--metrics-recording-only",
            "--no-pings",
            "--safebrowsing-disable-auto-update",
            "--password-store=basic",
            "--use-mock-keychain",
            "--mute-audio",
            // A page that messages the shell often must not lose messages after 200 navigations in 10 s.
            "--disable-ipc-flooding-protection",
            // The view is hidden, not the page: keep timers and rendering at full speed.
            "--disable-background-timer-throttling",
            "--disable-renderer-backgrounding",
            "--disable-backgrounding-occluded-windows",
            "--autoplay-policy=no-user-gesture-required",
        };
        if (IsRoot()) args.Insert(0, "--no-sandbox");
        return args;
    }

    /// <summary>Starts the browser and waits (at most <paramref name="timeout"/>) for its DevTools address.</summary>
    public static async Task<BrowserProcess> StartAsync(string binary, string profileFolder, TimeSpan timeout)
    {
        Directory.CreateDirectory(profileFolder);
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in Arguments(profileFolder)) start.ArgumentList.Add(a);
        var process = new Process { StartInfo = start };
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                address.TrySetException(new IOException("the browser ended before it opened its DevTools port"));
                return;
            }
            if (DevToolsLine().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.OutputDataReceived += (_, _) => { };
        if (!process.Start()) throw new IOException("the browser could not be started: " + binary);
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        Task finished = await Task.WhenAny(address.Task, Task.Delay(timeout)).ConfigureAwait(false);
        if (finished != address.Task || address.Task.IsFaulted)
        {
            Kill(process);
            process.Dispose();
            throw new IOException(address.Task.IsFaulted ? address.Task.Exception!.InnerException!.Message : $"the browser gave no DevTools address in {timeout.TotalSeconds:0} s");
        }
        return new BrowserProcess(process, await address.Task.ConfigureAwait(false));
    }

    /// <summary>Ends the browser at once, leaving the connection to notice it, as a crash would.</summary>
    public void Kill() => Kill(_process);

    public void Dispose()
    {
        Kill(_process);
        _process.Dispose();
    }

    private static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }
    }

    private static bool IsRoot() => !OperatingSystem.IsWindows() && geteuid() == 0;

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint geteuid();

    [GeneratedRegex(@"DevTools listening on (ws://\S+)")]
    private static partial Regex DevToolsLine();
}
