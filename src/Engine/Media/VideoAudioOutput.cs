using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Media;

/// <summary>
/// The video player's direct audio output: decoded PCM goes straight to the scene's audio device through a stream,
/// kept about a quarter of a second ahead so the sound stays with the pictures. Silent at speeds other than 1,
/// where pitch-true playback would need resampling the player does not do.
/// </summary>
internal sealed class VideoAudioOutput
{
    private const double AheadSeconds = 0.25;
    private readonly float[] _scratch = new float[2 * 2048];
    private StreamingAudioClip? _clip;
    private IAudioVoice? _voice;

    /// <summary>Feeds the device for this frame; call once per frame while a source is open.</summary>
    public void Pump(Scene scene, VideoPlayer player, bool playing, bool normalSpeed)
    {
        if (_clip is null)
        {
            _clip = new StreamingAudioClip(player.AudioRate, channels: 2, bufferSeconds: 1.0) { Name = "video audio" };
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
            int wanted = (int)(player.AudioRate * AheadSeconds);
            while (_clip.BufferedFrames < wanted)
            {
                int frames = player.ReadAudio(_scratch);
                if (frames == 0) break;
                _clip.Write(_scratch.AsSpan(0, frames * 2));
            }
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

    public void Close()
    {
        _voice?.Dispose();
        _voice = null;
        _clip = null;
    }
}
