using Tarvex.Engine.Audio;

namespace Tarvex.Tests.Audio;

/// <summary>
/// A sound device for tests: its voices take samples from their streams at the streams' rate, as a sound card does,
/// and each block a voice reads goes to <see cref="Heard"/>.
/// </summary>
internal sealed class ListeningDevice : IAudioDevice
{
    public List<ListeningVoice> Voices { get; } = [];

    /// <summary>Each block of stereo samples a voice read, with the stream's sample rate.</summary>
    public Action<ReadOnlySpan<float>, int>? Heard { get; set; }

    public IAudioVoice Open(AudioClip clip)
    {
        var voice = new ListeningVoice((StreamingAudioClip)clip, this);
        Voices.Add(voice);
        return voice;
    }
}

/// <summary>One stream played by a <see cref="ListeningDevice"/>.</summary>
internal sealed class ListeningVoice(StreamingAudioClip clip, ListeningDevice device) : IAudioVoice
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

    // As the real devices do: a stop throws away what the stream had buffered.
    public void Stop()
    {
        IsPlaying = false;
        clip.Clear();
    }

    public void Dispose()
    {
        IsPlaying = false;
        Disposed = true;
    }

    public void Update(double seconds)
    {
        if (!IsPlaying) return;
        int want = Math.Min((int)Math.Round(seconds * clip.SampleRate), 48000);
        int got = clip.Read(_buffer.AsSpan(0, want * 2));
        if (got > 0) LastSample = _buffer[got * 2 - 1];
        FramesHeard += got;
        device.Heard?.Invoke(_buffer.AsSpan(0, got * 2), clip.SampleRate);
    }
}
