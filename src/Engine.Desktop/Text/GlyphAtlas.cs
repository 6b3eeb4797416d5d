using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>Where one character sits in the atlas and how far it moves the pen, in atlas pixels.</summary>
internal readonly record struct Glyph(Rectangle Source, Vector2 Offset, float Advance);

/// <summary>
/// The one font of the window, rasterised into a texture for the characters of a <see cref="CodepointSet"/>.
/// Characters are added as texts show them; the atlas is rebuilt only when a new one turns up, so in a steady
/// frame nothing is rasterised.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    /// <summary>Rasterised at this pixel size; mipmaps keep smaller sizes smooth.</summary>
    public const int BaseSize = 64;

    private readonly byte[] _fontFile;
    private readonly CodepointSet _codepoints = new();
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private Font _font;
    private bool _loaded;
    private bool _pending = true;
    private Glyph _fallback;

    public GlyphAtlas(byte[] fontFile) => _fontFile = fontFile;

    public Texture2D Texture => _font.Texture;

    /// <summary>Rebuilds so far, for the log and for checking that a steady frame builds nothing.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Notes the characters of <paramref name="text"/>; new ones wait for <see cref="EnsureBuilt"/>.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        if (_codepoints.Add(text)) _pending = true;
    }

    public void EnsureBuilt()
    {
        if (!_pending) return;
        _pending = false;
        Build();
    }

    /// <summary>The glyph of <paramref name="codepoint"/>; a character the font lacks gets the fallback's.</summary>
    public Glyph Get(int codepoint) => _glyphs.TryGetValue(codepoint, out Glyph g) ? g : _fallback;

    public void Dispose()
    {
        if (_loaded) Raylib.UnloadFont(_font);
        _loaded = false;
    }

    private void Build()
    {
        var watch = Stopwatch.StartNew();
        int[] codepoints = _codepoints.ToSortedArray();
        Font font = Raylib.LoadFontFromMemory(".ttf", _fontFile, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Glyphs == null)
        {
            Log.Error($"the font atlas could not be built for {codepoints.Length} characters; keeping the old one");
            return;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (_loaded) Raylib.UnloadFont(_font);
        _font = font;
        _loaded = true;

        _glyphs.Clear();
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo info = font.Glyphs[i];
            Rectangle rec = font.Recs[i];
            float advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width + info.OffsetX;
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            _glyphs[info.Value] = new Glyph(source, new Vector2(info.OffsetX - pad, info.OffsetY - pad), advance);
        }
        _fallback = _glyphs.TryGetValue('?', out Glyph q) ? q : default;
        BuildCount++;
        Log.Info($"font atlas built: {font.GlyphCount} characters, {font.Texture.Width} x {font.Texture.Height} pixels, {watch.ElapsedMilliseconds} ms");
    }

    /// <summary>Width of <paramref name="line"/> in atlas pixels; characters not yet in the atlas are built first.</summary>
    public float Advance(ReadOnlySpan<char> line)
    {
        Require(line);
        EnsureBuilt();
        float width = 0;
        foreach (Rune rune in line.EnumerateRunes()) width += Get(rune.Value).Advance;
        return width;
    }
}
