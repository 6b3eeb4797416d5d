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
        private double _owed;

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
            _owed = 0;
            if (clip is StreamingAudioClip s) s.Clear();
        }

        public void Update(double seconds)
        {
            if (!IsPlaying || !(seconds > 0)) return;
            if (clip is StreamingAudioClip stream)
            {
                // Take what this frame would have played; a starved stream just plays silence. A frame's worth is
                // rarely a whole number of samples, and rounding each frame on its own drifts as steadily as the
                // window's pace is steady (16.67 ms at 48 kHz rounds 800.16 down to 800: -0.2 ms a second), so
                // the fraction is carried into the next frame and the sample clock keeps to the time given.
                _owed += seconds * stream.SampleRate;
                int want = (int)Math.Floor(_owed);
                _owed -= want;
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
