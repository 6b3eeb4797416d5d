/*
 * Checks how a mesh frame becomes GPU buffers and a bake draw, and how materials and effect
 * objects are switched by index. The constructor builds one headless scene per test with a
 * recording device in place of graphics, so UpdateVFX can be called directly and the calls it
 * makes read back as strings. Bake tests share that component and device; the switching test adds
 * its own object to the same scene.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The effect bake's buffers and draws against a recording device; the window test reads real maps back.
public sealed class MeshVfxZTRTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogCapture _log = new();
    private readonly RecordingDevice _device = new();
    private readonly MeshVfxZTR _vfx;
    private readonly MeshPlayerZTR _player;

    public MeshVfxZTRTests()
    {
        _host.Services.Graphics = _device;
        // The object stays inactive until the shader and the three maps are assigned, so the
        // component finds them when it starts. Activating it and stepping one frame completes the
        // start-up that the tests rely on.
        SceneObject figure = _host.Scene.CreateObject("figure");
        figure.SetActive(false);
        _player = figure.AddComponent<MeshPlayerZTR>();
        _vfx = figure.AddComponent<MeshVfxZTR>();
        _vfx._bakeShader = new Shader(MeshVfxZTR.BakeShaderName);
        _vfx._positionMap = new RenderTexture(64, 32);
        _vfx._normalMap = new RenderTexture(64, 32);
        _vfx._uvMap = new RenderTexture(64, 32);
        figure.SetActive(true);
        _host.StepFrames(1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    private sealed class RecordingDevice : IGraphicsDevice
    {
        public readonly List<string> Calls = [];
        public RenderBuffer[] Targets = [];
        public RenderBuffer Depth;

        public void CopyTexture(Texture2D source, RenderTexture target) => Calls.Add("copy");

        public void DrawFullScreen(Material material, int pass, ReadOnlySpan<RenderBuffer> colors, RenderBuffer depth)
        {
            Calls.Add($"draw {material.Shader?.Name} {pass}");
            // A span cannot be kept in a field, so the targets are copied to an array that stays
            // readable after the draw returns.
            Targets = colors.ToArray();
            Depth = depth;
        }

        public bool ReadPixels(RenderTexture texture, Span<float> rgba) => false;
    }

    /// <summary>
    /// Vertex i lies at (i, 2i, 3i), so a value read from a buffer shows which vertex and axis it
    /// came from. Normals and UVs are zero but have the matching length.
    /// </summary>
    private static Mesh Frame(int vertices)
    {
        var mesh = new Mesh();
        mesh.SetVertices(Enumerable.Range(0, vertices).Select(i => new Vector3(i, 2 * i, 3 * i)).ToArray());
        mesh.SetNormals(new Vector3[vertices]);
        mesh.SetUVs(new Vector2[vertices]);
        return mesh;
    }

    [Fact]
    public void StartingHooksThePlayerAndMakesANeverSavedMaterial()
    {
        Assert.NotNull(_player.vfxUpdateAction);
        Assert.True(_vfx._bakeMaterial!.DontSave);
        Assert.Equal(MeshVfxZTR.BakeShaderName, _vfx._bakeMaterial.Shader!.Name);
    }

    /// <summary>
    /// A first frame of 1000 vertices reserves 1000 + 100 = 1100, giving 3300 floats for positions
    /// and normals and 2200 for UVs.
    /// </summary>
    [Fact]
    public void BuffersAreSizedFromTheFirstFrameWithATenthMoreAndRemadeAfterAnOverflow()
    {
        var texture = new Texture2D(4, 4);
        _vfx.UpdateVFX(Frame(1000), texture);
        MeshVfxZTR.BakeBuffers first = _vfx._bakeBuffer!;
        Assert.Equal((3300, 3300, 2200), (first.vertex.Count, first.normal.Count, first.uv.Count));
        Assert.Equal(["draw Tarvex/VolumetricBake 0"], _device.Calls);
        Assert.Equal([_vfx._positionMap!.colorBuffer, _vfx._normalMap!.colorBuffer, _vfx._uvMap!.colorBuffer], _device.Targets);
        Assert.Equal(_vfx._normalMap.depthBuffer, _device.Depth);
        Assert.Equal(1000, _vfx._bakeMaterial!.GetInt("_VertexCount"));
        Assert.Equal(new Vector4(64, 32, 0, 0), _vfx._bakeMaterial.GetVector("_TextureSize"));
        // Vertex 999 starts at float 3 * 999 = 2997, which shows that the positions are packed
        // without padding.
        Assert.Equal(new Vector3(999, 1998, 2997), new Vector3(first.vertex.Data[2997], first.vertex.Data[2998], first.vertex.Data[2999]));

        // 1100 vertices need exactly 3300 floats, so the largest frame that fits reuses the same
        // buffers and still draws.
        _vfx.UpdateVFX(Frame(1100), texture);
        Assert.Same(first, _vfx._bakeBuffer);
        Assert.Equal(2, _device.Calls.Count);

        // One vertex more needs 3303 floats. That frame is dropped: the buffers are released, an
        // error is logged and no draw is added. Only the next call allocates again.
        _vfx.UpdateVFX(Frame(1101), texture);
        Assert.Null(_vfx._bakeBuffer);
        Assert.True(first.vertex.IsReleased);
        Assert.Equal(2, _device.Calls.Count);
        Assert.Contains(" _bakeBuffer.vertex:3300,mesh.vertices:1101", _log.Texts(LogLevel.Error));

        _vfx.UpdateVFX(Frame(1101), texture);
        // The extra tenth is a whole number: 1101 / 10 gives 110, so the new size is 3 * 1211 =
        // 3633 floats.
        Assert.Equal(3 * (1101 + 110), _vfx._bakeBuffer!.vertex.Count);
        Assert.Equal(3, _device.Calls.Count);
    }

    [Fact]
    public void AColourMapGetsTheFrameTextureFirst()
    {
        // The colour map is optional; the other tests leave it unset and see no copy. When set,
        // the copy must come before the draw.
        _vfx._colorMap = new RenderTexture(8, 8, RenderTextureFormat.ARGB32);
        _vfx.UpdateVFX(Frame(10), new Texture2D(4, 4));
        Assert.Equal(["copy", "draw Tarvex/VolumetricBake 0"], _device.Calls);
    }

    [Fact]
    public void ADisabledComponentBakesNothing()
    {
        _vfx.Enabled = false;
        _vfx.UpdateVFX(Frame(10), new Texture2D(4, 4));
        Assert.Empty(_device.Calls);
        Assert.Null(_vfx._bakeBuffer);
    }

    [Fact]
    public void MaterialsAndEffectsSwitchByIndex()
    {
        SceneObject obj = _host.Scene.CreateObject("o");
        MeshRenderer renderer = obj.AddComponent<MeshRenderer>();
        MeshMaterialsZTR materials = obj.AddComponent<MeshMaterialsZTR>();
        materials.mRendererComponent = renderer;
        Material lit = new(Shading.Lit), unlit = new(Shading.Unlit);
        materials.materials.AddRange([lit, unlit]);
        materials.SetMaterial(1);
        Assert.Same(unlit, renderer.SharedMaterial);
        // Index 2 is one past the last material, and the renderer must keep the one it has.
        materials.SetMaterial(2);
        Assert.Same(unlit, renderer.SharedMaterial);

        VFXDemo demo = obj.AddComponent<VFXDemo>();
        demo.vfxs.AddRange([_host.Scene.CreateObject("a"), _host.Scene.CreateObject("b")]);
        demo.OnClickVFX(1);
        Assert.Equal([false, true], demo.vfxs.Select(v => v.ActiveSelf));
        // An effect index that matches nothing switches all of them off, unlike the material case,
        // where the previous choice stays.
        demo.OnClickVFX(5);
        Assert.Equal([false, false], demo.vfxs.Select(v => v.ActiveSelf));
    }
}
