using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>
/// Tells the particle cloud how many texels of the position map hold the figure: the frame's own vertices, which
/// the triangles reach, not the zero entries that pad the buffers after them.
/// </summary>
public sealed class BakedParticleFeed : Component
{
    public MeshVfxZTR? vfx;

    protected override void OnLateUpdate()
    {
        if (GetComponent<ParticleCloud>() is not { } cloud || vfx?.meshPlayerZTR?.currentMesh is not { } mesh) return;
        int[] t = mesh.Triangles;
        cloud.FilledTexels = t.Length == 0 ? 0 : t.Max() + 1;
    }
}
