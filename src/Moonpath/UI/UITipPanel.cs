using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;

namespace Moonpath.UI;

public sealed class UITipPanelParam : UIOpenParameterBase
{
    public string mInfo;

    public UITipPanelParam(string info) => mInfo = info ?? "";
}

public sealed class TipPanelEntity : UIBasePanelEntity
{
    public TipItem? m_TipItem;
    public Transform? m_TipsItemTrans;
}

/// <summary>One notice: stands for 0.5 s, then rises and vanishes.</summary>
public sealed class TipItem : Behaviour
{
    /// <summary>The plate's and the words' height for one line.</summary>
    public const float PlateHeight = 120f, LineBox = 110f;

    /// <summary>A notice longer than a line (English runs longer) takes more lines, and its
    /// plate grows with them; one line keeps the plate as it is.</summary>
    static void FitPlate(Text tip)
    {
        var box = tip.rectTransform;
        box.sizeDelta = new Vector2(box.sizeDelta.X, LineBox);
        float words = MathF.Max(LineBox, tip.preferredHeight);
        box.sizeDelta = new Vector2(box.sizeDelta.X, words);
        if (tip.transform.parent is RectTransform plate)
            plate.sizeDelta = new Vector2(plate.sizeDelta.X, words + PlateHeight - LineBox);
    }

    public const float Delay = 0.5f;
    public const float RiseTime = 0.8f;
    public const float RiseTo = 300f;

    public Text? m_Tip;

    // A developer's trace of a new notice widget: chatter, not a warning.
    protected override void Awake() => Tools.LogDebug("================== tipitem ==============");

    public void Show(string info, Action? callBack)
    {
        if (m_Tip != null)
        {
            m_Tip.text = info;
            FitPlate(m_Tip);
        }
        var t = transform;
        var seq = Tweens.NewSequence();
        seq.AppendInterval(Delay);
        seq.Append(Tweens.To(() => t.localPosition.Y, y => t.localPosition = new Vector3(t.localPosition.X, y, t.localPosition.Z), RiseTo, RiseTime).WithTarget(t));
        seq.OnComplete(() =>
        {
            if (IsDestroyed) return;
            gameObject.SetActive(false);
            t.localPosition = Vector3.Zero;
            Tools.Notify(callBack);
        });
    }
}

/// <summary>
/// Short notices that float up and vanish; several can be under way at once. Each notice is
/// shown by opening the panel again with it, which also brings the panel above the others.
/// </summary>
public sealed class UITipPanel : UIBasePanel
{
    /// <summary>Height between notices shown together.</summary>
    public const float Spacing = 130f;

    /// <summary>Shows a notice, where a panel manager is.</summary>
    public static void Notice(string text)
    {
        if (UIManager.HasInstance) UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(text));
    }

    Queue<TipItem>? m_Items;
    readonly HashSet<TipItem> m_Busy = new();
    UITipPanelParam? m_Param;
    TipPanelEntity? _mEntity;

    public UITipPanel(UIOpenParameterBase? param) : base(UIConst.UITipPanel, param) { }

    /// <summary>Notice widgets made so far (busy and idle).</summary>
    public int CreatedCount { get; private set; }

    public int IdleCount => m_Items?.Count ?? 0;

    public override void OnLoadSuccess()
    {
        base.OnLoadSuccess();
        _mEntity = mEntityBase as TipPanelEntity;
        m_Items = new Queue<TipItem>();
        _mEntity?.m_TipItem?.gameObject.SetActive(false);
    }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Param = param as UITipPanelParam;
        if (m_Param == null)
        {
            Tools.LogError("UITipPanel 需要 UITipPanelParam");
            return;
        }
        Show(m_Param.mInfo);
    }

    void Show(string? info)
    {
        if (string.IsNullOrEmpty(info) || _mEntity?.m_TipItem == null || m_Items == null) return;
        AudioMgr.Instance?.Play(GlobConstPath.Tip, 1f);
        TipItem? item = null;
        while (m_Items.Count > 0 && item == null)
        {
            var idle = m_Items.Dequeue();
            if (!idle.IsDestroyed) item = idle;
        }
        if (item == null)
        {
            var go = GameObject.Instantiate(_mEntity.m_TipItem.gameObject, _mEntity.m_TipsItemTrans);
            item = go.GetComponent<TipItem>()!;
            CreatedCount++;
        }
        var items = m_Items;
        // Notices still standing would hide one another: the new one stands below them.
        int standing = m_Busy.Count(b => !b.IsDestroyed && b.transform.localPosition.Y < 1f);
        item.transform.localPosition = new Vector3(0, -standing * Spacing, 0);
        item.gameObject.SetActive(true);
        m_Busy.Add(item);
        var busy = m_Busy;
        item.Show(info, () =>
        {
            busy.Remove(item);
            items.Enqueue(item);
        });
    }

    [GameTemplate(UIConst.UITipPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<TipPanelEntity>(UIConst.UITipPanel, mask: false, alwaysShow: true);
        var holder = UiBuild.Node(root.transform, "Tips");
        UiBuild.Place(holder, new Vector2(0, 160), new Vector2(10, 10));
        entity.m_TipsItemTrans = holder.transform;

        var tip = UiBuild.Node(holder.transform, "TipItem");
        UiBuild.Place(tip, Vector2.Zero, new Vector2(820, TipItem.PlateHeight));
        var back = tip.AddComponent<Image>();
        back.sprite = UiBuild.Skin("tooltip");
        if (back.sprite?.HasBorder == true) back.type = ImageType.Sliced;
        back.color = new Color(1f, 1f, 1f, 0.92f);
        back.raycastTarget = false;
        var text = UiBuild.Text(tip.transform, "Tip", "", 46, Vector2.Zero, new Vector2(780, TipItem.LineBox), Palette.Cream, outline: true);
        var item = tip.AddComponent<TipItem>();
        item.m_Tip = text;
        entity.m_TipItem = item;
        return root;
    }
}
