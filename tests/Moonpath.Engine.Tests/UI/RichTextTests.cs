/*
 * Checks how TextLayout.Parse turns markup into styled characters. The tag tests send a string
 * through one helper, which parses it and folds the characters back into a text of styled runs, so
 * markup and expected result compare as plain strings. The last test reads the parsed characters
 * directly, because it checks code points and their count.
 */
using System.Text;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>The parsed characters as runs "style:text" joined by '|' (plain runs have no style).</summary>
    static string Describe(string input, bool rich = true, bool bold = false)
    {
        var layout = new TextLayout();
        layout.Parse(input, rich, bold);
        var sb = new StringBuilder();
        string? current = null;
        for (int i = 0; i < layout.CharCount; i++)
        {
            var c = layout.Chars[i];
            var style = new List<string>();
            if (c.HasColor)
            {
                // Hex with alpha shows what a short form is filled up to: "#00ff00" comes back as
                // 00FF00FF.
                var (r, g, b, a) = c.Color.ToBytes();
                style.Add($"c={r:X2}{g:X2}{b:X2}{a:X2}");
            }
            if (c.Bold) style.Add("b");
            if (c.SizeTag > 0) style.Add($"s={c.SizeTag}");
            string key = string.Join(",", style);
            // Null differs from the empty key of plain text, so a leading plain run also enters
            // here but gets no '|' in front: "<<b>x" gives "<|b:x".
            if (key != current)
            {
                if (current != null) sb.Append('|');
                if (key.Length > 0) sb.Append(key).Append(':');
                current = key;
            }
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData("生命 100", "生命 100")]
    [InlineData("<color=#ff0000ff>攻击</color> 5", "c=FF0000FF:攻击| 5")]
    [InlineData("<color=#00ff00>+3</color>", "c=00FF00FF:+3")]
    [InlineData("<color=#ff000080>half</color>", "c=FF000080:half")]
    [InlineData("<color=red>x</color><color=\"#0000ff\">y</color>", "c=FF0000FF:x|c=0000FFFF:y")]
    [InlineData("<color=#ff0000ff>a<color=#0000ffff>b</color>c</color>d", "c=FF0000FF:a|c=0000FFFF:b|c=FF0000FF:c|d")]
    [InlineData("<b>粗</b><size=30>大</size>常", "b:粗|s=30:大|常")]
    [InlineData("<color=#ff0000ff><b>x</b>y</color>", "c=FF0000FF,b:x|c=FF0000FF:y")]
    [InlineData("<B>x</B>", "b:x")]
    [InlineData("<b>open to the end", "b:open to the end")]
    [InlineData("<<b>x", "<|b:x")]
    public void Tags_style_the_characters_they_enclose(string input, string expected)
        => Assert.Equal(expected, Describe(input));

    /// <summary>
    /// Output can equal input only if no character was dropped and none was styled, since a style
    /// would add a prefix such as "b:".
    /// </summary>
    [Theory]
    [InlineData("<color=#12>x</color>")]
    [InlineData("<color=blurple>x</color>")]
    [InlineData("<color=>x")]
    [InlineData("<i>x</i>")]
    [InlineData("</b>x")]
    [InlineData("a < b > c")]
    [InlineData("<size=abc>x")]
    [InlineData("<size=-5>x")]
    [InlineData("<size=0>x")]
    [InlineData("x<b")]
    [InlineData("<color=#ff0000ff x")]
    public void Unknown_or_malformed_tags_stay_visible(string input)
        => Assert.Equal(input, Describe(input));

    [Fact]
    public void Valid_tags_around_a_malformed_one_still_apply()
        => Assert.Equal("b:a<size=x>b", Describe("<b>a<size=x>b</b>"));

    [Fact]
    public void Without_rich_text_tags_are_plain_characters()
        => Assert.Equal("<b>x</b>", Describe("<b>x</b>", rich: false));

    [Fact]
    public void Bold_style_makes_every_character_bold()
        => Assert.Equal("b:ab", Describe("ab", bold: true));

    [Fact]
    public void Surrogate_pairs_are_one_character_and_carriage_returns_vanish()
    {
        var layout = new TextLayout();
        // Six UTF-16 units go in: 'a', two surrogates, '\r', '\n' and 'b'. Four characters come
        // out.
        layout.Parse("a\U0001F600\r\nb", rich: true, bold: false);
        Assert.Equal(4, layout.CharCount);
        Assert.Equal(0x1F600, layout.Chars[1].Codepoint);
        Assert.Equal('\n', layout.Chars[2].Codepoint);
    }
}
