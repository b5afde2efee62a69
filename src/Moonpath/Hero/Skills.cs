namespace Moonpath.Hero;

// The 29 skills. B, A and N below are the row's BasNum, AddNum and LaunchNum; F is
// GetBasAddNumPersent(). Effects change the hero's values through the profile's change
// operations, so their setting rules (life capped, life at 0 failing the level) apply.

/// <summary>Gains F of the maximum life (maximum first, then life) and F of the attack.</summary>
public sealed class Skill01 : DirectlyUseSkill
{
    public Skill01(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        var p = Player;
        if (p == null) return;
        float f = GetBasAddNumPersent();
        int life = Scale(f, p.MaxLife);
        p.ChangeMaxLifeValue(life);
        p.ChangeLifeValue(life);
        p.ChangeAtkValue(Scale(f, p.Atk));
    }
}

/// <summary>While the hero has shield, a strike deals F more.</summary>
public sealed class Skill02 : HurtSkill
{
    public Skill02(int skillId) : base(skillId) { }

    public override bool IsCast() => (Player?.CurShadow ?? 0) > 0;

    public override void CaculateHurt() => HurtIncrease = Scale(GetBasAddNumPersent(), CurOriginalHurt);
}

/// <summary>With chance F a strike deals N percent more.</summary>
public sealed class Skill03 : HurtSkill
{
    public Skill03(int skillId) : base(skillId) { }

    public override bool IsCast() => RandomMorePercent(GetBasAddNumPersent());

    public override void CaculateHurt() => HurtIncrease = Percent(CurOriginalHurt, LaunchNum);
}

/// <summary>After each move, hits the living monsters left and right of the hero by F of the attack.</summary>
public sealed class Skill04 : MoveSkill
{
    EntityBase? m_Left;
    EntityBase? m_Right;

    public Skill04(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Left = LivingMonster(Board.GetOffsetEntity(GlobalEnum.DirectType.Left, 1));
        m_Right = LivingMonster(Board.GetOffsetEntity(GlobalEnum.DirectType.Right, 1));
        if (m_Left != null) m_DirectorEnemy.Add(m_Left);
        if (m_Right != null) m_DirectorEnemy.Add(m_Right);
        return m_DirectorEnemy.Count > 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Scale(GetBasAddNumPersent(), CurOriginalHurt);
    }

    public override void Cast()
    {
        base.Cast();
        (m_Left as MonsterEntity)?.HurtMonsterDirect(HurtIncrease, false);
        (m_Right as MonsterEntity)?.HurtMonsterDirect(HurtIncrease, false);
    }
}

/// <summary>Every N actions (moves and strikes), hits a random living monster by F of the attack.</summary>
public sealed class Skill05 : MoveSkill
{
    MonsterEntity? m_RondomEnemy;

    public Skill05(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_RondomEnemy = null;
        int n = LaunchNum;
        if (n <= 0 || (m_PassedMoveTimes + m_HurtedMoveTimes) % n != 0) return false;
        m_RondomEnemy = Board.GetRandomMonsterEntity();
        if (m_RondomEnemy == null) return false;
        m_DirectorEnemy.Add(m_RondomEnemy);
        return true;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Scale(GetBasAddNumPersent(), CurOriginalHurt);
    }

    public override void Cast()
    {
        base.Cast();
        m_RondomEnemy?.HurtMonsterDirect(HurtIncrease, false);
    }
}

/// <summary>Every N actions, heals F of the maximum life.</summary>
public sealed class Skill06 : MoveSkill
{
    public Skill06(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        int n = LaunchNum;
        return n > 0 && (m_PassedMoveTimes + m_HurtedMoveTimes) % n == 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Scale(GetBasAddNumPersent(), Player?.MaxLife ?? 0);
    }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeLifeValue(HurtIncrease);
    }
}

/// <summary>When a floor starts, every pickup of one kind takes the value B.</summary>
public abstract class SetCreamValueSkill : MoveFloorSkill
{
    readonly GlobalEnum.EntityType m_Kind;

    protected SetCreamValueSkill(int skillId, GlobalEnum.EntityType kind) : base(skillId) => m_Kind = kind;

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        var creams = Board.GetCreamEntityByType(m_Kind);
        if (creams == null || creams.Count == 0) return false;
        m_DirectorEnemy.AddRange(creams);
        return true;
    }

    public override void Cast()
    {
        base.Cast();
        var creams = Board.GetCreamEntityByType(m_Kind);
        if (creams == null) return;
        foreach (var cream in creams.ToArray()) cream.ChangeCream(BasNum - cream.CreamValue);
    }
}

/// <summary>Every attack pickup of a new floor is worth B.</summary>
public sealed class Skill07 : SetCreamValueSkill
{
    public Skill07(int skillId) : base(skillId, GlobalEnum.EntityType.Atk) { }
}

/// <summary>Every life pickup of a new floor is worth B.</summary>
public sealed class Skill08 : SetCreamValueSkill
{
    public Skill08(int skillId) : base(skillId, GlobalEnum.EntityType.Life) { }
}

/// <summary>Each floor start: attack + B.</summary>
public sealed class Skill09 : MoveFloorSkill
{
    public Skill09(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeAtkValue(BasNum);
    }
}

/// <summary>After a move, hits a living monster on one side of the hero by B percent of the attack.</summary>
public abstract class SideStrikeSkill : MoveSkill
{
    readonly GlobalEnum.DirectType m_Direct;
    MonsterEntity? m_Target;

    protected SideStrikeSkill(int skillId, GlobalEnum.DirectType direct) : base(skillId) => m_Direct = direct;

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = LivingMonster(Board.GetOffsetEntity(m_Direct, 1));
        if (m_Target == null) return false;
        m_DirectorEnemy.Add(m_Target);
        return true;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Percent(CurOriginalHurt, BasNum);
    }

    public override void Cast()
    {
        base.Cast();
        m_Target?.HurtMonsterDirect(HurtIncrease, false);
    }
}

/// <summary>Hits the monster below the hero.</summary>
public sealed class Skill10 : SideStrikeSkill
{
    public Skill10(int skillId) : base(skillId, GlobalEnum.DirectType.Down) { }
}

/// <summary>At N percent of the life or less, a strike deals (B percent − 1) times the hurt more.</summary>
public sealed class Skill11 : HurtSkill
{
    public Skill11(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        var p = Player;
        if (p == null || p.MaxLife <= 0) return false;
        float share = (float)p.CurLife / (float)p.MaxLife;
        float limit = LaunchNum * 0.01f;
        return share <= limit;
    }

    public override void CaculateHurt()
    {
        float factor = BasNum * 0.01f - 1f;
        float extra = factor * CurOriginalHurt;
        HurtIncrease = (int)MathF.Ceiling(extra);
    }
}

/// <summary>Each floor start: maximum life + B, then life + B.</summary>
public sealed class Skill12 : MoveFloorSkill
{
    public Skill12(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        var p = Player;
        if (p == null) return;
        p.ChangeMaxLifeValue(BasNum);
        p.ChangeLifeValue(BasNum);
    }
}

/// <summary>Stepping onto a shield pickup gives maximum life and life B; onto gold, attack A.</summary>
public sealed class Skill13 : PreMoveSkill
{
    bool isShadowGrid;
    bool isGoldGrid;

    public Skill13(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        isShadowGrid = isGoldGrid = false;
        var target = Board.GetEntityByIndex(m_PreIndex);
        if (target != null && !target.HasToEmpty)
        {
            isGoldGrid = target.EntityType == GlobalEnum.EntityType.Gold;
            isShadowGrid = target.EntityType == GlobalEnum.EntityType.Shadow;
        }
        return isGoldGrid || isShadowGrid;
    }

    public override void Cast()
    {
        base.Cast();
        var p = Player;
        if (p == null) return;
        if (isShadowGrid)
        {
            p.ChangeMaxLifeValue(BasNum);
            p.ChangeLifeValue(BasNum);
        }
        if (isGoldGrid) p.ChangeAtkValue(AddNum);
    }
}

/// <summary>With chance N a strike deals B percent more and the weapon gains B uses.</summary>
public sealed class Skill14 : HurtSkill
{
    public Skill14(int skillId) : base(skillId) { }

    public override bool IsCast() => RandomMorePercent(LaunchNum);

    public override void CaculateHurt() => HurtIncrease = Percent(CurOriginalHurt, BasNum);

    public override void Cast()
    {
        base.Cast();
        WeaponDataMgr.Instance.ChangeWeaponTimes(BasNum);
    }
}

/// <summary>Maximum shield + B, once.</summary>
public sealed class Skill15 : DirectlyUseSkill
{
    public Skill15(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeMaxShadowValue(BasNum);
    }
}

/// <summary>With chance N a strike back hurts B percent less.</summary>
public sealed class Skill16 : HeroHurtSkill
{
    public Skill16(int skillId) : base(skillId) { }

    public override bool IsCast() => base.IsCast() && RandomMorePercent(LaunchNum);

    public override void CaculateHurt() => HurtIncrease = -Percent(CurOriginalHurt, BasNum);
}

/// <summary>After every move: life + B (a monster's poison has B below 0).</summary>
public sealed class Skill17 : MoveSkill
{
    public Skill17(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeLifeValue(BasNum);
    }
}

/// <summary>After every move, a random life, attack or gold pickup gains B.</summary>
public sealed class Skill18 : MoveSkill
{
    CreamEntity? m_Target;

    public Skill18(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = null;
        var all = new List<CreamEntity>();
        foreach (var kind in new[] { GlobalEnum.EntityType.Life, GlobalEnum.EntityType.Atk, GlobalEnum.EntityType.Gold })
        {
            var creams = Board.GetCreamEntityByType(kind);
            if (creams != null) all.AddRange(creams);
        }
        if (all.Count == 0) return false;
        m_Target = all[Tools.RandomInt(0, all.Count)];
        m_DirectorEnemy.Add(m_Target);
        return true;
    }

    public override void Cast()
    {
        base.Cast();
        m_Target?.ChangeCream(BasNum);
    }
}

/// <summary>Maximum life + B percent of it, once (the life itself unchanged).</summary>
public sealed class Skill19 : DirectlyUseSkill
{
    public Skill19(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        var p = Player;
        if (p == null) return;
        float share = BasNum * 0.01f;
        p.ChangeMaxLifeValue(Scale(share, p.MaxLife));
    }
}

/// <summary>Each floor start: gold + B.</summary>
public sealed class Skill20 : MoveFloorSkill
{
    public Skill20(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeGoldValue(BasNum);
    }
}

/// <summary>Each floor start: shield + the maximum shield times (B percent rounded up), capped.</summary>
public sealed class Skill21 : MoveFloorSkill
{
    public Skill21(int skillId) : base(skillId) { }

    public override void Cast()
    {
        base.Cast();
        var p = Player;
        if (p == null) return;
        float share = BasNum * 0.01f;
        p.ChangeCurShadowValue(p.ShadowMax * (int)MathF.Ceiling(share));
    }
}

/// <summary>Each floor start: every living monster loses B percent of its current life.</summary>
public sealed class Skill22 : MoveFloorSkill
{
    public Skill22(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_DirectorEnemy.AddRange(Board.GetAllMonsterEntity());
        return m_DirectorEnemy.Count > 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = BasNum;
    }

    public override void Cast()
    {
        base.Cast();
        foreach (var e in m_DirectorEnemy.ToArray())
            if (e is MonsterEntity m && m.MonsterHp > 0) m.HurtMonsterDirect(Percent(m.MonsterHp, HurtIncrease), false);
    }
}

/// <summary>Hits the monster above the hero.</summary>
public sealed class Skill23 : SideStrikeSkill
{
    public Skill23(int skillId) : base(skillId, GlobalEnum.DirectType.Up) { }
}

/// <summary>Each floor start: a random living monster loses B.</summary>
public sealed class Skill24 : MoveFloorSkill
{
    MonsterEntity? m_RondomEnemy;

    public Skill24(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_RondomEnemy = Board.GetRandomMonsterEntity();
        if (m_RondomEnemy == null) return false;
        m_DirectorEnemy.Add(m_RondomEnemy);
        return true;
    }

    public override void Cast()
    {
        base.Cast();
        m_RondomEnemy?.HurtMonsterDirect(BasNum, false);
    }
}

/// <summary>After each move, with chance A, a random living monster loses B percent of the attack.</summary>
public sealed class Skill25 : MoveSkill
{
    MonsterEntity? m_Target;

    public Skill25(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = Board.GetRandomMonsterEntity();
        bool chance = RandomMorePercent(AddNum);
        if (!chance || m_Target == null) return false;
        m_DirectorEnemy.Add(m_Target);
        return true;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Percent(CurOriginalHurt, BasNum);
    }

    public override void Cast()
    {
        base.Cast();
        m_Target?.HurtMonsterDirect(HurtIncrease, false);
    }
}

/// <summary>A monster's curse: every N moves while it lives, the hero loses B percent of its attack.</summary>
public sealed class Skill26 : MoveSkill
{
    MonsterEntity? m_SkillMonster;

    public Skill26(int skillId) : base(skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        int n = LaunchNum;
        if (n <= 0 || m_PassedMoveTimes % n != 0 || m_GridIndex == -1) return false;
        m_SkillMonster = GetCurSkillMonster();
        return m_SkillMonster != null && m_SkillMonster.MonsterHp > 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = -Percent(m_SkillMonster?.GetMonsterAtk() ?? 0, BasNum);
    }

    public override void Cast()
    {
        base.Cast();
        Player?.ChangeLifeValue(HurtIncrease);
    }
}

/// <summary>A monster's last rite: when it dies, up to N other living monsters (N draws, each
/// kept once) heal B percent of the owner's life from the table.</summary>
public sealed class Skill27 : SkillBase, ICondition
{
    MonsterEntity? m_SkillMonster;
    readonly List<MonsterEntity> m_Targets = new();

    public Skill27(int skillId) : base(skillId) { }

    public bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Targets.Clear();
        m_SkillMonster = GetCurSkillMonster();
        for (int i = 0; i < LaunchNum; i++)
        {
            var m = Board.GetRandomMonsterEntity();
            if (m == null || ReferenceEquals(m, m_SkillMonster) || m_Targets.Contains(m)) continue;
            m_Targets.Add(m);
        }
        m_DirectorEnemy.AddRange(m_Targets);
        return m_Targets.Count > 0 && m_SkillMonster != null;
    }

    public override void Cast()
    {
        base.Cast();
        if (m_SkillMonster == null) return;
        int heal = Percent(m_SkillMonster.GetMonsterHp(), BasNum);
        foreach (var m in m_Targets.ToArray()) m.HurtMonsterDirect(-heal, false);
    }
}

/// <summary>A monster's last rite: every life pickup loses B and every attack pickup gains B.</summary>
public class Skill28 : SkillBase, ICondition
{
    readonly List<CreamEntity> m_Lifes = new();
    readonly List<CreamEntity> m_Atks = new();
    protected bool m_Positive = true;

    public Skill28(int skillId) : base(skillId) { }

    public bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Lifes.Clear();
        m_Atks.Clear();
        var lifes = Board.GetCreamEntityByType(GlobalEnum.EntityType.Life);
        var atks = Board.GetCreamEntityByType(GlobalEnum.EntityType.Atk);
        if (lifes != null) m_Lifes.AddRange(lifes);
        if (atks != null) m_Atks.AddRange(atks);
        m_DirectorEnemy.AddRange(m_Lifes);
        m_DirectorEnemy.AddRange(m_Atks);
        return m_DirectorEnemy.Count > 0;
    }

    public override void Cast()
    {
        base.Cast();
        int b = BasNum;
        foreach (var c in m_Lifes) c.ChangeCream(m_Positive ? -b : b);
        foreach (var c in m_Atks) c.ChangeCream(m_Positive ? b : -b);
    }
}

/// <summary>The reverse of <see cref="Skill28"/>: life pickups gain B, attack pickups lose B.</summary>
public sealed class Skill29 : Skill28
{
    public Skill29(int skillId) : base(skillId) { }

    public override void Cast()
    {
        m_Positive = false;
        base.Cast();
    }
}

/// <summary>The skill classes by the names the skill table uses.</summary>
public static class SkillRegistry
{
    static readonly Dictionary<string, Func<int, SkillBase>> s_Factories = new(StringComparer.Ordinal)
    {
        [nameof(Skill01)] = id => new Skill01(id),
        [nameof(Skill02)] = id => new Skill02(id),
        [nameof(Skill03)] = id => new Skill03(id),
        [nameof(Skill04)] = id => new Skill04(id),
        [nameof(Skill05)] = id => new Skill05(id),
        [nameof(Skill06)] = id => new Skill06(id),
        [nameof(Skill07)] = id => new Skill07(id),
        [nameof(Skill08)] = id => new Skill08(id),
        [nameof(Skill09)] = id => new Skill09(id),
        [nameof(Skill10)] = id => new Skill10(id),
        [nameof(Skill11)] = id => new Skill11(id),
        [nameof(Skill12)] = id => new Skill12(id),
        [nameof(Skill13)] = id => new Skill13(id),
        [nameof(Skill14)] = id => new Skill14(id),
        [nameof(Skill15)] = id => new Skill15(id),
        [nameof(Skill16)] = id => new Skill16(id),
        [nameof(Skill17)] = id => new Skill17(id),
        [nameof(Skill18)] = id => new Skill18(id),
        [nameof(Skill19)] = id => new Skill19(id),
        [nameof(Skill20)] = id => new Skill20(id),
        [nameof(Skill21)] = id => new Skill21(id),
        [nameof(Skill22)] = id => new Skill22(id),
        [nameof(Skill23)] = id => new Skill23(id),
        [nameof(Skill24)] = id => new Skill24(id),
        [nameof(Skill25)] = id => new Skill25(id),
        [nameof(Skill26)] = id => new Skill26(id),
        [nameof(Skill27)] = id => new Skill27(id),
        [nameof(Skill28)] = id => new Skill28(id),
        [nameof(Skill29)] = id => new Skill29(id),
    };

    public static IReadOnlyCollection<string> Names => s_Factories.Keys;

    /// <summary>The skill made by the class of that name for the row id; null when no class has the name.</summary>
    public static SkillBase? Create(string? className, int skillId)
    {
        if (className == null || !s_Factories.TryGetValue(className, out var make)) return null;
        return make(skillId);
    }
}
