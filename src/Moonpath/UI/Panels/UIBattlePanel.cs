/*
 * Shows the state of the running level over the board and opens the panels reached from it. OnInit
 * subscribes to the change channels and then draws everything once; after that a channel's event
 * leads to a small Set method that mostly reads the current value again from the profile or a
 * manager. The subscriptions are handed to the entity through AutoRelease, while click handlers
 * are added and removed by Listen. Skill icons are the main state kept here: m_SkillItems and
 * m_SkillPosIndex have to change together, and Close clears both. Sprites and effects arrive
 * through callbacks, which check that their target still exists.
 */
using System.Globalization;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Hero;
using Moonpath.Presentation;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

/// <summary>
/// References that Build fills in. The panel treats them as optional and skips drawing a part whose
/// reference is null.
/// </summary>
public sealed class UIBattlePanelEntity : UIBasePanelEntity
{
    public Text? m_TextLife;
    public Text? m_TextAtk;
    public Text? m_TextShadow;
    public Text? m_TextGold;
    public UIButton? m_BtnFresh;
    public UIButton? m_BtnBack;
    public UIButton? m_BtnBox;
    public Text? m_TextLevel;
    public Text? m_TextFloor;
    /// <summary>Its children are the skill slots, in display order.</summary>
    public Transform? m_SkillTrans;
    /// <summary>The skill icon template (inactive).</summary>
    public GameObject? m_SkillItem;
    /// <summary>The weapon icon; its parent is the weapon frame.</summary>
    public Image? m_ImageWeapon;
    /// <summary>
    /// The four value icons also serve as hold targets: SetInfo gives them a ShowItemInfo
    /// parameter, and ValuePlate turns on raycastTarget so that they receive the press.
    /// </summary>
    public Image? m_ImageLife;
    public Image? m_ImageAtk;
    public Image? m_ImageShadow;
    public Image? m_ImageGold;
    public Text? m_TextWeaponTimes;
    /// <summary>
    /// The maze name and floor counter together, hidden while the game shop panel is open.
    /// </summary>
    public GameObject? m_NodeTitleFloor;
    public UIButton? m_Button_Help;
    public UIButton? m_BtnSetting;
}

/// <summary>
/// The battle screen's head-up display: maze name and floor, the hero's values, the weapon
/// with its uses, one icon per skill (flashing when cast), and the buttons to refresh the
/// squares, leave the level, read the rules, open the chest and the settings. It redraws from
/// the profile and the managers whenever a channel announces a change.
/// </summary>
public sealed class UIBattlePanel : UIBasePanel
{
    public static string BackQuestion => Strings.Get("battle.back_question");
    /// <summary>Leaving the day's challenge ends its run, which still counts.</summary>
    public static string DailyBackQuestion => Strings.Get("battle.daily_back_question");
    /// <summary>
    /// Current floor, then the maze's last floor: floor 3 of 10 is shown as "3/10".
    /// </summary>
    public const string FloorFormat = "{0}/{1}";
    public static string EndlessFloorFormat => Strings.Get("battle.endless_floor");
    /// <summary>
    /// Passed on with the item data by SetInfo, so the information boxes opened from this screen
    /// share one height.
    /// </summary>
    public const float InfoY = -260f;
    /// <summary>
    /// Build lays these out as two rows of five. AddSkillItem takes its limit from the slot
    /// container's child count, not from this number.
    /// </summary>
    public const int SkillSlots = 10;

    UIBattlePanelEntity? m_Entity;
    /// <summary>
    /// Skill id to icon. An icon removed here must also be destroyed and, while the panel stays
    /// open, counted off m_SkillPosIndex.
    /// </summary>
    readonly Dictionary<int, GameObject> m_SkillItems = new();
    EffectUIRigEntity? m_BoxRig;
    /// <summary>
    /// True between the request for the chest effect and its arrival. Without it, a second show
    /// event in that time would load a second rig, as m_BoxRig is still null.
    /// </summary>
    bool m_BoxRigLoading;
    /// <summary>
    /// Child index of the slot that the next new icon takes; 0 means an empty bar.
    /// </summary>
    int m_SkillPosIndex;

    /// <summary>
    /// Stored so that Listen can remove exactly the delegates it added.
    /// </summary>
    readonly Action<PointerEventData> m_OnFresh, m_OnBack, m_OnHelp, m_OnBox, m_OnSetting;

    public UIBattlePanel(UIOpenParameterBase? param) : base(UIConst.UIBattlePanel, param)
    {
        m_OnFresh = _ => UIManager.Instance?.OpenPanel<UIRefreshSquarePanel>();
        // BackText is read at the press, so the question fits the level being played. Cancelling
        // has no action of its own; confirming runs LeaveLevel.
        m_OnBack = _ => UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(BackText, Strings.Get("common.cancel"), null, Strings.Get("common.confirm"), LeaveLevel, false));
        m_OnHelp = _ => UIManager.Instance?.OpenPanel<UIHelpPanel>();
        m_OnBox = _ => UIManager.Instance?.OpenPanel<UIBoxPanel>();
        m_OnSetting = _ => UIManager.Instance?.OpenPanel<UISetPanel>();
    }

    /// <summary>Skill id → its icon, for the skills shown.</summary>
    public IReadOnlyDictionary<int, GameObject> SkillItems => m_SkillItems;
    public int SkillPosIndex => m_SkillPosIndex;
    public EffectUIRigEntity? BoxRig => m_BoxRig;

    /// <summary>
    /// Looked up again on each use, so a replaced profile is picked up. It may be null, in which
    /// case the value methods draw zeros.
    /// </summary>
    static PlayerInfo? Info => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    /// <summary>The question before the run is left, from the board or the floor shop.</summary>
    public static string BackText => MainSquareDataMgr.Instance.IsDailyLevel ? DailyBackQuestion : BackQuestion;

    public override void OnLoadSuccess() => base.OnLoadSuccess();

    /// <summary>
    /// Connects the buttons and channels, then draws each part once, because the channels report
    /// changes and not the values that already hold at opening.
    /// </summary>
    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIBattlePanelEntity;
        var e = m_Entity;
        if (e == null) return;
        Listen(true);
        // The handlers ignore the event's arguments and read the profile again, so current and
        // maximum life can share one redraw.
        e.AutoRelease(EventManager.OnPlayerCurLifeChange.Subscribe((_, _) => SetLifeData()));
        e.AutoRelease(EventManager.OnPlayerMaxLifeChange.Subscribe((_, _) => SetLifeData()));
        e.AutoRelease(EventManager.OnPlayerAtkChange.Subscribe((_, _) => SetAtkData()));
        e.AutoRelease(EventManager.OnPlayerCurShadowChange.Subscribe((_, _) => SetShadowData()));
        e.AutoRelease(EventManager.OnPlayerMaxShadowChange.Subscribe((_, _) => SetShadowData()));
        e.AutoRelease(EventManager.OnPlayeGoldChange.Subscribe((_, _) => SetGoldData()));
        e.AutoRelease(EventManager.OnCurGameFloorChange.Subscribe(_ => SetFloorData()));
        // The floor is announced once its board has been dealt; the counter moves on when the deal begins.
        e.AutoRelease(EventManager.OnChangeGameLevel.Subscribe((_, _) => SetFloorData()));
        e.AutoRelease(EventManager.OnWeaponChange.Subscribe(_ => SetWeaponData()));
        // Opening the shop hides the title and closing it shows the title again; OnShopPanel
        // ignores other panel names.
        e.AutoRelease(EventManager.OnPanelOpen.Subscribe(name => OnShopPanel(name, false)));
        e.AutoRelease(EventManager.OnPanelClose.Subscribe(name => OnShopPanel(name, true)));
        e.AutoRelease(EventManager.OnPlayerHeroSkillsChange.Subscribe((_, skillId) => AddSkillItem(skillId)));
        e.AutoRelease(EventManager.OnRemoveAllHeroSkills.Subscribe(_ => OnRemoveAllHeroSkills()));
        e.AutoRelease(EventManager.OnWeaponUseTimesChange.Subscribe(OnWeaponUseTimesChange));
        e.AutoRelease(EventManager.OnSkillCast.Subscribe(OnSkillCast));
        e.AutoRelease(EventManager.OnIsShowBox.Subscribe(OnIsShowBox));
        SetTitleText();
        SetFloorData();
        SetLifeData();
        SetAtkData();
        SetShadowData();
        SetGoldData();
        SetSkillData();
        SetWeaponData();
        // The chest's changes while the HUD was closed (between levels) went unheard: a button
        // left showing from the last level would offer a chest the timer no longer offers.
        OnIsShowBox(BoxDataMgr.Instance.IsShowing);
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    /// <summary>
    /// Removes the icons before the base class closes the panel, so the next opening starts with
    /// empty slots and an index of 0.
    /// </summary>
    public override void Close(Action? callBack = null)
    {
        RemoveAllSkillItems();
        base.Close(callBack);
    }

    // ------------------------------------------------------------------ drawing

    void SetTitleText()
    {
        var text = m_Entity?.m_TextLevel;
        if (text == null) return;
        var board = MainSquareDataMgr.Instance;
        // The endless maze too: an empty ribbon over the board tells the player nothing.
        text.gameObject.SetActive(true);
        // The table manager or the row may be missing; row is then null and the name passed on is
        // null too.
        var row = TableManager.Instance?.FindTableById<GameMazeTable>(board.CurGameLevel);
        string maze = Strings.Field(row, nameof(GameMazeTable.Name), row?.Name);
        text.text = board.IsDailyLevel ? DailyTitle : maze;
    }

    /// <summary>The ribbon's title in the day's challenge.</summary>
    public static string DailyTitle => Strings.Get("daily.title_plain");

    /// <summary>
    /// Draws the endless counter or "floor/last floor". The floor number is looked up through the
    /// current floor's id, and the last floor through the maze's row.
    /// </summary>
    void SetFloorData()
    {
        var text = m_Entity?.m_TextFloor;
        if (text == null) return;
        var board = MainSquareDataMgr.Instance;
        text.gameObject.SetActive(true);
        if (board.IsEndlessLevel())
        {
            // No last floor to count towards: the floor reached, as its banner names it.
            text.text = string.Format(CultureInfo.InvariantCulture, EndlessFloorFormat, board.CurEndLessFloorNum);
            return;
        }
        var tables = TableManager.Instance;
        // A missing table or row counts as 0, so the text becomes "0/0" instead of failing.
        int floor = tables?.FindTableById<GameLevelTable>(board.CurFloorId)?.Floor ?? 0;
        int max = tables?.FindTableById<GameMazeTable>(board.CurGameLevel)?.MaxLevel ?? 0;
        text.text = string.Format(CultureInfo.InvariantCulture, FloorFormat, floor, max);
    }

    /// <summary>
    /// With 12 of 30 life the plate reads "12/30"; without a profile it reads "0/0". The hold
    /// information is set again with each redraw.
    /// </summary>
    void SetLifeData()
    {
        var info = Info;
        SetValue(m_Entity?.m_TextLife, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info?.CurLife ?? 0, info?.MaxLife ?? 0));
        SetInfo(m_Entity?.m_ImageLife, (int)GlobalEnum.ResourcrIdType.Life, GlobalEnum.ShopItemType.Life);
    }

    void SetAtkData()
    {
        SetValue(m_Entity?.m_TextAtk, (Info?.Atk ?? 0).ToString(CultureInfo.InvariantCulture));
        SetInfo(m_Entity?.m_ImageAtk, (int)GlobalEnum.ResourcrIdType.Atk, GlobalEnum.ShopItemType.Atk);
    }

    void SetShadowData()
    {
        var info = Info;
        SetValue(m_Entity?.m_TextShadow, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", info?.CurShadow ?? 0, info?.ShadowMax ?? 0));
        SetInfo(m_Entity?.m_ImageShadow, (int)GlobalEnum.ResourcrIdType.Shadow, GlobalEnum.ShopItemType.Shadow);
    }

    void SetGoldData()
    {
        SetValue(m_Entity?.m_TextGold, (Info?.GoldNum ?? 0).ToString(CultureInfo.InvariantCulture));
        SetInfo(m_Entity?.m_ImageGold, (int)GlobalEnum.ResourcrIdType.Gold, GlobalEnum.ShopItemType.Gold);
    }

    /// <summary>
    /// Skips a text that is missing from the entity, so callers can pass a null reference straight
    /// on.
    /// </summary>
    static void SetValue(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Prepares what a hold on the icon will show. ShowItemInfo reads ItemParameter when the hold
    /// has lasted long enough, so replacing it here is enough to update later boxes. The info text
    /// is optional and is set here for skills, whose description depends on the hero's level.
    /// </summary>
    static void SetInfo(Component? icon, int id, GlobalEnum.ShopItemType type, string? info = null)
    {
        if (icon == null) return;
        var data = new ShopItemData(id, type);
        if (info != null) data.ItemInfo = info;
        Tools.GetComponent<ShowItemInfo>(icon.gameObject).ItemParameter = new ItemInfoParameter(data, InfoY);
    }

    /// <summary>
    /// Shows the weapon frame, icon and uses, or hides frame and icon when there is no weapon row.
    /// </summary>
    void SetWeaponData()
    {
        var e = m_Entity;
        var icon = e?.m_ImageWeapon;
        if (e == null || icon == null) return;
        var weapons = WeaponDataMgr.Instance;
        var row = weapons.WeaponTab;
        bool has = row != null;
        // The icon's parent is the frame, which also holds the uses and the label, so switching it
        // hides or shows them together.
        icon.transform.parent?.gameObject.SetActive(has);
        icon.gameObject.SetActive(has);
        if (e.m_TextWeaponTimes != null) e.m_TextWeaponTimes.text = weapons.WeaponUseTimes.ToString(CultureInfo.InvariantCulture);
        if (row == null) return;
        // Captured for the callback below, which compares it with the weapon held when the sprite
        // arrives.
        int id = row.Id;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.WeaponIcon, Tools.FormatPath(row.Path), sprite =>
        {
            // A weapon swapped again before its icon came keeps the newer icon.
            if (!icon.IsDestroyed && WeaponDataMgr.Instance.WeaponTab?.Id == id) icon.sprite = sprite;
        });
        SetInfo(icon, id, GlobalEnum.ShopItemType.Weapon);
    }

    /// <summary>
    /// Takes the count from the event instead of reading it again. At zero or below the icon is
    /// hidden and the text is held at "0"; the frame is left to SetWeaponData.
    /// </summary>
    void OnWeaponUseTimesChange(int times)
    {
        var e = m_Entity;
        if (e == null) return;
        e.m_ImageWeapon?.gameObject.SetActive(times > 0);
        if (e.m_TextWeaponTimes != null) e.m_TextWeaponTimes.text = times <= 0 ? "0" : times.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Both panel channels come here, with show false for an opened panel and true for a closed
    /// one.
    /// </summary>
    void OnShopPanel(string name, bool show)
    {
        if (name == UIConst.UIGameShopPanel) m_Entity?.m_NodeTitleFloor?.SetActive(show);
    }

    // ------------------------------------------------------------------ skills

    void SetSkillData()
    {
        m_SkillPosIndex = 0;
        var hero = Info?.CurHeroData;
        if (hero == null) return;
        foreach (int id in hero.GetAllSkills()) AddSkillItem(id);
    }

    /// <summary>
    /// Puts a skill's icon in the next free slot. It is used for the first fill and for skills
    /// gained later, so it has to cope with a skill that is already shown.
    /// </summary>
    void AddSkillItem(int skillId)
    {
        var e = m_Entity;
        if (e?.m_SkillTrans == null || e.m_SkillItem == null) return;
        // With ten slots, indexes 0 to 9 pass and 10 is logged and dropped; without this check
        // GetChild would be asked for a slot that does not exist.
        if (m_SkillPosIndex < 0 || m_SkillPosIndex >= e.m_SkillTrans.childCount)
        {
            Tools.LogWarning("技能栏已满，无法显示技能：" + skillId);
            return;
        }
        // A skill shown already keeps its slot: one icon per skill, no empty slot left behind.
        if (m_SkillItems.TryGetValue(skillId, out var shown) && !shown.IsDestroyed && shown.activeSelf)
        {
            SetSkillSprite(shown, skillId);
            return;
        }
        var slot = e.m_SkillTrans.GetChild(m_SkillPosIndex);
        // An icon still in the map is used again; a new one is made only if there is none or it
        // was destroyed.
        if (!m_SkillItems.TryGetValue(skillId, out var icon) || icon.IsDestroyed)
        {
            icon = GameObject.Instantiate(e.m_SkillItem);
            icon.name = "Skill" + skillId.ToString(CultureInfo.InvariantCulture);
            m_SkillItems[skillId] = icon;
        }
        // The template is inactive and a copy starts the same way, so the icon has to be switched
        // on.
        icon.SetActive(true);
        Tools.SetParent(icon.transform, slot);
        SetSkillSprite(icon, skillId);
        // Moves on only when an icon has taken a slot; the refresh of an icon already shown
        // returns earlier.
        m_SkillPosIndex++;
    }

    /// <summary>
    /// Requests the sprite and, once it is there, sets the hold information too. Both wait for the
    /// callback, by which time the icon may have been destroyed.
    /// </summary>
    void SetSkillSprite(GameObject icon, int skillId)
    {
        if (skillId == 0) return;
        var image = icon.GetComponent<Image>();
        if (image == null) return;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.SkillIcon, skillId.ToString(CultureInfo.InvariantCulture), sprite =>
        {
            if (image.IsDestroyed) return;
            image.sprite = sprite;
            // Read when the sprite arrives, so the description uses the hero's level at that
            // moment, or level 1 without a hero.
            int level = Info?.CurHeroData?.HeroLevel ?? 1;
            SetInfo(image, skillId, GlobalEnum.ShopItemType.Skill, SkillDataMgr.Instance.PreViewSkillDes(skillId, level));
        });
    }

    /// <summary>The run's skills were taken away: their icons go, the hero's own stay in their slots.</summary>
    void OnRemoveAllHeroSkills()
    {
        // Without a hero the list is empty, so all icons are removed.
        var held = Info?.CurHeroData?.GetAllSkills() ?? new List<int>();
        // Walks a copy of the keys, because the loop removes entries from the dictionary.
        foreach (var id in m_SkillItems.Keys.ToList())
        {
            if (held.Contains(id)) continue;
            GameObject.DestroyImmediate(m_SkillItems[id]);
            m_SkillItems.Remove(id);
            // Keeps the index equal to the icons left: with three shown and one still held, it
            // goes from 3 to 1, and the next skill takes slot 1.
            m_SkillPosIndex--;
        }
    }

    void RemoveAllSkillItems()
    {
        // Destroyed rather than left hidden in their slots: every open makes its icons anew.
        foreach (var icon in m_SkillItems.Values)
            if (!icon.IsDestroyed) GameObject.DestroyImmediate(icon);
        m_SkillItems.Clear();
        m_SkillPosIndex = 0;
    }

    /// <summary>
    /// Plays the cast effect at the skill's slot and makes its icon pop. Casts without a skill, or
    /// of a skill with no icon here, are ignored.
    /// </summary>
    void OnSkillCast(SkillDirectorData? data)
    {
        if (data?.skill == null || !m_SkillItems.TryGetValue(data.skill.Id, out var icon) || icon.IsDestroyed) return;
        EffectUIRigEntity.Load(GlobConstPath.SkillCastEffect.ToString(CultureInfo.InvariantCulture), effect =>
        {
            // The icon can vanish while the effect loads, for example when the panel closes. The
            // effect has already been handed out by then, so it goes back to the pool instead of
            // being left behind.
            if (icon.IsDestroyed)
            {
                PoolMgr.Instance?.DisposeEntity(effect.gameObject);
                return;
            }
            effect.Init(icon.transform.parent, Vector3.Zero, true);
            // Attached to the slot, not the icon, so the icon's scaling does not affect it; it
            // returns to the pool when its animation ends.
            effect.PlayAnim(GlobalEnum.AniState.Idle, 0, () => PoolMgr.Instance?.DisposeEntity(effect.gameObject));
            // The icon drops to 0.7 and grows back over 0.4; OutBack carries it slightly past full
            // size before it settles at 1.
            icon.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
            icon.transform.ScaleTo(1f, 0.4f).WithEase(Ease.OutBack);
        });
    }

    /// <summary>
    /// Shows or hides the chest button and loads its effect on the first show. It runs for the
    /// channel's events and once from OnInit.
    /// </summary>
    void OnIsShowBox(bool isShow)
    {
        var button = m_Entity?.m_BtnBox;
        if (button == null) return;
        // The chest's gains cannot reach the daily challenge (the server could not play them again): it waits for later.
        isShow &= !MainSquareDataMgr.Instance.IsDailyLevel;
        button.gameObject.SetActive(isShow);
        // The rig is loaded once and kept. As a child of the button it is shown and hidden with
        // it, so later calls need only the SetActive above.
        if (!isShow || m_BoxRig != null || m_BoxRigLoading) return;
        m_BoxRigLoading = true;
        EffectUIRigEntity.Load(GlobConstPath.BoxEffect.ToString(CultureInfo.InvariantCulture), rig =>
        {
            m_BoxRigLoading = false;
            m_BoxRig = rig;
            Tools.SetParent(rig.transform, button.transform, true);
            rig.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
        });
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The confirmed back button: the level ends as failed once the HUD has closed, and
    /// the run can no longer be resumed.</summary>
    void LeaveLevel()
    {
        // The level is left in the close callback, so the skill icons are cleared and the screen
        // is closed before the level ends.
        Close(() => MainSquareDataMgr.Instance.LeaveLevel());
    }

    /// <summary>
    /// Adds or removes the five click handlers together; OnInit and PreClose have to call it as a
    /// pair.
    /// </summary>
    void Listen(bool on)
    {
        var e = m_Entity;
        if (e == null) return;
        Listen(e.m_BtnFresh, m_OnFresh, on);
        Listen(e.m_BtnBack, m_OnBack, on);
        Listen(e.m_Button_Help, m_OnHelp, on);
        Listen(e.m_BtnBox, m_OnBox, on);
        Listen(e.m_BtnSetting, m_OnSetting, on);
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIBattlePanel)]
    static GameObject Build()
    {
        // Builds the template. Texts start empty or at "0", and parts that depend on the run start
        // hidden until OnInit draws the current values.
        var (root, e) = UiBuild.PanelRoot<UIBattlePanelEntity>(UIConst.UIBattlePanel);
        var r = root.transform;

        e.m_BtnBack = RoundButton(r, "BtnBack", "btn_round", "icon_back", new Vector2(-462, 878), 112);
        KeyButton.Mark(e.m_BtnBack, KeyRole.Back);

        var title = UiBuild.Node(r, "NodeTitleFloor");
        UiBuild.Place(title, new Vector2(-70, 862), new Vector2(540, 240));
        e.m_NodeTitleFloor = title;
        var ribbon = UiBuild.Image(title.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, 10), new Vector2(540, 140));
        e.m_TextLevel = UiBuild.Text(ribbon.transform, "TextLevel", "", 50, new Vector2(0, 10), new Vector2(380, 80), Palette.Cream, outline: true);
        var floor = UiBuild.Image(title.transform, "Floor", UiBuild.Skin("capsule"), new Vector2(0, -92), new Vector2(250, 72));
        UiBuild.Image(floor.transform, "Icon", UiBuild.Skin("icon_floor"), new Vector2(-80, 0), new Vector2(62, 62));
        e.m_TextFloor = UiBuild.Text(floor.transform, "TextFloor", "", 42, new Vector2(24, 2), new Vector2(160, 64), Palette.Cream, outline: true);
        // Deep endless floors ("第120层") shrink rather than run out of the capsule.
        e.m_TextFloor.resizeTextForBestFit = true;
        e.m_TextFloor.resizeTextMinSize = 26;
        e.m_TextFloor.resizeTextMaxSize = 42;

        e.m_Button_Help = RoundButton(r, "ButtonHelp", "btn_round", "icon_help", new Vector2(334, 770), 100);
        e.m_BtnSetting = RoundButton(r, "BtnSetting", "btn_round", "icon_settings", new Vector2(462, 770), 100);

        // The plates stand 264 apart and are 248 wide, which leaves a gap of 16 between
        // neighbours.
        float[] xs = { -398, -134, 130, 394 };
        (e.m_ImageLife, e.m_TextLife) = ValuePlate(r, "Life", "icon_life", xs[0]);
        (e.m_ImageAtk, e.m_TextAtk) = ValuePlate(r, "Atk", "icon_atk", xs[1]);
        (e.m_ImageShadow, e.m_TextShadow) = ValuePlate(r, "Shadow", "icon_shadow", xs[2]);
        (e.m_ImageGold, e.m_TextGold) = ValuePlate(r, "Gold", "icon_gold", xs[3]);

        e.m_BtnBox = UiBuild.Button(r, "BtnBox", "", new Vector2(456, 522), new Vector2(132, 132), "chest_closed");
        // Stays hidden until OnIsShowBox finds that a chest is on offer.
        e.m_BtnBox.gameObject.SetActive(false);

        var frame = UiBuild.Image(r, "WeaponFrame", UiBuild.Skin("weapon_frame"), new Vector2(-420, -742), new Vector2(156, 156));
        // Has to stay a direct child of the frame, because SetWeaponData reaches the frame through
        // the icon's parent.
        e.m_ImageWeapon = UiBuild.Image(frame.transform, "ImageWeapon", null, Vector2.Zero, new Vector2(116, 116));
        e.m_ImageWeapon.preserveAspect = true;
        e.m_ImageWeapon.raycastTarget = true;
        var times = UiBuild.Image(frame.transform, "Times", UiBuild.Skin("capsule"), new Vector2(50, -60), new Vector2(92, 52));
        e.m_TextWeaponTimes = UiBuild.Text(times.transform, "TextWeaponTimes", "0", 36, new Vector2(0, 1), new Vector2(84, 50), Palette.Cream, outline: true);
        UiBuild.Text(frame.transform, "Label", Strings.Get("common.weapon"), 34, new Vector2(0, -112), new Vector2(160, 50), Palette.Cream, outline: true);
        frame.gameObject.SetActive(false);

        // Put nothing but slots under this node: AddSkillItem uses its child count as the capacity
        // and its child order as the slot order.
        var skills = UiBuild.Node(r, "SkillTrans");
        UiBuild.Place(skills, new Vector2(40, -770), new Vector2(620, 250));
        e.m_SkillTrans = skills.transform;
        for (int i = 0; i < SkillSlots; i++)
        {
            int row = i / 5, col = i % 5;
            // Slot 7 is row 1, column 2, so it is placed at x = -248 + 2 * 124 = 0 and y = 62 -
            // 124 = -62.
            UiBuild.Image(skills.transform, "Slot" + i, UiBuild.Skin("skill_slot"), new Vector2(-248 + col * 124, 62 - row * 124), new Vector2(114, 114));
        }
        var template = UiBuild.Image(r, "SkillItem", null, Vector2.Zero, new Vector2(100, 100));
        template.preserveAspect = true;
        // Copies made by AddSkillItem take this over, which lets a skill icon receive the hold
        // that opens its description.
        template.raycastTarget = true;
        template.gameObject.SetActive(false);
        e.m_SkillItem = template.gameObject;

        e.m_BtnFresh = RoundButton(r, "BtnFresh", "btn_round_blue", "icon_refresh", new Vector2(446, -752), 132);
        UiBuild.Text(e.m_BtnFresh.transform, "Label", Strings.Get("common.refresh"), 36, new Vector2(0, -98), new Vector2(160, 56), Palette.Cream, outline: true);
        return root;
    }

    /// <summary>
    /// Takes the skin before the icon and sizes the icon at 62 percent of the button: a size of 100
    /// gives an icon of 62.
    /// </summary>
    static UIButton RoundButton(Transform parent, string name, string skin, string icon, Vector2 pos, float size)
    {
        var button = UiBuild.Button(parent, name, "", pos, new Vector2(size, size), skin);
        UiBuild.Image(button.transform, "Icon", UiBuild.Skin(icon), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        return button;
    }

    /// <summary>
    /// Builds one value plate at the shared height of 640 and returns the icon and the text for the
    /// entity. The name is used for the children as well: "Life" gives "ImageLife" and "TextLife".
    /// </summary>
    static (Image Icon, Text Value) ValuePlate(Transform parent, string name, string icon, float x)
    {
        var plate = UiBuild.Image(parent, name, UiBuild.Skin("hud_plate"), new Vector2(x, 640), new Vector2(248, 92));
        var image = UiBuild.Image(plate.transform, "Image" + name, UiBuild.Skin(icon), new Vector2(-86, 4), new Vector2(96, 96));
        image.raycastTarget = true;
        var text = UiBuild.Text(plate.transform, "Text" + name, "", 44, new Vector2(34, 2), new Vector2(160, 80), Palette.Cream, outline: true);
        return (image, text);
    }
}
