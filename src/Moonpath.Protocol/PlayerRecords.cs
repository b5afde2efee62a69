namespace Moonpath.Protocol;

// The saved player record. Member order is the wire order; do not reorder.
// No record ends with a nested record, so "}}" never appears inside one
// (the client's envelope unwrap collapses that pair).

/// <summary>The player record the game loads after login and posts back at every save.</summary>
public class NetPlayerInfo : IWireRecord<NetPlayerInfo>
{
    /// <summary>Set by the server: when it last heard from the player before this login (Unix seconds).</summary>
    public int lastOfflineTime;
    /// <summary>Set by the server: the time of this login (Unix seconds).</summary>
    public int curOnlineTime;
    public string guid = "";
    /// <summary>Set by the server: true until the player's first record has been stored.</summary>
    public bool isFirstLogin;
    public int curLife;
    public int lifeMax;
    public int atk;
    public int curShadow;
    public int shadowMax;
    public int goldNum;
    public int diamondNum;
    public int journeyNum;
    public int weaponId;
    public List<NetHeroData> myHeros = new();
    public NetHeroData curSelectNetHero = new();
    public NetQuitSaveLevelData netQuitData = new();
    public List<int> unlockMazeIds = new();
    /// <summary>The server's version of the stored record this one is based on (a save must carry the
    /// version it read; the server refuses an older one). Last, so readers that predate it skip it.</summary>
    public int version;

    public static WireSchema<NetPlayerInfo> Schema { get; } = new WireSchema<NetPlayerInfo>(() => new NetPlayerInfo())
        .Int("lastOfflineTime", r => r.lastOfflineTime, (r, v) => r.lastOfflineTime = v)
        .Int("curOnlineTime", r => r.curOnlineTime, (r, v) => r.curOnlineTime = v)
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .Bool("isFirstLogin", r => r.isFirstLogin, (r, v) => r.isFirstLogin = v)
        .Int("curLife", r => r.curLife, (r, v) => r.curLife = v)
        .Int("lifeMax", r => r.lifeMax, (r, v) => r.lifeMax = v)
        .Int("atk", r => r.atk, (r, v) => r.atk = v)
        .Int("curShadow", r => r.curShadow, (r, v) => r.curShadow = v)
        .Int("shadowMax", r => r.shadowMax, (r, v) => r.shadowMax = v)
        .Int("goldNum", r => r.goldNum, (r, v) => r.goldNum = v)
        .Int("diamondNum", r => r.diamondNum, (r, v) => r.diamondNum = v)
        .Int("journeyNum", r => r.journeyNum, (r, v) => r.journeyNum = v)
        .Int("weaponId", r => r.weaponId, (r, v) => r.weaponId = v)
        .Records("myHeros", r => r.myHeros, (r, v) => r.myHeros = v)
        .Record("curSelectNetHero", r => r.curSelectNetHero, (r, v) => r.curSelectNetHero = v)
        .Record("netQuitData", r => r.netQuitData, (r, v) => r.netQuitData = v)
        .Ints("unlockMazeIds", r => r.unlockMazeIds, (r, v) => r.unlockMazeIds = v)
        .Int("version", r => r.version, (r, v) => r.version = v);
}

/// <summary>One owned hero.</summary>
public class NetHeroData : IWireRecord<NetHeroData>
{
    public int mHeroId;
    public int mHeroLevel;
    public int mHeroBaseSkillId;
    public List<int> mFullLevelTakeSkills = new();
    public List<int> mSkillIdList = new();

    public static WireSchema<NetHeroData> Schema { get; } = new WireSchema<NetHeroData>(() => new NetHeroData())
        .Int("mHeroId", r => r.mHeroId, (r, v) => r.mHeroId = v)
        .Int("mHeroLevel", r => r.mHeroLevel, (r, v) => r.mHeroLevel = v)
        .Int("mHeroBaseSkillId", r => r.mHeroBaseSkillId, (r, v) => r.mHeroBaseSkillId = v)
        .Ints("mFullLevelTakeSkills", r => r.mFullLevelTakeSkills, (r, v) => r.mFullLevelTakeSkills = v)
        .Ints("mSkillIdList", r => r.mSkillIdList, (r, v) => r.mSkillIdList = v);
}

/// <summary>The state of an interrupted run: in the floor shop (quitFloorId, 0 for none) and,
/// anywhere in a level, the level itself (quitLevel).</summary>
public class NetQuitSaveLevelData : IWireRecord<NetQuitSaveLevelData>
{
    public int quitFloorId;
    public int quitLife;
    public int quitMaxLife;
    public int quitAtk;
    public int quitShadow;
    public int quitGold;
    public int quitWeaponUseTimes;
    public List<int> quitShopWeapons = new();
    public List<int> quitShopSkills = new();
    public int curHeroId;
    /// <summary>The attack the held weapon added when it was taken, which dropping it takes back;
    /// the saved values already hold it, so a resume must not add it again.</summary>
    public int quitWeaponAddValue;
    /// <summary>The level in progress as whole numbers (its seed, start and actions; the game's
    /// rules read them), empty when none was saved: a run closed anywhere resumes where it was.
    /// Last, so readers that predate it skip it.</summary>
    public List<int> quitLevel = new();

    /// <summary>The most numbers <see cref="quitLevel"/> may hold (the server refuses more): a
    /// floor takes about 30, so this is some 200 floors, and the record stays within the body a
    /// server takes by default (64 KiB) even enciphered.</summary>
    public const int MaxLevelNumbers = 6000;

    public static WireSchema<NetQuitSaveLevelData> Schema { get; } = new WireSchema<NetQuitSaveLevelData>(() => new NetQuitSaveLevelData())
        .Int("quitFloorId", r => r.quitFloorId, (r, v) => r.quitFloorId = v)
        .Int("quitLife", r => r.quitLife, (r, v) => r.quitLife = v)
        .Int("quitMaxLife", r => r.quitMaxLife, (r, v) => r.quitMaxLife = v)
        .Int("quitAtk", r => r.quitAtk, (r, v) => r.quitAtk = v)
        .Int("quitShadow", r => r.quitShadow, (r, v) => r.quitShadow = v)
        .Int("quitGold", r => r.quitGold, (r, v) => r.quitGold = v)
        .Int("quitWeaponUseTimes", r => r.quitWeaponUseTimes, (r, v) => r.quitWeaponUseTimes = v)
        .Ints("quitShopWeapons", r => r.quitShopWeapons, (r, v) => r.quitShopWeapons = v)
        .Ints("quitShopSkills", r => r.quitShopSkills, (r, v) => r.quitShopSkills = v)
        .Int("curHeroId", r => r.curHeroId, (r, v) => r.curHeroId = v)
        .Int("quitWeaponAddValue", r => r.quitWeaponAddValue, (r, v) => r.quitWeaponAddValue = v)
        .Ints("quitLevel", r => r.quitLevel, (r, v) => r.quitLevel = v);
}
