using Raylib_cs;
using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Desktop.Audio;

/// <summary>
/// A <see cref="StreamingAudioClip"/> played through a Raylib audio stream of 32-bit float frames. Each frame the
/// stream's free sub-buffers are refilled from the clip; what the clip does not have yet is played as silence.
/// </summary>
internal sealed unsafe class StreamVoice : IAudioVoice
{
    // Frames per sub-buffer: about 43 ms at 48 kHz, short enough that the video's sound follows its picture.
    private const int ChunkFrames = 2048;

    private readonly RaylibAudioDevice _device;
    private readonly StreamingAudioClip _clip;
    private readonly float[] _chunk;
    private AudioStream _stream;
    private bool _open;
    private bool _playing;
    private long _framesPlayed;
    private float _volume = 1;

    public StreamVoice(RaylibAudioDevice device, StreamingAudioClip clip)
    {
        _device = device;
        _clip = clip;
        _chunk = new float[ChunkFrames * clip.Channels];
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        _stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        _open = true;
    }

    public bool IsPlaying => _open && _playing;

    public double Time => _framesPlayed / (double)_clip.SampleRate;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_open) Raylib.SetAudioStreamVolume(_stream, _volume);
        }
    }

    // A stream has no end to loop back from.
    public bool Loop { get; set; }

    public void Play()
    {
        if (!_open || _playing) return;
        Refill();
        Raylib.PlayAudioStream(_stream);
        _playing = true;
    }

    public void Pause()
    {
        if (!_open || !_playing) return;
        Raylib.PauseAudioStream(_stream);
        _playing = false;
    }

    public void Stop()
    {
        if (!_open) return;
        Raylib.StopAudioStream(_stream);
        _playing = false;
        _framesPlayed = 0;
        _clip.Clear();
    }

    public void Update(double seconds)
    {
        if (_open && _playing) Refill();
    }

    private void Refill()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int got = _clip.Read(_chunk);
            _framesPlayed += got;
            Array.Clear(_chunk, got * _clip.Channels, _chunk.Length - got * _clip.Channels);
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _playing = false;
        Raylib.UnloadAudioStream(_stream);
        _device.Forget(this);
    }
}
