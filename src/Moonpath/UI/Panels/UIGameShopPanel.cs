using System.Globalization;
using Moonpath.Ads;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

public sealed class GameShopPanelEntity : UIBasePanelEntity
{
    public UIButton? BackMainPanelBtn;
    public UIButton? NextBtn;
    /// <summary>The article slots in display order; the potion uses the first drug slot only.</summary>
    public List<GameShopItem> DrugList = new();
    public List<GameShopItem> WeaponList = new();
    public List<GameShopItem> SkillList = new();
    public UIButton? BuyBtn;
    public UIButton? RefreshBtn;
    /// <summary>The landlady, who stands in this button.</summary>
    public UIButton? LandladyBeadBtn;
    /// <summary>Where the pointing hand of the hint stands.</summary>
    public Transform? HandParent;
    /// <summary>The landlady's words.</summary>
    public Text? TalkText;
    // Look only: the hero's gold, and the video mark of a refresh that costs a video.
    public Text? GoldText;
    public GameObject? RefreshVideoMark;
}

/// <summary>
/// The floor shop between floors: a potion and a few weapons and skills of the shop's row,
/// sold for gold; a refresh that draws new goods (free in the first maze, else for a video);
/// the landlady's gift once per visit for a video; back to the main menu, or on to the next
/// floor. What is on display is kept in the profile's quit save, so a run quit here comes back
/// to the same shop with the same goods.
/// </summary>
public sealed class UIGameShopPanel : UIBasePanel
{
    public static string NotEnoughGold => Strings.Get("floorshop.no_gold");
    public static string GiftTakenWords => Strings.Get("floorshop.gift_taken");
    public static string GiftQuestion => Strings.Get("floorshop.gift_question");
    /// <summary>A weapon bought takes the place of the one in hand, uses and all.</summary>
    public static string ReplaceQuestion => Strings.Get("floorshop.replace_question");

    GameShopPanelEntity? m_Entity;
    UIShopParameter? m_Param;
    TalkTable? m_TalkTable;
    ShopItemData? m_CurShopItemData;
    EffectUIRigEntity? m_RigEnitty;
    EffectUIRigEntity? m_HandRigEnitty;
    readonly float m_ShowHandIntervalTime = 5f;

    bool m_RigLoading;
    bool m_HandLoading;
    readonly Action m_HandHint;
    readonly Action<PointerEventData> m_OnBack, m_OnNext, m_OnBuy, m_OnRefresh, m_OnBead;

    public UIGameShopPanel(UIOpenParameterBase? param) : base(UIConst.UIGameShopPanel, param)
    {
        m_HandHint = PlayHandHint;
        m_OnBack = _ => OnBack();
        m_OnNext = _ => OnNext();
        m_OnBuy = _ => OnBuy();
        m_OnRefresh = _ => OnRefresh();
        m_OnBead = _ => OnBead();
    }

    public UIShopParameter? Param => m_Param;
    public ShopItemData? CurShopItemData => m_CurShopItemData;
    /// <summary>The visit as the level holds it: the goods on display, the gift.</summary>
    public ShopVisit? Visit => MainSquareDataMgr.Instance.Level?.Shop;
    public int RewardTableId => Visit?.GiftRewardId ?? 0;
    public bool IsGetAdReward => Visit?.GiftTaken ?? false;
    public int DrugId => Visit?.DrugId ?? 0;
    public EffectUIRigEntity? Landlady => m_RigEnitty;
    public EffectUIRigEntity? Hand => m_HandRigEnitty;
    /// <summary>The weapons on display followed by the potion when it is on display.</summary>
    public IReadOnlyList<int> SaveWeapons => Visit?.SavedWeapons ?? [];
    public IReadOnlyList<int> SaveSkills => Visit?.SavedSkills ?? [];

    static MainSquareDataMgr Board => MainSquareDataMgr.Instance;

    static PlayerInfo? Info => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as GameShopPanelEntity;
        m_Param = param as UIShopParameter;
        var e = m_Entity;
        if (e == null) return;
        if (m_Param == null)
        {
            Tools.LogError("GameShopPanel 需要 UIShopParameter");
            return;
        }
        var data = m_Param.PanelData;
        m_TalkTable = data.NPCTalkId != 0 ? TableManager.Instance?.GetTableById<TalkTable>(data.NPCTalkId) : null;
        SetTalk(Strings.Field(m_TalkTable, nameof(TalkTable.Info), m_TalkTable?.Info));

        // Opened again while open: one set of subscriptions, not two.
        PanelLook.ReleaseAll(e);
        e.AutoRelease(EventManager.OnChangeSelectShopItem.Subscribe(item => m_CurShopItemData = item));
        e.AutoRelease(EventManager.OnPlayerHeroSkillsChange.Subscribe(OnHeroSkill));
        e.AutoRelease(EventManager.OnPlayeGoldChange.Subscribe((_, _) => DrawGold()));
        DrawGold();
        e.RefreshVideoMark?.SetActive(!MainSquareDataMgr.Instance.IsPlayAd());

        LayOutArticles();
        Listen(true);
        ShowLandladyAndHand();
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
        if (TimeMgr.HasInstance) TimeMgr.Instance?.RemoveTask(m_HandHint);
    }

    void Listen(bool on)
    {
        var e = m_Entity;
        if (e == null) return;
        PanelLook.Listen(e.BackMainPanelBtn, m_OnBack, on);
        PanelLook.Listen(e.NextBtn, m_OnNext, on);
        PanelLook.Listen(e.BuyBtn, m_OnBuy, on);
        PanelLook.Listen(e.RefreshBtn, m_OnRefresh, on);
        PanelLook.Listen(e.LandladyBeadBtn, m_OnBead, on);
    }

    void SetTalk(string words)
    {
        var text = m_Entity?.TalkText;
        if (text == null) return;
        text.text = words;
        // No words, no bubble.
        text.transform.parent?.gameObject.SetActive(!string.IsNullOrEmpty(words));
    }

    void DrawGold()
    {
        var text = m_Entity?.GoldText;
        if (text != null) text.text = (PlayerInfoDataMgr.Instance.CurPlayerInfo?.GoldNum ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ the goods

    /// <summary>The goods of the visit, as the level laid them out, in their places.</summary>
    void LayOutArticles()
    {
        m_CurShopItemData = null;
        var e = m_Entity;
        var visit = Visit;
        if (e == null) return;
        Fill(e.WeaponList, visit?.Weapons ?? [], GlobalEnum.ShopItemType.Weapon);
        Fill(e.SkillList, visit?.Skills ?? [], GlobalEnum.ShopItemType.Skill);
        int drug = visit?.DrugId ?? 0;
        Fill(e.DrugList, drug == 0 ? [] : [drug], GlobalEnum.ShopItemType.Drug);
    }

    static void Fill(List<GameShopItem> slots, IReadOnlyList<int> ids, GlobalEnum.ShopItemType type)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            if (i < ids.Count) slots[i].InitItem(new ShopItemData(ids[i], type));
            else slots[i].HeidShopItem();
        }
    }

    IEnumerable<GameShopItem> AllSlots()
    {
        var e = m_Entity;
        if (e == null) return Array.Empty<GameShopItem>();
        return e.DrugList.Concat(e.WeaponList).Concat(e.SkillList);
    }

    /// <summary>A skill the hero gains while the shop is open (the landlady's gift) is no longer for sale.</summary>
    void OnHeroSkill(int heroId, int skillId)
    {
        var e = m_Entity;
        if (e == null) return;
        foreach (var slot in e.SkillList)
        {
            if (!slot.gameObject.activeSelf || slot.m_ItemData?.Id != skillId) continue;
            if (m_CurShopItemData == slot.m_ItemData) m_CurShopItemData = null;
            if (slot.m_ItemToggle != null) slot.m_ItemToggle.isOn = false;
            slot.HeidShopItem();
        }
    }

    // ------------------------------------------------------------------ buttons

    /// <summary>The level sells the selected article: the price and the gain are its.</summary>
    void OnBuy()
    {
        var item = m_CurShopItemData;
        if (item == null) return;
        if (ReplacesWeapon(item) is { } question)
        {
            UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(question, Strings.Get("common.cancel"), null, Strings.Get("common.buy"), () =>
            {
                // The rules buy only what is still on the counter.
                if (IsShown) Buy(item.ShopItemType, item.Id);
            }, false));
            return;
        }
        Buy(item.ShopItemType, item.Id);
    }

    /// <summary>The question a weapon asks before it takes the place of one with uses left (and
    /// that the gold would pay for); null when nothing would be lost.</summary>
    static string? ReplacesWeapon(ShopItemData item)
    {
        var level = Board.Level;
        if (item.ShopItemType != GlobalEnum.ShopItemType.Weapon || level?.Weapon is not { } held || level.WeaponUses <= 0) return null;
        if (held.Id == item.Id || level.Hero.Gold < level.PriceOf(item.ShopItemType, item.Id)) return null;
        var tables = TableManager.Instance;
        var bought = tables?.FindTableById<WeaponTable>(item.Id);
        return string.Format(CultureInfo.InvariantCulture, ReplaceQuestion, Strings.Field(bought, nameof(WeaponTable.Name), bought?.Name),
            Strings.Field(held, nameof(WeaponTable.Name), held.Name), level.WeaponUses);
    }

    /// <summary>Buys an article as its slot and the buy button do (a replay buys this way).</summary>
    internal void Buy(GlobalEnum.ShopItemType kind, int id)
    {
        AudioMgr.Instance?.Play(GlobConstPath.ShopBuy, 1f);
        foreach (var e in Board.Buy(kind, id))
        {
            if (e is NotEnoughGold) PanelLook.Tip(NotEnoughGold);
            if (e is not ArticleBought) continue;
            EventManager.OnBuyShopItem.BroadCastEvent();
            m_CurShopItemData = null;
        }
    }

    void OnRefresh()
    {
        if (Board.IsPlayAd())
        {
            Restock();
            return;
        }
        RewardAdManager.Instance.PlayRewardHoldingInput("shop refresh video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRefreshProductAD, watched =>
        {
            if (watched && IsShown) Restock();
        });
    }

    internal void Restock()
    {
        if (Board.Restock().Count > 0) LayOutArticles();
    }

    bool IsShown => UIManager.HasInstance && UIManager.Instance is { } ui && ui.IsOpen(this);

    void OnBead()
    {
        m_RigEnitty?.PlayAnim(GlobalEnum.AniState.Click, 0, () => m_RigEnitty?.PlayAnim(GlobalEnum.AniState.Idle, 1, null));
        // A gift taken, or none to give: she only talks.
        if (IsGetAdReward || RewardTableId == 0)
        {
            SetTalk(GiftTakenWords);
            return;
        }
        UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(GiftQuestion, Strings.Get("common.no"), null, Strings.Get("common.yes"), WatchForGift, true));
    }

    /// <summary>After the video the level gives the gift; the reward panel only shows it.</summary>
    void WatchForGift()
    {
        RewardAdManager.Instance.PlayRewardHoldingInput("landlady gift video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewFemaleBossAD, watched =>
        {
            if (watched && IsShown) TakeGift();
        });
    }

    /// <summary>The gift a watched video pays for, shown in the reward panel.</summary>
    internal void TakeGift()
    {
        var gift = Board.TakeGift().OfType<GiftTaken>().FirstOrDefault();
        if (gift == null) return;
        var shown = new UIGetRewardParameter(new RewardInfoData(gift.RewardId, -1), null, "") { Claim = NothingMore };
        UIManager.Instance?.OpenPanel<UIGetRewardPanel>(shown);
    }

    /// <summary>The level gave the gift when the video was watched: the reward panel only shows it.</summary>
    static IReadOnlyList<ProfileEvent> NothingMore() => [];

    void OnBack()
    {
        UIManager.Instance?.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam(UIBattlePanel.BackText, Strings.Get("common.cancel"), null, Strings.Get("common.confirm"), Abandon, false));
    }

    /// <summary>The run is given up from the shop.</summary>
    internal void Abandon()
    {
        Close();
        Board.AbandonInShop();
    }

    /// <summary>On: once the shop has closed, the banner of the next floor, then its board.</summary>
    void OnNext() => Board.LeaveShop(done => Close(done));

    // ------------------------------------------------------------------ landlady and hand

    void ShowLandladyAndHand()
    {
        var e = m_Entity;
        if (e == null) return;
        if (m_RigEnitty != null) m_RigEnitty.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
        else if (!m_RigLoading && e.LandladyBeadBtn != null)
        {
            m_RigLoading = true;
            var bead = e.LandladyBeadBtn.transform;
            EffectUIRigEntity.Load(GlobConstPath.LandladyName, rig =>
            {
                m_RigLoading = false;
                m_RigEnitty = rig;
                // Her feet on the bottom of the button she stands in.
                var rt = bead as RectTransform;
                float feet = rt != null ? -rt.rect.height / 2f + 10f : 0f;
                rig.Init(bead, new Vector3(0, feet, 0), true);
                rig.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
            });
        }

        if (m_HandRigEnitty != null) StartHandHint();
        else if (!m_HandLoading && e.HandParent != null)
        {
            m_HandLoading = true;
            var parent = e.HandParent;
            EffectUIRigEntity.Load(GlobConstPath.HandName, hand =>
            {
                m_HandLoading = false;
                m_HandRigEnitty = hand;
                Tools.SetParent(hand.transform, parent, true);
                hand.Active = false;
                if (IsShown) StartHandHint();
            });
        }
    }

    void StartHandHint()
    {
        PlayHandHint();
        var time = TimeMgr.Instance;
        if (time == null) return;
        time.RemoveTask(m_HandHint);
        time.AddTask(m_ShowHandIntervalTime, true, m_HandHint, false);
    }

    void PlayHandHint()
    {
        var hand = m_HandRigEnitty;
        if (hand == null || hand.IsDestroyed) return;
        hand.Active = true;
        hand.PlayAnim(GlobalEnum.AniState.Click, 0, () =>
        {
            if (!hand.IsDestroyed) hand.Active = false;
        });
    }

    // ------------------------------------------------------------------ template

    public const int WeaponSlots = 3;
    public const int SkillSlots = 3;

    [GameTemplate(UIConst.UIGameShopPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<GameShopPanelEntity>(UIConst.UIGameShopPanel, mask: true);
        var r = root.transform;
        // The whole screen is the shop's: the battle screen waits dimmed behind it.
        var backdrop = UiBuild.Image(r, "Backdrop", UiBuild.Skin("mask"), Vector2.Zero, Vector2.Zero, new Color(0.09f, 0.08f, 0.16f, 0.55f));
        UiBuild.Fill(backdrop.gameObject);
        backdrop.raycastTarget = true;

        e.BackMainPanelBtn = PanelLook.RoundButton(r, "BackMainPanelBtn", "icon_back", new Vector2(-462, 878), 112, "btn_round");
        KeyButton.Mark(e.BackMainPanelBtn, KeyRole.Back);
        var gold = UiBuild.Image(r, "Gold", UiBuild.Skin("capsule"), new Vector2(380, 878), new Vector2(290, 84));
        UiBuild.Image(gold.transform, "Icon", UiBuild.Skin("icon_gold"), new Vector2(-118, 2), new Vector2(92, 92));
        e.GoldText = UiBuild.Text(gold.transform, "GoldText", "0", 46, new Vector2(30, 2), new Vector2(200, 70), Palette.Cream, outline: true);
        PanelLook.Ribbon(r, UIFloorChangePanel.ShopText, 748, 640);

        // The landlady stands in her button; her orb sparkles by her side, where the hand points.
        var bead = UiBuild.Node(r, "LandladyBeadBtn");
        UiBuild.Place(bead, new Vector2(-290, 462), new Vector2(380, 440));
        var hit = bead.AddComponent<EmptyImage>();
        e.LandladyBeadBtn = bead.AddComponent<UIButton>();
        e.LandladyBeadBtn.targetGraphic = hit;
        var orb = UiBuild.Image(bead.transform, "Orb", UiBuild.Skin("btn_round_blue"), new Vector2(150, -150), new Vector2(110, 110));
        UiBuild.Image(orb.transform, "Gift", UiBuild.Skin("icon_gift"), new Vector2(0, 4), new Vector2(66, 66));
        var hand = UiBuild.Node(bead.transform, "HandParent");
        UiBuild.Place(hand, new Vector2(160, -170), new Vector2(10, 10));
        e.HandParent = hand.transform;

        var bubble = UiBuild.Image(r, "Bubble", UiBuild.Skin("bubble"), new Vector2(196, 520), new Vector2(600, 270));
        var talk = UiBuild.Text(bubble.transform, "TalkText", "", 40, new Vector2(24, 18), new Vector2(500, 190), Palette.Ink);
        talk.lineSpacing = 1.15f;
        e.TalkText = talk;

        var plate = PanelLook.Frame(r, "Goods", new Vector2(0, -196), new Vector2(1010, 860));
        var p = plate.transform;
        var group = plate.AddComponent<ToggleGroup>();
        group.allowSwitchOff = true;
        float[] xs = { -345, -115, 115, 345 };
        const float rowA = 214, rowB = -170;
        Label(p, Strings.Get("floorshop.potions"), new Vector2(xs[0], rowA + 160), 150);
        Label(p, Strings.Get("floorshop.weapons"), new Vector2((xs[1] + xs[3]) / 2, rowA + 160), 300);
        UiBuild.Image(p, "Divider", UiBuild.Skin("mask"), new Vector2((xs[0] + xs[1]) / 2, rowA), new Vector2(4, 260), new Color(0.25f, 0.17f, 0.14f, 0.25f));
        e.DrugList.Add(BuildItem(p, "Drug0", new Vector2(xs[0], rowA), group));
        for (int i = 0; i < WeaponSlots; i++) e.WeaponList.Add(BuildItem(p, "Weapon" + i, new Vector2(xs[1 + i], rowA), group));
        Label(p, Strings.Get("floorshop.skills"), new Vector2(xs[1], rowB + 160), 300);
        for (int i = 0; i < SkillSlots; i++) e.SkillList.Add(BuildItem(p, "Skill" + i, new Vector2(xs[i], rowB), group));

        e.RefreshBtn = PanelLook.RoundButton(p, "RefreshBtn", "icon_refresh", new Vector2(xs[3], rowB + 30), 150, "btn_round_blue");
        UiBuild.Text(e.RefreshBtn.transform, "Caption", Strings.Get("floorshop.restock"), 34, new Vector2(0, -112), new Vector2(220, 56), Palette.Ink);
        var video = UiBuild.Image(e.RefreshBtn.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(52, 52), new Vector2(64, 64));
        e.RefreshVideoMark = video.gameObject;
        PanelLook.Body(p, "Hint", Strings.Get("floorshop.hint"), 32, new Vector2(0, -366), new Vector2(600, 50));

        e.BuyBtn = UiBuild.Button(r, "BuyBtn", Strings.Get("common.buy"), new Vector2(-170, -790), new Vector2(380, 150), "btn_primary", 60);
        e.NextBtn = UiBuild.Button(r, "NextBtn", Strings.Get("floorshop.next"), new Vector2(250, -790), new Vector2(340, 150), "btn_secondary", 56);
        KeyButton.Mark(e.NextBtn, KeyRole.Default);
        UiBuild.Image(e.NextBtn.transform, "Arrow", UiBuild.Skin("icon_next"), new Vector2(124, 2), new Vector2(56, 56));
        return root;
    }

    static void Label(Transform parent, string text, Vector2 position, float width)
    {
        var tab = UiBuild.Image(parent, "Label" + text, UiBuild.Skin("capsule"), position, new Vector2(width, 56));
        UiBuild.Text(tab.transform, "Text", text, 34, new Vector2(0, 1), new Vector2(width - 20, 52), Palette.Cream, outline: true);
    }

    static GameShopItem BuildItem(Transform parent, string name, Vector2 position, ToggleGroup group)
    {
        var go = UiBuild.Node(parent, name);
        go.SetActive(false);
        UiBuild.Place(go, position, new Vector2(210, 300));
        var t = go.transform;
        var slot = UiBuild.Image(t, "Slot", UiBuild.Skin("item_slot"), new Vector2(0, 50), new Vector2(180, 180));
        slot.raycastTarget = true;
        var selected = UiBuild.Image(t, "Selected", UiBuild.Skin("item_slot_selected"), new Vector2(0, 50), new Vector2(196, 196));
        var icon = UiBuild.Image(t, "ItemIcon", null, new Vector2(0, 50), new Vector2(130, 130));
        icon.preserveAspect = true;
        var itemName = UiBuild.Text(t, "ItemName", "", 32, new Vector2(0, -66), new Vector2(210, 48), Palette.Ink);
        var price = UiBuild.Image(t, "Price", UiBuild.Skin("capsule"), new Vector2(0, -118), new Vector2(168, 56));
        UiBuild.Image(price.transform, "Coin", UiBuild.Skin("icon_gold"), new Vector2(-56, 1), new Vector2(54, 54));
        var gold = UiBuild.Text(price.transform, "ItemGoldNum", "", 36, new Vector2(18, 1), new Vector2(110, 52), Palette.Cream, outline: true);

        var toggle = go.AddComponent<ShopItemToggle>();
        toggle.targetGraphic = slot;
        toggle.graphic = selected;
        toggle.group = group;
        var item = go.AddComponent<GameShopItem>();
        item.m_ItemIcon = icon;
        item.m_ItemGoldNum = gold;
        item.m_ItemToggle = toggle;
        item.m_ItemNameText = itemName;
        go.AddComponent<ShowItemInfo>();
        return item;
    }
}
