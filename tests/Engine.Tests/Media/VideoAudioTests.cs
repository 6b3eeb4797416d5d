using Tarvex.Engine.Audio;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Tests.Audio;

namespace Tarvex.Engine.Tests.Media;

public sealed class VideoAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeMediaBackend _backend = new();
    private readonly ListeningDevice _speaker = new();
    private readonly VideoPlayer _player;

    public VideoAudioTests()
    {
        _host.Services.Media = _backend;
        _host.Services.Audio = _speaker;
        _player = _host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        _player.Url = "clip.mp4";
    }

    public void Dispose() => _host.Dispose();

    private void PlayAndOpen()
    {
        _player.Play();
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)), "the open never finished");
    }

    [Fact]
    public void The_track_plays_at_its_volume_while_the_video_plays_and_pauses_with_it()
    {
        _player.SetDirectAudioVolume(0, 0.5f);
        PlayAndOpen();
        _host.StepSeconds(1);
        ListeningVoice voice = _speaker.Voices.Single();
        Assert.True(voice.IsPlaying);
        Assert.InRange(voice.FramesHeard, 48000 - 2048, 48000); // a second of 48 kHz sound, less the first frame's
        Assert.Equal(0.25f, voice.LastSample); // the fake decodes 0.5; the track volume halves it

        _player.Pause();
        long heard = voice.FramesHeard;
        _host.StepSeconds(1);
        Assert.False(voice.IsPlaying);
        Assert.Equal(heard, voice.FramesHeard);

        _player.Stop();
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void Other_speeds_play_silently()
    {
        _player.PlaybackSpeed = 2;
        PlayAndOpen();
        _host.StepSeconds(1);
        Assert.Equal(0, _speaker.Voices.Single().FramesHeard);
    }

    /// <summary>The player's sound through an audio source; the fake's samples carry their own clip time.</summary>
    private AudioSource Target()
    {
        _backend.Open = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 300, 10, 48000), o) { TimedAudio = true };
        var source = _host.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        _player.AudioTarget = source;
        return source;
    }

    // The moment of the clip heard last is the picture's moment, give or take the frame being drawn.
    private void AssertHeardWithThePicture()
    {
        float heard = _speaker.Voices.Single().LastSample;
        Assert.InRange(heard, _player.PlaybackTime - 0.04, _player.PlaybackTime + 0.04);
    }

    [Fact]
    public void Through_an_audio_source_the_sound_keeps_to_the_pictures_when_they_pause_and_when_the_source_starts_late()
    {
        AudioSource target = Target();
        target.Play();
        _host.StepSeconds(0.5);
        Assert.True(target.IsPlaying);
        Assert.Equal(0, target.PlaybackTime); // nothing to hear before the video opens

        PlayAndOpen();
        _host.StepSeconds(1);
        AssertHeardWithThePicture();
        Assert.InRange(target.PlaybackTime, 0.95, 1.0);

        // Paused pictures hold their sound; it goes on from the same sample.
        _player.Pause();
        double held = target.PlaybackTime;
        _host.StepSeconds(1);
        Assert.Equal(held, target.PlaybackTime);
        _player.Play();
        _host.StepSeconds(0.5);
        AssertHeardWithThePicture();

        // Stopped while the pictures go on, the source comes back in where they are: after a moment (the sound
        // taken ahead was thrown away by the stop) and after a while.
        foreach (double away in new[] { 0.1, 2 })
        {
            target.Stop();
            _host.StepSeconds(away);
            target.Play();
            _host.StepSeconds(0.2);
            AssertHeardWithThePicture();
        }
        Assert.Single(_speaker.Voices); // the source's voice only: the player opens none of its own
    }

    [Fact]
    public void The_sound_waits_for_the_first_picture_however_long_it_takes_to_decode()
    {
        AudioSource target = Target();
        _backend.Open = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 300, 10, 48000), o) { TimedAudio = true, Manual = true };
        target.Play();
        PlayAndOpen();
        _host.StepSeconds(0.5); // no picture decoded yet
        Assert.Equal(0, target.PlaybackTime);

        ((FakeVideoSource)_backend.Opened.Single()).Manual = false;
        _host.StepSeconds(0.5);
        AssertHeardWithThePicture();
        Assert.InRange(target.PlaybackTime, 0.45, 0.5);
    }

    [Fact]
    public void A_closed_video_leaves_its_source_silent_and_its_next_open_feeds_the_same_source()
    {
        AudioSource target = Target();
        AudioClip stream = target.Clip!;
        target.Play();
        PlayAndOpen();
        _host.StepSeconds(0.5);

        _player.Stop();
        _host.StepSeconds(0.5);
        double stopped = target.PlaybackTime;
        _host.StepSeconds(0.5);
        Assert.Equal(stopped, target.PlaybackTime);
        Assert.Same(stream, target.Clip);

        PlayAndOpen();
        _host.StepSeconds(0.5);
        Assert.True(target.PlaybackTime > stopped + 0.4);
        AssertHeardWithThePicture();
    }
}
