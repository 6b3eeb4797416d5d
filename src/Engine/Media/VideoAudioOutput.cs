using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Media;

/// <summary>
/// The video player's audio output: decoded PCM goes through a stream kept about a quarter of a second ahead, so
/// the sound stays with the pictures, either straight to the scene's audio device or, with a <see cref="Target"/>,
/// as that audio source's clip. Silent at speeds other than 1, where pitch-true playback would need resampling the
/// player does not do.
/// </summary>
internal sealed class VideoAudioOutput
{
    private const double AheadSeconds = 0.25;
    // Sound is brought to the pictures in steps of 5 ms at 48 kHz, and by at most two seconds a frame.
    private const int CatchUpFrames = 240;
    private const int MaxCatchUpSeconds = 2;
    private readonly float[] _scratch = new float[2 * 2048];
    private readonly float[] _silence = new float[2 * CatchUpFrames];
    private StreamingAudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioSource? _target;

    /// <summary>The audio source that plays the sound; null for the player's own voice.</summary>
    public AudioSource? Target
    {
        get => _target;
        set
        {
            if (ReferenceEquals(_target, value)) return;
            _voice?.Dispose();
            _voice = null;
            _clip = null;
            _target = value;
            // The stream is there before the video opens, so the source can be started whenever the scene likes;
            // it plays silence until the pictures move.
            if (value is not null) AttachTarget(VideoOpenOptions.Default.AudioRate);
        }
    }

    /// <summary>Feeds the output for this frame; call once per frame while a source with sound is open.</summary>
    public void Pump(Scene scene, VideoPlayer player, bool playing, bool normalSpeed)
    {
        if (_target is not null)
        {
            PumpTarget(player, playing, normalSpeed);
            return;
        }
        if (_clip is null)
        {
            _clip = NewStream(player.AudioRate);
            _voice = scene.Services.Audio.Open(_clip);
        }
        if (!playing)
        {
            if (_voice!.IsPlaying) _voice.Pause();
            _voice.Update(scene.Time.RealDelta);
            return;
        }
        if (normalSpeed)
        {
            FillAhead(player);
            if (!_voice!.IsPlaying) _voice.Play();
        }
        else
        {
            // Take one buffer a frame so the decoder's queue keeps moving; the sound itself is dropped.
            player.ReadAudio(_scratch);
            if (_voice!.IsPlaying) _voice.Pause();
        }
        _voice.Update(scene.Time.RealDelta);
    }

    /// <summary>Drops buffered sound, as after a seek.</summary>
    public void Clear() => _clip?.Clear();

    /// <summary>The source closed. The own voice goes; a target keeps its (now empty) stream for the next open.</summary>
    public void Close()
    {
        if (_target is not null)
        {
            _clip?.Clear();
            return;
        }
        _voice?.Dispose();
        _voice = null;
        _clip = null;
    }

    private void PumpTarget(VideoPlayer player, bool playing, bool normalSpeed)
    {
        if (_clip!.SampleRate != player.AudioRate) AttachTarget(player.AudioRate);
        // While the pictures stand still the sound waits with them, and goes on from the same sample.
        _clip.Hold(!playing);
        if (!playing) return;
        bool heard = normalSpeed && _target!.IsPlaying && ReferenceEquals(_target.Clip, _clip);
        if (!heard)
        {
            // Nobody listens (or not at this speed): the sound goes by unheard, so that a source started later comes
            // in where the pictures are rather than where they were.
            _clip.Clear();
            CatchUp(player, keep: false);
            return;
        }
        // An empty stream (just started, or starved) starts again at the pictures' moment.
        if (_clip.BufferedFrames == 0) CatchUp(player, keep: true);
        FillAhead(player);
    }

    /// <summary>
    /// Brings the decoder's sound to the player's clock: what lies before it is dropped, and a gap up to it (sound
    /// already taken, then thrown away by a source's stop) is kept as silence, so the next sample heard is the
    /// pictures' own moment to within a few milliseconds.
    /// </summary>
    private void CatchUp(VideoPlayer player, bool keep)
    {
        double clock = player.PlaybackTime;
        int rate = player.AudioRate;
        Span<float> chunk = _scratch.AsSpan(0, CatchUpFrames * 2);
        for (int taken = 0; taken < rate * MaxCatchUpSeconds; taken += CatchUpFrames)
        {
            int frames = player.ReadAudio(chunk, out double time);
            if (frames == 0) return;
            double end = time + frames / (double)rate;
            if (end <= clock) continue;
            if (!keep) return;
            if (time > clock)
            {
                int gap = (int)Math.Min((time - clock) * rate, rate * AheadSeconds);
                for (; gap > 0; gap -= CatchUpFrames)
                    _clip!.Write(_silence.AsSpan(0, Math.Min(gap, CatchUpFrames) * 2));
            }
            int from = Math.Clamp((int)((clock - time) * rate), 0, frames);
            _clip!.Write(chunk[(from * 2)..(frames * 2)]);
            return;
        }
    }

    private void FillAhead(VideoPlayer player)
    {
        int wanted = (int)(player.AudioRate * AheadSeconds);
        while (_clip!.BufferedFrames < wanted)
        {
            int frames = player.ReadAudio(_scratch);
            if (frames == 0) break;
            _clip.Write(_scratch.AsSpan(0, frames * 2));
        }
    }

    private void AttachTarget(int rate)
    {
        bool playing = _target!.IsPlaying;
        _clip = NewStream(rate);
        _target.Clip = _clip;
        if (playing) _target.Play();
    }

    // Stereo, as the player hands sound out, with room for four times what is kept ahead.
    private static StreamingAudioClip NewStream(int rate) => new(rate, channels: 2, bufferSeconds: 1.0) { Name = "video audio" };
}
