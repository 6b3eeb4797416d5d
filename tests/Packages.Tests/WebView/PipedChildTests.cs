using System.Text;
using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>The child on descriptors 3 and 4, checked with a shell in the browser's place.</summary>
public sealed class PipedChildTests
{
    private static PipedChild Shell(string script) => PipedChild.Start("/bin/sh", ["-c", script]);

    private static string ReadAll(Stream stream)
    {
        using var text = new MemoryStream();
        stream.CopyTo(text);
        return Encoding.UTF8.GetString(text.ToArray());
    }

    [Fact]
    public void The_child_reads_on_3_and_writes_on_4_and_ends_when_our_end_closes()
    {
        using PipedChild child = Shell("cat <&3 >&4");
        child.ToChild.Write("{\"id\":1}\0"u8);
        // Had the child kept a copy of our end of its command pipe, cat would never see the end of it.
        child.ToChild.Dispose();
        Assert.Equal("{\"id\":1}\0", ReadAll(child.FromChild));
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)), "the child did not end when its command pipe closed");
    }

    [Fact]
    public void The_child_starts_with_default_signals_and_its_stderr_is_kept()
    {
        // The runtime ignores SIGPIPE and may block signals on the spawning thread; neither may reach the browser.
        using PipedChild child = Shell("grep -E '^Sig(Ign|Blk)' /proc/self/status >&2; echo last words >&2");
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(BrowserFixture.WaitFor(() => child.RecentErrors.Contains("last words", StringComparison.Ordinal), 5), child.RecentErrors);
        // Signals 1 to 31 are the low 31 bits; glibc's spawn keeps its own two real-time signals (32, 33) ignored.
        Assert.Equal(0UL, Mask(child.RecentErrors, "SigIgn") & 0x7FFF_FFFF);
        Assert.Equal(0UL, Mask(child.RecentErrors, "SigBlk"));
    }

    [Fact]
    public void The_child_leads_a_process_group_of_its_own()
    {
        // Ctrl+C and a closed terminal signal our group; the browser must not be in it, the app ends it in order.
        using PipedChild child = Shell("cut -d' ' -f5 /proc/self/stat >&2; echo done >&2");
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(BrowserFixture.WaitFor(() => child.RecentErrors.Contains("done", StringComparison.Ordinal), 5), child.RecentErrors);
        Assert.Equal(child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), child.RecentErrors.Split(" | ")[0]);
    }

    [Fact]
    public void Kill_ends_the_child_and_what_it_started()
    {
        using PipedChild child = Shell("sleep 60 & sleep 60 & wait");
        Assert.True(BrowserFixture.WaitFor(() => PipedChild.Descendants(child.Id).Count == 2, 10), "the helpers did not start");
        List<int> helpers = PipedChild.Descendants(child.Id);
        child.Kill(TimeSpan.FromSeconds(5));
        Assert.True(child.HasExited);
        Assert.True(BrowserFixture.WaitFor(() => helpers.All(h => !Directory.Exists("/proc/" + h) || IsZombie(h)), 10), "a helper of the killed child still runs");
    }

    [Fact]
    public void A_binary_that_does_not_exist_fails_the_start()
    {
        var e = Assert.Throws<IOException>(() => PipedChild.Start("/nonexistent/browser", []));
        Assert.Contains("/nonexistent/browser", e.Message);
    }

    private static ulong Mask(string status, string name) =>
        ulong.Parse(status.Split(" | ").Single(l => l.StartsWith(name + ":", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
            System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    private static bool IsZombie(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].StartsWith('Z');
        }
        catch (IOException)
        {
            return true;
        }
    }
}
