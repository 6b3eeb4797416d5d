/*
 * Checks when the audio component starts and stops its source as it is enabled and disabled. Both
 * directions hang on a tenth of a second counted from enabling, so the tests step the clock to
 * either side of it.
 */
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Audio;

namespace Tarvex.App.Tests.AR;

[Collection(ServerCollection.Name)]
public sealed class AudioCtrlTests(ServerFixture server) : ARTest(server)
{
    private AudioCtrl Make(out AudioSource sound)
    {
        var holder = Host.Scene.CreateObject("Sound");
        sound = holder.AddComponent<AudioSource>();
        sound.Clip = new StreamingAudioClip(48_000);
        var ctrl = holder.AddComponent<AudioCtrl>();
        ctrl.AS = sound;
        return ctrl;
    }

    [Fact]
    public void Disabled_within_its_first_tenth_of_a_second_it_does_not_stop_the_sound_and_later_it_does()
    {
        var ctrl = Make(out var sound);
        sound.Play();
        ctrl.Enabled = false;
        Assert.True(sound.IsPlaying);

        // Enabling begins a new tenth of a second, and 0.15 s takes the clock past it. The sound
        // still runs from the Play call above.
        ctrl.Enabled = true;
        Host.StepSeconds(0.15);
        ctrl.Enabled = false;
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Enabled_it_starts_the_sound_a_tenth_of_a_second_later_only_while_the_volumetric_module_is_shown()
    {
        var ctrl = Make(out var sound);
        Host.StepSeconds(0.15);

        ctrl.Enabled = false;
        ctrl.Enabled = true;
        Host.StepSeconds(0.15);
        Assert.False(sound.IsPlaying);

        M.volumeVedioModule!.SetActive(true);
        // The start is timed from enabling, so showing the module needs a fresh off and on. The
        // checks then fall at 0.05 s and 0.15 s.
        ctrl.Enabled = false;
        ctrl.Enabled = true;
        Host.StepSeconds(0.05);
        Assert.False(sound.IsPlaying);
        Host.StepSeconds(0.1);
        Assert.True(sound.IsPlaying);
    }
}
