using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>
/// The one source of chance of a level. The same seed gives the same draws on every machine
/// and runtime (a generator of our own, not the class library's), so a level is decided by its
/// tables, seed, starting values and actions. Integer draws include the first bound and exclude
/// the second; a chance of P percent succeeds when P is at least a draw from 0 to 100 inclusive.
/// </summary>
public sealed class LevelRandom
{
    // PCG32 (XSH RR): 64-bit state, small, fast, and good enough for a board game.
    const ulong Multiplier = 6364136223846793005UL;
    const ulong Increment = 1442695040888963407UL;
    ulong m_State;

    public LevelRandom(int seed)
    {
        Seed = seed;
        m_State = 0;
        Next();
        m_State += (ulong)(uint)seed;
        Next();
    }

    LevelRandom(LevelRandom other)
    {
        Seed = other.Seed;
        m_State = other.m_State;
        Draws = other.Draws;
    }

    public int Seed { get; }

    /// <summary>Draws made so far (a replay that drifts shows here first).</summary>
    public int Draws { get; private set; }

    /// <summary>The same source at the same point: it will make the same draws.</summary>
    public LevelRandom Clone() => new(this);

    internal void CopyFrom(LevelRandom other)
    {
        m_State = other.m_State;
        Draws = other.Draws;
    }

    uint Next()
    {
        ulong old = m_State;
        m_State = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << (-rot & 31));
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        Draws++;
        if (max <= min)
        {
            Next();
            return min;
        }
        uint n = (uint)((long)max - min);
        // Lemire's bounded draw: unbiased, one multiplication in the usual case.
        ulong m = (ulong)Next() * n;
        uint low = (uint)m;
        if (low < n)
        {
            uint threshold = (0u - n) % n;
            while (low < threshold)
            {
                m = (ulong)Next() * n;
                low = (uint)m;
            }
        }
        return (int)((long)min + (long)(m >> 32));
    }

    /// <summary>A chance of <paramref name="percent"/> percent.</summary>
    public bool Chance(int percent) => percent >= Range(0, 101);

    /// <summary>A chance given as a fraction: the fraction times 100 in single precision, against
    /// the same draw (so 0.3 × 100 = 29.999998 succeeds on draws 0–29 only).</summary>
    public bool Chance(float fraction)
    {
        float percent = fraction * 100f;
        return percent >= Range(0, 101);
    }
}
