using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Sessions;

/// <summary>
/// Login sessions: a random token in an HttpOnly cookie, of which the store keeps only the
/// SHA-256. Every write and every read of a player's own data must present the session of
/// that player. Sessions are stored, so a restarted server keeps its players logged in.
/// </summary>
/// <remarks>
/// A session checked once is trusted for <c>cacheFor</c> (a second by default) before the store is
/// asked again, so a session ended through another server sharing the store stops working here
/// within that time.
/// </remarks>
public sealed class SessionService(IGameStore store, TimeProvider time, TimeSpan lifetime, TimeSpan cacheFor)
{
    public const string CookieName = "moonpath_session";
    const int TokenBytes = 32;
    const int MaxCached = 100_000;

    readonly ConcurrentDictionary<string, Cached> m_Cache = new(StringComparer.Ordinal);

    public TimeSpan Lifetime => lifetime;

    /// <summary>A new token and the hash to store for it.</summary>
    public static (string Token, byte[] Hash) NewToken()
    {
        byte[] raw = RandomNumberGenerator.GetBytes(TokenBytes);
        return (Base64Url.EncodeToString(raw), SHA256.HashData(raw));
    }

    /// <summary>The player whose live session the request carries, or null.</summary>
    public async Task<SessionPlayer?> FindAsync(HttpContext context, CancellationToken ct)
    {
        if (!context.Request.Cookies.TryGetValue(CookieName, out string? token) || string.IsNullOrEmpty(token)) return null;
        if (token.Length > 64) return null;
        byte[] raw;
        try
        {
            raw = Base64Url.DecodeFromChars(token);
        }
        catch (FormatException)
        {
            return null;
        }
        if (raw.Length != TokenBytes) return null;
        byte[] hash = SHA256.HashData(raw);
        string key = Convert.ToHexString(hash);
        var now = time.GetUtcNow();
        long unixNow = now.ToUnixTimeSeconds();
        if (m_Cache.TryGetValue(key, out var cached) && cached.Until > now)
            return cached.Player.ExpiresAt > unixNow ? cached.Player : null;
        var found = await store.FindSessionAsync(hash, unixNow, ct).ConfigureAwait(false);
        if (found == null) m_Cache.TryRemove(key, out _);
        else if (cacheFor > TimeSpan.Zero)
        {
            if (m_Cache.Count >= MaxCached) m_Cache.Clear();
            m_Cache[key] = new Cached(found, now + cacheFor);
        }
        return found;
    }

    /// <summary>Sets the session cookie on the answer.</summary>
    public void Issue(HttpContext context, string token)
        => context.Response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            Secure = context.Request.IsHttps,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            MaxAge = lifetime,
            IsEssential = true,
        });

    sealed record Cached(SessionPlayer Player, DateTimeOffset Until);
}
