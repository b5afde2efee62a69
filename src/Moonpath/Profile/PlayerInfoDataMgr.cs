namespace Moonpath.Profile;

/// <summary>
/// The profile manager: builds the profile from the record the server returned at login,
/// gives every other part the operations that change it, and sends the whole record back
/// when the game saves.
/// </summary>
public sealed class PlayerInfoDataMgr : SingleDataMgr<PlayerInfoDataMgr>, INetHandlerData
{
    /// <summary>The preference read as a fallback record when the profile is built without one.</summary>
    public const string PrefKey = "m_CurPlayerInfo";

    bool m_GetDragonBoat;
    PlayerInfo? m_CurPlayerInfo;

    public PlayerInfo? CurPlayerInfo => m_CurPlayerInfo;

    /// <summary>The festival gift was taken in this process.</summary>
    public bool DragonBoatStatus
    {
        get => m_GetDragonBoat;
        set => m_GetDragonBoat = value;
    }

    /// <summary>Does nothing: the profile is built from the login's record.</summary>
    public void InitData(Action? callback) { }

    /// <summary>Loads the tables, then builds the profile from the record (or the fallback).</summary>
    public void InitData(NetPlayerInfo? record)
    {
        TableManager.Instance?.Init();
        m_GetDragonBoat = false;
        m_CurPlayerInfo?.Stop();
        if (record != null)
        {
            Build(record);
            if (record.isFirstLogin)
            {
                CreateDefaultPlayer();
                ResetQuitData();
            }
            else EnsureCurrentHero();
            OpenDefaultMazes();
            return;
        }
        var saved = PlayerPrefs.GetString(PrefKey, "");
        if (!string.IsNullOrEmpty(saved))
        {
            var fromPrefs = WireJson.TryRead<NetPlayerInfo>(saved);
            if (fromPrefs != null)
            {
                fromPrefs.netQuitData ??= new NetQuitSaveLevelData();
                Build(fromPrefs);
                return;
            }
            Tools.LogError(PrefKey + " 无法读取");
        }
        Build(new NetPlayerInfo { isFirstLogin = true });
        CreateDefaultPlayer();
    }

    void Build(NetPlayerInfo? record)
    {
        if (record == null)
        {
            Tools.LogError(" 角色信息初始化失败");
            m_CurPlayerInfo = null;
            return;
        }
        m_CurPlayerInfo = new PlayerInfo(record);
    }

    /// <summary>The hero of the initial configuration, current, and the default mazes.</summary>
    void CreateDefaultPlayer()
    {
        var info = m_CurPlayerInfo;
        var tables = TableManager.Instance;
        if (info == null || tables == null) return;
        var config = tables.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId);
        if (config == null) return;
        var hero = MakeHero(config.Num);
        if (hero == null) return;
        info.AddHero(hero);
        info.CurHeroData = hero;
        OpenDefaultMazes();
    }

    /// <summary>
    /// A record whose current hero is none of its heroes (or that has no hero at all) would
    /// leave the player without a hero to play: the first owned hero is taken, or the default one.
    /// </summary>
    void EnsureCurrentHero()
    {
        var info = m_CurPlayerInfo;
        if (info == null || info.CurHeroData != null) return;
        Tools.LogWarning("角色记录没有当前英雄 " + info.m_NetPlayerInfo.curSelectNetHero?.mHeroId);
        if (info.MyHeros.Count > 0) info.CurHeroData = info.MyHeros[0];
        else CreateDefaultPlayer();
    }

    void OpenDefaultMazes()
    {
        var info = m_CurPlayerInfo;
        var mazes = TableManager.Instance?.GetTables<GameMazeTable>();
        if (info == null || mazes == null) return;
        foreach (var maze in mazes)
            if (maze.UnlockId == 0) info.AddUnlockMazeId(maze.Id);
    }

    static HeroData? MakeHero(int heroId)
    {
        var row = TableManager.Instance?.FindTableById<HeroTable>(heroId);
        return row == null ? null : new HeroData(heroId, row.Level, row.FirstSkillId);
    }

    public void SaveData() => m_CurPlayerInfo?.SaveData();

    /// <summary>Gains a hero; an id the table lacks is logged and gives nothing.</summary>
    public HeroData? AddNewHero(int heroId)
    {
        var hero = MakeHero(heroId);
        if (hero == null)
        {
            Tools.LogError(string.Format("====== the hero id = {0} not exit in excel ==", heroId));
            return null;
        }
        var info = m_CurPlayerInfo;
        if (info != null && !info.MyHeros.Exists(h => h.HeroId == heroId))
        {
            info.AddHero(hero);
            EventManager.OnHeroDataUpdate.BroadCastEvent(hero);
        }
        return hero;
    }

    public void ChangeCurPlayerHero(HeroData hero)
    {
        if (m_CurPlayerInfo != null) m_CurPlayerInfo.CurHeroData = hero;
    }

    public void ChangeSelectHeroById(int heroId)
    {
        var hero = m_CurPlayerInfo?.MyHeros.Find(h => h.HeroId == heroId);
        if (hero != null) m_CurPlayerInfo!.CurHeroData = hero;
    }

    public void HeroLevelUp(HeroData hero)
    {
        var owned = m_CurPlayerInfo?.MyHeros.Find(h => h.HeroId == hero.HeroId);
        if (owned == null) return;
        owned.HeroLevel = owned.HeroLevel + 1;
        EventManager.OnHeroDataUpdate.BroadCastEvent(hero);
    }

    static bool InEndless => MainSquareDataMgr.Instance.m_CurGameLevel == GlobConstPath.EndLessMazeId;

    /// <summary>The run's values into the quit save (not in the endless maze).</summary>
    public void SavaQuitData()
    {
        if (InEndless) return;
        m_CurPlayerInfo?.SavaQuitData();
    }

    public void RefreshShopSaveData(List<int> weapons, List<int> skills)
    {
        if (InEndless) return;
        var q = m_CurPlayerInfo?.QuitSaveLevelData;
        if (q == null) return;
        q.quitShopWeapons = weapons;
        q.quitShopSkills = skills;
    }

    public void ResetQuitData() => m_CurPlayerInfo?.ResetQuitData();
}
