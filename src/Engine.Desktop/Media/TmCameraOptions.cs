using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>tm_camera_options; a zero size means the source's own, a zero rate 30.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct TmCameraOptions
{
    public int Width;
    public int Height;
    public double FrameRate;
}
