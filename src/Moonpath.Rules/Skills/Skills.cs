using Moonpath.Data;
namespace Moonpath.Rules;

// The 29 skills. B, A and N below are the row's BasNum, AddNum and LaunchNum; F is
// GetBasAddNumPersent(). Effects change the hero's values through the level's setting rules
// (life capped, life at 0 or below failing the level), in the order written.

/// <summary>Gains F of the maximum life (maximum first, then life) and F of the attack.</summary>
public sealed class Skill01 : DirectlyUseSkill
{
    public Skill01(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        float f = GetBasAddNumPersent();
        int life = Scale(f, Hero.MaxLife);
        m_Level.ChangeValue(HeroValue.MaxLife, life);
        ChangeLife(life);
        m_Level.ChangeValue(HeroValue.Atk, Scale(f, Hero.Atk));
    }
}

/// <summary>While the hero has shield, a strike deals F more.</summary>
public sealed class Skill02 : HurtSkill
{
    public Skill02(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast() => Hero.Shield > 0;

    public override void CaculateHurt() => HurtIncrease = Scale(GetBasAddNumPersent(), CurOriginalHurt);
}

/// <summary>With chance F a strike deals N percent more.</summary>
public sealed class Skill03 : HurtSkill
{
    public Skill03(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast() => RandomMorePercent(GetBasAddNumPersent());

    public override void CaculateHurt() => HurtIncrease = Percent(CurOriginalHurt, LaunchNum);
}

/// <summary>After each move, hits the living monsters left and right of the hero by F of the attack.</summary>
public sealed class Skill04 : MoveSkill
{
    int m_Left = -1;
    int m_Right = -1;

    public Skill04(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Left = LivingMonster(m_Level.OffsetSquare(GlobalEnum.DirectType.Left, 1))?.Index ?? -1;
        m_Right = LivingMonster(m_Level.OffsetSquare(GlobalEnum.DirectType.Right, 1))?.Index ?? -1;
        if (m_Left >= 0) m_DirectorEnemy.Add(m_Left);
        if (m_Right >= 0) m_DirectorEnemy.Add(m_Right);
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
        if (m_Left >= 0) m_Level.Damage(m_Left, HurtIncrease);
        if (m_Right >= 0) m_Level.Damage(m_Right, HurtIncrease);
    }
}

/// <summary>Every N actions (moves and strikes), hits a random living monster by F of the attack.</summary>
public sealed class Skill05 : MoveSkill
{
    int m_RondomEnemy = -1;

    public Skill05(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_RondomEnemy = -1;
        int n = LaunchNum;
        if (n <= 0 || (m_PassedMoveTimes + m_HurtedMoveTimes) % n != 0) return false;
        m_RondomEnemy = m_Level.RandomLivingMonster()?.Index ?? -1;
        if (m_RondomEnemy < 0) return false;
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
        if (m_RondomEnemy >= 0) m_Level.Damage(m_RondomEnemy, HurtIncrease);
    }
}

/// <summary>Every N actions, heals F of the maximum life.</summary>
public sealed class Skill06 : MoveSkill
{
    public Skill06(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        int n = LaunchNum;
        return n > 0 && (m_PassedMoveTimes + m_HurtedMoveTimes) % n == 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = Scale(GetBasAddNumPersent(), Hero.MaxLife);
    }

    public override void Cast()
    {
        base.Cast();
        ChangeLife(HurtIncrease);
    }
}

/// <summary>When a floor starts, every pickup of one kind takes the value B.</summary>
public abstract class SetCreamValueSkill : MoveFloorSkill
{
    readonly GlobalEnum.EntityType m_Kind;

    protected SetCreamValueSkill(Level level, int skillId, GlobalEnum.EntityType kind) : base(level, skillId) => m_Kind = kind;

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        foreach (var cream in m_Level.PickupsOf(m_Kind)) m_DirectorEnemy.Add(cream.Index);
        return m_DirectorEnemy.Count > 0;
    }

    public override void Cast()
    {
        base.Cast();
        var creams = m_Level.PickupsOf(m_Kind);
        for (int i = 0; i < creams.Count; i++) m_Level.ChangePickup(creams[i].Index, BasNum - creams[i].Value);
    }
}

/// <summary>Every attack pickup of a new floor is worth B.</summary>
public sealed class Skill07 : SetCreamValueSkill
{
    public Skill07(Level level, int skillId) : base(level, skillId, GlobalEnum.EntityType.Atk) { }
}

/// <summary>Every life pickup of a new floor is worth B.</summary>
public sealed class Skill08 : SetCreamValueSkill
{
    public Skill08(Level level, int skillId) : base(level, skillId, GlobalEnum.EntityType.Life) { }
}

/// <summary>Each floor start: attack + B.</summary>
public sealed class Skill09 : MoveFloorSkill
{
    public Skill09(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        m_Level.ChangeValue(HeroValue.Atk, BasNum);
    }
}

/// <summary>After a move, hits a living monster on one side of the hero by B percent of the attack.</summary>
public abstract class SideStrikeSkill : MoveSkill
{
    readonly GlobalEnum.DirectType m_Direct;
    int m_Target = -1;

    protected SideStrikeSkill(Level level, int skillId, GlobalEnum.DirectType direct) : base(level, skillId) => m_Direct = direct;

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = LivingMonster(m_Level.OffsetSquare(m_Direct, 1))?.Index ?? -1;
        if (m_Target < 0) return false;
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
        if (m_Target >= 0) m_Level.Damage(m_Target, HurtIncrease);
    }
}

/// <summary>Hits the monster below the hero.</summary>
public sealed class Skill10 : SideStrikeSkill
{
    public Skill10(Level level, int skillId) : base(level, skillId, GlobalEnum.DirectType.Down) { }
}

/// <summary>At N percent of the life or less, a strike deals (B percent − 1) times the hurt more.</summary>
public sealed class Skill11 : HurtSkill
{
    public Skill11(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        var hero = Hero;
        if (hero.MaxLife <= 0) return false;
        float share = (float)hero.Life / (float)hero.MaxLife;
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
    public Skill12(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        m_Level.ChangeValue(HeroValue.MaxLife, BasNum);
        ChangeLife(BasNum);
    }
}

/// <summary>Stepping onto a shield pickup gives maximum life and life B; onto gold, attack A.</summary>
public sealed class Skill13 : PreMoveSkill
{
    bool isShadowGrid;
    bool isGoldGrid;

    public Skill13(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        isShadowGrid = isGoldGrid = false;
        var target = m_Level.SquareAtOrNull(m_PreIndex);
        if (target != null && !target.Used)
        {
            isGoldGrid = target.Kind == GlobalEnum.EntityType.Gold;
            isShadowGrid = target.Kind == GlobalEnum.EntityType.Shadow;
        }
        return isGoldGrid || isShadowGrid;
    }

    public override void Cast()
    {
        base.Cast();
        if (isShadowGrid)
        {
            m_Level.ChangeValue(HeroValue.MaxLife, BasNum);
            ChangeLife(BasNum);
        }
        if (isGoldGrid) m_Level.ChangeValue(HeroValue.Atk, AddNum);
    }
}

/// <summary>With chance N a strike deals B percent more and the weapon gains B uses.</summary>
public sealed class Skill14 : HurtSkill
{
    public Skill14(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast() => RandomMorePercent(LaunchNum);

    public override void CaculateHurt() => HurtIncrease = Percent(CurOriginalHurt, BasNum);

    public override void Cast()
    {
        base.Cast();
        m_Level.ChangeWeaponTimes(BasNum);
    }
}

/// <summary>Maximum shield + B, once.</summary>
public sealed class Skill15 : DirectlyUseSkill
{
    public Skill15(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        m_Level.ChangeValue(HeroValue.MaxShield, BasNum);
    }
}

/// <summary>With chance N a strike back hurts B percent less.</summary>
public sealed class Skill16 : HeroHurtSkill
{
    public Skill16(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast() => base.IsCast() && RandomMorePercent(LaunchNum);

    public override void CaculateHurt() => HurtIncrease = -Percent(CurOriginalHurt, BasNum);
}

/// <summary>After every move: life + B (a monster's poison has B below 0).</summary>
public sealed class Skill17 : MoveSkill, IStepHarm
{
    public Skill17(Level level, int skillId) : base(level, skillId) { }

    public int MovesToHarm => BasNum < 0 && m_GridIndex != -1 ? 1 : 0;

    public int Harm => MovesToHarm > 0 ? -BasNum : 0;

    public override void Cast()
    {
        base.Cast();
        ChangeLife(BasNum);
    }
}

/// <summary>After every move, a random life, attack or gold pickup gains B.</summary>
public sealed class Skill18 : MoveSkill
{
    int m_Target = -1;
    List<Square> m_All = new();

    public Skill18(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = -1;
        m_All.Clear();
        m_All.AddRange(m_Level.PickupsOf(GlobalEnum.EntityType.Life));
        m_All.AddRange(m_Level.PickupsOf(GlobalEnum.EntityType.Atk));
        m_All.AddRange(m_Level.PickupsOf(GlobalEnum.EntityType.Gold));
        if (m_All.Count == 0) return false;
        m_Target = m_All[m_Level.Random.Range(0, m_All.Count)].Index;
        m_DirectorEnemy.Add(m_Target);
        return true;
    }

    public override void Cast()
    {
        base.Cast();
        if (m_Target >= 0) m_Level.ChangePickup(m_Target, BasNum);
    }

    protected override void OnCloned() => m_All = new List<Square>();
}

/// <summary>Maximum life + B percent of it, once (the life itself unchanged).</summary>
public sealed class Skill19 : DirectlyUseSkill
{
    public Skill19(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        float share = BasNum * 0.01f;
        m_Level.ChangeValue(HeroValue.MaxLife, Scale(share, Hero.MaxLife));
    }
}

/// <summary>Each floor start: gold + B.</summary>
public sealed class Skill20 : MoveFloorSkill
{
    public Skill20(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        m_Level.ChangeValue(HeroValue.Gold, BasNum);
    }
}

/// <summary>Each floor start: shield + the maximum shield times (B percent rounded up), capped.</summary>
public sealed class Skill21 : MoveFloorSkill
{
    public Skill21(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        base.Cast();
        float share = BasNum * 0.01f;
        m_Level.ChangeValue(HeroValue.Shield, Hero.MaxShield * (int)MathF.Ceiling(share));
    }
}

/// <summary>Each floor start: every living monster loses B percent of its current life.</summary>
public sealed class Skill22 : MoveFloorSkill
{
    public Skill22(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Level.LivingMonsters(m_DirectorEnemy);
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
        for (int i = 0; i < m_DirectorEnemy.Count; i++)
        {
            var m = m_Level.SquareAt(m_DirectorEnemy[i]);
            if (m.Hp > 0) m_Level.Damage(m.Index, Percent(m.Hp, HurtIncrease));
        }
    }
}

/// <summary>Hits the monster above the hero.</summary>
public sealed class Skill23 : SideStrikeSkill
{
    public Skill23(Level level, int skillId) : base(level, skillId, GlobalEnum.DirectType.Up) { }
}

/// <summary>Each floor start: a random living monster loses B.</summary>
public sealed class Skill24 : MoveFloorSkill
{
    int m_RondomEnemy = -1;

    public Skill24(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_RondomEnemy = m_Level.RandomLivingMonster()?.Index ?? -1;
        if (m_RondomEnemy < 0) return false;
        m_DirectorEnemy.Add(m_RondomEnemy);
        return true;
    }

    public override void Cast()
    {
        base.Cast();
        if (m_RondomEnemy >= 0) m_Level.Damage(m_RondomEnemy, BasNum);
    }
}

/// <summary>After each move, with chance A, a random living monster loses B percent of the attack.</summary>
public sealed class Skill25 : MoveSkill
{
    int m_Target = -1;

    public Skill25(Level level, int skillId) : base(level, skillId) { }

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Target = m_Level.RandomLivingMonster()?.Index ?? -1;
        bool chance = RandomMorePercent(AddNum);
        if (!chance || m_Target < 0) return false;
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
        if (m_Target >= 0) m_Level.Damage(m_Target, HurtIncrease);
    }
}

/// <summary>A monster's curse: every N moves while it lives, the hero loses B percent of its attack.</summary>
public sealed class Skill26 : MoveSkill, IStepHarm
{
    Square? m_SkillMonster;

    public Skill26(Level level, int skillId) : base(level, skillId) { }

    public int MovesToHarm => LaunchNum <= 0 || m_GridIndex == -1 ? 0 : LaunchNum - m_PassedMoveTimes % LaunchNum;

    public int Harm => MovesToHarm > 0 && GetCurSkillMonster() is { } owner ? Percent(m_Level.MonsterAtk(owner), BasNum) : 0;

    public override bool IsCast()
    {
        m_DirectorEnemy.Clear();
        int n = LaunchNum;
        if (n <= 0 || m_PassedMoveTimes % n != 0 || m_GridIndex == -1) return false;
        m_SkillMonster = GetCurSkillMonster();
        return m_SkillMonster != null && m_SkillMonster.Hp > 0;
    }

    public override void CaculateHurt()
    {
        base.CaculateHurt();
        HurtIncrease = -Percent(m_SkillMonster == null ? 0 : m_Level.MonsterAtk(m_SkillMonster), BasNum);
    }

    public override void Cast()
    {
        base.Cast();
        ChangeLife(HurtIncrease);
    }

    protected override void OnCloned() => m_SkillMonster = null;
}

/// <summary>A monster's last rite: when it dies, up to N other living monsters (N draws, each
/// kept once) heal B percent of the owner's life from the table.</summary>
public sealed class Skill27 : SkillBase, ICondition
{
    Square? m_SkillMonster;
    List<int> m_Targets = new();

    public Skill27(Level level, int skillId) : base(level, skillId) { }

    public bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Targets.Clear();
        m_SkillMonster = GetCurSkillMonster();
        for (int i = 0; i < LaunchNum; i++)
        {
            var m = m_Level.RandomLivingMonster();
            if (m == null || ReferenceEquals(m, m_SkillMonster) || m_Targets.Contains(m.Index)) continue;
            m_Targets.Add(m.Index);
        }
        m_DirectorEnemy.AddRange(m_Targets);
        return m_Targets.Count > 0 && m_SkillMonster != null;
    }

    public override void Cast()
    {
        base.Cast();
        if (m_SkillMonster == null) return;
        int heal = Percent(m_Level.MonsterHpFromTable(m_SkillMonster), BasNum);
        foreach (int target in m_Targets) m_Level.Heal(target, heal);
    }

    protected override void OnCloned()
    {
        m_SkillMonster = null;
        m_Targets = new List<int>();
    }
}

/// <summary>A monster's last rite: every life pickup loses B and every attack pickup gains B.</summary>
public class Skill28 : SkillBase, ICondition
{
    List<int> m_Lifes = new();
    List<int> m_Atks = new();
    protected bool m_Positive = true;

    public Skill28(Level level, int skillId) : base(level, skillId) { }

    public bool IsCast()
    {
        m_DirectorEnemy.Clear();
        m_Lifes.Clear();
        m_Atks.Clear();
        foreach (var c in m_Level.PickupsOf(GlobalEnum.EntityType.Life)) m_Lifes.Add(c.Index);
        foreach (var c in m_Level.PickupsOf(GlobalEnum.EntityType.Atk)) m_Atks.Add(c.Index);
        m_DirectorEnemy.AddRange(m_Lifes);
        m_DirectorEnemy.AddRange(m_Atks);
        return m_DirectorEnemy.Count > 0;
    }

    public override void Cast()
    {
        base.Cast();
        int b = BasNum;
        foreach (int c in m_Lifes) m_Level.ChangePickup(c, m_Positive ? -b : b);
        foreach (int c in m_Atks) m_Level.ChangePickup(c, m_Positive ? b : -b);
    }

    protected override void OnCloned()
    {
        m_Lifes = new List<int>();
        m_Atks = new List<int>();
    }
}

/// <summary>The reverse of <see cref="Skill28"/>: life pickups gain B, attack pickups lose B.</summary>
public sealed class Skill29 : Skill28
{
    public Skill29(Level level, int skillId) : base(level, skillId) { }

    public override void Cast()
    {
        m_Positive = false;
        base.Cast();
    }
}

/// <summary>The skill classes by the names the skill table uses.</summary>
public static class SkillRegistry
{
    static readonly Dictionary<string, Func<Level, int, SkillBase>> s_Factories = new(StringComparer.Ordinal)
    {
        [nameof(Skill01)] = (l, id) => new Skill01(l, id),
        [nameof(Skill02)] = (l, id) => new Skill02(l, id),
        [nameof(Skill03)] = (l, id) => new Skill03(l, id),
        [nameof(Skill04)] = (l, id) => new Skill04(l, id),
        [nameof(Skill05)] = (l, id) => new Skill05(l, id),
        [nameof(Skill06)] = (l, id) => new Skill06(l, id),
        [nameof(Skill07)] = (l, id) => new Skill07(l, id),
        [nameof(Skill08)] = (l, id) => new Skill08(l, id),
        [nameof(Skill09)] = (l, id) => new Skill09(l, id),
        [nameof(Skill10)] = (l, id) => new Skill10(l, id),
        [nameof(Skill11)] = (l, id) => new Skill11(l, id),
        [nameof(Skill12)] = (l, id) => new Skill12(l, id),
        [nameof(Skill13)] = (l, id) => new Skill13(l, id),
        [nameof(Skill14)] = (l, id) => new Skill14(l, id),
        [nameof(Skill15)] = (l, id) => new Skill15(l, id),
        [nameof(Skill16)] = (l, id) => new Skill16(l, id),
        [nameof(Skill17)] = (l, id) => new Skill17(l, id),
        [nameof(Skill18)] = (l, id) => new Skill18(l, id),
        [nameof(Skill19)] = (l, id) => new Skill19(l, id),
        [nameof(Skill20)] = (l, id) => new Skill20(l, id),
        [nameof(Skill21)] = (l, id) => new Skill21(l, id),
        [nameof(Skill22)] = (l, id) => new Skill22(l, id),
        [nameof(Skill23)] = (l, id) => new Skill23(l, id),
        [nameof(Skill24)] = (l, id) => new Skill24(l, id),
        [nameof(Skill25)] = (l, id) => new Skill25(l, id),
        [nameof(Skill26)] = (l, id) => new Skill26(l, id),
        [nameof(Skill27)] = (l, id) => new Skill27(l, id),
        [nameof(Skill28)] = (l, id) => new Skill28(l, id),
        [nameof(Skill29)] = (l, id) => new Skill29(l, id),
    };

    public static IReadOnlyCollection<string> Names => s_Factories.Keys;

    /// <summary>The classes that act only when a monster carries them: on a hero, or sold in a
    /// shop, they would do nothing.</summary>
    public static IReadOnlySet<string> ForMonstersOnly { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(Skill26), nameof(Skill27), nameof(Skill28), nameof(Skill29),
    };

    /// <summary>The skill made by the class of that name for the row id; null when no class has the name.</summary>
    public static SkillBase? Create(string? className, Level level, int skillId)
    {
        if (className == null || !s_Factories.TryGetValue(className, out var make)) return null;
        return make(level, skillId);
    }
}
