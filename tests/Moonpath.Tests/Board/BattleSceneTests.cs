/*
 * Runs the battle scene in a test engine and checks what BattleManager sets up, how a level change
 * alters board, background and music, and when the game saves or quits. Each test makes its own
 * engine first, and nearly all open the scene through BattleScene.Start; one builds the manager by
 * hand to turn a flag off before it starts. Level changes are direct calls or broadcasts of the
 * level event, and frames are then stepped, 50 to the second, so that their effects can take
 * place.
 */
namespace Moonpath.Tests.Board;

public class BattleSceneTests
{
    [Fact]
    public void The_scene_starts_with_hidden_squares_in_board_order_an_effect_root_and_its_first_panels()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        Assert.Equal(25, battle.SquaresTween.Count);
        for (int i = 0; i < 25; i++)
        {
            var sq = battle.GetSquareObj(i)!;
            // The index in the list, the index given to GetSquareObj and the number in the name
            // must agree, since squares are addressed by index.
            Assert.Equal("Square" + i, sq.gameObject.name);
            Assert.False(sq.gameObject.activeSelf);
            // The squares are inactive and also shrunk to nothing, so that an appearing square
            // grows from zero.
            Assert.Equal(Vector3.Zero, sq.transform.localScale);
        }
        // An index past either end gives null instead of throwing.
        Assert.Null(battle.GetSquareObj(25));
        Assert.Null(battle.GetSquareObj(-1));
        Assert.Equal("EffetRoot", battle.EffetRoot!.gameObject.name);
        Assert.Same(battle.transform, battle.EffetRoot.parent);
        Assert.False(Input.multiTouchEnabled);
        // Opened in this order: the notice panel, the diamond counter, the main menu (still loading).
        Assert.Equal(new[] { nameof(UIMainPanel), nameof(UIResourcePanel), nameof(UITipPanel) }, UIManager.OpenStack);
        Assert.True(BattleScene.IsOpen(UIManager.Instance!.GetPanel<UITipPanel>()));
        Assert.True(BattleScene.IsOpen(UIManager.Instance.GetPanel<UIResourcePanel>()));
    }

    [Fact]
    public void A_level_start_resets_the_hero_and_shows_the_first_floor_with_the_hero_on_the_centre()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        // Gold and attack are raised first, so that the reset has something to undo.
        BattleScene.Info.ChangeGoldValue(40);
        BattleScene.Info.ChangeAtkValue(9);
        battle.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        var hero = TableManager.Instance!.GetTableById<HeroTable>(BattleScene.Info.CurHeroData!.HeroId)!;
        // The level starts from the hero's table values (its own skill adds to them at once).
        Assert.Equal(hero.Atk, MainSquareDataMgr.Instance.Level!.StartValues.Values.Atk);
        Assert.Equal(0, BattleScene.Info.GoldNum);
        // 3.2 seconds, by which the squares have appeared and the hero stands in place.
        e.Frames(160);
        // 12 is the middle of the indexes 0 to 24.
        Assert.True(battle.GetSquareObj(12)!.gameObject.activeSelf);
        var role = MainSquareDataMgr.Instance.RoleEntiy!;
        Assert.Equal(battle.GetSquareObj(12)!.transform.position, role.Position);
        // The figure's skeleton stands lower than the square's centre: its feet on the square.
        Assert.Equal(-GameConfig.RIGOFFSETY, role.RigAnimation!.transform.localPosition.Y, 3);
    }

    [Fact]
    public void Leaving_the_level_makes_every_square_disappear()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        battle.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
        e.Frames(160);
        // Makes sure that squares were showing; without it the last check would also pass on a
        // board that never appeared.
        Assert.Contains(battle.SquaresTween, s => s.gameObject.activeSelf);
        battle.ExitCurLevel();
        // The squares have 0.16 seconds to go, so they must vanish quickly.
        e.Frames(8);
        Assert.All(battle.SquaresTween, s => Assert.False(s.gameObject.activeSelf));
    }

    // ------------------------------------------------------------------ background and music

    static string BgName(BattleManager b) => b.m_BgRender!.sprite!.name;

    /// <summary>
    /// Goes from the floor's row by its MapPath to the map's row. An id without a row makes the
    /// test throw.
    /// </summary>
    static MapTable MapOfFloor(int floorId) => TableManager.Instance!.GetTableById<MapTable>(TableManager.Instance.GetTableById<GameLevelTable>(floorId)!.MapPath)!;

    [Fact]
    public void The_maze_chosen_on_the_map_and_each_floor_set_background_clouds_tiles_and_music()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        var tables = TableManager.Instance!;
        // The third maze is in a cave: the second cloud layer, cave tiles, cave music.
        var cave = tables.GetTables<GameMazeTable>()!.First(m => tables.GetTableById<MapTable>(m.MapPath)!.Cloud == 1);
        var caveMap = tables.GetTableById<MapTable>(cave.MapPath)!;
        // With -1 no floor is named, and the map comes from the maze's own row.
        EventManager.OnChangeGameLevel.BroadCastEvent(cave.Id, -1);
        e.Frames(3);
        Assert.EndsWith(caveMap.BackgroundPath, BgName(battle));
        // The map's Cloud value is the index of the one layer that shows: 1 here, and 0 for the
        // forest below.
        Assert.False(battle.m_RigBgClouds[0].activeSelf);
        Assert.True(battle.m_RigBgClouds[1].activeSelf);
        Assert.Equal(caveMap.Bgm, battle.PlayingBgmId);
        // Cuts off the "bg_" prefix: a background "bg_x" would go with tiles whose sprite names
        // contain "square_x".
        string look = caveMap.BackgroundPath["bg_".Length..];
        Assert.All(battle.m_SquareObjList, sq => Assert.Contains("square_" + look, sq.GetComponent<SpriteRenderer>()!.sprite!.name));

        // Back to a forest floor: first cloud layer, forest music.
        var forestFloor = tables.GetTables<GameLevelTable>()!.First(f => tables.GetTableById<MapTable>(f.MapPath)!.Cloud == 0);
        // This time a floor is given, so its own row decides the map.
        EventManager.OnChangeGameLevel.BroadCastEvent(forestFloor.Maze, forestFloor.Id);
        e.Frames(3);
        Assert.EndsWith(MapOfFloor(forestFloor.Id).BackgroundPath, BgName(battle));
        Assert.True(battle.m_RigBgClouds[0].activeSelf);
        Assert.False(battle.m_RigBgClouds[1].activeSelf);
        Assert.Equal(MapOfFloor(forestFloor.Id).Bgm, battle.PlayingBgmId);
    }

    /// <summary>
    /// Takes the music to be the looping source that is playing; null when there is none.
    /// </summary>
    static AudioSource? Music() => GameObject.FindObjectsOfType<AudioSource>().FirstOrDefault(s => s.loop && s.isPlaying);

    [Fact]
    public void The_music_restarts_only_when_the_new_map_has_other_music()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        var tables = TableManager.Instance!;
        var floors = tables.GetTables<GameLevelTable>()!.Where(f => f.Maze == GlobConstPath.FirstMazeId).ToList();
        EventManager.OnChangeGameLevel.BroadCastEvent(GlobConstPath.FirstMazeId, floors[0].Id);
        e.Frames(30);
        var music = Music()!;
        float playedFor = music.time;
        // The position must be clearly above zero, or a restart could not be told from music
        // playing on.
        Assert.True(playedFor > 0.4f);
        // Floor 2 of the same maze has the same map: the music plays on.
        EventManager.OnChangeGameLevel.BroadCastEvent(GlobConstPath.FirstMazeId, floors[1].Id);
        e.Frame();
        Assert.Same(music, Music());
        // The same source at a later position shows that it was not started again.
        Assert.True(music.time > playedFor);
        Assert.Equal(MapOfFloor(floors[0].Id).Bgm, battle.PlayingBgmId);
        // A cave maze has other music: it starts from the beginning.
        var cave = tables.GetTables<GameMazeTable>()!.First(m => tables.GetTableById<MapTable>(m.MapPath)!.Bgm != battle.PlayingBgmId);
        EventManager.OnChangeGameLevel.BroadCastEvent(cave.Id, -1);
        e.Frame();
        // Just one looping source may play, so the old music has stopped and does not sound under
        // the new.
        Assert.Single(GameObject.FindObjectsOfType<AudioSource>(), s => s.loop && s.isPlaying);
        Assert.True(Music()!.time < 0.1f);
    }

    [Fact]
    public void The_endless_maze_takes_its_map_from_the_stage_row_and_an_unknown_floor_changes_nothing()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        var tables = TableManager.Instance!;
        // For the endless maze the event's second value is the id of a stage row, not of a floor
        // row.
        var stage = tables.GetTables<UnlimitedLevelTable>()![0];
        var map = tables.GetTableById<MapTable>(stage.BackgroundPath)!;
        EventManager.OnChangeGameLevel.BroadCastEvent(GlobConstPath.EndLessMazeId, stage.Id);
        e.Frames(3);
        Assert.EndsWith(map.BackgroundPath, BgName(battle));
        Assert.Equal(map.Bgm, battle.PlayingBgmId);

        // The test counts on there being no floor with id 1; the endless map and its music must
        // then stay as they are.
        EventManager.OnChangeGameLevel.BroadCastEvent(GlobConstPath.FirstMazeId, 1);
        e.Frames(3);
        Assert.EndsWith(map.BackgroundPath, BgName(battle));
        Assert.Equal(map.Bgm, battle.PlayingBgmId);
    }

    // ------------------------------------------------------------------ saving, pause and quit

    [Fact]
    public void With_the_periodic_save_on_the_scene_saves_every_interval()
    {
        using var e = new GameTestEngine();
        // Only one frame is run at the start, so that almost the whole first interval still lies
        // ahead.
        var battle = BattleScene.Start(e, frames: 1);
        Assert.True(battle.SaveNet);
        int before = battle.SaveCount;
        // Two intervals in frames, plus two to spare: an interval of 30 seconds would give 3002
        // frames.
        e.Frames(battle.SaveNetIntervalTime * 50 * 2 + 2);
        Assert.Equal(before + 2, battle.SaveCount);
    }

    [Fact]
    public void Without_the_periodic_save_only_pause_and_quit_save()
    {
        using var e = new GameTestEngine();
        // The start-up steps are done by hand here, because BattleScene.Start would bring in the
        // game's own scene.
        GameBoot.Configure(e.Host);
        PlayerInfoDataMgr.Instance.InitData((NetPlayerInfo?)null);
        // A scene of our own with the flag off (the game's scene turns it on).
        var go = new GameObject("BattleManager");
        // Kept inactive until the flag is off, so the manager never runs with the periodic save
        // on.
        go.SetActive(false);
        var battle = go.AddComponent<BattleManager>();
        battle.SaveNet = false;
        go.SetActive(true);
        // Forty seconds of play, in which no save may happen.
        e.Frames(40 * 50);
        Assert.Equal(0, battle.SaveCount);
        e.Host.SetPaused(true);
        Assert.Equal(1, battle.SaveCount);
        // Coming back adds no save: the pause makes the first and the quit the second.
        e.Host.SetPaused(false);
        e.Host.RequestQuit();
        e.Frame();
        Assert.Equal(2, battle.SaveCount);
    }

    [Fact]
    public void Losing_focus_saves_announces_the_pause_and_quits_after_the_exit_time()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        // Two seconds are 100 frames: after 95 the game must still run, and after 105 it must be
        // quitting.
        battle.ExitTime = 2f;
        int lost = 0;
        EventManager.OnLoseFocusNotity.Subscribe(() => lost++);
        int saves = battle.SaveCount;
        // Losing focus has the same effect as a pause: one save, one announcement and the
        // countdown to quitting.
        e.Host.SetFocus(false);
        Assert.True(battle.IsPaused);
        Assert.Equal(1, lost);
        Assert.Equal(saves + 1, battle.SaveCount);
        e.Frames(95);
        Assert.False(e.Host.IsQuitting);
        e.Frames(10);
        Assert.True(e.Host.IsQuitting);
    }

    [Fact]
    public void Coming_back_within_the_exit_time_removes_the_quit_task_after_one_save()
    {
        using var e = new GameTestEngine();
        var battle = BattleScene.Start(e);
        battle.ExitTime = 2f;
        int saves = battle.SaveCount;
        e.Host.SetPaused(true);
        Assert.True(battle.IsPaused);
        // Half of the exit time passes before the player returns.
        e.Frames(50);
        e.Host.SetPaused(false);
        Assert.False(battle.IsPaused);
        // Goes well past frame 100, where the quit would have come had its task remained.
        e.Frames(150);
        Assert.False(e.Host.IsQuitting);
        Assert.Equal(saves + 1, battle.SaveCount);
    }
}
