/*
 * Checks TypeText, which types a target string over a label's current text, with optional rich
 * text tags and scrambled filler. Label stands for the widget; where Record is hooked to OnUpdate,
 * it keeps the text of successive frames for checking afterwards. A linear ease over 1 s makes the
 * share of typed characters equal the time played. Visible and WellFormed both rest on TagPattern,
 * one to strip tags and the other to check their nesting.
 */
using System.Text;
using System.Text.RegularExpressions;
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

public partial class TextTweenTests : TweenTestBase
{
    sealed class Label : ITextContent
    {
        public string text { get; set; } = "";
        public readonly List<string> Shown = new();
        public void Record() => Shown.Add(text);
    }

    /// <summary>
    /// With four characters in 1 s, 0.25 s types one. Typed characters replace the old ones place
    /// by place: at 0.75 s "WXY" stands before the old "def", and the surplus "ef" goes only when
    /// the last character arrives. The emoji row also counts as four characters, though it is six
    /// UTF-16 units long.
    /// </summary>
    [Theory]
    [InlineData("", "你好世界", 0.25f, "你")]
    [InlineData("", "你好世界", 0.75f, "你好世")]
    [InlineData("", "你好世界", 1f, "你好世界")]
    [InlineData("abcdef", "WXYZ", 0f, "abcdef")]
    [InlineData("abcdef", "WXYZ", 0.25f, "Wbcdef")]
    [InlineData("abcdef", "WXYZ", 0.75f, "WXYdef")]
    [InlineData("abcdef", "WXYZ", 1f, "WXYZ")]
    [InlineData("", "😀ab😀", 0.25f, "😀")] // a pair is one character, never split
    public void Types_over_the_current_text(string start, string target, float at, string expected)
    {
        var label = new Label { text = start };
        label.TypeText(target, 1f).WithEase(Ease.Linear);
        // Starts the tween even in the row with time 0, where Play would run no frame at all.
        E.Frame(0f);
        Play(at, 0.25f);
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void Typing_takes_the_default_ease_and_the_widget_as_target()
    {
        var label = new Label();
        // Without WithEase the tween takes Tweens.DefaultEase, which TweenTestBase sets to
        // OutQuad; at half time that gives 1 - 0.5² = 0.75, three of the four letters.
        var tween = label.TypeText("abcd", 1f);
        Assert.Same(label, tween.Target);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        Play(0.5f, 0.25f);
        Assert.Equal("abc", label.text); // 0.75 of the way
        Assert.True(Tweens.IsTweening(label));
    }

    /// <summary>
    /// Six visible characters. The bold part sits inside a colour, so a text cut there has two tags
    /// to close, in the right order.
    /// </summary>
    const string Rich = "<color=#ff0000ff>红色</color>和<color=#00ff00ff>绿<b>色</b></color>!";

    [Theory]
    [InlineData(ScrambleMode.None, "")]
    [InlineData(ScrambleMode.None, "<b>旧的文字</b>还在<color=#0000ffff>这里</color>")]
    [InlineData(ScrambleMode.Uppercase, "")]
    public void Rich_text_stays_well_formed_at_every_step(ScrambleMode scramble, string start)
    {
        var label = new Label { text = start };
        label.TypeText(Rich, 1f).WithEase(Ease.Linear).WithRichText().WithScramble(scramble).OnUpdate(label.Record);
        Play(1f, 0.01f);
        Assert.Equal(100, label.Shown.Count);
        string targetVisible = Visible(Rich);
        string startVisible = Visible(start);
        foreach (var shown in label.Shown)
        {
            Assert.True(WellFormed(shown), $"not well formed: {shown}");
            string visible = Visible(shown);
            // Counts how far the visible text agrees with the target. This equals the number typed
            // because the old text shares no character with the target at the same place.
            int typed = 0;
            while (typed < visible.Length && typed < targetVisible.Length && visible[typed] == targetVisible[typed]) typed++;
            // With two typed over the longer old text, the visible part must be "红色" followed by
            // the old text from its third character, "文字还在这里".
            if (scramble == ScrambleMode.None && typed < targetVisible.Length)
                Assert.Equal(targetVisible[..typed] + (typed < startVisible.Length ? startVisible[typed..] : ""), visible);
            else if (scramble == ScrambleMode.None)
                Assert.Equal(targetVisible, visible); // the old text's tail goes with the last character
            else
                Assert.Equal(targetVisible.Length, visible.Length);
        }
        Assert.Contains(label.Shown, t => t.StartsWith("<color=#ff0000ff>红</color>", StringComparison.Ordinal));
        Assert.Equal(Rich, label.text);
    }

    [Fact]
    public void Without_rich_text_tags_are_typed_like_characters()
    {
        var label = new Label();
        label.TypeText("<b>ab</b>", 1f).WithEase(Ease.Linear);
        Play(0.25f, 0.25f);
        // The target is nine characters long with its tags; a quarter is 2.25, which is rounded
        // down to two.
        Assert.Equal("<b", label.text);
    }

    /// <summary>
    /// In the last row an empty custom set falls back to the same characters as ScrambleMode.All.
    /// </summary>
    [Theory]
    [InlineData(ScrambleMode.Uppercase, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZ")]
    [InlineData(ScrambleMode.Lowercase, null, "abcdefghijklmnopqrstuvwxyz")]
    [InlineData(ScrambleMode.Numerals, null, "0123456789")]
    [InlineData(ScrambleMode.All, null, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    [InlineData(ScrambleMode.Custom, "★☆", "★☆")]
    [InlineData(ScrambleMode.Custom, "", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789")]
    public void Untyped_places_show_random_characters_of_the_mode(ScrambleMode mode, string? chars, string allowed)
    {
        const string target = "第一关开 始了吗";
        Label Run(int seed)
        {
            Tweens.KillAll(); // no other scrambling tween drawing numbers meanwhile
            EngineRandom.InitState(seed);
            var label = new Label { text = "old text that is long" };
            label.TypeText(target, 1f).WithEase(Ease.Linear).WithScramble(mode, chars);
            Play(0.5f, 0.25f);
            return label;
        }
        string shown = Run(7).text;
        Assert.StartsWith("第一关开", shown); // 4 of 8 typed
        // The length is that of the target from the start: scrambled filler takes the place of the
        // 21 characters of old text.
        Assert.Equal(8, shown.Length);
        Assert.Equal(' ', shown[4]); // white space is kept, so lines do not reflow
        Assert.All(shown[5..], c => Assert.Contains(c, allowed));
        var again = Run(7);
        Assert.Equal(shown, again.text); // drawn from the engine's seeded generator
        Play(0.5f, 0.25f);
        Assert.Equal(target, again.text);
    }

    [Fact]
    public void Scrambled_characters_change_from_frame_to_frame()
    {
        EngineRandom.InitState(3);
        var label = new Label();
        label.TypeText("ABCDEFGHIJKLMNOPQRST", 10f).WithEase(Ease.Linear).WithScramble(ScrambleMode.Numerals).OnUpdate(label.Record);
        E.Frames(5, 0.01f);
        // Typing one of the 20 characters takes 0.5 s and only 0.05 s passes, so the five texts
        // can differ only through newly drawn digits. The fixed seed keeps the result repeatable.
        Assert.Equal(5, label.Shown.Distinct().Count());
    }

    static string Visible(string s) => TagPattern().Replace(s, "");

    /// <summary>
    /// Walks the text with a stack of open tag names. A closing tag must name the one opened last,
    /// so "&lt;b&gt;&lt;i&gt;&lt;/b&gt;" fails, and a tag left open at the end fails too.
    /// </summary>
    static bool WellFormed(string s)
    {
        var open = new Stack<string>();
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '>') return false;
            if (s[i] != '<') { i++; continue; }
            var m = TagPattern().Match(s, i);
            // Match searches onwards from i, so in "<b <i>" it would find the later tag; comparing
            // the index rejects the broken one in front.
            if (!m.Success || m.Index != i) return false;
            string name = m.Groups[2].Value;
            if (m.Groups[1].Value == "/")
            {
                if (open.Count == 0 || open.Pop() != name) return false;
            }
            else open.Push(name);
            i += m.Length;
        }
        return open.Count == 0;
    }

    /// <summary>
    /// Group 1 is the slash of a closing tag, group 2 the name. A tag cut short, such as
    /// "&lt;color=#ff", does not match, so Visible leaves it in and WellFormed rejects it.
    /// </summary>
    [GeneratedRegex("<(/?)([A-Za-z]+)(=[^<>]*)?>")]
    private static partial Regex TagPattern();
}
