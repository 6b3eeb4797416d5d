/*
 * Feeds made-up meshes to the bake component and checks what it asks of the graphics device. The
 * constructor builds one object with a player and the component, gives it a shader and three 64 by
 * 32 maps, activates it and steps one frame so that start-up has run. The tests then call
 * UpdateVFX directly and look at the calls the device noted, the buffers the component holds and
 * the captured log. The last test stands apart and covers switching materials and effects by
 * index.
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
        // The recorder has to be in place before the component draws, or its calls would go
        // elsewhere.
        _host.Services.Graphics = _device;
        SceneObject figure = _host.Scene.CreateObject("figure");
        // The object stays inactive while it is put together, so the shader and maps are set
        // before it becomes active.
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
        // The host closes first, so what it logs on the way out still reaches the capture.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Draws nothing. Calls grows over the whole test, while Targets and Depth hold only the latest
    /// draw.
    /// </summary>
    private sealed class RecordingDevice : IGraphicsDevice
    {
        public readonly List<string> Calls = [];
        public RenderBuffer[] Targets = [];
        public RenderBuffer Depth;

        public void CopyTexture(Texture2D source, RenderTexture target) => Calls.Add("copy");

        public void DrawFullScreen(Material material, int pass, ReadOnlySpan<RenderBuffer> colors, RenderBuffer depth)
        {
            Calls.Add($"draw {material.Shader?.Name} {pass}");
            // A span cannot be stored in a field, so the colour targets are copied into an array.
            Targets = colors.ToArray();
            Depth = depth;
        }

        public bool ReadPixels(RenderTexture texture, Span<float> rgba) => false;
    }

    /// <summary>
    /// Vertex i lies at (i, 2i, 3i), so a number found in the flat buffer tells which vertex it
    /// came from. Normals and UVs are all zero: only their lengths matter here.
    /// </summary>
    private static Mesh Frame(int vertices)
    {
        var mesh = new Mesh();
        mesh.SetVertices(Enumerable.Range(0, vertices).Select(i => new Vector3(i, 2 * i, 3 * i)).ToArray());
        mesh.SetNormals(new Vector3[vertices]);
        mesh.SetUVs(new Vector2[vertices]);
        return mesh;
    }

    // Maps given by the scene at `side`, grown up to `limit` (0: never): what a frame of `vertices` leaves them at,
    // and whether it says that some vertices are not baked.
    public static TheoryData<int, int, int, int, bool> MapFits => new()
    {
        { 4, 0, 16, 4, false },
        { 4, 0, 17, 4, true },
        { 4, 64, 17, 8, false },
        { 4, 64, 4096, 64, false },
        { 4, 64, 4097, 64, true },
        { 8, 64, 10, 8, false },
    };

    /// <summary>
    /// A 4 by 4 map holds 16 vertices, so 17 need a side of 8 if the limit allows it. 4097 is one
    /// more than 64 by 64 holds, so the maps stop at 64 and the warning comes. In the last row 4 by
    /// 4 would do for 10 vertices, yet the 8 by 8 maps stay: they do not shrink.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapFits))]
    public void MapsGrowToHoldEveryVertexOrSaySoOnce(int side, int limit, int vertices, int expected, bool warns)
    {
        _vfx._positionMap = new RenderTexture(side, side) { Name = "positions" };
        _vfx._normalMap = new RenderTexture(side, side);
        _vfx._uvMap = new RenderTexture(side, side);
        // Growing replaces the component's map, so the old one is kept here to see that it was
        // released.
        RenderTexture given = _vfx._positionMap;
        _vfx.fitMapsUpTo = limit;
        int resized = 0;
        _vfx.MapsResized += () => resized++;
        var texture = new Texture2D(4, 4);
        _vfx.UpdateVFX(Frame(vertices), texture);
        // The same frame again must neither resize nor warn a second time.
        _vfx.UpdateVFX(Frame(vertices), texture);

        foreach (RenderTexture map in new[] { _vfx._positionMap, _vfx._normalMap, _vfx._uvMap })
            Assert.Equal((expected, expected), (map.Width, map.Height));
        // One event stands for all three maps together.
        Assert.Equal(expected != side ? 1 : 0, resized);
        Assert.Equal(expected != side, given.IsReleased);
        Assert.Equal("positions", _vfx._positionMap.Name);
        // The bake draws into the maps as they now are, and tells the shader their size.
        Assert.Same(_vfx._positionMap, _device.Targets[0].Texture);
        Assert.Same(_vfx._normalMap, _device.Depth.Texture);
        Assert.Equal(warns ? 1 : 0, _log.Texts(LogLevel.Warning).Count(t => t.Contains("vertices; the rest are not baked")));
    }

    /// <summary>
    /// 512 squared is 262,144, so that count just fits and one more vertex needs 1024. Five million
    /// is more than 2048 squared (4,194,304), and there the limit wins over the need. No vertices,
    /// or a limit of 0, still gives a side of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2048, 1)]
    [InlineData(262_144, 2048, 512)]
    [InlineData(262_145, 2048, 1024)]
    [InlineData(602_000, 2048, 1024)]
    [InlineData(5_000_000, 2048, 2048)]
    [InlineData(5_000_000, 0, 1)]
    public void TheMapSideIsTheSmallestPowerOfTwoSquareThatHoldsTheVertices(int vertices, int limit, int side) =>
        Assert.Equal(side, MeshVfxZTR.MapSideFor(vertices, limit));

    [Fact]
    public void StartingHooksThePlayerAndMakesANeverSavedMaterial()
    {
        Assert.NotNull(_player.vfxUpdateAction);
        Assert.True(_vfx._bakeMaterial!.DontSave);
        Assert.Equal(MeshVfxZTR.BakeShaderName, _vfx._bakeMaterial.Shader!.Name);
    }

    /// <summary>
    /// 1000 vertices get room for 1100: 3300 floats each for positions and normals, 2200 for UVs. A
    /// frame of 1100 still fits and reuses the buffers, while 1101 does not.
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
        // The last vertex, 999, starts at float 3 × 999 = 2997.
        Assert.Equal(new Vector3(999, 1998, 2997), new Vector3(first.vertex.Data[2997], first.vertex.Data[2998], first.vertex.Data[2999]));

        _vfx.UpdateVFX(Frame(1100), texture);
        Assert.Same(first, _vfx._bakeBuffer);
        Assert.Equal(2, _device.Calls.Count);

        // The frame that overflows is not drawn: the buffers are released, an error is logged and
        // the draw count stays at 2. The next frame makes new ones.
        _vfx.UpdateVFX(Frame(1101), texture);
        Assert.Null(_vfx._bakeBuffer);
        Assert.True(first.vertex.IsReleased);
        Assert.Equal(2, _device.Calls.Count);
        Assert.Contains(" _bakeBuffer.vertex:3300,mesh.vertices:1101", _log.Texts(LogLevel.Error));

        _vfx.UpdateVFX(Frame(1101), texture);
        // The extra tenth is a whole number: 1101 / 10 gives 110, so 1211 vertices and 3633
        // floats.
        Assert.Equal(3 * (1101 + 110), _vfx._bakeBuffer!.vertex.Count);
        Assert.Equal(3, _device.Calls.Count);
    }

    /// <summary>
    /// The constructor sets no colour map, which is why the other tests see a draw without a copy.
    /// </summary>
    [Fact]
    public void AColourMapGetsTheFrameTextureFirst()
    {
        _vfx._colorMap = new RenderTexture(8, 8, RenderTextureFormat.ARGB32);
        _vfx.UpdateVFX(Frame(10), new Texture2D(4, 4));
        Assert.Equal(["copy", "draw Tarvex/VolumetricBake 0"], _device.Calls);
    }

    /// <summary>
    /// The direct call reaches the component even when it is disabled, so UpdateVFX itself has to
    /// turn the frame away, before it makes any buffers.
    /// </summary>
    [Fact]
    public void ADisabledComponentBakesNothing()
    {
        _vfx.Enabled = false;
        _vfx.UpdateVFX(Frame(10), new Texture2D(4, 4));
        Assert.Empty(_device.Calls);
        Assert.Null(_vfx._bakeBuffer);
    }

    /// <summary>
    /// An index past the end means different things to the two classes: SetMaterial keeps the
    /// material in use, while OnClickVFX leaves no effect active.
    /// </summary>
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
        materials.SetMaterial(2);
        Assert.Same(unlit, renderer.SharedMaterial);

        VFXDemo demo = obj.AddComponent<VFXDemo>();
        demo.vfxs.AddRange([_host.Scene.CreateObject("a"), _host.Scene.CreateObject("b")]);
        demo.OnClickVFX(1);
        Assert.Equal([false, true], demo.vfxs.Select(v => v.ActiveSelf));
        demo.OnClickVFX(5);
        Assert.Equal([false, false], demo.vfxs.Select(v => v.ActiveSelf));
    }
}
