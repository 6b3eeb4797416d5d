using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// What the mesh drawer draws in a frame, found in one walk of the scene: the first active camera, the mesh renderers
/// and the particle clouds. <see cref="Describe"/> writes down everything of them that the drawing reads, so the
/// window can tell a frame whose 3D picture is unchanged.
/// </summary>
internal sealed class MeshScene
{
    private readonly List<Component> _found = new();

    public Camera? Camera { get; private set; }
    public List<MeshRenderer> Renderers { get; } = new();
    public List<ParticleCloud> Clouds { get; } = new();

    public void Collect(Scene scene)
    {
        _found.Clear();
        Renderers.Clear();
        Clouds.Clear();
        Camera = null;
        IReadOnlyList<SceneObject> roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_found);
        foreach (Component c in _found)
        {
            switch (c)
            {
                case Camera candidate when Camera is null && candidate.IsActiveAndEnabled: Camera = candidate; break;
                case MeshRenderer renderer: Renderers.Add(renderer); break;
                case ParticleCloud cloud: Clouds.Add(cloud); break;
            }
        }
        _found.Clear();
    }

    /// <summary>The renderer's mesh when it would be drawn.</summary>
    public static Mesh? DrawnMesh(MeshRenderer renderer) =>
        renderer.IsActiveAndEnabled && renderer.GetComponent<MeshFilter>()?.Mesh is { IsDestroyed: false } mesh ? mesh : null;

    /// <summary>Writes the camera, its picture and every drawn renderer's mesh, place and material into <paramref name="key"/>.</summary>
    public void Describe(FrameKey key, int width, int height)
    {
        if (Camera is not { } camera)
        {
            key.Add(null);
            return;
        }
        key.Add(camera);
        key.Add(camera.ViewProjectionFor(width, height));
        AddTexture(key, camera.Background);
        if (Renderers.Count == 0 && Clouds.Count == 0) return;
        foreach (MeshRenderer renderer in Renderers)
        {
            if (DrawnMesh(renderer) is not { } mesh) continue;
            key.Add(mesh);
            key.Add(mesh.Version);
            key.Add(renderer.Transform.LocalToWorld);
            Material? material = renderer.SharedMaterial;
            key.Add(material);
            if (material is null) continue;
            key.Add(((long)material.Color.R << 24) | ((long)material.Color.G << 16) | ((long)material.Color.B << 8) | material.Color.A);
            key.Add((long)material.Shading);
            AddTexture(key, material.MainTexture);
            Texture2D? mask = material.GetTexture(Material.MaskTexture);
            AddTexture(key, mask);
            if (mask is null) continue;
            key.Add(material.GetTextureScale(Material.MaskTexture));
            key.Add(material.GetTextureOffset(Material.MaskTexture));
        }
        // The points drift with the clock: a cloud in view changes the picture every frame.
        foreach (ParticleCloud cloud in Clouds)
            if (cloud.IsActiveAndEnabled && cloud.PositionMap is { IsReleased: false } && cloud.FilledTexels > 0) key.Animated = true;
    }

    private static void AddTexture(FrameKey key, Texture2D? texture)
    {
        key.Add(texture);
        key.Add(texture?.Version ?? 0);
    }
}
