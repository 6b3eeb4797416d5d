using Tarvex.Engine.Audio;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Tests.Media;

public sealed class VideoAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeMediaBackend _backend = new();
    private readonly SpeakerDevice _speaker = new();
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
        Voice voice = _speaker.Voices.Single();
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

    /// <summary>A sound device that takes samples at the stream's rate, like a sound card, and remembers them.</summary>
    private sealed class SpeakerDevice : IAudioDevice
    {
        public List<Voice> Voices { get; } = new();

        public IAudioVoice Open(AudioClip clip)
        {
            var voice = new Voice((StreamingAudioClip)clip);
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class Voice(StreamingAudioClip clip) : IAudioVoice
    {
        private readonly float[] _buffer = new float[2 * 48000];
        public long FramesHeard { get; private set; }
        public float LastSample { get; private set; }
        public bool Disposed { get; private set; }
        public bool IsPlaying { get; private set; }
        public double Time => FramesHeard / (double)clip.SampleRate;
        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }
        public void Play() => IsPlaying = true;
        public void Pause() => IsPlaying = false;
        public void Stop() => IsPlaying = false;
        public void Dispose() => Disposed = true;

        public void Update(double seconds)
        {
            if (!IsPlaying) return;
            int want = Math.Min((int)Math.Round(seconds * clip.SampleRate), 48000);
            int got = clip.Read(_buffer.AsSpan(0, want * 2));
            if (got > 0) LastSample = _buffer[got * 2 - 1];
            FramesHeard += got;
        }
    }
}
