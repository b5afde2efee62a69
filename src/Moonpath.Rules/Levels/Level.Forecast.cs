using Moonpath.Data;
using System.Globalization;
using System.Text;

namespace Moonpath.Rules;

/// <summary>What a tap does.</summary>
public enum TapKind { None, Step, Strike, TakeDrop, Exit }

/// <summary>
/// What a tap would do now, worked out by playing it on a copy of the level (the same code,
/// the same draws): the blow dealt and the strike back taken after shield and weapon guard,
/// whether the monster dies, whether the hero would, and the values after.
/// </summary>
public sealed record TapForecast(
    TapKind Kind,
    int Damage,
    int StrikeBack,
    bool ShieldUsed,
    bool Guarded,
    bool Kills,
    bool HeroDies,
    HeroValues After)
{
    public static readonly TapForecast Nothing = new(TapKind.None, 0, 0, false, false, false, false, default);
}

public sealed partial class Level
{
    /// <summary>What a tap on the square would do now; nothing for a square the hero cannot reach.</summary>
    public TapForecast Forecast(int square)
    {
        if (!CanTap(square)) return TapForecast.Nothing;
        var s = m_Squares[square];
        var kind = s.Kind switch
        {
            GlobalEnum.EntityType.Exit => TapKind.Exit,
            GlobalEnum.EntityType.Monster when s.Used => TapKind.Step,
            GlobalEnum.EntityType.Monster when s.TurnedToExit => TapKind.Exit,
            GlobalEnum.EntityType.Monster when s.TurnedToDrop => TapKind.TakeDrop,
            GlobalEnum.EntityType.Monster => TapKind.Strike,
            _ => TapKind.Step,
        };
        var copy = Copy();
        int damage = 0, strikeBack = 0;
        bool shield = false, guarded = false, kills = false, dies = false;
        foreach (var e in copy.Tap(square))
        {
            switch (e)
            {
                case HeroAttacked a when a.Square == square: damage = a.Damage; break;
                case StruckBack b when b.Square == square:
                    strikeBack = b.Hurt;
                    shield = b.ShieldUsed;
                    break;
                case StrikeBackGuarded g when g.Square == square: guarded = true; break;
                case MonsterDied d when d.Square == square: kills = true; break;
                case HeroDied: dies = true; break;
            }
        }
        return new TapForecast(kind, damage, strikeBack, shield, guarded, kills, dies, copy.m_Hero);
    }

    /// <summary>The level as it stands, for trying an action out: it records nothing and tells
    /// no one, and its draws go on from the same point.</summary>
    public Level Copy()
    {
        var copy = new Level(m_Tables, m_Start, m_Random.Seed, record: false);
        copy.CopyStateFrom(this);
        return copy;
    }

    void CopyStateFrom(Level o)
    {
        m_Random.CopyFrom(o.m_Random);
        m_Started = o.m_Started;
        m_Phase = o.m_Phase;
        MazeId = o.MazeId;
        m_FloorId = o.m_FloorId;
        m_FloorRow = o.m_FloorRow;
        m_Stage = o.m_Stage;
        m_EndlessFloor = o.m_EndlessFloor;
        m_LastExit = o.m_LastExit;
        m_HeroSquare = o.m_HeroSquare;
        m_Moves = o.m_Moves;
        m_HasRefresh = o.m_HasRefresh;
        m_Refreshes = o.m_Refreshes;
        m_Hero = o.m_Hero;
        m_WeaponId = o.m_WeaponId;
        m_Reach = o.m_Reach;
        m_Snapshot = o.m_Snapshot;
        m_ExitSquare = o.m_ExitSquare;
        m_Rating = o.m_Rating;
        foreach (var (floor, paid) in o.m_FloorPaid) m_FloorPaid[floor] = paid;
        m_Stats.CopyFrom(o.m_Stats);
        foreach (var (floor, deals) in o.m_FloorDeals) m_FloorDeals[floor] = deals;
        m_Shop = o.m_Shop?.Clone();
        m_Account = o.m_Account;
        m_RunSkills.Clear();
        m_RunSkills.AddRange(o.m_RunSkills);
        m_MazeFloors.AddRange(o.m_MazeFloors);
        m_Stages.AddRange(o.m_Stages);

        for (int i = 0; i < SquareCount; i++) m_Squares[i].CopyFrom(o.m_Squares[i]);
        foreach (var s in o.m_Placed) m_Placed.Add(m_Squares[s.Index]);
        foreach (var s in o.m_Monsters) m_Monsters.Add(m_Squares[s.Index]);
        foreach (var s in o.m_LifeCreams) m_LifeCreams.Add(m_Squares[s.Index]);
        foreach (var s in o.m_AtkCreams) m_AtkCreams.Add(m_Squares[s.Index]);
        foreach (var s in o.m_ShadowCreams) m_ShadowCreams.Add(m_Squares[s.Index]);
        foreach (var s in o.m_GoldCreams) m_GoldCreams.Add(m_Squares[s.Index]);

        // The hooks in the same order, each one's copy.
        var copies = new Dictionary<LevelHook, LevelHook>(ReferenceEqualityComparer.Instance);
        foreach (var skill in o.m_HeroSkills)
        {
            var c = skill.CloneFor(this);
            copies[skill] = c;
            m_HeroSkills.Add(c);
        }
        foreach (var s in o.m_Placed)
        {
            if (s.Skill == null) continue;
            var c = s.Skill.CloneFor(this);
            copies[s.Skill] = c;
            m_Squares[s.Index].Skill = c;
        }
        if (o.m_Weapon != null)
        {
            m_Weapon = o.m_Weapon.CloneFor(this);
            copies[o.m_Weapon] = m_Weapon;
        }
        foreach (var hook in o.m_Hooks)
        {
            if (!copies.TryGetValue(hook, out var c)) continue;
            c.Hooked = true;
            m_Hooks.Add(c);
        }
    }

    /// <summary>
    /// Every field that decides what happens next, one per line: two levels with the same text
    /// play on alike. A replay's end state is compared by it.
    /// </summary>
    public string StateText()
    {
        var b = new StringBuilder();
        void Line(string name, object? value) => b.Append(name).Append(": ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('\n');
        Line("phase", m_Phase);
        Line("maze", MazeId);
        Line("floor", m_FloorId);
        Line("floorNumber", FloorNumber);
        Line("endlessFloor", m_EndlessFloor);
        Line("lastExit", m_LastExit);
        Line("heroSquare", m_HeroSquare);
        Line("moves", m_Moves);
        Line("hasRefresh", m_HasRefresh);
        Line("refreshes", m_Refreshes);
        Line("hero", m_Hero);
        Line("weaponId", m_WeaponId);
        Line("weapon", m_Weapon == null ? "none" : $"{m_Weapon.Row.Id} uses {m_Weapon.Uses} add {m_Weapon.AddValue}");
        Line("reach", m_Reach);
        Line("runSkills", string.Join(",", m_RunSkills));
        Line("liveSkills", string.Join(",", m_HeroSkills.Select(SkillText)));
        Line("hooks", string.Join(",", m_Hooks.Select(h => h is SkillBase s ? SkillText(s) : h is HeldWeapon w ? "weapon " + w.Row.Id : "?")));
        Line("snapshot", m_Snapshot);
        Line("exit", m_ExitSquare);
        Line("rating", m_Rating);
        Line("floorPaid", string.Join(",", m_FloorPaid.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}")));
        var shop = Shop;
        Line("shop", shop == null ? "none" : $"{shop.ShopId} gift {shop.GiftRewardId} taken {shop.GiftTaken} resumed {shop.Resumed} drug {shop.DrugId} weapons {string.Join(",", shop.Weapons)} skills {string.Join(",", shop.Skills)}");
        Line("account", m_Account == null ? "none" : $"{m_Account.AccountType} {m_Account.LevelId} diamonds {m_Account.DiamondNum} journey {m_Account.Journey} stars {m_Account.Stars}");
        Line("stats", m_Stats);
        Line("draws", m_Random.Draws);
        if (m_Start.SharedBoards) Line("deals", string.Join(",", m_FloorDeals.OrderBy(p => p.Key).Select(p => $"{p.Key}:{p.Value}")));
        foreach (var s in m_Squares) Line("square", s.ToString() + (s.Skill != null ? " skill " + SkillText(s.Skill) : ""));
        return b.ToString();
    }

    /// <summary>A 32-bit check of <see cref="StateText"/>: two levels that play on alike have
    /// the same one (a level rebuilt from its record is checked against it).</summary>
    public int StateCheck()
    {
        uint h = 2166136261;
        foreach (char c in StateText())
        {
            h ^= c;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    static string SkillText(SkillBase s) => s switch
    {
        MoveSkill m => $"{s.SkillId}({m.PassedMoveTimes}/{m.HurtedMoveTimes})",
        PreMoveSkill p => $"{s.SkillId}({p.PassedMoveTimes}/{p.HurtedMoveTimes})",
        _ => s.SkillId.ToString(CultureInfo.InvariantCulture),
    };
}
