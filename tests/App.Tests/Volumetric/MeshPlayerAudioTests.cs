using Tarvex.Engine.Audio;

namespace Tarvex.App.Tests.Volumetric;

// The figure's sound as the AR scene plays it: the container's audio track through a source beside the video, over
// the real plugin and a stream from the authoring tool.
public sealed class MeshPlayerAudioTests
{
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void EnablePlayAudio_turns_the_containers_sound_on_or_off_while_the_figure_plays(bool on, float level)
    {
        using var f = new PlayerFixture(40, audioRate: 48_000);
        AudioSource sound = f.Object.AddComponent<AudioSource>();
        sound.PlayOnEnable = true;
        f.VideoPlayer.AudioTarget = sound;
        f.Player.EnablePlayAudio(!on);
        f.Enable(VolumetricContent.Stream(40, 10));
        Assert.True(f.StepPacedUntil(() => f.VideoPlayer.Frame >= 5), "playback never started");

        f.Player.EnablePlayAudio(on);
        Assert.Equal(on ? 1f : 0f, f.VideoPlayer.GetDirectAudioVolume(0));
        // What was taken ahead at the old volume plays out within a quarter of a second.
        Assert.True(f.StepPacedUntil(() => f.VideoPlayer.Frame >= 20), "playback stopped");
        var next = new float[2 * 256];
        Assert.Equal(256, ((StreamingAudioClip)sound.Clip!).Read(next));
        Assert.All(next, v => Assert.Equal(level, v));
        Assert.True(sound.IsPlaying);
        Assert.InRange(sound.PlaybackTime, f.VideoPlayer.PlaybackTime - 0.1, f.VideoPlayer.PlaybackTime + 0.1);
    }
}
