namespace Tarvex.Engine.Graphics;

/// <summary>How a material shades its surface.</summary>
public enum Shading
{
    /// <summary>The texture times the colour, lit by the scene's light from the camera's side, plus some ambient light.</summary>
    Lit,

    /// <summary>The texture times the colour as it is.</summary>
    Unlit,
}

/// <summary>What a renderer draws its mesh with: a shading, a main texture and a colour.</summary>
public sealed class Material
{
    public Material(Shading shading = Shading.Lit) => Shading = shading;

    public string Name { get; set; } = "";
    public Shading Shading { get; set; }

    /// <summary>The surface picture, mapped by the mesh's texture coordinates; white without one.</summary>
    public Texture2D? MainTexture { get; set; }

    public Ui.Color32 Color { get; set; } = Ui.Color32.White;

    /// <summary>The program of off-screen draws (<see cref="IGraphicsDevice.DrawFullScreen"/>); meshes ignore it.</summary>
    public Shader? Shader { get; set; }

    /// <summary>Made at run time and never saved with a scene.</summary>
    public bool DontSave { get; set; }

    private readonly Dictionary<string, ComputeBuffer> _buffers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> _vectors = new(StringComparer.Ordinal);

    public void SetBuffer(string name, ComputeBuffer buffer) => _buffers[name] = buffer;
    public void SetInt(string name, int value) => _ints[name] = value;
    public void SetVector(string name, System.Numerics.Vector4 value) => _vectors[name] = value;
    public ComputeBuffer? GetBuffer(string name) => _buffers.GetValueOrDefault(name);
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    public System.Numerics.Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    private readonly Dictionary<string, System.Numerics.Vector2> _offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> _scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    /// <summary>
    /// The texture that mesh drawing multiplies a surface's opacity by (its alpha), read at the surface's texture
    /// coordinates times its scale plus its offset and held at its edges beyond them: a wipe or fill moved by the
    /// offset alone, such as a progress display.
    /// </summary>
    public const string MaskTexture = "_MaskTex";

    /// <summary>A texture under a name; none removes it.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (texture is null) _textures.Remove(name);
        else _textures[name] = texture;
    }

    public Texture2D? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Where a named texture starts on the surface, in texture sizes; (0, 0) unless set.</summary>
    public void SetTextureOffset(string name, System.Numerics.Vector2 offset) => _offsets[name] = offset;
    public System.Numerics.Vector2 GetTextureOffset(string name) => _offsets.GetValueOrDefault(name);

    /// <summary>How many times a named texture spans the surface; (1, 1) unless set.</summary>
    public void SetTextureScale(string name, System.Numerics.Vector2 scale) => _scales[name] = scale;
    public System.Numerics.Vector2 GetTextureScale(string name) => _scales.GetValueOrDefault(name, System.Numerics.Vector2.One);

    /// <summary>A material of its own with the same values (buffers and textures are shared, not copied).</summary>
    public Material Copy()
    {
        var copy = new Material(Shading) { Name = Name, MainTexture = MainTexture, Color = Color, Shader = Shader, DontSave = true };
        foreach (var (name, buffer) in _buffers) copy._buffers[name] = buffer;
        foreach (var (name, value) in _ints) copy._ints[name] = value;
        foreach (var (name, value) in _vectors) copy._vectors[name] = value;
        foreach (var (name, value) in _offsets) copy._offsets[name] = value;
        foreach (var (name, value) in _scales) copy._scales[name] = value;
        foreach (var (name, texture) in _textures) copy._textures[name] = texture;
        return copy;
    }
}
