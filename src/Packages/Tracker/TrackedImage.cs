using Tarvex.Engine;

namespace Tarvex.Packages.Tracker;

/// <summary>
/// A marker picture the tracker looks for, and the scene object it keeps active while the picture is in view.
/// The object's name is the marker's name.
/// </summary>
public sealed class TrackedImage
{
    /// <param name="rgba">The picture, RGBA, top row first, tightly packed; copied by the tracker.</param>
    /// <param name="physicalWidth">How wide the marker is printed, in the units of the scene (metres).</param>
    public TrackedImage(SceneObject target, byte[] rgba, int width, int height, float physicalWidth)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException($"{width} x {height} RGBA is {(long)width * height * 4} bytes, not {rgba.Length}", nameof(rgba));
        if (!(physicalWidth > 0) || float.IsInfinity(physicalWidth)) throw new ArgumentOutOfRangeException(nameof(physicalWidth), $"a marker is printed a positive width wide, not {physicalWidth}");
        Target = target;
        Rgba = rgba;
        Width = width;
        Height = height;
        PhysicalWidth = physicalWidth;
    }

    public SceneObject Target { get; }
    public string Name => Target.Name;
    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    public float PhysicalWidth { get; }

    /// <summary>True while the picture is in view (tracked, or brought in by hand).</summary>
    public bool InView { get; internal set; }

    /// <summary>Brought into view by hand (the marker tray or a script): the camera picture does not take it away.</summary>
    public bool Pinned { get; internal set; }

    /// <summary>The last pose seen, if any.</summary>
    public MarkerPose? LastPose { get; internal set; }

    /// <summary>The tracker's index once it has described the picture; -1 before, or when it refused it.</summary>
    internal int Index = -1;

    /// <summary>Where the marker was last placed in the world from the camera picture; null until then.</summary>
    internal System.Numerics.Matrix4x4? World;

    internal bool Refused;
    internal int Misses;
}
