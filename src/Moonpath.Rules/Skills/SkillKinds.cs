/*
 * Ties a skill's effect to the moment it fires. DirectlyUseSkill casts inside InitSkill; the other
 * five base classes register with the level there, are called back through their On... overrides
 * and deregister in ReleaseSkill. A callback that casts asks IsCast first, then lets CaculateHurt
 * set HurtIncrease, then runs Cast, so a subclass can pick its targets in IsCast and use them in
 * the two later steps. While m_SkillTable is null the callbacks do nothing.
 */
using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>Fires once, when it is added.</summary>
public abstract class DirectlyUseSkill : SkillBase, ICondition
{
    protected DirectlyUseSkill(Level level, int skillId) : base(level, skillId) { }

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        // A resumed skill is set up without casting, otherwise a one-time gain such as a higher
        // maximum would be applied a second time.
        if (!Resumed && IsCast()) Cast();
    }

    public virtual bool IsCast()
    {
        // Drops targets left by an earlier check; this kind picks none itself.
        m_DirectorEnemy.Clear();
        return m_SkillTable != null;
    }
}

/// <summary>Fires when the hero strikes a monster, adding to the strike.</summary>
public abstract class HurtSkill : SkillBase, ICondition, IHurt
{
    protected HurtSkill(Level level, int skillId) : base(level, skillId) { }

    public virtual int HurtIncrease { get; protected set; }
    public virtual int CurOriginalHurt { get; protected set; }

    public virtual void CaculateHurt() => HurtIncrease = 0;

    /// <summary>
    /// False until overridden, so a subclass that supplies just CaculateHurt does not fire.
    /// </summary>
    public virtual bool IsCast() => false;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        m_Level.AddHook(this);
    }

    internal override void OnHeroStrike(int hurt, int square, ref int add)
    {
        if (m_SkillTable == null) return;
        // Stored before IsCast so that the condition and CaculateHurt can both read this strike's
        // hurt.
        CurOriginalHurt = hurt;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
        // Added rather than assigned, so what the caller already holds in add is kept. A negative
        // HurtIncrease would weaken the strike.
        add += HurtIncrease;
    }

    public override void ReleaseSkill()
    {
        m_Level.RemoveHook(this);
        HurtIncrease = 0;
        CurOriginalHurt = 0;
        base.ReleaseSkill();
    }
}

/// <summary>Fires when a monster strikes back at the hero (only while the hero has no shield),
/// changing the hurt the hero takes.</summary>
public abstract class HeroHurtSkill : SkillBase, ICondition, IHurt
{
    protected HeroHurtSkill(Level level, int skillId) : base(level, skillId) { }

    public virtual int HurtIncrease { get; protected set; }
    public virtual int CurOriginalHurt { get; protected set; }

    public virtual void CaculateHurt() => HurtIncrease = 0;

    public virtual bool IsCast()
    {
        m_DirectorEnemy.Clear();
        return m_SkillTable != null;
    }

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        m_Level.AddHook(this);
    }

    internal override void OnStrikeBack(int hurt, int square, ref int add)
    {
        // IsCast runs before CurOriginalHurt takes the new hurt, so a condition of this kind
        // cannot rely on the current value; Skill16 tests a chance instead.
        if (m_SkillTable == null || !IsCast()) return;
        CurOriginalHurt = hurt;
        CaculateHurt();
        Cast();
        // Skill16 sets HurtIncrease below zero, which lowers the hurt the hero takes.
        add += HurtIncrease;
    }

    public override void ReleaseSkill()
    {
        m_Level.RemoveHook(this);
        base.ReleaseSkill();
    }
}

/// <summary>Fires after each finished move of the hero; counts the moves and the strikes
/// since it was added.</summary>
public abstract class MoveSkill : SkillBase, ICondition, IHurt
{
    protected int m_PassedMoveTimes;
    protected int m_HurtedMoveTimes;

    protected MoveSkill(Level level, int skillId) : base(level, skillId) { }

    public virtual int HurtIncrease { get; protected set; }
    public virtual int CurOriginalHurt { get; protected set; }
    public int PassedMoveTimes => m_PassedMoveTimes;
    public int HurtedMoveTimes => m_HurtedMoveTimes;

    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        // No strike supplies a hurt here, so the hero's attack is the base. Overrides call this
        // method first and then scale CurOriginalHurt.
        CurOriginalHurt = Hero.Atk;
    }

    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        m_Level.AddHook(this);
    }

    internal override void OnMoveFinished()
    {
        if (m_SkillTable == null) return;
        // Counted before IsCast, so the first move is seen as 1. With no strikes, Skill06 with a
        // LaunchNum of 3 fires on moves 3 and 6.
        m_PassedMoveTimes++;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
    }

    internal override void OnHeroStrike(int hurt, int square, ref int add)
    {
        // A strike raises the count without casting; conditions that use it are tested when a move
        // finishes.
        if (m_SkillTable != null) m_HurtedMoveTimes++;
    }

    public override void ReleaseSkill()
    {
        m_Level.RemoveHook(this);
        m_PassedMoveTimes = 0;
        m_HurtedMoveTimes = 0;
        HurtIncrease = 0;
        CurOriginalHurt = 0;
        base.ReleaseSkill();
    }
}

/// <summary>Fires before the hero steps onto a square that holds neither a monster nor the
/// exit; counts from 1.</summary>
public abstract class PreMoveSkill : SkillBase, ICondition, IHurt
{
    protected int m_PreIndex;
    /// <summary>
    /// OnBeforeStep raises this before IsCast, so the first step that counts is seen as 2.
    /// </summary>
    protected int m_PassedMoveTimes = 1;
    protected int m_HurtedMoveTimes = 1;

    protected PreMoveSkill(Level level, int skillId) : base(level, skillId) { }

    public virtual int HurtIncrease { get; protected set; }
    public virtual int CurOriginalHurt { get; protected set; }
    public int PassedMoveTimes => m_PassedMoveTimes;
    public int HurtedMoveTimes => m_HurtedMoveTimes;
    public int PreIndex => m_PreIndex;

    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        CurOriginalHurt = Hero.Atk;
    }

    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        m_Level.AddHook(this);
    }

    internal override void OnBeforeStep(int target)
    {
        if (m_SkillTable == null) return;
        // Must be set before IsCast, because Skill13 looks up the target square through it.
        m_PreIndex = target;
        m_PassedMoveTimes++;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
    }

    internal override void OnHeroStrike(int hurt, int square, ref int add)
    {
        if (m_SkillTable != null) m_HurtedMoveTimes++;
    }

    public override void ReleaseSkill()
    {
        m_Level.RemoveHook(this);
        // Back to the starting value of 1, not 0, so a released skill counts as a new one does.
        m_PassedMoveTimes = 1;
        m_HurtedMoveTimes = 1;
        HurtIncrease = 0;
        CurOriginalHurt = 0;
        base.ReleaseSkill();
    }
}

/// <summary>Fires when a floor begins.</summary>
public abstract class MoveFloorSkill : SkillBase, ICondition, IHurt
{
    protected MoveFloorSkill(Level level, int skillId) : base(level, skillId) { }

    public virtual int HurtIncrease { get; protected set; }
    public virtual int CurOriginalHurt { get; protected set; }

    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        CurOriginalHurt = Hero.Atk;
    }

    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        m_Level.AddHook(this);
    }

    internal override void OnFloorStart(int floor)
    {
        // The floor number is not used; a subclass that needs targets finds them on the level in
        // IsCast.
        if (m_SkillTable == null || !IsCast()) return;
        CaculateHurt();
        Cast();
    }

    public override void ReleaseSkill()
    {
        m_Level.RemoveHook(this);
        base.ReleaseSkill();
    }
}
