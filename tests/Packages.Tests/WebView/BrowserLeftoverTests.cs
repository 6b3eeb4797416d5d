using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>A browser that a killed run left on its profile is ended by the next start, and nothing else is.</summary>
public sealed class BrowserLeftoverTests : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("tarvex-leftover-").FullName;
    private readonly string _binary = BrowserLocator.Find(null) ?? throw new InvalidOperationException("no browser installed; scripts/setup.sh installs it");

    public void Dispose()
    {
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_next_start_ends_the_browser_a_killed_run_left_running()
    {
        // A run that dies never disposes its browser: the first one is simply forgotten here.
        BrowserProcess left = BrowserProcess.Start(_binary, _profile);
        try
        {
            using BrowserProcess next = BrowserProcess.Start(_binary, _profile);
            Assert.True(BrowserFixture.WaitFor(() => left.HasExited), "the browser left by the earlier run still runs");
            Assert.False(next.HasExited);
            Assert.True(File.Exists(Path.Combine(_profile, "tarvex-browser.pid")));
        }
        finally
        {
            left.Dispose();
        }
        Assert.False(File.Exists(Path.Combine(_profile, "tarvex-browser.pid")), "a stopped browser's process id stays behind");
    }

    [Fact]
    public void A_kept_process_id_that_names_another_process_is_left_alone()
    {
        // The id was reused by a process that is not a browser on this profile.
        using var other = System.Diagnostics.Process.Start("sleep", "60");
        try
        {
            File.WriteAllText(Path.Combine(_profile, "tarvex-browser.pid"), other.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            BrowserProcess.EndLeftover(_profile);
            Assert.False(other.WaitForExit(500), "a process that is not the profile's browser was ended");
            Assert.False(File.Exists(Path.Combine(_profile, "tarvex-browser.pid")));
        }
        finally
        {
            other.Kill();
        }
    }
}
