namespace Moonpath.Core;

/// <summary>
/// The game's process-wide state (singletons, channels, the values of <see cref="GlobalGameData"/>)
/// belongs to the running engine: a new engine starts them afresh, as a new start of the
/// application would. On a player's machine there is one engine per process; tests make many.
/// </summary>
public static class EngineScope
{
    static EngineHost? s_Host;
    static int s_Generation;

    /// <summary>Changes whenever a different engine is running.</summary>
    public static int Generation
    {
        get
        {
            var host = EngineHost.CurrentOrNull;
            if (!ReferenceEquals(host, s_Host))
            {
                s_Host = host;
                s_Generation++;
                GlobalGameData.Reset();
            }
            return s_Generation;
        }
    }
}
