/*
 * Keeps device copies of meshes and draws them, with a camera's background picture and particle
 * clouds, using two shader programs. Draw is the way in: the first frame with a camera runs
 * Prepare, then the background goes out, then the meshes, then the clouds. Gpu finds or makes a
 * mesh's device record and has Upload fill it when the version has moved, while FreeUnused and
 * Dispose give records back through Free. Drawing, uploading and freeing need a current GL
 * context, and much of the order follows from GL acting on whatever is bound at that moment.
 */
using System.Numerics;
using Raylib_cs;
using Tarvex.Engine.Graphics;
using EngineCamera = Tarvex.Engine.Graphics.Camera;
using EngineMesh = Tarvex.Engine.Graphics.Mesh;
using EngineMeshRenderer = Tarvex.Engine.Graphics.MeshRenderer;
using Material = Tarvex.Engine.Graphics.Material;
using Shader = Raylib_cs.Shader;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Draws the scene's mesh renderers through the first active camera (as <see cref="MeshScene"/> found them), under
/// the widgets. Each mesh has its own device buffers, rewritten in place when its version moves and its data still
/// fits, and drawn with 32-bit indices whatever the mesh's own format. Without a camera nothing is drawn.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>
    /// Counted in Draw calls, not seconds. The sweep runs every 60th call, so a mesh last drawn in
    /// call 1 survives call 600 (599 unused) and goes at call 660.
    /// </summary>
    private const long UnusedFramesBeforeFree = 600;
    /// <summary>
    /// The way the light travels; the fragment shader negates it. Kept at unit length because the
    /// shader does not normalize it, and a longer vector would brighten lit surfaces.
    /// </summary>
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -0.5f, -1f));

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _expired = new();
    private readonly TextureCache _textures;
    private readonly GlGraphicsDevice _device;
    private Shader _shader;
    private Shader _particles;
    /// <summary>
    /// Holds no attributes: particles are placed from gl_VertexID alone, but a core GL profile
    /// still wants a vertex array bound to draw.
    /// </summary>
    private uint _emptyVao;
    private int _mvp, _model, _color, _light, _lit, _mask, _masked, _maskPlace;
    private int _pMvp, _pFilled, _pTime, _pSize, _pDrift, _pColor, _pMap;
    private bool _ready;
    /// <summary>
    /// Set once and kept, so a failed Prepare is neither retried nor logged again every frame.
    /// </summary>
    private bool _failed;
    private long _frame;

    private sealed class GpuMesh
    {
        public uint Vao, Positions, Normals, Uvs, Indices;
        /// <summary>
        /// Capacities are the elements the buffers have room for; IndexCount is how many the
        /// current data draws, and zero means skip the mesh.
        /// </summary>
        public int VertexCapacity, IndexCapacity, IndexCount;
        /// <summary>
        /// A start value ordinary mesh versions do not have, so the first lookup uploads.
        /// </summary>
        public int Version = int.MinValue;
        public long LastUsed;
    }

    public MeshDrawer(GlGraphicsDevice device, TextureCache textures)
    {
        _device = device;
        _textures = textures;
    }

    /// <summary>Draws what <paramref name="scene"/> collected this frame, through its camera.</summary>
    public void Draw(MeshScene scene, double now)
    {
        // Advances without a camera too, so meshes that are no longer drawn still age towards
        // being freed.
        _frame++;
        if (scene.Camera is { } camera && (_ready || Prepare()))
        {
            if (camera.Background is { } background) DrawBackground(camera, background);
            if (scene.Renderers.Count > 0 || scene.Clouds.Count > 0) DrawRenderers(camera, scene, now);
        }
        if (_frame % 60 == 0) FreeUnused();
    }

    public void Dispose()
    {
        foreach (GpuMesh gpu in _meshes.Values) Free(gpu);
        _meshes.Clear();
        if (!_ready) return;
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_particles);
        Rlgl.UnloadVertexArray(_emptyVao);
    }

    private bool Prepare()
    {
        if (_failed) return false;
        _shader = Raylib.LoadShaderFromMemory(MeshShaders.Vertex, MeshShaders.Fragment);
        // Raylib hands back its default shader when compiling fails, so that id counts as a
        // failure just as zero does.
        if (_shader.Id == 0 || _shader.Id == Rlgl.GetShaderIdDefault() || !Gl.Load())
        {
            Log.Error("meshes cannot be drawn: the mesh shader or the GL library is missing");
            _failed = true;
            return false;
        }
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _model = Raylib.GetShaderLocation(_shader, "model");
        _color = Raylib.GetShaderLocation(_shader, "colDiffuse");
        _light = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lit = Raylib.GetShaderLocation(_shader, "lit");
        _mask = Raylib.GetShaderLocation(_shader, "mask");
        _masked = Raylib.GetShaderLocation(_shader, "masked");
        _maskPlace = Raylib.GetShaderLocation(_shader, "maskPlace");
        _particles = Raylib.LoadShaderFromMemory(ParticleShaders.Vertex, ParticleShaders.Fragment);
        _pMvp = Raylib.GetShaderLocation(_particles, "mvp");
        _pFilled = Raylib.GetShaderLocation(_particles, "filled");
        _pTime = Raylib.GetShaderLocation(_particles, "time");
        _pSize = Raylib.GetShaderLocation(_particles, "pointSize");
        _pDrift = Raylib.GetShaderLocation(_particles, "drift");
        _pColor = Raylib.GetShaderLocation(_particles, "colDiffuse");
        _pMap = Raylib.GetShaderLocation(_particles, "positionMap");
        // Which texture slot a sampler reads is the program's own state: said once, while the programs are new.
        Rlgl.EnableShader(_shader.Id);
        // Slot 1 must match the slot UseMask binds. The sampler texture0 is not set, as GLSL
        // starts samplers at slot 0.
        Gl.Uniform1(_mask, 1);
        Rlgl.EnableShader(_particles.Id);
        Gl.Uniform1(_pMap, 0);
        Rlgl.DisableShader();
        _emptyVao = Rlgl.LoadVertexArray();
        _ready = true;
        return true;
    }

    // The camera picture, covering the window and centred, under everything else.
    private void DrawBackground(EngineCamera camera, Tarvex.Engine.Graphics.Texture2D picture)
    {
        System.Drawing.RectangleF place = camera.BackgroundRectangleFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib_cs.Texture2D texture = _textures.Get(picture);
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(place.X, place.Y, place.Width, place.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Whatever is read here that can change the picture must also be written by
    /// MeshScene.Describe, or a change to it could be taken for an unchanged frame and not drawn.
    /// </summary>
    private void DrawRenderers(EngineCamera camera, MeshScene scene, double now)
    {
        Matrix4x4 viewProjection = camera.ViewProjectionFor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // What the 2D batch holds so far goes out first, under the meshes.
        Rlgl.DrawRenderBatchActive();
        // Turned on only after the flush: GL writes no depth while the test is off, so the
        // background picture cannot hide a mesh.
        Rlgl.EnableDepthTest();
        // Open surfaces are seen from behind as well, and the shader lights both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        Vector3 light = LightDirection;
        Rlgl.SetUniform(_light, &light, (int)ShaderUniformDataType.Vec3, 1);
        foreach (EngineMeshRenderer renderer in scene.Renderers)
        {
            if (MeshScene.DrawnMesh(renderer) is not { } mesh) continue;
            GpuMesh? gpu = Gpu(mesh);
            // An empty mesh may have no vertex array at all, so it must not reach the binding
            // below.
            if (gpu is null || gpu.IndexCount == 0) continue;
            Material? material = renderer.SharedMaterial;
            Matrix4x4 model = renderer.Transform.LocalToWorld;
            // System.Numerics multiplies row vectors, so the model matrix stands on the left and
            // applies first.
            Gl.UniformMatrix(_mvp, model * viewProjection);
            Gl.UniformMatrix(_model, model);
            // Byte channels become 0 to 1, so 255, 128, 0 gives 1, 0.502, 0. A renderer without a
            // material draws white, lit and untextured.
            Vector4 color = material is null ? Vector4.One : new Vector4(material.Color.R, material.Color.G, material.Color.B, material.Color.A) / 255f;
            Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
            int lit = material is null || material.Shading == Shading.Lit ? 1 : 0;
            Rlgl.SetUniform(_lit, &lit, (int)ShaderUniformDataType.Int, 1);
            Tarvex.Engine.Graphics.Texture2D? mask = material?.GetTexture(Material.MaskTexture);
            int masked = mask is null ? 0 : 1;
            // Sent even when zero, since a uniform keeps the value the previous renderer gave it.
            Rlgl.SetUniform(_masked, &masked, (int)ShaderUniformDataType.Int, 1);
            if (mask is not null) UseMask(material!, mask);
            // UseMask leaves slot 1 active; without this the main texture would replace the mask
            // there.
            Rlgl.ActiveTextureSlot(0);
            // Raylib's default texture is one white pixel, which leaves the material's colour as
            // it is.
            Rlgl.EnableTexture(material?.MainTexture is { } texture ? _textures.Get(texture).Id : Rlgl.GetTextureIdDefault());
            Rlgl.EnableVertexArray(gpu.Vao);
            Gl.DrawElements32(gpu.IndexCount);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            if (mask is not null)
            {
                Rlgl.ActiveTextureSlot(1);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
            }
        }
        Rlgl.DisableShader();
        // Drawn while the depth test is still on, so meshes in front hide the points behind them.
        foreach (ParticleCloud cloud in scene.Clouds) DrawCloud(cloud, viewProjection, now);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    // The mask on the second texture slot, with where it lies on the surface.
    private void UseMask(Material material, Tarvex.Engine.Graphics.Texture2D mask)
    {
        Vector2 scale = material.GetTextureScale(Material.MaskTexture), offset = material.GetTextureOffset(Material.MaskTexture);
        // The shader computes uv * xy + zw. With scale 2 and offset -0.5 the mask spans uv 0.25 to
        // 0.75, and beyond that its edge texels are held.
        var place = new Vector4(scale, offset.X, offset.Y);
        Rlgl.SetUniform(_maskPlace, &place, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_textures.Get(mask).Id);
    }

    private void DrawCloud(ParticleCloud cloud, Matrix4x4 viewProjection, double now)
    {
        // The tests on the cloud and its map match those by which MeshScene.Describe marks a frame
        // as animated; change both together, or a drawn cloud may stand still.
        if (!cloud.IsActiveAndEnabled || cloud.PositionMap is not { IsReleased: false } map || cloud.FilledTexels <= 0 || _particles.Id == 0) return;
        uint texture = _device.TextureOf(map);
        if (texture == 0) return;
        Rlgl.EnableShader(_particles.Id);
        Gl.UniformMatrix(_pMvp, cloud.Transform.LocalToWorld * viewProjection);
        // Keeps the shader's texel index inside the map: for a 64 by 64 map, 5000 filled texels
        // are sent as 4096.
        Gl.Uniform1(_pFilled, Math.Min(cloud.FilledTexels, map.Width * map.Height));
        // Wrapped to keep float steps fine after a long run. The shader multiplies time by 0.3,
        // and 1000 * 0.3 is a whole 300 cycles, so the wrap shows no jump; another rate there
        // needs another period here.
        float time = (float)(now % 1000), size = cloud.PointSize, drift = cloud.Drift;
        Rlgl.SetUniform(_pTime, &time, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_pSize, &size, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_pDrift, &drift, (int)ShaderUniformDataType.Float, 1);
        var color = new Vector4(cloud.Color.R, cloud.Color.G, cloud.Color.B, cloud.Color.A) / 255f;
        Rlgl.SetUniform(_pColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(_emptyVao);
        Gl.DrawPoints(cloud.Count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private GpuMesh? Gpu(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out GpuMesh? gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
        }
        gpu.LastUsed = _frame;
        // Any difference uploads, not just a higher version.
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu;
    }

    private void Upload(EngineMesh mesh, GpuMesh gpu)
    {
        // Noted before the empty check, so an empty mesh is not examined again until its version
        // moves.
        gpu.Version = mesh.Version;
        // Only the vertices the indices reach: a streamed mesh's arrays keep room for its largest frame.
        int count = mesh.ReachedVertexCount;
        int indices = mesh.DrawnIndexCount;
        if (count == 0 || indices == 0)
        {
            // The buffers and their capacities stay, ready for the mesh's next data that fits.
            gpu.IndexCount = 0;
            return;
        }
        // A mesh without normals or texture coordinates draws with the first vertex's zeros; those arrays must still
        // cover every vertex the indices reach, so missing ones are sent as zeros of the right size.
        Vector3[] normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals : new Vector3[count];
        Vector2[] uvs = mesh.Uv.Length == mesh.VertexCount ? mesh.Uv : new Vector2[count];
        fixed (Vector3* p = mesh.Vertices)
        fixed (Vector3* n = normals)
        fixed (Vector2* t = uvs)
        fixed (int* i = mesh.Triangles)
        {
            // Buffers grow to the exact need and do not shrink. With room for 100 vertices and 300
            // indices, 80 and 240 are rewritten in place, while 120 vertices replace all the
            // buffers.
            if (gpu.Vao == 0 || count > gpu.VertexCapacity || indices > gpu.IndexCapacity)
            {
                Free(gpu);
                gpu.Vao = Rlgl.LoadVertexArray();
                // Must be bound while the buffers are loaded, because the vertex array records the
                // attribute layouts and the index buffer.
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Positions = Attribute(0, 3, p, count * sizeof(Vector3), mesh.IsDynamic);
                gpu.Uvs = Attribute(1, 2, t, count * sizeof(Vector2), mesh.IsDynamic);
                gpu.Normals = Attribute(2, 3, n, count * sizeof(Vector3), mesh.IsDynamic);
                gpu.Indices = Rlgl.LoadVertexBufferElement(i, indices * sizeof(int), mesh.IsDynamic);
                Rlgl.DisableVertexArray();
                gpu.VertexCapacity = count;
                gpu.IndexCapacity = indices;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(gpu.Positions, p, count * sizeof(Vector3), 0);
                Rlgl.UpdateVertexBuffer(gpu.Uvs, t, count * sizeof(Vector2), 0);
                Rlgl.UpdateVertexBuffer(gpu.Normals, n, count * sizeof(Vector3), 0);
                // Updating the index buffer binds it, and that binding belongs to the bound vertex
                // array, so this mesh's own must be the one in place.
                Rlgl.EnableVertexArray(gpu.Vao);
                Rlgl.UpdateVertexBufferElements(gpu.Indices, i, indices * sizeof(int), 0);
                Rlgl.DisableVertexArray();
            }
        }
        // Set last because Free zeroes it. After a smaller upload, older indices past this count
        // stay in the buffer undrawn.
        gpu.IndexCount = indices;
    }

    /// <summary>
    /// Relies on LoadVertexBuffer leaving the new buffer bound, which SetVertexAttribute then ties
    /// to the location. Stride 0 means tightly packed values; locations 0, 1 and 2 are Raylib's for
    /// position, texture coordinate and normal.
    /// </summary>
    private static uint Attribute(uint location, int components, void* data, int bytes, bool dynamic)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, dynamic);
        Rlgl.SetVertexAttribute(location, components, Gl.Float, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>
    /// Collects first and removes afterwards, so the dictionary is not changed while it is walked.
    /// Destroyed meshes go at the next sweep, whenever they were last drawn.
    /// </summary>
    private void FreeUnused()
    {
        foreach ((EngineMesh mesh, GpuMesh gpu) in _meshes)
            if (mesh.IsDestroyed || _frame - gpu.LastUsed > UnusedFramesBeforeFree) _expired.Add(mesh);
        foreach (EngineMesh mesh in _expired)
        {
            Free(_meshes[mesh]);
            _meshes.Remove(mesh);
        }
        _expired.Clear();
    }

    private static void Free(GpuMesh gpu)
    {
        // A zero Vao marks a record without buffers, which lets Upload call this on a new record
        // and makes a second call harmless.
        if (gpu.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(gpu.Positions);
        Rlgl.UnloadVertexBuffer(gpu.Normals);
        Rlgl.UnloadVertexBuffer(gpu.Uvs);
        Rlgl.UnloadVertexBuffer(gpu.Indices);
        Rlgl.UnloadVertexArray(gpu.Vao);
        gpu.Vao = 0;
        gpu.VertexCapacity = gpu.IndexCapacity = gpu.IndexCount = 0;
    }
}
