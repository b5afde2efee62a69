using Moonpath.Data;

namespace Moonpath.Rules;

/// <summary>
/// What an action on the profile, the diamond shop, the chest or a reward did, in the order it
/// happened. Refusals are events too, so a panel says why nothing happened.
/// </summary>
public abstract record ProfileEvent;

/// <summary>Why an action did nothing.</summary>
public enum Refusal
{
    /// <summary>The tables have no row for the hero.</summary>
    UnknownHero,
    NotOwned,
    OwnedAlready,
    MaxLevel,
    NotEnoughDiamonds,
    /// <summary>Today's claims of a diamond-shop offer are used up.</summary>
    DailyLimitReached,
    /// <summary>The diamond shop keeps no counts for the offer.</summary>
    NoCounts,
    /// <summary>The chest is not offered (not yet, or no longer).</summary>
    ChestNotOffered,
    /// <summary>Paid or taken already.</summary>
    Taken,
    /// <summary>There is nothing to take (no gift due, no reward row).</summary>
    NothingToTake,
}

public sealed record ActionRefused(Refusal Reason) : ProfileEvent;

/// <summary>Why diamonds came or went.</summary>
public enum DiamondSource { Other, HeroUnlock, HeroLevelUp, DiamondShop, Chest, Reward, Settlement }

/// <summary>Diamonds changed by <paramref name="Amount"/> (negative: spent); <paramref name="Now"/> is the new total.</summary>
public sealed record DiamondsChanged(int Amount, int Now, DiamondSource Source) : ProfileEvent;

public sealed record JourneyAdded(int Km, int Now) : ProfileEvent;

public sealed record MazeOpened(int MazeId) : ProfileEvent;

// ------------------------------------------------------------------ heroes

public sealed record HeroGained(int HeroId, int Level) : ProfileEvent;

public sealed record HeroLevelRaised(int HeroId, int Level) : ProfileEvent;

/// <summary>The hero is the one the next runs are played with.</summary>
public sealed record HeroChosen(int HeroId) : ProfileEvent;

/// <summary>A hero confirmed at its highest level keeps its second skill for good.</summary>
public sealed record FullLevelSkillGained(int HeroId, int SkillId) : ProfileEvent;

// ------------------------------------------------------------------ rewards

/// <summary>A reward was handed over; what it gave follows (diamonds, or gold or a skill for the run).</summary>
public sealed record RewardGranted(Reward Reward) : ProfileEvent;

/// <summary>Gold for the run in progress (the run's values take it).</summary>
public sealed record RunGoldGranted(int Amount) : ProfileEvent;

/// <summary>A skill for the run in progress, which the hero did not hold yet.</summary>
public sealed record RunSkillGranted(int HeroId, int SkillId) : ProfileEvent;

public sealed record FestivalGiftTaken : ProfileEvent;

/// <summary>Yesterday's ranking reward was taken (the rewards precede this).</summary>
public sealed record RankingRewardClaimed : ProfileEvent;

/// <summary>A level's settlement paid out, doubled for a watched video or not.</summary>
public sealed record SettlementPaid(int Diamonds, bool Doubled) : ProfileEvent;

// ------------------------------------------------------------------ diamond shop

/// <summary>A video counted towards an offer's next claim.</summary>
public sealed record ShopVideoCounted(int ShopId, int LookTimes, int NeedAD) : ProfileEvent;

/// <summary>An offer was claimed: <paramref name="GetTimes"/> of <paramref name="Limit"/> today; the diamonds follow.</summary>
public sealed record ShopOfferClaimed(int ShopId, int GetTimes, int Limit, int Diamonds) : ProfileEvent;

/// <summary>Every offer's counts went back to none for the new day.</summary>
public sealed record ShopCountsReset : ProfileEvent;

// ------------------------------------------------------------------ the chest

/// <summary>The chest is offered for <paramref name="Seconds"/>.</summary>
public sealed record ChestShown(int Seconds) : ProfileEvent;

/// <summary>The chest is hidden; it shows again after <paramref name="Seconds"/>.</summary>
public sealed record ChestHidden(int Seconds) : ProfileEvent;

/// <summary>The chest was taken, doubled for its video; its cycle starts again, hidden.</summary>
public sealed record ChestTaken(int Diamonds) : ProfileEvent;

/// <summary>The rules' events of one kind, in order.</summary>
public static class ProfileEventList
{
    public static IReadOnlyList<ProfileEvent> None { get; } = [];

    public static Refusal? RefusedFor(this IEnumerable<ProfileEvent> events)
        => events.OfType<ActionRefused>().Select(r => (Refusal?)r.Reason).FirstOrDefault();

    internal static IReadOnlyList<ProfileEvent> Refuse(Refusal reason) => [new ActionRefused(reason)];
}
