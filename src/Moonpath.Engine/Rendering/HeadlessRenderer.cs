using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A backend that shows nothing: textures are sizes, fonts are the metrics of their files,
/// and each frame's draw list is only counted. Tests and benchmarks run the whole game on it.
/// </summary>
public sealed class HeadlessRenderer : IRenderBackend
{
    sealed class Tex(int w, int h) : RenderTargetHandle
    {
        public override int Width => w;
        public override int Height => h;
        public bool Live = true;
    }

    sealed class NoShader : ShaderHandle { }

    public HeadlessRenderer(int width = 1080, int height = 1920)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public bool IsVisible => false;

    /// <summary>Set to ask for one more frame, as a window uncovered would.</summary>
    public bool NeedsRedraw { get; set; }

    public int FramesRendered { get; private set; }
    public int LastQuadCount { get; private set; }
    public int TexturesCreated { get; private set; }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        TexturesCreated++;
        TextureBytes += (long)width * height * 4;
        return new Tex(width, height);
    }

    /// <summary>What a window would hold: the sizes of the live textures, 4 bytes a pixel.</summary>
    public long TextureBytes { get; private set; }

    public void DestroyTexture(TextureHandle texture)
    {
        if (texture is not Tex { Live: true } t) return;
        t.Live = false;
        TextureBytes -= (long)t.Width * t.Height * 4;
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height)
    {
        TextureBytes += (long)width * height * 4;
        return new Tex(width, height);
    }

    public IFontData LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints) => new MetricsFontData(path, baseSize);

    public ShaderHandle? CompileShader(string? vertexSource, string fragmentSource) => new NoShader();

    public void Render(DrawList list, Vector2 shake)
    {
        FramesRendered++;
        NeedsRedraw = false;
        LastQuadCount = list.QuadCount;
    }

    public byte[]? ReadScreen(out int width, out int height)
    {
        width = height = 0;
        return null;
    }

    public void Dispose() { }
}

/// <summary>Glyph boxes from a font file's own metrics, without an atlas.</summary>
public sealed class MetricsFontData : IFontData
{
    readonly OpenTypeFont m_Font;
    readonly float m_Scale;

    public MetricsFontData(string path, int baseSize)
    {
        m_Font = OpenTypeFont.ReadFile(path);
        BaseSize = baseSize;
        float h = m_Font.Ascender - m_Font.Descender;
        m_Scale = h <= 0 ? 1 : baseSize / h;
        LineHeight = (h + m_Font.LineGap) * m_Scale;
    }

    public int BaseSize { get; }
    public float LineHeight { get; }
    public TextureHandle? Atlas => null;

    public bool TryGetGlyph(int codepoint, out GlyphInfo glyph)
    {
        glyph = default;
        if (!m_Font.HasCodepoint(codepoint)) return false;
        glyph.Advance = m_Font.AdvanceUnits(codepoint) * m_Scale;
        glyph.Width = glyph.Advance;
        glyph.Height = BaseSize;
        return true;
    }
}
