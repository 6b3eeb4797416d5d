using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>Where one character sits in its face's atlas and how far it moves the pen, in atlas pixels.</summary>
internal readonly record struct Glyph(int Face, Rectangle Source, Vector2 Offset, float Advance);

/// <summary>
/// The window's fonts, rasterised into textures for the characters texts have shown so far. Each character is
/// taken from the first face that has it (Latin face, then the Chinese fallback). A face's atlas is rebuilt only
/// when a character new to it turns up, so in a steady frame nothing is rasterised.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Rasterised at this pixel size; mipmaps keep smaller sizes smooth.</summary>
    public const int BaseSize = 64;

    // Empty pixels between glyphs; the drawn rectangle takes part of it so edges are never cut.
    private const int Gap = 4;
    private const int SourcePad = 1;

    private readonly Face[] _faces;
    private readonly CodepointSet _seen = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly List<int> _added = new();
    private Glyph _fallback;

    /// <summary>One rasterised character: its coverage bitmap and metrics, in atlas pixels.</summary>
    private sealed record Bitmap(int Width, int Height, byte[] Alpha, Vector2 Offset, float Advance);

    private sealed class Face(string name, byte[] file)
    {
        public readonly string Name = name;
        public readonly byte[] File = file;
        public readonly FontCoverage Coverage = FontCoverage.Read(file);
        public readonly List<int> Codepoints = new();
        public readonly Dictionary<int, Bitmap> Bitmaps = new();
        public Texture2D Texture;
        public bool Loaded;
        public bool Pending;
    }

    /// <param name="faces">Font files by preference; a character goes to the first that covers it.</param>
    public GlyphAtlas(IReadOnlyList<(string Name, byte[] File)> faces)
    {
        if (faces.Count == 0) throw new ArgumentException("the window needs at least one font", nameof(faces));
        _faces = faces.Select(f => new Face(f.Name, f.File)).ToArray();
        foreach (int cp in _seen.ToSortedArray()) Assign(cp);
    }

    /// <summary>Rebuilds so far, for the log and for checking that a steady frame builds nothing.</summary>
    public int BuildCount { get; private set; }

    public Texture2D Texture(int face) => _faces[face].Texture;

    /// <summary>Notes the characters of <paramref name="text"/>; new ones wait for <see cref="EnsureBuilt"/>.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (!_seen.Add(text, _added)) return;
        foreach (int cp in _added) Assign(cp);
        _added.Clear();
    }

    public void EnsureBuilt()
    {
        foreach (Face face in _faces)
        {
            if (!face.Pending) continue;
            face.Pending = false;
            Build(face);
        }
    }

    /// <summary>The glyph of <paramref name="codepoint"/>; a character no face has gets the fallback's.</summary>
    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out Glyph g) ? g : _fallback;

    /// <summary>Width of <paramref name="line"/> in atlas pixels; characters not yet in the atlas are built first.</summary>
    public float Advance(ReadOnlySpan<char> line)
    {
        Require(line);
        EnsureBuilt();
        float width = 0;
        foreach (Rune rune in line.EnumerateRunes()) width += Get(rune.Value).Advance;
        return width;
    }

    public void Dispose()
    {
        foreach (Face face in _faces)
        {
            if (face.Loaded) Raylib.UnloadTexture(face.Texture);
            face.Loaded = false;
        }
    }

    private void Assign(int codepoint)
    {
        // A character no face has still goes to the first one, which draws its missing-glyph box.
        Face face = _faces.FirstOrDefault(f => f.Coverage.Has(codepoint)) ?? _faces[0];
        face.Codepoints.Add(codepoint);
        face.Pending = true;
    }

    private void Build(Face face)
    {
        var watch = Stopwatch.StartNew();
        if (!Rasterise(face)) return;
        int[] codepoints = face.Codepoints.Order().ToArray();
        var sizes = new (int, int)[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            Bitmap bitmap = face.Bitmaps[codepoints[i]];
            sizes[i] = (bitmap.Width, bitmap.Height);
        }
        (ShelfPacker.Placement[] places, int width, int height) = ShelfPacker.Pack(sizes, Gap);

        // White everywhere, the glyph's coverage in alpha, so the tint colours the text.
        byte[] pixels = new byte[width * height * 2];
        for (int p = 0; p < pixels.Length; p += 2) pixels[p] = 255;
        for (int i = 0; i < codepoints.Length; i++)
        {
            Bitmap bitmap = face.Bitmaps[codepoints[i]];
            for (int row = 0; row < bitmap.Height; row++)
            for (int col = 0; col < bitmap.Width; col++)
                pixels[((places[i].Y + row) * width + places[i].X + col) * 2 + 1] = bitmap.Alpha[row * bitmap.Width + col];
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (face.Loaded) Raylib.UnloadTexture(face.Texture);
        face.Texture = texture;
        face.Loaded = true;

        int index = Array.IndexOf(_faces, face);
        for (int i = 0; i < codepoints.Length; i++)
        {
            Bitmap b = face.Bitmaps[codepoints[i]];
            var source = new Rectangle(places[i].X - SourcePad, places[i].Y - SourcePad, b.Width + 2 * SourcePad, b.Height + 2 * SourcePad);
            _glyphs[codepoints[i]] = new Glyph(index, b.Width == 0 ? default : source, b.Offset - new Vector2(SourcePad), b.Advance);
        }
        _fallback = _glyphs.TryGetValue('?', out Glyph q) ? q : _fallback;
        BuildCount++;
        Log.Info($"{face.Name} atlas built: {codepoints.Length} characters, {face.Texture.Width} x {face.Texture.Height} pixels, {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>Rasterises the face's characters that have no bitmap yet; those already done are kept, so growing costs only the new ones.</summary>
    private static bool Rasterise(Face face)
    {
        int[] fresh = face.Codepoints.Where(cp => !face.Bitmaps.ContainsKey(cp)).ToArray();
        if (fresh.Length == 0) return true;
        GlyphInfo* infos;
        fixed (byte* file = face.File)
        fixed (int* cps = fresh)
            infos = Raylib.LoadFontData(file, face.File.Length, BaseSize, cps, fresh.Length, FontType.Default);
        if (infos == null)
        {
            Log.Error($"the {face.Name} glyphs could not be rasterised for {fresh.Length} characters; keeping the old atlas");
            return false;
        }
        try
        {
            for (int i = 0; i < fresh.Length; i++)
            {
                GlyphInfo info = infos[i];
                bool empty = info.Image.Data == null;
                int w = empty ? 0 : info.Image.Width, h = empty ? 0 : info.Image.Height;
                byte[] alpha = new ReadOnlySpan<byte>(info.Image.Data, w * h).ToArray();
                float advance = info.AdvanceX != 0 ? info.AdvanceX : w + info.OffsetX;
                face.Bitmaps[fresh[i]] = new Bitmap(w, h, alpha, new Vector2(info.OffsetX, info.OffsetY), advance);
            }
        }
        finally
        {
            Raylib.UnloadFontData(infos, fresh.Length);
        }
        return true;
    }
}
