/*
 * Runs the AR view on a test host against a server and checks what its markers show and play. Each
 * view test activates the module and pumps until the tracker holds eight images, then clicks,
 * types or steps time and looks at the markers, the chapter or the sound. The last test needs no
 * view and feeds answers straight to the marker list reader.
 */
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.Packages.Tracker;

namespace Tarvex.App.Tests.AR;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ARCameraCtrlTests(ServerFixture server) : ARTest(server, camera: true)
{
    private ARCameraCtrl Ctrl => M.ARModule!.GetComponent<ARCameraCtrl>()!;
    private ImageTracker Tracker => Ctrl.tracker!;

    [Fact]
    public void Showing_the_view_fetches_the_marker_pictures_into_the_data_folder_and_tracks_them()
    {
        M.ARModule!.SetActive(true);
        PumpUntil(() => Tracker.Images.Count == 8);

        Assert.True(Ctrl.arCamera!.ActiveSelf);
        Assert.All(Tracker.Images, i => Assert.True(File.Exists(Ctrl.MarkerFolder + "/" + i.Name + ".png")));
        Assert.All(Tracker.Images, i => Assert.True(i.Width > 1, "a marker picture, not the placeholder"));

        // Nothing is pumped before the next check, so the camera must go off within this call.
        M.ARModule.SetActive(false);
        Assert.False(Ctrl.arCamera.ActiveSelf);
    }

    [Fact]
    public void The_tray_brings_a_marker_into_view_which_starts_its_chapter_and_takes_it_out_again()
    {
        M.ARModule!.SetActive(true);
        PumpUntil(() => Tracker.Images.Count == 8);

        Host.Ui.Click(M.ARModule.Find("MarkerTray/Tray_1002")!);
        Assert.True(Marker("1002").ActiveSelf);
        Assert.Equal("1002", M.currentTracking);
        PumpUntil(() => !M.isdownloading);
        Assert.True(Shown(M.planeVideoMoudle));

        Host.Ui.Click(M.ARModule.Find("MarkerTray/Tray_1002")!);
        Assert.False(Marker("1002").ActiveSelf);
        // The marker goes off at once, but the chapter is checked only after 0.6 seconds of
        // stepped time.
        Host.StepSeconds(0.6);
        Assert.False(Shown(M.planeVideoMoudle));
    }

    [Fact]
    public void After_a_click_on_the_view_a_number_key_toggles_that_tray_marker()
    {
        M.ARModule!.SetActive(true);
        PumpUntil(() => Tracker.Images.Count == 8);
        Host.Ui.ClickAt(Host.Ui.ScreenCenter(M.ARModule));

        // Key 3 stands for marker 1003, and typing it again must undo the first press.
        Host.Ui.Type("3");
        Assert.True(Marker("1003").ActiveSelf);
        Host.Ui.Type("3");
        Assert.False(Marker("1003").ActiveSelf);
    }

    [Fact]
    public void Leaving_the_view_hides_its_content_and_silences_the_figure_even_with_its_marker_held_in_view_and_coming_back_brings_both()
    {
        M.ARModule!.SetActive(true);
        PumpUntil(() => Tracker.Images.Count == 8);
        Host.Ui.Click(M.ARModule.Find("MarkerTray/Tray_1001")!);
        PumpUntil(() => !M.isdownloading);
        // Kept in a local so the same audio source is checked before leaving, after leaving and
        // after the return.
        var sound = M.volumeVedioModule!.Parent!.GetComponent<AudioCtrl>()!.AS!;
        Assert.True(sound.IsPlaying);

        Host.Ui.Click(M.ARModule.Find("Back_btn")!);
        Host.StepSeconds(1);
        Assert.True(Marker("1001").ActiveSelf); // the tray still holds it
        Assert.False(M.volumeVedioModule.ActiveInHierarchy);
        Assert.False(sound.IsPlaying);

        M.ARModule.SetActive(true);
        // Steps just past the figure's start time, because the sound is expected only after it.
        Host.StepSeconds(AudioCtrl.StartSeconds + 0.05);
        Assert.True(M.volumeVedioModule.ActiveInHierarchy);
        Assert.True(sound.IsPlaying);
    }

    /// <summary>
    /// Each row pairs an answer with the ids it must yield. In the second, a numeric id, a string
    /// and a null are skipped and 1002 remains. An answer of the wrong shape or cut-off JSON must
    /// give an empty list, not an exception.
    /// </summary>
    public static TheoryData<string, string[]> MarkerLists => new()
    {
        { """{"data":[{"recognitionImgId":"1001","recognitionImgUrl":"http://a/1.png"}]}""", ["1001"] },
        // One odd entry costs only itself.
        { """{"data":[{"recognitionImgId":7,"recognitionImgUrl":"http://a/7.png"},"x",null,{"recognitionImgId":"1002","recognitionImgUrl":"http://a/2.png"}]}""", ["1002"] },
        { """{"data":[{"recognitionImgId":"1003","recognitionImgUrl":{"u":1}}]}""", [] },
        { """{"data":{"recognitionImgId":"1001"}}""", [] },
        { """[1,2]""", [] },
        { """{"data":[""", [] },
    };

    /// <summary>
    /// The comparison covers order as well as content, so ids must come out as the answer lists
    /// them.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarkerLists))]
    public void The_marker_list_keeps_every_well_formed_entry(string answer, string[] ids) =>
        Assert.Equal(ids, ARCameraCtrl.ReadMarkerList(answer).Select(e => e.Id));
}
