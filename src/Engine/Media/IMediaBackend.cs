namespace Tarvex.Engine.Media;

/// <summary>
/// What a host plugs in to decode video and capture cameras. The window host uses the native media library;
/// headless tests use it too, or a fake. Players and cameras reach it through <see cref="EngineServices.Media"/>.
/// </summary>
public interface IMediaBackend
{
    /// <summary>
    /// Opens a file path or an http(s) address and starts decoding from frame 0. Blocks (the network); the player
    /// calls it on the thread pool. Cancelling <paramref name="cancel"/> makes a blocking open give up.
    /// </summary>
    /// <exception cref="MediaException">the address cannot be played; the message says why.</exception>
    IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel);

    /// <summary>The cameras, the default one first.</summary>
    IReadOnlyList<CameraDevice> CameraDevices();

    /// <summary>Starts a camera at the requested size and rate; it may deliver another size.</summary>
    /// <exception cref="MediaException">the device cannot be opened.</exception>
    ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate);
}

/// <summary>
/// How a video is opened. A class, not a struct: <c>new VideoOpenOptions()</c> must mean these defaults, never the
/// zeros of a struct's default value (which would open every video without sound).
/// </summary>
/// <param name="AudioRate">PCM rate of the audio track in Hz; 0 leaves the audio undecoded.</param>
/// <param name="QueueFrames">Frames decoded ahead of the one shown, 1..64.</param>
public sealed record VideoOpenOptions(int AudioRate = 48000, int QueueFrames = 4)
{
    public static VideoOpenOptions Default { get; } = new();
}

/// <summary>A video or camera that could not be opened or stopped working; the message is for the log.</summary>
public sealed class MediaException(string message) : Exception(message);
