/*
 * Checks what a mesh accepts and works out when its data is uploaded: index limits, bounds and the
 * count of vertices its triangles reach. Setters take data unchecked, and UploadMeshData is the
 * step that validates it and refreshes the derived values. The tests therefore compare a mesh
 * before and after an upload. Most start from the four-vertex unit square that Quad builds.
 */
using System.Numerics;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Tests.Graphics;

public sealed class MeshTests
{
    /// <summary>
    /// Without an argument, two triangles cover the square and use all four vertices. Quad doesn't
    /// upload, so callers can pass bad indices and see where they are refused.
    /// </summary>
    private static Mesh Quad(int[]? triangles = null)
    {
        var mesh = new Mesh { Name = "quad" };
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        mesh.SetTriangles(triangles ?? [0, 1, 2, 2, 1, 3]);
        return mesh;
    }

    [Theory]
    [InlineData(new[] { 0, 1, 4 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void AnIndexOutsideTheVerticesIsRefusedAtUpload(int[] triangles)
    {
        Mesh mesh = Quad(triangles);
        Assert.Throws<InvalidOperationException>(() => mesh.UploadMeshData(false));
        // A refused upload must leave the version as it was.
        Assert.Equal(0, mesh.Version);
    }

    /// <summary>
    /// The highest index is one less than the vertex count: 65,536 vertices need index 65,535, the
    /// largest 16-bit value, and one more vertex needs 65,536, which no longer fits.
    /// </summary>
    [Theory]
    [InlineData(65_536, IndexFormat.UInt16, true)]
    [InlineData(65_537, IndexFormat.UInt16, false)]
    [InlineData(65_537, IndexFormat.UInt32, true)]
    public void SixteenBitIndicesReachAtMost65536Vertices(int vertices, IndexFormat format, bool fits)
    {
        var mesh = new Mesh { IndexFormat = format };
        mesh.SetVertices(new Vector3[vertices]);
        // The last vertex is used, so the highest possible index really occurs.
        mesh.SetTriangles([0, 1, vertices - 1]);
        if (fits) mesh.UploadMeshData(false);
        else Assert.Throws<InvalidOperationException>(() => mesh.UploadMeshData(false));
    }

    [Fact]
    public void RecalculatedNormalsFaceAwayFromTheWindingAndReuseTheArray()
    {
        Mesh mesh = Quad();
        var normals = new Vector3[4];
        mesh.SetNormals(normals);
        mesh.RecalculateNormals();
        Assert.Same(normals, mesh.Normals);
        // For corners 0, 1, 2 the edges (1, 0, 0) and (0, 1, 0) have the cross product (0, 0, 1);
        // corners 2, 1, 3 give the same direction.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void BoundsFollowTheLastUploadAndAColliderTakesThem()
    {
        Mesh mesh = Quad();
        mesh.UploadMeshData(false);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
        // Writes straight into the mesh's array without a setter, so the bounds stay old until the
        // next upload.
        mesh.Vertices[3] = new Vector3(2, 3, 4);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);
        mesh.UploadMeshData(false);
        Assert.Equal(new Vector3(2, 3, 4), mesh.Bounds.Max);

        using var host = new Hosting.HeadlessHost();
        SceneObject obj = host.Scene.CreateObject("o");
        obj.Transform.LocalPosition = new Vector3(0, 5, 0);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        BoxCollider box = obj.AddComponent<BoxCollider>();
        // The mesh spans 0 to 3 in Y and the object stands at 5, so the box spans 5 to 8.
        Assert.Equal(5, box.Bounds.Min.Y);
        Assert.Equal(8, box.Bounds.Max.Y);
    }

    // A streamed mesh keeps arrays sized for its largest frame; the device needs only what the indices reach.
    public static TheoryData<string, int[], int> Reached => new()
    {
        { "the frame's indices end before the arrays", [0, 1, 2], 3 },
        { "the last vertex reached", [0, 1, 2, 2, 1, 3], 4 },
        { "no triangles", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Reached))]
    public void AnUploadFindsTheVerticesTheIndicesReach(string _, int[] triangles, int reached)
    {
        Mesh mesh = Quad(triangles);
        mesh.UploadMeshData(false);
        Assert.Equal(reached, mesh.ReachedVertexCount);
        // Texture coordinates don't change which vertices the indices reach, so the count outlives
        // this setter.
        mesh.SetUVs(new Vector2[4]);
        Assert.Equal(reached, mesh.ReachedVertexCount);
    }

    // Until the next upload checks the indices, every vertex may be reached.
    public static TheoryData<string, Action<Mesh>> Changes => new()
    {
        { "new triangles", m => m.SetTriangles([0, 1, 3]) },
        { "new vertices", m => m.SetVertices(new Vector3[4]) },
        { "normals worked out", m => m.RecalculateNormals() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeSinceTheUploadCountsEveryVertex(string _, Action<Mesh> change)
    {
        Mesh mesh = Quad([0, 1, 2]);
        // Before the first upload the count is the full 4, though the triangle reaches 3.
        Assert.Equal(4, mesh.ReachedVertexCount);
        mesh.UploadMeshData(false);
        Assert.Equal(3, mesh.ReachedVertexCount);
        change(mesh);
        Assert.Equal(4, mesh.ReachedVertexCount);
        mesh.Clear();
        Assert.Equal(0, mesh.ReachedVertexCount);
    }
}
