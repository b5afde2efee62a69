using Moonpath.Rules;

namespace Moonpath.Tests.Board;

/// <summary>
/// The game's main scene, headless, with a logged-in player: the real tables, templates,
/// panels and board. Levels are played through taps on the squares' screen positions and the
/// panels' buttons; a test may put a hand-made board on the floor (<see cref="Arrange"/>).
/// </summary>
public sealed class BoardGame : IDisposable
{
    public readonly GameTestEngine E;

    public BoardGame(int seed = 1, Action<NetPlayerInfo>? edit = null, bool scene = true, bool widgets = false, IWindowBackend? window = null)
    {
        // Widgets take taps only once they have been drawn; the board's squares take them without.
        E = new GameTestEngine(draw: widgets, window: window);
        var record = new NetPlayerInfo { guid = "board-test", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) };
        edit?.Invoke(record);
        PlayerInfoDataMgr.Instance.InitData(record);
        MainSquareDataMgr.FixedSeed = seed;
        if (scene)
        {
            GameBoot.Configure(E.Host);
            E.Host.Scenes.LoadScene(GameBoot.MainScene);
            E.Frames(3);
            Battle.IsPlayAds = false;
            // The player has left the main menu for the board.
            UI.GetPanel<UIMainPanel>()?.Close();
            E.Frames(2);
        }
        EngineRandom.InitState(seed);
    }

    /// <summary>A player who has played before (no help page at the first floor) with the first hero.</summary>
    public static void ReturningPlayer(NetPlayerInfo r)
    {
        r.isFirstLogin = false;
        r.myHeros.Add(new NetHeroData { mHeroId = 18001, mHeroLevel = 1, mHeroBaseSkillId = 60001 });
        r.curSelectNetHero = new NetHeroData { mHeroId = 18001 };
    }

    public PlayerInfo Player => PlayerInfoDataMgr.Instance.CurPlayerInfo!;
    public MainSquareDataMgr Mgr => MainSquareDataMgr.Instance;
    public Level Level => Mgr.Level!;
    public BattleManager Battle => BattleManager.Instance!;
    public UIManager UI => UIManager.Instance!;

    public void Dispose()
    {
        MainSquareDataMgr.FixedSeed = null;
        E.Dispose();
    }

    /// <summary>Steps until the condition holds; fails after the given seconds.</summary>
    public void RunUntil(Func<bool> done, float seconds = 10f, string what = "the condition")
    {
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            if (done()) return;
            E.Frame();
        }
        Assert.Fail("timed out waiting for " + what);
    }

    public void Seconds(float s) => E.Frames((int)MathF.Ceiling(s / 0.02f));

    /// <summary>Starts a level and waits until its first floor has been announced.</summary>
    public void StartLevel(int maze = GlobConstPath.FirstMazeId)
    {
        int floors = 0;
        using var _ = new Releaser(EventManager.OnCurGameFloorChange.Subscribe(_ => floors++));
        Battle.StartGameLevel(maze, GlobalEnum.GameLevelType.Normal);
        RunUntil(() => floors > 0, 6f, "the first floor");
    }

    /// <summary>
    /// A run resumed in a floor's shop (by default the first maze's fifth) with plenty of gold,
    /// the weapon bought there (the only way to a weapon in a level), then on to the next floor.
    /// </summary>
    public void StartArmed(int weaponId, int shopFloor = 42005)
    {
        var p = Player;
        var hero = p.CurHeroData!;
        Mgr.Begin(new LevelStart
        {
            MazeId = TableManager.Instance!.FindTableById<GameLevelTable>(shopFloor)!.Maze,
            HeroId = hero.HeroId,
            HeroLevel = hero.HeroLevel,
            OwnSkillId = hero.HeroBaseSkillId,
            Values = new HeroValues(40, 40, 8, 0, 2, 999),
            Resume = new LevelResume { FloorId = shopFloor, ShopWeapons = [weaponId] },
        });
        RunUntil(() => Open<UIGameShopPanel>() != null, 3f, "the shop");
        Assert.NotEmpty(Mgr.Buy(GlobalEnum.ShopItemType.Weapon, weaponId).OfType<ArticleBought>());
        UI.GetPanel<UIGameShopPanel>()!.Close(() => Mgr.LeaveShop());
        RunUntil(() => Mgr.CurFloorId != shopFloor && Entities.Any(), 5f, "the next floor");
        Settle();
    }

    /// <summary>The board's squares along a snake from square 0: each next to the one before.</summary>
    public static readonly int[] Snake = Enumerable.Range(0, 5).SelectMany(r => Enumerable.Range(0, 5).Select(c => r * 5 + (r % 2 == 0 ? c : 4 - c))).ToArray();

    /// <summary>Walks <paramref name="moves"/> squares along the snake, the last one the exit,
    /// and waits for the floor result; the exit's square.</summary>
    public int Walk(int moves)
    {
        Arrange(Snake[0], Snake[1..moves].Select(i => Gold(i, 1)).Append(Exit(Snake[moves])).ToArray());
        for (int i = 1; i < moves; i++)
        {
            Mgr.OnSquareTapped(Snake[i]);
            Settle();
        }
        TapSquare(Snake[moves]);
        RunUntil(() => Open<UIFloorResaultPanel>() != null, 4f, "the floor result");
        return Snake[moves];
    }

    /// <summary>Leaves the floor by an exit put next to the hero and waits for the floor result.</summary>
    public void LeaveFloor()
    {
        Arrange(12, Exit(13));
        TapSquare(13);
        RunUntil(() => Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
    }

    /// <summary>Replaces the floor's board by a hand-made one and shows it at once.</summary>
    internal void Arrange(int hero, params ArrangedSquare[] squares)
    {
        Level.Arrange(hero, squares);
        Mgr.ShowBoardNow();
        E.Frames(2);
    }

    /// <summary>Plays on from another floor row of the maze, its generated board shown at once.</summary>
    public void GoToFloor(int floorId)
    {
        Level.GoToFloor(floorId);
        Mgr.ShowBoardNow();
        E.Frames(2);
    }

    /// <summary>Plays on from the floor row given, its board shown at once; a level of its maze
    /// is started first when none runs.</summary>
    public void GenerateFloor(int floorId)
    {
        if (Mgr.Level is not { IsOver: false })
        {
            StartLevel(TableManager.Instance!.FindTableById<GameLevelTable>(floorId)?.Maze ?? GlobConstPath.FirstMazeId);
            Open<UIHelpPanel>()?.Close();
        }
        GoToFloor(floorId);
        Assert.Equal(floorId, Mgr.CurFloorId);
    }

    /// <summary>Deals the floor's board again (each deal draws on from the level's seed) until the condition holds.</summary>
    public void GenerateFloorWhere(int floorId, Func<bool> wanted)
    {
        for (int deal = 0; deal < 500; deal++)
        {
            GenerateFloor(floorId);
            if (wanted()) return;
        }
        Assert.Fail("no board of floor " + floorId + " fits");
    }

    /// <summary>Waits until the squares have popped up, the floor has been announced and what
    /// its start cast has played.</summary>
    public void WaitFloorShown()
    {
        Settle();
        Seconds(1.5f);
    }

    /// <summary>Stands the hero on a square without a move.</summary>
    public void PutHero(int index)
    {
        Level.PutHero(index);
        Mgr.ShowHeroNow();
        E.Frames(2);
    }

    /// <summary>Waits until what the level decided has been shown.</summary>
    public void Settle(float seconds = 5f) => RunUntil(() => Mgr.Presenter.IsIdle, seconds, "the board to show the last action");

    public IEnumerable<EntityBase> Entities => Mgr.Entitys;

    public IEnumerable<T> All<T>() where T : EntityBase => Mgr.Entitys.OfType<T>();

    public EntityBase At(int index) => Mgr.GetEntityByIndex(index)!;

    /// <summary>Taps the centre of a square where the player's finger would.</summary>
    public void TapSquare(int index)
    {
        var square = Battle.GetSquareObj(index)!;
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(square.transform.position);
        E.Input.Tap(new Vector2(p.X, Screen.height - p.Y));
        E.Frames(2);
    }

    /// <summary>Taps a square as a player who means it: a tap the forecast says would kill the
    /// hero only arms the square, so it is tapped a second time.</summary>
    public void TapThrough(int index)
    {
        TapSquare(index);
        if (Mgr.ArmedSquare == index) TapSquare(index);
    }

    /// <summary>Taps a widget's centre (a panel button); the game must have been made with widgets.</summary>
    public void TapWidget(Component widget)
    {
        var rect = Assert.IsAssignableFrom<RectTransform>(widget.transform);
        E.Input.Tap(Vector2.Transform(rect.rect.center, RectTransformUtility.LocalToPixels(rect)));
        E.Frames(2);
    }

    /// <summary>Sets run values as a gain from outside the level would (each is played on it).</summary>
    public void SetHero(int? life = null, int? maxLife = null, int? atk = null, int? shadow = null, int? maxShadow = null, int? gold = null)
    {
        var p = Player;
        if (maxLife != null) p.ChangeMaxLifeValue(maxLife.Value - p.MaxLife);
        if (life != null) p.ChangeLifeValue(life.Value - p.CurLife);
        if (atk != null) p.ChangeAtkValue(atk.Value - p.Atk);
        if (maxShadow != null) p.ChangeMaxShadowValue(maxShadow.Value - p.ShadowMax);
        if (shadow != null) p.ChangeCurShadowValue(shadow.Value - p.CurShadow);
        if (gold != null) p.ChangeGoldValue(gold.Value - p.GoldNum);
        Settle();
    }

    public static int Row(int index) => index / 5;
    public static int Col(int index) => index % 5;

    /// <summary>The squares orthogonally next to a square.</summary>
    public static IEnumerable<int> Neighbours(int index)
    {
        if (Row(index) > 0) yield return index - 5;
        if (Row(index) < 4) yield return index + 5;
        if (Col(index) > 0) yield return index - 1;
        if (Col(index) < 4) yield return index + 1;
    }

    public T? Open<T>() where T : UIBasePanel
    {
        var panel = UI.GetPanel<T>();
        return panel != null && UI.IsOpen(panel) ? panel : null;
    }

    public sealed class Releaser(IRelease handle) : IDisposable
    {
        public void Dispose() => handle.Release();
    }

    // ------------------------------------------------------------------ hand-made squares

    internal static ArrangedSquare Monster(int square, int id, bool hidesExit = false) => new(square, GlobalEnum.EntityType.Monster, id, 0, hidesExit);
    internal static ArrangedSquare Life(int square, int value) => new(square, GlobalEnum.EntityType.Life, 0, value);
    internal static ArrangedSquare Atk(int square, int value) => new(square, GlobalEnum.EntityType.Atk, 0, value);
    internal static ArrangedSquare Shield(int square, int value) => new(square, GlobalEnum.EntityType.Shadow, 0, value);
    internal static ArrangedSquare Gold(int square, int value) => new(square, GlobalEnum.EntityType.Gold, 0, value);
    internal static ArrangedSquare Exit(int square) => new(square, GlobalEnum.EntityType.Exit);
    internal static ArrangedSquare Hole(int square) => new(square, GlobalEnum.EntityType.Empty);
}
