/*
 * Pins the static helpers in Tools: safe notification, log colours, time and description texts,
 * random numbers, timestamps, simple geometry, list comparison and parenting. Most are plain input
 * and output tables. Tests that read logged lines or create GameObjects build a GameTestEngine
 * first, because it collects the log in e.Errors and e.Debugs. Several rows fix unusual edge
 * results that callers may depend on, so a changed expectation here is a change of behaviour.
 */
using System.Globalization;

namespace Moonpath.Tests.Core;

public class ToolsTests
{
    [Fact]
    public void Notify_calls_every_listener_and_logs_one_line_per_failure()
    {
        using var e = new GameTestEngine();
        var calls = new List<int>();
        Action cb = () => calls.Add(1);
        // Invoking the combined delegate directly would stop at this exception and never reach the
        // third listener; Notify calls each listener by itself.
        cb += () => throw new InvalidOperationException("second");
        cb += () => calls.Add(3);
        Tools.Notify(cb);
        Assert.Equal(new[] { 1, 3 }, calls);
        Assert.Single(e.Errors, l => l.StartsWith("action通知异常-->") && l.Contains("second"));
        // Null means nobody listens, and is accepted without an error.
        Tools.Notify(null);
        Action<int, string>? two = (a, b) => calls.Add(a);
        Tools.Notify(two, 7, "x");
        Assert.Equal(7, calls[^1]);
    }

    /// <summary>
    /// Normal, and a value outside the enum such as 9, leave the text without a colour tag.
    /// </summary>
    [Theory]
    [InlineData(GlobalEnum.DebugColor.Normal, "hi")]
    [InlineData(GlobalEnum.DebugColor.Red, "<color=#ff0000ff>hi</color>")]
    [InlineData(GlobalEnum.DebugColor.Yellow, "<color=#ffff00ff>hi</color>")]
    [InlineData(GlobalEnum.DebugColor.Green, "<color=#00ff00ff>hi</color>")]
    [InlineData((GlobalEnum.DebugColor)9, "hi")]
    public void Debug_wraps_the_text_in_its_colour_at_the_debug_level(GlobalEnum.DebugColor color, string expected)
    {
        using var e = new GameTestEngine();
        Tools.Debug(color, "hi");
        Assert.Contains(expected, e.Debugs);
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 = 62 * 60 + 5 gives "62 : 05". The spaces around
    /// the colon are part of the format.
    /// </summary>
    [Theory]
    [InlineData(0, "00 : 00")]
    [InlineData(65, "01 : 05")]
    [InlineData(599, "09 : 59")]
    [InlineData(600, "10 : 00")]
    [InlineData(3725, "62 : 05")]
    public void GetTime(int seconds, string expected) => Assert.Equal(expected, Tools.GetTime(seconds));

    /// <summary>
    /// Here the hours are split off: 3725 = 3600 + 2 * 60 + 5 gives "01:02:05", without spaces.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(35999, "09:59:59")]
    [InlineData(36000, "10:00:00")]
    [InlineData(0, "00:00:00")]
    public void GetTimeHour(int seconds, string expected) => Assert.Equal(expected, Tools.GetTimeHour(seconds));

    /// <summary>
    /// Whole minutes, rounded down and padded to two digits: 125 / 60 gives "02".
    /// </summary>
    [Theory]
    [InlineData(59, "00")]
    [InlineData(125, "02")]
    [InlineData(600, "10")]
    public void GetTimeMinute(int seconds, string expected) => Assert.Equal(expected, Tools.GetTimeMinute(seconds));

    /// <summary>
    /// Only the first placeholder is filled, and text from a second opening brace on is lost:
    /// "A{0}B{1}C" gives "A5B". A missing closing brace is tolerated, and text without braces comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("没有括号", "5", "没有括号")]
    [InlineData("A{0}B", "25", "A25B")]
    [InlineData("A{0}B{1}C", "5", "A5B")]
    [InlineData("攻击力提升{0}%", "30", "攻击力提升30%")]
    [InlineData("A{0", "5", "A5")]
    [InlineData("", "5", "")]
    public void HandleDescribeText(string des, string content, string expected)
        => Assert.Equal(expected, Tools.HandleDescribeText(des, content));

    [Fact]
    public void FormatPath_strips_quotes_and_logs_empty_text()
    {
        using var e = new GameTestEngine();
        Assert.Equal("42", Tools.FormatPath(42));
        Assert.Equal("7", Tools.FormatPath("\"7\""));
        // Empty text is returned as it is, but logs an error.
        Assert.Equal("", Tools.FormatPath(""));
        Assert.Contains(e.Errors, l => l.StartsWith("path format 异常！"));
    }

    [Fact]
    public void Random_integers_exclude_the_upper_bound_and_percentages_step_by_hundredths()
    {
        using var e = new GameTestEngine();
        // A fixed seed repeats the same draws on each run, so the check that all 25 values turn up
        // does not depend on luck.
        EngineRandom.InitState(1234);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            Assert.Equal(0, Tools.RandomInt(0, 1));
            int v = Tools.RandomInt(0, 25);
            Assert.InRange(v, 0, 24);
            seen.Add(v);
            float p = Tools.GetRandomPercent();
            Assert.InRange(p, 0f, 1f);
            // A percentage times 100 must be a whole number, to three decimals: 0.37 passes, 0.375
            // does not.
            Assert.Equal(MathF.Round(p * 100), p * 100, 3);
            float f = Tools.RandomFloat(2f, 3f);
            Assert.InRange(f, 2f, 3f);
        }
        Assert.Equal(25, seen.Count);
    }

    [Fact]
    public void Timestamps_round_trip_through_local_time_and_midnight_is_a_whole_day_away()
    {
        // The epoch is converted to the machine's own time zone, so the test holds wherever it
        // runs.
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        var noon = new DateTime(2026, 12, 22, 12, 30, 15);
        int ts = Tools.ConvertDateTimeInt(noon);
        Assert.Equal(noon, Tools.GetDateTime(ts.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(local, Tools.GetDateTime("0"));
        int midnight = Tools.ConvertDateTimeInt(new DateTime(2026, 12, 22));
        // At midnight exactly the wait until the next midnight is a full 86400 s, not 0. At
        // 12:30:15, 45015 s have passed, which leaves 41385.
        Assert.Equal(86400, Tools.GetMorrrowLerpTimes(midnight));
        Assert.Equal(86400 - (12 * 3600 + 30 * 60 + 15), Tools.GetMorrrowLerpTimes(ts));
    }

    [Fact]
    public void A_timestamp_that_is_not_a_number_gives_the_epoch_and_is_logged()
    {
        using var e = new GameTestEngine();
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
        // Text that cannot be parsed gives the same time as "0" and logs an error instead of
        // throwing.
        Assert.Equal(local, Tools.GetDateTime("abc"));
        Assert.NotEmpty(e.Errors);
    }

    /// <summary>
    /// The rows show that the first size, 1, is the height and the second, 2, the width, measured
    /// around the centre: x may reach 1 either way and y 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0.5f, true)]     // on the edge counts
    [InlineData(1.01f, 0f, false)]
    [InlineData(0f, -0.51f, false)]
    public void InRect(float x, float y, bool inside)
        => Assert.Equal(inside, Tools.InRect(new Vector3(0, 0, 0), 1f, 2f, new Vector3(x, y, 0)));

    /// <summary>
    /// Degrees run anticlockwise from straight up: left is 90, down 180, right 270. Straight up
    /// itself gives 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(1f, 0f, 270f)]
    [InlineData(0f, 1f, 360f)]
    public void GetAngle(float x, float y, float expected)
        => Assert.Equal(expected, Tools.GetAngle(Vector3.Zero, new Vector3(x, y, 0)), 3);

    [Fact]
    public void EqualList_ignores_counts_of_repeats()
    {
        // The lists hold the same distinct values, though 1 and 2 are repeated differently; a
        // value found in only one list, as below, makes them unequal.
        Assert.True(Tools.EqualList(new List<int> { 1, 1, 2 }, new List<int> { 1, 2, 2 }));
        Assert.False(Tools.EqualList(new List<int> { 1, 2 }, new List<int> { 1, 2, 3 }));
        Assert.False(Tools.EqualList(new List<int> { 1, 3 }, new List<int> { 1, 2 }));
    }

    [Fact]
    public void SetParent_resets_the_local_placement_and_can_put_it_first()
    {
        using var e = new GameTestEngine();
        var parent = new GameObject("p");
        // A sibling is there first, so index 0 for the child shows that it was moved to the front
        // and not just added.
        new GameObject("other").transform.SetParent(parent.transform);
        var child = new GameObject("c");
        child.transform.localPosition = new Vector3(3, 4, 5);
        child.transform.localScale = new Vector3(2, 2, 2);
        Tools.SetParent(child.transform, parent.transform, true);
        Assert.Equal(Vector3.Zero, child.transform.localPosition);
        Assert.Equal(Vector3.One, child.transform.localScale);
        Assert.Equal(0, child.transform.GetSiblingIndex());
        var kept = new GameObject("k");
        kept.transform.localScale = new Vector3(3, 3, 3);
        // This variant leaves the local scale alone, where SetParent sets it to one.
        Tools.SetParentKeepScale(kept.transform, parent.transform);
        Assert.Equal(new Vector3(3, 3, 3), kept.transform.localScale);
    }
}
