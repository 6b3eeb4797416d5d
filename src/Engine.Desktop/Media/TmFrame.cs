using System.Runtime.InteropServices;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>tm_frame: a frame borrowed from the native side; <see cref="Pixels"/> points into its memory.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct TmFrame
{
    public long Index;
    public double Time;
    public int Width;
    public int Height;
    public int Stride;
    public int Reserved;
    public byte* Pixels;

    /// <summary>The engine's view of this frame; it lives only as long as the native side keeps the frame.</summary>
    public readonly VideoFrame Borrow() => new(Index, Time, Width, Height, new ReadOnlySpan<byte>(Pixels, Stride * Height));
}
