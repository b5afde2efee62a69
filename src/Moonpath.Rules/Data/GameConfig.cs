/*
 * Gathers fixed numbers and names, with general settings in GameConfig and mostly ids in
 * GlobConstPath. INIT_STARTINDEX depends on SQUARE_lENGTH: 5 by 5 squares are numbered 0 to 24,
 * and the centre is 2 * 5 + 2 = 12, so change both together. Constants are compiled into the code
 * that uses them, so every assembly that refers to one must be rebuilt after a change.
 */
namespace Moonpath.Data;

public static class GameConfig
{
    /// <summary>Squares per board side.</summary>
    public const int SQUARE_lENGTH = 5;
    /// <summary>The centre square, where the first floor of a level starts.</summary>
    public const int INIT_STARTINDEX = 12;
    public const int HTTPRIGHT = 200;
    public const int HTTPERROR = 400;
    public const int PIXCELSPERUNIT = 100;
    public const int TEXADAPTPIXCEL_W = 1080;
    public const int TEXADAPTPIXCEL_H = 1920;
    public const float I2F_FACTOR = 0.01f;
    /// <summary>Vertical offset of rig views above their square.</summary>
    public const float RIGOFFSETY = 0.75f;
    public const string ExitRigId = "25000";
    public const int DragonBoat_Reward = 74003;
}

public static class GlobConstPath
{
    public const int FirstMazeId = 40001;
    public const int FirstId = 42001;
    /// <summary>
    /// Must stay equal to the id of the endless maze's row in GameMazeTable.
    /// </summary>
    public const int EndLessMazeId = 40013;
    public const int DefaultHeroId = 83001;
    public const int DefaultMazeId = 83002;
    public const int InitTimesId = 83006;
    public const int BoxEffect = 74000;
    public const int SkillCastEffect = 78005;
    public const string LandladyName = "10000";
    public const string HandName = "Hand";

    public const int BtnClick = 80004;
    public const int PanelOpen = 80005;
    public const int ShopBuy = 80006;
    public const int ShopReward = 80007;
    public const int LevelUp = 80008;
    public const int Victory = 80009;
    public const int Default = 80010;
    public const int Tip = 80011;
    public const int OpenBox = 80012;
    public const int NormalAtk = 80017;
    public const int MonsterDied = 80018;
    public const int GridMove = 80019;
    public const int GirdExit = 80020;
}
