namespace Moonpath.Engine;

/// <summary>Game time, advanced by the loop. Inside a fixed step, <see cref="deltaTime"/> is the
/// fixed step's length.</summary>
public static class Time
{
    internal static float s_DeltaTime;
    internal static float s_FrameDelta;

    /// <summary>Seconds of game time since start (scaled).</summary>
    public static float time { get; internal set; }

    /// <summary>Seconds of this frame (scaled), or of the fixed step while one runs.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : s_FrameDelta;

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>Seconds since start on the loop's clock, unscaled (simulated in tests).</summary>
    public static float realtimeSinceStartup { get; internal set; }

    public static float unscaledTime { get; internal set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float fixedTime { get; internal set; }

    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>Multiplies the passing of game time (0 pauses it).</summary>
    public static float timeScale { get; set; } = 1f;

    public static int frameCount { get; internal set; }

    /// <summary>The longest frame the loop will simulate; longer gaps are cut (a debugger stop).</summary>
    public static float maximumDeltaTime { get; set; } = 0.25f;

    internal static void Reset()
    {
        s_DeltaTime = s_FrameDelta = 0;
        time = unscaledDeltaTime = realtimeSinceStartup = unscaledTime = fixedTime = 0;
        fixedDeltaTime = 0.02f;
        timeScale = 1f;
        frameCount = 0;
        inFixedTimeStep = false;
        maximumDeltaTime = 0.25f;
    }
}
