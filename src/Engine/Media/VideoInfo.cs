namespace Tarvex.Engine.Media;

/// <summary>
/// The facts of an opened video. <see cref="FrameRate"/> is the average: at a constant rate frame i starts at
/// i / <see cref="FrameRate"/> seconds, and every frame carries its own time (<see cref="VideoFrame.Time"/>).
/// </summary>
/// <param name="FrameCount">A local file's frames as its data holds them; a stream's from the container, or the duration times the rate when it does not say.</param>
/// <param name="Duration">Seconds; 0 when unknown.</param>
/// <param name="AudioRate">PCM rate of the decoded audio (interleaved stereo floats); 0 without audio.</param>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration, int AudioRate)
{
    public bool HasAudio => AudioRate > 0;
}
