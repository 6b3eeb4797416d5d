/*
 * Holds the memory through which mesh frames pass from the plugin to the renderer. AllocMeshBuffer
 * sizes and pins the four mesh arrays, AddressOf gives their native addresses, and ClearMeshBuffer
 * unpins and drops them. The key-frame list has its own handle and is not released here.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace zenthra;

/// <summary>
/// The frame buffers the plugin writes into: four arrays of <see cref="bufferSize"/> entries each, pinned so their
/// addresses hold while the plugin writes them, and the key-frame list. They only grow.
/// </summary>
public sealed class MeshDataZTR
{
    public Vector3[]? vertices;
    public Vector3[]? normals;
    public Vector2[]? uv;
    public int[]? triangles;
    public int bufferSize;
    public GCHandle gcHandlerVertices;
    public GCHandle gcHandlerNormals;
    public GCHandle gcHandlerUV;
    public GCHandle gcHandlerTriangles;
    public int[]? I_frame_list;
    public GCHandle gcHandlerIframe;
    public float ptsSec;

    /// <summary>
    /// After a request for 1200 entries, one for 900 keeps the arrays and one for 1500 replaces
    /// them, losing their contents. Addresses taken earlier are invalid after a replacement.
    /// </summary>
    public void AllocMeshBuffer(int numTris)
    {
        if (bufferSize >= numTris) return;
        ClearMeshBuffer();
        bufferSize = numTris;
        normals = new Vector3[numTris];
        vertices = new Vector3[numTris];
        uv = new Vector2[numTris];
        triangles = new int[numTris];
        gcHandlerVertices = GCHandle.Alloc(vertices, GCHandleType.Pinned);
        gcHandlerNormals = GCHandle.Alloc(normals, GCHandleType.Pinned);
        gcHandlerUV = GCHandle.Alloc(uv, GCHandleType.Pinned);
        gcHandlerTriangles = GCHandle.Alloc(triangles, GCHandleType.Pinned);
    }

    public void ClearMeshBuffer()
    {
        if (bufferSize == 0) return;
        // Free throws on a handle that is not allocated, hence the checks. The handles must be
        // freed, or the arrays stay pinned and are never collected.
        if (gcHandlerVertices.IsAllocated) gcHandlerVertices.Free();
        if (gcHandlerUV.IsAllocated) gcHandlerUV.Free();
        if (gcHandlerTriangles.IsAllocated) gcHandlerTriangles.Free();
        if (gcHandlerNormals.IsAllocated) gcHandlerNormals.Free();
        bufferSize = 0;
        vertices = null;
        normals = null;
        uv = null;
        triangles = null;
    }

    /// <summary>
    /// AddrOfPinnedObject throws on an unallocated handle, so a zero address stands for "no
    /// buffer".
    /// </summary>
    internal static IntPtr AddressOf(GCHandle handle) => handle.IsAllocated ? handle.AddrOfPinnedObject() : IntPtr.Zero;
}
