namespace Moonpath.Data;

/// <summary>The game's shared enumerations; their numbers are stored in tables and saves.</summary>
public static class GlobalEnum
{
    public enum EntityType { None = 0, Start = 1, Exit = 2, Empty = 3, Monster = 4, Life = 5, Atk = 6, Shadow = 7, Gold = 8 }

    public enum DirectType { None = -1, Up = 0, Down = 1, Left = 2, Right = 3 }

    /// <summary>Also the names of the rig animations.</summary>
    public enum AniState { Idle = 0, Idle2 = 1, Attack = 2, End = 3, Hit = 4, Click = 5 }

    public enum GameLevelType { Normal = 0, Challenges = 1 }

    public enum AccountType { Layer = 0, LevelSucceed = 1, LevelFail = 2 }

    public enum ShopItemType { Drug = 0, Weapon = 1, Skill = 2, Life = 3, Atk = 4, Shadow = 5, Gold = 6, Monster = 7 }

    public enum RewardType { Diamond = 1, Skill = 2, Coin = 3 }

    public enum ResourcrIdType { None = -1, Life = 25001, Atk = 25002, Shadow = 25003, Gold = 25004 }

    public enum RoleType { Adventurers = 19001, TheKnight = 19002, Swordsmen = 19003, TheAssassin = 19004, TheWizard = 19005 }

    public enum SkillDirectorType { None = 0, MySelf = 1, Enemy = 2, Screen = 3 }

    /// <summary>Atlases are addressed by these names.</summary>
    public enum SpriteAtlasType { Common = 0, SkillIcon = 1, WeaponIcon = 2, Role = 3, MainPanel = 4, None = 5 }

    /// <summary>Sorting layers are named after these values.</summary>
    public enum EntityLayer { None = 0, Default = 1, BackGround = 2, OnBackGround = 3, Entity = 4, Effect = 5, UI = 6, TopUI = 7 }

    /// <summary>Rendering layers of open and closed panels.</summary>
    public enum CanvasType { UI2D = 0, DisUI = 1 }

    public enum DebugColor { Normal = 0, Red = 1, Yellow = 2, Green = 3 }
}
