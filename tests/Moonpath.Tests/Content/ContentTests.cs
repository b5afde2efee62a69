/*
 * Checks the shipped game data against itself, the rules code and the fonts. ContentFixture loads
 * the tables once, and the tests of ContentTests read that one copy. Most checks build a list of
 * problem strings and pass it to NoProblems, so one run reports many bad rows instead of stopping
 * at the first. Reference rules live in a dictionary of functions, each run as its own theory
 * case. The font check also reads the resource files and the literals of the game's source, so it
 * needs the repository above the test binaries.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Moonpath.Data;

namespace Moonpath.Tests.Content;

/// <summary>
/// xUnit constructs the test class anew for each test but shares one class fixture among them, so
/// the tables are read from disk a single time.
/// </summary>
public sealed class ContentFixture
{
    /// <summary>
    /// A listed table that is missing does not stop the load: its reason goes into Failures and its
    /// rows come back empty, which is why some tests also assert that a table has rows.
    /// </summary>
    public ContentTables Tables { get; } = ContentTables.Load();
}

/// <summary>
/// The shipped tables and font as a whole: everything loads, every id names a row that exists,
/// every floor can be generated, and every character shown can be drawn.
/// </summary>
public class ContentTests(ContentFixture fixture) : IClassFixture<ContentFixture>
{
    /// <summary>
    /// The room on one floor's board, against which FloorProblems adds up what has to be placed.
    /// </summary>
    const int BoardSquares = 25;
    /// <summary>
    /// Shared by the tests of this class through the fixture, so a test must only read it; a
    /// changed row would be seen by the others.
    /// </summary>
    readonly ContentTables m_Tables = fixture.Tables;

    /// <summary>
    /// Fails when the sequence yields anything, with the problems as the message. Callers pass lazy
    /// queries, so the checks themselves run here.
    /// </summary>
    static void NoProblems(IEnumerable<string> problems, string what)
    {
        // Run the query once; counting and printing would otherwise evaluate it twice.
        var list = problems.ToList();
        // The message is cut at 40 lines, so a longer list shows its remainder only after the
        // first ones are dealt with.
        Assert.True(list.Count == 0, $"{what}:\n" + string.Join("\n", list.Take(40)));
    }

    // ------------------------------------------------------------------ loading

    [Fact]
    public void EveryTableIsListedOnceAndLoads()
    {
        // Comes first because a table that did not load is the likeliest cause of the later
        // differences, and its reason is more telling than a count.
        NoProblems(m_Tables.Failures, "tables that did not load");
        var listedTwice = m_Tables.Listed.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key + " listed twice");
        // Reader keys are set names, which ContentTables.Load forms by adding an "s" to the listed
        // name; cutting the last character turns "GameLevelTables" back into "GameLevelTable" for
        // the comparison.
        var unlisted = TableRegistry.Readers.Keys.Select(k => k[..^1]).Except(m_Tables.Listed).Select(n => n + " not listed");
        NoProblems(listedTwice.Concat(unlisted), "TableConfig");
        Assert.Equal(m_Tables.Listed.Count, m_Tables.Sets.Count);
    }

    /// <summary>A misspelt key is silently ignored by the reader and leaves its field at zero.</summary>
    [Fact]
    public void EveryKeyInATableFileNamesAField()
    {
        // Reads the raw JSON beside the reflected row type, since the loaded rows no longer show
        // which keys the reader passed over.
        var problems = new List<string>();
        foreach (string name in m_Tables.Listed)
        {
            string path = ContentTables.TablePath(name);
            // A missing file is already reported by the loading test, so it is not repeated here.
            if (!File.Exists(path))
                continue;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // The listed name must be the exact name of a row type in Moonpath.Data, in the same
            // assembly as BaseTable.
            var rowType = typeof(BaseTable).Assembly.GetType("Moonpath.Data." + name)!;
            // Takes in inherited public fields too, so keys that fill fields of a base class are
            // accepted.
            var fields = rowType.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name).ToHashSet();
            // The file's single top-level key is the row type's name with "Table" replaced by
            // "Array": GameLevelTable gives "GameLevelArray", and RotaryTableTable gives
            // "RotaryTableArray" because only the ending is cut.
            string arrayKey = name[..^"Table".Length] + "Array";
            foreach (var top in doc.RootElement.EnumerateObject())
            {
                if (top.Name != arrayKey)
                {
                    problems.Add($"{name}: top-level key {top.Name}, expected {arrayKey}");
                    // The rows under a wrong key are not examined, so their own misspelt keys
                    // appear only once the top-level key is right.
                    continue;
                }
                foreach (var row in top.Value.EnumerateArray())
                    foreach (var key in row.EnumerateObject())
                        if (!fields.Contains(key.Name) || key.Name == nameof(BaseTable.DataArray))
                            problems.Add($"{name} row {(row.TryGetProperty("Id", out var id) ? id.ToString() : "?")}: unknown key {key.Name}");
            }
        }
        NoProblems(problems, "unknown keys");
    }

    // ------------------------------------------------------------------ references

    /// <summary>Each reference field of the tables: the ids it holds and the table they must name.</summary>
    static readonly Dictionary<string, Func<ContentTables, IEnumerable<string>>> s_References = new()
    {
        ["floor → maze, monster group, reward, shop, talk, gift, map"] = t => t.Rows<GameLevelTable>().SelectMany(r =>
            Need<GameMazeTable>(t, r, "Maze", r.Maze)
                .Concat(r.MonsterNum > 0 ? Need<MonsterGroupTable>(t, r, "MonsterGroup", r.MonsterGroup) : [])
                .Concat(Need<RewardTable>(t, r, "RewardId", r.RewardId))
                .Concat(Optional<ShopTable>(t, r, "ShopId", r.ShopId))
                .Concat(r.ShopId != 0 ? Need<TalkTable>(t, r, "NPCTalk", r.NPCTalk) : Optional<TalkTable>(t, r, "NPCTalk", r.NPCTalk))
                .Concat(r.ShopId != 0 ? Need<RewardBagTable>(t, r, "NPCReward", r.NPCReward) : Optional<RewardBagTable>(t, r, "NPCReward", r.NPCReward))
                .Concat(Need<MapTable>(t, r, "MapPath", r.MapPath))
                .Concat(Optional<AudioTable>(t, r, "BattleBgm", r.BattleBgm))),
        ["floor above 1 → the floor before it (a lost level pays its reward)"] = t =>
        {
            // The rule relies on ids and floor numbers rising together within a maze. A row with
            // Floor 3 needs the row whose id is one lower to exist, to belong to the same maze and
            // to have Floor 2; a gap in the ids or a neighbour from another maze is reported.
            var floors = t.Rows<GameLevelTable>();
            return floors.Where(r => r.Floor >= 2)
                .Where(r => !floors.Any(p => p.Id == r.Id - 1 && p.Maze == r.Maze && p.Floor == r.Floor - 1))
                .Select(r => $"floor {r.Id} (maze {r.Maze}, floor {r.Floor}): row {r.Id - 1} is not the floor before it");
        },
        ["maze → map, unlocking maze"] = t => t.Rows<GameMazeTable>().SelectMany(r =>
            Need<MapTable>(t, r, "MapPath", r.MapPath).Concat(Optional<GameMazeTable>(t, r, "UnlockId", r.UnlockId))),
        ["hero → class, first and second skill"] = t => t.Rows<HeroTable>().SelectMany(r =>
            Need<RaceTable>(t, r, "RaceId", r.RaceId).Concat(Need<SkillTable>(t, r, "FirstSkillId", r.FirstSkillId))
                .Concat(Need<SkillTable>(t, r, "SecondSkillId", r.SecondSkillId))),
        ["monster → skill, drop group; monster group → monsters"] = t => t.Rows<MonsterTable>().SelectMany(r =>
                Optional<SkillTable>(t, r, "Skill", r.Skill).Concat(Need<DropGroupTable>(t, r, "DropGroup", r.DropGroup)))
            .Concat(t.Rows<MonsterGroupTable>().SelectMany(r => NeedAll<MonsterTable>(t, r, "MonsterGroup", r.MonsterGroup))),
        ["shop → potion, weapons, skills"] = t => t.Rows<ShopTable>().SelectMany(r =>
            Need<DrugTable>(t, r, "DrugId", r.DrugId).Concat(NeedAll<WeaponTable>(t, r, "WeaponId", r.WeaponId, allowEmpty: true))
                .Concat(NeedAll<SkillTable>(t, r, "SkillId", r.SkillId, allowEmpty: true))),
        ["reward bag → rewards, rates; reward → skill"] = t => t.Rows<RewardBagTable>().SelectMany(r =>
                NeedAll<RewardTable>(t, r, "RewardId", r.RewardId).Concat(NeedAll<RateTable>(t, r, "RateId", r.RateId)))
            .Concat(t.Rows<RewardTable>().Where(r => r.Type == (int)GlobalEnum.RewardType.Skill)
                .SelectMany(r => Need<SkillTable>(t, r, "TypeId", r.TypeId))),
        ["diamond shop, star grade, ranking → rewards"] = t =>
            t.Rows<MallTable>().SelectMany(r => Need<RewardTable>(t, r, "RewardId", r.RewardId))
                .Concat(t.Rows<StarratingTable>().SelectMany(r => Need<RewardTable>(t, r, "RewardId", r.RewardId)))
                .Concat(t.Rows<RankingTable>().SelectMany(r => NeedAll<RewardTable>(t, r, "CombatReward", r.CombatReward))),
        ["endless stage → map, monster groups, shop, talk, gift"] = t => t.Rows<UnlimitedLevelTable>().SelectMany(r =>
            Need<MapTable>(t, r, "BackgroundPath", r.BackgroundPath)
                .Concat(NeedAll<MonsterGroupTable>(t, r, "MonsterGroupId", r.MonsterGroupId))
                .Concat(Need<ShopTable>(t, r, "ShopId", r.ShopId)).Concat(Need<TalkTable>(t, r, "NPCTalk", r.NPCTalk))
                .Concat(Need<RewardBagTable>(t, r, "NPCReward", r.NPCReward))),
        ["map, skill → sounds"] = t => t.Rows<MapTable>().SelectMany(r => Need<AudioTable>(t, r, "Bgm", r.Bgm))
            .Concat(t.Rows<SkillTable>().SelectMany(r => Optional<AudioTable>(t, r, "SkAudioId", r.SkAudioId))),
        ["tasks and prize wheel → rewards, rates, sounds"] = t =>
            t.Rows<AchieveTaskTable>().SelectMany(r => Need<RewardTable>(t, r, "RewardId", r.RewardId))
                .Concat(t.Rows<DailyTaskTable>().SelectMany(r => Need<RewardTable>(t, r, "RewardId", r.RewardId)))
                .Concat(t.Rows<RotaryTableTable>().SelectMany(r => Need<RateTable>(t, r, "RotaryRateId", r.RotaryRateId)
                    .Concat(Need<RewardTable>(t, r, "RewardId", r.RewardId)).Concat(Optional<AudioTable>(t, r, "RotaryAudio", r.RotaryAudio)))),
        ["ids the game names"] = t =>
            Named<InitConfigTable>(t, GlobConstPath.DefaultHeroId, GlobConstPath.DefaultMazeId, GlobConstPath.InitTimesId, 83007, 83008, 83009, 83010)
                .Concat(Named<RewardBagTable>(t, 74002, GameConfig.DragonBoat_Reward))
                .Concat(Named<TimeTable>(t, 76001, 76002))
                .Concat(Named<TreasureTable>(t, 25001, 25002, 25003, 25004))
                .Concat(Named<GameMazeTable>(t, GlobConstPath.FirstMazeId, GlobConstPath.EndLessMazeId))
                .Concat(Named<GameLevelTable>(t, GlobConstPath.FirstId))
                .Concat(Named<RaceTable>(t, Enum.GetValues<GlobalEnum.RoleType>().Select(v => (int)v).ToArray()))
                .Concat(Named<AudioTable>(t, GlobConstPath.BtnClick, GlobConstPath.PanelOpen, GlobConstPath.ShopBuy,
                    GlobConstPath.ShopReward, GlobConstPath.LevelUp, GlobConstPath.Victory, GlobConstPath.Default,
                    GlobConstPath.Tip, GlobConstPath.OpenBox, GlobConstPath.NormalAtk, GlobConstPath.MonsterDied,
                    GlobConstPath.GridMove, GlobConstPath.GirdExit))
                .Concat(Need<HeroTable>(t, t.Row<InitConfigTable>(GlobConstPath.DefaultHeroId), "Num",
                    t.Row<InitConfigTable>(GlobConstPath.DefaultHeroId)?.Num ?? 0))
                .Concat(t.Rows<GameLevelTable>().Any(r => r.Id == GlobConstPath.FirstId && r.Maze == GlobConstPath.FirstMazeId && r.Floor == 1)
                    ? [] : [$"floor {GlobConstPath.FirstId} is not floor 1 of maze {GlobConstPath.FirstMazeId}"]),
        ["effects the game plays are catalogued"] = t =>
        {
            // Gathers the effects named by constants, by heroes and by skills. A skill may have
            // effect 0 for none, but a hero may not: its 0 stays in the list and is looked up like
            // any other id.
            var played = new[] { GlobConstPath.BoxEffect, GlobConstPath.SkillCastEffect, 78002, 78003, 78006 }
                .Concat(t.Rows<HeroTable>().Select(h => h.AtkEffectId))
                .Concat(t.Rows<SkillTable>().Where(s => s.SkEffectId != 0).Select(s => s.SkEffectId));
            // Distinct makes an effect shared by several skills appear once in the report.
            return played.Distinct().Where(id => !t.Has<EffectTable>(id)).Select(id => $"effect {id} has no EffectTable row");
        },
    };

    /// <summary>
    /// Only the rule names go to xUnit, which shows them as case names; the test uses the name to
    /// find its function again. A rule added to the dictionary therefore becomes a case without
    /// further wiring.
    /// </summary>
    public static TheoryData<string> References => new(s_References.Keys);

    [Theory]
    [MemberData(nameof(References))]
    public void EveryReferenceNamesAnExistingRow(string reference)
        => NoProblems(s_References[reference](m_Tables), reference);

    /// <summary>
    /// Yields one problem when the id has no row in T, otherwise nothing. Zero gets no special
    /// treatment, so a field that may be left unset must go through Optional. The source row may be
    /// null because the rule for ids the game names passes on a looked-up row that may not exist.
    /// </summary>
    static IEnumerable<string> Need<T>(ContentTables t, BaseTable? from, string field, int id) where T : BaseTable, ITableRow
    {
        if (!t.Has<T>(id))
            yield return $"{from?.GetType().Name} {from?.Id}.{field} = {id}: no {typeof(T).Name} row";
    }

    /// <summary>
    /// For fields where 0 means "none"; any other id must exist, just as with Need.
    /// </summary>
    static IEnumerable<string> Optional<T>(ContentTables t, BaseTable from, string field, int id) where T : BaseTable, ITableRow
        => id == 0 ? [] : Need<T>(t, from, field, id);

    /// <summary>
    /// Checks each id of an array field, with one problem for each missing row. An empty array is
    /// itself a problem unless allowEmpty is set, as it is for a shop's weapons and skills. The
    /// array must not be null.
    /// </summary>
    static IEnumerable<string> NeedAll<T>(ContentTables t, BaseTable from, string field, int[] ids, bool allowEmpty = false)
        where T : BaseTable, ITableRow
        => (ids.Length == 0 && !allowEmpty ? [$"{from.GetType().Name} {from.Id}.{field} is empty"] : Enumerable.Empty<string>())
            .Concat(ids.SelectMany(id => Need<T>(t, from, field, id)));

    /// <summary>
    /// For ids written in code rather than in a table: there is no source row to name, so the
    /// message gives just the table and the id.
    /// </summary>
    static IEnumerable<string> Named<T>(ContentTables t, params int[] ids) where T : BaseTable, ITableRow
        => ids.Where(id => !t.Has<T>(id)).Select(id => $"{typeof(T).Name} has no row {id}");

    /// <summary>Id ranges of docs/content.md, so a row cannot be filed in the wrong table.</summary>
    [Fact]
    public void EveryIdLiesInItsTablesRange()
    {
        // Both ends are inclusive. A row type without an entry, such as EffectTable, gets no range
        // check, so a new table needs its range added here to be covered.
        var ranges = new Dictionary<Type, (int From, int To)>
        {
            [typeof(HeroTable)] = (18001, 18005), [typeof(RaceTable)] = (19001, 19005), [typeof(TreasureTable)] = (25001, 25004),
            [typeof(MonsterTable)] = (30001, 30099), [typeof(MonsterGroupTable)] = (31001, 31099),
            [typeof(DropGroupTable)] = (32001, 32099), [typeof(GameMazeTable)] = (40001, 40013),
            [typeof(GameLevelTable)] = (42001, 42999), [typeof(WeaponTable)] = (50001, 50099), [typeof(DrugTable)] = (51001, 51099),
            [typeof(ShopTable)] = (52001, 52099), [typeof(TalkTable)] = (53001, 53099), [typeof(SkillTable)] = (60001, 60099),
            [typeof(RewardTable)] = (70001, 70099), [typeof(RewardBagTable)] = (74001, 74099), [typeof(RateTable)] = (75001, 75099),
            [typeof(TimeTable)] = (76001, 76002), [typeof(StarratingTable)] = (77001, 77099), [typeof(MallTable)] = (79001, 79099),
            [typeof(AudioTable)] = (80004, 80099), [typeof(MapTable)] = (81001, 81099), [typeof(RankingTable)] = (82001, 82099),
            [typeof(InitConfigTable)] = (83001, 83099), [typeof(UnlimitedLevelTable)] = (84001, 84099),
            [typeof(AdsTable)] = (85001, 85099), [typeof(AchieveTaskTable)] = (86001, 86099),
            [typeof(DailyTaskTable)] = (87001, 87099), [typeof(RotaryTableTable)] = (88001, 88099),
        };
        // The lookup in Select cannot miss, because Where has already let through only types that
        // have a range. The second half finds ids used twice within one set, whether or not that
        // type has a range.
        var problems = m_Tables.AllRows()
            .Where(r => ranges.TryGetValue(r.GetType(), out var range) && (r.Id < range.From || r.Id > range.To))
            .Select(r => $"{r.GetType().Name} {r.Id} outside {ranges[r.GetType()].From}-{ranges[r.GetType()].To}")
            .Concat(m_Tables.Sets.Values.SelectMany(s => s.DataArray!.GroupBy(r => r.Id).Where(g => g.Count() > 1)
                .Select(g => $"{g.First().GetType().Name} {g.Key} twice")));
        NoProblems(problems, "ids");
    }

    // ------------------------------------------------------------------ floors

    /// <summary>
    /// What makes a floor row impossible to generate. Start, exit, holes and monsters are placed
    /// uncapped, and so is a one-element pickup count; a two-element count draws from
    /// [first, second) capped at the free squares, so it never overflows itself but may take the
    /// room a later one-element count needs. Pickups are placed life, attack, shield, gold.
    /// </summary>
    public static IEnumerable<string> FloorProblems(int type, int maxBlank, int monsterNum, params int[][] pickups)
    {
        // Does not end the check: the sum below counts a negative number as zero, so the other
        // problems of the same row are still found and a negative value cannot make room for
        // something else.
        if (maxBlank < 0)
            yield return $"MaxBlank {maxBlank} is negative";
        // With type 1 the exit takes no square of its own but sits in a monster, so at least one
        // monster is required.
        if (type == 1 && monsterNum < 1)
            yield return "hides its exit in a monster but has no monster: the floor cannot be left";
        // The most squares that can be taken before any pickup: the start, the exit unless it is
        // hidden, the holes and the monsters. Type 0 with MaxBlank 3 and 9 monsters gives 1 + 1 +
        // 3 + 9 = 14.
        int worst = 1 + (type == 1 ? 0 : 1) + Math.Max(0, maxBlank) + Math.Max(0, monsterNum);
        if (worst > BoardSquares)
            yield return $"start, exit, holes and monsters need up to {worst} squares of {BoardSquares}";
        // The order of the arguments matters, because each count is judged by the room that the
        // earlier ones may have taken. The same counts in another order can give a different
        // verdict.
        foreach (var counts in pickups)
        {
            // A fixed count is added in full and may break the limit; a range adds its largest
            // draw, one below its upper end, and stops at a full board. From 24 taken squares, [2,
            // 3) gives min(25, 24 + 2) = 25 and fits, while a following [2] gives 27 and is
            // reported.
            if (counts.Length == 1 && counts[0] >= 0)
            {
                worst += counts[0];
                // Subtracting the count again gives the room before this pickup: with 22 squares
                // taken and a count of 4, the sum is 26 and the message says 3 free squares.
                if (worst > BoardSquares)
                    yield return $"a count of [{counts[0]}] may find only {BoardSquares - (worst - counts[0])} free squares";
            }
            else if (counts.Length == 2 && counts[0] >= 0 && counts[0] < counts[1])
                worst = Math.Min(BoardSquares, worst + counts[1] - 1);
            else
                yield return $"pickup count [{string.Join(", ", counts)}] is not [n] or [from, to) with 0 <= from < to";
        }
    }

    /// <summary>
    /// Arguments are type, holes, monsters, then life, attack, shield and gold counts, and whether
    /// the floor fits. In the second case 14 squares grow by at most 4, 2 and 2 to 22, and the gold
    /// range is then capped at 25, so nothing is reported.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, new[] { 2 }, new[] { 1 }, new[] { 1 }, new[] { 0, 25 }, true)]
    [InlineData(0, 3, 9, new[] { 2, 5 }, new[] { 1, 3 }, new[] { 1, 3 }, new[] { 0, 25 }, true)]   // at most 22 before gold
    [InlineData(0, 3, 9, new[] { 2, 6 }, new[] { 3 }, new[] { 4 }, new[] { 0, 25 }, false)]        // 14 + up to 5 + 3 + 4 = 26
    [InlineData(0, 10, 12, new[] { 2, 3 }, new[] { 1, 2 }, new[] { 1, 2 }, new[] { 0, 1 }, true)]  // capped at the last square
    [InlineData(0, 10, 12, new[] { 2, 3 }, new[] { 2 }, new[] { 1, 2 }, new[] { 0, 1 }, false)]    // then 2 more than fit
    [InlineData(0, 12, 12, new[] { 0, 1 }, new[] { 0, 1 }, new[] { 0, 1 }, new[] { 0, 1 }, false)] // 26 before any pickup
    [InlineData(1, 2, 0, new[] { 2, 4 }, new[] { 1, 3 }, new[] { 1, 2 }, new[] { 0, 25 }, false)]  // hidden exit, no monster
    [InlineData(0, 1, 4, new[] { 3, 3 }, new[] { 1, 3 }, new[] { 1, 2 }, new[] { 0, 25 }, false)]  // empty range
    [InlineData(0, 1, 4, new int[0], new[] { 1, 3 }, new[] { 1, 2 }, new[] { 0, 25 }, false)]      // no count at all
    public void FloorFitRuleCatchesBoardsThatCannotBeFilled(int type, int blank, int monsters, int[] life, int[] atk,
        int[] shadow, int[] gold, bool fits)
        => Assert.Equal(fits, !FloorProblems(type, blank, monsters, life, atk, shadow, gold).Any());

    [Fact]
    public void EveryFloorFitsTheBoard()
    {
        // Endless stages follow the same placing rule as maze floors, so both tables go through
        // FloorProblems, with the pickups in the order it expects: life, attack, shield, gold.
        var problems = m_Tables.Rows<GameLevelTable>()
            .SelectMany(r => FloorProblems(r.Type, r.MaxBlank, r.MonsterNum, r.LifeMaxNum, r.AtkMaxNum, r.ShadowMaxNum, r.GoldMaxNum)
                .Select(p => $"floor {r.Id}: {p}"))
            .Concat(m_Tables.Rows<UnlimitedLevelTable>()
                .SelectMany(r => FloorProblems(r.Type, r.MaxBlank, r.MonsterNum, r.LifeMaxNum, r.AtkMaxNum, r.ShadowMaxNum, r.GoldMaxNum)
                    .Select(p => $"endless stage {r.Id}: {p}")));
        NoProblems(problems, "floors that do not fit");
        // Without rows the check above would pass having looked at nothing.
        Assert.NotEmpty(m_Tables.Rows<GameLevelTable>());
    }

    [Fact]
    public void EveryEndlessStageHasPositiveMapChange()
    {
        // An empty table would satisfy the next check without testing a single stage.
        Assert.NotEmpty(m_Tables.Rows<UnlimitedLevelTable>());
        NoProblems(m_Tables.Rows<UnlimitedLevelTable>().Where(r => r.MapChange <= 0)
            .Select(r => $"endless stage {r.Id}: MapChange {r.MapChange}"), "endless stages");
    }

    [Fact]
    public void EveryMazeCountsItsFloorsAndNumbersThemInOrder()
    {
        var floors = m_Tables.Rows<GameLevelTable>();
        var problems = new List<string>();
        foreach (var maze in m_Tables.Rows<GameMazeTable>())
        {
            // Keeps table order, on which the numbering check below depends.
            var own = floors.Where(f => f.Maze == maze.Id).ToList();
            if (maze.MaxLevel != own.Count)
                problems.Add($"maze {maze.Id}: MaxLevel {maze.MaxLevel}, {own.Count} floors");
            // The floor at index i must be number i + 1, so gaps, repeats and a wrong order all
            // show up: 1, 2, 4 fails at index 2, where 3 is expected, and 2, 1 fails at once.
            if (own.Select(f => f.Floor).Where((n, i) => n != i + 1).Any())
                problems.Add($"maze {maze.Id}: floors numbered {string.Join(",", own.Select(f => f.Floor))}");
            // The endless maze is exempt from the length limits only; its MaxLevel and floor
            // numbers are still checked.
            if (maze.Id != GlobConstPath.EndLessMazeId && own.Count is < 5 or > 12)
                problems.Add($"maze {maze.Id}: {own.Count} floors, 5 to 12 wanted");
        }
        NoProblems(problems, "mazes");
    }

    /// <summary>Words that tie a line of the landlady's to one place (by the look of its map).</summary>
    static readonly Dictionary<string, string[]> PlaceWords = new()
    {
        ["forest"] = new[] { "森林", "林子", "树精", "蘑菇" },
        ["cave"] = new[] { "洞", "矿", "水晶", "蝙蝠" },
        ["ice"] = new[] { "冷", "雪", "冰" },
        ["lava"] = new[] { "岩浆", "火山" },
        ["castle"] = new[] { "古堡", "幽灵", "领主" },
        ["endless"] = new[] { "深渊" },
    };

    /// <summary>Every shop's landlady speaks of the place she stands in or of nothing in
    /// particular, and every maze with a shop hears at least one line of its own place.</summary>
    [Fact]
    public void EachShopsLandladySpeaksOfItsOwnPlace()
    {
        // Maps a map id to its look, "bg_forest" becoming "forest". The result must be spelt like
        // the keys of PlaceWords, or no line could ever match that map.
        var maps = m_Tables.Rows<MapTable>().ToDictionary(m => m.Id, m => m.BackgroundPath.Replace("bg_", ""));
        // Empty when a line names no place. A line with words of two places gives both names
        // joined by a comma, which equals no single look and is therefore reported.
        string PlaceOf(string line) => string.Join(",", PlaceWords.Where(p => p.Value.Any(line.Contains)).Select(p => p.Key));
        // A missing talk row gives an empty line, which is reported below as "no words" instead of
        // throwing.
        string Line(int talk) => m_Tables.Row<TalkTable>(talk)?.Info ?? "";
        // Brings maze floors and endless stages into one shape. The stages share the endless
        // maze's id as their group, so together they need only one line about their place.
        var shops = m_Tables.Rows<GameLevelTable>().Where(f => f.ShopId != 0)
            .Select(f => (Where: $"maze {f.Maze} floor {f.Floor}", Group: f.Maze, Look: maps[f.MapPath], Line: Line(f.NPCTalk)))
            .Concat(m_Tables.Rows<UnlimitedLevelTable>().Where(s => s.ShopId != 0)
                .Select(s => (Where: $"endless stage {s.Reveal}", Group: GlobConstPath.EndLessMazeId, Look: maps[s.BackgroundPath], Line: Line(s.NPCTalk))))
            .ToList();
        // Guards against a pass with no shops to listen to.
        Assert.NotEmpty(shops);
        var problems = new List<string>();
        foreach (var s in shops)
        {
            string place = PlaceOf(s.Line);
            // A line that names no place is accepted here, but it does not count towards the
            // requirement below that each group hears of its own place at least once.
            if (s.Line.Length == 0) problems.Add($"{s.Where}: no words");
            else if (place.Length > 0 && place != s.Look) problems.Add($"{s.Where} ({s.Look}) hears of {place}: {s.Line}");
        }
        foreach (var maze in shops.GroupBy(s => s.Group))
            if (!maze.Any(s => PlaceOf(s.Line) == s.Look))
                problems.Add($"maze {maze.Key}: no line of its own place");
        NoProblems(problems, "the landlady's words");
    }

    /// <summary>Completing a maze opens the first maze in table order that names it.</summary>
    [Fact]
    public void EveryMazeCanBeOpened()
    {
        // Plays out the unlocking: starts with the mazes open from the beginning and lets each
        // completed one open its successor, until a round adds nothing.
        var mazes = m_Tables.Rows<GameMazeTable>();
        var open = mazes.Where(m => m.UnlockId == 0).Select(m => m.Id).ToHashSet();
        for (bool grew = true; grew;)
        {
            grew = false;
            // The copy is needed because the loop body adds to the set it walks. The endless maze
            // is left out, so a maze that waits for it stays closed and is reported.
            foreach (int done in open.Where(id => id != GlobConstPath.EndLessMazeId).ToList())
                if (mazes.FirstOrDefault(m => m.UnlockId == done) is { } next && open.Add(next.Id))
                    grew = true;
        }
        NoProblems(mazes.Where(m => !open.Contains(m.Id)).Select(m => $"maze {m.Id} ({m.Name}) can never be opened"), "mazes");
        // Being reachable is not enough for the first maze: it must be open without completing
        // another.
        Assert.Contains(GlobConstPath.FirstMazeId, mazes.Where(m => m.UnlockId == 0).Select(m => m.Id));
    }

    // ------------------------------------------------------------------ draws and skills

    [Fact]
    public void RewardBagsAndRatesAreWellFormed()
    {
        // Covers three things in turn: the shape of rates and bags, the full cover of shop gifts,
        // and the chest's first reward.
        var rates = m_Tables.Rows<RateTable>();
        var problems = rates.Where(r => r.Rate.Length != 2)
            .Select(r => $"rate {r.Id}: interval [{string.Join(", ", r.Rate)}] is not two numbers").ToList();
        // Rewards and rates belong together by position, so the two arrays must have the same
        // length.
        foreach (var bag in m_Tables.Rows<RewardBagTable>())
            if (bag.RateId.Length != bag.RewardId.Length)
                problems.Add($"bag {bag.Id}: {bag.RewardId.Length} rewards, {bag.RateId.Length} rates");

        // A shop gift that draws nothing would grant a reward that does not exist: its rates
        // must cover every roll 0-99.
        var gifts = m_Tables.Rows<GameLevelTable>().Select(f => f.NPCReward)
            .Concat(m_Tables.Rows<UnlimitedLevelTable>().Select(s => s.NPCReward)).Where(id => id != 0).Distinct();
        // Only bags used as shop gifts are held to full cover; another bag may leave rolls that
        // draw nothing.
        foreach (int id in gifts)
        {
            // A missing bag yields no intervals, so it is reported as leaving all of 0 to 99
            // uncovered.
            var bag = m_Tables.Row<RewardBagTable>(id);
            // Missing or misshapen rates are dropped here, which makes their rolls count as
            // uncovered and keeps the indexing below within bounds.
            var intervals = bag?.RateId.Select(r => m_Tables.Row<RateTable>(r)?.Rate).Where(r => r is { Length: 2 }).ToList() ?? [];
            // Intervals include their start but not their end: [0, 50] with [50, 100] covers every
            // roll, while [0, 49] with [50, 100] leaves 49 open.
            var uncovered = Enumerable.Range(0, 100).Where(roll => !intervals.Any(r => r![0] <= roll && roll < r[1])).ToList();
            // The message names the lowest and highest uncovered roll; rolls between them may be
            // covered.
            if (uncovered.Count > 0)
                problems.Add($"gift bag {id}: rolls {uncovered.First()}..{uncovered.Last()} draw nothing");
        }
        // The chest pays its first reward's amount in diamonds, whatever the reward is.
        var chest = m_Tables.Row<RewardBagTable>(74002);
        // An absent or empty chest is passed over here, since the reference rules report both. A
        // first reward without a row does count as a problem, because null differs from the
        // diamond type.
        if (chest is { RewardId.Length: > 0 } && m_Tables.Row<RewardTable>(chest.RewardId[0])?.Type != (int)GlobalEnum.RewardType.Diamond)
            problems.Add("the chest's reward is not diamonds");
        NoProblems(problems, "reward bags");
    }

    /// <summary>
    /// The length test stands first so that the two ends can be read without running out of the
    /// array. The interval must rise, and each reward needs its amount at the same position.
    /// </summary>
    [Fact]
    public void RankingRowsHaveAnIntervalAndAnAmountPerReward()
        => NoProblems(m_Tables.Rows<RankingTable>().Where(r => r.CombatRanking.Length != 2
                || r.CombatRanking[0] >= r.CombatRanking[1] || r.CombatReward.Length != r.CombatRewardNum.Length)
            .Select(r => $"ranking {r.Id}"), "ranking rows");

    /// <summary>
    /// Compares skill rows and skill classes in both directions, then looks at who is given which
    /// skill, then at the descriptions. A description passes with no braces or with one pair in the
    /// right order; "}{" has equal counts but fails because the closing brace comes first.
    /// </summary>
    [Fact]
    public void EverySkillNamesASkillClassAndEachClassIsUsed()
    {
        var names = Moonpath.Rules.SkillRegistry.Names;
        var skills = m_Tables.Rows<SkillTable>();
        var problems = skills.Where(s => !names.Contains(s.SkillName)).Select(s => $"skill {s.Id}: no skill class {s.SkillName}")
            .Concat(names.Where(n => skills.All(s => s.SkillName != n)).Select(n => $"no row uses {n}"))
            .ToList();
        // Ids rather than names, because heroes, shops and rewards refer to skills by id.
        var monsterOnly = skills.Where(s => Moonpath.Rules.SkillRegistry.ForMonstersOnly.Contains(s.SkillName)).Select(s => s.Id).ToHashSet();
        // The three ways to the hero looked at here are a hero's own two skills, a shop's offer
        // and a reward of the skill type; for other reward types TypeId is not read as a skill.
        problems.AddRange(m_Tables.Rows<HeroTable>().SelectMany(h => new[] { h.FirstSkillId, h.SecondSkillId })
            .Concat(m_Tables.Rows<ShopTable>().SelectMany(s => s.SkillId))
            .Concat(m_Tables.Rows<RewardTable>().Where(r => r.Type == (int)GlobalEnum.RewardType.Skill).Select(r => r.TypeId))
            .Where(monsterOnly.Contains).Distinct().Select(id => $"skill {id} acts only for monsters but is given to the hero"));
        // The number goes into the first braces and the text after a second "}" is lost.
        problems.AddRange(skills.Where(s => s.Describe.Count(c => c == '{') is var open && s.Describe.Count(c => c == '}') is var close
                && (open > 1 || open != close || s.Describe.IndexOf('}') < s.Describe.IndexOf('{')))
            .Select(s => $"skill {s.Id}: description \"{s.Describe}\" needs exactly one pair of braces or none"));
        NoProblems(problems, "skills");
    }

    // ------------------------------------------------------------------ font

    static readonly string[] s_Fonts = ["MoonpathSans-Regular.otf", "MoonpathSans-Bold.otf"];

    /// <summary>
    /// Reads the file anew on each call and throws when it is missing, so callers decide beforehand
    /// which fonts must exist.
    /// </summary>
    static HashSet<int> FontCodepoints(string file)
        => OpenTypeCmap.ReadCodepoints(File.ReadAllBytes(Path.Combine(ContentTables.ResourcesDir, "Fonts", file)));

    /// <summary>
    /// Keeps the font test honest: a reader that reported too many code points would let missing
    /// characters pass. Two characters must be found, one must be absent, and the total must be
    /// believable.
    /// </summary>
    [Fact]
    public void FontReaderSeesWhatTheSubsetHoldsAndNothingElse()
    {
        var codepoints = FontCodepoints(s_Fonts[0]);
        Assert.Contains((int)'A', codepoints);
        Assert.Contains((int)'层', codepoints);
        Assert.DoesNotContain((int)'龘', codepoints);   // not a character any text of the game uses
        Assert.InRange(codepoints.Count, 95 + 100, 20000);
    }

    [Fact]
    public void EveryCharacterShownIsInTheFont()
    {
        // Code point to the first place it was seen; TryAdd keeps that place, so the report names
        // one source for each character.
        var used = new Dictionary<int, string>();
        void Use(string text, string where)
        {
            // Walks runes rather than chars, so a surrogate pair counts as the one character it
            // draws. Control characters such as line breaks need no glyph.
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && !Rune.IsControl(rune))
                    used.TryAdd(rune.Value, where);
        }
        foreach (var row in m_Tables.AllRows())
            foreach (var field in row.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(string)))
                Use((string?)field.GetValue(row) ?? "", $"{row.GetType().Name} {row.Id}.{field.Name}");
        foreach (string path in Directory.EnumerateFiles(ContentTables.ResourcesDir, "*.*", SearchOption.AllDirectories)
                     .Where(p => p.EndsWith(".json", StringComparison.Ordinal) || p.EndsWith(".txt", StringComparison.Ordinal)))
            Use(File.ReadAllText(path), Path.GetRelativePath(ContentTables.ResourcesDir, path));
        // Texts written in code are not among the test's resources, so the source is read from the
        // repository; build output is skipped and only literals count, which leaves comments free
        // to use any character.
        string root = RepositoryRoot();
        foreach (string project in new[] { "src/Moonpath", "src/Moonpath.Desktop" })
            foreach (string path in Directory.EnumerateFiles(Path.Combine(root, project), "*.cs", SearchOption.AllDirectories)
                         .Where(p => !p.Contains("/obj/") && !p.Contains("/bin/")))
                Use(CSharpLiterals.Extract(File.ReadAllText(path)), Path.GetRelativePath(root, path));

        // The regular font is always checked and fails loudly when its file is missing; the bold
        // one is checked only if it is there.
        foreach (string font in s_Fonts.Where(f => File.Exists(Path.Combine(ContentTables.ResourcesDir, "Fonts", f)) || f == s_Fonts[0]))
        {
            var drawable = FontCodepoints(font);
            var missing = used.Where(u => !drawable.Contains(u.Key)).ToList();
            // The count covers all missing characters, though at most 30 are listed.
            Assert.True(missing.Count == 0,
                $"{font} lacks {missing.Count} characters; run /usr/bin/python3 tools/font/make_font.py\n"
                + string.Join("\n", missing.Take(30).Select(m => $"U+{m.Key:X4} {char.ConvertFromUtf32(m.Key)} in {m.Value}")));
        }
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so it works
    /// from any build output folder inside the repository. Throws once the drive's root has been
    /// passed without finding it.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Moonpath.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Moonpath.slnx) is not above " + AppContext.BaseDirectory);
    }
}

/// <summary>
/// Pins down the scanner on which the font check depends: text it missed would go unchecked, and
/// comments it took in would demand characters the game never shows.
/// </summary>
public class CSharpLiteralsTests
{
    [Theory]
    [InlineData("var a = \"金币不足\";", "金币不足")]
    [InlineData("// 注释里的字\nvar a = \"字\"; /* 又一个 */", "字")]
    [InlineData("var a = @\"第\"\"{0}\"\"层\";", "第\"{0}\"层")]
    [InlineData("var a = $\"第{n}层\";", "第{n}层")]
    [InlineData("var a = \"\\u795E秘\";", "神秘")]
    [InlineData("char c = '宝'; var s = \"\"\"\n  商店\n  \"\"\";", "宝\n  商店\n  ")]
    public void ExtractsTheTextOfLiteralsOnly(string source, string text)
        => Assert.Equal(text, CSharpLiterals.Extract(source));
}
