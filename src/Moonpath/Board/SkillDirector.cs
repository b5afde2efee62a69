using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// Plays what a skill cast looks and sounds like: its effect on the whole screen, on each
/// target, or on the hero, then its sound. Effects come from the object pool and go back to
/// it when their animation ends.
/// </summary>
public sealed class SkillDirector : Singleton<SkillDirector>
{
    IRelease? m_OnSkillCast;

    /// <summary>Listens to the casts for the life of the scene.</summary>
    public void InitData()
    {
        m_OnSkillCast?.Release();
        m_OnSkillCast = EventManager.OnSkillCast.Subscribe(OnDirector);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnSkillCast?.Release();
        m_OnSkillCast = null;
    }

    void OnDirector(SkillDirectorData data)
    {
        if (data?.skill == null) return;
        string effect = data.EffectId;
        if (effect == "0" || effect.Length == 0) return;
        EffectRigEntity.Load(effect, fx => OnLoad(fx, data));
    }

    void OnLoad(EffectRigEntity effect, SkillDirectorData data)
    {
        switch (data.Type)
        {
            case GlobalEnum.SkillDirectorType.Screen:
                effect.Position = Vector3.Zero;
                PlayOnce(effect);
                ScreenEffectMgr.Instance?.ShowWaveEffect();
                UIManager.Instance?.VibrateMobile(300);
                break;
            case GlobalEnum.SkillDirectorType.Enemy:
                effect.Active = false;
                PoolMgr.Instance?.DisposeEntity(effect);
                foreach (int square in data.targets ?? [])
                {
                    var at = MainSquareDataMgr.Instance.GetEntityByIndex(square)?.EntityGo?.transform.position;
                    if (at == null) continue;
                    var pos = at.Value;
                    EffectRigEntity.Load(data.EffectId, copy =>
                    {
                        copy.Position = pos;
                        PlayOnce(copy);
                    });
                }
                UIManager.Instance?.VibrateMobile(150);
                break;
            case GlobalEnum.SkillDirectorType.MySelf:
                var hero = MainSquareDataMgr.Instance.RoleEntiy;
                if (hero != null && !hero.IsDestroyed) effect.Position = hero.Position;
                PlayOnce(effect);
                break;
            default:
                // Nothing to show: the effect goes straight back rather than standing idle on screen.
                PoolMgr.Instance?.DisposeEntity(effect);
                break;
        }
        PlayEffectSound(data.skill.SkAudioId);
    }

    static void PlayOnce(EffectRigEntity effect)
        => effect.PlayAnim(GlobalEnum.AniState.Idle, 0, () => PoolMgr.Instance?.DisposeEntity(effect));

    static void PlayEffectSound(int soundId)
    {
        if (soundId > 0) AudioMgr.Instance?.Play(soundId, 1f);
    }
}
