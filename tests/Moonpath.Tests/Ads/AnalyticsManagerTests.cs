/*
 * Exercises AnalyticsManager together with the JSON-lines file it writes. Each test creates a
 * GameTestEngine first, drives the manager through its singleton, then reads the file back as
 * parsed JSON or looks at the engine's log. The cases cover the order and content of the lines,
 * the names of events, a file that can't be written and a file over its size limit at start.
 */
using System.Globalization;
using System.Text.Json;

namespace Moonpath.Tests.Ads;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Clone detaches each element from its JsonDocument, so it stays valid without the document
    /// being kept.
    /// </summary>
    static List<JsonElement> Lines() => JsonLinesAnalytics.ReadLines().Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    static string Kind(JsonElement e) => e.GetProperty("kind").GetString()!;
    static string Name(JsonElement e) => e.GetProperty("name").GetString()!;

    [Fact]
    public void Each_event_is_one_timed_line_in_the_users_data_folder_and_early_ones_follow_the_start()
    {
        using var e = new GameTestEngine();
        var analytics = AnalyticsManager.Instance;
        // A second of slack at both ends of the range tolerates a time written with less precision
        // than the clock's.
        var before = DateTime.UtcNow.AddSeconds(-1);
        analytics.Event(AnalyticsManager.EventID.Login);            // before the scene started the service
        // An event before Init creates no file. It is held back and written after the start line,
        // which is why Login comes second below.
        Assert.False(File.Exists(JsonLinesAnalytics.FilePath));
        analytics.Init();
        analytics.Event(AnalyticsManager.EventID.CheckRank);
        analytics.StartLevel(0);
        analytics.FinishLevel(0);

        Assert.StartsWith(Application.persistentDataPath, JsonLinesAnalytics.FilePath);
        var lines = Lines();
        // Five lines: the start from Init, the held Login, then one for each of the three later
        // calls. The level lines carry the level number as their name.
        Assert.Equal(new[] { "start", "event", "event", "levelStart", "levelEnd" }, lines.Select(Kind));
        Assert.Equal(new[] { "", "Login", "CheckRank", "0", "0" }, lines.Select(Name));
        Assert.All(lines, l =>
        {
            var time = DateTime.Parse(l.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
            Assert.Equal(AnalyticsManager.CHANNELID, l.GetProperty("channel").GetString());
        });
        // The lines of one run share a single session value, so a run can be told apart in a file
        // that several have written to.
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        // The key stays out of a plain file.
        Assert.DoesNotContain(AnalyticsManager.APPKEY_Moonpath, File.ReadAllText(JsonLinesAnalytics.FilePath));
        Assert.Matches("^[0-9a-f]{24}$", AnalyticsManager.APPKEY_Moonpath);

        analytics.Init();                                            // once per run
        // A second Init must add no second start line, so the count stays at 5.
        Assert.Equal(5, Lines().Count);
    }

    /// <summary>
    /// The expected names repeat the spelling of the enum members, because that spelling goes into
    /// the file: renaming a member changes the recorded event name.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsManager.EventID.ViewReviveAD, "ViewReviveAD")]
    [InlineData(AnalyticsManager.EventID.ViewRereshGridAD, "ViewRereshGridAD")]
    [InlineData(AnalyticsManager.EventID.ViewShoppingGetDImaondAD, "ViewShoppingGetDImaondAD")]
    [InlineData(AnalyticsManager.EventID.ViewRefreshProductAD, "ViewRefreshProductAD")]
    public void An_event_is_named_after_its_id(AnalyticsManager.EventID id, string name)
    {
        using var e = new GameTestEngine();
        AnalyticsManager.Instance.Init();
        AnalyticsManager.Instance.Event(id);
        Assert.Equal(name, Name(Lines()[^1]));
    }

    [Fact]
    public void A_file_that_cannot_be_written_costs_one_warning_and_never_stops_the_game()
    {
        using var e = new GameTestEngine();
        // A file where the folder should be.
        Directory.CreateDirectory(Application.persistentDataPath);
        File.WriteAllText(Path.Combine(Application.persistentDataPath, "analytics"), "in the way");
        var analytics = AnalyticsManager.Instance;
        analytics.Init();
        analytics.Event(AnalyticsManager.EventID.CheckRank);
        analytics.Event(AnalyticsManager.EventID.Login);
        // Init and two events are three occasions to write, yet only one warning is accepted; the
        // later failures must stay silent.
        Assert.Single(e.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("analytics: could not write"));
    }

    [Fact]
    public void A_grown_file_is_moved_aside_when_the_game_starts()
    {
        using var e = new GameTestEngine();
        // Nothing has made the folder yet, and WriteAllBytes doesn't create one.
        Directory.CreateDirectory(Path.GetDirectoryName(JsonLinesAnalytics.FilePath)!);
        // One byte over the limit is enough to cause the move.
        File.WriteAllBytes(JsonLinesAnalytics.FilePath, new byte[JsonLinesAnalytics.MaxBytes + 1]);
        AnalyticsManager.Instance.Init();
        // A single line that parses shows that the new file began empty, without the zero bytes
        // written above.
        Assert.Single(Lines());
        Assert.True(File.Exists(Path.ChangeExtension(JsonLinesAnalytics.FilePath, ".old.jsonl")));
    }
}
