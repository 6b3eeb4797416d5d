namespace Tarvex.Engine.Graphics;

/// <summary>A box around the object, sized when it is added to the box of the object's mesh (empty without one).</summary>
public sealed class BoxCollider : Component
{
    /// <summary>The box in the object's own space.</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>The box in world space: the axis-aligned box around the local one placed by the object's transform.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    protected override void OnCreate()
    {
        if (GetComponent<MeshFilter>()?.Mesh is { } mesh) LocalBounds = mesh.Bounds;
    }
}
