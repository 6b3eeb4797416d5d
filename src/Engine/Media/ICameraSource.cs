namespace Tarvex.Engine.Media;

/// <summary>A running camera: always the newest picture, never a queue.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>
    /// The newest picture (pixels valid until the next call or disposal). <see cref="VideoFrame.Index"/> counts the
    /// pictures delivered, so an unchanged index means no new picture. <see cref="SourceState.NotYet"/> before the
    /// first one, <see cref="SourceState.Failed"/> once the device stopped.
    /// </summary>
    SourceState Latest(out VideoFrame frame);

    string? Error { get; }
}

/// <summary>A camera the host offers.</summary>
/// <param name="IsVirtual">Made from a video file, a picture or a folder of pictures, looping.</param>
public sealed record CameraDevice(string Name, bool IsFrontFacing = false, bool IsVirtual = false);
