/*
 * Shows a list of rewards under a title and hands them over only when the player presses the
 * panel's button. The opener describes the rewards in a UIGetRewardParameter; OnInit fills one
 * item per reward, reusing the items of an earlier opening. OnClose then either runs the
 * parameter's claim or grants the list through the profile, plays a sound, closes the panel and
 * runs the callback. Build makes the template whose entity fields OnInit reads.
 */
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.Rules;

namespace Moonpath.UI.Panels;

/// <summary>What the reward panel shows and grants: a list of rewards under a title.</summary>
public sealed class UIGetRewardParameter : UIOpenParameterBase
{
    /// <summary>Runs after the rewards have been granted; may be absent.</summary>
    public Action? CallBack;
    /// <summary>
    /// Read twice: OnInit draws it and OnClose grants from it, so a change made while the panel is
    /// open would grant something other than what is shown.
    /// </summary>
    public List<RewardInfoData> RewardDataList;
    /// <summary>
    /// Empty means the default title; the shop's gift passes "" and gets it.
    /// </summary>
    public string TitleText;
    /// <summary>How taking them is claimed, when it is more than handing the list over (a gift
    /// due once, a ranking reward): the claim grants the rewards itself. Absent: the list is granted.</summary>
    public Func<IReadOnlyList<ProfileEvent>>? Claim;

    public UIGetRewardParameter(RewardInfoData rewardInfo, Action? callBack, string titleText)
    {
        RewardDataList = new List<RewardInfoData> { rewardInfo };
        CallBack = callBack;
        TitleText = titleText ?? "";
    }

    /// <summary>The list itself is used, not a copy.</summary>
    public UIGetRewardParameter(List<RewardInfoData> rewardDataList, string titleText, Action? callBack)
    {
        // A null list becomes an empty one, so the panel opens without items and taking them
        // grants nothing.
        RewardDataList = rewardDataList ?? new List<RewardInfoData>();
        TitleText = titleText ?? "";
        CallBack = callBack;
    }
}

public sealed class UIGetRewardEntity : UIBasePanelEntity
{
    public UIButton? CloseBtn;
    /// <summary>The reward template, copied for each reward.</summary>
    public UIRewardItem? RewardItem;
    public Transform? RewardItemParent;
    public Text? m_TitleText;
}

/// <summary>One reward: its icon and amount.</summary>
public sealed class UIRewardItem : Behaviour
{
    public Image? m_RewardIconImage;
    public Text? m_RewardNum;

    /// <summary>Shows the item and fills it.</summary>
    public void InitItem(RewardInfoData infoData)
    {
        gameObject.SetActive(true);
        // Skill icons come from their own atlas; every other kind is looked up in the common one.
        var atlas = infoData.RewardType == GlobalEnum.RewardType.Skill ? GlobalEnum.SpriteAtlasType.SkillIcon : GlobalEnum.SpriteAtlasType.Common;
        var icon = m_RewardIconImage;
        // A reused item still carries the icon of its last reward; clearing it keeps that from
        // standing beside the new amount until the new sprite is delivered.
        if (icon != null) icon.sprite = null;
        Tools.SetSprite(atlas, infoData.RewardIconPath, sprite =>
        {
            // The callback may arrive when the item is already gone, hence the check at delivery.
            if (icon != null && !icon.IsDestroyed) icon.sprite = sprite;
        });
        if (m_RewardNum != null) m_RewardNum.text = " × " + PanelLook.Num(infoData.RewardNum);
    }
}

/// <summary>Shows rewards under a title and grants them when the player takes them.</summary>
public sealed class UIGetRewardPanel : CenterScaleOpenPanel
{
    public static string DefaultTitle => Strings.Get("reward.title");

    UIGetRewardEntity? m_Entity;
    UIGetRewardParameter? m_param;
    /// <summary>
    /// Item i shows reward i. The list grows to the longest list shown so far and keeps its copies
    /// between openings.
    /// </summary>
    readonly List<UIRewardItem> m_ItemList = new();
    /// <summary>
    /// Held in a field so that PreClose takes off the very delegate OnInit put on; a new lambda
    /// would not match it.
    /// </summary>
    readonly Action<PointerEventData> m_OnClose;

    public UIGetRewardPanel(UIOpenParameterBase? param) : base(UIConst.UIGetRewardPanel, param)
    {
        m_OnClose = _ => OnClose();
    }

    public IReadOnlyList<UIRewardItem> Items => m_ItemList;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as UIGetRewardEntity;
        m_param = param as UIGetRewardParameter;
        if (m_Entity == null) return;
        var rewards = m_param?.RewardDataList ?? new List<RewardInfoData>();
        for (int i = 0; i < rewards.Count; i++)
        {
            // Copies are made only when the kept ones run out: with two kept and three rewards,
            // items 0 and 1 are refilled and item 2 is instantiated. If one reward follows, items
            // 1 and 2 are hidden.
            if (i >= m_ItemList.Count)
            {
                // Without a template or a parent the drawing stops here, but OnClose still grants
                // the whole list.
                if (m_Entity.RewardItem == null || m_Entity.RewardItemParent == null) break;
                m_ItemList.Add(GameObject.Instantiate(m_Entity.RewardItem, m_Entity.RewardItemParent));
            }
            m_ItemList[i].InitItem(rewards[i]);
        }
        // Items of an earlier, longer list stay, hidden.
        for (int i = rewards.Count; i < m_ItemList.Count; i++) m_ItemList[i].gameObject.SetActive(false);
        if (m_Entity.m_TitleText != null)
            m_Entity.m_TitleText.text = string.IsNullOrEmpty(m_param?.TitleText) ? DefaultTitle : m_param!.TitleText;
        PanelLook.Listen(m_Entity.CloseBtn, m_OnClose, true);
    }

    public override void PreClose()
    {
        base.PreClose();
        PanelLook.Listen(m_Entity?.CloseBtn, m_OnClose, false);
    }

    void OnClose()
    {
        // The local keeps this opening's parameter for the callback, even if the field changes
        // during Close.
        var param = m_param;
        if (param != null)
        {
            // One or the other, not both: a claim that returns no events, like the shop's, leaves
            // a gift already given from being granted again.
            var events = param.Claim != null ? param.Claim() : Grant(param.RewardDataList);
            // Runs after the grant, so an unexpected kind is only logged; nothing is held back or
            // undone.
            foreach (var granted in events.OfType<RewardGranted>())
                if (granted.Reward.Kind is not (GlobalEnum.RewardType.Coin or GlobalEnum.RewardType.Skill or GlobalEnum.RewardType.Diamond))
                    Tools.LogError("奖励类型未知：" + granted.Reward.RewardId);
        }
        AudioMgr.Instance?.Play(GlobConstPath.ShopReward, 1f);
        Close(null);
        // Last, so that the callback finds the rewards granted and Close already called.
        if (param != null) Tools.Notify(param.CallBack);
    }

    /// <summary>Hands the rewards to the profile's rules, which give each by its kind.</summary>
    public static IReadOnlyList<ProfileEvent> Grant(IEnumerable<RewardInfoData> rewards)
        => PlayerInfoDataMgr.Instance.Do(p => p.Grant(rewards.Where(r => r != null).Select(r => r.ToReward()).ToList()));

    // ------------------------------------------------------------------ template

    [GameTemplate(UIConst.UIGetRewardPanel)]
    static GameObject Build()
    {
        var (root, e) = UiBuild.PanelRoot<UIGetRewardEntity>(UIConst.UIGetRewardPanel, mask: true);
        var frame = PanelLook.Frame(root.transform, "Center", new Vector2(0, 60), new Vector2(900, 760));
        e.mCenterTrans = frame.transform;
        var f = frame.transform;
        e.m_TitleText = PanelLook.Ribbon(f, DefaultTitle, 380, 680);

        var plate = PanelLook.Plate(f, "Plate", new Vector2(0, 40), new Vector2(780, 380));
        var parent = UiBuild.Node(plate.transform, "RewardItemParent");
        UiBuild.Fill(parent, 20, 20, 20, 20);
        var layout = parent.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 30;
        layout.childAlignment = TextAnchor.MiddleCenter;
        // The layout only spaces and centres the items, which keep the 210 by 300 of BuildItem.
        // Three take 3 × 210 + 2 × 30 = 690 of the plate's 780.
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        e.RewardItemParent = parent.transform;

        // The template hangs on the frame, outside the row, which receives only its copies.
        e.RewardItem = BuildItem(f);
        e.RewardItem.gameObject.SetActive(false);

        e.CloseBtn = UiBuild.Button(f, "CloseBtn", Strings.Get("common.claim"), new Vector2(0, -250), new Vector2(400, 130), "btn_primary", 56);
        // The panel's single button carries both roles, so backing out takes the rewards too.
        KeyButton.Mark(e.CloseBtn, KeyRole.Back);
        KeyButton.Mark(e.CloseBtn, KeyRole.Default);
        return root;
    }

    static UIRewardItem BuildItem(Transform parent)
    {
        var go = UiBuild.Node(parent, "RewardItem");
        // Copies start inactive like their template, until InitItem switches them on.
        go.SetActive(false);
        UiBuild.Place(go, Vector2.Zero, new Vector2(210, 300));
        var slot = UiBuild.Image(go.transform, "Slot", UiBuild.Skin("item_slot"), new Vector2(0, 40), new Vector2(200, 200));
        var icon = UiBuild.Image(slot.transform, "m_RewardIconImage", null, Vector2.Zero, new Vector2(150, 150));
        icon.preserveAspect = true;
        var num = UiBuild.Text(go.transform, "m_RewardNum", "", 46, new Vector2(0, -110), new Vector2(220, 70), Palette.Ink);
        var item = go.AddComponent<UIRewardItem>();
        item.m_RewardIconImage = icon;
        item.m_RewardNum = num;
        return item;
    }
}
