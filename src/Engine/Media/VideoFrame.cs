using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Media;

/// <summary>
/// One decoded picture, borrowed from its source: the pixels are valid until the source is asked for another
/// frame, released, seeked or disposed. RGBA bytes, Width * 4 per row, top row first.
/// </summary>
public readonly ref struct VideoFrame(long index, double time, int width, int height, ReadOnlySpan<byte> pixels)
{
    /// <summary>Index from 0 in presentation order (for a camera: frames delivered so far).</summary>
    public long Index { get; } = index;

    /// <summary>Presentation time in seconds from the clip's start.</summary>
    public double Time { get; } = time;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public ReadOnlySpan<byte> Pixels { get; } = pixels;

    /// <summary>Copies the picture into <paramref name="texture"/>, resized to fit, and marks it changed.</summary>
    public void CopyTo(Texture2D texture)
    {
        texture.Resize(Width, Height);
        Pixels[..texture.Pixels.Length].CopyTo(texture.Pixels);
        texture.Apply();
    }
}

/// <summary>What a source has for its caller right now.</summary>
public enum SourceState
{
    /// <summary>A frame is there.</summary>
    Ready,

    /// <summary>Still decoding; ask again next frame.</summary>
    NotYet,

    /// <summary>The clip ended after its last frame.</summary>
    End,

    /// <summary>Decoding stopped for good (a dropped connection, a damaged file); see the source's error.</summary>
    Failed,
}
