/*
 * Lets the player browse heroes, buy or level up the one shown, and take it into play. RoleDataMgr
 * holds the entry being browsed, and PlayerInfoDataMgr holds the profile that accepts or refuses
 * each purchase. The panel stores no hero of its own: handlers read Cur, and RefreshComm redraws
 * from it when the browsed entry or a hero's data changes. Pictures and the level-up answer come
 * back later through callbacks, so these compare the entry they began with against Cur before
 * acting. OnInit connects the buttons and events, and PreClose disconnects the buttons.
 */
using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

public sealed class UIRolePanelEntity : UIBasePanelEntity
{
    public UIButton? UpLvBtn;
    public UIButton? BuyBtn;
    public UIButton? NextBtn;
    public UIButton? LastBtn;
    public UIButton? OkBtn;
    public Image? PersonImage;
    public Text? PresonNameText;
    public Text? lvText;
    public Text? JobText;
    public Text? HpText;
    public Text? AttackText;
    /// <summary>The shield points a level starts with room for.</summary>
    public Text? ShieldText;
    public Text? StartSkillText;
    public Image? StartSkillIcon;
    public Text? EndSkillText;
    public Image? EndSkillIcon;
    public Text? LockSkillText;
    public Text? PersonDescribeText;
    public Text? BuyDiamondText;
    public Text? UpDiamondText;
    public UIButton? MaxBtn;
    /// <summary>The silhouette drawn for a hero not owned.</summary>
    public Material? m_BlackMat;

    // Look only: the class badge, the two skills' names, the player's diamonds.
    public Image? RaceBadge;
    public Text? StartSkillName;
    public Text? EndSkillName;
    public Text? DiamondText;
}

/// <summary>
/// The hero panel: pages through every hero class, shows the roster's current entry, and buys,
/// levels up or takes the hero into the next runs with the confirm button.
/// </summary>
public sealed class UIRolePanel : UIBasePanel
{
    public static string LockSkillFormat => Strings.Get("hero.lock_skill");
    public static string NoDiamondToBuy => Strings.Get("hero.no_diamond_buy");
    public static string NoDiamondToLevelUp => Strings.Get("hero.no_diamond_level");
    /// <summary>Diamonds spent on a level cannot be had back: the level-up asks first.</summary>
    public static string LevelUpQuestion => Strings.Get("hero.level_question");

    /// <summary>
    /// The confirm button's usual x, shared by the template and RefreshComm, which puts the button
    /// back here after it was centred for a hero at the top level.
    /// </summary>
    const float OkButtonX = 215f;

    UIRolePanelEntity? m_Entity;
    /// <summary>
    /// Stored so that Listen can remove the same delegates it added.
    /// </summary>
    readonly Action<PointerEventData> m_OnNext, m_OnLast, m_OnBuy, m_OnUpLevel, m_OnOk;

    /// <summary>Opened with no parameter; the name is not used.</summary>
    public UIRolePanel(string name) : base(UIConst.UIRolePanel, null)
    {
        // Paging only moves the manager's current entry. The redraw comes from RefreshComm, which
        // OnInit subscribes to OnChangeRoleData.
        m_OnNext = _ => RoleDataMgr.Instance.NextRole();
        m_OnLast = _ => RoleDataMgr.Instance.LastRole();
        m_OnBuy = _ => OnBuy();
        m_OnUpLevel = _ => OnUpLevel();
        m_OnOk = _ => OnOk();
    }

    /// <summary>
    /// Read afresh on each use, so its value can change between a request and its callback. Methods
    /// copy it into a local first and later compare the two by reference.
    /// </summary>
    static RoleData? Cur => RoleDataMgr.Instance.CurRoleData;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        // It opens on the hero in use, not the one browsed last time (before the base announces
        // the opening, so whoever pages on from there starts from it).
        var current = PlayerInfoDataMgr.Instance.CurPlayerInfo?.CurHeroData;
        if (current != null) RoleDataMgr.Instance.ShowHero(current.HeroId);
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIRolePanelEntity;
        if (m_Entity == null) return;
        // Drawn by hand because the event subscriptions are made only further down; the ShowHero
        // call above cannot reach this panel through them.
        RefreshComm();
        Listen(true);
        // Must come before the AutoRelease calls: it acts on this same entity, and placed after
        // them it would release the subscriptions just made.
        PanelLook.ReleaseAll(m_Entity);
        m_Entity.AutoRelease(EventManager.OnChangeRoleData.Subscribe(RefreshComm));
        m_Entity.AutoRelease(EventManager.OnHeroDataUpdate.Subscribe(OnHeroDataUpdate));
        PanelLook.FollowDiamonds(m_Entity, m_Entity.DiamondText);
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    void Listen(bool on)
    {
        // Does nothing if OnInit got no entity, so PreClose may call it in every case.
        var e = m_Entity;
        if (e == null) return;
        PanelLook.Listen(e.NextBtn, m_OnNext, on);
        PanelLook.Listen(e.LastBtn, m_OnLast, on);
        PanelLook.Listen(e.BuyBtn, m_OnBuy, on);
        PanelLook.Listen(e.UpLvBtn, m_OnUpLevel, on);
        PanelLook.Listen(e.OkBtn, m_OnOk, on);
    }

    /// <summary>Draws the roster's current entry.</summary>
    void RefreshComm()
    {
        // The callbacks below capture this local, not Cur, and so know which entry their picture
        // was requested for.
        var data = Cur;
        var e = m_Entity;
        if (data == null || e == null) return;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, data.Path, sprite =>
        {
            // Paging on before the picture came: the newer entry draws its own.
            if (e.PersonImage == null || !ReferenceEquals(Cur, data)) return;
            e.PersonImage.sprite = sprite;
            // The sprite and material are set together, so a picture never appears with the
            // previous hero's look. A null material gives an owned hero the image's default
            // drawing; the others get the dark silhouette.
            e.PersonImage.material = data.IsUnlock ? null : e.m_BlackMat;
        });
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Role, "race_" + PanelLook.Num((int)data.Type), sprite =>
        {
            // The same guard as for the portrait: a badge that arrives after paging on is dropped.
            if (e.RaceBadge != null && ReferenceEquals(Cur, data)) e.RaceBadge.sprite = sprite;
        });
        SetText(e.PresonNameText, data.RoleName);
        SetText(e.lvText, PanelLook.Num(data.Level));
        SetText(e.JobText, data.RoleTypeName);
        SetText(e.HpText, PanelLook.Num(data.Hp));
        SetText(e.AttackText, PanelLook.Num(data.Atk));
        SetText(e.ShieldText, PanelLook.Num(data.Shield));
        SetText(e.PersonDescribeText, data.RoleDescribe);
        SetText(e.BuyDiamondText, PanelLook.Num(data.UnLockSubDiamond));
        SetText(e.UpDiamondText, PanelLook.Num(data.UpLevelSubDiamond));
        SetText(e.LockSkillText, string.Format(LockSkillFormat, data.MaxLevel));

        // Three cases follow. A hero not owned shows the buy button; an owned one below the top
        // level shows the level-up button; an owned one at the top shows neither, and the confirm
        // button is centred. The buy and level-up buttons share one place, so their conditions
        // must exclude each other.
        bool max = data.IsMaxLevel;
        e.LockSkillText?.gameObject.SetActive(!max);
        e.UpLvBtn?.gameObject.SetActive(data.IsUnlock && !max);
        e.BuyBtn?.gameObject.SetActive(!data.IsUnlock);
        // Alone on its row (at the top level) the confirm button moves to the middle.
        if (e.OkBtn?.transform is RectTransform ok)
            ok.anchoredPosition = new Vector2(data.IsUnlock && max ? 0 : OkButtonX, ok.anchoredPosition.Y);

        // The first skill is shown at every level. The second is filled in here too, but its
        // visibility is decided by the lines after it.
        SetText(e.StartSkillText, data.FirstSkillDescribe);
        SetSkillIcon(e.StartSkillIcon, data.FirstSkillPath, data);
        SetText(e.StartSkillName, SkillName(data.m_heroTable.FirstSkillId));
        SetText(e.EndSkillText, data.SecondSkillDescribe);
        SetSkillIcon(e.EndSkillIcon, data.SecondSkillPath, data);
        SetText(e.EndSkillName, SkillName(data.SecondSkillId));

        // These are the opposite of LockSkillText's condition above. The lock notice lies over the
        // second skill's name and description, so showing both would print one text across the
        // other.
        e.EndSkillIcon?.gameObject.SetActive(max);
        e.EndSkillText?.gameObject.SetActive(max);
        e.EndSkillName?.gameObject.SetActive(max);
        e.MaxBtn?.gameObject.SetActive(max);
    }

    static void SetText(Text? text, string value)
    {
        if (text != null) text.text = value;
    }

    /// <summary>
    /// Finds the skill's row and lets Strings.Field choose the name, with the table's own Name as
    /// the last argument. An id without a row passes null for both.
    /// </summary>
    static string SkillName(int skillId)
    {
        var row = TableManager.Instance?.FindTableById<SkillTable>(skillId);
        return Strings.Field(row, nameof(SkillTable.Name), row?.Name);
    }

    static void SetSkillIcon(Image? icon, string path, RoleData data)
    {
        if (icon == null || string.IsNullOrEmpty(path)) return;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.SkillIcon, path, sprite =>
        {
            // The icon can be destroyed or the entry changed while the sprite loads; either way
            // the late sprite is left out.
            if (!icon.IsDestroyed && ReferenceEquals(Cur, data)) icon.sprite = sprite;
        });
    }

    void OnBuy()
    {
        var data = Cur;
        if (data == null || data.IsUnlock) return;
        // The profile decides, and only its refusal is handled here. A successful purchase reaches
        // the screen through OnHeroDataUpdate, which is subscribed to the hero event.
        var events = PlayerInfoDataMgr.Instance.Do(p => p.UnlockHero(data.Id));
        switch (events.RefusedFor())
        {
            case Refusal.NotEnoughDiamonds:
                PanelLook.Tip(NoDiamondToBuy);
                break;
            // Owned already (the entry is behind the profile): nothing to pay for.
            case Refusal.OwnedAlready when PlayerInfoDataMgr.Instance.CurPlayerInfo?.MyHeros.Find(h => h.HeroId == data.Id) is { } owned:
                // Runs the event's handler directly with the profile's record, which sets the
                // entry's ownership and level and redraws the buttons.
                OnHeroDataUpdate(owned);
                break;
        }
    }

    void OnUpLevel()
    {
        var data = Cur;
        // Repeats the conditions under which RefreshComm shows the button, so a click that comes
        // at the wrong moment does nothing.
        if (data == null || !data.IsUnlock || data.IsMaxLevel) return;
        // Without the diamonds there is nothing to ask: the notice says so at once.
        if ((PlayerInfoDataMgr.Instance.CurPlayerInfo?.DiamondNum ?? 0) < data.UpLevelSubDiamond)
        {
            PanelLook.Tip(NoDiamondToLevelUp);
            return;
        }
        // Copied as a number because SetLevel changes the entry in place. After a level-up Cur is
        // still the same object, so the reference check alone would not notice that the question
        // is out of date.
        int level = data.Level;
        // The text receives the price, the hero's name and the level to be reached: for a hero at
        // level 3 the last value is 4.
        string question = string.Format(CultureInfo.InvariantCulture, LevelUpQuestion, data.UpLevelSubDiamond, data.RoleName, level + 1);
        UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(question, Strings.Get("common.cancel"), null, Strings.Get("hero.level_up"), () =>
        {
            // Answered for the hero and level it was asked about, not one paged to or raised since.
            if (!(UIManager.Instance?.IsOpen(this) ?? false) || !ReferenceEquals(Cur, data) || data.Level != level) return;
            // The balance was checked before the question, but it can change before the answer.
            // The profile checks again, and a refusal gives the same notice as the earlier test.
            var events = PlayerInfoDataMgr.Instance.Do(p => p.LevelUpHero(data.Id));
            if (events.RefusedFor() == Refusal.NotEnoughDiamonds) PanelLook.Tip(NoDiamondToLevelUp);
        }, false));
    }

    /// <summary>A hero was bought or levelled: the shown entry follows it.</summary>
    void OnHeroDataUpdate(HeroData hero)
    {
        var data = Cur;
        if (data == null) return;
        // The entry is brought up to date before RefreshComm, which takes ownership, level and
        // prices from it.
        data.SetUnlock(true);
        data.SetLevel(hero.HeroLevel);
        RefreshComm();
        AudioMgr.Instance?.Play(GlobConstPath.LevelUp, 1f);
    }

    void OnOk()
    {
        var data = Cur;
        // A hero not owned is not taken; either way the panel closes.
        if (data != null && data.IsUnlock) PlayerInfoDataMgr.Instance.Do(p => p.ChooseHero(data.Id));
        // Runs for every hero, owned or not, and is the only place in this class that closes the
        // panel.
        Close(null);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIRolePanel)]
    static GameObject Build()
    {
        // Builds the template that OnInit later receives as its entity. Texts left empty and
        // images given null here are filled by RefreshComm.
        var (root, e) = UiBuild.PanelRoot<UIRolePanelEntity>(UIConst.UIRolePanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Frame", new Vector2(0, -20), new Vector2(1000, 1720));
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("hero.title"), 850);
        e.DiamondText = PanelLook.DiamondCapsule(f, new Vector2(300, 740));

        // Portrait between the paging buttons.
        var plate = PanelLook.Plate(f, "PortraitPlate", new Vector2(0, 430), new Vector2(560, 560));
        e.PersonImage = UiBuild.Image(plate.transform, "PersonImage", null, new Vector2(0, 0), new Vector2(500, 500));
        e.PersonImage.preserveAspect = true;
        var silhouette = Shader.Find("Game/ScreenGray");
        // One material made with the template and kept on the entity; RefreshComm puts it on the
        // portrait only while the shown hero is not owned.
        e.m_BlackMat = new Material(silhouette) { name = "RoleSilhouette" };
        e.m_BlackMat.SetFloat("_Gray", 1f);
        e.m_BlackMat.SetFloat("_Black", 0.16f);
        e.LastBtn = PanelLook.RoundButton(f, "LastBtn", "icon_back", new Vector2(-390, 430), 140, "btn_round_blue");
        e.NextBtn = PanelLook.RoundButton(f, "NextBtn", "icon_next", new Vector2(390, 430), 140, "btn_round_blue");

        // Name, class and level.
        e.PresonNameText = UiBuild.Text(f, "PresonNameText", "", 76, new Vector2(0, 90), new Vector2(600, 100), Palette.Cream, outline: true);
        var job = UiBuild.Image(f, "JobCapsule", UiBuild.Skin("capsule"), new Vector2(-160, 0), new Vector2(300, 84));
        e.RaceBadge = UiBuild.Image(job.transform, "RaceBadge", null, new Vector2(-110, 0), new Vector2(84, 84));
        e.JobText = UiBuild.Text(job.transform, "JobText", "", 42, new Vector2(30, 0), new Vector2(200, 76), Palette.Cream);
        var lv = UiBuild.Image(f, "LevelCapsule", UiBuild.Skin("capsule"), new Vector2(160, 0), new Vector2(300, 84));
        UiBuild.Text(lv.transform, "LvLabel", Strings.Get("hero.level"), 38, new Vector2(-60, 0), new Vector2(110, 76), Palette.Honey);
        e.lvText = UiBuild.Text(lv.transform, "lvText", "", 46, new Vector2(50, 0), new Vector2(110, 76), Palette.Cream);
        e.MaxBtn = UiBuild.Button(lv.transform, "MaxBtn", "", new Vector2(170, 24), new Vector2(120, 64), "btn_danger", 32);
        UiBuild.Text(e.MaxBtn.transform, "Label", Strings.Get("hero.max"), 32, Vector2.Zero, new Vector2(110, 60), Palette.Cream, outline: true);
        // Serves as a badge, not a control: Listen gives it no handler, and without a transition
        // it shows no reaction to being pressed.
        e.MaxBtn.transition = Transition.None;

        // Life, attack and shield, three to the row.
        var stats = PanelLook.Plate(f, "Stats", new Vector2(0, -100), new Vector2(860, 110));
        // The three columns are centred at -285, 0 and 285, so they spread evenly over the plate
        // of width 860.
        e.HpText = StatColumn(stats.transform, "Life", "icon_life", Strings.Get("hero.life"), -285, "HpText");
        e.AttackText = StatColumn(stats.transform, "Atk", "icon_atk", Strings.Get("hero.atk"), 0, "AttackText");
        e.ShieldText = StatColumn(stats.transform, "Shield", "icon_shadow", Strings.Get("hero.shield"), 285, "ShieldText");

        var about = PanelLook.Plate(f, "About", new Vector2(0, -255), new Vector2(860, 170));
        e.PersonDescribeText = PanelLook.Body(about.transform, "PersonDescribeText", "", 36, Vector2.Zero, new Vector2(800, 150));

        // The two skills; the second is locked below the highest level.
        var first = SkillRow(f, "FirstSkill", -445, out e.StartSkillIcon, out e.StartSkillName, out e.StartSkillText);
        // The row is kept because the lock notice is attached to it below.
        var second = SkillRow(f, "SecondSkill", -625, out e.EndSkillIcon, out e.EndSkillName, out e.EndSkillText);
        _ = first;
        // Starts at the same x as the skill's name and description and covers their area;
        // RefreshComm shows either this or them.
        e.LockSkillText = PanelLook.Body(second.transform, "LockSkillText", "", 40, new Vector2(80, 0), new Vector2(620, 140), TextAnchor.MiddleLeft);
        e.LockSkillText.color = Palette.Terracotta;
        // A child of the notice, so it disappears together with it. Its offset of -430 from the
        // notice's 80 gives -350, the x of the skill's slot, so the lock sits over the slot.
        UiBuild.Image(e.LockSkillText.transform, "Lock", UiBuild.Skin("icon_lock"), new Vector2(-430, 0), new Vector2(90, 90));

        // Buy or level up on the left, confirm on the right.
        e.BuyBtn = PriceButton(f, "BuyBtn", Strings.Get("hero.unlock"), new Vector2(-215, -790), out e.BuyDiamondText);
        // Built on the same spot as the buy button, which is why RefreshComm must never show both.
        e.UpLvBtn = PriceButton(f, "UpLvBtn", Strings.Get("hero.level_up"), new Vector2(-215, -790), out e.UpDiamondText);
        e.OkBtn = UiBuild.Button(f, "OkBtn", Strings.Get("common.ok"), new Vector2(OkButtonX, -790), new Vector2(380, 130), "btn_secondary", 54);
        // The button gets both key roles because it both confirms the hero and is the panel's way
        // out.
        KeyButton.Mark(e.OkBtn, KeyRole.Back);
        KeyButton.Mark(e.OkBtn, KeyRole.Default);
        return root;
    }

    /// <summary>
    /// Lays out icon, label and number around x and returns the number for RefreshComm to fill. For
    /// x = 285 the icon is at 185, the label at 275 and the number at 377.
    /// </summary>
    static Text StatColumn(Transform row, string name, string icon, string label, float x, string textName)
    {
        UiBuild.Image(row, name + "Icon", UiBuild.Skin(icon), new Vector2(x - 100, 0), new Vector2(76, 76));
        PanelLook.Body(row, name + "Label", label, 36, new Vector2(x - 10, 0), new Vector2(92, 80));
        return PanelLook.Body(row, textName, "", 46, new Vector2(x + 92, 0), new Vector2(100, 80), TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Builds one skill's row and hands its icon, name and description back through the out
    /// parameters, so that both skills have the same layout and differ only in y.
    /// </summary>
    static Image SkillRow(Transform parent, string name, float y, out Image? icon, out Text? title, out Text? text)
    {
        var row = PanelLook.Plate(parent, name, new Vector2(0, y), new Vector2(860, 170));
        var slot = UiBuild.Image(row.transform, "Slot", UiBuild.Skin("skill_slot"), new Vector2(-350, 0), new Vector2(140, 140));
        icon = UiBuild.Image(slot.transform, "Icon", null, Vector2.Zero, new Vector2(118, 118));
        title = UiBuild.Text(row.transform, "Name", "", 40, new Vector2(80, 48), new Vector2(620, 56), Palette.Terracotta, TextAnchor.MiddleLeft);
        text = PanelLook.Body(row.transform, "Describe", "", 36, new Vector2(80, -24), new Vector2(620, 100), TextAnchor.UpperLeft);
        return row;
    }

    static UIButton PriceButton(Transform parent, string name, string label, Vector2 position, out Text? price)
    {
        // The button's own caption is left empty, because label, diamond and price are placed side
        // by side as separate children. The price comes back through the out parameter, since it
        // changes with the hero.
        var button = UiBuild.Button(parent, name, "", position, new Vector2(380, 130), "btn_primary");
        UiBuild.Text(button.transform, "Label", label, 52, new Vector2(-85, 4), new Vector2(150, 110), Palette.Cream, outline: true);
        UiBuild.Image(button.transform, "Diamond", UiBuild.Skin("icon_diamond"), new Vector2(32, 2), new Vector2(64, 64));
        price = UiBuild.Text(button.transform, "Price", "", 44, new Vector2(115, 2), new Vector2(120, 100), Palette.Cream, TextAnchor.MiddleLeft, outline: true);
        return button;
    }
}
