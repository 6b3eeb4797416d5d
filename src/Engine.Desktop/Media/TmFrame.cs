using System.Runtime.InteropServices;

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
}
