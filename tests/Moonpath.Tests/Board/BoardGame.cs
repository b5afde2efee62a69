namespace Moonpath.Tests.Board;

/// <summary>
/// The game's main scene, headless, with a logged-in player: the real tables, templates,
/// panels and board. Floors are played through the board manager's own operations and taps
/// on the squares' screen positions.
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
    public BattleManager Battle => BattleManager.Instance!;
    public UIManager UI => UIManager.Instance!;

    public void Dispose() => E.Dispose();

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

    /// <summary>Generates a floor at once through the resume of a quit save on the floor before
    /// it: the same generation as after the floor shop. The floor must not be a maze's first.</summary>
    public void GenerateFloor(int floorId)
    {
        Mgr.ResetEntitys();
        Mgr.StartFloorByPreQuitSave(floorId - 1, GlobalEnum.GameLevelType.Normal);
        Mgr.ShopClosedAndNextFloor(false);
        Assert.Equal(floorId, Mgr.CurFloorId);
    }

    /// <summary>The first seed from 1 on whose board of the floor the condition holds.</summary>
    public void GenerateFloorWhere(int floorId, Func<bool> wanted)
    {
        for (int seed = 1; seed < 500; seed++)
        {
            EngineRandom.InitState(seed);
            GenerateFloor(floorId);
            if (wanted()) return;
        }
        Assert.Fail("no board of floor " + floorId + " fits");
    }

    /// <summary>Waits until the squares have popped up and the floor has been announced.</summary>
    public void WaitFloorShown() => Seconds(1.5f);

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

    /// <summary>Taps a widget's centre (a panel button); the game must have been made with widgets.</summary>
    public void TapWidget(Component widget)
    {
        var rect = Assert.IsAssignableFrom<RectTransform>(widget.transform);
        E.Input.Tap(Vector2.Transform(rect.rect.center, RectTransformUtility.LocalToPixels(rect)));
        E.Frames(2);
    }

    /// <summary>Puts the hero on a square (as a move would set it).</summary>
    public void PutHero(int index) => Mgr.PlayerIndex = index;

    /// <summary>Sets one hero value through the profile's rule.</summary>
    public void SetHero(int? life = null, int? maxLife = null, int? atk = null, int? shadow = null, int? maxShadow = null, int? gold = null)
    {
        var p = Player;
        if (maxLife != null) p.ChangeMaxLifeValue(maxLife.Value - p.MaxLife);
        if (life != null) p.ChangeLifeValue(life.Value - p.CurLife);
        if (atk != null) p.ChangeAtkValue(atk.Value - p.Atk);
        if (maxShadow != null) p.ChangeMaxShadowValue(maxShadow.Value - p.ShadowMax);
        if (shadow != null) p.ChangeCurShadowValue(shadow.Value - p.CurShadow);
        if (gold != null) p.ChangeGoldValue(gold.Value - p.GoldNum);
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
}
