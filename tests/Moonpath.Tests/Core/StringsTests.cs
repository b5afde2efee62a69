/*
 * Pins how Strings finds a text by key, or a table row's text by table, id and field, in the
 * current language with Chinese as the fallback. The constructor writes a small tree of JSON files
 * under a temporary folder, each test passes that folder to GameTestEngine as its resource root,
 * and Dispose deletes it. xUnit makes a new instance of the class for each test case, so files
 * added by one test are not seen by another. The current language is static and a new engine sets
 * it back to Chinese, so Strings.Use comes after the engine is built.
 */
namespace Moonpath.Tests.Core;

public sealed class StringsTests : IDisposable
{
    /// <summary>
    /// The Guid keeps test instances, and runs at the same time, out of each other's folders.
    /// </summary>
    readonly string m_Root = Path.Combine(Path.GetTempPath(), "moonpath-strings-" + Guid.NewGuid().ToString("N"));

    public StringsTests()
    {
        Write("zh/a.json", """{ "a.hello": "你好", "a.floor": "第{0}层", "a.only_zh": "只有中文" }""");
        Write("zh/b.json", """{ "b.bye": "再见" }""");
        Write("en/a.json", """{ "a.hello": "Hello", "a.floor": "Floor {0}" }""");
        Write("en/b.json", """{ "b.bye": "Farewell" }""");
        // Keyed by row id, then by field name. The entry "x" is neither an id nor an object, and
        // the other rows must still be readable beside it.
        Write("en/tables/HeroTable.json", """{ "18001": { "Name": "Knight", "Describe": "" }, "x": 5 }""");
    }

    void Write(string path, string text)
    {
        var full = Path.Combine(m_Root, "Strings", path);
        // File.WriteAllText does not create missing folders, so the language and tables folders
        // are made here.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has passed; at worst the temporary folder
        // is left behind.
        try { Directory.Delete(m_Root, true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData("zh", "a.hello", "你好")]
    [InlineData("en", "a.hello", "Hello")]
    [InlineData("en", "b.bye", "Farewell")]
    [InlineData("en", "a.only_zh", "只有中文")]   // a text not yet written in English shows the Chinese
    [InlineData("en", "a.nowhere", "a.nowhere")]  // and one nowhere its key, with an error logged
    public void A_key_reads_its_text_in_the_language_chosen(string language, string key, string text)
    {
        using var e = new GameTestEngine(resources: m_Root);
        Strings.Use(language);
        Assert.Equal(text, Strings.Get(key));
        // Checks both directions: a key missing everywhere logs an error, and a fallback to
        // Chinese logs none.
        Assert.Equal(key == "a.nowhere", e.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void Placeholders_are_filled_the_same_in_every_language()
    {
        using var e = new GameTestEngine(resources: m_Root);
        // The number goes in without digit grouping: 1200, not 1,200.
        Assert.Equal("第1200层", Strings.Format("a.floor", 1200));
        Strings.Use(Strings.English);
        Assert.Equal("Floor 1200", Strings.Format("a.floor", 1200));
    }

    [Fact]
    public void A_table_text_shows_the_english_entry_and_falls_back_to_the_tables_chinese()
    {
        using var e = new GameTestEngine(resources: m_Root);
        var knight = new HeroTable { Id = 18001, Name = "骑士", Describe = "坚守" };
        var other = new HeroTable { Id = 18002, Name = "法师" };
        var monster = new MonsterTable { Id = 18001, Name = "史莱姆" };
        // The last argument is the table's own Chinese text, returned when the language has no
        // entry for this table, id and field.
        Assert.Equal("骑士", Strings.Field(knight, nameof(HeroTable.Name), knight.Name));
        Strings.Use(Strings.English);
        Assert.Equal("Knight", Strings.Field(knight, nameof(HeroTable.Name), knight.Name));
        Assert.Equal("坚守", Strings.Field(knight, nameof(HeroTable.Describe), knight.Describe));   // an empty entry is none
        Assert.Equal("法师", Strings.Field(other, nameof(HeroTable.Name), other.Name));
        Assert.Equal("史莱姆", Strings.Field(monster, nameof(MonsterTable.Name), monster.Name)); // another table's row of the same id
        Assert.Equal("骑士", knight.Name);   // the row itself stays as the rules read it
    }

    [Fact]
    public void A_key_in_two_files_and_an_unreadable_file_are_problems()
    {
        // a.json already has a.hello, so this sets up a clash between files, while d.json below is
        // valid JSON with an array where an object is needed.
        Write("zh/c.json", """{ "a.hello": "又一个" }""");
        Write("zh/d.json", """[ "not", "an", "object" ]""");
        using var e = new GameTestEngine(resources: m_Root);
        var problems = Strings.ProblemsOf(Strings.Chinese);
        Assert.Contains(problems, p => p.Contains("a.hello is in a.json and c.json", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("d.json", StringComparison.Ordinal));
        Assert.Equal("你好", Strings.Get("a.hello"));   // the first file read keeps the key
    }

    [Fact]
    public void A_change_is_announced_once_and_a_new_engine_starts_in_chinese()
    {
        int heard = 0;
        using (var e = new GameTestEngine(resources: m_Root))
        {
            // Never unsubscribed, on purpose for the last check. Inside this engine it hears
            // English (1) and the fall back to Chinese (2), not the repeated English, then English
            // again (3); the next engine's change leaves it at 3.
            Strings.Changed += () => heard++;
            Strings.Use(Strings.English);
            Strings.Use(Strings.English);
            Strings.Use("xx");   // unknown: Chinese
            Assert.Equal(2, heard);
            Assert.Equal(Strings.Chinese, Strings.Current);
            Strings.Use(Strings.English);
        }
        using var next = new GameTestEngine(resources: m_Root);
        Assert.Equal(Strings.Chinese, Strings.Current);
        Strings.Use(Strings.English);
        Assert.Equal(3, heard);   // the last engine's views are gone: nobody of theirs hears it
        Assert.Equal("Hello", Strings.Get("a.hello"));
    }
}
