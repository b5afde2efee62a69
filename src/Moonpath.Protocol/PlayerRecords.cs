namespace Moonpath.Protocol;

// The saved player record. Field order is the wire order; do not reorder.
// No nested record ends with a nested record, so "}}" never appears inside one
// (the client's envelope unwrap collapses that pair).

/// <summary>The player record the game loads after login and posts back at every save.</summary>
public class NetPlayerInfo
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
}

/// <summary>One owned hero.</summary>
public class NetHeroData
{
    public int mHeroId;
    public int mHeroLevel;
    public int mHeroBaseSkillId;
    public List<int> mFullLevelTakeSkills = new();
    public List<int> mSkillIdList = new();
}

/// <summary>The state of a run interrupted in the floor shop; quitFloorId 0 means none.</summary>
public class NetQuitSaveLevelData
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
}
