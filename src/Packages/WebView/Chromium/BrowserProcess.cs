using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tarvex.Engine;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// The browser's own process: started headless on a profile folder with a DevTools port the system picks, and
/// killed with its children when disposed. The DevTools address is read from the browser's first lines on stderr.
/// </summary>
internal sealed partial class BrowserProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _cacheFolder;
    private readonly string _profileFolder;

    private BrowserProcess(Process process, Uri devTools, string cacheFolder, string profileFolder)
    {
        _process = process;
        DevTools = devTools;
        _cacheFolder = cacheFolder;
        _profileFolder = profileFolder;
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
    public static IReadOnlyList<string> Arguments(string profileFolder, string cacheFolder)
    {
        var args = new List<string>
        {
            "--disk-cache-dir=" + cacheFolder,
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
        EndLeftover(profileFolder);
        string cacheFolder = FreshCacheFolder(profileFolder);
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string a in Arguments(profileFolder, cacheFolder)) start.ArgumentList.Add(a);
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
            RemoveCache(cacheFolder);
            throw new IOException(address.Task.IsFaulted ? address.Task.Exception!.InnerException!.Message : $"the browser gave no DevTools address in {timeout.TotalSeconds:0} s");
        }
        WritePidFile(profileFolder, process.Id);
        return new BrowserProcess(process, await address.Task.ConfigureAwait(false), cacheFolder, profileFolder);
    }

    /// <summary>Ends the browser at once, leaving the connection to notice it, as a crash would.</summary>
    public void Kill() => Kill(_process);

    public void Dispose()
    {
        Kill(_process);
        _process.Dispose();
        RemoveCache(_cacheFolder);
        TryDelete(PidFile(_profileFolder));
    }

    /// <summary>
    /// Ends a browser that an earlier run left on this profile: a run that was killed or crashed never stopped its
    /// browser, which would go on holding the profile and writing into the cache folder this start empties. It is
    /// known by the process id kept in the profile and by its command line naming this very profile, so no other
    /// process is touched.
    /// </summary>
    internal static void EndLeftover(string profileFolder)
    {
        string pidFile = PidFile(profileFolder);
        if (!File.Exists(pidFile)) return;
        try
        {
            if (!int.TryParse(File.ReadAllText(pidFile).Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                || !RunsOnProfile(pid, profileFolder))
                return;
            using Process left = Process.GetProcessById(pid);
            Log.Warning("web view: ending the browser an earlier run left running (process " + pid + ")");
            Kill(left);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Gone meanwhile, or not ours to read.
        }
        finally
        {
            TryDelete(pidFile);
        }
    }

    private static bool RunsOnProfile(int pid, string profileFolder)
    {
        string cmdline = "/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/cmdline";
        if (!File.Exists(cmdline)) return false;
        string wanted = "--user-data-dir=" + profileFolder;
        return File.ReadAllText(cmdline).Split('\0').Contains(wanted, StringComparer.Ordinal);
    }

    private static string PidFile(string profileFolder) => Path.Combine(profileFolder, "tarvex-browser.pid");

    private static void WritePidFile(string profileFolder, int pid)
    {
        try
        {
            File.WriteAllText(PidFile(profileFolder), pid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("web view: the browser's process id could not be kept: " + e.Message);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Ended either way; the next start checks the id against the process it names.
        }
    }

    /// <summary>
    /// Where the browser's HTTP cache goes: the cache keys its entries by address, and the web application's entry
    /// address carries the access token, so the cache is kept out of the profile, in memory-backed storage where
    /// the system has it (the user's runtime folder, else /dev/shm), private to the user, and emptied at every start
    /// and stop. One folder a profile, so a restart after a crash clears what the crash left.
    /// </summary>
    internal static string FreshCacheFolder(string profileFolder)
    {
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string root = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? runtime
            : Directory.Exists("/dev/shm") ? "/dev/shm"
            : Path.GetTempPath();
        string id = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(profileFolder))))[..16].ToLowerInvariant();
        string folder = Path.Combine(root, "tarvex-web-cache-" + id);
        RemoveCache(folder);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    private static void RemoveCache(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("web view: the browser's cache folder could not be removed: " + e.Message);
        }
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
