namespace Moonpath.Rules;

/// <summary>
/// The time the meta-game reads: the device's date for the daily counts, and the game's own
/// running time for the chest (which stands still while the game is paused).
/// </summary>
public interface IClock
{
    /// <summary>Seconds the game has run; never goes back.</summary>
    double Seconds { get; }

    /// <summary>The device's date and time, in <see cref="Zone"/>.</summary>
    DateTime LocalNow { get; }

    TimeZoneInfo Zone { get; }
}

public static class GameDates
{
    /// <summary>
    /// The date of a Unix time in <paramref name="zone"/>, at the offset the zone had at that
    /// moment: the day watch compares it with the device clock's date, which is read with
    /// today's offset, so an offset of another season (summer time, or the zone's offset in
    /// 1970) would announce a new day shortly after a login near midnight.
    /// </summary>
    public static DateOnly LocalDate(long unixSeconds, TimeZoneInfo zone)
    {
        var utc = DateTime.UnixEpoch.AddSeconds(Math.Clamp(unixSeconds, 0L, 253402300799L));
        return DateOnly.FromDateTime(TimeZoneInfo.ConvertTimeFromUtc(utc, zone));
    }
}
