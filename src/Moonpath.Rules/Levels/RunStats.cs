namespace Moonpath.Rules;

/// <summary>How a run ended.</summary>
public enum RunEnd
{
    /// <summary>Still going.</summary>
    None,
    Won,
    /// <summary>The hero died and was not revived.</summary>
    Died,
    /// <summary>The player left the run (from the board or the floor shop).</summary>
    GaveUp,
}

/// <summary>
/// What a run has done, counted from its level's events as they happen: the floors cleared,
/// the monsters slain, the life taken from the hero, the gold earned and spent, and how it
/// ended. A floor played again counts what happened in each play; the values a replay puts
/// back are neither earned nor spent.
/// </summary>
public sealed class RunStats
{
    int m_Gold;
    int m_FloorNumber;
    bool m_Restoring;
    HeroHurt? m_LastHurt;
    HeroDied? m_PendingDeath;

    public RunStats(int startGold) => m_Gold = startGold;

    /// <summary>The highest floor number whose exit was taken (the endless count in the endless maze).</summary>
    public int Floors { get; private set; }
    public int Slain { get; private set; }
    public int DamageTaken { get; private set; }
    public int GoldEarned { get; private set; }
    public int GoldSpent { get; private set; }
    public int Revives { get; private set; }
    public RunEnd End { get; private set; }
    /// <summary>What dealt the last blow of a run that ended in death.</summary>
    public DeathCause Cause { get; private set; }
    /// <summary>The monster whose strike back or skill killed the hero; 0 for none.</summary>
    public int KillerMonsterId { get; private set; }
    /// <summary>The skill that killed the hero; 0 for none.</summary>
    public int KillerSkillId { get; private set; }

    public void Add(LevelEvent e)
    {
        switch (e)
        {
            case FloorGenerated g:
                m_Restoring = false;
                m_FloorNumber = g.FloorNumber;
                break;
            case FloorRestarted:
                m_Restoring = true;
                break;
            case FloorCleared or LevelWon:
                Floors = Math.Max(Floors, m_FloorNumber);
                if (e is LevelWon) End = RunEnd.Won;
                break;
            case MonsterDied:
                Slain++;
                break;
            case HeroHurt h:
                DamageTaken += h.Amount;
                m_LastHurt = h;
                break;
            case HeroValueChanged { Value: HeroValue.Gold } v:
                if (!m_Restoring && v.Now > m_Gold) GoldEarned += v.Now - m_Gold;
                m_Gold = v.Now;
                break;
            case ArticleBought b:
                GoldSpent += b.Price;
                break;
            case HeroDied d:
                m_PendingDeath = d;
                break;
            case HeroRevived:
                m_PendingDeath = null;
                Revives++;
                break;
            case LevelLost when m_PendingDeath is { } death:
                End = RunEnd.Died;
                Cause = death.Cause;
                KillerSkillId = death.SkillId;
                // The blow that killed is the hurt just before the death.
                KillerMonsterId = m_LastHurt is { } blow && blow.Square == death.Square ? blow.MonsterId : 0;
                break;
            case LevelLost or LevelAbandoned:
                End = RunEnd.GaveUp;
                break;
        }
    }

    public RunStats Clone()
    {
        var copy = new RunStats(0);
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(RunStats o)
    {
        m_LastHurt = o.m_LastHurt;
        m_Gold = o.m_Gold;
        m_FloorNumber = o.m_FloorNumber;
        m_Restoring = o.m_Restoring;
        m_PendingDeath = o.m_PendingDeath;
        Floors = o.Floors;
        Slain = o.Slain;
        DamageTaken = o.DamageTaken;
        GoldEarned = o.GoldEarned;
        GoldSpent = o.GoldSpent;
        Revives = o.Revives;
        End = o.End;
        Cause = o.Cause;
        KillerMonsterId = o.KillerMonsterId;
        KillerSkillId = o.KillerSkillId;
    }

    public override string ToString()
        => $"floors {Floors} slain {Slain} hurt {DamageTaken} gold +{GoldEarned} -{GoldSpent} revives {Revives} end {End} {Cause} {KillerMonsterId} {KillerSkillId}";
}
