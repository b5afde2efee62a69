using System.Collections.Concurrent;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Rankings;

/// <summary>
/// One list per ranking day, read from the store at most once per period and shared by every
/// caller meanwhile. A read that failed is not served to later callers; days before yesterday
/// are let go.
/// </summary>
public sealed class DayCache<T>(RankingClock clock, Func<int, CancellationToken, Task<T>> load)
{
    readonly ConcurrentDictionary<int, Lazy<Entry>> m_Cache = new();

    /// <summary>The day's list, read again when the one held is <paramref name="maxAge"/> old (at once for zero).</summary>
    public async Task<T> GetAsync(int day, TimeSpan maxAge, CancellationToken ct)
    {
        if (maxAge <= TimeSpan.Zero) return await load(day, ct).ConfigureAwait(false);
        var now = clock.UtcNow;
        var lazy = m_Cache.GetOrAdd(day, d => new Lazy<Entry>(() => Load(d)));
        var entry = lazy.Value;
        if (now - entry.LoadedAt >= maxAge || entry.Value.IsFaulted || entry.Value.IsCanceled)
        {
            var replacement = new Lazy<Entry>(() => Load(day));
            lazy = m_Cache.TryUpdate(day, replacement, lazy) ? replacement : m_Cache.GetOrAdd(day, replacement);
            entry = lazy.Value;
            foreach (int old in m_Cache.Keys)
                if (old < day - 1) m_Cache.TryRemove(old, out _);
        }
        try
        {
            return await entry.Value.WaitAsync(ct).ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            // A failed load must not be served to later callers.
            m_Cache.TryRemove(new KeyValuePair<int, Lazy<Entry>>(day, lazy));
            throw;
        }
    }

    /// <summary>The next caller reads the day's list anew.</summary>
    public void Forget(int day) => m_Cache.TryRemove(day, out _);

    Entry Load(int day) => new(clock.UtcNow, load(day, CancellationToken.None));

    sealed record Entry(DateTimeOffset LoadedAt, Task<T> Value);
}
