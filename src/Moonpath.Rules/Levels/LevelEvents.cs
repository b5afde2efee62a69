using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>
/// What happened in a level, in the order it happened. An action reports its events when it
/// returns; the game shows them at its own pace, the simulator counts them, a test reads them.
/// </summary>
public abstract record LevelEvent;

// ------------------------------------------------------------------ floors

/// <summary>What a square held when its floor was generated.</summary>
public readonly record struct PlacedSquare(int Index, GlobalEnum.EntityType Kind, int Value, int MonsterId, int Hp, int Atk);

/// <summary>A floor's board was filled; <paramref name="Placed"/> is in placement order (holes included).</summary>
public sealed record FloorGenerated(int FloorId, int FloorNumber, int HeroSquare, IReadOnlyList<PlacedSquare> Placed) : LevelEvent;

/// <summary>The maze went on to another floor row (the background follows it).</summary>
public sealed record FloorChanged(int MazeId, int FloorId) : LevelEvent;

/// <summary>The hero's skills were set up for the level (its first floor, or the floor after a resumed shop).</summary>
public sealed record HeroSkillsReady : LevelEvent;

/// <summary>A floor began: the floor-start skills fire after this.</summary>
public sealed record FloorStarted(int FloorNumber) : LevelEvent;

/// <summary>The hero left the floor by its exit; the floor result follows.</summary>
public sealed record FloorCleared(int ExitSquare, int Moves, FloorRating Rating) : LevelEvent;

/// <summary>The floor is played again: the hero's values go back to its start, then a new board follows.</summary>
public sealed record FloorRestarted(int FloorNumber) : LevelEvent;

/// <summary>Used squares came back as empty squares; moves no longer count on this floor.</summary>
public sealed record SquaresRefreshed(IReadOnlyList<int> Squares, int RefreshesLeft) : LevelEvent;

/// <summary>The square refreshes left in the level changed.</summary>
public sealed record RefreshesChanged(int Left) : LevelEvent;

// ------------------------------------------------------------------ the hero

public sealed record HeroMoved(int From, int To) : LevelEvent;

/// <summary>The hero has finished its move onto a square: the skills that answer a move fire after this.</summary>
public sealed record HeroArrived(int Square) : LevelEvent;

public sealed record PickupTaken(int Square, GlobalEnum.EntityType Kind, int Value) : LevelEvent;

public sealed record DropTaken(int Square, GlobalEnum.ResourcrIdType Drop, int Amount) : LevelEvent;

/// <summary>A run value was set by its rule: <paramref name="Set"/> is the value asked for,
/// <paramref name="Now"/> the value stored (life is capped at its maximum, the shield too).</summary>
public sealed record HeroValueChanged(HeroValue Value, int Set, int Now) : LevelEvent;

public enum DeathCause { StrikeBack, Skill, Pickup, Drop, Shop, Grant }

/// <summary>The hero's life would have fallen to 0 or below; it stays as it was and the level
/// waits for a revive or a refusal.</summary>
public sealed record HeroDied(DeathCause Cause, int Square, int SkillId) : LevelEvent;

public sealed record HeroRevived(int Life) : LevelEvent;

/// <summary>Life was taken from the hero (a strike back, a skill, a pickup turned bad), before it
/// is set by its rule: the whole hurt, also when it is more than the life left.
/// <paramref name="MonsterId"/> is the monster on <paramref name="Square"/> that dealt it, 0 for none.</summary>
public sealed record HeroHurt(int Amount, DeathCause Cause, int Square, int SkillId, int MonsterId) : LevelEvent;

// ------------------------------------------------------------------ combat

/// <summary>The hero's strike on a monster, after the weapon and the skills added to it; what
/// follows in the same action happens when the blow lands.</summary>
public sealed record HeroAttacked(int Square, int Damage) : LevelEvent;

/// <summary>The monster struck back: a shield point took the whole strike, or the hurt (after the
/// skills) came off the life.</summary>
public sealed record StruckBack(int Square, int Hurt, bool ShieldUsed) : LevelEvent;

/// <summary>The carried weapon kept the monster from striking back (a ranged blow).</summary>
public sealed record StrikeBackGuarded(int Square) : LevelEvent;

/// <summary>A monster lost <paramref name="Amount"/> hit points (negative heals).</summary>
public sealed record MonsterHurt(int Square, int Amount, int Hp, bool WasAlive) : LevelEvent;

public sealed record MonsterDied(int Square) : LevelEvent;

public sealed record DropRevealed(int Square, GlobalEnum.ResourcrIdType Drop, int Amount) : LevelEvent;

public sealed record ExitRevealed(int Square) : LevelEvent;

public sealed record PickupValueChanged(int Square, GlobalEnum.EntityType Kind, int Value) : LevelEvent;

// ------------------------------------------------------------------ weapons and skills

/// <summary>The weapon the hero carries changed (0: none); taking or dropping it changed the values already.</summary>
public sealed record WeaponChanged(int WeaponId, int Uses) : LevelEvent;

public sealed record WeaponUsed(int Uses) : LevelEvent;

public sealed record WeaponBroke(int WeaponId) : LevelEvent;

/// <summary>The attack reach the weapon gives (0 without one).</summary>
public sealed record ReachChanged(int Reach) : LevelEvent;

/// <summary>The hero gained a skill for the run (the shop, a gift, a reward).</summary>
public sealed record SkillGained(int SkillId) : LevelEvent;

/// <summary>A skill fired. <paramref name="Owner"/> is its monster's square, −1 for the hero's;
/// <paramref name="Targets"/> are the squares it acts on.</summary>
public sealed record SkillCast(int SkillId, int Owner, IReadOnlyList<int> Targets) : LevelEvent;

// ------------------------------------------------------------------ the floor shop

public sealed record ShopOpened(ShopVisit Visit) : LevelEvent;

public sealed record ShopRestocked(ShopVisit Visit) : LevelEvent;

public sealed record ArticleBought(GlobalEnum.ShopItemType Kind, int Id, int Price) : LevelEvent;

public sealed record NotEnoughGold(GlobalEnum.ShopItemType Kind, int Id, int Price) : LevelEvent;

public sealed record GiftTaken(int RewardId) : LevelEvent;

// ------------------------------------------------------------------ the end

/// <summary>Diamonds the level pays the profile now (a floor result's reward).</summary>
public sealed record DiamondsEarned(int Amount) : LevelEvent;

public sealed record LevelWon(AccountData Account, int UnlockedMazeId) : LevelEvent;

public sealed record LevelLost(AccountData Account) : LevelEvent;

/// <summary>The run was given up in the floor shop: no settlement.</summary>
public sealed record LevelAbandoned : LevelEvent;

/// <summary>The tables lack what the level needs; the message says what (the game logs it).</summary>
public sealed record TableProblem(string Message) : LevelEvent;
