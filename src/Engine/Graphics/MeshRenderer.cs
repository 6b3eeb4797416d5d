namespace Tarvex.Engine.Graphics;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with <see cref="SharedMaterial"/>, placed by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>The material; shared, so a texture set on it shows wherever it is used.</summary>
    public Material? SharedMaterial { get; set; }
}
