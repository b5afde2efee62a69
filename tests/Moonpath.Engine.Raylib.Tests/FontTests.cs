/*
 * Loads fonts through the renderer and checks both the glyph data and the pixels it produces.
 * AssertDraws takes its expected metrics from Font.FromFile, lays the glyphs out by hand as
 * textured quads, and counts bright pixels in the captured frame. The last test feeds in files
 * that cannot be used and expects an empty result with a logged error.
 */
using System.Numerics;

namespace Moonpath.Engine.RaylibBackend.Tests;

[Collection("Window")]
public class FontTests(WindowFixture fx)
{
    const int Size = 48;

    [GameFontFact]
    public void The_game_font_draws_its_chinese_glyphs() => AssertDraws(Machine.Find(Machine.GameFont)!, "月光之路");

    [SystemFontFact]
    public void A_ttf_font_draws_its_glyphs() => AssertDraws(Machine.SystemFont, "Moonpath");

    void AssertDraws(string path, string text)
    {
        var metrics = Font.FromFile(path, Size);
        // Each code point is wanted once, in ascending order: "Moonpath" has 8 letters but gives 7
        // code points, since the o repeats.
        var cps = text.EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        var data = fx.Renderer.LoadFont(path, Size, cps);

        var atlas = Assert.IsAssignableFrom<TextureHandle>(data.Atlas);
        Assert.Equal(Size, data.BaseSize);
        Assert.Equal(metrics.LineHeight(Size), data.LineHeight, 3);
        Assert.False(data.TryGetGlyph('#', out _)); // not asked for

        const float top = 100;
        var pic = fx.Frame(list =>
        {
            float pen = 10;
            foreach (int cp in cps)
            {
                Assert.True(data.TryGetGlyph(cp, out var g), $"U+{cp:X4} is missing");
                Assert.True(g.Width > 0 && g.Height > 0, $"U+{cp:X4} is empty");
                Assert.Equal(metrics.Advance(cp, Size), g.Advance, 3);
                // AddQuad returns a reference into the list, so these assignments fill the quad in
                // place; without ref they would change only a copy.
                ref var q = ref list.AddQuad();
                q.Texture = atlas;
                q.Color = Color.white;
                float x = pen + g.OffsetX, y = top + g.OffsetY;
                // Source is in atlas pixels, while texture coordinates run from 0 to 1, hence the
                // division. The corners go top left, bottom left, bottom right, top right, and
                // each T must match its P.
                var uv0 = new Vector2(g.Source.x / atlas.Width, g.Source.y / atlas.Height);
                var uv1 = new Vector2(g.Source.xMax / atlas.Width, g.Source.yMax / atlas.Height);
                q.P0 = new(x, y); q.T0 = uv0;
                q.P1 = new(x, y + g.Height); q.T1 = new(uv0.X, uv1.Y);
                q.P2 = new(x + g.Width, y + g.Height); q.T2 = uv1;
                q.P3 = new(x + g.Width, y); q.T3 = new(uv1.X, uv0.Y);
                pen += g.Advance;
            }
        });

        // Counts bright pixels in rows y0 up to but not including y1. The blank checks leave 2
        // pixels of slack for soft edges: with top at 100, rows 0 to 97 must be empty.
        int Ink(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < pic.Width; x++)
                    if (pic[x, y].R > 128) n++;
            return n;
        }
        // Ink inside the line box, none above or below it: real glyphs, placed on their line.
        Assert.True(Ink((int)top, (int)(top + data.LineHeight)) > 200, "the glyphs drew (almost) nothing");
        Assert.Equal(0, Ink(0, (int)top - 2));
        Assert.Equal(0, Ink((int)(top + data.LineHeight) + 2, pic.Height));
    }

    public static TheoryData<string> Unreadable => new() { "garbage", "collection" };

    [DisplayTheory]
    [MemberData(nameof(Unreadable))]
    public void A_font_raylib_cannot_use_draws_nothing_and_says_so(string kind)
    {
        string dir = Path.Combine(Path.GetTempPath(), "moonpath-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The kind is only a switch: "garbage" writes 300 zero bytes as a .ttf, and any other
            // value writes a short .ttc that starts with the ttcf tag.
            string file = Path.Combine(dir, kind == "garbage" ? "broken.ttf" : "faces.ttc");
            // A collection header: raylib would silently use its built-in font for it.
            File.WriteAllBytes(file, kind == "garbage" ? new byte[300] : [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16]);
            using var log = new LogCapture();
            var data = fx.Renderer.LoadFont(file, Size, ['A', 'B']);
            Assert.Null(data.Atlas);
            Assert.False(data.TryGetGlyph('A', out _));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
