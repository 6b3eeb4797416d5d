namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// SIGTERM, Ctrl+C and a terminal that goes away end the app the way the script's quit (closing the window) does:
/// in the middle of a chapter's download, with the web page up, the app ends within moments with 0, its log closes
/// as usual, no browser process stays and the half-downloaded file never appears under its final name.
/// </summary>
public class StopSignalWindowTests
{
    private const string Chapter = "1001";
    private const string ServerFile = "chapter-1001.mp4";
    private const string Panel = "Canvas/ARView/DownloadModule";

    // The page up first, so the browser and its helpers run when the signal comes; then a download kept slow
    // (some eight seconds) so the signal lands inside it.
    private const string ToTheMiddleOfADownload = $"""
        run open-web
        run page-eval window.ready === true && document.title
        wait-for 20s text:page:首页
        run open-ar
        wait-for 10s Canvas/ARView
        wait 1s
        click Canvas/ARView/MarkerTray/Tray_{Chapter}
        wait-for 10s {Panel}
        wait 2s
        run ar-state mid.txt
        """;

    private static string[] Arguments => [WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + MarkerClips.Clip(1, 30, empty: true),
        $"--Sandbox:ContentFaults:{ServerFile}=slow=25000"];

    public static TheoryData<string, bool> Signals => new()
    {
        { "quit", false },
        // What kill and service managers send to the app itself.
        { "SIGTERM", false },
        // Ctrl+C and a hang-up reach the terminal's whole process group, the app's children too.
        { "SIGINT", true },
        { "SIGHUP", true },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void AStopSignalEndsTheAppAsQuittingDoes(string signal, bool toGroup)
    {
        string name = nameof(AStopSignalEndsTheAppAsQuittingDoes) + "-" + signal;
        AppRun run = signal == "quit"
            ? AppRun.Start(name, ToTheMiddleOfADownload + "\nquit\n", Arguments)
            : AppRun.StartAndSignal(name, "mid.txt", signal, toGroup, ToTheMiddleOfADownload + "\nwait 60s\n", Arguments);
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
            int percent = int.Parse(run.State("mid.txt")["progress"].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(percent, 1, 99);
            if (signal != "quit")
            {
                Assert.True(run.EndedAfterSignal < TimeSpan.FromSeconds(10), $"ended {run.EndedAfterSignal} after {signal}:\n{run.Output}");
                Assert.Contains($"received {signal}; stopping", run.Log);
                Assert.Contains("script steps.script stopped: received " + signal, run.Log);
                // Its helpers were there to be checked.
                Assert.Contains(run.ChildrenAtKill, c => c.Command.Contains("--type=renderer", StringComparison.Ordinal));
            }
            // The closing lines, in their order, and the browser was not ended under the app's feet.
            string log = run.Log;
            int window = log.LastIndexOf("[info] window: ", StringComparison.Ordinal);
            Assert.True(window > 0 && log.TrimEnd().EndsWith("[info] stopped", StringComparison.Ordinal), "the log does not close as usual:\n" + log);
            Assert.DoesNotContain("the web view's browser stopped", log);
            Assert.DoesNotContain("[error]", log);
            Assert.Empty(run.ChildrenStillRunning());
            Assert.Empty(run.LeftProcesses);
            Assert.False(File.Exists(Path.Combine(run.Data, Chapter, Chapter + ".mp4")), "the stopped download left a file under the final name");
        }
        finally
        {
            run.ChildrenEndWithin(TimeSpan.Zero, out _);
        }
    }

    [Fact]
    public void ASecondSignalWhileStoppingEndsTheAppAtOnceAndTheBrowserStillGoes()
    {
        AppRun run = AppRun.StartAndSignal(nameof(ASecondSignalWhileStoppingEndsTheAppAtOnceAndTheBrowserStillGoes), "up.png", "SIGTERM", toGroup: false, """
            run open-web
            run page-eval window.ready === true && document.title
            wait-for 20s text:page:首页
            screenshot up.png
            wait 60s
            """, [WebShellWindowTests.AllowCamera], twice: true);
        try
        {
            // 128 + 15: ended by the signal's own action, not by an orderly stop.
            Assert.True(run.ExitCode == 143, $"exit code {run.ExitCode}:\n{run.Output}");
            Assert.Contains("received SIGTERM while stopping; ending at once", run.Log);
            Assert.Contains(run.ChildrenAtKill, c => c.Command.Contains("--remote-debugging-pipe", StringComparison.Ordinal) && !c.Command.Contains("--type=", StringComparison.Ordinal));
            Assert.True(run.ChildrenEndWithin(TimeSpan.FromSeconds(10), out string left), "still running after the app ended:\n" + left);
        }
        finally
        {
            run.ChildrenEndWithin(TimeSpan.Zero, out _);
        }
    }
}
