using System.Security.Cryptography;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// A chapter's download in the real window, against the built-in sandbox serving the volumetric chapter's file
/// slowly: the panel with its progress, a second marker found meanwhile, the panel's cancel and the marker found
/// again; and the app killed in the middle of the download and started again.
/// </summary>
public class ARDownloadWindowTests
{
    private const string Chapter = "1001";
    private const string ServerFile = "chapter-1001.mp4";
    private const string Tray = "Canvas/ARView/MarkerTray/Tray_";
    private const string Panel = "Canvas/ARView/DownloadModule";

    // About 210 KB at 25 KB a second: some eight seconds, so the steps below land inside the download even when a
    // busy machine gives the window few frames (scene time then runs slower than the server's clock, never faster).
    private static readonly string Slow = $"--Sandbox:ContentFaults:{ServerFile}=slow=25000";

    private const string ToTheARView = """
        wait-for 20s Canvas/WebView
        wait 1s
        run open-ar
        wait-for 10s Canvas/ARView
        wait 1s
        """;

    private static int Percent(Dictionary<string, string> state) => int.Parse(state["progress"].TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);

    // Pixels of the marker's progress display (drawn in the colour of the panel's bar) above the panel.
    private static int ProgressPixels(AppRun run, string shot)
    {
        PngImage image = PngImage.Load(Path.Combine(run.Folder, shot));
        int count = 0;
        for (int y = 0; y < image.Height * 7 / 10; y++)
        for (int x = 0; x < image.Width; x++)
            if (image[x, y] == (60, 170, 255)) count++;
        return count;
    }

    private static string ServerCopy(AppRun run) => Path.Combine(run.Data, "sandbox", "content", ServerFile);
    private static string ChapterFolder(AppRun run) => Path.Combine(run.Data, Chapter);

    [Fact]
    public void TheDownloadPanelShowsGrowingProgressIgnoresASecondMarkerAndItsCancelLetsTheMarkerStartOver()
    {
        AppRun run = AppRun.Start(nameof(TheDownloadPanelShowsGrowingProgressIgnoresASecondMarkerAndItsCancelLetsTheMarkerStartOver), ToTheARView + $"""

            click {Tray}{Chapter}
            wait-for 10s {Panel}
            wait 1s
            run ar-state early.txt
            screenshot download-panel.png
            wait 1s
            run ar-state later.txt
            click {Tray}1002
            wait 500ms
            run ar-state second-marker.txt
            screenshot second-marker-ignored.png
            click {Tray}1002
            click {Panel}/loadCancel_btn
            wait-for 5s text:资源拉取失败，请重新扫码拉取
            screenshot cancelled.png
            run ar-state cancelled.txt
            click {Tray}{Chapter}
            wait 300ms
            click {Tray}{Chapter}
            wait-for 10s {Panel}
            run ar-state started-over.txt
            wait 12s
            expect-hidden {Panel}
            run ar-state done.txt
            screenshot done.png
            quit
            """, WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + MarkerClips.Clip(1, 30, empty: true), Slow);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Empty(run.LeftProcesses);
        long length = new FileInfo(ServerCopy(run)).Length;

        var early = run.State("early.txt");
        var later = run.State("later.txt");
        Assert.Equal((Chapter, "1"), (early["tracking"], early["download"]));
        Assert.InRange(Percent(early), 1, 99);
        Assert.InRange(Percent(later), Percent(early) + 1, 99);
        // The display at the marker fills with the download, and goes with the cancel.
        int shownEarly = ProgressPixels(run, "download-panel.png"), shownLater = ProgressPixels(run, "second-marker-ignored.png");
        Assert.True(shownEarly > 0 && shownLater > shownEarly, $"the marker's progress display shows {shownEarly} then {shownLater} pixels");
        Assert.Equal(0, ProgressPixels(run, "cancelled.png"));
        // Only the temporary file while the body comes in: nothing under the final name yet.
        Assert.Matches($"^{Chapter}.mp4.download:\\d+$", later["files"]);

        // The second marker is in view but taken for nothing: the first chapter goes on downloading.
        var second = run.State("second-marker.txt");
        Assert.Equal((Chapter, "1", "0"), (second["tracking"], second["download"], second["plane"]));
        Assert.Contains("1002", second["inview"].Split(','));

        // Cancelled: no chapter, no panel, and nothing left in the chapter's folder, whole or not.
        var cancelled = run.State("cancelled.txt");
        Assert.Equal(("", "0", "0%", ""), (cancelled["tracking"], cancelled["download"], cancelled["progress"], cancelled["files"]));
        Assert.Contains("资源拉取失败，请重新扫码拉取", run.Log);

        // Found again: the chapter from its beginning, to the whole file and the volumetric module.
        var again = run.State("started-over.txt");
        Assert.Equal((Chapter, "1"), (again["tracking"], again["download"]));
        Assert.True(Percent(again) < Percent(later), $"started over at {again["progress"]}, the cancelled one was at {later["progress"]}");
        var done = run.State("done.txt");
        Assert.Equal((Chapter, "0", "1", $"{Chapter}.mp4:{length}"), (done["tracking"], done["download"], done["volume"], done["files"]));
    }

    [Fact]
    public void AKilledDownloadLeavesOnlyItsTemporaryFileWhichTheNextStartRemovesBeforeTheWholeFileArrives()
    {
        AppRun killed = AppRun.StartAndKill(nameof(AKilledDownloadLeavesOnlyItsTemporaryFileWhichTheNextStartRemovesBeforeTheWholeFileArrives), "mid.txt", ToTheARView + $"""

            click {Tray}{Chapter}
            wait-for 10s {Panel}
            wait 3s
            screenshot mid-download.png
            run ar-state mid.txt
            wait 60s
            """, WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + MarkerClips.Clip(1, 30, empty: true), Slow);

        Assert.True(killed.Killed, $"the app was not killed mid-download:\n{killed.Output}");
        Assert.InRange(Percent(killed.State("mid.txt")), 1, 99);
        string final = Path.Combine(ChapterFolder(killed), Chapter + ".mp4");
        string leftover = final + ".download";
        Assert.False(File.Exists(final), "a killed download left a file under the final name");
        // Past the file's 64 KiB write buffer by then, so part of the body is on the disk.
        Assert.True(File.Exists(leftover), "the killed download's temporary file is not there to be cleaned up");
        Assert.InRange(new FileInfo(leftover).Length, 1, new FileInfo(ServerCopy(killed)).Length - 1);

        // Started again, the same data folder, the server at full speed this time.
        AppRun next = AppRun.Restart(killed, nameof(AKilledDownloadLeavesOnlyItsTemporaryFileWhichTheNextStartRemovesBeforeTheWholeFileArrives) + "-next", ToTheARView + $"""

            click {Tray}{Chapter}
            wait 3s
            expect-hidden {Panel}
            run ar-state done.txt
            screenshot after-restart.png
            quit
            """, WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + MarkerClips.Clip(1, 30, empty: true));

        Assert.True(next.ExitCode == 0, $"exit code {next.ExitCode}:\n{next.Output}");
        // The killed run's browser ended with it (its DevTools pipes closed), so the next start found none to end.
        Assert.DoesNotContain("web view: ending the browser an earlier run left running", next.Log);
        Assert.Empty(next.LeftProcesses);
        Assert.Contains("removed 1 unfinished download(s) left from an earlier run", next.Log);
        var done = next.State("done.txt");
        Assert.Equal((Chapter, "0", "1"), (done["tracking"], done["download"], done["volume"]));
        Assert.Equal($"{Chapter}.mp4:{new FileInfo(ServerCopy(next)).Length}", done["files"]);
        Assert.Equal(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(ServerCopy(next)))), Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(final))));
    }
}
