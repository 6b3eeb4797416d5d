using System.Globalization;
using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>
/// DevTools reaches the browser through its pipes only: nothing of its process tree listens on a TCP port that
/// another local process (or a page) could drive it through, and it goes when our ends of the pipes close.
/// </summary>
public sealed class BrowserPipeTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    [Fact]
    public void No_process_of_the_browser_listens_on_TCP_and_no_DevTools_port_file_is_written()
    {
        browser.Server.Page("/pipe", "<script>window.ready = true</script>");
        browser.Open(browser.Server.Origin + "/pipe");
        int root = browser.Backend.BrowserProcessId;
        Assert.NotEqual(0, root);
        // The search itself must see a listener where there is one: this test process serves the pages.
        Assert.Contains(TcpListeners.Of(Environment.ProcessId), l => l.EndsWith(":" + browser.Server.Port.ToString("X4", CultureInfo.InvariantCulture), StringComparison.Ordinal));

        List<int> tree = [root, .. PipedChild.Descendants(root)];
        Assert.True(tree.Count > 1, "the browser's helper processes were not found");
        foreach (int pid in tree) Assert.True(TcpListeners.Of(pid).Count == 0, $"process {pid} of the browser listens on {string.Join(", ", TcpListeners.Of(pid))}");
        Assert.False(File.Exists(Path.Combine(browser.ProfileFolder, "DevToolsActivePort")));
    }

    [Fact]
    public async Task The_browser_and_its_helpers_end_by_themselves_when_our_ends_of_its_pipes_close()
    {
        string profile = Directory.CreateTempSubdirectory("tarvex-orphan-").FullName;
        try
        {
            string binary = BrowserLocator.Find(null) ?? throw new InvalidOperationException("no browser installed");
            using BrowserProcess process = BrowserProcess.Start(binary, profile);
            using var connection = new CdpConnection(process.Commands, process.Answers);
            await connection.SendAsync("Target.createTarget", new System.Text.Json.Nodes.JsonObject { ["url"] = "about:blank" }, timeout: TimeSpan.FromSeconds(20));
            List<int> helpers = PipedChild.Descendants(process.Id);
            Assert.NotEmpty(helpers);

            // What the kernel does for a process that is killed: our descriptors close, nothing else happens.
            connection.Dispose();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the browser outlived its pipes");
            Assert.True(BrowserFixture.WaitFor(() => helpers.All(h => !Alive(h)), 10), "a helper of the browser outlived it");
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return !stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return false;
        }
    }
}

/// <summary>The TCP sockets a process holds that are listening, from its descriptors and its network namespace's tables.</summary>
internal static class TcpListeners
{
    private const string Listen = "0A";

    /// <summary>The listeners' local addresses as /proc/net/tcp writes them ("0100007F:1F90").</summary>
    public static List<string> Of(int pid)
    {
        var inodes = new HashSet<string>(StringComparer.Ordinal);
        foreach (string fd in Directory.EnumerateFiles($"/proc/{pid}/fd"))
        {
            string? target = null;
            try
            {
                target = new FileInfo(fd).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            if (target is not null && target.StartsWith("socket:[", StringComparison.Ordinal)) inodes.Add(target[8..^1]);
        }
        var found = new List<string>();
        foreach (string table in new[] { "tcp", "tcp6" })
        {
            string path = $"/proc/{pid}/net/{table}";
            if (!File.Exists(path)) continue;
            // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode
            foreach (string line in File.ReadLines(path).Skip(1))
            {
                string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length > 9 && f[3] == Listen && inodes.Contains(f[9])) found.Add(f[1]);
            }
        }
        return found;
    }
}
