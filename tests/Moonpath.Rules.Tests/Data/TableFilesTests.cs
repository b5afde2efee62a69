/*
 * Exercises TableFiles.Load on JSON files written to a temporary folder. TableConfig names the
 * tables to load, and each named table has a file of its own. One test covers lenient reading, the
 * other the errors that must stop the load and name their cause.
 */
namespace Moonpath.Rules.Tests.Data;

public sealed class TableFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own folder and Dispose
    /// removes it.
    /// </summary>
    readonly string m_Dir = Directory.CreateTempSubdirectory("moonpath-tables-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    void Write(string name, string json) => File.WriteAllText(Path.Combine(m_Dir, name + ".json"), json);

    [Fact]
    public void Reads_the_listed_tables_with_absent_and_null_members_empty_and_unknown_keys_ignored()
    {
        Write("TableConfig", """{"tables": ["InitConfigTable", "GameLevelTable"]}""");
        // The comment and the trailing comma are deliberate input: the loader must accept both.
        Write("InitConfigTable", """{"InitConfigArray": [{"Id": 83006, "Num": 2, "Unknown": 5}, /* kept */ {"Id": 83006, "Num": 9},]}""");
        Write("GameLevelTable", """{"GameLevelArray": [{"Id": 42001, "Maze": 40001, "LifeMaxNum": null, "GoldMaxNum": [0, 25]}]}""");
        var set = TableFiles.Load(m_Dir);
        // The first of two rows with the same id wins, 2 and not 9, though both stay in the list.
        Assert.Equal(2, set.FindTableById<InitConfigTable>(83006)!.Num);
        Assert.Equal([83006, 83006], set.GetTables<InitConfigTable>()!.Select(r => r.Id));
        var floor = set.FindTableById<GameLevelTable>(42001)!;
        // Floor is absent from the JSON and reads as 0.
        Assert.Equal((40001, 0), (floor.Maze, floor.Floor));
        Assert.Empty(floor.LifeMaxNum);
        Assert.Empty(floor.AtkMaxNum);
        Assert.Equal([0, 25], floor.GoldMaxNum);
        // A table that is not listed gives null, not an empty list.
        Assert.Null(set.GetTables<HeroTable>());
    }

    /// <summary>
    /// In order: an unknown name, a table without a file, a duplicate entry, a row with a malformed
    /// id, and a list that is not an array.
    /// </summary>
    [Theory]
    [InlineData("""{"tables": ["InitConfigTable", "NoSuchTable"]}""", "NoSuchTable")]
    [InlineData("""{"tables": ["InitConfigTable", "HeroTable"]}""", "HeroTable")]
    [InlineData("""{"tables": ["InitConfigTable", "InitConfigTable"]}""", "listed twice")]
    [InlineData("""{"tables": ["InitConfigTable", "MapTable"]}""", "MapTable")]
    [InlineData("""{"tables": 5}""", "TableConfig")]
    public void A_table_that_cannot_be_read_stops_the_load_and_is_named(string config, string named)
    {
        Write("TableConfig", config);
        Write("InitConfigTable", """{"InitConfigArray": [{"Id": 83006, "Num": 2}]}""");
        Write("MapTable", """{"MapArray": [{"Id": "not a number"}]}""");
        var e = Assert.Throws<InvalidDataException>(() => TableFiles.Load(m_Dir));
        Assert.Contains(named, e.Message);
    }
}
