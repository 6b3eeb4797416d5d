namespace Tarvex.Engine.Graphics;

/// <summary>How a material shades its surface.</summary>
public enum Shading
{
    /// <summary>The texture times the colour, lit by the scene's light from the camera's side, plus some ambient light.</summary>
    Lit,

    /// <summary>The texture times the colour as it is.</summary>
    Unlit,
}

/// <summary>What a renderer draws its mesh with: a shading, a main texture and a colour.</summary>
public sealed class Material
{
    public Material(Shading shading = Shading.Lit) => Shading = shading;

    public string Name { get; set; } = "";
    public Shading Shading { get; set; }

    /// <summary>The surface picture, mapped by the mesh's texture coordinates; white without one.</summary>
    public Texture2D? MainTexture { get; set; }

    public Ui.Color32 Color { get; set; } = Ui.Color32.White;
}
