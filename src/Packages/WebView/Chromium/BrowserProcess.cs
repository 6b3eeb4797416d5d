using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvex.Engine;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// The browser's own process: started headless on a profile folder with DevTools on a pair of pipes (no TCP port,
/// so no other local process can drive it), and killed with its children when disposed. It also ends by itself
/// when our ends of the pipes close, so a run that is killed does not leave it behind.
/// </summary>
internal sealed class BrowserProcess : IDisposable
{
    private readonly PipedChild _child;
    private readonly string _cacheFolder;
    private readonly string _profileFolder;

    private BrowserProcess(PipedChild child, string cacheFolder, string profileFolder)
    {
        _child = child;
        _cacheFolder = cacheFolder;
        _profileFolder = profileFolder;
    }

    public int Id => _child.Id;

    public bool HasExited => _child.HasExited;

    /// <summary>The pipe the browser reads DevTools commands from.</summary>
    public Stream Commands => _child.ToChild;

    /// <summary>The pipe the browser writes DevTools answers and events to.</summary>
    public Stream Answers => _child.FromChild;

    /// <summary>The browser's last lines on stderr, to say why a start failed.</summary>
    public string RecentErrors => _child.RecentErrors;

    /// <summary>The flags every start gets; the sandbox flag only for root, which the browser's sandbox refuses.</summary>
    public static IReadOnlyList<string> Arguments(string profileFolder, string cacheFolder)
    {
        var args = new List<string>
        {
            "--disk-cache-dir=" + cacheFolder,
            "--headless",
            // DevTools on descriptors 3 and 4: a port, even on loopback, lets any local process (and any page
            // that finds it) drive the browser, read its storage and send the app messages.
            "--remote-debugging-pipe",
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

    /// <summary>
    /// Starts the browser. Whether it came up is told by its first answer on the pipe, not here: it reads its
    /// commands once it is ready.
    /// </summary>
    public static BrowserProcess Start(string binary, string profileFolder)
    {
        Directory.CreateDirectory(profileFolder);
        EndLeftover(profileFolder);
        PageStorage.PurgeIfAsked(profileFolder);
        string cacheFolder = FreshCacheFolder(profileFolder);
        PipedChild child;
        try
        {
            child = PipedChild.Start(binary, Arguments(profileFolder, cacheFolder));
        }
        catch
        {
            RemoveCache(cacheFolder);
            throw;
        }
        WritePidFile(profileFolder, child.Id);
        return new BrowserProcess(child, cacheFolder, profileFolder);
    }

    /// <summary>Waits for the browser to end by itself (after Browser.close, or with its pipes closed).</summary>
    public bool WaitForExit(TimeSpan timeout) => _child.WaitForExit(timeout);

    /// <summary>Ends the browser at once, leaving the connection to notice it, as a crash would.</summary>
    public void Kill() => _child.Kill(KillWait);

    public void Dispose()
    {
        _child.Kill(KillWait);
        _child.Dispose();
        RemoveCache(_cacheFolder);
        TryDelete(PidFile(_profileFolder));
        // Only now is the profile's storage closed, so only now may what the browser could not remove go.
        if (_child.HasExited) PageStorage.PurgeIfAsked(_profileFolder);
    }

    private static readonly TimeSpan KillWait = TimeSpan.FromSeconds(2);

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
}
