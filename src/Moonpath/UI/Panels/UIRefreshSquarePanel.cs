/*
 * Offers to spend one of the level's refreshes or, when none are left, to refill them.
 * MainSquareDataMgr holds the count and does the work; the panel keeps no copy and reads the count
 * again in each Draw. OnInit adds the three click listeners and draws, and PreClose removes them.
 * A refresh closes the panel, while a refill keeps it open and redraws it, so the refresh button
 * takes the refill button's place.
 */
using System.Globalization;
using Moonpath.Ads;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.UI.Panels;

public sealed class UIRefreshSquarePanelEntity : UIBasePanelEntity
{
    public UIButton? mBtnCancel;
    public UIButton? mBtnRefresh;
    public UIButton? mBtnFullTimes;
    public Text? mTextLeftTimes;
}

/// <summary>
/// Turns the used-up squares of the floor back into empty squares (ending the floor's move
/// count), with the refreshes left in the level and a refill (free in the first maze,
/// otherwise for a rewarded video).
/// </summary>
public sealed class UIRefreshSquarePanel : UIBasePanel
{
    /// <summary>
    /// Looked up on each use instead of being stored. Draw fills {0} with the refreshes left and
    /// {1} with the level's allowance.
    /// </summary>
    public static string LeftTimesFormat => Strings.Get("refresh.left");

    UIRefreshSquarePanelEntity? m_Entity;
    /// <summary>
    /// The three handlers are kept in fields so that PreClose can remove exactly the delegates
    /// OnInit added.
    /// </summary>
    readonly Action<PointerEventData> m_OnCancel;
    readonly Action<PointerEventData> m_OnRefresh;
    readonly Action<PointerEventData> m_OnFullTimes;

    public UIRefreshSquarePanel(UIOpenParameterBase? param) : base(UIConst.UIRefreshSquarePanel, param)
    {
        m_OnCancel = _ => Close();
        m_OnRefresh = _ => OnRefresh();
        m_OnFullTimes = _ => OnFullTimes();
    }

    /// <summary>Refreshes a refill adds: the level's allowance.</summary>
    static int TotalTimes => TableManager.Instance?.FindTableById<InitConfigTable>(GlobConstPath.InitTimesId)?.Num ?? 0;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIRefreshSquarePanelEntity;
        if (m_Entity == null) return;
        // Reached only with an entity of the right type; the later methods test m_Entity again, so
        // without one they do nothing.
        Listen(true);
        Draw();
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    void Draw()
    {
        if (m_Entity == null) return;
        // A single reading decides the text and both buttons, so they cannot contradict each other
        // within one draw.
        int left = MainSquareDataMgr.Instance.CurFreshTimes;
        if (m_Entity.mTextLeftTimes != null)
            m_Entity.mTextLeftTimes.text = string.Format(CultureInfo.InvariantCulture, LeftTimesFormat, left, TotalTimes);
        // The two buttons share one position, and these opposite conditions keep just one visible:
        // with 2 left it is the refresh button, with 0 the refill button.
        m_Entity.mBtnRefresh?.gameObject.SetActive(left > 0);
        m_Entity.mBtnFullTimes?.gameObject.SetActive(left <= 0);
        // The first maze refills for free: no video mark there.
        var video = m_Entity.mBtnFullTimes?.transform.Find("Video");
        // A true IsPlayAd means here that the refill needs no video: it hides the mark, and
        // OnFullTimes uses the same test to refill at once. Keep the two in step, or the button
        // would promise something other than it does.
        video?.gameObject.SetActive(!MainSquareDataMgr.Instance.IsPlayAd());
    }

    /// <summary>
    /// The refresh is handed to Close as its callback instead of being run in the click handler, so
    /// its timing belongs to the closing of the panel.
    /// </summary>
    void OnRefresh() => Close(() => MainSquareDataMgr.Instance.RefreshSquares());

    void OnFullTimes()
    {
        if (MainSquareDataMgr.Instance.IsPlayAd())
        {
            Refill();
            return;
        }
        // The refill hangs on the result passed to the callback. If it is false nothing changes,
        // and the panel stays open with the refill button still there to press.
        RewardAdManager.Instance.PlayRewardHoldingInput("refill video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRereshGridAD, ok =>
        {
            if (ok) Refill();
        });
    }

    void Refill()
    {
        // The count is raised before the redraw, because Draw reads it from the manager; in the
        // other order the refill button would stay up.
        MainSquareDataMgr.Instance.RefillRefreshes();
        Draw();
    }

    void Listen(bool on)
    {
        if (m_Entity == null) return;
        Listen(m_Entity.mBtnCancel, m_OnCancel, on);
        Listen(m_Entity.mBtnRefresh, m_OnRefresh, on);
        Listen(m_Entity.mBtnFullTimes, m_OnFullTimes, on);
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        // A button the entity does not have is skipped, so adding and removing stay matched even
        // with an incomplete template.
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    [GameTemplate(UIConst.UIRefreshSquarePanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIRefreshSquarePanelEntity>(UIConst.UIRefreshSquarePanel, mask: true);
        var center = UiBuild.Node(root.transform, "Center");
        UiBuild.Place(center, new Vector2(0, 40), new Vector2(860, 700));
        var frame = center.AddComponent<Image>();
        frame.sprite = UiBuild.Skin("panel_frame");
        // Slicing needs a sprite with a border, so a missing or borderless skin keeps the image's
        // default type.
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;

        var ribbon = UiBuild.Image(center.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, 340), new Vector2(580, 150));
        UiBuild.Text(ribbon.transform, "Title", Strings.Get("refresh.title"), 58, new Vector2(0, 12), new Vector2(400, 100), Palette.Cream, outline: true);

        var inner = UiBuild.Image(center.transform, "Inner", UiBuild.Skin("panel_inner"), new Vector2(0, 60), new Vector2(740, 330));
        UiBuild.Image(inner.transform, "Icon", UiBuild.Skin("icon_refresh"), new Vector2(0, 90), new Vector2(110, 110));
        UiBuild.Text(inner.transform, "Describe", Strings.Get("refresh.describe"), 36,
            new Vector2(0, -20), new Vector2(700, 110), Palette.Ink).lineSpacing = 1.15f;
        entity.mTextLeftTimes = UiBuild.Text(inner.transform, "LeftTimes", "", 42, new Vector2(0, -112), new Vector2(700, 64), Palette.Terracotta);

        entity.mBtnCancel = UiBuild.Button(center.transform, "BtnCancel", Strings.Get("common.cancel"), new Vector2(-190, -220), new Vector2(320, 120), "btn_secondary");
        KeyButton.Mark(entity.mBtnCancel, KeyRole.Back);
        entity.mBtnRefresh = UiBuild.Button(center.transform, "BtnRefresh", Strings.Get("common.refresh"), new Vector2(190, -220), new Vector2(320, 120));
        KeyButton.Mark(entity.mBtnRefresh, KeyRole.Default);
        // Placed exactly over the refresh button and given the same Default key role. That works
        // because Draw leaves only one of the two active.
        entity.mBtnFullTimes = UiBuild.Button(center.transform, "BtnFullTimes", "", new Vector2(190, -220), new Vector2(320, 120));
        KeyButton.Mark(entity.mBtnFullTimes, KeyRole.Default);
        // Draw finds this child by the name "Video"; if it is renamed, the mark is no longer
        // switched off for free refills.
        UiBuild.Image(entity.mBtnFullTimes.transform, "Video", UiBuild.Skin("icon_video"), new Vector2(-100, 0), new Vector2(76, 76));
        UiBuild.Text(entity.mBtnFullTimes.transform, "Label", Strings.Get("refresh.refill"), 46, new Vector2(36, 0), new Vector2(220, 110), Palette.Cream, outline: true);
        // Starts hidden so that the two overlapping buttons are not both visible before the first
        // Draw.
        entity.mBtnFullTimes.gameObject.SetActive(false);
        return root;
    }
}
