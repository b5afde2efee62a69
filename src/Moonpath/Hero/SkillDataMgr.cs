using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;

namespace Moonpath.Hero;

/// <summary>
/// The hero's live skills as the game reads them: the level's rules hold and fire them. A skill
/// the profile gives the hero during a level (a reward) is handed to the level here; the
/// descriptions follow the live skill's level.
/// </summary>
public sealed class SkillDataMgr : SingleDataMgr<SkillDataMgr>
{
    IRelease? OnHeroSkillsChangeEvent;

    static Rules.Level? Level => PlayerInfoDataMgr.Instance.CurPlayerInfo?.RunLevel;

    /// <summary>The live skills in the order added (empty outside a level).</summary>
    public IReadOnlyList<Rules.SkillBase> CurAllSkills => Level?.HeroSkills ?? [];

    /// <summary>Their skill ids, same order.</summary>
    public List<int> CurAllSkillIds => CurAllSkills.Select(s => s.SkillId).ToList();

    /// <summary>A skill the profile gave during this level that the level has taken already.</summary>
    internal int ForwardedSkill { get; private set; }

    public void InitData()
    {
        OnHeroSkillsChangeEvent?.Release();
        OnHeroSkillsChangeEvent = EventManager.OnPlayerHeroSkillsChange.Subscribe(OnHeroSkillsChange);
    }

    /// <summary>The live skill's description when the hero has it, else the row's at the level;
    /// empty without a row.</summary>
    public string PreViewSkillDes(int skillId, int level)
    {
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        if (row == null) return "";
        foreach (var live in CurAllSkills)
            if (live.SkillId == skillId) level = live.DescribedLevel;
        return Tools.SkillDescription(row, level);
    }

    /// <summary>A skill gained outside the level's own actions goes to the level.</summary>
    void OnHeroSkillsChange(int heroId, int skillId)
    {
        var level = Level;
        if (level == null || level.IsOver) return;
        foreach (int held in level.AllSkillIds)
            if (held == skillId) return;
        ForwardedSkill = skillId;
        try
        {
            level.GrantSkill(skillId);
        }
        finally
        {
            ForwardedSkill = 0;
        }
    }
}
