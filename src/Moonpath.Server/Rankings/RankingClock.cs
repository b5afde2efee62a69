using System.Globalization;
using System.Text.RegularExpressions;

namespace Moonpath.Server.Rankings;

/// <summary>
/// The server's time and which ranking day it is: days start at midnight in the configured zone.
/// With a database of its own clock (PostgreSQL, shared by several instances) the time is the
/// database's: the process clock corrected by the offset last measured, so every instance puts a
/// score on the same day and orders ties alike.
/// </summary>
public sealed partial class RankingClock(TimeZoneInfo zone, TimeProvider time)
{
    long m_OffsetTicks;

    public TimeZoneInfo Zone => zone;

    /// <summary>The database's clock minus this process's, as last measured (zero without one).</summary>
    public TimeSpan StoreOffset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref m_OffsetTicks));
        set => Interlocked.Exchange(ref m_OffsetTicks, value.Ticks);
    }

    public DateTimeOffset UtcNow => time.GetUtcNow() + StoreOffset;

    public long UnixNow => UtcNow.ToUnixTimeSeconds();

    public int Today => DayOf(UtcNow);

    public int DayOf(DateTimeOffset instant)
        => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(instant, zone).DateTime).DayNumber;

    /// <summary>Finds a zone by IANA name or as a fixed offset "UTC+08:00"; returns the reason when it cannot.</summary>
    public static string? TryFindZone(string name, out TimeZoneInfo zone)
    {
        zone = TimeZoneInfo.Utc;
        var m = FixedOffset().Match(name ?? "");
        if (m.Success)
        {
            var offset = new TimeSpan(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                m.Groups[3].Success ? int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : 0, 0);
            if (m.Groups[1].Value == "-") offset = -offset;
            if (offset > TimeSpan.FromHours(14) || offset < TimeSpan.FromHours(-14))
                return $"the time zone offset {name} is out of range";
            zone = TimeZoneInfo.CreateCustomTimeZone(name!, offset, name, name);
            return null;
        }
        try
        {
            zone = TimeZoneInfo.FindSystemTimeZoneById(name ?? "");
            return null;
        }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return $"the time zone \"{name}\" of Moonpath:Rankings:TimeZone is not known on this machine "
                + "(install the tz database, e.g. Debian's tzdata, or give a fixed offset such as UTC+08:00)";
        }
    }

    [GeneratedRegex(@"^UTC([+-])(\d{1,2})(?::(\d{2}))?$")]
    private static partial Regex FixedOffset();
}
