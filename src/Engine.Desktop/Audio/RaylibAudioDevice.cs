using Raylib_cs;
using Tarvex.Engine;
using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Desktop.Audio;

/// <summary>
/// The sound card through Raylib's audio (miniaudio). The window host makes one after opening the window, sets it
/// as <see cref="EngineServices.Audio"/>, and disposes it before closing the window; its life is the audio device's.
/// Without a usable device every voice is silent (and still keeps time), so a machine without sound still runs.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly SilentAudioDevice _fallback = new();
    private readonly List<IAudioVoice> _voices = new();
    private bool _disposed;

    public RaylibAudioDevice()
    {
        IsReady = AlsaErrors.Quietly(static () =>
        {
            // Raylib's own line about a missing device would say again what the warning below says.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                Raylib.InitAudioDevice();
                return Raylib.IsAudioDeviceReady();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        });
        if (!IsReady) Log.Warning("no audio device; sound is silent");
    }

    /// <summary>True when sound really reaches a device.</summary>
    public bool IsReady { get; private set; }

    public IAudioVoice Open(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsReady) return _fallback.Open(clip);
        IAudioVoice? voice = clip switch
        {
            FileAudioClip file => MusicVoice.TryOpen(this, file),
            StreamingAudioClip stream => new StreamVoice(this, stream),
            _ => null,
        };
        if (voice is null) return _fallback.Open(clip);
        _voices.Add(voice);
        return voice;
    }

    internal void Forget(IAudioVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Voices still open belong to components that outlive the device only at shutdown; free them first.
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        _voices.Clear();
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
