namespace Tarvex.Engine.Graphics;

/// <summary>
/// Points scattered over a baked position map (texel i holds a point; its alpha says whether it is filled), drawn in
/// the object's space and drifting upwards: an effect that follows whatever was baked into the map last.
/// </summary>
public sealed class ParticleCloud : Component
{
    public RenderTexture? PositionMap { get; set; }

    /// <summary>How many leading texels of the map hold points; the rest are not drawn from.</summary>
    public int FilledTexels { get; set; }

    public int Count { get; set; } = 20_000;
    public float PointSize { get; set; } = 3;
    public Ui.Color32 Color { get; set; } = new(120, 220, 255, 200);

    /// <summary>How far a point drifts up before it starts again, in the object's units.</summary>
    public float Drift { get; set; } = 0.4f;
}
