using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// Text drawn in the world among sprites (values on the board), sorted like any renderer.
/// Sizes are in pixels at <see cref="PixelsPerUnit"/> pixels per world unit, like sprites.
/// The alignment places the text block around the object's position (MiddleCenter centres
/// it; UpperLeft puts its top-left corner there); with a <see cref="boxWidth"/> lines wrap
/// and align inside a box of that width.
/// </summary>
public sealed class WorldText : Renderer, ITextContent
{
    public const float PixelsPerUnit = 100f;
    const float Unit = 1f / PixelsPerUnit;

    string m_Text = "";
    Font? m_Font;
    int m_FontSize = 32;
    FontStyle m_FontStyle;
    TextAnchor m_Alignment = TextAnchor.MiddleCenter;
    bool m_RichText = true;
    float m_LineSpacing = 1f;
    float m_BoxWidth;

    public Color color = Color.white;

    readonly TextLayout m_Layout = new();
    bool m_ParseValid, m_LayoutValid;
    IFontData? m_LayoutData;
    Rect m_Bounds;

    internal int m_LayoutCount;

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (value == m_Text) return;
            m_Text = value;
            m_ParseValid = m_LayoutValid = false;
        }
    }

    public Font font
    {
        get => m_Font ?? Font.Default;
        set
        {
            if (ReferenceEquals(value, m_Font)) return;
            m_Font = value;
            m_LayoutValid = false;
        }
    }

    /// <summary>Pixel size (at 100 pixels per world unit).</summary>
    public int fontSize { get => m_FontSize; set => Set(ref m_FontSize, Math.Max(0, value)); }
    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set
        {
            if (value == m_FontStyle) return;
            m_FontStyle = value;
            m_ParseValid = m_LayoutValid = false;
        }
    }
    public TextAnchor alignment { get => m_Alignment; set => Set(ref m_Alignment, value); }
    public bool supportRichText
    {
        get => m_RichText;
        set
        {
            if (value == m_RichText) return;
            m_RichText = value;
            m_ParseValid = m_LayoutValid = false;
        }
    }
    public float lineSpacing { get => m_LineSpacing; set => Set(ref m_LineSpacing, value); }
    /// <summary>Width in world units that lines wrap at; 0 or less: only line feeds break lines.</summary>
    public float boxWidth { get => m_BoxWidth; set => Set(ref m_BoxWidth, value); }

    /// <summary>Size of the text block in world units.</summary>
    public float preferredWidth => Bounds.width;
    public float preferredHeight => Bounds.height;

    Rect Bounds
    {
        get
        {
            EnsureLayout();
            return m_Bounds;
        }
    }

    internal TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return m_Layout;
        }
    }

    public override Rect GetLocalBounds() => Bounds;

    protected internal override void OnCloned()
    {
        m_ParseValid = m_LayoutValid = false;
    }

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        m_LayoutValid = false;
    }

    internal void EnsureLayout()
    {
        var f = font;
        var data = f.Data;
        if (m_LayoutValid && ReferenceEquals(data, m_LayoutData)) return;
        if (!m_ParseValid)
        {
            m_Layout.Parse(m_Text, m_RichText, m_FontStyle == FontStyle.Bold);
            m_ParseValid = true;
        }
        bool box = m_BoxWidth > 0;
        var lines = m_Layout.Lines;
        m_Layout.Break(f, m_FontSize * Unit, Unit, box ? m_BoxWidth : float.PositiveInfinity, m_LineSpacing, lines);
        float w = box ? m_BoxWidth : lines.Width, h = lines.Height;
        int col = (int)m_Alignment % 3, row = (int)m_Alignment / 3;
        float px = col * 0.5f, py = 1f - row * 0.5f;
        m_Bounds = new Rect(-px * w, -py * h, w, h);
        m_Layout.BuildQuads(f, data, m_Bounds, m_Alignment);
        m_LayoutData = data;
        m_LayoutValid = true;
        m_LayoutCount++;
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 worldToPixels)
    {
        if (color.a <= 0f) return;
        EnsureLayout();
        if (m_Layout.QuadCount == 0) return;
        var m = WorldMatrix2D * worldToPixels;
        BaseMeshEffect.DrawAll(gameObject, m_Layout, list, m, Unit, color, Color.white, 1f, material);
        m_Layout.AddTo(list, m, Vector2.Zero, color, Color.white, null, false, material);
    }
}
