namespace Tarvex.Engine.Graphics;

/// <summary>
/// Off-screen drawing on the graphics device: copying a texture into a render texture, drawing a material over
/// whole targets (several colour targets at once), and reading a render texture back. The window host draws with
/// its GL context; a host without one draws nothing and reads nothing.
/// </summary>
public interface IGraphicsDevice
{
    void CopyTexture(Texture2D source, RenderTexture target);

    /// <summary>Draws pass <paramref name="pass"/> of <paramref name="material"/> over every texel of the colour targets.</summary>
    void DrawFullScreen(Material material, int pass, ReadOnlySpan<RenderBuffer> colors, RenderBuffer depth);

    /// <summary>Reads RGBA floats, the bottom row first; false when nothing can be read.</summary>
    bool ReadPixels(RenderTexture texture, Span<float> rgba);
}

/// <summary>The device of a host without graphics: it draws and reads nothing.</summary>
public sealed class NoGraphicsDevice : IGraphicsDevice
{
    public void CopyTexture(Texture2D source, RenderTexture target) { }
    public void DrawFullScreen(Material material, int pass, ReadOnlySpan<RenderBuffer> colors, RenderBuffer depth) { }
    public bool ReadPixels(RenderTexture texture, Span<float> rgba) => false;
}
