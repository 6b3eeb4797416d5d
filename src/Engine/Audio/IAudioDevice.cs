namespace Tarvex.Engine.Audio;

/// <summary>Where sound goes: the window host's speakers, or nowhere (the headless host).</summary>
public interface IAudioDevice
{
    /// <summary>A voice that plays <paramref name="clip"/>; a clip the device cannot open gives a voice that never plays.</summary>
    IAudioVoice Open(AudioClip clip);
}

/// <summary>One clip being played by a device. Used on the main thread only.</summary>
public interface IAudioVoice : IDisposable
{
    bool IsPlaying { get; }

    /// <summary>Seconds played from the clip's start (for a stream: of the samples consumed).</summary>
    double Time { get; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts from the beginning, or resumes after <see cref="Pause"/>.</summary>
    void Play();

    void Pause();

    /// <summary>Stops and goes back to the beginning.</summary>
    void Stop();

    /// <summary>Called once per frame with the unscaled frame time: feeds streams and notices the end of a clip.</summary>
    void Update(double seconds);
}
