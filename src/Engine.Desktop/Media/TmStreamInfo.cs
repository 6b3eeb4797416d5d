/*
 * Mirrors a native stream description by byte offset, so field order and widths must stay.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>tm_stream_info.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TmStreamInfo
{
    public int Width;
    public int Height;
    public double FrameRate;
    public long FrameCount;
    public double Duration;
    /// <summary>
    /// An int rather than a bool keeps the struct blittable.
    /// </summary>
    public int HasAudio;
    public int AudioRate;
    public int AudioChannels;
    public int SourceAudioRate;
}
