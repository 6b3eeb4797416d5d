/*
 * Wraps one Raylib music stream, with _open and _playing deciding which calls reach it. TryOpen is
 * the only way in, and Update has to run regularly during playback because it refills the stream's
 * buffers and notices the end. After Dispose the stream is gone, so transport calls do nothing and
 * Time reads 0.
 */
using Raylib_cs;
using Tarvex.Engine;
using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Desktop.Audio;

/// <summary>A sound file streamed from disk by Raylib (".wav", ".ogg", ".mp3").</summary>
internal sealed class MusicVoice : IAudioVoice
{
    private readonly RaylibAudioDevice _device;
    private Music _music;
    private bool _open;
    private bool _playing;
    private float _volume = 1;

    private MusicVoice(RaylibAudioDevice device, Music music)
    {
        _device = device;
        _music = music;
        _open = true;
        // Raylib loads music with looping on; without this a voice would repeat until told
        // otherwise.
        _music.Looping = false;
    }

    /// <summary>
    /// Returns null when the file cannot be loaded, which makes the device open a silent voice
    /// instead. The clip learns its length here, once the stream is loaded.
    /// </summary>
    public static MusicVoice? TryOpen(RaylibAudioDevice device, FileAudioClip clip)
    {
        Music music = Raylib.LoadMusicStream(clip.FilePath);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error("cannot play the audio file " + clip.FilePath);
            return null;
        }
        clip.SetLength(Raylib.GetMusicTimeLength(music));
        return new MusicVoice(device, music);
    }

    public bool IsPlaying => _open && _playing;

    public double Time => _open ? Raylib.GetMusicTimePlayed(_music) : 0;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_open) Raylib.SetMusicVolume(_music, _volume);
        }
    }

    public bool Loop
    {
        get => _music.Looping;
        set => _music.Looping = value;
    }

    public void Play()
    {
        if (!_open) return;
        if (_playing) return;
        // A position above 0 means the voice was paused part-way, so it continues from there; Stop
        // rewinds, so the next Play starts afresh.
        if (Raylib.GetMusicTimePlayed(_music) > 0) Raylib.ResumeMusicStream(_music);
        else Raylib.PlayMusicStream(_music);
        _playing = true;
    }

    public void Pause()
    {
        if (!_open || !_playing) return;
        Raylib.PauseMusicStream(_music);
        _playing = false;
    }

    public void Stop()
    {
        if (!_open) return;
        Raylib.StopMusicStream(_music);
        _playing = false;
    }

    public void Update(double seconds)
    {
        if (!_open || !_playing) return;
        Raylib.UpdateMusicStream(_music);
        // Raylib stops a non-looping stream by itself at its end.
        if (!Raylib.IsMusicStreamPlaying(_music)) _playing = false;
    }

    public void Dispose()
    {
        if (!_open) return;
        // Cleared before unloading, so a second Dispose returns early and cannot free the stream
        // twice.
        _open = false;
        _playing = false;
        Raylib.UnloadMusicStream(_music);
        _device.Forget(this);
    }
}
