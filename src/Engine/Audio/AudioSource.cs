namespace Tarvex.Engine.Audio;

/// <summary>
/// Plays a clip on the scene's audio device. The voice is opened on the first play and released when the clip
/// changes or the component is destroyed. Disabling the component stops the sound.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1;
    private bool _loop;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            CloseVoice();
            _clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    /// <summary>Start playing whenever the component is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip.</summary>
    public double PlaybackTime => _voice?.Time ?? 0;

    /// <summary>Starts the clip from the beginning (or resumes it after <see cref="Pause"/>). Without a clip: logged, nothing.</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning($"audio source on '{Object.Path}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio source on '{Object.Path}' is not active; not playing '{_clip.Name}'");
            return;
        }
        _voice ??= OpenVoice(_clip);
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    public void Stop() => _voice?.Stop();

    protected override void OnEnable()
    {
        if (PlayOnEnable && _clip is not null) Play();
    }

    protected override void OnUpdate() => _voice?.Update(Time.RealDelta);

    protected override void OnDisable() => _voice?.Stop();

    protected override void OnDestroy() => CloseVoice();

    private IAudioVoice OpenVoice(AudioClip clip)
    {
        IAudioVoice voice = Scene.Services.Audio.Open(clip);
        voice.Volume = _volume;
        voice.Loop = _loop;
        return voice;
    }

    private void CloseVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
