using System.Globalization;
using Moonpath.Ads;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Net;
using Moonpath.Presentation;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

public sealed class MainPanelEntity : UIBasePanelEntity
{
    public UIButton? SettingBtn;
    public UIButton? StatsBtn;
    public UIButton? RankingBtn;
    public UIButton? RoleBtn;
    public UIButton? ShopBtn;
    /// <summary>The hero's portrait.</summary>
    public Image? RoleHeadImage;
    public UIButton? StartBtn;
    /// <summary>The content of the maze scroll view: one card per maze.</summary>
    public Transform? MapItemParent;
    /// <summary>The card template (inactive), copied for each maze.</summary>
    public MapItem? LevelMapItem;
    public UIButton? BtnDragonBoat;
    public Toggle? mToggleNormal;
    public Toggle? mToggleChallenges;
    /// <summary>The third tab: the day's challenge in place of the map.</summary>
    public Toggle? mToggleDaily;
    public DailyView? DailyView;
    public Text? StartLabel;
    public GameObject? MapHint;
    public ScrollRect? mLevelScroll;
    // Look only: the hero's name and level under the portrait, and the class badge.
    public Text? RoleNameText;
    public Image? RoleRaceImage;
}

/// <summary>
/// The home screen between levels: the map of the mazes of one kind (normal or challenge) as
/// scrolling cards, the start button (or the resume of a run quit in the floor shop), the hero
/// portrait, and the ways to the heroes, the diamond shop, the settings, the ranking, the
/// festival gift and yesterday's ranking reward.
/// </summary>
public sealed class UIMainPanel : UIBasePanel
{
    public static string ResumeQuestion => Strings.Get("main.resume_question");
    /// <summary>A run saved anywhere in a level goes on exactly where it was.</summary>
    public static string ResumeLevelQuestion => Strings.Get("main.resume_level_question");
    public static string ResumeFailedNotice => Strings.Get("main.resume_failed");
    public static string DragonBoatTitle => Strings.Get("main.festival_title");
    public static string RankingRewardTitle => Strings.Get("main.ranking_reward_title");
    public const string RoleEffect = "78003";
    public const string DragonBoatEffect = "78006";
    /// <summary>Seconds from the resumed floor to its shop.</summary>
    public const float ResumeShopDelay = MainSquareDataMgr.ResumeShopDelay;

    MainPanelEntity? m_PanelENtity;
    int m_SelectedLevelId;
    EffectUIRigEntity? m_RoleRigEnitty;
    EffectUIRigEntity? m_DragonBoatRig;
    readonly List<MapItem> m_MapItems = new();
    GlobalEnum.GameLevelType m_LevelType = GlobalEnum.GameLevelType.Normal;
    List<GameMazeTable> m_AllTables = new();
    bool m_RoleRigLoading;
    bool m_DragonBoatLoading;

    readonly Action<PointerEventData> m_OnRole, m_OnStart, m_OnSetting, m_OnStats, m_OnRanking, m_OnShop, m_OnDragonBoat;
    readonly Action<bool> m_OnNormal, m_OnChallenges, m_OnDaily;
    readonly Action m_OnDailyChanged;
    bool m_Daily;
    bool m_DailyStarting;

    public UIMainPanel(UIOpenParameterBase? param) : base(UIConst.UIMainPanel, param)
    {
        m_OnRole = _ => UIManager.Instance?.OpenPanel<UIRolePanel>();
        m_OnStart = _ => OnStart();
        m_OnSetting = _ => UIManager.Instance?.OpenPanel<UISetPanel>();
        m_OnStats = _ => UIManager.Instance?.OpenPanel<UIRunStatsPanel>();
        m_OnRanking = _ => OnRanking();
        m_OnShop = _ => UIManager.Instance?.OpenPanel<UIShopPanel>();
        m_OnDragonBoat = _ => OnDragonBoat();
        m_OnNormal = on => OnToggle(m_PanelENtity?.mToggleNormal, on, GlobalEnum.GameLevelType.Normal);
        m_OnChallenges = on => OnToggle(m_PanelENtity?.mToggleChallenges, on, GlobalEnum.GameLevelType.Challenges);
        m_OnDaily = OnDailyToggle;
        m_OnDailyChanged = () => m_PanelENtity?.DailyView?.Show(DailyChallengeDataMgr.Instance.Today, DailyChallengeDataMgr.Instance.IsLoading);
    }

    public static string StartText => Strings.Get("main.start");
    public static string StartDailyText => Strings.Get("daily.start");

    /// <summary>The daily challenge is shown instead of the map.</summary>
    public bool ShowsDaily => m_Daily;

    public int SelectedLevelId => m_SelectedLevelId;
    public GlobalEnum.GameLevelType LevelType => m_LevelType;
    /// <summary>The cards made so far, in display order (those beyond the mazes shown are hidden).</summary>
    public IReadOnlyList<MapItem> MapItems => m_MapItems;
    public EffectUIRigEntity? RoleRig => m_RoleRigEnitty;
    public EffectUIRigEntity? DragonBoatRig => m_DragonBoatRig;

    static PlayerInfo? Info => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_LevelType = GlobalEnum.GameLevelType.Normal;
        m_PanelENtity = mEntityBase as MainPanelEntity;
        var e = m_PanelENtity;
        if (e == null) return;
        m_AllTables = TableManager.Instance?.GetTables<GameMazeTable>()?.ToList() ?? new List<GameMazeTable>();

        Listen(true);
        // Opened again while open: one set of subscriptions, not two.
        PanelLook.ReleaseAll(e);
        e.AutoRelease(EventManager.OnChangeGameLevel.Subscribe(ResetSelectedLevel));
        e.AutoRelease(EventManager.OnPlayerHeroChange.Subscribe((_, _) => SetRoleHead()));
        e.AutoRelease(EventManager.OnPlayerHeroLevelChange.Subscribe((_, _) => SetRoleHead()));

        SetRoleHead();
        // Back from the day's challenge, its tab shows the run's place; otherwise the normal mazes.
        var board = MainSquareDataMgr.Instance;
        m_Daily = board.ReturnToDaily && NetManager.HasDaily;
        board.ReturnToDaily = false;
        m_DailyStarting = false;
        e.mToggleNormal?.SetIsOnWithoutNotify(!m_Daily && m_LevelType == GlobalEnum.GameLevelType.Normal);
        e.mToggleChallenges?.SetIsOnWithoutNotify(!m_Daily && m_LevelType == GlobalEnum.GameLevelType.Challenges);
        e.mToggleDaily?.SetIsOnWithoutNotify(m_Daily);
        InitGameLevel();
        ShowDaily();
        ShowDragonBoat();
        ShowRoleEffect();
        OfferRankingReward();
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    void Listen(bool on)
    {
        var e = m_PanelENtity;
        if (e == null) return;
        PanelLook.Listen(e.RoleBtn, m_OnRole, on);
        PanelLook.Listen(e.StartBtn, m_OnStart, on);
        PanelLook.Listen(e.SettingBtn, m_OnSetting, on);
        PanelLook.Listen(e.StatsBtn, m_OnStats, on);
        PanelLook.Listen(e.RankingBtn, m_OnRanking, on);
        PanelLook.Listen(e.ShopBtn, m_OnShop, on);
        PanelLook.Listen(e.BtnDragonBoat, m_OnDragonBoat, on);
        e.mToggleNormal?.onValueChanged.RemoveListener(m_OnNormal);
        e.mToggleChallenges?.onValueChanged.RemoveListener(m_OnChallenges);
        e.mToggleDaily?.onValueChanged.RemoveListener(m_OnDaily);
        DailyChallengeDataMgr.Instance.Changed -= m_OnDailyChanged;
        if (!on) return;
        e.mToggleNormal?.onValueChanged.AddListener(m_OnNormal);
        e.mToggleChallenges?.onValueChanged.AddListener(m_OnChallenges);
        e.mToggleDaily?.onValueChanged.AddListener(m_OnDaily);
        DailyChallengeDataMgr.Instance.Changed += m_OnDailyChanged;
    }

    // ------------------------------------------------------------------ the map

    /// <summary>The cards of the mazes of the kind shown, lowest id first, and the first choice.</summary>
    void InitGameLevel()
    {
        var e = m_PanelENtity;
        if (e == null) return;
        if (e.mLevelScroll != null)
        {
            e.mLevelScroll.StopMovement();
            e.mLevelScroll.horizontalNormalizedPosition = 0f;
        }
        var rows = m_AllTables.Where(r => r.Type == (int)m_LevelType).OrderBy(r => r.Id).ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            if (i >= m_MapItems.Count)
            {
                if (e.LevelMapItem == null || e.MapItemParent == null) break;
                var card = GameObject.Instantiate(e.LevelMapItem, e.MapItemParent);
                var t = card.transform;
                t.localPosition = Vector3.Zero;
                t.localEulerAngles = Vector3.Zero;
                t.localScale = Vector3.One;
                card.gameObject.name = "MapItem" + i.ToString(CultureInfo.InvariantCulture);
                m_MapItems.Add(card);
            }
            m_MapItems[i].gameObject.SetActive(true);
            m_MapItems[i].InitItem(rows[i]);
        }
        var first = m_LevelType == GlobalEnum.GameLevelType.Challenges ? rows.FirstOrDefault() : rows.FirstOrDefault(r => r.UnlockId == 0);
        // Told to everyone, so the scene's background and music follow the card chosen.
        if (first != null) EventManager.OnChangeGameLevel.BroadCastEvent(first.Id, -1);
        // Nothing to choose: the earlier choice stays, and cards shown anew are drawn by it.
        else ResizeCards();
        for (int i = rows.Count; i < m_MapItems.Count; i++) m_MapItems[i].gameObject.SetActive(false);
    }

    /// <summary>Chooses a maze: its card grows, the others return to their size.</summary>
    public void ResetSelectedLevel(int id, int floorId)
    {
        m_SelectedLevelId = id;
        ResizeCards();
        Tools.LogDebug("id == " + id.ToString(CultureInfo.InvariantCulture));
    }

    void ResizeCards()
    {
        foreach (var card in m_MapItems) card.Resize(card.MapItemId == m_SelectedLevelId ? card.m_Scale : 1f);
    }

    void OnToggle(Toggle? toggle, bool on, GlobalEnum.GameLevelType kind)
    {
        toggle?.SetIsOnWithoutNotify(on);
        if (!on) return;
        bool wasDaily = m_Daily;
        m_Daily = false;
        if (wasDaily) ShowDaily();
        if (m_LevelType == kind) return;
        m_LevelType = kind;
        InitGameLevel();
    }

    // ------------------------------------------------------------------ the daily challenge

    void OnDailyToggle(bool on)
    {
        m_PanelENtity?.mToggleDaily?.SetIsOnWithoutNotify(on);
        if (!on || m_Daily) return;
        m_Daily = true;
        ShowDaily();
    }

    /// <summary>The map or the day's challenge on the plate; the challenge is read again each time it is shown.</summary>
    void ShowDaily()
    {
        var e = m_PanelENtity;
        if (e == null) return;
        e.mLevelScroll?.gameObject.SetActive(!m_Daily);
        e.MapHint?.SetActive(!m_Daily);
        e.DailyView?.gameObject.SetActive(m_Daily);
        if (e.StartLabel != null) e.StartLabel.text = m_Daily ? StartDailyText : StartText;
        if (!m_Daily) return;
        var daily = DailyChallengeDataMgr.Instance;
        daily.Load(null);
        e.DailyView?.Show(daily.Today, daily.IsLoading);
    }

    /// <summary>The day's challenge: read again first (the day may have turned, and the seed
    /// with it), the profile saved (the server checks the hero against it), then played.</summary>
    void StartDaily()
    {
        if (m_DailyStarting) return;
        m_DailyStarting = true;
        DailyChallengeDataMgr.Instance.Load(info =>
        {
            m_DailyStarting = false;
            if (info == null)
            {
                // A server that asked to slow down has said so already.
                if (NetManager.Instance?.WasRateLimited != true)
                    UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(DailyChallengeDataMgr.NoticeNoServer));
                return;
            }
            // The player may have left the tab, or the menu, while the day was read.
            if (!m_Daily || IsClosing || UIManager.Instance?.IsOpen(this) != true) return;
            PlayerInfoDataMgr.Instance.SaveData();
            Tools.LogInfo(string.Format(CultureInfo.InvariantCulture, "daily challenge of {0}", info.day));
            Close(() =>
            {
                BoxDataMgr.Instance.InitData();
                BattleManager.Instance?.StartDailyLevel(info.day, info.seed);
            });
        });
    }

    // ------------------------------------------------------------------ hero

    void SetRoleHead()
    {
        var e = m_PanelENtity;
        var hero = Info?.CurHeroData;
        if (e == null || hero == null) return;
        int heroId = hero.HeroId;
        var head = e.RoleHeadImage;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, heroId.ToString(CultureInfo.InvariantCulture), sprite =>
        {
            // A hero changed again before the portrait came keeps the newer portrait.
            if (head != null && !head.IsDestroyed && Info?.CurHeroData?.HeroId == heroId) head.sprite = sprite;
        });
        var row = TableManager.Instance?.FindTableById<HeroTable>(heroId);
        if (e.RoleNameText != null)
            e.RoleNameText.text = row == null ? "" : Strings.Format("main.hero_level", Strings.Field(row, nameof(HeroTable.Name), row.Name), hero.HeroLevel);
        var race = e.RoleRaceImage;
        if (race != null && row != null)
        {
            race.gameObject.SetActive(true);
            Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, "race_" + row.RaceId.ToString(CultureInfo.InvariantCulture), sprite =>
            {
                if (!race.IsDestroyed && Info?.CurHeroData?.HeroId == heroId) race.sprite = sprite;
            });
        }
    }

    void ShowRoleEffect()
    {
        var button = m_PanelENtity?.RoleBtn;
        if (button == null) return;
        if (m_RoleRigEnitty != null)
        {
            m_RoleRigEnitty.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
            return;
        }
        if (m_RoleRigLoading) return;
        m_RoleRigLoading = true;
        EffectUIRigEntity.Load(RoleEffect, rig =>
        {
            m_RoleRigLoading = false;
            m_RoleRigEnitty = rig;
            Tools.SetParent(rig.transform, button.transform, true);
            rig.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
        });
    }

    // ------------------------------------------------------------------ gifts

    /// <summary>The festival gift is due on a first-login profile until it is taken.</summary>
    public bool IsDragonBoatDue => Info?.Rules.FestivalGiftDue == true;

    /// <summary>The gift button and its sparkles while the gift is due; neither once it is taken.</summary>
    void ShowDragonBoat()
    {
        var button = m_PanelENtity?.BtnDragonBoat;
        bool due = IsDragonBoatDue;
        // Hidden when not due: a button that gives its gift again and again would hand out diamonds without end.
        button?.gameObject.SetActive(due);
        if (!due)
        {
            if (m_DragonBoatRig != null) PoolMgr.Instance?.DisposeEntity(m_DragonBoatRig.gameObject);
            m_DragonBoatRig = null;
            return;
        }
        if (button == null) return;
        if (m_DragonBoatRig != null)
        {
            m_DragonBoatRig.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
            return;
        }
        if (m_DragonBoatLoading) return;
        m_DragonBoatLoading = true;
        EffectUIRigEntity.Load(DragonBoatEffect, rig =>
        {
            m_DragonBoatLoading = false;
            if (!IsDragonBoatDue || button.IsDestroyed)
            {
                PoolMgr.Instance?.DisposeEntity(rig.gameObject);
                return;
            }
            m_DragonBoatRig = rig;
            Tools.SetParent(rig.transform, button.transform);
            rig.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
        });
    }

    void OnDragonBoat()
    {
        var gift = Info?.Rules.FestivalGift;
        if (!IsDragonBoatDue) return;
        if (gift == null)
        {
            Tools.LogError("端午节礼物没有奖励：" + GameConfig.DragonBoat_Reward);
            return;
        }
        UIManager.Instance?.OpenPanel<UIGetRewardPanel>(new UIGetRewardParameter(new RewardInfoData(gift), ShowDragonBoat, DragonBoatTitle)
        {
            Claim = () => PlayerInfoDataMgr.Instance.Do(p => p.TakeFestivalGift()),
        });
    }

    /// <summary>Yesterday's ranking reward, once, for a returning player who has not taken it.</summary>
    void OfferRankingReward()
    {
        var info = Info;
        if (info == null || info.IsFirstLogin) return;
        var rank = RankingListPanelDataMgr.Instance.CurRankData;
        // Without a reward for the rank (nothing known yet) there is nothing to hand over.
        if (rank.IsReward != 0 || rank.RewardList.Count == 0) return;
        UIManager.Instance?.OpenPanel<UIGetRewardPanel>(new UIGetRewardParameter(rank.RewardList, RankingRewardTitle, null)
        {
            Claim = RankingListPanelDataMgr.Instance.ClaimYesterdayReward,
        });
    }

    void OnRanking()
    {
        AnalyticsManager.Instance.Event(AnalyticsManager.EventID.CheckRank);
        var ranking = RankingListPanelDataMgr.Instance;
        ranking.InitData(ranking.InitToDayRankData);
    }

    // ------------------------------------------------------------------ starting

    void OnStart()
    {
        var info = Info;
        if (info == null) return;
        // The day's run leaves a kept run as it is, so there is nothing to ask.
        if (m_Daily || !info.HasQuitSave)
        {
            StartLevel();
            return;
        }
        bool exact = MainSquareDataMgr.Instance.HasSavedLevel;
        UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(exact ? ResumeLevelQuestion : ResumeQuestion, Strings.Get("common.no"), () =>
        {
            PlayerInfoDataMgr.Instance.ResetQuitData();
            StartLevel();
        }, Strings.Get("common.yes"), exact ? ResumeLevel : Resume, false));
    }

    /// <summary>Back into the level where the last run was left; a save another build cannot
    /// rebuild goes back to its floor shop when it has one, and otherwise is let go, with a word.</summary>
    void ResumeLevel()
    {
        if (MainSquareDataMgr.Instance.ResumeSavedLevel())
        {
            Close(() => BoxDataMgr.Instance.InitData());
            return;
        }
        if (Info?.QuitSaveLevelData.quitFloorId != 0)
        {
            Resume();
            return;
        }
        PlayerInfoDataMgr.Instance.ResetQuitData();
        PanelLook.Tip(ResumeFailedNotice);
    }

    /// <summary>A new level of the chosen maze (or the day's challenge); a maze not yet opened
    /// says which one opens it.</summary>
    void StartLevel()
    {
        if (m_Daily)
        {
            StartDaily();
            return;
        }
        int id = m_SelectedLevelId;
        var maze = m_AllTables.Find(r => r.Id == id);
        if (maze == null)
        {
            Tools.LogError("没有选中的迷宫：" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (Info?.UnlockMazeIds.Contains(id) != true)
        {
            UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(MapItem.LockedNotice(MapItem.OpenerName(maze))));
            return;
        }
        Tools.LogDebug("m_SelectedLevelId == " + id.ToString(CultureInfo.InvariantCulture));
        var kind = m_LevelType;
        Close(() =>
        {
            BoxDataMgr.Instance.InitData();
            BattleManager.Instance?.StartGameLevel(id, kind);
        });
    }

    /// <summary>Back to the floor shop where the last run was quit, with its values and goods.</summary>
    void Resume()
    {
        var info = Info;
        if (info == null) return;
        var q = info.QuitSaveLevelData;
        int floorId = q.quitFloorId;
        var tables = TableManager.Instance;
        var floor = tables?.FindTableById<GameLevelTable>(floorId);
        if (floor == null)
        {
            // The floor is no longer in the tables: the run cannot be rebuilt, so it starts anew.
            Tools.LogError("无法继续上一局：没有楼层 " + floorId.ToString(CultureInfo.InvariantCulture));
            PlayerInfoDataMgr.Instance.ResetQuitData();
            StartLevel();
            return;
        }
        Close(() => BoxDataMgr.Instance.InitData());
        if (q.curHeroId != 0) PlayerInfoDataMgr.Instance.ChangeSelectHeroById(q.curHeroId);
        var maze = tables?.FindTableById<GameMazeTable>(floor.Maze);
        var kind = maze != null ? (GlobalEnum.GameLevelType)maze.Type : m_LevelType;
        // The board manager opens the HUD and, a moment later, the shop the run was quit in.
        MainSquareDataMgr.Instance.ResumeQuitRun(kind);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIMainPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<MainPanelEntity>(UIConst.UIMainPanel);
        var r = root.transform;

        // The hero: portrait in its frame, class badge, name and level.
        e.RoleBtn = UiBuild.Button(r, "RoleBtn", "", new Vector2(-392, 790), new Vector2(236, 236), "weapon_frame");
        e.RoleHeadImage = UiBuild.Image(e.RoleBtn.transform, "RoleHeadImage", null, new Vector2(0, 6), new Vector2(204, 204));
        e.RoleHeadImage.preserveAspect = true;
        e.RoleRaceImage = UiBuild.Image(e.RoleBtn.transform, "RoleRace", null, new Vector2(90, -88), new Vector2(86, 86));
        e.RoleRaceImage.gameObject.SetActive(false);
        var namePlate = UiBuild.Image(r, "RoleName", UiBuild.Skin("capsule"), new Vector2(-392, 636), new Vector2(270, 70));
        e.RoleNameText = UiBuild.Text(namePlate.transform, "RoleNameText", "", 36, new Vector2(0, 1), new Vector2(250, 64), Palette.Cream, outline: true);

        UiBuild.Text(r, "Title", GlobalGameData.GameName, 96, new Vector2(-60, 836), new Vector2(420, 140), Palette.Cream, outline: true);

        // Under the diamond counter (its own panel): the festival gift, the run statistics and the settings.
        e.BtnDragonBoat = PanelLook.RoundButton(r, "BtnDragonBoat", "icon_gift", new Vector2(196, 746), 116, "btn_round_red");
        Caption(e.BtnDragonBoat.transform, Strings.Get("main.gift"), 116);
        e.StatsBtn = PanelLook.RoundButton(r, "StatsBtn", "icon_stats", new Vector2(332, 746), 116, "btn_round");
        Caption(e.StatsBtn.transform, Strings.Get("main.stats"), 116);
        e.SettingBtn = PanelLook.RoundButton(r, "SettingBtn", "icon_settings", new Vector2(468, 746), 116, "btn_round");
        Caption(e.SettingBtn.transform, Strings.Get("main.settings"), 116);

        // The two kinds of mazes and the day's challenge as tabs on the map's plate.
        var tabs = UiBuild.Node(r, "Tabs");
        UiBuild.Place(tabs, new Vector2(0, 534), new Vector2(940, 110));
        var group = tabs.AddComponent<ToggleGroup>();
        group.allowSwitchOff = false;
        e.mToggleNormal = Tab(tabs.transform, "ToggleNormal", Strings.Get("main.tab_normal"), new Vector2(-312, 0), group);
        e.mToggleChallenges = Tab(tabs.transform, "ToggleChallenges", Strings.Get("main.tab_challenge"), new Vector2(0, 0), group);
        e.mToggleDaily = Tab(tabs.transform, "ToggleDaily", Strings.Get("daily.title_plain"), new Vector2(312, 0), group);

        var plate = UiBuild.Image(r, "MapPlate", UiBuild.Skin("panel_frame"), new Vector2(0, -66), new Vector2(1052, 1100));
        if (plate.sprite == null) plate.color = Palette.Cream;
        var p = plate.transform;
        var inner = UiBuild.Image(p, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 24), new Vector2(972, 940));
        if (inner.sprite == null) inner.color = new Color(1f, 0.93f, 0.8f, 1f);

        var view = UiBuild.Node(p, "mLevelScroll");
        UiBuild.Place(view, new Vector2(0, 24), new Vector2(960, 930));
        view.AddComponent<RectMask2D>();
        view.AddComponent<EmptyImage>();
        var content = UiBuild.Node(view.transform, "MapItemParent");
        UiBuild.Place(content, Vector2.Zero, new Vector2(0, 930), anchor: new Vector2(0f, 0.5f), pivot: new Vector2(0f, 0.5f));
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 34;
        layout.padding = new RectOffset(40, 40, 0, 0);
        layout.childAlignment = TextAnchor.MiddleLeft;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.horizontal = true;
        scroll.vertical = false;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        e.mLevelScroll = scroll;
        e.MapItemParent = content.transform;
        e.MapHint = UiBuild.Text(p, "Hint", Strings.Get("main.swipe_hint"), 34, new Vector2(0, -486), new Vector2(900, 60), Palette.Ink).gameObject;
        e.DailyView = DailyView.Build(p);

        // The card template sits outside the list, hidden; the list holds copies.
        e.LevelMapItem = BuildCard(r);
        e.LevelMapItem.gameObject.SetActive(false);

        e.StartBtn = UiBuild.Button(r, "StartBtn", StartText, new Vector2(0, -748), new Vector2(480, 160), "btn_primary", 64);
        e.StartLabel = e.StartBtn.GetComponentInChildren<Text>();
        KeyButton.Mark(e.StartBtn, KeyRole.Default);
        e.ShopBtn = PanelLook.RoundButton(r, "ShopBtn", "icon_shop", new Vector2(-390, -736), 150, "btn_round_blue");
        Caption(e.ShopBtn.transform, Strings.Get("main.shop"), 150);
        e.RankingBtn = PanelLook.RoundButton(r, "RankingBtn", "icon_ranking", new Vector2(390, -736), 150, "btn_round_blue");
        Caption(e.RankingBtn.transform, Strings.Get("main.ranking"), 150);
        return root;
    }

    static void Caption(Transform button, string text, float size)
        => UiBuild.Text(button, "Caption", text, 36, new Vector2(0, -size / 2 - 30), new Vector2(200, 56), Palette.Cream, outline: true);

    static Toggle Tab(Transform parent, string name, string label, Vector2 position, ToggleGroup group)
    {
        var go = UiBuild.Node(parent, name);
        go.SetActive(false);
        UiBuild.Place(go, position, new Vector2(290, 104));
        var off = UiBuild.Image(go.transform, "Off", UiBuild.Skin("tab_off"), Vector2.Zero, new Vector2(290, 104));
        off.raycastTarget = true;
        var on = UiBuild.Image(go.transform, "On", UiBuild.Skin("tab_on"), new Vector2(0, 4), new Vector2(290, 112));
        UiBuild.Text(go.transform, "Label", label, 44, new Vector2(0, 4), new Vector2(260, 80), Palette.Ink);
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = off;
        toggle.graphic = on;
        toggle.group = group;
        go.SetActive(true);
        return toggle;
    }

    static MapItem BuildCard(Transform parent)
    {
        var size = new Vector2(380, 700);
        var go = UiBuild.Node(parent, "LevelMapItem");
        go.SetActive(false);
        UiBuild.Place(go, Vector2.Zero, size);
        var layout = go.AddComponent<LayoutElement>();
        layout.preferredWidth = size.X;
        layout.preferredHeight = size.Y;
        go.AddComponent<EmptyImage>();

        var body = UiBuild.Node(go.transform, "Body");
        UiBuild.Place(body, Vector2.Zero, size);
        var b = body.transform;
        var picture = UiBuild.Image(b, "MapIcon", null, new Vector2(0, 100), new Vector2(350, 456));
        var lockNode = UiBuild.Image(b, "Lock", MainPanelSprite("map_locked"), new Vector2(0, 100), new Vector2(350, 456));
        var frameSprite = MainPanelSprite("map_frame");
        var frame = UiBuild.Image(b, "Frame", frameSprite, new Vector2(0, 100), new Vector2(384, 494));
        if (frameSprite != null) frame.type = ImageType.Sliced;
        var plate = UiBuild.Image(b, "Plate", UiBuild.Skin("panel_frame"), new Vector2(0, -262), new Vector2(380, 176));
        var name = UiBuild.Text(plate.transform, "MapNameText", "", 46, new Vector2(0, 30), new Vector2(340, 70), Palette.Ink);
        var difficulty = UiBuild.Text(plate.transform, "DifficultyText", "", 30, new Vector2(0, -34), new Vector2(340, 50), Palette.Terracotta);
        difficulty.resizeTextForBestFit = true;
        difficulty.resizeTextMinSize = 22;
        difficulty.resizeTextMaxSize = 30;
        var lockHint = UiBuild.Text(plate.transform, "LockHintText", "", 36, Vector2.Zero, new Vector2(330, 120), Palette.Dusk);
        lockHint.resizeTextForBestFit = true;
        lockHint.resizeTextMinSize = 26;
        lockHint.resizeTextMaxSize = 36;

        var button = go.AddComponent<Button>();
        button.targetGraphic = frame;
        var card = go.AddComponent<MapItem>();
        card.m_MapIcon = picture;
        card.m_MapNameText = name;
        card.m_DifficultyText = difficulty;
        card.m_SelectedBtn = button;
        card.m_LockMaterial = Shader.Find("Game/UIGray") is { } grey ? new Material(grey) { name = "MapLock" } : null;
        card.m_LayoutElement = layout;
        card.m_Body = b;
        card.m_Frame = frame;
        card.m_FrameSprite = frameSprite;
        card.m_FrameSelectedSprite = MainPanelSprite("map_frame_selected");
        card.m_LockNode = lockNode.gameObject;
        card.m_LockHintText = lockHint;
        return card;
    }

    static Sprite? MainPanelSprite(string name)
        => Resources.Load<SpriteAtlas>("Atlases/" + nameof(GlobalEnum.SpriteAtlasType.MainPanel), quiet: true)?.GetSprite(name);
}
