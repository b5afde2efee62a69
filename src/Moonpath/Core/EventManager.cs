
namespace Moonpath.Core;

/// <summary>
/// The game's event channels. Listeners hold a channel as its register form and keep the
/// release handle; raisers broadcast. The channels belong to the running engine (made
/// afresh, in this order, when a new engine first uses them). The level's own moments (a
/// strike, a strike back, a step about to happen) are the rules' hooks, not channels: the
/// channels announce what the board shows.
/// </summary>
public static class EventManager
{
    sealed class Channels
    {
        public readonly FEvent OnPlayerIndexPosChange = new();
        public readonly FEvent<int, int> OnPlayerMove = new();
        public readonly FEvent OnPlayerMoveFinish = new();
        public readonly FEvent<int> OnCurGameFloorChange = new();
        public readonly FEvent OnGameFloorInit = new();
        public readonly FEvent<HeroData> OnHeroDataUpdate = new();
        public readonly FEvent<int> OnWeaponChange = new();
        public readonly FEvent<int> OnWeaponUseTimesChange = new();
        public readonly FEvent<int, int> OnCurAtkChange = new();
        public readonly FEvent<int, int> OnCurLifeChange = new();
        public readonly FEvent<int, int> OnCurGlodChange = new();
        public readonly FEvent<int, int> OnCurShadowChange = new();
        public readonly FEvent<string, HeroData> OnPlayerHeroChange = new();
        public readonly FEvent<int, int> OnPlayerHeroLevelChange = new();
        public readonly FEvent<int, int> OnPlayerHeroSkillsChange = new();
        public readonly FEvent<int> OnRemoveAllHeroSkills = new();
        public readonly FEvent<string, int> OnPlayerCurLifeChange = new();
        public readonly FEvent<string, int> OnPlayerMaxLifeChange = new();
        public readonly FEvent<string, int> OnPlayerAtkChange = new();
        public readonly FEvent<string, int> OnPlayerCurShadowChange = new();
        public readonly FEvent<string, int> OnPlayerMaxShadowChange = new();
        public readonly FEvent<string, int> OnPlayeGoldChange = new();
        public readonly FEvent<string, int> OnPlayerDiamondChange = new();
        public readonly FEvent<int> OnAtkDistanceOffsetChange = new();
        public readonly FEvent<SkillDirectorData> OnSkillCast = new();
        public readonly FEvent<string> OnPanelOpen = new();
        public readonly FEvent<string> OnPanelClose = new();
        public readonly FEvent OnChangeRoleData = new();
        public readonly FEvent<int, int> OnChangeGameLevel = new();
        public readonly FEvent<ShopItemData> OnChangeSelectShopItem = new();
        public readonly FEvent OnBuyShopItem = new();
        public readonly FEvent<bool> OnSetPanelSwitchChange = new();
        public readonly FEvent<bool> OnSetPanelVibrateChange = new();
        public readonly FEvent<bool> OnIsShowBox = new();
        public readonly FEvent OnLoseFocusNotity = new();
        public readonly FEvent OnResetCurDayNotify = new();
    }

    static Channels? s_Channels;
    static int s_Generation = -1;

    static Channels C
    {
        get
        {
            int gen = EngineScope.Generation;
            if (s_Channels == null || gen != s_Generation)
            {
                s_Generation = gen;
                s_Channels = new Channels();
            }
            return s_Channels;
        }
    }

    /// <summary>The hero's square index was set (raised on every assignment, changed or not).</summary>
    public static FEvent OnPlayerIndexPosChange => C.OnPlayerIndexPosChange;

    /// <summary>The hero moves (or is to be moved) from square from to square to.</summary>
    public static FEvent<int, int> OnPlayerMove => C.OnPlayerMove;

    /// <summary>The hero's move to a new square has finished.</summary>
    public static FEvent OnPlayerMoveFinish => C.OnPlayerMoveFinish;

    /// <summary>The floor number now shown.</summary>
    public static FEvent<int> OnCurGameFloorChange => C.OnCurGameFloorChange;

    /// <summary>A new floor has been filled.</summary>
    public static FEvent OnGameFloorInit => C.OnGameFloorInit;

    /// <summary>A hero was added to the roster or levelled up.</summary>
    public static FEvent<HeroData> OnHeroDataUpdate => C.OnHeroDataUpdate;

    /// <summary>The carried weapon changed (weapon id).</summary>
    public static FEvent<int> OnWeaponChange => C.OnWeaponChange;

    /// <summary>The carried weapon was used (uses left).</summary>
    public static FEvent<int> OnWeaponUseTimesChange => C.OnWeaponUseTimesChange;

    /// <summary>The attack pickup on square index now has value.</summary>
    public static FEvent<int, int> OnCurAtkChange => C.OnCurAtkChange;

    /// <summary>The life pickup on square index now has value.</summary>
    public static FEvent<int, int> OnCurLifeChange => C.OnCurLifeChange;

    /// <summary>The gold pickup on square index now has value.</summary>
    public static FEvent<int, int> OnCurGlodChange => C.OnCurGlodChange;

    /// <summary>The shield pickup on square index now has value.</summary>
    public static FEvent<int, int> OnCurShadowChange => C.OnCurShadowChange;

    /// <summary>The player's current hero changed (player guid, hero).</summary>
    public static FEvent<string, HeroData> OnPlayerHeroChange => C.OnPlayerHeroChange;

    /// <summary>A hero's level was set (hero id, level).</summary>
    public static FEvent<int, int> OnPlayerHeroLevelChange => C.OnPlayerHeroLevelChange;

    /// <summary>A skill was added to a hero (hero id, skill id).</summary>
    public static FEvent<int, int> OnPlayerHeroSkillsChange => C.OnPlayerHeroSkillsChange;

    /// <summary>All skills of a hero were removed (hero id).</summary>
    public static FEvent<int> OnRemoveAllHeroSkills => C.OnRemoveAllHeroSkills;

    /// <summary>The hero's current life was set.</summary>
    public static FEvent<string, int> OnPlayerCurLifeChange => C.OnPlayerCurLifeChange;

    /// <summary>The hero's maximum life was set.</summary>
    public static FEvent<string, int> OnPlayerMaxLifeChange => C.OnPlayerMaxLifeChange;

    /// <summary>The hero's attack was set.</summary>
    public static FEvent<string, int> OnPlayerAtkChange => C.OnPlayerAtkChange;

    /// <summary>The hero's current shield was set.</summary>
    public static FEvent<string, int> OnPlayerCurShadowChange => C.OnPlayerCurShadowChange;

    /// <summary>The hero's maximum shield was set.</summary>
    public static FEvent<string, int> OnPlayerMaxShadowChange => C.OnPlayerMaxShadowChange;

    /// <summary>The gold count was set.</summary>
    public static FEvent<string, int> OnPlayeGoldChange => C.OnPlayeGoldChange;

    /// <summary>The diamond count was set.</summary>
    public static FEvent<string, int> OnPlayerDiamondChange => C.OnPlayerDiamondChange;

    /// <summary>The weapon's attack reach changed.</summary>
    public static FEvent<int> OnAtkDistanceOffsetChange => C.OnAtkDistanceOffsetChange;

    /// <summary>A skill is cast; carries its presentation data.</summary>
    public static FEvent<SkillDirectorData> OnSkillCast => C.OnSkillCast;

    /// <summary>A panel opened (template name).</summary>
    public static FEvent<string> OnPanelOpen => C.OnPanelOpen;

    /// <summary>A panel closed (template name).</summary>
    public static FEvent<string> OnPanelClose => C.OnPanelClose;

    /// <summary>The selected hero class in the roster changed.</summary>
    public static FEvent OnChangeRoleData => C.OnChangeRoleData;

    /// <summary>The chosen maze changed (floor id -1) or a new floor of the running maze was reached.</summary>
    public static FEvent<int, int> OnChangeGameLevel => C.OnChangeGameLevel;

    /// <summary>Another item of the floor shop was selected.</summary>
    public static FEvent<ShopItemData> OnChangeSelectShopItem => C.OnChangeSelectShopItem;

    /// <summary>An item of the floor shop was bought.</summary>
    public static FEvent OnBuyShopItem => C.OnBuyShopItem;

    /// <summary>The music switch changed.</summary>
    public static FEvent<bool> OnSetPanelSwitchChange => C.OnSetPanelSwitchChange;

    /// <summary>The vibration switch changed.</summary>
    public static FEvent<bool> OnSetPanelVibrateChange => C.OnSetPanelVibrateChange;

    /// <summary>The timed chest is to be shown (true) or hidden (false).</summary>
    public static FEvent<bool> OnIsShowBox => C.OnIsShowBox;

    /// <summary>The game was paused (lost focus).</summary>
    public static FEvent OnLoseFocusNotity => C.OnLoseFocusNotity;

    /// <summary>A new day began for the player's daily counters.</summary>
    public static FEvent OnResetCurDayNotify => C.OnResetCurDayNotify;
}
