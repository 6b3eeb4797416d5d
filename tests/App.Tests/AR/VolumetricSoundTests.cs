/*
 * Follows the sound of the volumetric chapter through losing and finding its marker, hiding its
 * figure and switching off its parent node. Each test first calls ShowChapter, which leaves the
 * figure shown and the sound playing, then changes one thing and steps the clock to see whether
 * the two still agree.
 */
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Audio;

namespace Tarvex.App.Tests.AR;

/// <summary>The volumetric chapter's sound in the AR scene: it is heard while its figure is shown, and only then.</summary>
[Collection(ServerCollection.Name)]
public sealed class VolumetricSoundTests(ServerFixture server) : ARTest(server)
{
    /// <summary>
    /// The sound's control sits on the figure's parent, so hiding the figure alone leaves the
    /// control's own node active.
    /// </summary>
    private AudioSource Sound => M.volumeVedioModule!.Parent!.GetComponent<AudioCtrl>()!.AS!;

    private void ShowChapter()
    {
        Marker("1001").SetActive(true);
        PumpUntil(() => !M.isdownloading);
        Assert.True(Shown(M.volumeVedioModule));
        Assert.True(Sound.IsPlaying);
    }

    [Fact]
    public void A_short_loss_keeps_the_sound_a_long_one_stops_it_with_the_figure_and_finding_the_marker_again_brings_both()
    {
        ShowChapter();

        Marker("1001").SetActive(false);
        Host.StepSeconds(0.3);
        Assert.True(Sound.IsPlaying);
        Marker("1001").SetActive(true);
        // By now 0.8 s have passed since the first loss, more than the 0.6 s that hides the figure
        // below. A countdown not cancelled by finding the marker would have ended the sound here.
        Host.StepSeconds(0.5);
        Assert.True(Shown(M.volumeVedioModule) && Sound.IsPlaying);

        Marker("1001").SetActive(false);
        Host.StepSeconds(0.6);
        Assert.False(Shown(M.volumeVedioModule));
        Assert.False(Sound.IsPlaying);
        // Two more seconds show that nothing starts the sound again while the marker stays lost.
        Host.StepSeconds(2);
        Assert.False(Sound.IsPlaying);

        Marker("1001").SetActive(true);
        Host.StepFrames(1);
        Assert.True(Shown(M.volumeVedioModule) && Sound.IsPlaying);
    }

    public static TheoryData<string> Hiders => ["close button", "another module's button", "another chapter"];

    [Theory]
    [MemberData(nameof(Hiders))]
    public void Whatever_hides_the_figure_silences_it(string hider)
    {
        ShowChapter();
        switch (hider)
        {
            case "close button": Host.Ui.Click(M.CloseARbtn!); break;
            case "another module's button":
                // The plane video module's button that brings the figure back, pressed the other way round.
                M.volumeVedioModule!.SetActive(false);
                M.planeVideoMoudle!.SetActive(true);
                break;
            case "another chapter": M.StartInit("1002", null); break;
        }
        // The sound gets one frame to follow the figure, whichever way it was hidden.
        Host.StepFrames(1);
        Assert.False(Shown(M.volumeVedioModule));
        Assert.False(Sound.IsPlaying);
    }

    [Fact]
    public void The_companion_stops_the_sound_when_its_node_goes_and_starts_it_again_when_it_comes_back_with_the_figure_shown()
    {
        ShowChapter();
        SceneObject root = M.volumeVedioModule!.Parent!;

        root.SetActive(false);
        // Checked without stepping a frame: switching the node off must stop the sound at once,
        // while the restart below waits for StartSeconds.
        Assert.False(Sound.IsPlaying);
        root.SetActive(true);
        Host.StepSeconds(AudioCtrl.StartSeconds + 0.05);
        Assert.True(Sound.IsPlaying);

        // With the figure hidden the companion's node coming back starts nothing.
        M.volumeVedioModule.SetActive(false);
        root.SetActive(false);
        root.SetActive(true);
        Host.StepSeconds(AudioCtrl.StartSeconds + 0.05);
        Assert.False(Sound.IsPlaying);
    }
}
