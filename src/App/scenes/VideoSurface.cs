using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

namespace Tarvex.App.Scenes;

/// <summary>Shows a video player's current picture on this object's mesh: the plane video's screen in the AR view.</summary>
public sealed class VideoSurface : Component
{
    public VideoPlayer? player;

    protected override void OnEnable()
    {
        if (player is { IsPlaying: false, Url.Length: > 0 }) player.Play();
    }

    protected override void OnLateUpdate()
    {
        if (GetComponent<MeshRenderer>()?.SharedMaterial is { } material && player?.Texture is { } picture) material.MainTexture = picture;
    }

    /// <summary>A 1 x 1 quad facing the camera, centred on its object.</summary>
    public static Mesh Quad(float width, float height)
    {
        var mesh = new Mesh { Name = "quad" };
        float w = width / 2, h = height / 2;
        mesh.SetVertices([new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)]);
        mesh.SetUVs([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        mesh.SetNormals([new(0, 0, 1), new(0, 0, 1), new(0, 0, 1), new(0, 0, 1)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }
}
