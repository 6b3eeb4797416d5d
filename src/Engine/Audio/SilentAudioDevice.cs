namespace Tarvex.Engine.Audio;

/// <summary>
/// Plays nothing, but keeps time as if it did: a file clip ends after its length (unless looping), and a stream
/// consumes its samples at its rate. The headless host uses it, and the window host falls back to it when there is
/// no sound card.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public IAudioVoice Open(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SilentVoice(clip);
    }

    private sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        private float[]? _scratch;

        public bool IsPlaying { get; private set; }
        public double Time { get; private set; }
        public float Volume { get; set; } = 1;
        public bool Loop { get; set; }

        public void Play() => IsPlaying = true;

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            Time = 0;
            if (clip is StreamingAudioClip s) s.Clear();
        }

        public void Update(double seconds)
        {
            if (!IsPlaying || !(seconds > 0)) return;
            if (clip is StreamingAudioClip stream)
            {
                // Take what this frame would have played; a starved stream just plays silence.
                int want = (int)Math.Round(seconds * stream.SampleRate);
                _scratch ??= new float[stream.SampleRate * stream.Channels / 10];
                int got = 0;
                while (want > 0)
                {
                    int n = stream.Read(_scratch.AsSpan(0, Math.Min(want, _scratch.Length / stream.Channels) * stream.Channels));
                    if (n == 0) break;
                    got += n;
                    want -= n;
                }
                Time += got / (double)stream.SampleRate;
                return;
            }
            double length = clip.Length;
            Time += seconds;
            if (Time < length) return;
            if (Loop) Time %= length;
            else
            {
                Time = 0;
                IsPlaying = false;
            }
        }

        public void Dispose() => IsPlaying = false;
    }
}
