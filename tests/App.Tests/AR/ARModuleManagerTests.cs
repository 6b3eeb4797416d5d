/*
 * Drives the AR module manager headless and checks which modules, buttons, cached files and
 * callbacks result. Tests enter through StartInit, which looks the chapter up by its id, through
 * InitInfo with a hand-made record, or through a marker object switched on. Downloads and model
 * loads advance as frames are pumped, so such a test starts the work, pumps until a condition
 * holds and then asserts. A model load begins after a delay, so tests that expect a model step
 * past that delay before they wait for loadmodel to clear.
 */
using System.Numerics;
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.App.Tests.Volumetric;
using Tarvex.Engine;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Engine.Web;
using Tarvex.Sandbox.Content;
using zenthra;

namespace Tarvex.App.Tests.AR;

/// <summary>
/// The base constructor leaves the AR camera disabled here, so a test can switch marker objects by
/// hand without a tracker taking them over.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ARModuleManagerTests(ServerFixture server) : ARTest(server)
{
    // chapter, volumetric shown, plane shown, model shown, buttons: volumetric "open video", model "open video", plane "open volumetric", plane "open model"
    public static TheoryData<string, bool, bool, bool, string> Chapters() => new()
    {
        { "1001", true, false, false, "" },
        { "1002", false, true, false, "" },
        { "1003", false, false, true, "" },
        { "1004", true, false, false, "v p1" },
        { "1005", false, false, true, "m p3" },
        { "1006", true, false, false, "v m p1 p3" },
    };

    /// <summary>
    /// Takes a chapter from its id to the finished view. The type list decides everything checked
    /// here: "1" stands for the volumetric video, "2" for the plane video and "3" for the model.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chapters))]
    public void A_chapter_shows_the_modules_and_buttons_its_type_list_names(string chapter, bool volume, bool plane, bool model, string buttons)
    {
        // Counts the callbacks the wait below needs. A list of "1", "2" and "3" waits for two, as
        // "2" is not counted; a list of "2" alone counts zero and still waits for one, through
        // Math.Max.
        var scanned = 0;
        M.StartInit(chapter, () => scanned++);
        // Each file's step calls back once (a chapter with nothing to fetch once at once), and the first download
        // to end hides the panel while the other goes on: wait for every step.
        PumpUntil(() => M.arData?.data?.typeList is { } types && scanned >= Math.Max(1, types.Count(t => t is "1" or "3")) && !M.downloadModule!.ActiveSelf);
        // The extra 0.05 s carries the clock past the delay, so that the wait on loadmodel comes
        // after the load has begun and not before it.
        Host.StepSeconds(ARModuleManager.ModelLoadDelaySeconds + 0.05);
        PumpUntil(() => !M.loadmodel);

        // Comparing the three flags as one tuple makes a failure print the whole state of the
        // view.
        Assert.Equal((volume, plane, model), (Shown(M.volumeVedioModule), Shown(M.planeVideoMoudle), Shown(M.modelMoudle)));
        string shownButtons = string.Join(" ", new[]
        {
            M.volumeVedioModule!.Find("Canvas/OpenVideo_btn")!.ActiveSelf ? "v" : null,
            M.modelMoudle!.Find("Canvas/OpenVideo_btn")!.ActiveSelf ? "m" : null,
            // Buttons of a module whose step did not run are as the scene made them: hidden.
        }.Where(b => b is not null));
        if (M.arData!.data!.typeList!.Contains("2"))
        {
            // These parts bring their own leading space, because the join above may have produced
            // an empty string.
            shownButtons += (M.planeVideoMoudle!.Find("UICanvas/OpenVolumeVideo_btn")!.ActiveSelf ? " p1" : "") +
                (M.planeVideoMoudle.Find("UICanvas/OpenModel_btn")!.ActiveSelf ? " p3" : "");
        }
        // For 1006 the join gives "v m" and the plane buttons add " p1" and " p3", which makes "v
        // m p1 p3". Trim matters when plane buttons alone are shown.
        Assert.Equal(buttons, shownButtons.Trim());
        Assert.True(Shown(M.ARModule));
        Assert.False(Shown(M.QRModule));

        // The chapter id names both the folder and the files in it. Types "1" and "3" leave a file
        // there, and the absence of a file is checked just as strictly as its presence.
        string folder = DataFolder + "/" + chapter;
        var types = M.arData.data.typeList;
        Assert.Equal(types.Contains("1"), File.Exists(folder + "/" + chapter + ".mp4"));
        Assert.Equal(types.Contains("3"), File.Exists(folder + "/" + chapter + ".lk"));
        // The volumetric player must play the cached copy, so its source is the local path and not
        // the server's address.
        if (types.Contains("1"))
            Assert.Equal(folder + "/" + chapter + ".mp4", M.volumeVedioModule.Find("MeshCubeZTR")!.GetComponent<MeshPlayerZTR>()!.sourceUrl);
        if (types.Contains("2"))
            Assert.EndsWith($"plane-{chapter}.mp4", M.planeVideoMoudle!.Find("VideoCanvas/Video")!.GetComponent<VideoPlayer>()!.Url);
        // This holds for hidden models too: chapter 1006 shows the volumetric module, yet its
        // model is loaded and ready behind the "open model" button.
        if (types.Contains("3"))
        {
            // Instantiated under the model module as its second child, with the package's clip.
            Assert.Equal(2, M.modelMoudle.ChildCount);
            Assert.Same(M.currentmodel, M.modelMoudle.GetChild(1));
            Assert.NotNull(M.currentmodel!.GetComponent<ModelAnimation>());
        }
    }

    /// <summary>
    /// The first visit fills the cache; the second must find the file there and go straight to the
    /// module.
    /// </summary>
    [Fact]
    public void A_second_visit_shows_no_download_panel_and_the_modules_at_once()
    {
        M.StartInit("1001", null);
        PumpUntil(() => Shown(M.volumeVedioModule));
        // Without hiding the modules first, the second wait would be met at once by what the first
        // visit left on screen.
        M.HideModules();
        bool panelSeen = false;

        // The callback samples the panel at the moment it runs; the assertion after the pump
        // covers the state at the end.
        M.StartInit("1001", () => panelSeen |= M.downloadModule!.ActiveSelf);
        PumpUntil(() => Shown(M.volumeVedioModule));

        Assert.False(panelSeen);
        Assert.False(M.downloadModule!.ActiveSelf);
    }

    /// <summary>
    /// Both ids end in exactly one callback, so a caller waiting to scan again is released although
    /// nothing was shown. The check for the folder proves that the set-up stopped before it
    /// prepared a cache for the chapter.
    /// </summary>
    [Theory]
    [InlineData("9999")]
    [InlineData("1008")]
    public void No_record_or_no_type_list_calls_back_and_leaves_the_view(string chapter)
    {
        int scanned = 0;
        M.StartInit(chapter, () => scanned++);
        PumpUntil(() => scanned > 0);

        Assert.Equal(1, scanned);
        Assert.False(Shown(M.ARModule));
        Assert.False(Directory.Exists(DataFolder + "/" + chapter));
    }

    /// <summary>
    /// Unlike a missing list, an empty one is a valid record: the view switches to AR, but no
    /// module has a step to run, so the callback cannot come from a finished step.
    /// </summary>
    [Fact]
    public void An_empty_type_list_switches_the_view_and_calls_back_at_once()
    {
        int scanned = 0;
        M.StartInit("1007", () => scanned++);
        PumpUntil(() => scanned > 0);

        Assert.True(Shown(M.ARModule));
        Assert.False(Shown(M.volumeVedioModule) || Shown(M.planeVideoMoudle) || Shown(M.modelMoudle));
    }

    [Fact]
    public void Progress_shows_the_truncated_percentage_and_moves_the_mask()
    {
        // 0.426 is chosen because truncating gives 42% where rounding would give 43%. The expected
        // mask offset is the starting 0.3 less twice the fraction: 0.3 - 0.852 = -0.552.
        M.Progress(0.426f);

        Assert.Equal("42%", M.load_text!.Text);
        Assert.Equal(0.426f, M.load_slider!.Value, 4);
        Assert.Equal(-0.552f, M.downloadProcess!.SharedMaterial!.GetTextureOffset(ARModuleManager.MaskTexture).Y, 4);
        Assert.Equal(0f, M.tempV4.X);
    }

    /// <summary>
    /// In the first row both files are fetched and the volumetric module is shown although "3" is
    /// listed first. In the second row "0" keeps the volumetric module hidden although "1" is
    /// listed too.
    /// </summary>
    [Theory]
    [InlineData("[\"3\",\"1\"]", true, false)]
    [InlineData("[\"0\",\"1\"]", false, false)]
    public void The_volumetric_module_wins_over_the_model_whatever_the_order(string types, bool volume, bool model)
    {
        string url = Server.Sandbox.BaseUrl + "/content/chapter-1001.mp4";
        string modelUrl = Server.Sandbox.BaseUrl + "/content/model-1003.lk";
        int scanned = 0;
        // InitInfo is called without StartInit, so the id and the callback must be set beforehand.
        // Both type strings are 9 characters long; the flag is what keeps the ids apart, as
        // order9True and order9False.
        M.id = "order" + types.Length + volume;
        M.canScan = () => scanned++;
        M.InitInfo(Record(types.Trim('[', ']'), url, modelUrl));
        // One callback is due for each file step: two when "3" is listed beside "1", otherwise
        // one. The outer brackets are trimmed above because Record adds its own.
        PumpUntil(() => scanned >= (types.Contains("\"3\"") ? 2 : 1));
        Host.StepSeconds(1.1);
        PumpUntil(() => !M.loadmodel);

        Assert.Equal(volume, Shown(M.volumeVedioModule));
        Assert.Equal(model, Shown(M.modelMoudle));
        // The figure's sound comes with it, and only with it.
        Assert.Equal(volume, M.volumeVedioModule!.Parent!.GetComponent<AudioCtrl>()!.AS!.IsPlaying);
    }

    /// <summary>
    /// Address of a throttled 2,000,000-byte download that is still running when a test interferes
    /// with it. The random seed makes the address new, so the request does not join a transfer of
    /// the same address.
    /// </summary>
    private string Slow() => Server.Sandbox.BaseUrl + $"/content/synthetic/2000000?seed={Random.Shared.Next()}&_fault=slow=200000";

    /// <summary>
    /// The cancel works in two stages. The click itself clears the tracking name and hides the
    /// panel; the error message, the display reset and the removal of the files follow once the
    /// aborted transfer reports its failure.
    /// </summary>
    [Fact]
    public void Cancel_during_a_download_aborts_it_shows_the_failure_and_clears_the_chapter()
    {
        int scanned = 0;
        M.id = "cancelled";
        M.currentTracking = "cancelled";
        M.canScan = () => scanned++;
        M.InitInfo(Record("\"1\"", Slow()));
        // Progress above zero proves that the transfer is under way, so the click interrupts a
        // download and not merely a queued request.
        PumpUntil(() => M.load_slider!.Value > 0);
        Assert.True(Shown(M.downloadModule));
        Assert.True(Shown(M.processByModel));

        Host.Ui.Click(M.loadCancel_btn!);
        Assert.Equal("", M.currentTracking);
        Assert.False(Shown(M.downloadModule));
        PumpUntil(() => ShownError is not null);

        Assert.Equal(ARModuleManager.DownloadFailed, ShownError);
        Assert.Equal(3, scanned);
        Assert.False(Shown(M.volumeVedioModule));
        Assert.Equal("0%", M.load_text!.Text);
        Assert.Equal(0.3f, M.tempV4.Y);
        // The folder was made for this download alone, so it must go together with the temporary
        // file; otherwise an empty chapter folder would stay behind.
        Assert.False(Directory.Exists(DataFolder + "/cancelled"));
        Assert.Empty(Directory.EnumerateFiles(DataFolder, "*" + FileDownload.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void Pause_during_a_download_stops_it_and_its_failure_is_reported()
    {
        M.id = "paused";
        M.currentTracking = "paused";
        M.InitInfo(Record("\"1\"", Slow()));
        PumpUntil(() => M.load_slider!.Value > 0);

        // The tracking name is cleared within this call, before another frame is pumped. The pause
        // is lifted again before the wait, and the failure that follows shows that the transfer
        // did not carry on after resuming.
        Host.Scene.SetApplicationPaused(true);
        Assert.Equal("", M.currentTracking);
        Host.Scene.SetApplicationPaused(false);
        PumpUntil(() => ShownError is not null);

        Assert.Equal(ARModuleManager.DownloadFailed, ShownError);
        Assert.False(File.Exists(DataFolder + "/paused/paused.mp4"));
    }

    /// <summary>
    /// Needs two things at once: a loaded model, from a complete visit to 1003, and a running
    /// download, started afterwards under another id. Closing removes the first and must not touch
    /// the second.
    /// </summary>
    [Fact]
    public void Close_destroys_the_model_and_hides_the_modules_but_leaves_the_view_and_a_running_download()
    {
        bool set = false;
        M.StartInit("1003", () => set = true);
        PumpUntil(() => set);
        Host.StepSeconds(1.1);
        PumpUntil(() => M.currentmodel is not null);
        M.id = "running";
        M.InitInfo(Record("\"1\"", Slow()));
        PumpUntil(() => M.load_slider!.Value > 0);

        Host.Ui.Click(M.CloseARbtn!);
        // Gives the destroyed model a frame to leave its parent before the children are counted.
        Host.StepFrames(1);

        Assert.Equal(1, M.modelMoudle!.ChildCount);
        Assert.False(Shown(M.modelMoudle) || Shown(M.volumeVedioModule) || Shown(M.planeVideoMoudle));
        Assert.True(Shown(M.ARModule));
        Assert.True(Shown(M.downloadModule));
        Assert.NotEmpty(AR.Files.requestlist);
    }

    /// <summary>
    /// Three bytes stand in the cache as a package. ReLoad finds them through path and id, as
    /// broken/broken.lk, so no download takes part and the failure is purely one of opening the
    /// file.
    /// </summary>
    [Fact]
    public void A_package_that_does_not_open_leaves_the_previous_model_and_clears_the_flag()
    {
        M.id = "broken";
        Directory.CreateDirectory(DataFolder + "/broken");
        File.WriteAllBytes(DataFolder + "/broken/broken.lk", [1, 2, 3]);
        M.path = DataFolder + "/broken";
        var before = M.currentmodel;

        M.ReLoad();
        PumpUntil(() => !M.loadmodel);

        Assert.Same(before, M.currentmodel);
        Assert.Equal(1, M.modelMoudle!.ChildCount);
    }

    /// <summary>
    /// A bad file left in the cache would fail at each later visit, so a package that does not open
    /// must be deleted. The same visit does not fetch it again; the next one does.
    /// </summary>
    [Fact]
    public void A_cached_package_that_does_not_open_leaves_the_cache_and_is_downloaded_again_at_the_next_visit()
    {
        // Counts requests in the sandbox's journal. Other tests may have fetched the same file
        // from this server, so the assertions compare with a starting count and not with zero.
        int Downloads() => Server.Sandbox.Journal.Entries.Count(e => e.Path.EndsWith("/content/model-1003.lk", StringComparison.Ordinal));
        // A chain of 100,000 nodes, as a damaged or hostile download could leave in the cache.
        var chain = new System.Text.StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"nodes\":[");
        // Node 0 has child 1, node 1 has child 2, and so on up to node 99,999, which is written as
        // an empty object and ends the chain. Only the last entry lacks a child.
        for (int i = 0; i < 100_000; i++) chain.Append(i > 0 ? "," : "").Append(i < 99_999 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        string file = DataFolder + "/1003/1003.lk";
        Directory.CreateDirectory(DataFolder + "/1003");
        File.WriteAllBytes(file, ModelGlb.Pack(System.Text.Encoding.UTF8.GetBytes(chain.Append("]}").ToString()), []));
        int downloads = Downloads();
        using var log = new LogCapture();

        // Switching the marker object on plays the part of the tracker finding it. The prepared
        // file already has the cached name, so the set-up opens it without a request.
        Marker("1003").SetActive(true);
        PumpSetUp();

        Assert.Contains(log.Texts(LogLevel.Error), l => l.Contains("did not open") && l.Contains("100000 nodes, more than 10000"));
        Assert.False(File.Exists(file));
        Assert.Equal((downloads, 1), (Downloads(), M.modelMoudle!.ChildCount));

        // The next visit of the marker finds no file, so it downloads the package again and shows its model.
        Marker("1003").SetActive(false);
        // The frame between the two switches separates the loss of the marker from its return,
        // which makes the second activation a new visit.
        Host.StepFrames(1);
        Marker("1003").SetActive(true);
        PumpSetUp();

        Assert.Equal(downloads + 1, Downloads());
        Assert.True(File.Exists(file));
        Assert.Equal(2, M.modelMoudle.ChildCount);
        Assert.Same(M.currentmodel, M.modelMoudle.GetChild(1));
    }

    /// <summary>
    /// The first half brackets the deadline at 2.9 s and 3.1 s. In the second a marker arrives
    /// after 1 s and the clock runs on to 4 s, so a timer that had not been called off would have
    /// left the AR view.
    /// </summary>
    [Fact]
    public void Refind_returns_to_the_scanner_after_3_seconds_unless_a_marker_comes()
    {
        M.ARModule!.SetActive(true);
        M.Refind();
        Host.StepSeconds(2.9);
        Assert.True(Shown(M.ARModule));
        Host.StepSeconds(0.2);
        Assert.False(Shown(M.ARModule));
        Assert.True(Shown(M.QRModule));

        M.ARModule.SetActive(true);
        M.Refind();
        Host.StepSeconds(1);
        M.TrackingAdd("1001", Marker("1001"));
        Host.StepSeconds(3);
        Assert.True(Shown(M.ARModule));
    }

    /// <summary>
    /// Adding a known name changes nothing, and deleting a name that is already gone is allowed:
    /// the second TrackingDel must not throw.
    /// </summary>
    [Fact]
    public void TrackingAdd_keeps_the_first_object_of_a_name()
    {
        M.TrackingAdd("x", Marker("1001"));
        M.TrackingAdd("x", Marker("1002"));
        Assert.Same(Marker("1001"), M.TrackingList["x"]);
        M.TrackingDel("x");
        M.TrackingDel("x");
        Assert.Empty(M.TrackingList);
    }

    /// <summary>
    /// The mask must return to the same 0.3 it starts from; if not, the next download would begin
    /// with a partly moved mask.
    /// </summary>
    [Fact]
    public void The_mask_offset_starts_at_0_3_and_a_finished_download_resets_the_display()
    {
        Assert.Equal(new Vector2(0, 0.3f), M.tempV4);
        M.StartInit("1001", null);
        PumpUntil(() => Shown(M.volumeVedioModule));
        Assert.Equal("0%", M.load_text!.Text);
        Assert.Equal(0f, M.load_slider!.Value);
        Assert.Equal(0.3f, M.downloadProcess!.SharedMaterial!.GetTextureOffset(ARModuleManager.MaskTexture).Y);
    }
}
