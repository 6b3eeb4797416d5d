using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>Measures with the advances of the window's font, so layout and drawing place every character alike.</summary>
internal sealed class AtlasTextMeasurer : ITextMeasurer
{
    /// <summary>Baseline to baseline, as a multiple of the font size; the same factor the headless estimate uses.</summary>
    public const float LineSpacing = 1.25f;

    private readonly GlyphAtlas _atlas;

    public AtlasTextMeasurer(GlyphAtlas atlas) => _atlas = atlas;

    public float LineWidth(ReadOnlySpan<char> line, float fontSize) => _atlas.Advance(line) * fontSize / GlyphAtlas.BaseSize;

    public float LineHeight(float fontSize) => fontSize * LineSpacing;
}
