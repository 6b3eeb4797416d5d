using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace zenthra;

/// <summary>Switches the player's renderer between the materials of a list; the player's texture follows on the next frame.</summary>
public sealed class MeshMaterialsZTR : Component
{
    public MeshRenderer? mRendererComponent;
    public List<Material> materials = [];

    protected override void OnStart() => mRendererComponent ??= GetComponent<MeshPlayerZTR>()?.rendererComponent ?? GetComponent<MeshRenderer>();

    public void SetMaterial(int i)
    {
        if (mRendererComponent is null || i < 0 || i >= materials.Count) return;
        mRendererComponent.SharedMaterial = materials[i];
    }
}
