using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>
/// Something that answers the moments of a level: the carried weapon and every live skill.
/// The level asks them in the order they were taken or added (a weapon bought after the skills
/// answers after them), each moment from a snapshot of that order, so one taken meanwhile is
/// not asked and one let go meanwhile is skipped.
/// </summary>
public abstract class LevelHook
{
    /// <summary>In the level's list of hooks.</summary>
    internal bool Hooked;

    /// <summary>The hero strikes a monster with <paramref name="hurt"/> (its attack); what is
    /// added to <paramref name="add"/> adds to the blow.</summary>
    internal virtual void OnHeroStrike(int hurt, int square, ref int add) { }

    /// <summary>A monster strikes back at a hero without shield with <paramref name="hurt"/>;
    /// what is added to <paramref name="add"/> changes the hurt the hero takes.</summary>
    internal virtual void OnStrikeBack(int hurt, int square, ref int add) { }

    /// <summary>The hero has finished a move onto a square.</summary>
    internal virtual void OnMoveFinished() { }

    /// <summary>The hero is about to step onto a square that holds neither a monster nor the exit.</summary>
    internal virtual void OnBeforeStep(int target) { }

    /// <summary>A floor begins.</summary>
    internal virtual void OnFloorStart(int floor) { }
}

/// <summary>A monster's skill that takes life from the hero as the hero walks: how many moves are
/// left until it next strikes (1: the next move) and how much it takes then. Nothing (0) for a
/// skill that harms no one, such as one a hero holds.</summary>
public interface IStepHarm
{
    int MovesToHarm { get; }
    int Harm { get; }
}
