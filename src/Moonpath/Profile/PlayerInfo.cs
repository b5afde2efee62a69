using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>
/// The profile in memory. Every value reads and writes the saved record, changes only through
/// its operations (which add a signed amount and store the sum by the value's rule) and is
/// announced on its channel with the player's guid. The lasting values (diamonds, journey,
/// heroes, mazes) are decided by the profile's rules (<see cref="Rules"/>); this class shows
/// what they did (<see cref="Apply"/>).
/// </summary>
public sealed class PlayerInfo
{
    public readonly NetPlayerInfo m_NetPlayerInfo;
    /// <summary>The rules of the lasting values, over the same record.</summary>
    public readonly PlayerProfile Rules;
    public readonly List<HeroData> m_MyHeros = new();
    HeroData? m_CurHeroData;
    public int m_loginTime;
    bool m_IsReSetCurDay;
    bool m_ShopFormNet;
    readonly Action m_DayWatch;

    public PlayerInfo(NetPlayerInfo record)
    {
        m_NetPlayerInfo = record;
        record.myHeros ??= new List<NetHeroData>();
        record.unlockMazeIds ??= new List<int>();
        record.curSelectNetHero ??= new NetHeroData();
        foreach (var net in record.myHeros)
        {
            var hero = new HeroData(net);
            m_MyHeros.Add(hero);
            // With repeated ids the last one wins.
            if (!record.isFirstLogin && net.mHeroId == record.curSelectNetHero.mHeroId) CurHeroData = hero;
        }
        m_ShopFormNet = record.netQuitData != null && record.netQuitData.quitFloorId != 0;
        Rules = new PlayerProfile((ITableSource?)TableManager.Instance ?? new TableSet(), GameClock.Instance, record);
        m_loginTime = Rules.LoginDay;
        m_DayWatch = WatchDay;
        TimeMgr.Instance?.AddTask(10f, true, m_DayWatch, false);
    }

    public string Guid => m_NetPlayerInfo.guid;
    public bool IsFirstLogin => m_NetPlayerInfo.isFirstLogin;
    public int CurLife => m_NetPlayerInfo.curLife;
    public int MaxLife => m_NetPlayerInfo.lifeMax;
    public int Atk => m_NetPlayerInfo.atk;
    public int CurShadow => m_NetPlayerInfo.curShadow;
    public int ShadowMax => m_NetPlayerInfo.shadowMax;
    public int GoldNum => m_NetPlayerInfo.goldNum;
    public int DiamondNum => m_NetPlayerInfo.diamondNum;
    public int JourneyNum => m_NetPlayerInfo.journeyNum;
    public int WeaponId => m_NetPlayerInfo.weaponId;
    public List<HeroData> MyHeros => m_MyHeros;
    public List<int> UnlockMazeIds => m_NetPlayerInfo.unlockMazeIds;
    public NetQuitSaveLevelData QuitSaveLevelData => m_NetPlayerInfo.netQuitData ??= new NetQuitSaveLevelData();
    public int LastOfflineTime => m_NetPlayerInfo.lastOfflineTime;
    public int CurOnlineTime => m_NetPlayerInfo.curOnlineTime;
    public bool ShopFormNet => m_ShopFormNet;

    /// <summary>The daily counts the server kept were counted on an earlier day than this login.</summary>
    public bool LastSeenBeforeLoginDay => Rules.LastSeenBeforeLoginDay;

    public HeroData? CurHeroData
    {
        get => m_CurHeroData;
        set
        {
            m_CurHeroData = value;
            if (value == null) return;
            m_NetPlayerInfo.curSelectNetHero = value.NetHeroData;
            EventManager.OnPlayerHeroChange.BroadCastEvent(Guid, value);
        }
    }

    /// <summary>True once the local day differs from the login day; the first true of the
    /// process announces the new day.</summary>
    public bool IsReSetCurDay
    {
        set
        {
            m_IsReSetCurDay = value;
            if (!value || GlobalGameData.ResetData) return;
            GlobalGameData.ResetData = true;
            EventManager.OnResetCurDayNotify.BroadCastEvent();
        }
    }

    void WatchDay() => IsReSetCurDay = Rules.IsNewDay;

    /// <summary>Stops the day watch (a profile replaced by a new login).</summary>
    internal void Stop()
    {
        if (TimeMgr.HasInstance) TimeMgr.Instance?.RemoveTask(m_DayWatch);
    }

    // ------------------------------------------------------------------ run values
    //
    // While a level runs, its rules decide the run values: the change operations below go to
    // it (a chest's gold is played on the level like any other gain), it stores the outcome here
    // (StoreRun) and the game announces each change as it shows it (AnnounceRun). Between
    // levels the same setting rules apply here.

    /// <summary>The level being played, which holds the run values; none between levels.</summary>
    public Level? RunLevel { get; set; }

    Level? PlayingLevel => RunLevel is { IsOver: false } level ? level : null;

    void SetCurLife(int value)
    {
        // Life at 0 or below is never stored; outside a level there is nothing to fail.
        if (value <= 0) return;
        m_NetPlayerInfo.curLife = Math.Min(value, MaxLife);
        EventManager.OnPlayerCurLifeChange.BroadCastEvent(Guid, value);
    }

    void SetMaxLife(int value)
    {
        m_NetPlayerInfo.lifeMax = value;
        EventManager.OnPlayerMaxLifeChange.BroadCastEvent(Guid, value);
    }

    void SetAtk(int value)
    {
        m_NetPlayerInfo.atk = value;
        EventManager.OnPlayerAtkChange.BroadCastEvent(Guid, value);
    }

    void SetCurShadow(int value)
    {
        int stored = value >= ShadowMax ? ShadowMax : value;
        m_NetPlayerInfo.curShadow = stored;
        EventManager.OnPlayerCurShadowChange.BroadCastEvent(Guid, stored);
    }

    void SetShadowMax(int value)
    {
        m_NetPlayerInfo.shadowMax = value;
        EventManager.OnPlayerMaxShadowChange.BroadCastEvent(Guid, value);
    }

    void SetGold(int value)
    {
        m_NetPlayerInfo.goldNum = value;
        EventManager.OnPlayeGoldChange.BroadCastEvent(Guid, value);
    }

    void SetWeapon(int weaponId)
    {
        m_NetPlayerInfo.weaponId = weaponId;
        EventManager.OnWeaponChange.BroadCastEvent(weaponId);
    }

    public void ChangeLifeValue(int add) => ChangeRun(HeroValue.Life, add, () => SetCurLife(CurLife + add));
    public void ChangeMaxLifeValue(int add) => ChangeRun(HeroValue.MaxLife, add, () => SetMaxLife(MaxLife + add));
    public void ChangeAtkValue(int add) => ChangeRun(HeroValue.Atk, add, () => SetAtk(Atk + add));
    public void ChangeCurShadowValue(int add) => ChangeRun(HeroValue.Shield, add, () => SetCurShadow(CurShadow + add));
    public void ChangeMaxShadowValue(int add) => ChangeRun(HeroValue.MaxShield, add, () => SetShadowMax(ShadowMax + add));
    public void ChangeGoldValue(int add) => ChangeRun(HeroValue.Gold, add, () => SetGold(GoldNum + add));
    public void ChangeDiamondValue(int add) => Apply(Rules.ChangeDiamonds(add, DiamondSource.Other));
    public void ChangeJourneyNumValue(int add) => Apply(Rules.AddJourney(add));

    void ChangeRun(HeroValue value, int add, Action between)
    {
        if (PlayingLevel is { } level) level.Grant(value, add);
        else between();
    }

    /// <summary>The weapon the profile names, between levels (in a level the floor shop gives it).</summary>
    public void AddWeapon(int weaponId)
    {
        if (PlayingLevel != null) return;
        SetWeapon(weaponId);
    }

    /// <summary>The level's run values into the record, silently: each change is announced
    /// when the game shows it.</summary>
    public void StoreRun(Level level)
    {
        var v = level.Hero;
        m_NetPlayerInfo.curLife = v.Life;
        m_NetPlayerInfo.lifeMax = v.MaxLife;
        m_NetPlayerInfo.atk = v.Atk;
        m_NetPlayerInfo.curShadow = v.Shield;
        m_NetPlayerInfo.shadowMax = v.MaxShield;
        m_NetPlayerInfo.goldNum = v.Gold;
        m_NetPlayerInfo.weaponId = level.WeaponId;
    }

    /// <summary>Announces a run value's change on its channel: life carries the value asked
    /// for, the shield the one stored.</summary>
    public void AnnounceRun(HeroValue value, int set, int now)
    {
        var channel = value switch
        {
            HeroValue.Life => EventManager.OnPlayerCurLifeChange,
            HeroValue.MaxLife => EventManager.OnPlayerMaxLifeChange,
            HeroValue.Atk => EventManager.OnPlayerAtkChange,
            HeroValue.Shield => EventManager.OnPlayerCurShadowChange,
            HeroValue.MaxShield => EventManager.OnPlayerMaxShadowChange,
            _ => EventManager.OnPlayeGoldChange,
        };
        channel.BroadCastEvent(Guid, value == HeroValue.Shield ? now : set);
    }

    /// <summary>Opens a maze once, at the end of the list.</summary>
    public void AddUnlockMazeId(int _MazeId) => Apply(Rules.OpenMaze(_MazeId));

    /// <summary>The owned hero wrapping a record of the hero list.</summary>
    public HeroData? HeroOf(NetHeroData? net) => net == null ? null : m_MyHeros.Find(h => ReferenceEquals(h.NetHeroData, net));

    /// <summary>
    /// Shows what the profile's rules did, in order: the channels hear of every change, new
    /// heroes get their place in the hero list, and what a reward gives the run in progress
    /// goes to the run's values. Returns the events, for the caller to read.
    /// </summary>
    public IReadOnlyList<ProfileEvent> Apply(IReadOnlyList<ProfileEvent> events)
    {
        foreach (var ev in events)
        {
            switch (ev)
            {
                case DiamondsChanged d:
                    EventManager.OnPlayerDiamondChange.BroadCastEvent(Guid, d.Now);
                    break;
                case HeroGained g:
                    var net = m_NetPlayerInfo.myHeros.FindLast(h => h.mHeroId == g.HeroId);
                    if (net == null || HeroOf(net) != null) break;
                    var gained = new HeroData(net);
                    m_MyHeros.Add(gained);
                    EventManager.OnHeroDataUpdate.BroadCastEvent(gained);
                    break;
                case HeroLevelRaised r when m_MyHeros.Find(h => h.HeroId == r.HeroId) is { } raised:
                    EventManager.OnPlayerHeroLevelChange.BroadCastEvent(r.HeroId, r.Level);
                    EventManager.OnHeroDataUpdate.BroadCastEvent(raised);
                    break;
                case HeroChosen:
                    CurHeroData = HeroOf(m_NetPlayerInfo.curSelectNetHero);
                    break;
                case FullLevelSkillGained f:
                    EventManager.OnPlayerHeroSkillsChange.BroadCastEvent(f.HeroId, f.SkillId);
                    break;
                case RunGoldGranted gold:
                    ChangeGoldValue(gold.Amount);
                    break;
                case RunSkillGranted skill:
                    var to = CurHeroData?.HeroId == skill.HeroId ? CurHeroData : m_MyHeros.Find(h => h.HeroId == skill.HeroId);
                    to?.AddSkill(skill.SkillId);
                    break;
            }
        }
        return events;
    }

    // ------------------------------------------------------------------ runs

    /// <summary>The hero's table values at its level, no weapon, no run skills, no shield.</summary>
    public void ResetValueByStartLevel()
    {
        var hero = CurHeroData;
        if (hero == null) return;
        var row = TableManager.Instance?.FindTableById<HeroTable>(hero.HeroId);
        if (row == null) return;
        SetWeapon(0);
        hero.RemoveAllSkill();
        var start = HeroValues.ForHero(row, hero.HeroLevel, GoldNum);
        SetMaxLife(start.MaxLife);
        SetCurLife(start.Life);
        SetAtk(start.Atk);
        SetShadowMax(start.MaxShield);
        SetCurShadow(start.Shield);
    }

    /// <summary>Back to the run held by the quit save (its weapon, uses and values).</summary>
    public void ResetValueByQuitData()
    {
        // The weapon is taken up by the level the run resumes in, from the quit save.
        var q = QuitSaveLevelData;
        SetCurLife(q.quitLife);
        SetMaxLife(q.quitMaxLife);
        SetAtk(q.quitAtk);
        SetCurShadow(q.quitShadow);
        SetGold(q.quitGold);
    }

    /// <summary>A run is kept to be resumed: in a floor shop, or anywhere in a level.</summary>
    public bool HasQuitSave => QuitSaveLevelData.quitFloorId != 0 || QuitSaveLevelData.quitLevel is { Count: > 0 };

    /// <summary>The level being played into the quit save (its record as numbers, with a check of
    /// where it stands), so a run closed or broken off anywhere resumes there. A level that is
    /// over leaves no quit save at all (nor the shop of an earlier floor, which would play its
    /// won floors again); one too long for the server to keep leaves only that shop.</summary>
    public void StoreQuitLevel(Level level)
    {
        var q = QuitSaveLevelData;
        if (level.IsOver)
        {
            ResetQuitData();
            return;
        }
        var numbers = level.Phase == LevelPhase.None ? [] : level.Record.ToInts(level.StateCheck());
        if (numbers.Count > NetQuitSaveLevelData.MaxLevelNumbers)
        {
            if (q.quitLevel is { Count: > 0 }) Tools.LogWarning($"the level is too long to keep for a resume ({numbers.Count} numbers)");
            numbers = [];
        }
        q.quitLevel = numbers;
    }

    /// <summary>A run without a quit save loses its run skills, weapon and gold.</summary>
    public void ResetAllData()
    {
        if (HasQuitSave) return;
        CurHeroData?.RemoveAllSkill();
        SetWeapon(0);
        SetGold(0);
    }

    public void SavaQuitData()
    {
        var q = QuitSaveLevelData;
        q.quitAtk = Atk;
        q.quitGold = GoldNum;
        q.quitLife = CurLife;
        q.quitMaxLife = MaxLife;
        q.quitShadow = CurShadow;
        q.quitFloorId = RunLevel?.FloorId ?? 0;
        q.quitWeaponUseTimes = RunLevel?.WeaponUses ?? 0;
        q.quitWeaponAddValue = RunLevel?.WeaponAddValue ?? 0;
        q.curHeroId = CurHeroData?.HeroId ?? 0;
    }

    /// <summary>The shop's offer becomes the quit save's lists themselves (not copies).</summary>
    public void RefreshShopSaveData(List<int> weapons, List<int> skills)
    {
        var q = QuitSaveLevelData;
        q.quitShopWeapons ??= new List<int>();
        q.quitShopSkills ??= new List<int>();
        q.quitShopWeapons = weapons;
        q.quitShopSkills = skills;
    }

    public void ResetQuitData()
    {
        var q = QuitSaveLevelData;
        q.quitAtk = q.quitGold = q.quitLife = q.quitMaxLife = q.quitFloorId = q.quitWeaponUseTimes = q.quitWeaponAddValue = 0;
        q.quitShopWeapons?.Clear();
        q.quitShopSkills?.Clear();
        q.quitLevel?.Clear();
        // With the save gone there is no shop to rebuild from it.
        m_ShopFormNet = false;
    }

    public void ResetShopFromNet() => m_ShopFormNet = false;

    /// <summary>Sends the record to the server; no answer is used.</summary>
    public void SaveData() => SaveSync.Instance.SavePlayer(m_NetPlayerInfo);
}
