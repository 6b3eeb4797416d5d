/*
 * Maps engine textures to Raylib textures through Get, which stamps the entry with the current
 * frame and uploads if the version differs. EndFrame advances that frame count, on which the
 * ageing depends, and clears out stale entries on every 60th call.
 */
using Raylib_cs;
using EngineTexture = Tarvex.Engine.Graphics.Texture2D;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded when first drawn and again whenever its version
/// moves; copies not drawn for a while are freed, since the engine's side may be long gone.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const long UnusedFramesBeforeFree = 600;

    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _expired = new();
    private long _frame;

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version = int.MinValue;
        public long LastUsed;
    }

    /// <summary>
    /// Ask again for each draw instead of keeping the result: a change of size or a clean-up
    /// unloads the texture behind it.
    /// </summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (!_entries.TryGetValue(texture, out Entry? entry))
        {
            entry = new Entry();
            _entries.Add(texture, entry);
        }
        entry.LastUsed = _frame;
        if (entry.Version != texture.Version) Upload(texture, entry);
        return entry.Gpu;
    }

    /// <summary>Called once a frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach ((EngineTexture texture, Entry entry) in _entries)
            if (_frame - entry.LastUsed > UnusedFramesBeforeFree) _expired.Add(texture);
        foreach (EngineTexture texture in _expired)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _expired.Clear();
    }

    public void Dispose()
    {
        foreach (Entry entry in _entries.Values)
            if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }

    private static void Upload(EngineTexture texture, Entry entry)
    {
        entry.Version = texture.Version;
        fixed (byte* pixels = texture.Pixels)
        {
            // The same size is rewritten in place and keeps its id and filter; any other size
            // needs a new texture.
            if (entry.Gpu.Id != 0 && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, pixels);
                return;
            }
            if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
            // Only wraps the pinned pixels, so it must not be unloaded as an image. The format
            // reads four bytes a pixel: 64 by 32 needs 8192.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
        }
    }
}
