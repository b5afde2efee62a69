using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// The board manager: the game's way into the running level. It starts levels (a new one, or a
/// run resumed in the floor shop it was quit in) from the profile, forwards the player's taps
/// and the panels' choices to the level's rules, keeps the profile's record in step with them,
/// and shows what they decided on the board's views, through the HUD and the panels, at the
/// game's pace (<see cref="LevelPresenter"/>). It decides nothing itself.
/// </summary>
/// <remarks>
/// A level's life here: <see cref="StartLevelGame"/> or <see cref="ResumeQuitRun"/> makes the
/// <see cref="Rules.Level"/> and plays its start; every action the game plays on it (from here,
/// from the profile's gains, from the skill manager) reports its events to <c>OnResolved</c>,
/// which first writes the outcome into the profile's record and then queues its presentation;
/// the settlement's or the shop's way back ends it in <see cref="BackToMain"/>, which also
/// keeps its record (<see cref="LevelRecords"/>).
/// </remarks>
public sealed partial class MainSquareDataMgr : SingleDataMgr<MainSquareDataMgr>
{
    /// <summary>Starts every level with this seed (the desktop's <c>--seed</c>); a new seed each level when null.</summary>
    public static int? FixedSeed;

    /// <summary>Who shows the board's panels; set at start-up, none in a board without panels.</summary>
    public static IBoardPanels? Panels;

    public const int TotalSquares = Rules.Level.SquareCount;

    GlobalEnum.GameLevelType m_LevelType;
    Rules.Level? m_Level;
    readonly LevelPresenter m_Presenter = new();
    readonly EntityBase?[] m_Views = new EntityBase?[TotalSquares];
    readonly List<EntityBase> m_PlacementOrder = new();
    RoleEntity? m_RoleEntiy;
    /// <summary>Changes whenever the board's views are emptied, so late loads of a floor that is gone do nothing.</summary>
    int m_BoardGeneration;
    /// <summary>The squares whose blow is still being shown (its hit animation runs).</summary>
    readonly HashSet<int> m_PendingBlows = new();

    // ------------------------------------------------------------------ the level as it stands

    /// <summary>The running level (kept, over, until the way back to the main menu).</summary>
    public Rules.Level? Level => m_Level;
    public LevelPresenter Presenter => m_Presenter;
    public GlobalEnum.GameLevelType LevelType => m_LevelType;
    public int CurGameLevel => m_Level?.MazeId ?? 0;
    public int CurFloorId => m_Level?.FloorId ?? 0;
    public bool IsEndlessLevel() => CurGameLevel == GlobConstPath.EndLessMazeId;
    /// <summary>The number of the current floor: the endless count, or the floor row's Floor.</summary>
    public int CurFloorNum => m_Level?.FloorNumber ?? 0;
    public int CurEndLessFloorNum => m_Level?.EndlessFloor ?? 0;
    public int LastExitIndex => m_Level?.LastExit ?? -1;
    /// <summary>The hero's square in the rules (the hero's figure may still be walking there).</summary>
    public int PlayerIndex => m_Level?.HeroSquare ?? GameConfig.INIT_STARTINDEX;
    /// <summary>The hero's moves on this floor, until its first refresh.</summary>
    public int MoveSquareNum => m_Level?.Moves ?? 0;
    public bool HasRefresh => m_Level?.HasRefresh ?? false;
    public int CurFreshTimes => m_Level?.RefreshesLeft ?? InitFreshTimes();
    public int TotalSquareNum => TotalSquares;
    public GameLevelTable? TableConfig => m_Level?.FloorRow;
    public UnlimitedLevelTable? CurEndlessTab => m_Level?.Stage;
    public IReadOnlyList<GameLevelTable> CurLevelTables => m_Level?.MazeFloors ?? [];
    public bool IsLastFloor() => m_Level?.IsLastFloor ?? false;
    /// <summary>In the first maze the shop's restock and the refill of refreshes need no video.</summary>
    public bool IsPlayAd() => m_Level?.IsPlayAd() ?? false;
    /// <summary>The death question is waiting for the player's answer.</summary>
    public bool IsReviveAsked => m_Level?.Phase == LevelPhase.Dying;

    public RoleEntity? RoleEntiy => m_RoleEntiy;
    /// <summary>The views of the floor's squares in placement order (a copy).</summary>
    public IReadOnlyList<EntityBase> Entitys => m_PlacementOrder.ToArray();
    /// <summary>The view of a square; null when the square shows nothing.</summary>
    public EntityBase? GetEntityByIndex(int index) => index >= 0 && index < TotalSquares ? m_Views[index] : null;

    static PlayerInfo? Player => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    /// <summary>The refreshes a level starts with (and a refill gives).</summary>
    public static int InitFreshTimes() => Math.Max(0, TableManager.Instance?.FindTableById<InitConfigTable>(GlobConstPath.InitTimesId)?.Num ?? 0);

    // ------------------------------------------------------------------ start and end

    /// <summary>Once per main scene.</summary>
    public void Init() => ResetValue();

    /// <summary>No level any more: its views go, and the run values without a quit save are reset.</summary>
    public void ResetValue()
    {
        EndLevel();
        m_Level = null;
        Player?.ResetAllData();
    }

    /// <summary>Starts a maze from its first floor with the hero's values of the profile.</summary>
    public void StartLevelGame(int level, GlobalEnum.GameLevelType levelType)
    {
        m_LevelType = levelType;
        ResetValue();
        var player = Player;
        if (player == null) return;
        Begin(StartFrom(player, level, levelType, resume: null));
    }

    /// <summary>The day's challenge with the current hero, on the day's seed (<see cref="DailyChallenge"/>).</summary>
    public void StartDailyLevel(int day, int seed)
    {
        ResetValue();
        var hero = Player?.CurHeroData;
        var tables = TableManager.Instance?.Tables;
        if (hero == null || tables == null) return;
        var start = DailyChallenge.StartFor(tables, hero.HeroId, hero.HeroLevel, hero.FullLevelTakeSkills);
        m_LevelType = start.LevelType;
        Begin(start, seed, dailyDay: day);
    }

    /// <summary>Back to the floor shop where the last run was quit, with its values and goods;
    /// false when the quit save names no floor the tables know.</summary>
    public bool ResumeQuitRun(GlobalEnum.GameLevelType levelType)
    {
        var player = Player;
        var q = player?.QuitSaveLevelData;
        var floor = q == null ? null : TableManager.Instance?.FindTableById<GameLevelTable>(q.quitFloorId);
        if (player == null || q == null || floor == null) return false;
        m_LevelType = levelType;
        EndLevel();
        player.ResetValueByQuitData();
        var resume = new LevelResume
        {
            FloorId = q.quitFloorId,
            WeaponId = player.WeaponId,
            WeaponUses = q.quitWeaponUseTimes,
            WeaponAddValue = q.quitWeaponAddValue,
            ShopWeapons = (q.quitShopWeapons ?? new List<int>()).ToArray(),
            ShopSkills = (q.quitShopSkills ?? new List<int>()).ToArray(),
        };
        // The flag belongs to the first shop after loading; the level now holds the goods.
        player.ResetShopFromNet();
        Begin(StartFrom(player, floor.Maze, levelType, resume));
        return true;
    }

    static LevelStart StartFrom(PlayerInfo player, int maze, GlobalEnum.GameLevelType levelType, LevelResume? resume)
    {
        var hero = player.CurHeroData;
        return new LevelStart
        {
            MazeId = maze,
            LevelType = levelType,
            HeroId = hero?.HeroId ?? 0,
            HeroLevel = hero?.HeroLevel ?? 1,
            OwnSkillId = hero?.HeroBaseSkillId ?? 0,
            FullLevelSkills = hero?.FullLevelTakeSkills.ToArray() ?? [],
            RunSkills = hero?.SkillIdList.ToArray() ?? [],
            Values = new HeroValues(player.CurLife, player.MaxLife, player.Atk, player.CurShadow, player.ShadowMax, player.GoldNum),
            Resume = resume,
        };
    }

    /// <summary>Plays a level from its start: the given record's, or a new one with the next
    /// seed. A level played again from its record (<paramref name="keepRecord"/> false) writes no
    /// second record. A daily challenge names its day, and is sent to the server when it ends.</summary>
    public void Begin(LevelStart start, int? seed = null, bool keepRecord = true, int dailyDay = 0)
    {
        var tables = TableManager.Instance?.Tables;
        if (tables == null) return;
        EndLevel();
        m_DailyDay = dailyDay;
        var level = new Rules.Level(tables, start, seed ?? FixedSeed ?? NewSeed());
        m_Level = level;
        level.Resolved += OnResolved;
        if (Player is { } player) player.RunLevel = level;
        m_RecordPath = keepRecord ? LevelRecords.PathFor(level) : null;
        m_ShowingResume = start.Resume != null;
        level.Start();
    }

    static int NewSeed() => Tools.RandomInt(0, int.MaxValue);

    int m_DailyDay;

    /// <summary>The running level is the day's challenge: one life, and nothing from outside the
    /// level reaches it (neither could be played again by the server).</summary>
    public bool IsDailyLevel => m_Level != null && m_DailyDay != 0;

    /// <summary>The last level to end was a daily challenge: the main menu opens on it once.</summary>
    public bool ReturnToDaily { get; set; }

    /// <summary>Lets the level go: its views, its queued steps and its hold on the profile.</summary>
    void EndLevel()
    {
        m_Presenter.Clear();
        FloatingNumbers.Instance.Clear();
        m_PendingBlows.Clear();
        ResetViews();
        var level = m_Level;
        m_HudOpen = false;
        if (level == null) return;
        level.Resolved -= OnResolved;
        if (Player is { } player && player.RunLevel == level) player.RunLevel = null;
        WriteRecord();
    }

    string? m_RecordPath;

    /// <summary>The record of the running (or last) level.</summary>
    public LevelRecord? CurrentRecord => m_Level == null ? null : m_Level.Record with { Game = GameVersion.Text };

    /// <summary>The file the running level's record goes to.</summary>
    public string? CurrentRecordPath => m_RecordPath;

    /// <summary>Keeps the running level's record: when it ends, and when the game quits during it.</summary>
    public void WriteRecord()
    {
        if (CurrentRecord is { } record && m_RecordPath != null && record.Actions.Count > 0) LevelRecords.Write(record, m_RecordPath);
    }

    /// <summary>Ends the level and shows the main menu.</summary>
    public void BackToMain()
    {
        Player?.CurHeroData?.RemoveAllSkill();
        BattleManager.Scene?.ExitCurLevel();
        ResetValue();
        UIManager.Instance?.ClearPanel();
        TimeMgr.Instance?.AddTask(0.5f, false, () => Panels?.MainMenu(), false);
    }

    // ------------------------------------------------------------------ the player's actions

    /// <summary>
    /// A tap on a square's view. A tap on a monster whose last blow is still being shown lands
    /// that blow first; when that blow killed it, the tap has done its work.
    /// </summary>
    public void OnSquareTapped(int index)
    {
        var level = m_Level;
        var view = GetEntityByIndex(index);
        if (level == null || view == null || view.IsSquareGone || m_Presenter.InTransition) return;
        if (m_PendingBlows.Contains(index))
        {
            m_Presenter.Finish();
            if (!level.SquareAt(index).IsLivingMonster) return;
        }
        if (AsksFirst(level, index)) return;
        level.Tap(index);
    }

    /// <summary>The square armed by a first tap on a deadly move; −1 for none.</summary>
    int m_ArmedSquare = -1;

    /// <summary>The square a deadly tap waits on for its second tap; −1 for none.</summary>
    public int ArmedSquare => m_ArmedSquare;

    public static string DeadlyNotice => Strings.Get("board.deadly");

    /// <summary>A tap the rules say would kill the hero only arms the square (and says so) the
    /// first time, when the setting asks for it; the second tap on the same square plays it.</summary>
    bool AsksFirst(Rules.Level level, int index)
    {
        if (!SetPanelDataMgr.Instance.ConfirmDeadly || m_ArmedSquare == index || !level.Forecast(index).HeroDies)
        {
            m_ArmedSquare = -1;
            return false;
        }
        m_ArmedSquare = index;
        UITipPanel.Notice(DeadlyNotice);
        ShowForecasts();
        return true;
    }

    /// <summary>Spends a square refresh (the refresh panel).</summary>
    public void RefreshSquares() => m_Level?.Refresh();

    /// <summary>Refills the square refreshes (after a video, or free in the first maze).</summary>
    public void RefillRefreshes() => m_Level?.RefillRefreshes();

    /// <summary>The floor result's way on: the shop, or the next floor. What it shows waits for
    /// <paramref name="first"/> (the panel's closing) to call back.</summary>
    public void ContinueFloor(Action<Action>? first = null) => Play(first, static l => l.Continue());

    /// <summary>The floor result's "one more": the same floor again.</summary>
    public void ReplayFloor(Action<Action>? first = null) => Play(first, static l => l.Replay());

    /// <summary>An action decided at once, shown after <paramref name="first"/> (a panel closing).</summary>
    void Play(Action<Action>? first, Func<Rules.Level, IReadOnlyList<LevelEvent>> action)
    {
        var level = m_Level;
        if (level == null) return;
        if (first != null) m_Presenter.Await(first, 2f, interruptible: false);
        action(level);
    }

    public IReadOnlyList<LevelEvent> Buy(GlobalEnum.ShopItemType kind, int id) => m_Level?.Buy(kind, id) ?? [];

    public IReadOnlyList<LevelEvent> Restock() => m_Level?.Restock() ?? [];

    public IReadOnlyList<LevelEvent> TakeGift() => m_Level?.TakeGift() ?? [];

    /// <summary>The floor shop's way on to the next floor.</summary>
    public void LeaveShop(Action<Action>? first = null) => Play(first, static l => l.LeaveShop());

    /// <summary>The floor shop's way back: the run is given up, the quit save with it.</summary>
    public void AbandonInShop()
    {
        DropQuitSave();
        m_Level?.Abandon();
        BackToMain();
    }

    /// <summary>The HUD's way back: the level is settled as lost and cannot be resumed.</summary>
    public void LeaveLevel()
    {
        if (m_Level?.Leave().Count > 0) DropQuitSave();
    }

    // ------------------------------------------------------------------ death and revive

    /// <summary>The death question: revive for a video, or settle the level as lost. A question
    /// already open is closed first.</summary>
    void AskRevive()
    {
        // The daily challenge has one life: its run is settled at once.
        if (IsDailyLevel) AnswerRevive(false);
        else Panels?.AskRevive(DeclineRevive, WatchToRevive);
    }

    void DeclineRevive() => AnswerRevive(false);

    /// <summary>The death question answered: revived (a watched video's answer), or the level
    /// settled as lost and its quit save dropped.</summary>
    public void AnswerRevive(bool revive)
    {
        if (revive) m_Level?.Revive();
        else if (m_Level?.Decline().Count > 0) DropQuitSave();
    }

    /// <summary>A video watched to the end revives; one not watched asks again.</summary>
    void WatchToRevive()
    {
        RewardAdManager.Instance.PlayRewardHoldingInput("revive video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewReviveAD, watched =>
        {
            if (m_Level?.Phase != LevelPhase.Dying) return;
            if (watched) AnswerRevive(true);
            else AskRevive();
        });
    }

    // ------------------------------------------------------------------ the record

    /// <summary>
    /// Every action of the level, from whoever played it: the profile's record takes the outcome
    /// at once (a save now saves what the rules decided), then the views show it in their time.
    /// </summary>
    void OnResolved(Rules.Level level, IReadOnlyList<LevelEvent> events)
    {
        if (level != m_Level) return;
        // Whatever was played, the board it was armed on has moved on.
        m_ArmedSquare = -1;
        if (level.Actions.Count > 0) Tools.LogDebug("level " + level.Actions[^1] + ": " + string.Join(", ", events.Select(e => e.GetType().Name)));
        Mirror(level, events);
        // The player acted again: what the last action still had to show is shown now.
        m_Presenter.Finish();
        Present(level, events);
    }

    /// <summary>The level's outcome into the profile's record, without a word to the views.</summary>
    void Mirror(Rules.Level level, IReadOnlyList<LevelEvent> events)
    {
        var player = Player;
        if (player == null) return;
        player.StoreRun(level);
        foreach (var e in events)
        {
            switch (e)
            {
                case SkillGained g:
                    var hero = player.CurHeroData;
                    if (hero != null && !hero.SkillIdList.Contains(g.SkillId)) hero.SkillIdList.Add(g.SkillId);
                    break;
                case DiamondsEarned d:
                    player.ChangeDiamondValue(d.Amount);
                    break;
                case LevelWon w:
                    player.ChangeJourneyNumValue(w.Account.Journey);
                    if (w.UnlockedMazeId != 0) player.AddUnlockMazeId(w.UnlockedMazeId);
                    KeepInHistory(level);
                    SendDaily(level);
                    break;
                case LevelLost or LevelAbandoned:
                    KeepInHistory(level);
                    SendDaily(level);
                    break;
                case ShopOpened or ShopRestocked or ArticleBought or GiftTaken:
                    SaveQuit(level);
                    break;
                case TableProblem p:
                    Tools.LogError(p.Message);
                    break;
            }
        }
        if (OwnsQuitSave)
        {
            player.StoreQuitLevel(level);
            SaveSoon();
        }
        if (level.IsOver && player.RunLevel == level) player.RunLevel = null;
    }

    /// <summary>
    /// The running level is the run the quit save keeps: the player's own (not one played back
    /// from a record) and not the day's challenge, which counts only as its day's. Neither of
    /// those touches a run kept from before it.
    /// </summary>
    bool OwnsQuitSave => m_RecordPath != null && m_DailyDay == 0;

    void DropQuitSave()
    {
        if (OwnsQuitSave) Player?.ResetQuitData();
    }

    /// <summary>Seconds from an action to the save that takes it to the server: a save after
    /// each action, but at most one in that time, however fast the player taps.</summary>
    public const float LevelSaveDelay = 3f;

    bool m_SaveDue;

    void SaveSoon()
    {
        if (m_SaveDue || TimeMgr.Instance is not { } time) return;
        m_SaveDue = true;
        time.AddTask(LevelSaveDelay, false, () =>
        {
            m_SaveDue = false;
            PlayerInfoDataMgr.Instance.SaveData();
        }, false);
    }

    // ------------------------------------------------------------------ resuming a level

    /// <summary>The quit save's level can be rebuilt (the main menu offers to go back into it).</summary>
    public bool HasSavedLevel => Player?.QuitSaveLevelData.quitLevel is { Count: > 0 };

    /// <summary>
    /// Back into the level the last run was closed in: rebuilt from the quit save's record by the
    /// rules alone (nothing is paid or shown twice), checked against the state it was saved at,
    /// then shown as it stands. False, and nothing changed, when the record cannot be rebuilt to
    /// that state (another build's tables decide it otherwise).
    /// </summary>
    public bool ResumeSavedLevel()
    {
        var player = Player;
        var tables = TableManager.Instance?.Tables;
        var numbers = player?.QuitSaveLevelData.quitLevel;
        if (player == null || tables == null || numbers is not { Count: > 0 }) return false;
        Rules.Level level;
        try
        {
            var (record, check) = LevelRecord.FromInts(numbers);
            level = Rules.Level.Replay(tables, record);
            if (level.Actions.Count != record.Actions.Count || level.StateCheck() != check || level.IsOver || level.Phase == LevelPhase.None)
            {
                Tools.LogWarning($"the saved level does not rebuild to where it was saved ({level.Actions.Count} of {record.Actions.Count} actions, phase {level.Phase})");
                return false;
            }
        }
        catch (FormatException e)
        {
            Tools.LogWarning("the saved level cannot be read: " + e.Message);
            return false;
        }
        EndLevel();
        m_LevelType = level.LevelType;
        if (player.CurHeroData?.HeroId != level.HeroId) PlayerInfoDataMgr.Instance.ChangeSelectHeroById(level.HeroId);
        m_Level = level;
        level.Resolved += OnResolved;
        player.RunLevel = level;
        m_RecordPath = LevelRecords.PathFor(level);
        player.StoreRun(level);
        if (player.CurHeroData is { } hero)
        {
            hero.SkillIdList.Clear();
            hero.SkillIdList.AddRange(level.RunSkills);
        }
        player.ResetShopFromNet();
        Tools.LogInfo($"resumed the saved level: maze {level.MazeId}, floor {level.FloorId}, {level.Actions.Count} actions, {level.Phase}, hero on square {level.HeroSquare}");
        ShowResumed(level);
        return true;
    }

    /// <summary>A finished run goes into the player's history; a level played back from its
    /// record is not a run of the player's.</summary>
    void KeepInHistory(Rules.Level level)
    {
        if (m_RecordPath != null) RunHistory.Instance.Add(level, level.Stats);
    }

    /// <summary>A finished daily run goes to the server, which plays it again before it counts it
    /// (not one played back from its record).</summary>
    void SendDaily(Rules.Level level)
    {
        if (m_DailyDay == 0 || m_RecordPath == null) return;
        ReturnToDaily = true;
        DailyChallengeDataMgr.Instance.Submit(level.Record with { Game = GameVersion.Text }, m_DailyDay);
    }

    /// <summary>A run in the floor shop is kept so that it can be resumed there (not in the endless maze).</summary>
    static void SaveQuit(Rules.Level level)
    {
        var shop = level.Shop;
        if (shop == null) return;
        PlayerInfoDataMgr.Instance.SavaQuitData();
        PlayerInfoDataMgr.Instance.RefreshShopSaveData(shop.SavedWeapons.ToList(), shop.SavedSkills.ToList());
    }
}
