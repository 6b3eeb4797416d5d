namespace Tarvex.Engine.Graphics;

public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    ARGB32,

    /// <summary>Four 32-bit float channels: positions and normals as they are.</summary>
    ARGBFloat,
}

/// <summary>A picture on the graphics device that draws can go into; the host makes it on first use.</summary>
public sealed class RenderTexture(int width, int height, RenderTextureFormat format = RenderTextureFormat.ARGBFloat)
{
    public int Width { get; } = width > 0 && height > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width), $"a render texture is at least 1 x 1, not {width} x {height}");
    public int Height { get; } = height;
    public RenderTextureFormat Format { get; } = format;
    public string Name { get; set; } = "";

    /// <summary>Set once released; the host frees its device copy.</summary>
    public bool IsReleased { get; private set; }

    public RenderBuffer colorBuffer => new(this, false);
    public RenderBuffer depthBuffer => new(this, true);

    public void Release() => IsReleased = true;
}

/// <summary>The colour or the depth part of a render texture, as a draw target.</summary>
public readonly record struct RenderBuffer(RenderTexture? Texture, bool IsDepth);
