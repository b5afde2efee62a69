namespace Moonpath.Engine;

/// <summary>
/// A font file (.otf/.ttf). Its metrics come from the file itself, so layout is the same with
/// or without a window; the backend rasterises the glyphs at <see cref="BaseSize"/> and
/// drawing scales from there.
/// </summary>
public sealed class Font
{
    readonly string? m_File;
    readonly OpenTypeFont? m_Metrics;
    IFontData? m_Data;
    IRenderBackend? m_DataBackend;

    public string name { get; }

    /// <summary>The size glyphs are rasterised at.</summary>
    public int BaseSize { get; }

    /// <summary>The font used by text widgets that name none.</summary>
    public static Font Default { get; set; } = CreateFallback();

    Font(string name, string? file, OpenTypeFont? metrics, int baseSize)
    {
        this.name = name;
        m_File = file;
        m_Metrics = metrics;
        BaseSize = baseSize;
    }

    /// <summary>Reads the font at a resource path ("Fonts/MoonpathSans-Regular").</summary>
    internal static Font? LoadFromResources(string path)
    {
        var file = Resources.FindFile(path, ".otf", ".ttf");
        if (file == null) return null;
        return FromFile(file, 64);
    }

    public static Font FromFile(string file, int baseSize)
        => new(System.IO.Path.GetFileNameWithoutExtension(file), file, OpenTypeFont.ReadFile(file), baseSize);

    /// <summary>A font without a file: measures only (every glyph blank), so headless runs
    /// without assets still lay text out.</summary>
    static Font CreateFallback() => new("Fallback", null, null, 32);

    public bool HasCharacter(int codepoint) => m_Metrics?.HasCodepoint(codepoint) ?? false;

    public IReadOnlyCollection<int> Codepoints => m_Metrics?.Codepoints ?? (IReadOnlyCollection<int>)Array.Empty<int>();

    /// <summary>Baseline-to-baseline distance at a pixel size.</summary>
    public float LineHeight(float size)
    {
        if (m_Metrics == null) return size * 1.2f;
        float h = m_Metrics.Ascender - m_Metrics.Descender;
        return h <= 0 ? size : size * (h + m_Metrics.LineGap) / h;
    }

    /// <summary>Distance from the top of a line to the baseline at a pixel size.</summary>
    public float Ascent(float size)
    {
        if (m_Metrics == null) return size * 0.8f;
        float h = m_Metrics.Ascender - m_Metrics.Descender;
        return h <= 0 ? size : size * m_Metrics.Ascender / h;
    }

    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (m_Metrics == null) return codepoint < 0x2E80 ? size * 0.5f : size;
        float h = m_Metrics.Ascender - m_Metrics.Descender;
        return h <= 0 ? 0 : m_Metrics.AdvanceUnits(codepoint) * size / h;
    }

    /// <summary>Lets the current backend start rasterising the glyphs now (off the main
    /// thread where it can), so the first text drawn does not wait for all of it.</summary>
    public void Prefetch()
    {
        var backend = EngineHost.CurrentOrNull?.Renderer;
        if (backend == null || m_File == null || m_Metrics == null || (m_Data != null && m_DataBackend == backend)) return;
        backend.PrefetchFont(m_File, BaseSize, SortedCodepoints());
    }

    int[] SortedCodepoints()
    {
        var cps = m_Metrics!.Codepoints.ToArray();
        Array.Sort(cps);
        return cps;
    }

    /// <summary>The rasterised glyphs in the current backend, made on first use.</summary>
    public IFontData? Data
    {
        get
        {
            var backend = EngineHost.CurrentOrNull?.Renderer;
            if (backend == null || m_File == null || m_Metrics == null) return null;
            if (m_Data == null || m_DataBackend != backend)
            {
                m_Data = backend.LoadFont(m_File, BaseSize, SortedCodepoints());
                m_DataBackend = backend;
            }
            return m_Data;
        }
    }

    public override string ToString() => name;
}
