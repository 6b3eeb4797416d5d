namespace Tarvex.Engine.Media;

/// <summary>
/// An opened video that decodes ahead on its own thread into a short queue, in frame order. Called from the main
/// thread only, except <see cref="WaitForFrame"/>.
/// </summary>
public interface IVideoSource : IDisposable
{
    VideoInfo Info { get; }

    /// <summary>The oldest decoded frame not yet released; it stays the oldest until <see cref="Release"/>.</summary>
    SourceState Peek(out VideoFrame frame);

    /// <summary>Decoded frames waiting, the one <see cref="Peek"/> shows included.</summary>
    int QueuedFrames { get; }

    /// <summary>Hands the oldest frame back so the next one becomes the oldest.</summary>
    void Release();

    /// <summary>Drops everything decoded; frame <paramref name="index"/> is the next one handed out.</summary>
    void Seek(long index);

    /// <summary>Copies decoded PCM (interleaved stereo floats) into <paramref name="stereo"/>; answers the frames copied.</summary>
    int ReadAudio(Span<float> stereo, out double time);

    /// <summary>Why the source failed, or null.</summary>
    string? Error { get; }

    /// <summary>Blocks until <see cref="Peek"/> would answer something other than <see cref="SourceState.NotYet"/>.</summary>
    bool WaitForFrame(TimeSpan timeout);
}
