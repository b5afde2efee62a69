using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A text widget: the rich-text subset (b, color, size), wrapping for Chinese and Latin
/// text, nine alignments, line spacing, overflow modes and best fit. The layout is kept as
/// glyph quads in local space and made again only when the text, its settings, the rect or
/// the font's glyphs change; drawing a kept layout allocates nothing.
/// </summary>
public class Text : Graphic, ITextContent, ILayoutElement
{
    string m_Text = "";
    Font? m_Font;
    int m_FontSize = 14;
    FontStyle m_FontStyle;
    TextAnchor m_Alignment = TextAnchor.UpperLeft;
    bool m_RichText = true;
    float m_LineSpacing = 1f;
    HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    bool m_BestFit;
    int m_MinSize = 10, m_MaxSize = 40;

    readonly TextLayout m_Layout = new();
    bool m_ParseValid, m_DrawValid, m_PrefWidthValid, m_PrefHeightValid;
    Rect m_DrawRect;
    IFontData? m_DrawData;
    float m_PrefWidth, m_PrefHeight, m_PrefHeightFor;
    int m_SizeUsed;

    /// <summary>Layouts made so far (caching is observable in tests).</summary>
    internal int m_LayoutCount;

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value == m_Text) return;
            m_Text = value;
            InvalidateParse();
        }
    }

    /// <summary>The font; <see cref="Font.Default"/> when none is set.</summary>
    public Font font
    {
        get => m_Font ?? Font.Default;
        set
        {
            if (ReferenceEquals(value, m_Font)) return;
            m_Font = value;
            InvalidateLayout();
        }
    }

    /// <summary>Pixel size in canvas units.</summary>
    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, Math.Max(0, value)); }
    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set
        {
            if (value == m_FontStyle) return;
            m_FontStyle = value;
            InvalidateParse();
        }
    }
    public TextAnchor alignment
    {
        get => m_Alignment;
        set
        {
            if (value == m_Alignment) return;
            m_Alignment = value;
            m_DrawValid = false;
        }
    }
    public bool supportRichText
    {
        get => m_RichText;
        set
        {
            if (value == m_RichText) return;
            m_RichText = value;
            InvalidateParse();
        }
    }
    /// <summary>Multiplies the distance between baselines.</summary>
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => Set(ref m_HorizontalOverflow, value); }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => Set(ref m_VerticalOverflow, value); }
    /// <summary>Draws at the largest size in [<see cref="resizeTextMinSize"/>, <see cref="resizeTextMaxSize"/>]
    /// at which the whole text fits the rect (the smallest when none does).</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set => Set(ref m_BestFit, value); }
    public int resizeTextMinSize { get => m_MinSize; set => Set(ref m_MinSize, Math.Max(0, value)); }
    public int resizeTextMaxSize { get => m_MaxSize; set => Set(ref m_MaxSize, Math.Max(0, value)); }

    /// <summary>The size the text is drawn at (differs from <see cref="fontSize"/> with best fit).</summary>
    public int fontSizeUsedForBestFit
    {
        get
        {
            EnsureLayout();
            return m_SizeUsed;
        }
    }

    /// <summary>Width of the text on unbroken lines at <see cref="fontSize"/>.</summary>
    public float preferredWidth
    {
        get
        {
            if (!m_PrefWidthValid)
            {
                EnsureParsed();
                var s = TextLayout.Scratch;
                m_Layout.Break(font, m_FontSize, 1f, float.PositiveInfinity, m_LineSpacing, s);
                m_PrefWidth = s.Width;
                m_PrefWidthValid = true;
            }
            return m_PrefWidth;
        }
    }

    /// <summary>Height of the text at <see cref="fontSize"/>, wrapped at the current width
    /// when wrapping is on.</summary>
    public float preferredHeight
    {
        get
        {
            float w = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            if (!m_PrefHeightValid || w != m_PrefHeightFor)
            {
                EnsureParsed();
                var s = TextLayout.Scratch;
                m_Layout.Break(font, m_FontSize, 1f, w, m_LineSpacing, s);
                m_PrefHeight = s.Height;
                m_PrefHeightFor = w;
                m_PrefHeightValid = true;
            }
            return m_PrefHeight;
        }
    }

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;
    public int layoutPriority => 0;

    /// <summary>The laid-out text (tests read its lines).</summary>
    internal TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return m_Layout;
        }
    }

    /// <summary>Lines as drawn, after wrapping and truncation.</summary>
    public int lineCount => Layout.Lines.Count;

    public override void SetVerticesDirty() => InvalidateParse();

    protected internal override void OnCloned() => InvalidateParse();

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        InvalidateLayout();
    }

    void InvalidateParse()
    {
        m_ParseValid = false;
        InvalidateLayout();
    }

    void InvalidateLayout()
    {
        m_DrawValid = m_PrefWidthValid = m_PrefHeightValid = false;
    }

    void EnsureParsed()
    {
        if (m_ParseValid) return;
        m_Layout.Parse(m_Text, m_RichText, m_FontStyle == FontStyle.Bold);
        m_ParseValid = true;
    }

    internal void EnsureLayout()
    {
        var rect = rectTransform.rect;
        var f = font;
        var data = f.Data;
        if (m_DrawValid && rect == m_DrawRect && ReferenceEquals(data, m_DrawData)) return;
        EnsureParsed();
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        float wrapWidth = wrap ? rect.width : float.PositiveInfinity;
        int size = m_BestFit ? FindBestFit(f, rect, wrapWidth) : m_FontSize;
        var lines = m_Layout.Lines;
        m_Layout.Break(f, size, 1f, wrapWidth, m_LineSpacing, lines);
        if (m_VerticalOverflow == VerticalWrapMode.Truncate) TextLayout.Truncate(lines, rect.height);
        m_Layout.BuildQuads(f, data, rect, m_Alignment);
        m_SizeUsed = size;
        m_DrawRect = rect;
        m_DrawData = data;
        m_DrawValid = true;
        m_LayoutCount++;
    }

    int FindBestFit(Font f, Rect rect, float wrapWidth)
    {
        int lo = Math.Min(m_MinSize, m_MaxSize), hi = Math.Max(m_MinSize, m_MaxSize);
        if (Fits(f, hi, rect, wrapWidth)) return hi;
        // Largest size that fits, assuming smaller text never needs more room.
        int best = lo;
        int a = lo, b = hi - 1;
        while (a <= b)
        {
            int mid = (a + b) / 2;
            if (Fits(f, mid, rect, wrapWidth)) { best = mid; a = mid + 1; }
            else b = mid - 1;
        }
        return best;
    }

    bool Fits(Font f, int size, Rect rect, float wrapWidth)
    {
        var s = TextLayout.Scratch;
        m_Layout.Break(f, size, 1f, wrapWidth, m_LineSpacing, s);
        const float Eps = 1e-3f;
        return s.Width <= rect.width + Eps && s.Height <= rect.height + Eps;
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 toPixels, float alpha)
    {
        EnsureLayout();
        if (m_Layout.QuadCount == 0) return;
        var tint = tintColor;
        var baseColor = DrawColor(alpha);
        BaseMeshEffect.DrawAll(gameObject, m_Layout, list, toPixels, 1f, baseColor, tint, alpha, material);
        m_Layout.AddTo(list, toPixels, Vector2.Zero, baseColor, tint, null, false, material);
    }
}
