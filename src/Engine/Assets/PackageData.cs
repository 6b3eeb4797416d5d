using System.Numerics;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Assets;

/// <summary>One node of a package as it was read: its placement, what it draws and its children.</summary>
internal sealed class PackageNode
{
    public string Name = "";
    public int Index;
    public Vector3 Translation;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<(Mesh Mesh, Material Material)> Parts = [];
    public readonly List<PackageNode> Children = [];
}

/// <summary>What a clip does to one property of one node: sampled linearly between keys.</summary>
internal sealed class PackageChannel
{
    public int Node;
    public PackagePath Path;
    public float[] Times = [];
    public Vector4[] Values = [];
}

internal enum PackagePath
{
    Translation,
    Rotation,
    Scale,
}

/// <summary>A named animation of a package.</summary>
public sealed class PackageClip
{
    public string Name { get; internal init; } = "";
    public float Duration { get; internal init; }
    internal PackageChannel[] Channels { get; init; } = [];
}
