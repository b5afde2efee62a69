namespace Moonpath.Core;

/// <summary>Process-wide values.</summary>
public static class GlobalGameData
{
    /// <summary>The game's name as players see it.</summary>
    public static string GameName => Strings.Get("game.name");

    /// <summary>When true, scene singletons look their instance up again on every access. Nothing sets it.</summary>
    public static bool ResetSingleton;
    /// <summary>The code of the WeChat or guest login; while empty no request but the version check is sent.</summary>
    public static string PlayerCode = "";
    public static bool LoginInit;
    public static int PackageDays;
    public static int RedMoneyMaxEveryDay;
    /// <summary>Cleared at each version check; set by the day watch, which announces a new day once.</summary>
    public static bool ResetData;
    public static float StandardH = 1920f;
    public static float StandardW = 1080f;
    public static float CameraFactor;
    /// <summary>Set when the version request came back empty: requests fall back from https to http.</summary>
    public static bool ReplaceNet;

    /// <summary>Back to the values of a fresh start (a new engine is a new run of the game).</summary>
    internal static void Reset()
    {
        ResetSingleton = false;
        PlayerCode = "";
        LoginInit = false;
        PackageDays = 0;
        RedMoneyMaxEveryDay = 0;
        ResetData = false;
        StandardH = 1920f;
        StandardW = 1080f;
        CameraFactor = 0f;
        ReplaceNet = false;
    }
}
