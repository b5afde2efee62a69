namespace Moonpath.Tests.Board;

public class FloorGenerationTests
{
    /// <summary>The board of the current floor obeys its row: every square filled, one start,
    /// an exit unless it is hidden, holes within MaxBlank, the monsters of the row's group,
    /// the pickups within their ranges and gold on every square left.</summary>
    static void AssertFilledByRow(BoardGame g, int floorId, int startSquare)
    {
        var row = TableManager.Instance!.GetTableById<GameLevelTable>(floorId)!;
        var group = TableManager.Instance.GetTableById<MonsterGroupTable>(row.MonsterGroup)!.MonsterGroup;
        AssertFilled(g, startSquare, row.Type, row.MaxBlank, row.MonsterNum, group, row.LifeMaxNum, row.AtkMaxNum, row.ShadowMaxNum);
    }

    static void AssertFilled(BoardGame g, int startSquare, int type, int maxBlank, int monsterNum, int[] group,
        int[] life, int[] atk, int[] shadow)
    {
        var all = g.Entities.ToList();
        Assert.Equal(25, all.Count);
        Assert.Equal(Enumerable.Range(0, 25), all.Select(e => e.Index).Order());
        var start = Assert.Single(all.OfType<StartEntity>());
        Assert.Equal(startSquare, start.Index);
        Assert.Equal(startSquare, g.Mgr.PlayerIndex);
        Assert.Equal(type == 1 ? 0 : 1, all.OfType<ExitEntity>().Count());
        Assert.InRange(all.OfType<EmptyEntity>().Count(), 0, maxBlank);
        var monsters = all.OfType<MonsterEntity>().ToList();
        Assert.Equal(monsterNum, monsters.Count);
        Assert.All(monsters, m => Assert.Contains(m.MonsterId, group));
        Assert.Equal(type == 1 && monsterNum > 0 ? 1 : 0, monsters.Count(m => m.IsHideExit));
        InRange(all.OfType<LifeEntity>().Count(), life);
        InRange(all.OfType<AtkEntity>().Count(), atk);
        InRange(all.OfType<ShadowEntity>().Count(), shadow);
        // The map is filled in the placement order: start, exit, holes, monsters, life, attack, shield, gold.
        var kinds = all.Select(e => (int)e.EntityType).ToList();
        var rank = new Dictionary<int, int> { [1] = 0, [2] = 1, [3] = 2, [4] = 3, [5] = 4, [6] = 5, [7] = 6, [8] = 7 };
        Assert.Equal(kinds.OrderBy(k => rank[k]), kinds);
        Assert.Equal(g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Gold)!.Count, all.OfType<GoldEntity>().Count());
    }

    static void InRange(int count, int[] range)
    {
        if (range.Length == 1) Assert.Equal(range[0], count);
        else Assert.InRange(count, range[0], range[1] - 1);
    }

    [Fact]
    public void The_first_floor_starts_on_square_12_and_fills_every_square()
    {
        using var g = new BoardGame();
        g.Mgr.LastExitIndex = 3;
        g.StartLevel(GlobConstPath.FirstMazeId);
        Assert.Equal(GlobConstPath.FirstId, g.Mgr.CurFloorId);
        AssertFilledByRow(g, GlobConstPath.FirstId, 12);
        Assert.Equal(12, g.Mgr.LastExitIndex);
        Assert.NotNull(g.Open<UIBattlePanel>());
    }

    /// <summary>The mazes of the real maze table but the endless one (read before any engine runs).</summary>
    public static IEnumerable<object[]> Mazes()
    {
        var text = File.ReadAllText(Path.Combine(GameTestEngine.RealResources, "Jsons", "GameMazeTable.json"));
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        foreach (var row in doc.RootElement.GetProperty("GameMazeArray").EnumerateArray())
        {
            int id = row.GetProperty("Id").GetInt32();
            if (id != GlobConstPath.EndLessMazeId) yield return new object[] { id };
        }
    }

    [Theory]
    [MemberData(nameof(Mazes))]
    public void Every_floor_of_every_maze_fills_the_board_by_its_row(int maze)
    {
        using var g = new BoardGame(seed: maze);
        var floors = TableManager.Instance!.GetTables<GameLevelTable>()!.Where(f => f.Maze == maze).OrderBy(f => f.Floor).ToList();
        Assert.NotEmpty(floors);
        g.StartLevel(maze);
        AssertFilledByRow(g, floors[0].Id, 12);
        foreach (var floor in floors.Skip(1))
            for (int seed = 0; seed < 3; seed++)
            {
                EngineRandom.InitState(floor.Id * 10 + seed);
                g.Mgr.ResetEntitys();
                g.Mgr.StartFloorByPreQuitSave(floor.Id - 1, GlobalEnum.GameLevelType.Normal);
                int start = g.Mgr.LastExitIndex;
                Assert.InRange(start, 0, 24);
                g.Mgr.ShopClosedAndNextFloor(false);
                Assert.Equal(floor.Id, g.Mgr.CurFloorId);
                AssertFilledByRow(g, floor.Id, start);
            }
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void The_next_floor_starts_on_the_exit_just_used_with_its_counters_cleared()
    {
        using var g = new BoardGame();
        g.StartLevel();
        g.Mgr.MoveSquareNum = 7;
        g.Mgr.HasRefresh = true;
        g.Mgr.ResetEntitys();
        g.Mgr.NextFloor(3);
        Assert.Equal(0, g.Mgr.MoveSquareNum);
        Assert.False(g.Mgr.HasRefresh);
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(n => floors = n);
        g.RunUntil(() => floors == 2, 5f, "floor 2");
        Assert.Equal(42002, g.Mgr.CurFloorId);
        AssertFilledByRow(g, 42002, 3);
    }

    [Fact]
    public void Hidden_exit_floors_have_no_exit_square_and_one_monster_hiding_it()
    {
        using var g = new BoardGame();
        var hidden = TableManager.Instance!.GetTables<GameLevelTable>()!.Where(f => f.Type == 1 && f.Floor > 1).ToList();
        Assert.NotEmpty(hidden);
        foreach (var floor in hidden)
        {
            g.GenerateFloor(floor.Id);
            Assert.Empty(g.All<ExitEntity>());
            Assert.Single(g.All<MonsterEntity>(), m => m.IsHideExit);
        }
    }

    [Fact]
    public void The_endless_maze_changes_stage_every_MapChange_floors_and_wraps_to_its_first_stage()
    {
        using var g = new BoardGame();
        var stages = TableManager.Instance!.GetTables<UnlimitedLevelTable>()!;
        g.StartLevel(GlobConstPath.EndLessMazeId);
        Assert.Equal(1, g.Mgr.CurEndLessFloorNum);
        Assert.Equal(stages[0].Id, g.Mgr.CurFloorId);
        var seen = new List<int> { g.Mgr.CurFloorId };
        int total = stages.Sum(s => s.MapChange) + 3;
        for (int n = 2; n <= total; n++)
        {
            g.Mgr.ResetEntitys();
            g.Mgr.LastExitIndex = n * 7 % 25;
            g.Mgr.ShopClosedAndNextFloor(false);
            Assert.Equal(n, g.Mgr.CurEndLessFloorNum);
            seen.Add(g.Mgr.CurFloorId);
            var stage = g.Mgr.CurEndlessTab!;
            var groups = stage.MonsterGroupId.SelectMany(id => TableManager.Instance.GetTableById<MonsterGroupTable>(id)!.MonsterGroup).ToArray();
            AssertFilled(g, n * 7 % 25, stage.Type, stage.MaxBlank, stage.MonsterNum, groups,
                stage.LifeMaxNum, stage.AtkMaxNum, stage.ShadowMaxNum);
        }
        // Stage k is used for floors k·MapChange + 1 … (k + 1)·MapChange; past the last stage the first comes back.
        int mapChange = stages[0].MapChange;
        Assert.All(stages, s => Assert.Equal(mapChange, s.MapChange));
        for (int n = 1; n <= total; n++)
        {
            int k = (n - 1) / mapChange;
            int expected = k < stages.Count ? stages[k].Id : stages[0].Id;
            Assert.True(expected == seen[n - 1], $"floor {n}: stage {seen[n - 1]}, expected {expected}");
        }
    }

    [Fact]
    public void Endless_monsters_grow_with_the_floor_count()
    {
        using var g = new BoardGame();
        g.StartLevel(GlobConstPath.EndLessMazeId);
        for (int n = 2; n <= 4; n++)
        {
            g.Mgr.ResetEntitys();
            g.Mgr.ShopClosedAndNextFloor(false);
        }
        var stage = g.Mgr.CurEndlessTab!;
        Assert.Equal(84001, stage.Id);       // HpAdd 3, AtkAdd 1, on its 4th floor
        // Group 31030: 30001 (Hp 4, Atk 1), 30002 (6, 1), 30003 (5, 2).
        var expected = new Dictionary<int, (int hp, int atk)> { [30001] = (16, 5), [30002] = (18, 5), [30003] = (17, 6) };
        var monsters = g.All<MonsterEntity>().ToList();
        Assert.NotEmpty(monsters);
        Assert.All(monsters, m =>
        {
            Assert.Equal(expected[m.MonsterId].hp, m.MonsterHp);
            Assert.Equal(expected[m.MonsterId].atk, m.GetMonsterAtk());
        });
    }

    [Fact]
    public void A_maze_without_a_first_floor_logs_and_shows_nothing()
    {
        using var g = new BoardGame();
        g.Battle.StartGameLevel(49999, GlobalEnum.GameLevelType.Normal);
        g.Seconds(2.5f);
        Assert.Contains("gameLevel id == 0 , not exit", g.E.Errors);
        Assert.Null(g.Open<UIFloorChangePanel>());
        Assert.Empty(g.Entities);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_first_floor_of_the_first_maze_opens_the_help_only_for_a_first_login(bool firstLogin, bool help)
    {
        using var g = new BoardGame(edit: firstLogin ? null : BoardGame.ReturningPlayer);
        g.StartLevel(GlobConstPath.FirstMazeId);
        g.Seconds(0.2f);
        Assert.Equal(help, g.Open<UIHelpPanel>() != null);
    }

    [Fact]
    public void Lookups_stay_on_the_board_and_leave_collected_pickups_out()
    {
        using var g = new BoardGame();
        g.StartLevel();
        g.PutHero(12);
        Assert.Same(g.At(22), g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.Down, 2));
        Assert.Same(g.At(7), g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.Up, 1));
        Assert.Same(g.At(12), g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.None, 1));
        g.PutHero(10);
        Assert.Null(g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.Left, 1));
        Assert.Same(g.At(11), g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.Right, 1));
        g.PutHero(2);
        Assert.Null(g.Mgr.GetOffsetEntity(GlobalEnum.DirectType.Up, 1));
        Assert.Null(g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Monster));

        var gold = g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Gold)!;
        var taken = gold[0];
        taken.ToEmpty();
        Assert.DoesNotContain(taken, g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Gold)!);
        Assert.Same(gold, g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Gold));   // the manager's own list

        var monsters = g.Mgr.GetAllMonsterEntity();
        monsters[0].HurtMonsterDirect(1000, false);
        Assert.DoesNotContain(monsters[0], g.Mgr.GetAllMonsterEntity());
        Assert.Equal(monsters.Count - 1, g.Mgr.GetAllMonsterEntity().Count);
    }
}
