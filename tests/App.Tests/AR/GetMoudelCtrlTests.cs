/*
 * Plays the tracker by hand: activating a marker object means found, deactivating it means lost,
 * and the marker component passes both on to the module manager. The reaction to a find comes
 * within the SetActive call, while hiding after a loss waits half a second. The tests therefore
 * check some results at once and others after stepping the clock or pumping until the chapter
 * set-up is over.
 */
using System.Numerics;
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;

namespace Tarvex.App.Tests.AR;

[Collection(ServerCollection.Name)]
public sealed class GetMoudelCtrlTests(ServerFixture server) : ARTest(server)
{
    /// <summary>
    /// The position has to be set before activation, because activation is what starts the chapter
    /// and moves the modules.
    /// </summary>
    private void Found(string id, Vector3? at = null)
    {
        if (at is { } p) Marker(id).Transform.Position = p;
        Marker(id).SetActive(true);
    }

    private void Lost(string id) => Marker(id).SetActive(false);

    [Fact]
    public void Found_starts_the_chapter_and_moves_the_modules_to_the_marker()
    {
        Found("1003", new Vector3(0.1f, 0.2f, -1));
        Assert.True(M.isdownloading);
        Assert.Equal("1003", M.currentTracking);
        PumpSetUp();

        Assert.False(M.isdownloading);
        Assert.True(Shown(M.modelMoudle));
        Assert.Equal(new Vector3(0.1f, 0.2f, -1), M.modelMoudle!.Transform.Position);
        Assert.Equal(new Vector3(0.1f, 0.2f, -1), M.processByModel!.Transform.Position);
        Assert.Same(Marker("1003"), M.TrackingList["1003"]);
    }

    [Fact]
    public void Lost_and_found_within_half_a_second_hides_nothing_moves_the_modules_and_rebuilds_the_model()
    {
        Found("1003");
        PumpSetUp();
        var model = M.currentmodel;

        // The marker is away for 0.3 s, less than the half second after which modules are hidden.
        // The 0.5 s that follow go past the moment when the first loss would have hidden them.
        Lost("1003");
        Host.StepSeconds(0.3);
        Assert.True(Shown(M.modelMoudle));
        Found("1003", new Vector3(0.5f, 0, -2));
        Host.StepSeconds(0.5);
        PumpUntil(() => !M.loadmodel);

        Assert.True(Shown(M.modelMoudle));
        Assert.Equal(new Vector3(0.5f, 0, -2), M.modelMoudle!.Transform.Position);
        Assert.NotSame(model, M.currentmodel);
        Assert.True(model!.IsDestroyed);
        Assert.Equal(2, M.modelMoudle.ChildCount);
    }

    [Fact]
    public void Lost_for_two_seconds_hides_the_visible_modules_after_half_a_second_and_shows_them_again()
    {
        // Counts chapter lookups at the server, to prove that a marker found again shows its
        // modules without asking for the record anew.
        int Lookups() => Server.Sandbox.Journal.Entries.Count(e => e.Path.EndsWith("findChapter", StringComparison.Ordinal));
        Found("1002");
        PumpUntil(() => !M.isdownloading);
        Assert.True(Shown(M.planeVideoMoudle));
        int lookups = Lookups();

        Lost("1002");
        // The checks fall at 0.45 s and 0.55 s around the half-second limit, and another 1.45 s
        // makes the two seconds.
        Host.StepSeconds(0.45);
        Assert.True(Shown(M.planeVideoMoudle));
        Host.StepSeconds(0.1);
        Assert.False(Shown(M.planeVideoMoudle));
        Host.StepSeconds(1.45);
        Found("1002");

        Assert.True(Shown(M.planeVideoMoudle));
        Host.StepFrames(2);
        Assert.Equal(lookups, Lookups());
    }

    [Fact]
    public void A_second_marker_while_the_first_chapter_downloads_is_ignored_until_found_again()
    {
        Found("1001");
        Found("1002");
        Assert.Equal("1001", M.currentTracking);
        Assert.False(M.TrackingList.ContainsKey("1002"));
        PumpUntil(() => !M.isdownloading);
        Assert.Equal("1001", M.currentTracking);

        // Marker 1002 is still active from the ignored find, so it must be deactivated first for a
        // new activation to count.
        Lost("1002");
        Host.StepFrames(1);
        Found("1002");
        Assert.Equal("1002", M.currentTracking);
        PumpUntil(() => !M.isdownloading);
        Assert.True(Shown(M.planeVideoMoudle));
        Assert.False(Shown(M.volumeVedioModule));
    }

    [Fact]
    public void A_marker_active_when_the_scene_starts_is_taken_only_after_it_is_found_again()
    {
        var early = Host.Scene.CreateObject("1002", AR.Markers);
        // Adding the component to an active object lists the marker but does not start its
        // chapter.
        early.AddComponent<GetMoudelCtrl>();
        Assert.Equal("", M.currentTracking);
        Assert.Same(early, M.TrackingList["1002"]);

        Host.StepSeconds(0.2);
        Assert.Equal("", M.currentTracking);
        early.SetActive(false);
        early.SetActive(true);
        Assert.Equal("1002", M.currentTracking);
    }

    [Fact]
    public void A_marker_lost_and_another_found_soon_after_still_hides_what_the_first_remembered()
    {
        Found("1002");
        PumpUntil(() => !M.isdownloading);
        Lost("1002");
        Host.StepSeconds(0.2);
        Found("1007");
        PumpUntil(() => !M.isdownloading);
        // Shown again by hand, so the pending hide of 1002 has something to act on. At least 0.2 +
        // 0.4 = 0.6 s have then passed since the loss.
        M.planeVideoMoudle!.SetActive(true);

        Host.StepSeconds(0.4);

        Assert.False(Shown(M.planeVideoMoudle));
    }

    [Fact]
    public void A_cancelled_chapter_starts_over_when_its_marker_is_found_again()
    {
        Found("1002");
        PumpUntil(() => !M.isdownloading);
        // Stopping clears the tracked chapter even with no download running, so the next find
        // starts the set-up again instead of just showing the modules.
        M.StopDownload(M.path);
        Assert.Equal("", M.currentTracking);
        Lost("1002");
        Host.StepFrames(1);

        Found("1002");

        Assert.Equal("1002", M.currentTracking);
        Assert.True(M.isdownloading);
    }
}
