using Tarvex.Engine.Audio;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Media;

/// <summary>
/// Plays a video file or http(s) address into <see cref="Texture"/>. Presentation follows the player's clock:
/// a frame is shown in its slot of clip time, from its own timestamp (i / <see cref="FrameRate"/> at a constant
/// rate) to one average frame later; a variable-rate clip's frames keep their own times. The clock runs on unscaled time
/// times <see cref="PlaybackSpeed"/> while playing and stands still while paused, for as long as the caller likes.
/// A frame whose slot has passed while a newer one is already decoded is reported through
/// <see cref="FrameDropped"/> and skipped. Setting <see cref="Frame"/> and <see cref="StepForward"/> show their
/// frame as soon as it is decoded, playing or paused. Every notification comes on the main thread, from the
/// player's per-frame pass.
/// </summary>
public sealed class VideoPlayer : Component, IVideoPlayback
{
    // Enough to drain a full decode queue in one pass without letting a misbehaving handler spin the frame.
    private const int MaxFramesPerPass = 256;

    // The clock sums frame deltas; without this slack a frame landing exactly on a slot boundary would count as
    // early one update and late the next whenever the host's rate is a multiple of the clip's.
    private const double SlotSlack = 1e-7;

    private string _url = "";
    private IVideoSource? _source;
    private CancellationTokenSource? _opening;
    private int _openGeneration;
    private VideoInfo _info;
    private double _clock;
    private long _frame = -1;
    private bool _showNext;
    private int _steps;
    private bool _ended;
    private bool _playWhenPrepared;
    private long _pendingSeek = -1;
    private double _speed = 1.0;
    private float _volume = 1.0f;
    private readonly VideoAudioOutput _audioOut = new();

    /// <summary>The file path or http(s) address. Changing it stops the player.</summary>
    public string Url
    {
        get => _url;
        set
        {
            value ??= "";
            if (value == _url) return;
            Stop();
            _url = value;
        }
    }

    /// <summary>True once the source is open and its facts are known.</summary>
    public bool IsPrepared => _source is not null;

    public bool IsPlaying { get; private set; }

    /// <summary>At the end of the clip: true starts over from frame 0, false stops on the last frame.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Off by default: only when on does every shown frame raise <see cref="FrameReady"/>.</summary>
    public bool SendFrameReadyEvents { get; set; }

    /// <summary>Clip seconds per real second while playing, 0..10.</summary>
    public double PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!(value >= 0 && value <= 10)) throw new ArgumentOutOfRangeException(nameof(value), value, "playback speed is within [0, 10]");
            _speed = value;
        }
    }

    /// <summary>
    /// Index of the frame shown (or being sought), -1 before the first. Setting it seeks: the frame is shown, and
    /// announced, as soon as it is decoded, also while paused. Out-of-range values are ignored with a warning.
    /// </summary>
    public long Frame
    {
        get => _frame;
        set => Seek(value);
    }

    public long FrameCount => _info.FrameCount;
    public double FrameRate => _info.FrameRate;
    public int Width => _info.Width;
    public int Height => _info.Height;

    /// <summary>Length of the clip in seconds.</summary>
    public double Length => _info.Duration;

    /// <summary>Clip time of the player's clock in seconds.</summary>
    public double PlaybackTime => _clock;

    /// <summary>The current frame, RGBA top row first; null until a frame has been shown.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Audio tracks of the open clip (0 or 1).</summary>
    public int AudioTrackCount => _info.HasAudio ? 1 : 0;

    /// <summary>
    /// Where the clip's sound goes. Unset, the player's own output plays it while the video plays. Set, the source
    /// gets the sound as its clip (a stream fed in step with the pictures, held while they stand still): it is heard
    /// while both the video and the source play, so the source's play, stop, volume and active state decide it,
    /// on top of the track's direct-output volume. The source should not be given another clip.
    /// </summary>
    public AudioSource? AudioTarget
    {
        get => _audioOut.Target;
        set => _audioOut.Target = value;
    }

    /// <summary>PCM rate of the open clip's audio; 0 without audio.</summary>
    internal int AudioRate => _info.AudioRate;

    /// <summary>Every frame shown while <see cref="SendFrameReadyEvents"/> is on, with its index.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>A frame came too late for its slot and was skipped; <see cref="Frame"/> holds its index.</summary>
    public event Action<VideoPlayer>? FrameDropped;

    public event Action<VideoPlayer>? Prepared;

    /// <summary>The last frame was shown; the player stopped or started over, as <see cref="IsLooping"/> says.</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Opening or decoding failed; the text says why. The player has stopped.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Opens the source in the background; <see cref="Prepared"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if (_source is not null || _opening is not null) return;
        if (_url.Length == 0)
        {
            Fail("the video player has no address");
            return;
        }
        IMediaBackend? backend = Scene.Services.Media;
        if (backend is null)
        {
            Fail("this host plays no video");
            return;
        }
        var opening = new CancellationTokenSource();
        _opening = opening;
        int generation = ++_openGeneration;
        string url = _url;
        MainThreadQueue main = Scene.MainThread;
        _ = Task.Run(() =>
        {
            IVideoSource? source = null;
            string? error = null;
            try
            {
                source = backend.OpenVideo(url, VideoOpenOptions.Default, opening.Token);
            }
            catch (MediaException e)
            {
                error = e.Message;
            }
            catch (OperationCanceledException)
            {
                error = "cancelled";
            }
            main.Post(() => Opened(generation, source, error));
        });
    }

    public void Play()
    {
        if (_source is null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (_ended)
        {
            _ended = false;
            SeekSource(0);
        }
        if (_frame < 0) _showNext = true;
        IsPlaying = true;
    }

    public void Pause()
    {
        _playWhenPrepared = false;
        IsPlaying = false;
    }

    /// <summary>Stops playing and closes the source; the next <see cref="Play"/> or <see cref="Prepare"/> opens it again.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        _openGeneration++;
        _opening?.Cancel();
        _opening = null;
        _source?.Dispose();
        _source = null;
        _audioOut.Close();
        _info = default;
        _clock = 0;
        _frame = -1;
        _pendingSeek = -1;
        _showNext = false;
        _steps = 0;
        _ended = false;
    }

    /// <summary>Shows the next frame as soon as it is decoded, and moves the clock to it.</summary>
    public void StepForward()
    {
        if (_source is null) return;
        if (_ended) return;
        _steps++;
    }

    public void SetDirectAudioVolume(int track, float volume)
    {
        if (track != 0) return;
        _volume = Math.Clamp(volume, 0f, 1f);
    }

    public float GetDirectAudioVolume(int track) => track == 0 ? _volume : 0f;

    /// <summary>
    /// Takes decoded audio for the output, scaled by the direct-output volume: interleaved stereo floats at the
    /// clip's <see cref="VideoInfo.AudioRate"/>. Answers the frames written.
    /// </summary>
    public int ReadAudio(Span<float> stereo) => ReadAudio(stereo, out _);

    /// <summary>As <see cref="ReadAudio(Span{float})"/>, with the clip time of the first frame written.</summary>
    internal int ReadAudio(Span<float> stereo, out double time)
    {
        time = 0;
        if (_source is null || !_info.HasAudio) return 0;
        int frames = _source.ReadAudio(stereo, out time);
        if (_volume != 1f)
            foreach (ref float s in stereo[..(frames * 2)]) s *= _volume;
        return frames;
    }

    /// <summary>Forgets the frame texture; the next shown frame makes a new one.</summary>
    public void ReleaseTexture() => Texture = null;

    protected override void OnUpdate()
    {
        if (_source is null) return;
        // Until the first picture after a start or a seek is there the clock would only be set back to it, so it
        // waits, and the sound with it: otherwise the sound runs ahead by however long that picture took to decode.
        bool moving = IsPlaying && !_showNext;
        if (moving) _clock += Scene.Time.RealDelta * _speed;
        if (_info.HasAudio) _audioOut.Pump(Scene, this, moving, _speed == 1.0);
        IVideoSource source = _source;
        for (int i = 0; i < MaxFramesPerPass && _source == source; i++)
        {
            SourceState state = source.Peek(out VideoFrame frame);
            if (state == SourceState.NotYet) return;
            if (state == SourceState.End)
            {
                ReachedEnd();
                return;
            }
            if (state == SourceState.Failed)
            {
                Fail(source.Error ?? "decoding failed");
                return;
            }
            if (_showNext || _steps > 0)
            {
                if (_showNext) _showNext = false;
                else _steps--;
                Show(source, frame, reanchor: true);
                if (!IsPlaying && _steps == 0 && !_showNext) return;
                continue;
            }
            if (!IsPlaying) return;
            if (_clock + SlotSlack < frame.Time) return;
            if (_clock >= frame.Time + 1 / _info.FrameRate + SlotSlack && source.QueuedFrames > 1)
            {
                long dropped = frame.Index;
                source.Release();
                _frame = dropped;
                FrameDropped?.Invoke(this);
                continue;
            }
            Show(source, frame, reanchor: false);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Opened(int generation, IVideoSource? source, string? error)
    {
        if (generation != _openGeneration || IsDestroyed)
        {
            source?.Dispose();
            return;
        }
        _opening = null;
        if (source is null)
        {
            Fail(error ?? "the video could not be opened");
            return;
        }
        _source = source;
        _info = source.Info;
        if (!(_info.FrameRate > 0)) _info = _info with { FrameRate = 30 };
        if (_pendingSeek >= 0)
        {
            long target = _pendingSeek;
            _pendingSeek = -1;
            Seek(target);
        }
        Prepared?.Invoke(this);
        if (_playWhenPrepared && _source == source)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Seek(long index)
    {
        if (_source is null)
        {
            // Remembered until the source is open, like the address.
            _pendingSeek = index >= 0 ? index : -1;
            return;
        }
        if (index < 0 || (_info.FrameCount > 0 && index >= _info.FrameCount))
        {
            Log.Warning($"video frame {index} is outside 0..{_info.FrameCount - 1}; not seeking");
            return;
        }
        SeekSource(index);
    }

    private void SeekSource(long index)
    {
        _source!.Seek(index);
        _audioOut.Clear();
        _frame = index;
        _clock = index / _info.FrameRate;
        _showNext = true;
        _steps = 0;
        _ended = false;
    }

    private void Show(IVideoSource source, VideoFrame frame, bool reanchor)
    {
        Texture ??= new Texture2D(frame.Width, frame.Height) { Name = "video" };
        frame.CopyTo(Texture);
        long index = frame.Index;
        double time = frame.Time;
        // Released before the handlers run: a handler may seek, and a seek must not find this frame still held.
        source.Release();
        _frame = index;
        if (reanchor) _clock = time;
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, index);
    }

    private void ReachedEnd()
    {
        if (IsLooping && IsPlaying)
        {
            SeekSource(0);
            LoopPointReached?.Invoke(this);
            return;
        }
        if (_ended) return;
        _ended = true;
        IsPlaying = false;
        LoopPointReached?.Invoke(this);
    }

    private void Fail(string message)
    {
        string text = message;
        Log.Error("video " + Redact.Tokens(_url) + ": " + Redact.Tokens(text));
        IsPlaying = false;
        _playWhenPrepared = false;
        _opening = null;
        _source?.Dispose();
        _source = null;
        _audioOut.Close();
        ErrorReceived?.Invoke(this, text);
    }
}
