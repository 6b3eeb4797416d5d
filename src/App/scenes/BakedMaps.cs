/*
 * Measures how far the position, normal and uv maps read back from the GPU stray from the player's
 * current mesh, taking texel i as vertex i. The answer is one line of text: the largest error per
 * map, texel counts and the mesh frame. A missing map, mesh or readback gives checked=0 with a
 * reason instead of an exception.
 */
using System.Globalization;
using System.Numerics;
using Tarvex.Engine.Graphics;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>Reads the baked maps back from the device and compares each texel with the vertex it should hold.</summary>
public static class BakedMaps
{
    public static string Compare(Viewer viewer)
    {
        MeshVfxZTR? vfx = viewer.Effects;
        Mesh? mesh = viewer.Player.currentMesh;
        if (vfx?._positionMap is not { } positions || vfx._normalMap is not { } normals || vfx._uvMap is not { } uvs || mesh is null)
            return "checked=0 reason=no-bake\n";
        IGraphicsDevice device = viewer.Player.Scene.Services.Graphics;
        int texels = positions.Width * positions.Height;
        float[] p = new float[texels * 4], n = new float[texels * 4], t = new float[texels * 4];
        if (!device.ReadPixels(positions, p) || !device.ReadPixels(normals, n) || !device.ReadPixels(uvs, t))
            return "checked=0 reason=no-readback\n";
        // With 16 texels and 10 vertices, 10 are compared and the last 6 must be empty; with more
        // vertices than texels, checked comes out below vertices.
        int count = Math.Min(texels, mesh.VertexCount);
        double position = 0, normal = 0, uv = 0;
        int filled = 0;
        for (int i = 0; i < count; i++)
        {
            // Keeps the worst distance, not an average, so one misplaced vertex shows; a NaN also
            // stays, as Math.Max passes it on.
            position = Math.Max(position, (new Vector3(p[i * 4], p[i * 4 + 1], p[i * 4 + 2]) - mesh.Vertices[i]).Length());
            normal = Math.Max(normal, (new Vector3(n[i * 4], n[i * 4 + 1], n[i * 4 + 2]) - mesh.Normals[i]).Length());
            uv = Math.Max(uv, (new Vector2(t[i * 4], t[i * 4 + 1]) - mesh.Uv[i]).Length());
            // Alpha marks a texel as holding a vertex: exactly 1 counts as filled here, anything
            // but 0 as stray below.
            if (p[i * 4 + 3] == 1) filled++;
        }
        // Past the vertices the maps must be empty.
        int stray = 0;
        for (int i = count; i < texels; i++)
            if (p[i * 4 + 3] != 0) stray++;
        return string.Create(CultureInfo.InvariantCulture,
            $"checked={count} vertices={mesh.VertexCount} filled={filled} stray={stray} position={position:G6} normal={normal:G6} uv={uv:G6} mesh={viewer.Player.shownMeshFrame} side={positions.Width}\n");
    }
}
