using System.Numerics;

namespace Tarvex.Engine.Graphics;

/// <summary>How many bits a mesh's vertex indices take on the graphics device.</summary>
public enum IndexFormat
{
    UInt16,
    UInt32,
}

/// <summary>
/// Triangles for drawing: vertex positions, normals, texture coordinates and indices, three per triangle. The mesh
/// keeps the arrays it is given instead of copying them, so a caller that refills its own arrays every frame hands
/// them over without allocating; drawing hosts send the data to the device whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public string Name { get; set; } = "";

    /// <summary>16-bit indices reach 65,535 vertices; above that the mesh must be switched to 32-bit ones.</summary>
    public IndexFormat IndexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>Set by <see cref="MarkDynamic"/>: hosts keep its device buffers for rewriting instead of drawing-only ones.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>False after an upload that gave up the main-memory copy.</summary>
    public bool IsReadable { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Moves with every upload; hosts compare it with what they sent last.</summary>
    public int Version { get; private set; }

    private int _reached;
    private int _reachedVersion = -1;

    /// <summary>
    /// The vertices the indices reach (the highest index + 1), as found by the last <see cref="UploadMeshData"/>;
    /// all of them when anything but the normals and texture coordinates was set or changed since. A caller that
    /// keeps arrays larger than its frames (a streamed mesh) leaves unused entries past them, which a host need not
    /// send to the device.
    /// </summary>
    public int ReachedVertexCount => _reachedVersion == Version ? _reached : _vertices.Length;

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uv => _uv;
    public int[] Triangles => _triangles;
    public int VertexCount => _vertices.Length;

    private Bounds _bounds;
    private int _boundsVersion = -1;

    /// <summary>The box around every vertex, as of the last upload; worked out when first asked for after it.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsVersion != Version)
            {
                _bounds = Bounds.Around(_vertices);
                _boundsVersion = Version;
            }
            return _bounds;
        }
    }

    public void MarkDynamic() => IsDynamic = true;

    public void SetVertices(Vector3[] vertices)
    {
        _vertices = Checked(vertices);
        _reachedVersion = -1;
    }

    public void SetNormals(Vector3[] normals) => _normals = Checked(normals);
    public void SetUVs(Vector2[] uv) => _uv = Checked(uv);

    /// <summary>Three indices per triangle; trailing indices that make no whole triangle are not drawn.</summary>
    public void SetTriangles(int[] triangles)
    {
        _triangles = Checked(triangles);
        _reachedVersion = -1;
    }

    /// <summary>The indices that make whole triangles.</summary>
    public int DrawnIndexCount => _triangles.Length - _triangles.Length % 3;

    /// <summary>
    /// Marks the data as changed for the device. Every index must name a vertex, and with 16-bit indices there may
    /// be at most 65,536 vertices, since the device would read the rest wrong.
    /// </summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (!IsReadable) throw new InvalidOperationException($"mesh '{Name}' gave up its data at an earlier upload");
        int count = _vertices.Length;
        if (IndexFormat == IndexFormat.UInt16 && count > ushort.MaxValue + 1)
            throw new InvalidOperationException($"mesh '{Name}' has {count} vertices, more than 16-bit indices reach");
        if (_normals.Length != 0 && _normals.Length != count || _uv.Length != 0 && _uv.Length != count)
            throw new InvalidOperationException($"mesh '{Name}': {count} vertices but {_normals.Length} normals and {_uv.Length} texture coordinates");
        // An index past the vertices would have the device read outside the buffers. Min and Max run vectorised,
        // a tenth of the cost of a checking loop on a 600,000-index frame.
        int[] t = _triangles;
        int highest = t.Length > 0 ? t.Max() : -1;
        if (t.Length > 0 && (t.Min() < 0 || highest >= count)) throw BadIndex(t, count);
        IsReadable = !markNoLongerReadable;
        Version++;
        _reached = highest + 1;
        _reachedVersion = Version;
    }

    private InvalidOperationException BadIndex(int[] t, int count)
    {
        int bad = Array.FindIndex(t, i => (uint)i >= (uint)count);
        return new InvalidOperationException($"mesh '{Name}': index {t[bad]} at {bad} is outside its {count} vertices");
    }

    /// <summary>
    /// Normals from the triangles: each vertex gets the normalised sum of the area-weighted normals of the
    /// triangles around it. They are written into the mesh's normal array (a new one only when it is too small).
    /// </summary>
    public void RecalculateNormals()
    {
        int count = _vertices.Length;
        if (_normals.Length != count) _normals = new Vector3[count];
        Vector3[] v = _vertices, n = _normals;
        int[] t = _triangles;
        Array.Clear(n);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count) continue;
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < count; i++)
        {
            float length = n[i].Length();
            n[i] = length > 0 ? n[i] / length : Vector3.UnitY;
        }
        Version++;
    }

    /// <summary>Empties the mesh; the index format and the dynamic mark stay.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _triangles = [];
        Version++;
    }

    /// <summary>Ends the mesh; hosts free its device copy.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Clear();
    }

    private static T[] Checked<T>(T[] array) => array ?? throw new ArgumentNullException(nameof(array));
}
