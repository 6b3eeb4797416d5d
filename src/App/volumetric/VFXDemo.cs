using Tarvex.Engine;

namespace zenthra;

/// <summary>Shows one effect object of a list at a time.</summary>
public sealed class VFXDemo : Component
{
    public List<SceneObject> vfxs = [];

    public void OnClickVFX(int id)
    {
        foreach (SceneObject vfx in vfxs) vfx.SetActive(false);
        if (id >= 0 && id < vfxs.Count) vfxs[id].SetActive(true);
    }
}
