namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The road of a marker in the real window: the AR view on the virtual camera showing a chapter's printed marker,
/// tracked, the chapter looked up and downloaded, its model shown at the marker with its clip playing; after another
/// chapter was current, the first marker found again as the camera's clip loops is a second visit: no download.
/// And the marker tray on a camera that sees no marker: a chapter brought in, lost briefly and for longer, and the
/// volumetric chapter's figure with its sound.
/// </summary>
public class ARWindowTests
{
    [Fact]
    public void AMarkerOnTheCameraBringsItsChaptersModelAndASecondVisitNeedsNoDownload()
    {
        string clip = MarkerClips.Clip(1003, 60);
        AppRun run = AppRun.Start(nameof(AMarkerOnTheCameraBringsItsChaptersModelAndASecondVisitNeedsNoDownload), """
            wait-for 20s Canvas/WebView
            wait 1s
            run open-ar
            wait-for 10s Canvas/ARView
            expect-hidden Canvas/WebView
            wait 300ms
            screenshot ar-view.png
            wait 4s
            screenshot model-at-marker.png
            run ar-state model.txt
            wait 150ms
            run ar-state model-2.txt
            wait 150ms
            run ar-state model-3.txt
            run pin 1002
            wait 300ms
            run unpin 1002
            wait 5s
            run ar-state again.txt
            screenshot second-visit.png
            quit
            """, WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + clip);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // The browser of the web shell, left behind by the AR view, goes with the app.
        Assert.Empty(run.LeftProcesses);
        // The camera's clip takes the marker out of the picture for a moment each loop, so what is in view at the
        // instant of a snapshot is not asserted: the chapter and its instantiated model are. Finding the marker again
        // rebuilds the model, which takes a frame or two to open: one of three snapshots apart has it.
        var snapshots = new[] { "model.txt", "model-2.txt", "model-3.txt" }.Select(f => run.State(f)).ToList();
        var model = snapshots.FirstOrDefault(s => s["modelchildren"] == "2") ?? snapshots[0];
        Assert.Equal("1003", model["tracking"]);
        // The package's AnimatorCtrl moves its machine from "Bounce" to "Spin" and back; the clip follows the state.
        Assert.Contains(model["state"], new[] { "Bounce", "Spin" });
        Assert.Equal(model["state"], model["clip"]);
        Assert.Equal("2", model["modelchildren"]);
        Assert.Equal("8", model["markers"]);
        // The world holds still while the camera moves: the model stays where the marker is.
        Assert.Equal(model["marker"], model["modelat"]);
        var again = run.State("again.txt");
        Assert.Equal("1003", again["tracking"]);
        Assert.Equal("0", again["download"]);
        Assert.Contains("已存在", run.Log);
    }

    [Fact]
    public void TheMarkerTrayBringsChaptersInAndAShortLossHidesNothingWhileALongOneDoes()
    {
        string table = MarkerClips.Clip(1, 30, empty: true);
        AppRun run = AppRun.Start(nameof(TheMarkerTrayBringsChaptersInAndAShortLossHidesNothingWhileALongOneDoes), """
            wait-for 20s Canvas/WebView
            wait 1s
            run open-ar
            wait-for 10s Canvas/ARView
            wait 1s
            run ar-state empty.txt
            click Canvas/ARView/MarkerTray/Tray_1002
            wait 1s
            screenshot plane-video.png
            run ar-state plane.txt
            run unpin 1002
            wait 300ms
            run pin 1002
            wait 400ms
            run ar-state short-loss.txt
            run unpin 1002
            wait 2s
            run ar-state long-loss.txt
            screenshot lost.png
            run pin 1002
            wait 100ms
            run ar-state found-again.txt
            run unpin 1002
            wait 100ms
            run pin 1001
            wait 1s
            screenshot volumetric.png
            run ar-state volume.txt
            wait 1s
            run ar-state volume-later.txt
            run unpin 1001
            wait 1500ms
            run ar-state volume-lost.txt
            quit
            """, WebShellWindowTests.AllowCamera, "--Camera:Virtual=" + table);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // The browser of the web shell, left behind by the AR view, goes with the app.
        Assert.Empty(run.LeftProcesses);
        Assert.Equal("", run.State("empty.txt")["inview"]);
        var plane = run.State("plane.txt");
        Assert.Equal(("1002", "1", "1002"), (plane["tracking"], plane["plane"], plane["inview"]));
        Assert.Equal("1", run.State("short-loss.txt")["plane"]);
        Assert.Equal("0", run.State("long-loss.txt")["plane"]);
        Assert.Equal("1", run.State("found-again.txt")["plane"]);
        var volume = run.State("volume.txt");
        Assert.Equal(("1001", "1", "0"), (volume["tracking"], volume["volume"], volume["plane"]));
        Assert.Contains("[MeshPlayerPlugin] success Open", run.Log);

        // The figure plays with its container's sound (a silent device keeps its time where there is no sound card),
        // the sound as far on as the pictures, going on with them, and gone with the figure once the marker is lost.
        var later = run.State("volume-later.txt");
        Assert.Equal(("1", "1", "1"), (volume["soundtracks"], volume["sound"], later["sound"]));
        double Seconds(Dictionary<string, string> s, string key) => double.Parse(s[key], System.Globalization.CultureInfo.InvariantCulture);
        foreach (var s in new[] { volume, later })
            Assert.InRange(Seconds(s, "soundtime") - Seconds(s, "videotime"), -0.3, 0.3);
        double heard = Seconds(later, "soundtime") - Seconds(volume, "soundtime");
        double shown = Seconds(later, "videotime") - Seconds(volume, "videotime");
        Assert.InRange(shown, 0.5, 1.5);
        Assert.InRange(heard, shown - 0.2, shown + 0.2);
        var lost = run.State("volume-lost.txt");
        Assert.Equal(("0", "0"), (lost["volume"], lost["sound"]));
    }
}
