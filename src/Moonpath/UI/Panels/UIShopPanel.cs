/*
 * Lists the mall table's offers and pays their rewards for watched videos. Build makes the panel
 * with one hidden ShopItem as template; OnInit gives each table row an item, reusing those from an
 * earlier opening and copying the template when there are too few. An item bound by InitData draws
 * its reward in SetViewData and its counters in SetTimes. A tap goes through OnLook, which asks
 * the shop rules, plays the video, reports it to ShopDataMgr and redraws the counters. The items
 * also redraw themselves when the day resets.
 */
using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

/// <summary>
/// Filled by Build and read by UIShopPanel.OnInit, which stops copying items if the template or the
/// list's content is missing.
/// </summary>
public sealed class UIShopPanelEntity : UIBasePanelEntity
{
    public UIButton? m_BtnClose;
    /// <summary>The list's content: one offer per child.</summary>
    public Transform? m_ItemTrans;
    /// <summary>The offer template, copied for each offer.</summary>
    public ShopItem? m_ShopItem;
    public ScrollRect? m_ScrollRect;
    // Look only: the player's diamonds.
    public Text? DiamondText;
}

/// <summary>One offer of the diamond shop: a reward paid for by watching videos, a few times a day.</summary>
public sealed class ShopItem : Behaviour
{
    /// <summary>
    /// Formats with fixed arguments: WatchFormat takes the videos still needed, ClaimFormat the
    /// claims made and then the limit, GainedFormat the diamonds. ClaimedAll takes none. A
    /// translation asking for a higher index than it is given would throw in string.Format.
    /// </summary>
    public static string WatchFormat => Strings.Get("shop.watch");
    public static string ClaimFormat => Strings.Get("shop.claims");
    public static string ClaimedAll => Strings.Get("shop.claimed_all");
    public static string GainedFormat => Strings.Get("shop.gained");

    public UIButton? m_BtnLook;
    public Text? m_TextNum;
    public Text? m_TextLookTimes;
    public Text? m_TextGetTimes;
    public Image? m_ImgIcon;
    /// <summary>
    /// The table row this item shows, null until InitData. The reward and counts below are looked
    /// up from it in SetViewData; a null m_ShopInfo means that no counts exist and the offer can't
    /// be watched for.
    /// </summary>
    public MallTable? m_TabInfo;
    public RewardTable? m_RewardTab;
    public ShopInfo? m_ShopInfo;
    // Look only: the offer's name and the watch button's label.
    public Text? m_TextName;
    public Text? m_TextBtn;

    /// <summary>
    /// Kept so that OnDestroy can remove the same delegate that Awake added.
    /// </summary>
    Action<PointerEventData>? m_OnLook;
    IRelease? m_DayReset;

    protected override void Awake()
    {
        m_OnLook = _ => OnLook();
        if (m_BtnLook != null) UIEvent.AddListener(m_BtnLook.gameObject, EventTriggerType.PointerClick, m_OnLook);
        // A new day changes the counts, so the item fetches and redraws them. A reset arriving
        // before InitData does no harm to the texts, as SetViewData returns while no row is bound.
        m_DayReset = EventManager.OnResetCurDayNotify.Subscribe(SetViewData);
    }

    /// <summary>
    /// The event lives in EventManager and not in the item, so without the release a destroyed item
    /// would still be called at the next day reset.
    /// </summary>
    protected override void OnDestroy()
    {
        if (m_BtnLook != null && m_OnLook != null) UIEvent.RemoveListener(m_BtnLook.gameObject, EventTriggerType.PointerClick, m_OnLook);
        m_DayReset?.Release();
    }

    /// <summary>Shows the item for an offer and fills it.</summary>
    public void InitData(MallTable info)
    {
        m_TabInfo = info;
        // Needed for fresh copies, which come from a hidden template, and for items that OnInit
        // hid when the table was shorter.
        gameObject.SetActive(true);
        SetViewData();
    }

    /// <summary>Redraws the item from the shop data.</summary>
    public void SetViewData()
    {
        if (m_TabInfo == null) return;
        m_ShopInfo = ShopDataMgr.Instance.GetShopItemInfosByShopid(m_TabInfo.Id);
        m_RewardTab = TableManager.Instance?.FindTableById<RewardTable>(m_TabInfo.RewardId);
        if (m_RewardTab != null)
        {
            // The callback holds this image and checks it again on arrival, because the item may
            // have been destroyed while the sprite was loading.
            var icon = m_ImgIcon;
            Tools.SetSprite(GlobalEnum.SpriteAtlasType.Common, Tools.FormatPath(m_RewardTab.Path), sprite =>
            {
                if (icon != null && !icon.IsDestroyed) icon.sprite = sprite;
            });
            if (m_TextNum != null) m_TextNum.text = string.Format("x{0}", m_RewardTab.RewardNum);
            // A reward without a Reveal text is named by its amount through "shop.diamonds";
            // otherwise the name comes from the row's Reveal field.
            if (m_TextName != null) m_TextName.text = string.IsNullOrEmpty(m_RewardTab.Reveal) ? Strings.Format("shop.diamonds", m_RewardTab.RewardNum) : Strings.Field(m_RewardTab, nameof(RewardTable.Reveal), m_RewardTab.Reveal);
        }
        // Outside the reward check, so the counters and the button are right even when no reward
        // row is found.
        SetTimes();
    }

    /// <summary>The two counters, and the entry handed to the shop data.</summary>
    void SetTimes()
    {
        if (m_TabInfo == null) return;
        var s = m_ShopInfo;
        if (s == null)
        {
            // No counts kept for this offer: it cannot be watched for, so it says so.
            m_TextLookTimes?.gameObject.SetActive(false);
            if (m_TextGetTimes != null) m_TextGetTimes.text = Strings.Get("shop.not_open");
            SetButton(false, Strings.Get("shop.not_open"));
            return;
        }
        // With a Limit of 3 the offer is open at 2 claims and closed at 3.
        bool open = s.getTimes < m_TabInfo.Limit;
        m_TextLookTimes?.gameObject.SetActive(open);
        // Counts down: with NeedAD 5 and 2 videos watched it shows 3 still to go.
        if (m_TextLookTimes != null) m_TextLookTimes.text = string.Format(WatchFormat, m_TabInfo.NeedAD - s.lookTimes);
        if (m_TextGetTimes != null) m_TextGetTimes.text = string.Format(ClaimFormat, s.getTimes, m_TabInfo.Limit);
        SetButton(open, open ? Strings.Get("shop.watch_button") : Strings.Get("shop.all_claimed"));
        ShopDataMgr.Instance.UpdateShopInfo(s);
    }

    /// <summary>
    /// Sets the button's label and grey look together. The look isn't what guards the offer: OnLook
    /// asks the rules itself on each tap.
    /// </summary>
    void SetButton(bool open, string label)
    {
        if (m_TextBtn != null) m_TextBtn.text = label;
        if (m_BtnLook != null) Tools.UIGray(m_BtnLook.transform, !open);
    }

    /// <summary>
    /// Runs one watch from tap to reward. Nothing happens before a row is bound or when the offer
    /// has no counts.
    /// </summary>
    void OnLook()
    {
        if (m_TabInfo == null || m_ShopInfo == null) return;
        // Copied to a local so that the video is credited to the offer that was tapped, even if
        // the item is bound to another row before the callback runs.
        int shopId = m_TabInfo.Id;
        // Any refusal ends here with the same tip, whatever its reason, and no video is played.
        if (ShopDataMgr.Instance.Rules.CanWatch(shopId).RefusedFor() != null)
        {
            PanelLook.Tip(ClaimedAll);
            return;
        }
        RewardAdManager.Instance.PlayRewardHoldingInput("diamond shop video", RewardAdManager.RewardADType.Reward1,
            AnalyticsManager.EventID.ViewShoppingGetDImaondAD, watched =>
            {
                // A video that wasn't watched to its reward changes nothing: no count, no tip, no
                // redraw.
                if (!watched) return;
                // One video may just bring the offer closer to a claim. The tip is shown for
                // ShopOfferClaimed results alone, so with 5 videos needed the first four pass
                // without one.
                foreach (var claimed in ShopDataMgr.Instance.VideoWatched(shopId).OfType<ShopOfferClaimed>())
                    PanelLook.Tip(string.Format(GainedFormat, claimed.Diamonds));
                // Redraws from the m_ShopInfo already held and doesn't fetch it again, so the new
                // numbers appear through changes made to that same entry.
                SetTimes();
            });
    }
}

/// <summary>The diamond shop: one item per offer of the mall table, each paid for by watching videos.</summary>
public sealed class UIShopPanel : CenterScaleOpenPanel
{
    /// <summary>Offers that fit the list without scrolling.</summary>
    public const int FixedRows = 3;

    UIShopPanelEntity? m_Entity;
    List<MallTable> m_ShopTables = new();
    /// <summary>
    /// Grows to the longest table shown so far and is kept between openings; item i shows row i of
    /// m_ShopTables.
    /// </summary>
    readonly List<ShopItem> m_ItemsList = new();
    readonly Action<PointerEventData> m_OnClose;

    public UIShopPanel(UIOpenParameterBase? param) : base(UIConst.UIShopPanel, param)
    {
        m_OnClose = _ => Close(null);
    }

    /// <summary>
    /// Includes items hidden because the table has become shorter, so check whether an item is
    /// active before taking it for an offer on show.
    /// </summary>
    public IReadOnlyList<ShopItem> Items => m_ItemsList;

    /// <summary>
    /// Binds the items to the table's rows and puts the list back to its start. Without a
    /// TableManager the table counts as empty, and the items already made are all hidden.
    /// </summary>
    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIShopPanelEntity;
        if (m_Entity == null) return;
        m_ShopTables = TableManager.Instance?.GetTables<MallTable>() ?? new List<MallTable>();
        PanelLook.Listen(m_Entity.m_BtnClose, m_OnClose, true);
        for (int i = 0; i < m_ShopTables.Count; i++)
        {
            if (i >= m_ItemsList.Count)
            {
                // Without a template or a parent no copy can be made; items that already exist
                // have been filled by then, and the remaining rows are left out.
                if (m_Entity.m_ShopItem == null || m_Entity.m_ItemTrans == null) break;
                m_ItemsList.Add(GameObject.Instantiate(m_Entity.m_ShopItem, m_Entity.m_ItemTrans));
            }
            m_ItemsList[i].InitData(m_ShopTables[i]);
        }
        // With 5 items and 3 rows this hides items 3 and 4, which would otherwise keep showing old
        // offers.
        for (int i = m_ShopTables.Count; i < m_ItemsList.Count; i++) m_ItemsList[i].gameObject.SetActive(false);
        if (m_Entity.m_ScrollRect != null)
        {
            // Three items take 3 x 300 plus 2 x 24 spacing plus 20 padding, 968 of the view's
            // 1040; a fourth makes 1292 and needs scrolling. Change FixedRows together with those
            // sizes.
            m_Entity.m_ScrollRect.enabled = m_ShopTables.Count > FixedRows;
            // Stops a fling left over from the last opening, which would carry the list away from
            // the top position set next.
            m_Entity.m_ScrollRect.velocity = Vector2.Zero;
            m_Entity.m_ScrollRect.verticalNormalizedPosition = 1f;
        }
        // The release goes before the new follow because both work on the same entity; swapped, it
        // would run on what FollowDiamonds has just set up.
        PanelLook.ReleaseAll(m_Entity);
        PanelLook.FollowDiamonds(m_Entity, m_Entity.DiamondText);
    }

    /// <summary>
    /// Detaches the close button alone. The items stay in m_ItemsList for the next opening and keep
    /// their own listeners until they are destroyed.
    /// </summary>
    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.m_BtnClose, m_OnClose, false);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIShopPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UIShopPanelEntity>(UIConst.UIShopPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, 0), new Vector2(960, 1260));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("shop.title"), 630);
        e.m_BtnClose = PanelLook.RoundButton(f, "m_BtnClose", "icon_close", new Vector2(430, 590), 120);
        KeyButton.Mark(e.m_BtnClose, KeyRole.Back);
        e.DiamondText = PanelLook.DiamondCapsule(f, new Vector2(-250, 490));
        PanelLook.Body(f, "Hint", Strings.Get("shop.hint"), 34, new Vector2(150, 490), new Vector2(520, 60));

        var view = UiBuild.Node(f, "m_ScrollRect");
        UiBuild.Place(view, new Vector2(0, -90), new Vector2(880, 1040));
        view.AddComponent<RectMask2D>();
        view.AddComponent<EmptyImage>();
        var content = UiBuild.Node(view.transform, "m_ItemTrans");
        // Anchored and pivoted at the top edge, so the content grows downwards from there as its
        // height is set by the fitter below.
        UiBuild.Place(content, Vector2.Zero, new Vector2(880, 0), anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 24;
        layout.padding = new RectOffset(10, 10, 10, 10);
        layout.childAlignment = TextAnchor.UpperCenter;
        // The layout places the items but leaves their size alone, so they keep the 840 x 300
        // given in BuildItem.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        var fitter = content.AddComponent<ContentSizeFitter>();
        // Makes the content as high as its items with spacing and padding, which gives the
        // ScrollRect its range.
        fitter.verticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = content.rectTransform;
        scroll.horizontal = false;
        scroll.vertical = true;
        scroll.movementType = ScrollRect.MovementType.Elastic;
        e.m_ScrollRect = scroll;
        e.m_ItemTrans = content.transform;

        // The offer template sits outside the list, hidden; the list holds copies.
        e.m_ShopItem = BuildItem(f);
        e.m_ShopItem.gameObject.SetActive(false);
        return root;
    }

    static ShopItem BuildItem(Transform parent)
    {
        var go = UiBuild.Node(parent, "ShopItem");
        // Switched off before ShopItem is added, since its Awake hooks up m_BtnLook and that field
        // is filled at the end of this method.
        go.SetActive(false);
        UiBuild.Place(go, Vector2.Zero, new Vector2(840, 300));
        var back = go.AddComponent<Image>();
        back.sprite = UiBuild.Skin("panel_inner");
        // Slicing needs a sprite with borders; one without keeps the image's default type.
        if (back.sprite?.HasBorder == true) back.type = ImageType.Sliced;
        back.raycastTarget = false;
        var t = go.transform;
        var slot = UiBuild.Image(t, "Slot", UiBuild.Skin("item_slot"), new Vector2(-290, 0), new Vector2(210, 210));
        var icon = UiBuild.Image(slot.transform, "m_ImgIcon", null, new Vector2(0, 10), new Vector2(150, 150));
        icon.preserveAspect = true;
        var num = UiBuild.Text(slot.transform, "m_TextNum", "", 46, new Vector2(0, -70), new Vector2(200, 64), Palette.Cream, outline: true);
        var name = UiBuild.Text(t, "m_TextName", "", 52, new Vector2(-10, 70), new Vector2(340, 80), Palette.Ink, TextAnchor.MiddleLeft);
        var look = UiBuild.Text(t, "m_TextLookTimes", "", 38, new Vector2(-10, 0), new Vector2(340, 60), Palette.Terracotta, TextAnchor.MiddleLeft);
        var get = UiBuild.Text(t, "m_TextGetTimes", "", 34, new Vector2(-10, -62), new Vector2(340, 56), Palette.Moss, TextAnchor.MiddleLeft);
        // Made without a label, as the button shows a video icon with a text of its own beside it;
        // that text becomes m_TextBtn, which SetButton rewrites.
        var button = UiBuild.Button(t, "m_BtnLook", "", new Vector2(280, 0), new Vector2(240, 120), "btn_primary");
        UiBuild.Image(button.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(-68, 2), new Vector2(70, 70));
        var label = UiBuild.Text(button.transform, "Label", Strings.Get("shop.watch_button"), 44, new Vector2(30, 2), new Vector2(150, 100), Palette.Cream, outline: true);
        var item = go.AddComponent<ShopItem>();
        item.m_BtnLook = button;
        item.m_TextNum = num;
        item.m_TextLookTimes = look;
        item.m_TextGetTimes = get;
        item.m_ImgIcon = icon;
        item.m_TextName = name;
        item.m_TextBtn = label;
        return item;
    }
}
