/*
 * Checks what Text and Image hand to a DrawList: the corners, texture coordinates, colours and
 * order of their quads, with and without shadow or outline. Most tests build a text outside any
 * canvas, draw it with an identity matrix and inspect the quads, so positions are relative to the
 * text's own pivot. Tests that need glyph quads run under a GlyphEngine, while those that only
 * measure or read the log use a TestEngine. The last test measures with no engine, then under each
 * kind, and expects equal results.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

/// <summary>Glyph quads, colours, effects and the font as the single source of measurements.
/// The tiny font is drawn at its base size 32, so glyph boxes are in canvas units as given.</summary>
public class TextDrawTests
{
    static Text MakeText(string content, Vector2 size, Font font, int fontSize = 32)
    {
        var go = GameObject.CreateUI("text");
        go.rectTransform!.sizeDelta = size;
        var t = go.AddComponent<Text>();
        t.font = font;
        t.text = content;
        t.fontSize = fontSize;
        return t;
    }

    /// <summary>
    /// A fresh list for each call lets a test change an effect and draw again without quads from
    /// the call before.
    /// </summary>
    static DrawQuad[] Draw(Text t, float alpha = 1f)
    {
        var list = new DrawList();
        t.Draw(list, Matrix3x2.Identity, alpha);
        return list.Quads.ToArray();
    }

    [Fact]
    public void Glyphs_sit_on_the_font_metrics_and_map_into_the_atlas()
    {
        using var e = new GlyphEngine();
        var t = MakeText("a你", new Vector2(200, 100), TinyFont.Load());
        var q = Draw(t);
        Assert.Equal(2, q.Length);
        // 'a' at the top-left corner, 16 wide (the font's 0.5 em, not the atlas's wider advance).
        Assert.Equal(new Vector2(-100, 50), q[0].P0);
        Assert.Equal(new Vector2(-84, 18), q[0].P2);
        Assert.Equal(new Vector2(-84, 50), q[1].P0);
        // Texture coordinates are atlas pixels divided by 1024; the glyph's box runs from (64,
        // 384) to (80, 416).
        Assert.Equal(new Vector2(64f / 1024, 384f / 1024), q[0].T0);
        Assert.Equal(new Vector2(80f / 1024, 416f / 1024), q[0].T2);
        Assert.NotNull(q[0].Texture);
    }

    [Fact]
    public void Bold_draws_each_glyph_twice_a_little_apart()
    {
        using var e = new GlyphEngine();
        var t = MakeText("<b>a</b>b", new Vector2(200, 100), TinyFont.Load());
        var q = Draw(t);
        Assert.Equal(3, q.Length);
        Assert.Equal(32 * TextLayout.BoldOffset, q[1].P0.X - q[0].P0.X, 4);
        // The second copy also widens the advance, so the next glyph starts after 16 plus the bold
        // offset and does not touch the thickened one.
        Assert.Equal(-100 + 16 + 32 * TextLayout.BoldOffset, q[2].P0.X, 4);
    }

    [Fact]
    public void Rich_colours_replace_the_colour_but_fade_with_it()
    {
        using var e = new GlyphEngine();
        var t = MakeText("<color=#ff0000ff>a</color>b", new Vector2(200, 100), TinyFont.Load());
        t.color = new Color(1, 1, 1, 0.5f);
        var q = Draw(t, alpha: 0.5f);
        // The tag gives red with full alpha, then the text's 0.5 and the draw call's 0.5 both
        // multiply in: 1 × 0.5 × 0.5 = 0.25.
        Assert.Equal(new Color(1, 0, 0, 0.25f), q[0].Color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), q[1].Color);
    }

    [Fact]
    public void A_shadow_draws_a_copy_behind_the_text()
    {
        using var e = new GlyphEngine();
        var t = MakeText("ab", new Vector2(200, 100), TinyFont.Load());
        t.color = new Color(1, 1, 1, 0.8f);
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectColor = new Color(0, 0, 0, 0.5f);
        shadow.effectDistance = new Vector2(2, -3);
        var q = Draw(t);
        Assert.Equal(4, q.Length);
        // Quads are painted in list order, so the shadows of both glyphs come first, at 0 and 1,
        // and the glyphs themselves follow at 2 and 3.
        Assert.Equal(q[2].P0 + new Vector2(2, -3), q[0].P0);
        // The effect's alpha is multiplied by the text's: 0.5 × 0.8 = 0.4.
        Assert.Equal(new Color(0, 0, 0, 0.4f), q[0].Color);
        Assert.Equal(t.color, q[2].Color);

        shadow.useGraphicAlpha = false;
        Assert.Equal(new Color(0, 0, 0, 0.5f), Draw(t)[0].Color);
        // Without the graphic's alpha, the effect's 0.5 is still multiplied by the 0.5 passed to
        // Draw.
        Assert.Equal(0.25f, Draw(t, alpha: 0.5f)[0].Color.a, 4); // the canvas fade still applies

        shadow.enabled = false;
        Assert.Equal(2, Draw(t).Length);
    }

    [Fact]
    public void Effects_work_on_images_too()
    {
        var go = GameObject.CreateUI("icon");
        go.rectTransform!.sizeDelta = new Vector2(10, 10);
        var img = go.AddComponent<Image>();
        // Four pixels of four bytes each make up the 16 bytes.
        img.sprite = Sprite.Create(new Texture2D(2, 2, new byte[16]));
        img.color = new Color(1, 1, 1, 0.5f);
        go.AddComponent<Shadow>().effectDistance = new Vector2(3, -3);
        var list = new DrawList();
        img.Draw(list, Matrix3x2.Identity, 1f);
        var q = list.Quads.ToArray();
        Assert.Equal(2, q.Length);
        Assert.Equal(q[1].P0 + new Vector2(3, -3), q[0].P0);
        // No effect colour was set, so this also pins the default: black with alpha 0.5, halved by
        // the image's own 0.5.
        Assert.Equal(new Color(0, 0, 0, 0.25f), q[0].Color);
        Assert.Equal(img.color, q[1].Color);
    }

    [Fact]
    public void An_outline_surrounds_every_glyph()
    {
        using var e = new GlyphEngine();
        var t = MakeText("a", new Vector2(200, 100), TinyFont.Load());
        t.gameObject.AddComponent<Outline>().effectDistance = new Vector2(2, 2);
        var q = Draw(t);
        Assert.Equal(9, q.Length);
        // The glyph itself is drawn last, at index 8. Collecting the offsets in a set drops
        // duplicates, so a count of eight proves that all copies lie in different places.
        var offsets = q.Take(8).Select(x => x.P0 - q[8].P0).ToHashSet();
        Assert.Equal(8, offsets.Count);
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= 2 && MathF.Abs(o.Y) <= 2 && o != Vector2.Zero));
    }

    [Fact]
    public void Drawing_a_laid_out_text_allocates_nothing()
    {
        using var e = new GlyphEngine();
        var t = MakeText("<color=#ff0000ff>攻击</color> 123 <b>生命</b>，你好世界", new Vector2(300, 200), TinyFont.Load());
        t.gameObject.AddComponent<Outline>();
        var list = new DrawList();
        // Draws made before measuring take the one-time costs, such as the layout and the growth
        // of the list, out of the result.
        t.Draw(list, Matrix3x2.Identity, 1f);
        list.Reset();
        t.Draw(list, Matrix3x2.Identity, 1f);
        long allocated = Allocations.LeastOf(5, () =>
        {
            for (int i = 0; i < 100; i++)
            {
                list.Reset();
                t.Draw(list, Matrix3x2.Identity, 1f);
            }
        });
        Assert.Equal(0, allocated);
        // Guards against passing by drawing nothing: an outlined glyph takes nine quads, so this
        // asks for more than ten glyphs' worth.
        Assert.True(list.QuadCount > 9 * 10);
        Assert.Equal(1, t.m_LayoutCount);
    }

    [Fact]
    public void A_text_on_a_canvas_draws_in_the_frame()
    {
        using var e = new GlyphEngine();
        var ui = new UIScene();
        var rt = UIScene.Widget(ui.Root, "label", new Vector2(300, 100));
        var t = rt.gameObject.AddComponent<Text>();
        t.font = TinyFont.Load();
        t.text = "你好";
        e.Frame();
        Assert.Equal(2, e.Host.Pipeline.LastFrame.QuadCount);
        Assert.Contains(e.Host.Pipeline.DrawnGraphics, d => d.Graphic == t);
    }

    [Fact]
    public void A_missing_character_takes_the_missing_glyph_width_and_warns_once_per_font()
    {
        using var e = new TestEngine();
        var font = TinyFont.Load();
        var t = MakeText("aéé", new Vector2(500, 100), font);
        // 'a' is 16 wide and each missing character 0.6 × 32 = 19.2, which makes 54.4.
        Assert.Equal(16f + 2 * 0.6f * 32f, t.preferredWidth, 3);
        t.EnsureLayout();
        MakeText("é", new Vector2(100, 100), font).EnsureLayout();
        int Warnings() => e.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("U+00E9", StringComparison.Ordinal));
        Assert.Equal(1, Warnings());
        // Loading the same file again gives another font with its own record of warnings, so the
        // character is reported a second time.
        MakeText("é", new Vector2(100, 100), TinyFont.Load()).EnsureLayout();
        Assert.Equal(2, Warnings());
        Assert.DoesNotContain(e.Lines, l => l.Text.Contains("U+0061", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fallback_font_measures_without_warnings()
    {
        using var e = new TestEngine();
        var t = MakeText("你好 abc", new Vector2(500, 100), Font.Default, 20);
        // Two Chinese characters of 20 each, then a space and three letters of 10 each.
        Assert.Equal(40f + 40f, t.preferredWidth, 3);
        Assert.DoesNotContain(e.Lines, l => l.Level == LogLevel.Warning);
    }

    public static IEnumerable<object[]> Fonts()
    {
        yield return new object[] { "tiny" };
        // The larger font is optional; on a machine without it the theory runs with the tiny one
        // only.
        if (TinyFont.RealFontPath() != null) yield return new object[] { "real" };
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void Measurements_are_the_same_with_and_without_a_window(string which)
    {
        string path = which == "tiny" ? TinyFont.Path : TinyFont.RealFontPath()!;
        const string sample = "<color=#2df05bff>生命+3</color>，攻击 12\n获得金币：100！Hello world";
        (float w, float h, int lines) Measure()
        {
            // The font is loaded anew for each measurement, so that no result can come from a font
            // already used in another environment.
            var t = MakeText(sample, new Vector2(180, 400), Font.FromFile(path, 32), 28);
            return (t.preferredWidth, t.preferredHeight, t.lineCount);
        }
        // Has to run before either engine is created, to measure with none present.
        var bare = Measure();
        (float, float, int) headless, windowed;
        using (new TestEngine()) headless = Measure();
        using (new GlyphEngine()) windowed = Measure();
        Assert.Equal(bare, headless);
        Assert.Equal(bare, windowed);
        // The sample holds a single line feed, so a third line proves that wrapping at 180 was
        // part of the comparison.
        Assert.True(bare.lines >= 3);
    }
}
