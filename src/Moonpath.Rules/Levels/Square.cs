using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>
/// One of the 25 squares of the board and what stands on it. The level changes it; everyone
/// else reads it. A square with <see cref="Kind"/> <see cref="GlobalEnum.EntityType.None"/>
/// holds nothing (only between floors).
/// </summary>
public sealed class Square
{
    internal Square(int index)
    {
        Index = index;
        Row = index / GameConfig.SQUARE_lENGTH;
        Column = index % GameConfig.SQUARE_lENGTH;
    }

    public int Index { get; }
    public int Row { get; }
    public int Column { get; }

    public GlobalEnum.EntityType Kind { get; internal set; }

    /// <summary>Position in the floor's placement order (start, exit, holes, monsters, life,
    /// attack, shield, gold); −1 when the square holds nothing.</summary>
    public int Order { get; internal set; } = -1;

    /// <summary>Used up: collected, stepped on, or killed and passed. Never cleared on its floor.</summary>
    public bool Used { get; internal set; }

    /// <summary>The hero has left this square and no refresh has brought it back: it is off the
    /// board and takes no taps.</summary>
    public bool Gone { get; internal set; }

    // ------------------------------------------------------------------ pickups

    /// <summary>A pickup's value (skills may change it, also below zero).</summary>
    public int Value { get; internal set; }

    /// <summary>A pickup's default value from the initial configuration.</summary>
    public int DefaultValue { get; internal set; }

    public bool IsPickup => Kind is GlobalEnum.EntityType.Life or GlobalEnum.EntityType.Atk
        or GlobalEnum.EntityType.Shadow or GlobalEnum.EntityType.Gold;

    // ------------------------------------------------------------------ monsters

    public int MonsterId { get; internal set; }
    public MonsterTable? Monster { get; internal set; }

    /// <summary>Hit points left; never below 0.</summary>
    public int Hp { get; internal set; }

    /// <summary>The death handler has run (its skill's last rite included).</summary>
    public bool Dead { get; internal set; }

    public bool HidesExit { get; internal set; }
    public bool TurnedToExit { get; internal set; }
    public bool TurnedToDrop { get; internal set; }
    public GlobalEnum.ResourcrIdType Drop { get; internal set; } = GlobalEnum.ResourcrIdType.None;
    public int DropNum { get; internal set; }

    /// <summary>The skill a monster carries while it lives.</summary>
    public SkillBase? Skill { get; internal set; }

    public bool IsMonster => Kind == GlobalEnum.EntityType.Monster;

    /// <summary>A monster with hit points left.</summary>
    public bool IsLivingMonster => Kind == GlobalEnum.EntityType.Monster && Hp > 0;

    internal void Clear()
    {
        Kind = GlobalEnum.EntityType.None;
        Order = -1;
        Used = Gone = false;
        Value = DefaultValue = 0;
        MonsterId = 0;
        Monster = null;
        Hp = 0;
        Dead = HidesExit = TurnedToExit = TurnedToDrop = false;
        Drop = GlobalEnum.ResourcrIdType.None;
        DropNum = 0;
        Skill = null;
    }

    internal void CopyFrom(Square other)
    {
        Kind = other.Kind;
        Order = other.Order;
        Used = other.Used;
        Gone = other.Gone;
        Value = other.Value;
        DefaultValue = other.DefaultValue;
        MonsterId = other.MonsterId;
        Monster = other.Monster;
        Hp = other.Hp;
        Dead = other.Dead;
        HidesExit = other.HidesExit;
        TurnedToExit = other.TurnedToExit;
        TurnedToDrop = other.TurnedToDrop;
        Drop = other.Drop;
        DropNum = other.DropNum;
        Skill = null;
    }

    public override string ToString() => Kind switch
    {
        GlobalEnum.EntityType.Monster => $"{Index}:Monster {MonsterId} hp {Hp}{(TurnedToDrop ? $" drop {Drop} {DropNum}" : "")}{(TurnedToExit ? " exit" : "")}{(Used ? " used" : "")}{(Gone ? " gone" : "")}",
        _ when IsPickup => $"{Index}:{Kind} {Value}{(Used ? " used" : "")}{(Gone ? " gone" : "")}",
        _ => $"{Index}:{Kind}{(Used ? " used" : "")}{(Gone ? " gone" : "")}",
    };
}
