using Moonpath.Data;
namespace Moonpath.Rules;

public sealed partial class Level
{
    /// <summary>
    /// A tap on a square: a step onto a pickup, a hole's neighbour or the start; a strike on a
    /// living monster (which strikes back at once, even after a killing blow); the step onto a
    /// dead monster's drop, which is then taken; or the way out by the exit. Nothing for a square
    /// the hero cannot reach now.
    /// </summary>
    public IReadOnlyList<LevelEvent> Tap(int square)
        => Act(new LevelAction(LevelActionKind.Tap, square), static (l, a) => l.DoTap(a.A));

    bool DoTap(int index)
    {
        if (!CanTap(index)) return false;
        var s = m_Squares[index];
        switch (s.Kind)
        {
            case GlobalEnum.EntityType.Exit:
                TakeExit(index);
                break;
            case GlobalEnum.EntityType.Monster when s.Used:
                // A refreshed square whose drop was taken: an empty square now.
                MoveHero(index);
                Arrive();
                break;
            case GlobalEnum.EntityType.Monster when s.TurnedToExit:
                TakeExit(index);
                break;
            case GlobalEnum.EntityType.Monster when s.TurnedToDrop:
                TakeDrop(s);
                break;
            case GlobalEnum.EntityType.Monster:
                Strike(s);
                break;
            default:
                Step(index);
                break;
        }
        return true;
    }

    /// <summary>Onto a square that holds neither a monster nor the exit.</summary>
    void Step(int index)
    {
        HookBeforeStep(index);
        MoveHero(index);
        Arrive();
    }

    /// <summary>The hero moves: the square left disappears (the start is used up with it), the
    /// square reached is used up and its pickup collected, and the move counts until the floor's
    /// first refresh.</summary>
    void MoveHero(int to)
    {
        int from = m_HeroSquare;
        m_HeroSquare = to;
        if (!m_HasRefresh) m_Moves++;
        Emit(new HeroMoved(from, to));
        var left = m_Squares[from];
        if (left.Kind != GlobalEnum.EntityType.None)
        {
            left.Gone = true;
            if (left.Kind == GlobalEnum.EntityType.Start) left.Used = true;
        }
        Collect(m_Squares[to], to);
    }

    void Collect(Square s, int index)
    {
        if (!s.IsPickup)
        {
            s.Used = true;
            return;
        }
        // A used pickup (a refreshed square) gives nothing again.
        if (s.Used) return;
        s.Used = true;
        int v = s.Value;
        Emit(new PickupTaken(index, s.Kind, v));
        switch (s.Kind)
        {
            case GlobalEnum.EntityType.Life:
                ChangeValue(HeroValue.MaxLife, v);
                ChangeLife(v, DeathCause.Pickup, index, 0);
                break;
            case GlobalEnum.EntityType.Atk: ChangeValue(HeroValue.Atk, v); break;
            case GlobalEnum.EntityType.Shadow: ChangeValue(HeroValue.Shield, v); break;
            case GlobalEnum.EntityType.Gold: ChangeValue(HeroValue.Gold, v); break;
        }
    }

    /// <summary>Onto a dead monster's square: its drop is always taken.</summary>
    void TakeDrop(Square s)
    {
        MoveHero(s.Index);
        Emit(new DropTaken(s.Index, s.Drop, s.DropNum));
        switch (s.Drop)
        {
            case GlobalEnum.ResourcrIdType.Life:
                ChangeValue(HeroValue.MaxLife, s.DropNum);
                ChangeLife(s.DropNum, DeathCause.Drop, s.Index, 0);
                break;
            case GlobalEnum.ResourcrIdType.Atk: ChangeValue(HeroValue.Atk, s.DropNum); break;
            case GlobalEnum.ResourcrIdType.Gold: ChangeValue(HeroValue.Gold, s.DropNum); break;
        }
        Arrive();
    }

    void Arrive()
    {
        Emit(new HeroArrived(m_HeroSquare));
        HookMoveFinished();
    }

    /// <summary>The hero strikes: the weapon and the skills add to the blow, then the monster
    /// strikes back and takes the blow.</summary>
    void Strike(Square s)
    {
        // The guard belongs to the weapon that strikes, even when this blow breaks it.
        bool guarded = WeaponGuards(s.Index);
        int extra = HookHeroStrike(m_Hero.Atk, s.Index);
        // A blow never heals: an attack lowered below zero strikes for nothing.
        int damage = Math.Max(0, extra + m_Hero.Atk);
        Emit(new HeroAttacked(s.Index, damage));
        HurtMonster(s, damage, normalHurt: true, guarded);
    }

    /// <summary>A skill's hit: never negative, and no strike back.</summary>
    internal void Damage(int index, int amount) => HurtMonster(m_Squares[index], Math.Max(0, amount), normalHurt: false, guarded: false);

    /// <summary>A skill's heal.</summary>
    internal void Heal(int index, int amount) => HurtMonster(m_Squares[index], -amount, normalHurt: false, guarded: false);

    /// <summary>
    /// Takes hit points from a monster (negative gives them back). A normal blow first draws the
    /// strike back of a monster with hit points left. A monster whose hit points reach 0 dies
    /// once (its skill's last rite runs), then turns into the exit it hid or into its drop.
    /// </summary>
    void HurtMonster(Square s, int amount, bool normalHurt, bool guarded)
    {
        if (!s.IsMonster || s.Used || s.TurnedToDrop || s.TurnedToExit) return;
        bool alive = s.Hp > 0;
        if (alive && normalHurt) StrikeBack(s, guarded);
        s.Hp = Math.Max(0, s.Hp - amount);
        if (s.Hp == 0 && !s.Dead) MonsterDies(s);
        Emit(new MonsterHurt(s.Index, amount, s.Hp, alive));
        if (s.Hp > 0) return;
        Emit(new MonsterDied(s.Index));
        if (s.HidesExit)
        {
            s.TurnedToExit = true;
            Emit(new ExitRevealed(s.Index));
            return;
        }
        DecideDrop(s);
        s.TurnedToDrop = true;
        Emit(new DropRevealed(s.Index, s.Drop, s.DropNum));
    }

    /// <summary>
    /// The monster strikes back, unless the weapon keeps it from doing so (a ranged blow): then
    /// it costs nothing at all. Otherwise a shield point takes the whole strike, or the hurt,
    /// after the skills, comes off the life.
    /// </summary>
    void StrikeBack(Square s, bool guarded)
    {
        if (guarded)
        {
            Emit(new StrikeBackGuarded(s.Index));
            return;
        }
        if (m_Hero.Shield > 0)
        {
            Emit(new StruckBack(s.Index, 0, ShieldUsed: true));
            ChangeValue(HeroValue.Shield, -1);
            return;
        }
        int hurt = MonsterAtk(s);
        hurt += HookStrikeBack(hurt, s.Index);
        // Guards that take off more than the whole strike leave it at nothing; a strike back never heals.
        hurt = Math.Max(0, hurt);
        Emit(new StruckBack(s.Index, hurt, ShieldUsed: false));
        ChangeLife(-hurt, DeathCause.StrikeBack, s.Index, 0);
    }

    /// <summary>The death handler: runs once; a monster's skill casts its last rite if it may,
    /// then goes.</summary>
    void MonsterDies(Square s)
    {
        s.Dead = true;
        var skill = s.Skill;
        if (skill == null) return;
        if (skill is ICondition condition && condition.IsCast()) skill.Cast();
        skill.ReleaseSkill();
        s.Skill = null;
    }

    /// <summary>Life, attack or gold by the drop group's percent intervals; gold is what remains.</summary>
    void DecideDrop(Square s)
    {
        var row = s.Monster == null ? null : m_Tables.FindTableById<DropGroupTable>(s.Monster.DropGroup);
        if (row == null)
        {
            s.Drop = GlobalEnum.ResourcrIdType.Gold;
            s.DropNum = 0;
            return;
        }
        int a = m_Random.Range(0, 100);
        var hp = row.DropHPRate ?? [];
        var atk = row.DropAtkRate ?? [];
        if (hp.Length >= 2 && hp[0] != -1 && a < hp[1])
        {
            s.Drop = GlobalEnum.ResourcrIdType.Life;
            s.DropNum = row.DropHP;
        }
        else if (atk.Length >= 2 && atk[0] != -1 && atk[0] <= a && a < atk[1])
        {
            s.Drop = GlobalEnum.ResourcrIdType.Atk;
            s.DropNum = row.DropAtk;
        }
        else
        {
            s.Drop = GlobalEnum.ResourcrIdType.Gold;
            s.DropNum = row.DropGold;
        }
    }

    // ------------------------------------------------------------------ the square refresh

    /// <summary>Spends one refresh: every used square but the hero's comes back as an empty
    /// square, and moves on this floor no longer count.</summary>
    public IReadOnlyList<LevelEvent> Refresh()
        => Act(new LevelAction(LevelActionKind.Refresh), static (l, _) => l.DoRefresh());

    bool DoRefresh()
    {
        if (m_Phase != LevelPhase.Floor || m_Refreshes <= 0) return false;
        m_Refreshes--;
        m_HasRefresh = true;
        var back = new List<int>();
        foreach (var s in m_Placed)
        {
            if (!s.Used || s.Index == m_HeroSquare) continue;
            s.Gone = false;
            back.Add(s.Index);
        }
        Emit(new SquaresRefreshed(back, m_Refreshes));
        return true;
    }

    /// <summary>The refreshes a level starts with (and a refill adds).</summary>
    public int RefreshAllowance => Math.Max(0, m_Tables.FindTableById<InitConfigTable>(GlobConstPath.InitTimesId)?.Num ?? 0);

    /// <summary>Adds the level's allowance of refreshes (after a video, or free in the first maze).</summary>
    public IReadOnlyList<LevelEvent> RefillRefreshes()
        => Act(new LevelAction(LevelActionKind.RefillRefreshes), static (l, _) => l.DoRefill());

    bool DoRefill()
    {
        if (m_Phase != LevelPhase.Floor) return false;
        m_Refreshes = Math.Max(0, m_Refreshes + RefreshAllowance);
        Emit(new RefreshesChanged(m_Refreshes));
        return true;
    }

    /// <summary>In the first maze the shop's restock and the refill of refreshes need no video.</summary>
    public bool IsPlayAd() => MazeId == GlobConstPath.FirstMazeId;

    // ------------------------------------------------------------------ outside gains

    /// <summary>A run value gained from outside the level (a chest's gold, a reward): the same
    /// rule as any other change.</summary>
    public IReadOnlyList<LevelEvent> Grant(HeroValue value, int amount)
        => Act(new LevelAction(LevelActionKind.Grant, (int)value, amount), static (l, a) => l.DoGrant((HeroValue)a.A, a.B));

    bool DoGrant(HeroValue value, int amount)
    {
        if (IsOver || m_Phase == LevelPhase.None || !Enum.IsDefined(value)) return false;
        if (value == HeroValue.Life) ChangeLife(amount, DeathCause.Grant, -1, 0);
        else ChangeValue(value, amount);
        return true;
    }

    /// <summary>A skill gained from outside the level (a reward); one the hero holds is refused.</summary>
    public IReadOnlyList<LevelEvent> GrantSkill(int skillId)
        => Act(new LevelAction(LevelActionKind.GrantSkill, skillId), static (l, a) => l.DoGrantSkill(a.A));

    bool DoGrantSkill(int skillId)
    {
        if (IsOver || m_Phase == LevelPhase.None) return false;
        foreach (int held in AllSkillIds)
            if (held == skillId) return false;
        return GainSkill(skillId);
    }
}
