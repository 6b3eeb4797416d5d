/*
 * Pairs engine render textures and compute buffers with GL objects that are made on first use and
 * kept in dictionaries. Public work passes through Ready, which builds the bake shader, one
 * framebuffer and an empty vertex array once. DrawFullScreen and ReadPixels share that
 * framebuffer, so each sets all of its attachments anew. EndFrame frees the GL side of released
 * objects and Dispose frees the rest, both while the window's context still exists.
 */
using Raylib_cs;
using Tarvex.Engine.Graphics;
using EngineTexture = Tarvex.Engine.Graphics.Texture2D;
using Material = Tarvex.Engine.Graphics.Material;
using RlShader = Raylib_cs.Shader;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Off-screen drawing on the window's GL 3.3 context: render textures as GL textures, compute buffers as buffer
/// textures (GL 3.1, so no storage buffers are needed), the volumetric bake as one full-screen triangle into up to
/// three colour targets at once. Draws are issued mid-frame, so each flushes Raylib's batch first and restores the
/// window's framebuffer and viewport after.
/// </summary>
internal sealed unsafe class GlGraphicsDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures of equal size and format stay apart. The entry
    /// also keeps its key reachable: the GL copy goes when the texture is released, not when it
    /// would be garbage collected.
    /// </summary>
    private readonly Dictionary<RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ComputeBuffer, GpuBuffer> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, RlShader> _programs = new(StringComparer.Ordinal);
    /// <summary>
    /// A framebuffer id other than 0 doubles as the sign that Ready has succeeded.
    /// </summary>
    private uint _fbo, _emptyVao;
    private bool _failed;
    /// <summary>
    /// Reused between calls of Scale, so frames of an unchanging size allocate nothing.
    /// </summary>
    private byte[] _scaled = [];

    private sealed class Target
    {
        /// <summary>
        /// GL ids; Depth stays 0 until a draw first asks for a depth buffer.
        /// </summary>
        public uint Texture, Depth;
    }

    private sealed class GpuBuffer
    {
        public uint Buffer, Texture;
        /// <summary>
        /// Starts at a value meant to differ from the buffer's own version, so that the first use
        /// uploads the data.
        /// </summary>
        public int Version = int.MinValue;
    }

    /// <summary>The GL texture of <paramref name="texture"/>, made on first use; 0 when it cannot be.</summary>
    public uint TextureOf(RenderTexture texture) => Ready() ? TargetOf(texture).Texture : 0;

    public void CopyTexture(EngineTexture source, RenderTexture target)
    {
        if (!Ready() || target.IsReleased) return;
        Target t = TargetOf(target);
        ReadOnlySpan<byte> pixels = source.Pixels;
        if (source.Width != target.Width || source.Height != target.Height) pixels = Scale(source, target.Width, target.Height);
        // Draws Raylib has queued may still use the old contents of this texture, so they go out
        // before it is overwritten.
        Rlgl.DrawRenderBatchActive();
        if (target.Format == RenderTextureFormat.ARGB32)
        {
            fixed (byte* p = pixels) Rlgl.UpdateTexture(t.Texture, 0, 0, target.Width, target.Height, PixelFormat.UncompressedR8G8B8A8, p);
            return;
        }
        // A float target takes four floats a texel, so bytes are mapped to 0 to 1: 255 becomes 1
        // and 51 becomes 0.2.
        var floats = new float[target.Width * target.Height * 4];
        for (int i = 0; i < floats.Length; i++) floats[i] = pixels[i] / 255f;
        fixed (float* p = floats) Rlgl.UpdateTexture(t.Texture, 0, 0, target.Width, target.Height, PixelFormat.UncompressedR32G32B32A32, p);
    }

    public void DrawFullScreen(Material material, int pass, ReadOnlySpan<RenderBuffer> colors, RenderBuffer depth)
    {
        if (!Ready() || colors.Length == 0 || colors.Length > 3 || material.Shader is null) return;
        // Programs are found by the shader's name, and Ready registers only the bake; a material
        // with another shader draws nothing.
        if (!_programs.TryGetValue(material.Shader.Name, out RlShader program)) return;
        RenderTexture? first = colors[0].Texture;
        if (first is null) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        // All three slots are set on every draw, because the shared framebuffer still holds what
        // the last use attached. A slot beyond the given colours, or one whose texture is
        // released, gets 0.
        for (int i = 0; i < 3; i++)
        {
            uint texture = i < colors.Length && colors[i].Texture is { IsReleased: false } c ? TargetOf(c).Texture : 0;
            Gl.FramebufferTexture(Gl.ColorAttachment0 + i, texture);
        }
        uint depthBuffer = depth.Texture is { IsReleased: false } d ? DepthOf(d) : 0;
        Gl.FramebufferRenderbuffer(depthBuffer);
        Rlgl.ActiveDrawBuffers(colors.Length);
        // One fragment per texel of the first target. The shader turns the fragment's position
        // into a vertex index with _TextureSize.x, so that value must equal this width: at 256
        // wide, texel (44, 1) takes vertex 300.
        Rlgl.Viewport(0, 0, first.Width, first.Height);
        Rlgl.DisableDepthTest();
        // The outputs are data, not colours: blending would mix positions and normals with what
        // the target held before.
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Id);
        int unit = 0;
        foreach (string name in BakeShaders.Buffers)
        {
            // A missing or released buffer uses up no unit, so units stay consecutive from 0 and
            // the loop after the draw can clear exactly those below unit.
            if (material.GetBuffer(name) is not { IsReleased: false } buffer) continue;
            Gl.BindBufferTexture(unit, BufferOf(buffer).Texture);
            Gl.Uniform1(Raylib.GetShaderLocation(program, name), unit);
            unit++;
        }
        Gl.Uniform1(Raylib.GetShaderLocation(program, "_VertexCount"), material.GetInt("_VertexCount"));
        var size = material.GetVector("_TextureSize");
        Rlgl.SetUniform(Raylib.GetShaderLocation(program, "_TextureSize"), &size, (int)ShaderUniformDataType.Vec4, 1);
        // A core GL context needs a vertex array bound for any draw, even though the shader reads
        // no attributes.
        Rlgl.EnableVertexArray(_emptyVao);
        // From vertex ids 0, 1 and 2 the shader makes the corners (-1, -1), (3, -1) and (-1, 3):
        // one triangle that covers the whole target, with the excess clipped away.
        Gl.DrawArrays(3);
        Rlgl.DisableVertexArray();
        for (int u = unit - 1; u >= 0; u--) Gl.BindBufferTexture(u, 0);
        // Raylib's drawing expects unit 0 to be active, also when no buffer was bound and the loop
        // did not run.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.ActiveDrawBuffers(1);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    public bool ReadPixels(RenderTexture texture, Span<float> rgba)
    {
        // A span that is too short is refused here, since GL would write past its end; a longer
        // one is filled only at its start.
        if (!Ready() || texture.IsReleased || rgba.Length < texture.Width * texture.Height * 4) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Gl.FramebufferTexture(Gl.ColorAttachment0, TargetOf(texture).Texture);
        // Detaches what the last bake left in the other slots, so that only the texture being read
        // decides whether the framebuffer is complete.
        Gl.FramebufferTexture(Gl.ColorAttachment0 + 1, 0);
        Gl.FramebufferTexture(Gl.ColorAttachment0 + 2, 0);
        Gl.FramebufferRenderbuffer(0);
        fixed (float* p = rgba) Gl.ReadPixels(texture.Width, texture.Height, p);
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>
    /// Needs the window's context, so it must run before the window closes. If Ready never
    /// succeeded, the dictionaries are empty and both ids are 0, and no unbound GL call is reached.
    /// </summary>
    public void Dispose()
    {
        foreach (Target t in _targets.Values) Free(t);
        foreach (GpuBuffer b in _buffers.Values) Gl.DeleteBufferTexture(b.Buffer, b.Texture);
        foreach (RlShader s in _programs.Values) Raylib.UnloadShader(s);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_emptyVao != 0) Rlgl.UnloadVertexArray(_emptyVao);
    }

    /// <summary>Frees device copies of released render textures and buffers; called once a frame.</summary>
    public void EndFrame()
    {
        // A dictionary may lose entries while it is walked; a filtered copy of its keys would allocate each time.
        foreach ((RenderTexture t, Target target) in _targets)
        {
            if (!t.IsReleased) continue;
            Free(target);
            _targets.Remove(t);
        }
        foreach ((ComputeBuffer b, GpuBuffer buffer) in _buffers)
        {
            if (!b.IsReleased) continue;
            Gl.DeleteBufferTexture(buffer.Buffer, buffer.Texture);
            _buffers.Remove(b);
        }
    }

    /// <summary>
    /// Prepares the shared GL objects on the first call. A failure is remembered, so it is logged
    /// once and later calls return false at once instead of compiling the shader again.
    /// </summary>
    private bool Ready()
    {
        if (_fbo != 0) return true;
        if (_failed) return false;
        RlShader bake = Raylib.LoadShaderFromMemory(BakeShaders.Vertex, BakeShaders.Fragment);
        // Raylib hands back its default shader when a program does not build, so that id counts as
        // a failure as well as 0.
        if (!Gl.Load() || bake.Id == 0 || bake.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("off-screen drawing is off: the GL library or the bake shader is missing");
            _failed = true;
            return false;
        }
        _programs[BakeShaders.Name] = bake;
        _fbo = Gl.GenFramebuffer();
        _emptyVao = Rlgl.LoadVertexArray();
        return true;
    }

    private Target TargetOf(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out Target? t)) return t;
        // The texel format chosen here has to agree with the one CopyTexture uploads for the same
        // render texture.
        PixelFormat format = texture.Format == RenderTextureFormat.ARGBFloat ? PixelFormat.UncompressedR32G32B32A32 : PixelFormat.UncompressedR8G8B8A8;
        t = new Target { Texture = Rlgl.LoadTexture(null, texture.Width, texture.Height, format, 1) };
        // Texels are read one by one (vertex i at texel i): no filtering between them.
        Rlgl.TextureParameters(t.Texture, 0x2801, 0x2600);
        Rlgl.TextureParameters(t.Texture, 0x2800, 0x2600);
        _targets.Add(texture, t);
        return t;
    }

    private uint DepthOf(RenderTexture texture)
    {
        Target t = TargetOf(texture);
        // Made as a renderbuffer (the last argument), which is why Free deletes it through Gl
        // rather than as a texture.
        if (t.Depth == 0) t.Depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, true);
        return t.Depth;
    }

    /// <summary>
    /// Returns the GL copy, brought up to date first. Data is uploaded only when Version has
    /// changed, so a write to Data without a new Version does not reach the shader.
    /// </summary>
    private GpuBuffer BufferOf(ComputeBuffer buffer)
    {
        if (!_buffers.TryGetValue(buffer, out GpuBuffer? b))
        {
            b = new GpuBuffer();
            (b.Buffer, b.Texture) = Gl.CreateBufferTexture(buffer.Data.Length * sizeof(float));
            _buffers.Add(buffer, b);
        }
        if (b.Version != buffer.Version)
        {
            b.Version = buffer.Version;
            // The store was sized from Data's length on first use, so Data must not be longer now
            // than it was then.
            fixed (float* p = buffer.Data) Gl.UpdateBufferTexture(b.Buffer, p, buffer.Data.Length * sizeof(float));
        }
        return b;
    }

    private static void Free(Target t)
    {
        if (t.Texture != 0) Rlgl.UnloadTexture(t.Texture);
        if (t.Depth != 0) Gl.DeleteRenderbuffer(t.Depth);
    }

    // Nearest texel, for a frame texture of another size than its colour map.
    private ReadOnlySpan<byte> Scale(EngineTexture source, int width, int height)
    {
        // The returned span points into this shared array and holds good only until the next call.
        if (_scaled.Length != width * height * 4) _scaled = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Integer division rounds down, so the result stays below source.Height. Going from 2
            // rows to 4, target rows 0, 1, 2, 3 read source rows 0, 0, 1, 1.
            int sy = y * source.Height / height;
            for (int x = 0; x < width; x++)
            {
                int sx = x * source.Width / width;
                source.Pixels.AsSpan((sy * source.Width + sx) * 4, 4).CopyTo(_scaled.AsSpan((y * width + x) * 4, 4));
            }
        }
        return _scaled;
    }
}
