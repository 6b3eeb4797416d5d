/*
 * Lays out open settings for native code, which finds each field by its byte offset.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>tm_open_options; zeros mean the library's defaults.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TmOpenOptions
{
    public int QueueFrames;
    public int DecodeThreads;
    public int AudioRate;
    public int TimeoutMs;
    public int MaxWidth;
    public int MaxHeight;
    /// <summary>
    /// Starts at byte 24, after six ints, so no padding precedes it.
    /// </summary>
    public long MaxQueueBytes;
}
