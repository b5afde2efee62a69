/*
 * Binds skills to the moments that fire them: one kind casts while it is being added, the others
 * subscribe to a game event in InitSkill and drop the subscription in ReleaseSkill. On its firing
 * event a handler stops if the row is gone, asks IsCast, lets CaculateHurt fill HurtIncrease, then
 * calls Cast. That order matters, because concrete skills choose their targets in IsCast and read
 * them, with HurtIncrease, in Cast. The two kinds that alter a blow also hand HurtIncrease back
 * through the event's callback, while the move and floor kinds leave the whole effect to Cast.
 */
namespace Moonpath.Hero;

/// <summary>Fires once, when it is added.</summary>
public abstract class DirectlyUseSkill : SkillBase, ICondition
{
    protected DirectlyUseSkill(int skillId) : base(skillId) { }

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        // Resumed has to be set before InitSkill runs, since it is read only here. Without the
        // check a resumed run would apply a lasting gain twice: Skill15 with BasNum 10 would raise
        // the maximum shield by 20 in all.
        if (!Resumed && IsCast()) Cast();
    }

    public virtual bool IsCast()
    {
        m_DirectorEnemy.Clear();
        return m_SkillTable != null;
    }
}

/// <summary>Fires when the hero strikes a monster, adding to the strike.</summary>
public abstract class HurtSkill : SkillBase, ICondition, IHurt
{
    int m_HurtIncrease;
    int m_CurOriginalHurt;
    IRelease? OnBeforeHurtMonsterEvent;

    protected HurtSkill(int skillId) : base(skillId) { }

    public virtual int HurtIncrease { get => m_HurtIncrease; protected set => m_HurtIncrease = value; }
    public virtual int CurOriginalHurt { get => m_CurOriginalHurt; protected set => m_CurOriginalHurt = value; }

    public virtual void CaculateHurt() => HurtIncrease = 0;

    /// <summary>
    /// False by default, so a subclass that doesn't override this never changes a strike.
    /// </summary>
    public virtual bool IsCast() => false;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        // Dropping the old subscription first keeps a second InitSkill from making the skill
        // answer each strike twice.
        OnBeforeHurtMonsterEvent?.Release();
        OnBeforeHurtMonsterEvent = EventManager.OnHurtMonster.Subscribe(OnHurtMonster);
    }

    void OnHurtMonster(int hurt, int index, Action<int> callBack)
    {
        // A skill released during this broadcast still stands in its snapshot.
        if (m_SkillTable == null) return;
        // Stored before IsCast, so both the condition and CaculateHurt see the current strike.
        CurOriginalHurt = hurt;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
        // Reports only the extra, not the new total: for Skill03, a hurt of 50 with LaunchNum 30
        // gives Percent(50, 30) = 15.
        Tools.Notify(callBack, HurtIncrease);
    }

    public override void ReleaseSkill()
    {
        OnBeforeHurtMonsterEvent?.Release();
        OnBeforeHurtMonsterEvent = null;
        HurtIncrease = 0;
        CurOriginalHurt = 0;
        base.ReleaseSkill();
    }
}

/// <summary>Fires when a monster strikes back at the hero (only while the hero has no shield),
/// changing the hurt the hero takes.</summary>
public abstract class HeroHurtSkill : SkillBase, ICondition, IHurt
{
    int m_HurtIncrease;
    int m_CurOriginalHurt;
    IRelease? OnPrePlayeHurtEvent;

    protected HeroHurtSkill(int skillId) : base(skillId) { }

    public virtual int HurtIncrease { get => m_HurtIncrease; protected set => m_HurtIncrease = value; }
    public virtual int CurOriginalHurt { get => m_CurOriginalHurt; protected set => m_CurOriginalHurt = value; }

    public virtual void CaculateHurt() => HurtIncrease = 0;

    /// <summary>
    /// Overrides that add a condition call this first, as Skill16 does, so old targets are cleared
    /// even when its chance then fails.
    /// </summary>
    public virtual bool IsCast()
    {
        m_DirectorEnemy.Clear();
        return m_SkillTable != null;
    }

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        OnPrePlayeHurtEvent?.Release();
        OnPrePlayeHurtEvent = EventManager.OnPrePlayeHurt.Subscribe(OnPrePlayeHurt);
    }

    void OnPrePlayeHurt(int hurt, int index, Action<int> callBack)
    {
        if (m_SkillTable == null || !IsCast()) return;
        // Set only after IsCast has passed, unlike in HurtSkill, so an IsCast override here would
        // still read the hurt of an earlier cast.
        CurOriginalHurt = hurt;
        CaculateHurt();
        Cast();
        // A negative value softens the blow: Skill16 with hurt 50 and BasNum 30 reports -15.
        Tools.Notify(callBack, HurtIncrease);
    }

    public override void ReleaseSkill()
    {
        OnPrePlayeHurtEvent?.Release();
        OnPrePlayeHurtEvent = null;
        base.ReleaseSkill();
    }
}

/// <summary>Fires after each finished move of the hero; counts the moves and the strikes
/// since it was added.</summary>
public abstract class MoveSkill : SkillBase, ICondition, IHurt
{
    int m_HurtIncrease;
    int m_CurOriginalHurt;
    IRelease? OnPlayerMoveFinishedEvent;
    IRelease? OnBeforeHurtMonsterEvent;
    /// <summary>
    /// Both counters start at 0 and are read by subclasses in IsCast to fire at intervals.
    /// </summary>
    protected int m_PassedMoveTimes;
    protected int m_HurtedMoveTimes;

    protected MoveSkill(int skillId) : base(skillId) { }

    public virtual int HurtIncrease { get => m_HurtIncrease; protected set => m_HurtIncrease = value; }
    public virtual int CurOriginalHurt { get => m_CurOriginalHurt; protected set => m_CurOriginalHurt = value; }
    public int PassedMoveTimes => m_PassedMoveTimes;
    public int HurtedMoveTimes => m_HurtedMoveTimes;

    /// <summary>
    /// Takes the hero's attack as the starting value, or 0 without a player. Overrides call this
    /// first and then scale CurOriginalHurt: attack 21 at 50 percent is 10.5, rounded up to 11.
    /// </summary>
    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        CurOriginalHurt = Player?.Atk ?? 0;
    }

    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        OnPlayerMoveFinishedEvent?.Release();
        OnBeforeHurtMonsterEvent?.Release();
        OnPlayerMoveFinishedEvent = EventManager.OnPlayerMoveFinish.Subscribe(OnPlayerMoveFinish);
        OnBeforeHurtMonsterEvent = EventManager.OnHurtMonster.Subscribe(OnHurtMonster);
    }

    void OnPlayerMoveFinish()
    {
        if (m_SkillTable == null) return;
        // Counted before IsCast, so the move just finished is included, and counted even when the
        // skill doesn't fire. With LaunchNum 3, Skill26 can first fire on the third move.
        m_PassedMoveTimes++;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
    }

    /// <summary>
    /// Only counts: the callback is left alone, so the strike's damage is unchanged, and an
    /// interval is tested only at the next finished move. One move, one strike and another move
    /// make 3, which fires Skill05 at LaunchNum 3 if a monster is found.
    /// </summary>
    void OnHurtMonster(int hurt, int index, Action<int> callBack)
    {
        if (m_SkillTable != null) m_HurtedMoveTimes++;
    }

    public override void ReleaseSkill()
    {
        OnPlayerMoveFinishedEvent?.Release();
        OnBeforeHurtMonsterEvent?.Release();
        OnPlayerMoveFinishedEvent = null;
        OnBeforeHurtMonsterEvent = null;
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
    int m_HurtIncrease;
    int m_CurOriginalHurt;
    IRelease? OnPrePlayerMoveFinishedEvent;
    IRelease? OnBeforeHurtMonsterEvent;
    protected int m_PreIndex;
    /// <summary>
    /// Starting at 1 means IsCast already sees 2 on the first step.
    /// </summary>
    protected int m_PassedMoveTimes = 1;
    protected int m_HurtedMoveTimes = 1;

    protected PreMoveSkill(int skillId) : base(skillId) { }

    public virtual int HurtIncrease { get => m_HurtIncrease; protected set => m_HurtIncrease = value; }
    public virtual int CurOriginalHurt { get => m_CurOriginalHurt; protected set => m_CurOriginalHurt = value; }
    public int PassedMoveTimes => m_PassedMoveTimes;
    public int HurtedMoveTimes => m_HurtedMoveTimes;
    public int PreIndex => m_PreIndex;

    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        CurOriginalHurt = Player?.Atk ?? 0;
    }

    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        OnPrePlayerMoveFinishedEvent?.Release();
        OnBeforeHurtMonsterEvent?.Release();
        OnPrePlayerMoveFinishedEvent = EventManager.OnPrePlayerMove.Subscribe(OnPrePlayerMove);
        OnBeforeHurtMonsterEvent = EventManager.OnHurtMonster.Subscribe(OnHurtMonster);
    }

    void OnPrePlayerMove(int targetIndex)
    {
        if (m_SkillTable == null) return;
        // Must be set before IsCast, which looks up the square about to be entered, as Skill13
        // does to recognise a pickup.
        m_PreIndex = targetIndex;
        m_PassedMoveTimes++;
        if (!IsCast()) return;
        CaculateHurt();
        Cast();
    }

    void OnHurtMonster(int hurt, int index, Action<int> callBack)
    {
        if (m_SkillTable != null) m_HurtedMoveTimes++;
    }

    public override void ReleaseSkill()
    {
        OnPrePlayerMoveFinishedEvent?.Release();
        OnBeforeHurtMonsterEvent?.Release();
        OnPrePlayerMoveFinishedEvent = null;
        OnBeforeHurtMonsterEvent = null;
        // Back to 1, matching the field initialisers, so a skill added again counts as a new one
        // does.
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
    int m_HurtIncrease;
    int m_CurOriginalHurt;
    IRelease? OnCurGameFloorChangeEvent;

    protected MoveFloorSkill(int skillId) : base(skillId) { }

    public virtual int HurtIncrease { get => m_HurtIncrease; protected set => m_HurtIncrease = value; }
    public virtual int CurOriginalHurt { get => m_CurOriginalHurt; protected set => m_CurOriginalHurt = value; }

    public virtual void CaculateHurt()
    {
        HurtIncrease = 0;
        CurOriginalHurt = Player?.Atk ?? 0;
    }

    /// <summary>
    /// With this default the skill fires at each floor start and presents no targets; overrides
    /// that need some collect them here from the board.
    /// </summary>
    public virtual bool IsCast() => true;

    public override void InitSkill(int index)
    {
        base.InitSkill(index);
        OnCurGameFloorChangeEvent?.Release();
        OnCurGameFloorChangeEvent = EventManager.OnCurGameFloorChange.Subscribe(OnCurGameFloorChange);
    }

    /// <summary>
    /// The floor number isn't passed on, so subclasses can't tell from this call which floor began.
    /// </summary>
    void OnCurGameFloorChange(int floor)
    {
        if (m_SkillTable == null || !IsCast()) return;
        CaculateHurt();
        Cast();
    }

    public override void ReleaseSkill()
    {
        OnCurGameFloorChangeEvent?.Release();
        OnCurGameFloorChangeEvent = null;
        base.ReleaseSkill();
    }
}
