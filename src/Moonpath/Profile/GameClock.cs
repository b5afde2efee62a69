using Moonpath.Core;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>The meta-game's clock in the game: the device's date, and the timed-task
/// scheduler's seconds (which stand still while the scheduler does).</summary>
public sealed class GameClock : IClock
{
    public static readonly GameClock Instance = new();

    public double Seconds => TimeMgr.HasInstance ? TimeMgr.Instance?.Seconds ?? 0 : 0;

    public DateTime LocalNow => DateTime.Now;

    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}
