using Moonpath.Data;

namespace Moonpath.Rules;

/// <summary>
/// The timed chest: hidden for one period, offered for the next, hidden again, and so on,
/// counted on the clock's running time (so it stands still while the game is paused). One
/// watched video gives twice its diamonds, if it was pressed while the chest was offered.
/// </summary>
public sealed class Chest
{
    /// <summary>The reward bag of the chest.</summary>
    public const int BagId = 74002;
    /// <summary>The countdown row of the hidden period.</summary>
    public const int HiddenTimeId = 76001;
    /// <summary>The countdown row of the offered period.</summary>
    public const int OfferedTimeId = 76002;

    // Clocks summing steps of a fiftieth of a second land a hair either side of a whole second.
    const double Drift = 1e-6;

    readonly ITableSource m_Tables;
    readonly IClock m_Clock;
    int m_Hidden;
    int m_Offered;
    double m_PhaseEnd;

    public Chest(ITableSource tables, IClock clock)
    {
        m_Tables = tables;
        m_Clock = clock;
    }

    /// <summary>The chest's reward: the bag's first reward at the reward's own amount.</summary>
    public Reward? Reward { get; private set; }

    public bool IsOffered { get; private set; }

    /// <summary>Both periods are known: the chest comes and goes.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Whole seconds until the current period ends (rounded up; 0 when stopped).</summary>
    public int SecondsLeft => IsRunning ? Math.Max(0, (int)Math.Ceiling(m_PhaseEnd - m_Clock.Seconds - Drift)) : 0;

    /// <summary>(Re)starts the cycle with the hidden period: at a level start, a resumed run and after a claim.</summary>
    public IReadOnlyList<ProfileEvent> Restart()
    {
        Reward = Rules.Reward.FirstOfBag(m_Tables, BagId);
        var hidden = m_Tables.FindTableById<TimeTable>(HiddenTimeId);
        var offered = m_Tables.FindTableById<TimeTable>(OfferedTimeId);
        IsOffered = false;
        IsRunning = hidden != null && offered != null;
        // Without its periods the chest never shows.
        if (!IsRunning) return [new ChestHidden(0)];
        m_Hidden = Period(hidden!);
        m_Offered = Period(offered!);
        m_PhaseEnd = m_Clock.Seconds + m_Hidden;
        return [new ChestHidden(m_Hidden)];
    }

    // A period under a second would switch phases without end: it counts as one second.
    static int Period(TimeTable row) => Math.Max(1, row.Time);

    /// <summary>Catches up with the clock: every period that has ended since switches the chest.</summary>
    public IReadOnlyList<ProfileEvent> Update()
    {
        if (!IsRunning || m_Clock.Seconds < m_PhaseEnd - Drift) return ProfileEventList.None;
        var events = new List<ProfileEvent>();
        while (m_Clock.Seconds >= m_PhaseEnd - Drift) events.Add(Switch(m_PhaseEnd));
        return events;
    }

    /// <summary>Sets the seconds left of the current period (0 or less ends it now).</summary>
    public IReadOnlyList<ProfileEvent> SetSecondsLeft(int seconds)
    {
        if (!IsRunning) return ProfileEventList.None;
        if (seconds > 0)
        {
            m_PhaseEnd = m_Clock.Seconds + seconds;
            return ProfileEventList.None;
        }
        return [Switch(m_Clock.Seconds)];
    }

    ProfileEvent Switch(double at)
    {
        IsOffered = !IsOffered;
        m_PhaseEnd = at + (IsOffered ? m_Offered : m_Hidden);
        return IsOffered ? new ChestShown(m_Offered) : new ChestHidden(m_Hidden);
    }

    /// <summary>A press on the reward button: the claim a watched video completes, or null
    /// when the chest is not offered.</summary>
    public ChestClaim? Press() => IsOffered && Reward != null ? new ChestClaim(Reward.Amount) : null;

    /// <summary>The claim's video was watched: twice the amount shown at the press goes to the
    /// profile, even if the offer ended during the video, and the cycle starts again.</summary>
    public IReadOnlyList<ProfileEvent> Take(ChestClaim claim, PlayerProfile profile)
    {
        if (claim.IsTaken) return ProfileEventList.Refuse(Refusal.Taken);
        claim.IsTaken = true;
        int diamonds = 2 * claim.Amount;
        var events = new List<ProfileEvent> { new ChestTaken(diamonds) };
        events.AddRange(profile.ChangeDiamonds(diamonds, DiamondSource.Chest));
        events.AddRange(Restart());
        return events;
    }
}

/// <summary>A press on the chest made while it was offered, for the amount then shown.</summary>
public sealed class ChestClaim(int amount)
{
    public int Amount { get; } = amount;
    public bool IsTaken { get; internal set; }
}
