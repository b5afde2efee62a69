using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>One hero of the roster, owned or not, with what the hero panel shows of it.</summary>
public sealed class RoleData
{
    public readonly HeroTable m_heroTable;
    public readonly HeroData? m_netData;
    int m_Level;
    bool m_IsUnlock;
    int m_UpLevelSubDiamond;

    public RoleData(HeroTable row, HeroData? owned)
    {
        m_heroTable = row;
        m_netData = owned;
    }

    public int Level => m_Level;
    public bool IsUnlock => m_IsUnlock;
    /// <summary>Diamonds for the next level.</summary>
    public int UpLevelSubDiamond => m_UpLevelSubDiamond;

    public int Id => m_heroTable.Id;
    public GlobalEnum.RoleType Type => (GlobalEnum.RoleType)m_heroTable.RaceId;
    public string RoleTypeName => TableManager.Instance?.FindTableById<RaceTable>(m_heroTable.RaceId) is { } race ? Strings.Field(race, nameof(RaceTable.Name), race.Name) : "";
    public string RoleName => Strings.Field(m_heroTable, nameof(HeroTable.Name), m_heroTable.Name);
    public string RoleDescribe => Strings.Field(m_heroTable, nameof(HeroTable.Describe), m_heroTable.Describe);
    /// <summary>The hero's picture in the role atlas.</summary>
    public string Path => Tools.FormatPath(m_heroTable.Path);
    public int MaxLevel => m_heroTable.MaxLevel;
    public bool IsMaxLevel => m_Level >= MaxLevel;
    /// <summary>What a level starts with at the shown level (level 1 is the row's own values),
    /// so the panel promises what the hero brings to the board.</summary>
    public HeroStats Stats => HeroLevels.StatsAt(m_heroTable, m_Level);
    public int Hp => Stats.Hp;
    public int Atk => Stats.Atk;
    /// <summary>The shield points a level starts with room for.</summary>
    public int Shield => Stats.Shield;
    public int UnLockSubDiamond => HeroLevels.UnlockPrice(m_heroTable);
    public int SecondSkillId => m_heroTable.SecondSkillId;
    public string FirstSkillDescribe => Describe(m_heroTable.FirstSkillId);
    public string SecondSkillDescribe => Describe(m_heroTable.SecondSkillId);

    /// <summary>A skill of the hero at the hero's level (the panel is shown between levels).</summary>
    string Describe(int skillId)
        => TableManager.Instance?.FindTableById<SkillTable>(skillId) is { } row ? Tools.SkillDescription(row, m_Level) : "";
    public string FirstSkillPath => SkillPath(m_heroTable.FirstSkillId);
    public string SecondSkillPath => SkillPath(m_heroTable.SecondSkillId);

    static string SkillPath(int skillId)
    {
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        return row == null ? "" : Tools.FormatPath(row.Path);
    }

    /// <summary>Sets the shown level (capped at the highest) and the next level's price.</summary>
    public void SetLevel(int level)
    {
        if (level < 0) return;
        m_Level = HeroLevels.Capped(m_heroTable, level);
        m_UpLevelSubDiamond = HeroLevels.LevelUpPrice(m_heroTable, m_Level);
    }

    public void SetUnlock(bool unlock) => m_IsUnlock = unlock;

    /// <summary>The owned hero: the one the roster was built with, else the first owned one with this id.</summary>
    public HeroData? GetNetData()
        => m_netData ?? PlayerInfoDataMgr.Instance.CurPlayerInfo?.MyHeros.Find(h => h.HeroId == Id);
}

/// <summary>Every hero of the table with its roster entry; the hero panel steps through them.</summary>
public sealed class RoleDataMgr : SingleDataMgr<RoleDataMgr>
{
    public readonly List<RoleData> m_PresonDataList = new();
    RoleData? _mCurRoleData;
    int m_Index;

    public RoleData? CurRoleData
    {
        get => _mCurRoleData;
        private set
        {
            _mCurRoleData = value;
            EventManager.OnChangeRoleData.BroadCastEvent();
        }
    }

    public int Index => m_Index;

    /// <summary>Builds the roster from the table and the owned heroes.</summary>
    public void OnInitData()
    {
        m_PresonDataList.Clear();
        var rows = TableManager.Instance?.GetTables<HeroTable>();
        if (rows == null) return;
        var owned = PlayerInfoDataMgr.Instance.CurPlayerInfo?.MyHeros;
        foreach (var row in rows)
        {
            var hero = owned?.Find(h => h.HeroId == row.Id);
            var data = new RoleData(row, hero);
            if (hero != null)
            {
                data.SetLevel(hero.HeroLevel);
                data.SetUnlock(true);
            }
            else
            {
                data.SetLevel(row.Level);
                data.SetUnlock(false);
            }
            m_PresonDataList.Add(data);
        }
        if (m_PresonDataList.Count > 0) CurRoleData = m_PresonDataList[0];
    }

    /// <summary>Shows the hero of that id (where the panel opens: on the hero in use, not the
    /// last one browsed); an id the roster lacks leaves it where it is.</summary>
    public void ShowHero(int heroId)
    {
        int position = m_PresonDataList.FindIndex(r => r.Id == heroId);
        if (position >= 0) Show(position);
    }

    public void NextRole() => Show(m_Index + 1);

    public void LastRole() => Show(m_Index - 1);

    void Show(int position)
    {
        if (position < 0)
        {
            m_Index = 0;
            Tools.LogInfo(" 角色更新失败。输入索引: " + position + " 不合理。");
            return;
        }
        if (position >= m_PresonDataList.Count)
        {
            Tools.LogInfo(" 角色更新失败。输入索引: " + position + " 不合理。");
            m_Index = Math.Max(0, m_PresonDataList.Count - 1);
            return;
        }
        m_Index = position;
        CurRoleData = m_PresonDataList[position];
    }
}
