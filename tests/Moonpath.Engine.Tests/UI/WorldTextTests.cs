/*
 * Checks how text placed in the world is measured, wrapped, sorted and drawn. Make builds a
 * WorldText on a new object, and the measuring tests read its bounds or Layout directly, with no
 * engine running. The drawing tests start a GlyphEngine first and load TinyFont, then inspect the
 * resulting quads. Expected sizes rest on 100 pixels per world unit, with ASCII half an em wide,
 * Chinese a full em and lines of 1.2 em.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class WorldTextTests
{
    static WorldText Make(string content, int size = 50, TextAnchor anchor = TextAnchor.MiddleCenter, Font? font = null)
    {
        var t = new GameObject("value").AddComponent<WorldText>();
        if (font != null) t.font = font;
        t.fontSize = size;
        t.alignment = anchor;
        t.text = content;
        return t;
    }

    [Theory]
    // "ab" at 50 pixels is 0.5 × 0.6 world units
    [InlineData(TextAnchor.MiddleCenter, -0.25f, -0.3f)]
    [InlineData(TextAnchor.UpperLeft, 0f, -0.6f)]
    [InlineData(TextAnchor.LowerRight, -0.5f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, -0.3f)]
    public void Sizes_are_pixels_at_100_per_unit_and_the_anchor_sits_on_the_position(TextAnchor anchor, float x, float y)
    {
        var b = Make("ab", 50, anchor).GetLocalBounds();
        // x and y are the lower-left corner relative to the object, so UpperLeft text hangs below
        // its position and starts at y = -0.6.
        Assert.Equal(x, b.x, 4);
        Assert.Equal(y, b.y, 4);
        Assert.Equal(0.5f, b.width, 4);
        Assert.Equal(0.6f, b.height, 4);
    }

    [Fact]
    public void A_box_width_wraps_and_aligns_inside_the_box()
    {
        var t = Make("你好世界", 50, TextAnchor.UpperRight);
        t.boxWidth = 1.2f;
        var layout = t.Layout;
        // Each character is 0.5 units wide, so two fit in 1.2 and a third would need 1.5.
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal("你好", layout.LineText(0));
        // The bounds take the box's width, not the 1.0 of the text; the height is two lines of
        // 0.6.
        Assert.Equal(new Rect(-1.2f, -1.2f, 1.2f, 1.2f), t.GetLocalBounds());
        // Right alignment leaves the spare 1.2 - 1.0 = 0.2 on the left of the line.
        Assert.Equal(-1.2f + 0.2f, layout.Lines.Items[0].X, 4);
        // Zero means no box, so the text returns to one line of 4 × 0.5 = 2 units.
        t.boxWidth = 0;
        Assert.Equal(1, t.Layout.Lines.Count);
        Assert.Equal(2f, t.preferredWidth, 4);
    }

    [Fact]
    public void Size_tags_are_pixels_too()
    {
        var t = Make("a<size=100>b</size>", 50);
        Assert.Equal(0.25f + 0.5f, t.preferredWidth, 4);
        // The largest size on the line sets its height: 100 × 1.2 = 120 pixels.
        Assert.Equal(1.2f, t.preferredHeight, 4);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(-5, false)]
    public void World_text_sorts_with_sprites(int textOrder, bool textOnTop)
    {
        using var e = new GlyphEngine();
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        var sprite = new GameObject("square").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(new Texture2D(4, 4, new byte[64]));
        var t = Make("1", 50, font: TinyFont.Load());
        t.sortingOrder = textOrder;
        e.Frame();
        var quads = e.Host.Pipeline.LastFrame.Quads.ToArray();
        Assert.Equal(2, quads.Length);
        // The sprite's texture is 4 wide and the glyph atlas 1024, which tells the two quads
        // apart.
        int textIndex = Array.FindIndex(quads, q => q.Texture is not null && q.Texture.Width == 1024);
        // Later quads cover earlier ones, so index 1 means on top.
        Assert.Equal(textOnTop ? 1 : 0, textIndex);
    }

    [Fact]
    public void Effects_offset_in_world_pixels()
    {
        using var e = new GlyphEngine();
        var t = Make("1", 32, font: TinyFont.Load());
        t.color = Color.red;
        var sh = t.gameObject.AddComponent<Shadow>();
        sh.effectDistance = new Vector2(10, -10); // 0.1 world units
        var list = new DrawList();
        // The negative y scale turns world up into screen down, so the shadow's -0.1 units become
        // +10 pixels.
        var worldToPixels = Matrix3x2.CreateScale(100, -100);
        t.Draw(list, worldToPixels);
        var q = list.Quads.ToArray();
        Assert.Equal(2, q.Length);
        // The shadow comes first in the list, to lie beneath the text; q[1] is the text in its own
        // colour.
        Assert.Equal(10f, q[0].P0.X - q[1].P0.X, 3);
        Assert.Equal(10f, q[0].P0.Y - q[1].P0.Y, 3);
        Assert.Equal(Color.red, q[1].Color);
    }

    [Fact]
    public void Changing_settings_lays_out_again_and_nothing_else_does()
    {
        var t = Make("12");
        t.EnsureLayout();
        t.color = Color.green;
        t.transform.localPosition = new Vector3(3, 4, 0);
        // Assigning an equal string must not count as a change.
        t.text = "12";
        t.EnsureLayout();
        Assert.Equal(1, t.m_LayoutCount);
        t.text = "123";
        t.EnsureLayout();
        t.boxWidth = 2;
        t.EnsureLayout();
        // One layout at the start, one for the new text and one for the box width.
        Assert.Equal(3, t.m_LayoutCount);
    }
}
