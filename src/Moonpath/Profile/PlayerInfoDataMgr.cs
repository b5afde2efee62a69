using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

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

    PlayerInfo? m_CurPlayerInfo;

    public PlayerInfo? CurPlayerInfo => m_CurPlayerInfo;

    /// <summary>The festival gift was taken since the profile was loaded.</summary>
    public bool DragonBoatStatus
    {
        get => m_CurPlayerInfo?.Rules.FestivalGiftTaken ?? false;
        set
        {
            if (m_CurPlayerInfo != null) m_CurPlayerInfo.Rules.FestivalGiftTaken = value;
        }
    }

    /// <summary>Does nothing: the profile is built from the login's record.</summary>
    public void InitData(Action? callback) { }

    /// <summary>Loads the tables, then builds the profile from the record (or the fallback).</summary>
    public void InitData(NetPlayerInfo? record)
    {
        TableManager.Instance?.Init();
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
    void CreateDefaultPlayer() => m_CurPlayerInfo?.Apply(m_CurPlayerInfo.Rules.CreateDefaultPlayer());

    /// <summary>
    /// A record whose current hero is none of its heroes (or that has no hero at all) would
    /// leave the player without a hero to play: the first owned hero is taken, or the default one.
    /// </summary>
    void EnsureCurrentHero()
    {
        var info = m_CurPlayerInfo;
        if (info == null || info.CurHeroData != null) return;
        Tools.LogWarning("角色记录没有当前英雄 " + info.m_NetPlayerInfo.curSelectNetHero?.mHeroId);
        info.Apply(info.Rules.EnsureCurrentHero());
    }

    void OpenDefaultMazes() => m_CurPlayerInfo?.Apply(m_CurPlayerInfo.Rules.OpenDefaultMazes());

    public void SaveData() => m_CurPlayerInfo?.SaveData();

    /// <summary>Gains a hero for nothing; an id the table lacks is logged and gives nothing, one
    /// owned already is not gained again.</summary>
    public HeroData? AddNewHero(int heroId)
    {
        var info = m_CurPlayerInfo;
        var row = TableManager.Instance?.FindTableById<HeroTable>(heroId);
        if (row == null || info == null)
        {
            Tools.LogError(string.Format("====== the hero id = {0} not exit in excel ==", heroId));
            return null;
        }
        var events = info.Apply(info.Rules.GainHero(heroId));
        // Owned already: a hero like it, not one of the owned ones.
        return events.RefusedFor() == null ? info.HeroOf(info.Rules.Owned(heroId)) : new HeroData(heroId, row.Level, row.FirstSkillId);
    }

    public void ChangeCurPlayerHero(HeroData hero) => Do(p => p.SelectHero(hero.NetHeroData));

    public void ChangeSelectHeroById(int heroId) => Do(p => p.SelectHero(heroId));

    /// <summary>One level more for the owned hero of that id, for nothing.</summary>
    public void HeroLevelUp(HeroData hero) => Do(p => p.RaiseHeroLevel(hero.HeroId));

    /// <summary>Runs an action of the profile's rules and shows what it did; nothing without a profile.</summary>
    public IReadOnlyList<ProfileEvent> Do(Func<PlayerProfile, IReadOnlyList<ProfileEvent>> action)
    {
        var info = m_CurPlayerInfo;
        return info == null ? ProfileEventList.None : info.Apply(action(info.Rules));
    }

    bool InEndless => m_CurPlayerInfo?.RunLevel?.IsEndless ?? false;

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
