/*
 * Offers the timed chest and pays it out after a rewarded video. OnInit fills the entity that
 * Build laid out and starts listening for the end of the offer. A press takes a claim from
 * BoxDataMgr, which travels through the video callback and comes back to BoxDataMgr in Take once
 * the video was watched. The input block returned by the ad call is the state that OnGetReward and
 * OnIsShowBox share: while it is held, neither a second press nor the end of the offer has an
 * effect. BoxLeftTime runs on its own and polls BoxDataMgr for the countdown text.
 */
using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

public sealed class UIBoxPanelEntity : UIBasePanelEntity
{
    public Text? RewardNum;
    public UIButton? GetRewardBtn;
    public UIButton? CloseBtn;
    // Look only: the chest, its glow and the time the chest is still offered.
    public Image? ChestImage;
    public RigGraphic? ChestGlow;
    public Text? LeftTimeText;
}

/// <summary>The timed chest: one video gives twice the chest's diamonds.</summary>
public sealed class UIBoxPanel : CenterScaleOpenPanel
{
    public static string LeftTimeFormat => Strings.Get("chest.left");

    UIBoxPanelEntity? m_Entity;
    /// <summary>
    /// Read once in OnInit, so the number on show does not follow later changes of RewardInfo; it
    /// is 0 when there is no reward info.
    /// </summary>
    int m_ShownNum;
    /// <summary>
    /// Null until the first press that got a claim; IsHeld tells whether that press still waits for
    /// its video.
    /// </summary>
    InputBlock? m_VideoBlock;
    /// <summary>
    /// Kept in fields so that PreClose passes the same delegates that OnInit registered; a new
    /// lambda would be a different delegate.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose, m_OnGet;

    public UIBoxPanel(UIOpenParameterBase? param) : base(UIConst.UIBoxPanel, param)
    {
        m_OnClose = _ => Close(null);
        m_OnGet = _ => OnGetReward();
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIBoxPanelEntity;
        if (m_Entity == null) return;
        m_ShownNum = BoxDataMgr.Instance.RewardInfo?.RewardNum ?? 0;
        if (m_Entity.RewardNum != null) m_Entity.RewardNum.text = PanelLook.Num(m_ShownNum);
        PanelLook.Listen(m_Entity.CloseBtn, m_OnClose, true);
        PanelLook.Listen(m_Entity.GetRewardBtn, m_OnGet, true);
        // The sprite arrives through a callback, so the image is checked when the callback runs,
        // not when the request is made.
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Common, "chest_closed", sprite =>
        {
            if (m_Entity.ChestImage != null) m_Entity.ChestImage.sprite = sprite;
        });
        if (m_Entity.ChestGlow?.rig != null) m_Entity.ChestGlow.Play("Idle", true);
        AudioMgr.Instance?.Play(GlobConstPath.OpenBox, 1f);
        // The entity holds this subscription and releases it, which is why PreClose has no
        // matching unsubscribe.
        m_Entity.AutoRelease(EventManager.OnIsShowBox.Subscribe(OnIsShowBox));
        // Opened a moment too late (the offer ended on the way here): nothing to take.
        if (!BoxDataMgr.Instance.IsShowing) Close(null);
    }

    /// <summary>The offer ended: the panel goes with it, unless a press made in time still
    /// waits for its video (that press is honoured, and the panel closes after it).</summary>
    void OnIsShowBox(bool isShow)
    {
        // Skipping the close here is made up for in OnVideoResult: a watched video closes the
        // panel anyway, and a declined one closes it when IsShowing is false.
        if (isShow || m_VideoBlock?.IsHeld == true) return;
        Close(null);
    }

    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.CloseBtn, m_OnClose, false);
        PanelLook.Listen(m_Entity?.GetRewardBtn, m_OnGet, false);
    }

    void OnGetReward()
    {
        // Without this check a second press during the video would take another claim and start
        // another ad.
        if (m_VideoBlock?.IsHeld == true) return;
        // The claim is taken before the video starts and captured by the callback, so the reward
        // belongs to this press even if the offer ends meanwhile. Null means there is nothing to
        // claim, and the panel just closes.
        var claim = BoxDataMgr.Instance.Press();
        if (claim == null)
        {
            Close(null);
            return;
        }
        m_VideoBlock = RewardAdManager.Instance.PlayRewardHoldingInput("chest video", RewardAdManager.RewardADType.Reward1,
            AnalyticsManager.EventID.ViewRandomChestAD, watched => OnVideoResult(claim, watched));
    }

    void OnVideoResult(ChestClaim claim, bool watched)
    {
        // A declined video pays nothing. While the chest is still offered the panel stays open,
        // and a new press takes a new claim.
        if (!watched)
        {
            // Declined after the offer ended: the chest is gone.
            if (!BoxDataMgr.Instance.IsShowing) Close(null);
            return;
        }
        // IsShowing is not asked here: a claim taken in time is paid even when the offer ran out
        // during the video.
        BoxDataMgr.Instance.Take(claim);
        // The lid comes off while the panel shrinks away.
        var chest = m_Entity?.ChestImage;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Common, "chest_open", sprite =>
        {
            // The image is held in a local and tested for destruction because the panel is already
            // closing and may be gone when the sprite arrives.
            if (chest != null && !chest.IsDestroyed) chest.sprite = sprite;
        });
        Close(null);
    }

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIBoxPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UIBoxPanelEntity>(UIConst.UIBoxPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, 40), new Vector2(860, 1000));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        PanelLook.Ribbon(f, Strings.Get("chest.title"), 500);
        e.CloseBtn = PanelLook.RoundButton(f, "CloseBtn", "icon_close", new Vector2(380, 460), 120);
        KeyButton.Mark(e.CloseBtn, KeyRole.Back);

        var glowGo = UiBuild.Node(f, "ChestGlow");
        UiBuild.Place(glowGo, new Vector2(0, 170), new Vector2(520, 520));
        e.ChestGlow = glowGo.AddComponent<RigGraphic>();
        e.ChestGlow.fitToRect = true;
        e.ChestGlow.raycastTarget = false;
        // The rig may be missing after this quiet load, so OnInit tests it before playing the idle
        // animation.
        e.ChestGlow.rig = Resources.Load<RigData>("Rigs/" + GlobConstPath.BoxEffect, quiet: true);
        e.ChestImage = UiBuild.Image(f, "ChestImage", null, new Vector2(0, 170), new Vector2(340, 340));
        e.ChestImage.preserveAspect = true;

        var reward = UiBuild.Image(f, "Reward", UiBuild.Skin("capsule_diamond"), new Vector2(0, -100), new Vector2(340, 100));
        if (reward.sprite == null) reward.color = Palette.Dusk;
        e.RewardNum = UiBuild.Text(reward.transform, "RewardNum", "0", 56, new Vector2(40, 0), new Vector2(220, 90), Palette.Cream, outline: true);
        PanelLook.Body(f, "Hint", Strings.Get("chest.hint"), 40, new Vector2(0, -200), new Vector2(760, 70));
        e.LeftTimeText = PanelLook.Body(f, "LeftTimeText", "", 34, new Vector2(0, -262), new Vector2(760, 56));
        e.LeftTimeText.color = Palette.Terracotta;
        frame.AddComponent<BoxLeftTime>().m_Text = e.LeftTimeText;

        e.GetRewardBtn = UiBuild.Button(f, "GetRewardBtn", "", new Vector2(0, -380), new Vector2(460, 140), "btn_primary");
        KeyButton.Mark(e.GetRewardBtn, KeyRole.Default);
        UiBuild.Image(e.GetRewardBtn.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(-130, 2), new Vector2(84, 84));
        UiBuild.Text(e.GetRewardBtn.transform, "Label", Strings.Get("common.double_claim"), 54, new Vector2(40, 2), new Vector2(280, 110), Palette.Cream, outline: true);
        return root;
    }
}

/// <summary>Shows how long the chest is still offered (nothing while it is not).</summary>
public sealed class BoxLeftTime : Behaviour
{
    public Text? m_Text;
    /// <summary>
    /// Differs from -1 and from every time of 0 or more, so the first Update with a text always
    /// writes it.
    /// </summary>
    int m_Shown = int.MinValue;

    protected override void Update()
    {
        if (m_Text == null) return;
        var box = BoxDataMgr.Instance;
        // -1 stands for "not offered" and gives an empty text. A countdown of -3 while the chest
        // is still showing is raised to 0 and shown as a time, so the two cases stay apart.
        int left = box.IsShowing ? Math.Max(0, box.m_GetCountDownTime) : -1;
        // The text is formatted again only when the value changes, not on every frame.
        if (left == m_Shown) return;
        m_Shown = left;
        m_Text.text = left < 0 ? "" : string.Format(UIBoxPanel.LeftTimeFormat, Tools.GetTime(left));
    }
}
