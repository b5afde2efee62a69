using System.Globalization;
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;

namespace Moonpath.UI.Panels;

public sealed class UIFloorResaultPanelParam : UIOpenParameterBase
{
    /// <summary>The board index of the exit the hero took.</summary>
    public int lastExitIndex;
    /// <summary>The level's rating of the floor; the running level's when none is given.</summary>
    public Rules.FloorRating? rating;

    public UIFloorResaultPanelParam(int lastExitIndex, Rules.FloorRating? rating = null)
    {
        this.lastExitIndex = lastExitIndex;
        this.rating = rating;
    }
}

public sealed class UIFloorResaultPanelEntity : UIBasePanelEntity
{
    public UIButton? mBtnOneMore;
    public UIButton? mBtnNext;
    public Text? mTextTitle;
    public Text? mTextContent;
    public Text? mTextRewardNum;
    /// <summary>Says that earlier plays of the floor paid already, and how much.</summary>
    public Text? mTextPaid;
    /// <summary>The stars in display order.</summary>
    public List<GameObject> mStarList = new();
}

/// <summary>
/// The result of a floor that is not the last: stars by the squares walked, a diamond reward,
/// then on to the shop or the next floor, or the same floor again.
/// </summary>
public sealed class UIFloorResaultPanel : CenterScaleOpenPanel
{
    public static string TitleFormat => Strings.Get("result.title");
    /// <summary>A floor played again pays only the stars it adds.</summary>
    public static string PaidFormat => Strings.Get("result.paid");

    UIFloorResaultPanelEntity? m_Entity;
    UIFloorResaultPanelParam? m_Param;
    int m_RewardNum;
    readonly Action<PointerEventData> m_OnNext;
    readonly Action<PointerEventData> m_OnOneMore;

    public UIFloorResaultPanel(UIOpenParameterBase? param) : base(UIConst.UIFloorResaultPanel, param)
    {
        m_OnNext = _ => OnNext();
        m_OnOneMore = _ => OnOneMore();
    }

    /// <summary>The diamonds this floor's result pays (the level pays them on either button).</summary>
    public int RewardNum => m_RewardNum;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_RewardNum = 0;
        m_Entity = mEntityBase as UIFloorResaultPanelEntity;
        m_Param = param as UIFloorResaultPanelParam;
        if (m_Entity == null) return;
        Listen(true);
        Rate();
    }

    public override void PreClose()
    {
        base.PreClose();
        Listen(false);
    }

    /// <summary>The level's rating of the floor just left: title, stars, words and diamonds.</summary>
    void Rate()
    {
        var e = m_Entity!;
        var board = MainSquareDataMgr.Instance;
        var tables = TableManager.Instance;
        var rating = m_Param?.rating ?? board.Level?.Rating ?? Rules.FloorRating.None;

        if (e.mTextPaid != null)
        {
            e.mTextPaid.text = rating.Paid > 0 ? string.Format(CultureInfo.InvariantCulture, PaidFormat, rating.Paid) : "";
            e.mTextPaid.gameObject.SetActive(rating.Paid > 0);
        }
        var maze = tables?.FindTableById<GameMazeTable>(board.CurGameLevel);
        if (e.mTextTitle != null) e.mTextTitle.text = string.Format(CultureInfo.InvariantCulture, TitleFormat, Strings.Field(maze, nameof(GameMazeTable.Name), maze?.Name), board.CurFloorNum);

        if (!rating.Rated)
        {
            // Nothing earned: no stars, no reward (the last floor's result is not left showing).
            if (e.mTextContent != null) e.mTextContent.text = "";
            foreach (var star in e.mStarList) star.SetActive(false);
            if (e.mTextRewardNum != null) e.mTextRewardNum.text = "0";
            return;
        }
        if (e.mTextContent != null) e.mTextContent.text = Strings.Field(TableManager.Instance?.FindTableById<StarratingTable>(rating.RowId), nameof(StarratingTable.Describe), rating.Describe);
        foreach (var star in e.mStarList)
        {
            star.transform.localScale = Vector3.Zero;
            star.SetActive(true);
        }
        int count = rating.Stars;
        if (count > 0) TimeMgr.Instance?.AddTask(0.15f, false, () => PlayStarAnim(e.mStarList, count), false);
        m_RewardNum = rating.Diamonds;
        if (e.mTextRewardNum != null) e.mTextRewardNum.text = m_RewardNum.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The first <paramref name="num"/> stars pop one after another; the rest are hidden.</summary>
    public static Sequence PlayStarAnim(IReadOnlyList<GameObject> stars, int num)
    {
        var seq = Tweens.NewSequence();
        for (int i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            if (star == null || star.IsDestroyed) continue;
            bool on = i < num;
            star.SetActive(on);
            if (!on) continue;
            seq.Append(star.transform.ScaleTo(1.2f, 0.2f));
            seq.Append(star.transform.ScaleTo(1f, 0.15f));
        }
        return seq;
    }

    /// <summary>On: the level pays the floor's diamonds at once and goes to the shop or the next
    /// floor, shown once this panel has closed.</summary>
    void OnNext() => MainSquareDataMgr.Instance.ContinueFloor(done => Close(done));

    /// <summary>One more: the diamonds, then the same floor again.</summary>
    void OnOneMore() => MainSquareDataMgr.Instance.ReplayFloor(done => Close(done));

    void Listen(bool on)
    {
        Listen(m_Entity?.mBtnNext, m_OnNext, on);
        Listen(m_Entity?.mBtnOneMore, m_OnOneMore, on);
    }

    static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
        else UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    /// <summary>A row of star slots (empty stars) with the stars that pop into them.</summary>
    internal static List<GameObject> StarRow(Transform parent, Vector2 centre, float spacing, float size)
    {
        var stars = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            float lift = i == 1 ? size * 0.18f : 0f;
            float s = i == 1 ? size * 1.15f : size;
            var pos = new Vector2(centre.X + (i - 1) * spacing, centre.Y + lift);
            UiBuild.Image(parent, "StarSlot" + i, UiBuild.Skin("star_empty"), pos, new Vector2(s, s));
            var star = UiBuild.Image(parent, "Star" + i, UiBuild.Skin("star_full"), pos, new Vector2(s, s));
            star.gameObject.SetActive(false);
            stars.Add(star.gameObject);
        }
        return stars;
    }

    internal static (GameObject Center, Text Title) Frame(Transform root, Vector2 size, UIBasePanelEntity entity)
    {
        var center = UiBuild.Node(root, "Center");
        UiBuild.Place(center, new Vector2(0, 40), size);
        entity.mCenterTrans = center.transform;
        var frame = center.AddComponent<Image>();
        frame.sprite = UiBuild.Skin("panel_frame");
        if (frame.sprite?.HasBorder == true) frame.type = ImageType.Sliced;
        var ribbon = UiBuild.Image(center.transform, "Ribbon", UiBuild.Skin("title_ribbon"), new Vector2(0, size.Y / 2 - 10), new Vector2(720, 170));
        var title = UiBuild.Text(ribbon.transform, "Title", "", 56, new Vector2(0, 14), new Vector2(500, 100), Palette.Cream, outline: true);
        return (center, title);
    }

    [GameTemplate(UIConst.UIFloorResaultPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<UIFloorResaultPanelEntity>(UIConst.UIFloorResaultPanel, mask: true);
        var (center, title) = Frame(root.transform, new Vector2(880, 980), entity);
        entity.mTextTitle = title;
        var c = center.transform;
        entity.mStarList = StarRow(c, new Vector2(0, 230), 230, 190);
        entity.mTextContent = UiBuild.Text(c, "Content", "", 56, new Vector2(0, 40), new Vector2(700, 90), Palette.Terracotta);

        var reward = UiBuild.Image(c, "Reward", UiBuild.Skin("panel_inner"), new Vector2(0, -120), new Vector2(600, 150));
        UiBuild.Text(reward.transform, "Label", Strings.Get("result.reward"), 42, new Vector2(-130, 0), new Vector2(220, 80), Palette.Ink);
        UiBuild.Image(reward.transform, "Diamond", UiBuild.Skin("icon_diamond"), new Vector2(50, 0), new Vector2(100, 100));
        entity.mTextRewardNum = UiBuild.Text(reward.transform, "RewardNum", "0", 58, new Vector2(180, 0), new Vector2(150, 90), Palette.Dusk, TextAnchor.MiddleLeft);
        entity.mTextPaid = UiBuild.Text(c, "Paid", "", 34, new Vector2(0, -228), new Vector2(800, 56), Palette.Ink);
        entity.mTextPaid.gameObject.SetActive(false);

        entity.mBtnOneMore = UiBuild.Button(c, "BtnOneMore", Strings.Get("result.again"), new Vector2(-200, -350), new Vector2(340, 124), "btn_secondary");
        entity.mBtnNext = UiBuild.Button(c, "BtnNext", Strings.Get("result.next"), new Vector2(200, -350), new Vector2(340, 124));
        KeyButton.Mark(entity.mBtnNext, KeyRole.Default);
        return root;
    }
}
