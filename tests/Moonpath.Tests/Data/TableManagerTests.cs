/*
 * Checks how TableManager loads its JSON tables and answers lookups. Fixture writes a config and
 * its table files to a temporary folder, and the engine's constructor makes that folder the
 * resource root, so the engine has to exist before Init is called. The tests then read rows back
 * through GetTableById and GetTables and compare the error lines the engine captured. One theory
 * walks through the ways loading can stop early, and the last test loads the real resources
 * instead of a fixture.
 */
namespace Moonpath.Tests.Data;

public class TableManagerTests
{
    /// <summary>
    /// Only the tables passed here get a file. Naming a table in the config without passing it sets
    /// up the case of a listed table whose file is absent.
    /// </summary>
    static string Fixture(string config, params (string Name, string Json)[] tables)
        => GameTestEngine.MakeResources(tables.Select(t => ("Jsons/" + t.Name + ".json", t.Json))
            .Prepend(("Jsons/TableConfig.json", config)).ToArray());

    /// <summary>
    /// The id 42001 occurs twice with different mazes, so a lookup shows which row wins, and the
    /// row 42002 leaves out Floor and LifeMaxNum to show the defaults.
    /// </summary>
    const string Levels = """{"GameLevelArray":[{"Id":42001,"Maze":40001,"Floor":1,"LifeMaxNum":[2,4]},{"Id":42002,"Maze":40001},{"Id":42001,"Maze":99999}]}""";
    const string Mazes = """{"GameMazeArray":[{"Id":40001,"Name":"迷雾森林","StarRate":[10,20,30]}]}""";
    const string Heroes = """{"HeroArray":[{"Id":18001,"Name":"冒险者"}]}""";

    [Fact]
    public void Loads_listed_tables_and_looks_rows_up_first_in_asset_order()
    {
        using var e = new GameTestEngine(resources: Fixture("""{"tables":["GameLevelTable","GameMazeTable"]}""", ("GameLevelTable", Levels), ("GameMazeTable", Mazes)));
        var tm = TableManager.Instance!;
        tm.Init();
        var first = tm.GetTableById<GameLevelTable>(42001)!;
        Assert.Equal(40001, first.Maze);     // the earlier of two rows with one id
        Assert.Equal(new[] { 2, 4 }, first.LifeMaxNum);
        var second = tm.GetTableById<GameLevelTable>(42002)!;
        Assert.Equal(0, second.Floor);       // a missing key leaves zero
        Assert.Empty(second.LifeMaxNum);     // and an empty array
        Assert.Equal("迷雾森林", tm.GetTableById<GameMazeTable>(40001)!.Name);
        // The list keeps both rows with id 42001, although a lookup by id only reaches the first.
        Assert.Equal(3, tm.GetTables<GameLevelTable>()!.Count);
    }

    [Fact]
    public void Null_texts_and_arrays_load_as_empty_ones()
    {
        const string mazes = """{"GameMazeArray":[{"Id":40001,"Name":null,"StarRate":null,"Describe":"难"}]}""";
        using var e = new GameTestEngine(resources: Fixture("""{"tables":["GameMazeTable"]}""", ("GameMazeTable", mazes)));
        var tm = TableManager.Instance!;
        tm.Init();
        var maze = tm.GetTableById<GameMazeTable>(40001)!;
        Assert.Equal("", maze.Name);
        Assert.Empty(maze.StarRate);
        Assert.Equal("难", maze.Describe);
        // A null text or array counts as valid input, so it must not log an error either.
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void GetTables_returns_a_fresh_list_each_time()
    {
        using var e = new GameTestEngine(resources: Fixture("""{"tables":["GameLevelTable"]}""", ("GameLevelTable", Levels)));
        var tm = TableManager.Instance!;
        tm.Init();
        var a = tm.GetTables<GameLevelTable>()!;
        a.Reverse();
        // The ids read the same backwards, so it is this removal that would show up in a shared
        // list, as two ids in place of three.
        a.RemoveAt(0);
        Assert.Equal(new[] { 42001, 42002, 42001 }, tm.GetTables<GameLevelTable>()!.Select(r => r.Id));
    }

    [Fact]
    public void A_missing_id_logs_one_line_and_an_unloaded_table_is_silent()
    {
        using var e = new GameTestEngine(resources: Fixture("""{"tables":["GameLevelTable"]}""", ("GameLevelTable", Levels)));
        var tm = TableManager.Instance!;
        tm.Init();
        Assert.Null(tm.GetTableById<GameLevelTable>(1));
        Assert.Single(e.Errors, l => l == "GameLevelTables表没有找到 Id：1");
        Assert.Null(tm.GetTableById<HeroTable>(18001));
        Assert.Null(tm.GetTables<HeroTable>());
        // Still the one line from the missing id, so neither call for the unloaded table logged
        // anything.
        Assert.Single(e.Errors);
    }

    /// <summary>
    /// Columns: the config text, the table files to write, the error line expected (null for none
    /// at all), and the tables that must still be readable afterwards.
    /// </summary>
    public static TheoryData<string, (string, string)[], string?, string[]> Failures => new()
    {
        // An absent or empty config loads nothing, silently.
        { "", Array.Empty<(string, string)>(), null, Array.Empty<string>() },
        { "not json", Array.Empty<(string, string)>(), "Config 初始化失败！", Array.Empty<string>() },
        // The third name has no set: the first two load, nothing after.
        { """{"tables":["GameLevelTable","GameMazeTable","NoSuchTable","HeroTable"]}""",
          new[] { ("GameLevelTable", Levels), ("GameMazeTable", Mazes), ("HeroTable", Heroes) },
          "NoSuchTable 类型转换异常，找不到对应的类！-->NoSuchTable", new[] { "GameLevelTable", "GameMazeTable" } },
        { """{"tables":["GameMazeTable","HeroTable"]}""", new[] { ("GameMazeTable", Mazes) },
          "HeroTable 初始化失败！", new[] { "GameMazeTable" } },
        { """{"tables":["HeroTable","GameMazeTable"]}""", new[] { ("HeroTable", "{\"HeroArray\":[{\"Id\":\"x\"}]}"), ("GameMazeTable", Mazes) },
          "HeroTables 反序列化失败！", Array.Empty<string>() },
        // A null row is no row: the set is unreadable rather than a crash at lookup or indexing.
        { """{"tables":["GameMazeTable","HeroTable","GameLevelTable"]}""",
          new[] { ("GameMazeTable", Mazes), ("HeroTable", "{\"HeroArray\":[{\"Id\":18001},null]}"), ("GameLevelTable", Levels) },
          "HeroTables 反序列化失败！", new[] { "GameMazeTable" } },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Loading_stops_at_the_first_failure_and_keeps_what_loaded(string config, (string, string)[] tables, string? message, string[] loaded)
    {
        // An empty string here means a folder without any TableConfig.json, whereas Fixture would
        // write an empty file.
        var root = config == "" ? GameTestEngine.MakeResources() : Fixture(config, tables);
        using var e = new GameTestEngine(resources: root);
        var tm = TableManager.Instance!;
        tm.Init();
        if (message == null) Assert.Empty(e.Errors);
        else Assert.Contains(message, e.Errors);
        // A null list is the sign of a table that was not loaded, so each comparison covers both
        // directions: listed tables are there and the others are not.
        Assert.Equal(loaded.Contains("GameLevelTable"), tm.GetTables<GameLevelTable>() != null);
        Assert.Equal(loaded.Contains("GameMazeTable"), tm.GetTables<GameMazeTable>() != null);
        Assert.Equal(loaded.Contains("HeroTable"), tm.GetTables<HeroTable>() != null);
    }

    [Fact]
    public void The_real_tables_all_load()
    {
        using var e = new GameTestEngine();
        var tm = TableManager.Instance!;
        tm.Init();
        Assert.Empty(e.Errors);
        // Tied to the real config: adding or removing a table there means changing this count.
        Assert.Equal(29, tm.Config!.tables.Length);
        Assert.NotNull(tm.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId));
    }
}
