using System.Globalization;
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace zenthra;

/// <summary>
/// Bakes every displayed frame into maps on the graphics device for effects to sample: texel i of the position,
/// normal and texture-coordinate maps holds vertex i, drawn in one pass into the three maps at once; the colour
/// map gets a copy of the frame's texture.
/// </summary>
public sealed class MeshVfxZTR : Component
{
    /// <summary>The name of the bake program the window host knows.</summary>
    public const string BakeShaderName = "Tarvex/VolumetricBake";

    // Room for frames a little larger than the first before the buffers must be made again.
    private const double Headroom = 0.1;

    public Shader? _bakeShader;
    public RenderTexture? _positionMap;
    public RenderTexture? _normalMap;
    public RenderTexture? _uvMap;
    public RenderTexture? _colorMap;
    public BakeBuffers? _bakeBuffer;
    public RenderBuffer[] _mrt = new RenderBuffer[3];
    public Material? _bakeMaterial;
    public MeshPlayerZTR? meshPlayerZTR;

    /// <summary>
    /// The largest side the position, normal and texture-coordinate maps are grown to when a frame has more vertices
    /// than they have texels: the next power-of-two square that holds them all, up to this. 0 keeps the maps the
    /// scene gave; either way a frame that does not fit is logged once, as its vertices past the last texel are
    /// simply not baked.
    /// </summary>
    public int fitMapsUpTo;

    /// <summary>Replaced maps, for whatever samples them (the particle cloud) to follow.</summary>
    public event Action? MapsResized;

    private bool _warnedShortMaps;

    /// <summary>The per-vertex data the bake shader reads.</summary>
    public sealed class BakeBuffers(int capacity)
    {
        public ComputeBuffer vertex = new(3 * capacity, 4);
        public ComputeBuffer normal = new(3 * capacity, 4);
        public ComputeBuffer uv = new(2 * capacity, 4);

        public void Release()
        {
            vertex.Release();
            normal.Release();
            uv.Release();
        }
    }

    protected override void OnStart()
    {
        meshPlayerZTR ??= GetComponent<MeshPlayerZTR>();
        if (meshPlayerZTR is not null) meshPlayerZTR.vfxUpdateAction = UpdateVFX;
        _bakeMaterial ??= new Material(Shading.Unlit) { Shader = _bakeShader, DontSave = true, Name = "volumetric bake" };
    }

    public void UpdateVFX(Mesh mesh, Texture2D texture)
    {
        if (!IsActiveAndEnabled || _bakeMaterial is null) return;
        if (_bakeBuffer is null) InitVFXData(mesh);
        FitMaps(mesh.VertexCount);
        BakeBuffers buffers = _bakeBuffer!;
        IGraphicsDevice device = Scene.Services.Graphics;
        if (_colorMap is not null) device.CopyTexture(texture, _colorMap);
        try
        {
            buffers.vertex.SetData<Vector3>(mesh.Vertices);
        }
        catch (ArgumentException)
        {
            Log.Error(" _bakeBuffer.vertex:" + Text(buffers.vertex.Count) + ",mesh.vertices:" + Text(mesh.VertexCount));
            CleanVFXData();
            return;
        }
        _bakeMaterial.SetBuffer("_VertexArray", buffers.vertex);
        buffers.normal.SetData<Vector3>(mesh.Normals);
        _bakeMaterial.SetBuffer("_NormalArray", buffers.normal);
        buffers.uv.SetData<Vector2>(mesh.Uv);
        _bakeMaterial.SetBuffer("_UVArray", buffers.uv);
        _bakeMaterial.SetInt("_VertexCount", mesh.VertexCount);
        if (_positionMap is not null) _bakeMaterial.SetVector("_TextureSize", new Vector4(_positionMap.Width, _positionMap.Height, 0, 0));
        if (_positionMap is null || _normalMap is null || _uvMap is null) return;
        _mrt[0] = _positionMap.colorBuffer;
        _mrt[1] = _normalMap.colorBuffer;
        _mrt[2] = _uvMap.colorBuffer;
        device.DrawFullScreen(_bakeMaterial, 0, _mrt, _normalMap.depthBuffer);
    }

    /// <summary>The side of the smallest power-of-two square of at least <paramref name="vertices"/> texels, at most <paramref name="limit"/>.</summary>
    public static int MapSideFor(int vertices, int limit)
    {
        int side = 1;
        while ((long)side * side < vertices && side * 2 <= limit) side *= 2;
        return side;
    }

    private void FitMaps(int vertices)
    {
        if (_positionMap is null || _normalMap is null || _uvMap is null) return;
        long texels = (long)_positionMap.Width * _positionMap.Height;
        if (vertices <= texels) return;
        int side = MapSideFor(vertices, fitMapsUpTo);
        if ((long)side * side > texels)
        {
            _positionMap = Replace(_positionMap, side);
            _normalMap = Replace(_normalMap, side);
            _uvMap = Replace(_uvMap, side);
            texels = (long)side * side;
            Log.Info("baked maps grown to " + Text(side) + " x " + Text(side) + " for frames of " + Text(vertices) + " vertices");
            MapsResized?.Invoke();
        }
        if (vertices <= texels || _warnedShortMaps) return;
        _warnedShortMaps = true;
        Log.Warning("the baked maps hold " + texels.ToString(CultureInfo.InvariantCulture) + " of a frame's " + Text(vertices)
            + " vertices; the rest are not baked");
    }

    private static RenderTexture Replace(RenderTexture map, int side)
    {
        map.Release();
        return new RenderTexture(side, side, map.Format) { Name = map.Name };
    }

    /// <summary>Sizes the buffers for the mesh's vertex count and a tenth more.</summary>
    public void InitVFXData(Mesh mesh)
    {
        int n = mesh.VertexCount;
        _bakeBuffer = new BakeBuffers(Math.Max(1, n + (int)Math.Truncate(Headroom * n)));
    }

    public void CleanVFXData()
    {
        _bakeBuffer?.Release();
        _bakeBuffer = null;
    }

    protected override void OnDestroy()
    {
        CleanVFXData();
        _positionMap?.Release();
        _normalMap?.Release();
        _uvMap?.Release();
        _colorMap?.Release();
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
