using System.Globalization;

namespace Moonpath.Hero;

/// <summary>
/// The hero's live skill objects, kept in step with the profile: every level start drops
/// them all and adds the run skills, the own skill and the full-level skills again; a skill
/// gained during play is added at once.
/// </summary>
public sealed class SkillDataMgr : SingleDataMgr<SkillDataMgr>
{
    List<SkillBase>? m_CurAllSkills;
    public List<int>? CurAllSkillIds;
    IRelease? OnHeroSkillsChangeEvent;
    IRelease? OnInitEvent;
    IRelease? OnRemoveAllHeroSkillsEvent;
    bool m_Resuming;

    /// <summary>The live skills in the order added (a copy; empty before <see cref="InitData"/>).</summary>
    public IReadOnlyList<SkillBase> CurAllSkills => m_CurAllSkills?.ToArray() ?? Array.Empty<SkillBase>();

    public void InitData()
    {
        Clear();
        m_CurAllSkills = new List<SkillBase>();
        CurAllSkillIds = new List<int>();
        OnHeroSkillsChangeEvent = EventManager.OnPlayerHeroSkillsChange.Subscribe(OnHeroSkillsChange);
        OnInitEvent = EventManager.OnGameFloorInit.Subscribe(OnInit);
        OnRemoveAllHeroSkillsEvent = EventManager.OnRemoveAllHeroSkills.Subscribe(RemoveAll);
    }

    /// <summary>Creates and starts a hero skill (square −1).</summary>
    public void AddSkill(int skillId)
    {
        if (m_CurAllSkills == null || CurAllSkillIds == null) return;
        if (CurAllSkillIds.Contains(skillId))
        {
            Tools.LogError("技能包含重复id了，不能加入次技能：" + skillId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        if (row == null) return;
        var skill = SkillRegistry.Create(row.SkillName, row.Id);
        if (skill == null)
        {
            Tools.LogError("找不到此类型的技能：" + row.Name);
            return;
        }
        m_CurAllSkills.Add(skill);
        CurAllSkillIds.Add(skillId);
        skill.Resumed = m_Resuming;
        skill.InitSkill(-1);
    }

    public void RemoveSkill(int skillId)
    {
        if (m_CurAllSkills == null || CurAllSkillIds == null) return;
        if (!CurAllSkillIds.Contains(skillId))
        {
            Tools.LogError("玩家身上不包含次技能：" + skillId.ToString(CultureInfo.InvariantCulture) + " ,移除失败！");
            return;
        }
        var skill = m_CurAllSkills.Find(s => s.SkillId == skillId);
        if (skill == null) return;
        skill.ReleaseSkill();
        m_CurAllSkills.Remove(skill);
        CurAllSkillIds.Remove(skillId);
    }

    public void RemoveAllSkill()
    {
        if (CurAllSkillIds == null) return;
        foreach (var id in CurAllSkillIds.ToArray()) RemoveSkill(id);
    }

    /// <summary>The live skill's description when the hero has it, else the row's at the level;
    /// empty without a row.</summary>
    public string PreViewSkillDes(int skillId, int level)
    {
        var live = m_CurAllSkills?.Find(s => s.SkillId == skillId);
        if (live != null) return live.SkillDes;
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        if (row == null) return "";
        int value = row.BasNum + level * row.AddNum;
        return Tools.HandleDescribeText(row.Describe, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The skill set-up of a level (<see cref="EventManager.OnGameFloorInit"/>) for a run
    /// resumed from its quit save: the saved values already hold what the skills that fire when
    /// added gave, so they start without firing again.</summary>
    public void InitResumedRun()
    {
        m_Resuming = true;
        try
        {
            EventManager.OnGameFloorInit.BroadCastEvent();
        }
        finally
        {
            m_Resuming = false;
        }
    }

    /// <summary>A level's first floor: the run skills, the own skill, the full-level skills.
    /// Skills already live (gained in a resumed run's shop) stay as they are.</summary>
    void OnInit()
    {
        var hero = PlayerInfoDataMgr.Instance.CurPlayerInfo?.CurHeroData;
        if (hero == null) return;
        foreach (var id in hero.SkillIdList.ToArray()) AddIfNotLive(id);
        AddIfNotLive(hero.HeroBaseSkillId);
        foreach (var id in hero.FullLevelTakeSkills.ToArray()) AddIfNotLive(id);
    }

    void AddIfNotLive(int skillId)
    {
        if (CurAllSkillIds?.Contains(skillId) != true) AddSkill(skillId);
    }

    void OnHeroSkillsChange(int heroId, int skillId) => AddSkill(skillId);

    void RemoveAll(int heroId)
    {
        if (m_CurAllSkills == null || CurAllSkillIds == null) return;
        foreach (var skill in m_CurAllSkills.ToArray()) skill.ReleaseSkill();
        m_CurAllSkills.Clear();
        CurAllSkillIds.Clear();
    }

    /// <summary>Lets the subscriptions go and empties both lists.</summary>
    void Clear()
    {
        OnHeroSkillsChangeEvent?.Release();
        OnInitEvent?.Release();
        OnRemoveAllHeroSkillsEvent?.Release();
        OnHeroSkillsChangeEvent = OnInitEvent = OnRemoveAllHeroSkillsEvent = null;
        if (m_CurAllSkills != null)
            foreach (var skill in m_CurAllSkills) skill.ReleaseSkill();
        m_CurAllSkills?.Clear();
        CurAllSkillIds?.Clear();
    }
}
