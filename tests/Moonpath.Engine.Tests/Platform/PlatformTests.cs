/*
 * Checks saved preferences, the device id, the filter on addresses opened in the browser, and the
 * seeded random generator. The preference and id tests use a hook that drops the values held in
 * memory, so that the next read has to come from the file on disk.
 */
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Platform;

public class PlatformTests
{
    [Fact]
    public void Preferences_survive_a_reload_and_keep_their_types()
    {
        using var e = new TestEngine();
        PlayerPrefs.SetInt("a", 3);
        PlayerPrefs.SetString("b", "月光");
        PlayerPrefs.SetFloat("c", 0.5f);
        // Replaces the number stored under the same key. A key holds one value of one type, so
        // reading it as an int gives 0 afterwards.
        PlayerPrefs.SetString("a", "now text");
        PlayerPrefs.Save();
        // Must come after Save, or the values that exist only in memory would be lost.
        PlayerPrefsTestHook.Unload();
        Assert.Equal("now text", PlayerPrefs.GetString("a"));
        Assert.Equal(0, PlayerPrefs.GetInt("a"));
        Assert.Equal("月光", PlayerPrefs.GetString("b"));
        Assert.Equal(0.5f, PlayerPrefs.GetFloat("c"));
        PlayerPrefs.DeleteKey("b");
        Assert.False(PlayerPrefs.HasKey("b"));
    }

    [Fact]
    public void A_corrupt_preference_file_is_logged_kept_aside_and_replaced()
    {
        using var e = new TestEngine();
        Directory.CreateDirectory(Application.configPath);
        File.WriteAllText(PlayerPrefs.FilePath, "{ this is not json");
        PlayerPrefsTestHook.Unload();
        // This read loads the broken file. It gives the default instead of throwing, logs the
        // error and moves the file aside, which the next two checks rely on.
        Assert.Equal("", PlayerPrefs.GetString("x"));
        Assert.Contains(e.Errors, l => l.Contains("corrupt"));
        Assert.Single(Directory.GetFiles(Application.configPath, "prefs.json.corrupt-*"));
        PlayerPrefs.SetString("x", "y");
        PlayerPrefs.Save();
        Assert.Contains("\"x\"", File.ReadAllText(PlayerPrefs.FilePath));
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept()
    {
        using var e = new TestEngine();
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.True(Guid.TryParse(id, out _));
        // The test makes no Save call, so creating the id must be enough to keep it.
        PlayerPrefsTestHook.Unload();
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
    }

    /// <summary>
    /// A refused address returns false and leaves a line in the log, and text that is no address at
    /// all is handled the same way.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Only_web_addresses_go_to_the_browser(string url)
    {
        using var e = new TestEngine();
        Assert.False(new DesktopPlatform().OpenUrl(url));
        Assert.Contains(e.Lines, l => l.Text.Contains("only http and https"));
    }

    [Fact]
    public void The_seeded_generator_replays_and_covers_its_range()
    {
        EngineRandom.InitState(42);
        var a = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        EngineRandom.InitState(42);
        var b = Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0, 1000)).ToArray();
        Assert.Equal(a, b);
        // The upper bound is excluded: an empty range gives its lower bound, and -3 to -2 can only
        // give -3.
        Assert.Equal(5, EngineRandom.Range(5, 5));
        Assert.Equal(-3, EngineRandom.Range(-3, -2));
        var seen = new HashSet<int>();
        // With five possible values, 2000 draws make it practically impossible to miss one by
        // chance.
        for (int i = 0; i < 2000; i++) seen.Add(EngineRandom.Range(-2, 3));
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, seen.OrderBy(x => x));
        for (int i = 0; i < 1000; i++) Assert.InRange(EngineRandom.value, 0f, 1f);
    }
}
