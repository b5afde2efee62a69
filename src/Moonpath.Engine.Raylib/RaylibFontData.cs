using RlFont = Raylib_cs.Font;

namespace Moonpath.Engine.RaylibBackend;

/// <summary>Glyphs rasterised by raylib into one atlas. Advances come from the font file's own
/// metrics (raylib rounds them to whole pixels), so text lays out exactly as it does headless.</summary>
internal sealed class RaylibFontData : IFontData
{
    readonly Dictionary<int, GlyphInfo> m_Glyphs;
    internal RlFont Font;

    public RaylibFontData(RlFont font, Dictionary<int, GlyphInfo> glyphs, int baseSize, float lineHeight, RaylibTexture atlas)
    {
        Font = font;
        m_Glyphs = glyphs;
        BaseSize = baseSize;
        LineHeight = lineHeight;
        Atlas = atlas;
    }

    public int BaseSize { get; }
    public float LineHeight { get; }
    public TextureHandle? Atlas { get; }
    public int GlyphCount => m_Glyphs.Count;

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph) => m_Glyphs.TryGetValue(codepoint, out glyph);
}

/// <summary>What a font that could not be loaded draws: nothing, at the right line height.</summary>
internal sealed class EmptyFontData(int baseSize) : IFontData
{
    public int BaseSize => baseSize;
    public float LineHeight => baseSize * 1.2f;
    public TextureHandle? Atlas => null;

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        glyph = default;
        return false;
    }
}
