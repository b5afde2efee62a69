using Moonpath.Ads;

namespace Moonpath.Tests.UI;

/// <summary>A rewarded-video network whose videos end as the test says: watched or closed early.</summary>
internal sealed class AnsweringVideo : IRewardVideoSdk
{
    public IRewardVideoListener? Listener;
    public bool Watched = true;
    public int Shows;

    public void Init(string appId, string appKey) { }
    public void SetRewardedVideoListener(IRewardVideoListener listener) => Listener = listener;
    // A load that never answers would let the manager's load timeout refuse the video shown meanwhile.
    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras) => Listener?.onRewardedVideoAdLoaded(placementId);
    public bool IsRewardedVideoReady(string placementId) => true;

    public void ShowRewardedVideo(string placementId)
    {
        Shows++;
        Listener?.onRewardedVideoAdClosed(placementId, Watched);
    }
}

/// <summary>
/// The real main scene, headless, with its widgets drawn (so taps reach them where they are
/// drawn) and the main menu open, for the menu and floor shop tests. Videos are granted at
/// once unless <see cref="RealVideos"/> is called; then they go through <see cref="Video"/>.
/// </summary>
internal sealed class MenuGame : IDisposable
{
    public readonly GameTestEngine E;
    public readonly AnsweringVideo Video = new();
    readonly Func<IRewardVideoSdk> m_PreviousSdk;

    public MenuGame(Action<NetPlayerInfo>? edit = null, int seed = 1)
    {
        m_PreviousSdk = RewardAdManager.SdkFactory;
        RewardAdManager.SdkFactory = () => Video;
        E = new GameTestEngine(draw: true);
        var record = new NetPlayerInfo { guid = "menu-test", isFirstLogin = true, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) };
        edit?.Invoke(record);
        PlayerInfoDataMgr.Instance.InitData(record);
        GameBoot.Configure(E.Host);
        E.Host.Scenes.LoadScene(GameBoot.MainScene);
        E.Frames(3);
        Battle.IsPlayAds = false;
        Seconds(0.5f);
        EngineRandom.InitState(seed);
    }

    public void Dispose()
    {
        E.Dispose();
        RewardAdManager.SdkFactory = m_PreviousSdk;
    }

    /// <summary>A player who has played before, with the first hero.</summary>
    public static void Returning(NetPlayerInfo r)
    {
        r.isFirstLogin = false;
        r.myHeros.Add(new NetHeroData { mHeroId = 18001, mHeroLevel = 1, mHeroBaseSkillId = 60001 });
        r.curSelectNetHero = new NetHeroData { mHeroId = 18001 };
    }

    public UIManager UI => UIManager.Instance!;
    public BattleManager Battle => BattleManager.Instance!;
    public MainSquareDataMgr Mgr => MainSquareDataMgr.Instance;
    public PlayerInfo Player => PlayerInfoDataMgr.Instance.CurPlayerInfo!;
    public UIMainPanel Menu => UI.GetPanel<UIMainPanel>()!;
    public MainPanelEntity MenuWidgets => Widgets<MainPanelEntity>(Menu);

    public static T Widgets<T>(UIBasePanel panel) where T : UIBasePanelEntity => panel.gameObject!.GetComponent<T>()!;

    /// <summary>Videos play on the scripted network (and end as <see cref="AnsweringVideo.Watched"/> says).</summary>
    public void RealVideos() => Battle.IsPlayAds = true;

    public bool IsOpen(UIBasePanel? panel) => panel != null && UI.IsOpen(panel);

    public void Seconds(float s) => E.Frames((int)MathF.Ceiling(s / 0.02f));

    /// <summary>Steps until the condition holds; fails after the given seconds.</summary>
    public void RunUntil(Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < (int)(seconds / 0.02f); i++)
        {
            if (done()) return;
            E.Frame();
        }
        Assert.Fail("timed out waiting for " + what);
    }

    /// <summary>A tap on the middle of a widget where it is drawn, then some time.</summary>
    public void Tap(Component widget, float seconds = 0.1f)
    {
        var rect = Assert.IsAssignableFrom<RectTransform>(widget.transform);
        E.Input.Tap(Vector2.Transform(rect.rect.center, RectTransformUtility.LocalToPixels(rect)));
        E.Frames(2);
        Seconds(seconds);
    }

    /// <summary>A click delivered to the widget itself (for one scrolled out of view).</summary>
    public void Click(Component widget)
    {
        var data = new PointerEventData();
        foreach (var handler in widget.gameObject.GetComponents<IPointerClickHandler>()) handler.OnPointerClick(data);
        E.Frames(2);
    }

    /// <summary>The maze cards on show, in order.</summary>
    public List<MapItem> Cards() => Menu.MapItems.Where(c => c.gameObject.activeSelf).ToList();

    public MapItem Card(int mazeId) => Cards().Single(c => c.MapItemId == mazeId);

    /// <summary>The notices under way now.</summary>
    public List<string> Notices() => PanelScene.Notices(UI);

    public UIConfirmOpenParam Question() => (UIConfirmOpenParam)UI.GetPanel<UIConfirmPanel>()!.OpenParam!;

    /// <summary>Answers the open question dialog with its right (true) or left button, and waits
    /// for the dialog's step to have run.</summary>
    public void Answer(bool right)
    {
        var w = Widgets<UIConfirmPanelEntity>(UI.GetPanel<UIConfirmPanel>()!);
        var button = right ? (Question().mIsVedio ? w.m_BtnVideo! : w.m_BtnYes!) : w.m_BtnCancel!;
        Tap(button, 0.5f);
    }

    /// <summary>Leaves the menu and starts a level of a maze; waits for its first floor.</summary>
    public void StartLevel(int maze = GlobConstPath.FirstMazeId)
    {
        Menu.Close();
        int floors = 0;
        var sub = EventManager.OnCurGameFloorChange.Subscribe(_ => floors++);
        Battle.StartGameLevel(maze, (GlobalEnum.GameLevelType)TableManager.Instance!.GetTableById<GameMazeTable>(maze)!.Type);
        RunUntil(() => floors > 0, 6f, "the first floor");
        sub.Release();
    }

    /// <summary>
    /// The floor shop after a floor of the running level, as the player reaches it: the level
    /// goes to that floor and leaves it by its exit, the floor result goes on. A resumed visit
    /// comes back to the shop the profile's quit save names (that floor's, when it names none).
    /// </summary>
    public UIGameShopPanel OpenShop(int floorId, bool quitJoin = false)
    {
        if (quitJoin)
        {
            var q = Player.QuitSaveLevelData;
            if (q.quitFloorId == 0) q.quitFloorId = floorId;
            Assert.True(Mgr.ResumeQuitRun(GlobalEnum.GameLevelType.Normal));
        }
        else
        {
            Mgr.Level!.GoToFloor(floorId);
            Mgr.Level.Arrange(12, new Moonpath.Rules.ArrangedSquare(13, GlobalEnum.EntityType.Exit));
            Mgr.ShowBoardNow();
            Seconds(0.1f);
            Mgr.OnSquareTapped(13);
            RunUntil(() => IsOpen(UI.GetPanel<UIFloorResaultPanel>()), 4f, "the floor result");
            UI.GetPanel<UIFloorResaultPanel>()!.Close(() => Mgr.ContinueFloor());
        }
        RunUntil(() => IsOpen(UI.GetPanel<UIGameShopPanel>()), 5f, "the shop");
        Seconds(0.5f);
        return UI.GetPanel<UIGameShopPanel>()!;
    }

    /// <summary>The hero carries the weapon from here on: bought in the first maze's fifth-floor
    /// shop (the only way to a weapon in a level), then on to floor 6 of the running level.</summary>
    public void Carry(int weaponId)
    {
        var p = Player;
        var hero = p.CurHeroData!;
        Mgr.Begin(new Moonpath.Rules.LevelStart
        {
            MazeId = Mgr.CurGameLevel == 0 ? GlobConstPath.FirstMazeId : Mgr.CurGameLevel,
            HeroId = hero.HeroId,
            HeroLevel = hero.HeroLevel,
            OwnSkillId = hero.HeroBaseSkillId,
            RunSkills = hero.SkillIdList.ToArray(),
            Values = new Moonpath.Rules.HeroValues(p.CurLife, p.MaxLife, p.Atk, p.CurShadow, p.ShadowMax, p.GoldNum + 999),
            Resume = new Moonpath.Rules.LevelResume { FloorId = 42005, ShopWeapons = [weaponId] },
        });
        RunUntil(() => IsOpen(UI.GetPanel<UIGameShopPanel>()), 3f, "the shop of floor 5");
        Assert.Contains(Mgr.Buy(GlobalEnum.ShopItemType.Weapon, weaponId), e => e is Moonpath.Rules.ArticleBought);
        p.ChangeGoldValue(-999);
        UI.GetPanel<UIGameShopPanel>()!.Close(() => Mgr.LeaveShop());
        RunUntil(() => Mgr.CurFloorId == 42006 && Mgr.Entitys.Count > 0, 5f, "floor 6");
        Seconds(1.5f);
    }
}
