using Moonpath.Core;

namespace Moonpath.Core;

/// <summary>One owned hero. Wraps its saved record, shared with the player record's hero
/// list, so every change is in the record at once.</summary>
public sealed class HeroData
{
    public readonly NetHeroData m_NetHeroData;

    public HeroData(NetHeroData record)
    {
        m_NetHeroData = record;
    }

    /// <summary>A newly gained hero: its table level and own skill, no other skills.</summary>
    public HeroData(int heroId, int level, int baseSkillId)
    {
        m_NetHeroData = new NetHeroData { mHeroId = heroId, mHeroLevel = level, mHeroBaseSkillId = baseSkillId };
    }

    public NetHeroData NetHeroData => m_NetHeroData;
    public int HeroId => m_NetHeroData.mHeroId;
    public int HeroBaseSkillId => m_NetHeroData.mHeroBaseSkillId;
    public List<int> SkillIdList => m_NetHeroData.mSkillIdList;
    public List<int> FullLevelTakeSkills => m_NetHeroData.mFullLevelTakeSkills;

    public int HeroLevel
    {
        get => m_NetHeroData.mHeroLevel;
        set
        {
            m_NetHeroData.mHeroLevel = value;
            EventManager.OnPlayerHeroLevelChange.BroadCastEvent(HeroId, value);
        }
    }

    /// <summary>Adds a run skill the hero lacks.</summary>
    public void AddSkill(int skillId)
    {
        if (SkillIdList.Contains(skillId)) return;
        SkillIdList.Add(skillId);
        EventManager.OnPlayerHeroSkillsChange.BroadCastEvent(HeroId, skillId);
    }

    /// <summary>Adds a skill gained at the highest level.</summary>
    public void AddFullLevelTakeSkill(int skillId)
    {
        if (FullLevelTakeSkills.Contains(skillId)) return;
        FullLevelTakeSkills.Add(skillId);
        EventManager.OnPlayerHeroSkillsChange.BroadCastEvent(HeroId, skillId);
    }

    /// <summary>Clears the run skills (not the hero's own or full-level ones).</summary>
    public void RemoveAllSkill()
    {
        SkillIdList.Clear();
        EventManager.OnRemoveAllHeroSkills.BroadCastEvent(HeroId);
    }

    /// <summary>The hero's own skill, then the full-level skills, then the run skills.</summary>
    public List<int> GetAllSkills()
    {
        var all = new List<int>(1 + FullLevelTakeSkills.Count + SkillIdList.Count) { HeroBaseSkillId };
        all.AddRange(FullLevelTakeSkills);
        all.AddRange(SkillIdList);
        return all;
    }
}
