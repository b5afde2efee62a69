using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Moonpath.Data;
using Moonpath.Protocol;
using Moonpath.Rules;
using Moonpath.Server.Rankings;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Daily;

/// <summary>
/// The daily challenge: one seed per ranking day, drawn at random the first time the day is
/// asked for and stored, so every player and every server of one database gets the same; a
/// list of its own per day; and the check of every run sent for it, by playing its record again
/// with the game's rules and tables.
/// </summary>
public sealed class DailyService(IGameStore store, RankingClock clock, TimeSpan listMaxAge, TimeSpan grace)
{
    public const int TopCount = 10;

    readonly ConcurrentDictionary<int, int> m_Seeds = new();
    readonly DayCache<DailyTop> m_Lists = new(clock, (day, ct) => store.GetDailyTopAsync(day, TopCount, ct));

    public RankingClock Clock => clock;

    /// <summary>The tables runs are played on: the game build's own.</summary>
    public static ITableSource Tables => GameTables.Tables;

    /// <summary>The seed of a day, made when the day is first asked for (never the same as the day before's).</summary>
    public async Task<int> SeedAsync(int day, CancellationToken ct = default)
    {
        if (m_Seeds.TryGetValue(day, out int known)) return known;
        int seed = await store.GetDailySeedAsync(day, ct).ConfigureAwait(false) ?? await NewSeedAsync(day, ct).ConfigureAwait(false);
        m_Seeds[day] = seed;
        foreach (int old in m_Seeds.Keys)
            if (old < day - 1) m_Seeds.TryRemove(old, out _);
        return seed;
    }

    async Task<int> NewSeedAsync(int day, CancellationToken ct)
    {
        int? before = await store.GetDailySeedAsync(day - 1, ct).ConfigureAwait(false);
        int proposed;
        do proposed = RandomNumberGenerator.GetInt32(int.MaxValue);
        while (proposed == before);
        // Another server may have stored one meanwhile: the first stored wins everywhere.
        return await store.DailySeedAsync(day, proposed, ct).ConfigureAwait(false);
    }

    /// <summary>The seed a run of an earlier day was played on; null when the day never had one.</summary>
    public Task<int?> StoredSeedAsync(int day, CancellationToken ct = default)
        => m_Seeds.TryGetValue(day, out int known) ? Task.FromResult<int?>(known) : store.GetDailySeedAsync(day, ct);

    /// <summary>A day's best runs and player count, read at most once per cache period.</summary>
    public Task<DailyTop> TopAsync(int day, CancellationToken ct = default) => m_Lists.GetAsync(day, listMaxAge, ct);

    /// <summary>A run that changed the list is seen by its player at once, not a cache period later.</summary>
    public void Changed(int day) => m_Lists.Forget(day);

    /// <summary>The ranking day a run of <paramref name="wireDay"/> counts for: today, or yesterday
    /// within the grace after midnight (a run begun before midnight ends after it); null otherwise.</summary>
    public int? DayOfRun(int wireDay)
    {
        if (FromWireDay(wireDay) is not int day) return null;
        int today = clock.Today;
        if (day == today) return day;
        if (day == today - 1 && clock.DayOf(clock.UtcNow - grace) == day) return day;
        return null;
    }

    /// <summary>Plays a run again and compares it with what it claims; also how long that took.</summary>
    public static (DailyVerdict Verdict, TimeSpan Took) Verify(DailyRun run, int seed, IReadOnlyList<OwnedHero> owned)
    {
        long started = Stopwatch.GetTimestamp();
        LevelRecord record;
        try
        {
            record = DailyChallenge.FromWire(run);
        }
        catch (FormatException e)
        {
            return (new DailyVerdict(DailyRefusal.Tampered, e.Message, default), Stopwatch.GetElapsedTime(started));
        }
        DailyVerdict verdict;
        try
        {
            verdict = DailyChallenge.Verify(Tables, record, seed, new DailyScore(run.floors, run.steps), owned);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Outside input reached a fault of the rules: the run is not taken, and the refusal says why.
            verdict = new DailyVerdict(DailyRefusal.Tampered, $"the run could not be played again ({e.GetType().Name}: {e.Message})", default);
        }
        return (verdict, Stopwatch.GetElapsedTime(started));
    }

    /// <summary>The heroes a stored player record holds (none before its first save).</summary>
    public static IReadOnlyList<OwnedHero> OwnedHeroes(string? recordJson)
    {
        if (recordJson == null) return [];
        var record = WireJson.Read<NetPlayerInfo>(recordJson);
        return record.myHeros.Select(h => new OwnedHero(h.mHeroId, h.mHeroLevel, h.mFullLevelTakeSkills.ToArray())).ToList();
    }

    /// <summary>yyyymmdd, as the game shows the day.</summary>
    public static int ToWireDay(int day)
    {
        var d = DateOnly.FromDayNumber(day);
        return d.Year * 10000 + d.Month * 100 + d.Day;
    }

    public static int? FromWireDay(int wireDay)
    {
        int year = wireDay / 10000, month = wireDay / 100 % 100, date = wireDay % 100;
        if (year is < 2000 or > 9999 || month is < 1 or > 12 || date < 1 || date > DateTime.DaysInMonth(year, month)) return null;
        return new DateOnly(year, month, date).DayNumber;
    }
}
