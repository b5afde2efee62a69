/*
 * Checks line breaking, alignment, truncation, best fit and preferred sizes against numbers that
 * can be worked out by hand. The breaking tests call Parse and then Break on a bare TextLayout, in
 * that order, since breaking works on the parsed characters. The others set properties on a Text
 * and read its results, which also shows that a changed property reaches the next read. No engine
 * is created, so layout has to work without one.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

/// <summary>Layout with the fallback font's metrics: at size 20 an ASCII character is 10
/// wide, a Chinese one 20, a line 24 high with its baseline 16 below its top.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// Joins the lines with '|'. Line feeds do not show in the result, while a space at a line's
    /// end does.
    /// </summary>
    static string Lines(string text, float width, int size = 20)
    {
        var layout = new TextLayout();
        layout.Parse(text, rich: true, bold: false);
        layout.Break(Font.Default, size, 1f, width, 1f, layout.Lines);
        return string.Join("|", Enumerable.Range(0, layout.Lines.Count).Select(layout.LineText));
    }

    /// <summary>
    /// Leaves the font unset, so the text is measured with the fallback metrics.
    /// </summary>
    static Text MakeText(string content, Vector2 size, int fontSize = 20, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var go = GameObject.CreateUI("text");
        go.rectTransform!.sizeDelta = size;
        var t = go.AddComponent<Text>();
        t.text = content;
        t.fontSize = fontSize;
        t.alignment = anchor;
        return t;
    }

    /// <summary>
    /// A forbidden break moves the character before it along: in 40, "你好" would fit, but the comma
    /// would then start a line, so "好" goes down with it. Digits stay together like a word: "获得100"
    /// needs 70 of the 60 available, so the number moves as a whole. A trailing space does not
    /// count towards the width, which lets "hello world " fit in 110.
    /// </summary>
    [Theory]
    [InlineData("你好世界再见", 80f, "你好世界|再见")]
    [InlineData("你好世界，再见", 80f, "你好世|界，再见")] // a comma never starts a line
    [InlineData("你好世界。", 80f, "你好世|界。")]
    [InlineData("你好，世界", 40f, "你|好，|世界")]
    [InlineData("你好「世界」", 60f, "你好|「世|界」")] // nor ends one after an opening bracket
    [InlineData("获得100金币", 60f, "获得|100金|币")]
    [InlineData("金币.", 40f, "金|币.")]
    [InlineData("hello world foo", 110f, "hello world |foo")] // "hello world" fills the width exactly
    [InlineData("hello world foo", 100f, "hello |world foo")]
    [InlineData("abcdefghij", 45f, "abcd|efgh|ij")] // a word longer than the line is cut
    [InlineData("ab\ncd", float.PositiveInfinity, "ab|cd")]
    [InlineData("ab\n\ncd", 1000f, "ab||cd")]
    [InlineData("你好世界再见", float.PositiveInfinity, "你好世界再见")]
    [InlineData("你", 5f, "你")] // at least one character per line
    public void Lines_break_by_the_rules_for_chinese_and_latin(string text, float width, string expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void Size_tags_and_bold_change_the_widths_used_for_breaking()
    {
        // "<size=40>" makes each Chinese character 40 wide; faux bold adds 4% of the size.
        Assert.Equal("你好|世", Lines("<size=40>你</size>好<size=40>世</size>", 60f));
        var layout = new TextLayout();
        layout.Parse("<b>a</b>a", true, false);
        layout.Break(Font.Default, 20, 1f, float.PositiveInfinity, 1f, layout.Lines);
        Assert.Equal(10f + 20f * TextLayout.BoldOffset + 10f, layout.Lines.Width, 3);
    }

    /// <summary>
    /// The rect spans -100 to 100 and -50 to 50. Right alignment starts at 100 - 20 = 80, the
    /// middle has its top at 24 / 2 = 12, and the lower row has it at -50 + 24 = -26.
    /// </summary>
    public static TheoryData<TextAnchor, float, float> Anchors => new()
    {
        // rect 200 × 100 centred on its pivot; the text "ab" is 20 × 24
        { TextAnchor.UpperLeft, -100f, 50f },
        { TextAnchor.UpperCenter, -10f, 50f },
        { TextAnchor.UpperRight, 80f, 50f },
        { TextAnchor.MiddleLeft, -100f, 12f },
        { TextAnchor.MiddleCenter, -10f, 12f },
        { TextAnchor.MiddleRight, 80f, 12f },
        { TextAnchor.LowerLeft, -100f, -26f },
        { TextAnchor.LowerCenter, -10f, -26f },
        { TextAnchor.LowerRight, 80f, -26f },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Alignment_places_the_block_in_the_rect(TextAnchor anchor, float left, float top)
    {
        var t = MakeText("ab", new Vector2(200, 100), 20, anchor);
        var line = t.Layout.Lines.Items[0];
        Assert.Equal(left, line.X, 3);
        // The table gives the top of the line; the baseline lies 16 below it.
        Assert.Equal(top - 16f, line.Baseline, 3);
    }

    [Fact]
    public void Lines_align_each_on_their_own_and_line_spacing_moves_the_baselines()
    {
        var t = MakeText("abcd\nab", new Vector2(200, 200), 20, TextAnchor.UpperRight);
        t.lineSpacing = 1.5f;
        var lines = t.Layout.Lines;
        // The lines are 40 and 20 wide and both end at the right edge, 100, so they start at 60
        // and 80.
        Assert.Equal(60f, lines.Items[0].X, 3);
        Assert.Equal(80f, lines.Items[1].X, 3);
        Assert.Equal(100f - 16f, lines.Items[0].Baseline, 3);
        Assert.Equal(100f - 36f - 16f, lines.Items[1].Baseline, 3);
    }

    /// <summary>
    /// Lines are 24 high: 50 holds two (48), 47 only one, and 10 none, so a truncated text may have
    /// no lines at all.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 50f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 47f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 10f, 0)]
    [InlineData(VerticalWrapMode.Overflow, 10f, 3)]
    public void Truncation_keeps_only_whole_lines(VerticalWrapMode mode, float height, int lines)
    {
        var t = MakeText("a\nb\nc", new Vector2(100, height));
        t.verticalOverflow = mode;
        Assert.Equal(lines, t.lineCount);
    }

    [Fact]
    public void Overflow_does_not_wrap()
    {
        var t = MakeText("你好世界再见", new Vector2(40, 100));
        Assert.Equal(3, t.lineCount);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(1, t.lineCount);
    }

    /// <summary>
    /// At 25 the four characters are 100 wide and one line is 25 × 1.2 = 30 high, filling the rect
    /// exactly. The width limits the size even when wrapping is off, as the "abcd" case in 60
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("你好世界", 100f, 30f, HorizontalWrapMode.Wrap, 25)]       // 26 would wrap to two lines
    [InlineData("abcd", 100f, 100f, HorizontalWrapMode.Overflow, 40)]     // the maximum fits
    [InlineData("abcd", 60f, 100f, HorizontalWrapMode.Overflow, 30)]      // 4 × 0.5 em within 60
    [InlineData("你好世界你好世界", 10f, 10f, HorizontalWrapMode.Wrap, 10)] // nothing fits: the minimum
    public void Best_fit_picks_the_largest_size_that_fits(string content, float w, float h, HorizontalWrapMode wrap, int expected)
    {
        var t = MakeText(content, new Vector2(w, h), 14);
        t.horizontalOverflow = wrap;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 40;
        Assert.Equal(expected, t.fontSizeUsedForBestFit);
        t.resizeTextForBestFit = false;
        // Switching best fit off brings back the font size that was set, so the search must not
        // overwrite it.
        Assert.Equal(14, t.fontSizeUsedForBestFit);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_unwrapped_width_and_the_wrapped_height()
    {
        var t = MakeText("ab\n你好世界", new Vector2(40, 10));
        // The longer line counts at its full 4 × 20, although the rect is only 40 wide.
        Assert.Equal(80f, t.preferredWidth, 3);
        Assert.Equal(24f * 3, t.preferredHeight, 3); // the second line wraps at the rect's 40
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(48f, t.preferredHeight, 3);
        t.lineSpacing = 1.5f;
        // The spacing applies between lines and not after the last one: 36 + 24 = 60.
        Assert.Equal(24f * 1.5f + 24f, t.preferredHeight, 3);
        t.text = "<size=40>a</size>";
        Assert.Equal(20f, t.preferredWidth, 3);
        // A single line at size 40 is 48 high; the spacing of 1.5 is still set but has no second
        // line to act on.
        Assert.Equal(48f, t.preferredHeight, 3);
    }

    [Fact]
    public void Layout_is_made_again_only_when_something_it_uses_changes()
    {
        var t = MakeText("你好", new Vector2(100, 50));
        t.EnsureLayout();
        t.EnsureLayout();
        Assert.Equal(1, t.m_LayoutCount);
        t.color = Color.red;
        // Assigning an equal text must not count as a change, and neither must the colour, which
        // moves no glyph.
        t.text = "你好";
        t.EnsureLayout();
        Assert.Equal(1, t.m_LayoutCount);

        // The steps build on each other, so each must set a value that differs from the current
        // one, or no new layout is made and the count falls behind.
        var steps = new (string what, Action change)[]
        {
            ("text", () => t.text = "再见"),
            ("size", () => t.fontSize = 30),
            ("alignment", () => t.alignment = TextAnchor.MiddleCenter),
            ("rect", () => t.rectTransform.sizeDelta = new Vector2(120, 50)),
            ("pivot", () => t.rectTransform.pivot = new Vector2(0, 0)),
            ("font", () => t.font = TinyFont.Load()),
            ("rich text", () => t.supportRichText = false),
        };
        int expected = 1;
        foreach (var (what, change) in steps)
        {
            change();
            t.EnsureLayout();
            // The second call must find the layout up to date; otherwise the count would rise by
            // two for one change.
            t.EnsureLayout();
            expected++;
            Assert.True(expected == t.m_LayoutCount, $"after a change of {what}");
        }
    }

    [Fact]
    public void Text_of_null_is_empty()
    {
        var t = MakeText("x", new Vector2(10, 10));
        t.text = null!;
        Assert.Equal("", t.text);
        Assert.Equal(0f, t.preferredWidth);
    }
}
