using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Moonpath.Engine;

public enum FontStyle { Normal, Bold }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One visible character after rich-text parsing, with its style.</summary>
internal struct TextChar
{
    public int Codepoint;
    /// <summary>Pixel size from a size tag, 0 for the text's own size.</summary>
    public float SizeTag;
    public Color Color;
    public bool HasColor;
    public bool Bold;
    // Filled by line breaking, in layout units.
    public float Size;
    public float Advance;
}

internal struct TextLine
{
    /// <summary>Characters [Start, End) belong to the line; trailing spaces are included but not measured.</summary>
    public int Start, End;
    public float Width;
    /// <summary>Distance from the top of the text block to the top of the line.</summary>
    public float Top;
    public float Ascent;
    public float Height;
    /// <summary>Where the line was placed in local space: its left edge and baseline.</summary>
    public float X, Baseline;
}

/// <summary>A glyph ready to draw, in the text's local space (y up).</summary>
internal struct GlyphQuad
{
    public Rect Rect;
    public Vector2 Uv0, Uv1;
    public Color Color;
    public bool HasColor;
}

internal sealed class LineBuffer
{
    public TextLine[] Items = new TextLine[4];
    public int Count;
    public float Width, Height;

    public void Add(in TextLine line)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = line;
    }
}

/// <summary>
/// The text engine shared by widgets and world text: parses the rich-text subset, breaks
/// lines and places glyph quads. Measurements come only from the font's own metrics
/// (<see cref="Font.Advance"/>, <see cref="Font.LineHeight"/>, <see cref="Font.Ascent"/>), so a
/// text measures the same with or without a window; the backend's glyphs only decide what is
/// drawn inside those boxes.
/// </summary>
internal sealed class TextLayout : ICloneOnInstantiate
{
    /// <summary>Faux bold draws a second copy this fraction of the size to the right, and
    /// widens the advance by as much.</summary>
    public const float BoldOffset = 0.04f;
    const float Epsilon = 1e-3f;

    public TextChar[] Chars = new TextChar[16];
    public int CharCount;
    public readonly LineBuffer Lines = new();
    public GlyphQuad[] Quads = new GlyphQuad[16];
    public int QuadCount;
    public TextureHandle? Atlas;

    static readonly LineBuffer s_Scratch = new();
    static readonly List<Color> s_ColorStack = new();
    static readonly List<float> s_SizeStack = new();
    static readonly ConditionalWeakTable<Font, HashSet<int>> s_Warned = new();

    object ICloneOnInstantiate.CloneForInstantiate() => new TextLayout();

    /// <summary>Lines for measuring only, shared by every text.</summary>
    public static LineBuffer Scratch => s_Scratch;

    // ------------------------------------------------------------------ rich text

    /// <summary>Turns the text into styled characters. With <paramref name="rich"/>, the tags
    /// b, color and size are read; a tag that is unknown, malformed or closes nothing stays
    /// visible as plain text, and a tag left open runs to the end.</summary>
    public void Parse(string text, bool rich, bool bold)
    {
        CharCount = 0;
        s_ColorStack.Clear();
        s_SizeStack.Clear();
        int boldDepth = 0;
        for (int i = 0; i < text.Length;)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, ref boldDepth, out int tagEnd))
            {
                i = tagEnd + 1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                i += 2;
            }
            else i++;
            if (cp == '\r') continue;
            if (CharCount == Chars.Length) Array.Resize(ref Chars, Chars.Length * 2);
            ref var c = ref Chars[CharCount++];
            c = default;
            c.Codepoint = cp;
            c.Bold = bold || boldDepth > 0;
            if (s_ColorStack.Count > 0)
            {
                c.Color = s_ColorStack[^1];
                c.HasColor = true;
            }
            if (s_SizeStack.Count > 0) c.SizeTag = s_SizeStack[^1];
        }
    }

    static bool TryTag(string text, int open, ref int boldDepth, out int close)
    {
        close = -1;
        for (int k = open + 1; k < text.Length; k++)
        {
            if (text[k] == '<') return false;
            if (text[k] == '>') { close = k; break; }
        }
        if (close < 0) return false;
        var tag = text.AsSpan(open + 1, close - open - 1);
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            boldDepth--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (s_ColorStack.Count == 0) return false;
            s_ColorStack.RemoveAt(s_ColorStack.Count - 1);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (s_SizeStack.Count == 0) return false;
            s_SizeStack.RemoveAt(s_SizeStack.Count - 1);
            return true;
        }
        if (StartsWithName(tag, "color="))
        {
            if (!TryParseColor(Unquote(tag[6..]), out var color)) return false;
            s_ColorStack.Add(color);
            return true;
        }
        if (StartsWithName(tag, "size="))
        {
            var v = Unquote(tag[5..]);
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float size) || !(size > 0) || float.IsInfinity(size))
                return false;
            s_SizeStack.Add(size);
            return true;
        }
        return false;
    }

    static bool StartsWithName(ReadOnlySpan<char> tag, string name) => tag.StartsWith(name, StringComparison.OrdinalIgnoreCase);

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>"#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> v, out Color color)
    {
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHtml(v, out color);
        for (int i = 0; i < s_Names.Length; i++)
            if (v.Equals(s_Names[i].name, StringComparison.OrdinalIgnoreCase))
            {
                color = s_Names[i].color;
                return true;
            }
        color = Color.white;
        return false;
    }

    static readonly (string name, Color color)[] s_Names =
    {
        ("black", Color.FromBytes(0, 0, 0)), ("white", Color.FromBytes(255, 255, 255)),
        ("red", Color.FromBytes(255, 0, 0)), ("green", Color.FromBytes(0, 128, 0)),
        ("lime", Color.FromBytes(0, 255, 0)), ("blue", Color.FromBytes(0, 0, 255)),
        ("yellow", Color.FromBytes(255, 255, 0)), ("cyan", Color.FromBytes(0, 255, 255)),
        ("aqua", Color.FromBytes(0, 255, 255)), ("magenta", Color.FromBytes(255, 0, 255)),
        ("fuchsia", Color.FromBytes(255, 0, 255)), ("grey", Color.FromBytes(128, 128, 128)),
        ("gray", Color.FromBytes(128, 128, 128)), ("silver", Color.FromBytes(192, 192, 192)),
        ("orange", Color.FromBytes(255, 165, 0)), ("purple", Color.FromBytes(128, 0, 128)),
        ("brown", Color.FromBytes(165, 42, 42)), ("maroon", Color.FromBytes(128, 0, 0)),
        ("navy", Color.FromBytes(0, 0, 128)), ("teal", Color.FromBytes(0, 128, 128)),
        ("olive", Color.FromBytes(128, 128, 0)), ("darkblue", Color.FromBytes(0, 0, 160)),
        ("lightblue", Color.FromBytes(173, 216, 230)),
    };

    /// <summary>The visible characters from <paramref name="start"/> to <paramref name="end"/> (tests, tweens).</summary>
    public string TextOf(int start, int end)
    {
        var sb = new System.Text.StringBuilder(end - start);
        for (int i = start; i < end && i < CharCount; i++) sb.Append(char.ConvertFromUtf32(Chars[i].Codepoint));
        return sb.ToString();
    }

    public string LineText(int line) => TextOf(Lines.Items[line].Start, Lines.Items[line].End);

    // ------------------------------------------------------------------ line breaking

    /// <summary>Measures the characters at a size and breaks them into lines no wider than
    /// <paramref name="wrapWidth"/> (infinity: only at line feeds). <paramref name="unitScale"/>
    /// turns size-tag pixels into layout units (1 on a canvas, 0.01 in the world).</summary>
    public void Break(Font font, float size, float unitScale, float wrapWidth, float lineSpacing, LineBuffer lines)
    {
        bool checkMissing = font.Codepoints.Count > 0;
        for (int i = 0; i < CharCount; i++)
        {
            ref var c = ref Chars[i];
            float s = c.SizeTag > 0 ? c.SizeTag * unitScale : size;
            c.Size = s;
            int cp = c.Codepoint;
            if (cp == '\n') { c.Advance = 0; continue; }
            if (cp == '\t') { c.Advance = font.Advance(' ', s) * 4; continue; }
            if (checkMissing && !font.HasCharacter(cp) && !char.IsControl((char)Math.Min(cp, 0xFFFF))) WarnMissing(font, cp);
            c.Advance = font.Advance(cp, s) + (c.Bold ? s * BoldOffset : 0f);
        }

        lines.Count = 0;
        bool wrap = !float.IsInfinity(wrapWidth);
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i <= CharCount; i++)
        {
            if (i == CharCount)
            {
                AddLine(font, size, lineStart, i, lines);
                break;
            }
            int cp = Chars[i].Codepoint;
            if (cp == '\n')
            {
                AddLine(font, size, lineStart, i, lines);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (i > lineStart && CanBreakBetween(Chars[i - 1].Codepoint, cp)) lastBreak = i;
            float adv = Chars[i].Advance;
            if (wrap && i > lineStart && !IsSpace(cp) && x + adv > wrapWidth + Epsilon)
            {
                // Break at the last opportunity; a line without one is cut where it overflows.
                int at = lastBreak > lineStart ? lastBreak : i;
                AddLine(font, size, lineStart, at, lines);
                lineStart = at;
                lastBreak = -1;
                x = 0;
                i = lineStart - 1; // measure the new line from its start
                continue;
            }
            x += adv;
        }

        float top = 0, width = 0, height = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            ref var line = ref lines.Items[l];
            line.Top = top;
            width = MathF.Max(width, line.Width);
            height = top + line.Height;
            top += line.Height * lineSpacing;
        }
        lines.Width = width;
        lines.Height = height;
    }

    void AddLine(Font font, float size, int start, int end, LineBuffer lines)
    {
        int measured = end;
        while (measured > start && IsSpace(Chars[measured - 1].Codepoint)) measured--;
        float w = 0, ascent = 0, height = 0;
        for (int i = start; i < measured; i++) w += Chars[i].Advance;
        for (int i = start; i < end; i++)
        {
            float s = Chars[i].Size;
            ascent = MathF.Max(ascent, font.Ascent(s));
            height = MathF.Max(height, font.LineHeight(s));
        }
        if (height <= 0)
        {
            // An empty line takes the size of its line feed (which carries any size tag).
            float s = end < CharCount ? Chars[end].Size : size;
            ascent = font.Ascent(s);
            height = font.LineHeight(s);
        }
        lines.Add(new TextLine { Start = start, End = end, Width = w, Ascent = ascent, Height = height });
    }

    /// <summary>Keeps only the lines that fit entirely within <paramref name="maxHeight"/>.</summary>
    public static void Truncate(LineBuffer lines, float maxHeight)
    {
        int keep = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            ref var line = ref lines.Items[l];
            if (line.Top + line.Height > maxHeight + Epsilon) break;
            keep = l + 1;
        }
        if (keep == lines.Count) return;
        lines.Count = keep;
        float width = 0;
        for (int l = 0; l < keep; l++) width = MathF.Max(width, lines.Items[l].Width);
        lines.Width = width;
        lines.Height = keep == 0 ? 0 : lines.Items[keep - 1].Top + lines.Items[keep - 1].Height;
    }

    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    /// <summary>Whether a line may end between <paramref name="a"/> and <paramref name="b"/>:
    /// after spaces; between any two characters where one is Chinese (or Japanese, Korean),
    /// but never before closing punctuation nor after opening punctuation.</summary>
    public static bool CanBreakBetween(int a, int b)
    {
        if (IsSpace(b)) return false;
        if (IsSpace(a)) return true;
        if (a == 0xA0 || b == 0xA0) return false;
        if (IsClosing(b) || IsOpening(a)) return false;
        return IsCjk(a) || IsCjk(b);
    }

    public static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);

    const string Closing = "，。！？、：；）」』】》〉〕］｝〗〙〛〞〟”’…‥·・ー々〜～％‰℃．,.!?:;)]}%";
    const string Opening = "（「『【《〈〔［｛〖〘〚〝“‘([{＄￥$";

    public static bool IsClosing(int cp) => cp <= 0xFFFF && Closing.Contains((char)cp);
    public static bool IsOpening(int cp) => cp <= 0xFFFF && Opening.Contains((char)cp);

    static void WarnMissing(Font font, int cp)
    {
        var seen = s_Warned.GetOrCreateValue(font);
        if (!seen.Add(cp)) return;
        string shown = char.IsSurrogate((char)Math.Min(cp, 0xFFFF)) || cp > 0xFFFF ? char.ConvertFromUtf32(cp) : ((char)cp).ToString();
        Log.Warning($"font {font.name} has no glyph for '{shown}' (U+{cp:X4})");
    }

    // ------------------------------------------------------------------ glyph quads

    /// <summary>Places the glyphs of <see cref="Lines"/> in <paramref name="rect"/> by the
    /// anchor. Without glyph data (headless) or an atlas, nothing is placed but the lines
    /// are still measured.</summary>
    public void BuildQuads(Font font, IFontData? data, Rect rect, TextAnchor anchor)
    {
        QuadCount = 0;
        Atlas = data?.Atlas;
        int col = (int)anchor % 3, row = (int)anchor / 3;
        var lines = Lines;
        float blockTop = row switch
        {
            0 => rect.yMax,
            1 => rect.yMax - (rect.height - lines.Height) * 0.5f,
            _ => rect.yMin + lines.Height,
        };
        for (int l = 0; l < lines.Count; l++)
        {
            ref var line = ref lines.Items[l];
            line.X = col switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - line.Width) * 0.5f,
                _ => rect.xMax - line.Width,
            };
            line.Baseline = blockTop - line.Top - line.Ascent;
        }
        if (data == null || Atlas == null) return;
        float aw = Math.Max(1, Atlas.Width), ah = Math.Max(1, Atlas.Height);
        for (int l = 0; l < lines.Count; l++)
        {
            ref var line = ref lines.Items[l];
            float x = line.X;
            float baseline = line.Baseline;
            for (int i = line.Start; i < line.End; i++)
            {
                ref var c = ref Chars[i];
                int cp = c.Codepoint;
                if (cp > ' ' && cp != 0x3000 && cp != 0xA0 && data.TryGetGlyph(cp, out var g) && g.Width > 0 && g.Height > 0)
                {
                    float scale = c.Size / Math.Max(1, data.BaseSize);
                    float top = baseline + font.Ascent(c.Size) - g.OffsetY * scale;
                    var r = new Rect(x + g.OffsetX * scale, top - g.Height * scale, g.Width * scale, g.Height * scale);
                    var uv0 = new Vector2(g.Source.x / aw, g.Source.y / ah);
                    var uv1 = new Vector2(g.Source.xMax / aw, g.Source.yMax / ah);
                    AddQuad(r, uv0, uv1, c);
                    if (c.Bold)
                    {
                        r.x += c.Size * BoldOffset;
                        AddQuad(r, uv0, uv1, c);
                    }
                }
                x += c.Advance;
            }
        }
    }

    void AddQuad(Rect r, Vector2 uv0, Vector2 uv1, in TextChar c)
    {
        if (QuadCount == Quads.Length) Array.Resize(ref Quads, Quads.Length * 2);
        ref var q = ref Quads[QuadCount++];
        q.Rect = r;
        q.Uv0 = uv0;
        q.Uv1 = uv1;
        q.Color = c.Color;
        q.HasColor = c.HasColor;
    }

    /// <summary>Adds the quads at an offset (local units). A rich-text colour replaces the
    /// base colour's rgb (tinted) but keeps its alpha, so fades reach coloured words too;
    /// <paramref name="solid"/> paints every glyph one colour (shadows, outlines).</summary>
    public void AddTo(DrawList list, in Matrix3x2 toPixels, Vector2 offset, Color baseColor, Color tint, Color? solid, bool solidKeepsGlyphAlpha, Material? material)
    {
        var tex = Atlas;
        for (int i = 0; i < QuadCount; i++)
        {
            ref var q = ref Quads[i];
            Color c;
            float glyphAlpha = q.HasColor ? q.Color.a * baseColor.a : baseColor.a;
            if (solid is Color s)
            {
                c = s;
                if (solidKeepsGlyphAlpha) c.a *= glyphAlpha;
            }
            else if (q.HasColor) c = new Color(q.Color.r * tint.r, q.Color.g * tint.g, q.Color.b * tint.b, glyphAlpha);
            else c = baseColor;
            if (c.a <= 0f) continue;
            var r = q.Rect;
            r.x += offset.X;
            r.y += offset.Y;
            list.AddRect(toPixels, r, tex, q.Uv0, q.Uv1, c, material);
        }
    }
}
