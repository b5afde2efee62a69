using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;

namespace Moonpath.UI;

/// <summary>Template names of the panels (also their addresses and instance names).</summary>
public static class UIConst
{
    public const string UITipPanel = "TipPanel";
    public const string SquareItem = "SquareItem";
    public const string UIBattlePanel = "BattlePanel";
    public const string UIMainPanel = "MainPanel";
    public const string UIRolePanel = "RolePanel";
    public const string UIGameShopPanel = "GameShopPanel";
    public const string UIItemInfoPanel = "ItemInfoPanel";
    public const string UIGMPanel = "UIGMPanel";
    public const string UIAccountPanel = "AccountPanel";
    public const string UIFloorChangePanel = "UIFloorChangePanel";
    public const string UIConfirmPanel = "UIConfirmPanel";
    public const string UIResourcePanel = "UIResourcePanel";
    public const string UISetPanel = "SetPanel";
    public const string UIHelpPanel = "HelpPanel";
    public const string UIBoxPanel = "BoxPanel";
    public const string UIShopPanel = "ShopPanel";
    public const string UIRankingListPanel = "RankPanel";
    public const string UIGetRewardPanel = "GetRewardPanel";
    public const string UIRefreshSquarePanel = "UIRefreshSquarePanel";
    public const string UIFloorResaultPanel = "FloorResaultPanel";
    public const string UIRunStatsPanel = "RunStatsPanel";
}

/// <summary>Base of every panel's open parameter.</summary>
public class UIOpenParameterBase { }

/// <summary>
/// The component at the root of every panel template: the panel's canvas, its template
/// flags, and the release handles of its subscriptions.
/// </summary>
public class UIBasePanelEntity : UIFEventAutoRelease
{
    public Canvas? ctrlCanvas;
    /// <summary>The panel shows the shared dimming mask behind its widgets.</summary>
    public bool m_Mask;
    /// <summary>The panel is never closed.</summary>
    public bool m_AlwaysShow;
    /// <summary>The widget group that centre-scale panels grow and shrink.</summary>
    public Transform? mCenterTrans;

    protected override void Awake() => ctrlCanvas = GetComponent<Canvas>();

    /// <summary>Releases the subscriptions, then hides the instance.</summary>
    public override void Disabled()
    {
        base.Disabled();
        gameObject.SetActive(false);
    }
}

/// <summary>
/// A screen: a plain object that owns one instance of its template. Made on the first open
/// and kept for the life of the scene; closing hides it, the next open re-initialises it.
/// </summary>
public abstract class UIBasePanel
{
    protected Sequence? m_OpenSequence;
    protected Sequence? m_CloseSequence;
    protected bool m_CustomOpenSequence;
    protected bool m_CustomCloseSequence;
    protected UIManager? m_UIMgr;
    protected GameObject? mPanelRoot;
    protected UIBasePanelEntity? mEntityBase;
    protected readonly string mUiname;
    protected UIOpenParameterBase? mOpenParam;
    bool m_Closing;
    bool m_CloseWhenLoaded;
    Action? m_CloseWhenLoadedCallBack;

    protected UIBasePanel(string uiName, UIOpenParameterBase? param)
    {
        mUiname = uiName;
        mOpenParam = param;
        m_Constructing = true;
        ResourceMgr.GetManager(LoadType.Resource)?.LoadAsset<Template>(uiName, OnTemplateLoaded, false, null);
        m_Constructing = false;
    }

    // A template loaded before (a panel built again) answers at once, inside this constructor:
    // the panel's own constructor has not run yet, so it is shown once that is done.
    bool m_Constructing;

    public string UIName => mUiname;
    public Transform? transform => mPanelRoot?.transform;
    public GameObject? gameObject => mPanelRoot;
    public bool Mask => mEntityBase?.m_Mask ?? false;
    public bool IsAlwaysShow => mEntityBase?.m_AlwaysShow ?? false;
    public int SortingOrder => mEntityBase?.ctrlCanvas?.sortingOrder ?? 0;
    public UIOpenParameterBase? OpenParam => mOpenParam;
    protected Canvas? PanelCanvas => mEntityBase?.ctrlCanvas;

    /// <summary>Its close animation is playing: still drawn, but its name is off the stack.</summary>
    public bool IsClosing => m_Closing;

    /// <summary>A later open asked for while the template still loads: its parameter is the one used.</summary>
    internal void ReplaceLoadingParam(UIOpenParameterBase? param)
    {
        mOpenParam = param;
        m_CloseWhenLoaded = false;
        m_CloseWhenLoadedCallBack = null;
    }

    /// <summary>Ends a playing close animation at once, as if it had run to its end.</summary>
    public void FinishClosing()
    {
        if (m_Closing) m_CloseSequence?.Complete();
    }

    /// <summary>Closes the panel at once if open and destroys its instance; the panel object is done with.</summary>
    internal void Discard()
    {
        if (mPanelRoot == null || mPanelRoot.IsDestroyed) return;
        var ui = m_UIMgr ?? UIManager.Instance;
        if (ui != null && ui.IsOpen(this) && !IsAlwaysShow)
        {
            Close(null);
            FinishClosing();
        }
        m_OpenSequence?.Kill();
        m_CloseSequence?.Kill();
        mEntityBase?.Disabled();
        GameObject.Destroy(mPanelRoot);
        mPanelRoot = null;
        mEntityBase = null;
    }

    void OnTemplateLoaded(Template template)
    {
        if (m_Constructing)
        {
            MainThread.Post(() => OnTemplateLoaded(template));
            return;
        }
        m_UIMgr = UIManager.Instance;
        if (m_UIMgr == null) return;
        mPanelRoot = template.Instantiate(m_UIMgr.GetRootByType(GlobalEnum.CanvasType.UI2D));
        mEntityBase = mPanelRoot.GetComponent<UIBasePanelEntity>();
        if (mEntityBase == null)
        {
            Tools.LogError(mUiname + " 模板缺少 UIBasePanelEntity");
            return;
        }
        mPanelRoot.name = mUiname;
        m_UIMgr.AddPanel(GetType(), this);
        OnLoadSuccess();
        OnInit(mOpenParam, null);
        if (!m_CloseWhenLoaded) return;
        var callBack = m_CloseWhenLoadedCallBack;
        m_CloseWhenLoaded = false;
        m_CloseWhenLoadedCallBack = null;
        Close(callBack);
    }

    public virtual void OnLoadSuccess()
    {
        mPanelRoot!.SetActive(true);
        mPanelRoot.layer = UIManager.UI2DLayer;
        var canvas = PanelCanvas;
        if (canvas != null)
        {
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = m_UIMgr!.GetCamera();
            canvas.pixelPerfect = true;
            canvas.overrideSorting = true;
            canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.UI);
            canvas.sortingOrder = m_UIMgr.GetPlayerIndex();
        }
        Tools.GetComponent<AdaptUICamera>(mPanelRoot);
    }

    public virtual void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        var ui = m_UIMgr ?? UIManager.Instance;
        if (ui == null || mPanelRoot == null) return;
        AudioMgr.Instance?.Play(GlobConstPath.PanelOpen, 1f);
        mOpenParam = param;
        if (PanelCanvas != null) PanelCanvas.sortingOrder = ui.GetPlayerIndex();
        EventManager.OnPanelOpen.BroadCastEvent(mUiname);
        mPanelRoot.SetActive(true);
        mPanelRoot.layer = UIManager.UI2DLayer;
        Reparent(ui.GetRootByType(GlobalEnum.CanvasType.UI2D));
        if (mEntityBase!.m_Mask) ui.SetMask(mPanelRoot.transform);
        ResetPanel();
        InitOpenTween();
        if (!m_CustomOpenSequence || m_OpenSequence == null) return;
        var block = ui.IgnoreAllEvent(mUiname + " opening");
        m_OpenSequence.OnComplete(() =>
        {
            TimeMgr.Instance?.AddTask(0.1f, false, () => Tools.Notify(callBack), false);
            block.Release();
        });
        // A reopen kills the running opening, which then never completes: its hold goes with it.
        m_OpenSequence.OnKill(block.Release);
        m_OpenSequence.Play();
    }

    /// <summary>Under a new root, keeping the world position, then at rest in it.</summary>
    void Reparent(Transform root)
    {
        var t = mPanelRoot!.transform;
        t.SetParent(root, true);
        t.localPosition = Vector3.Zero;
        t.localScale = Vector3.One;
        t.localEulerAngles = Vector3.Zero;
    }

    /// <summary>Clears the per-open state; empty in the base.</summary>
    public virtual void ResetPanel() { }

    public virtual void InitOpenTween()
    {
        m_OpenSequence?.Kill();
        m_OpenSequence = Tweens.NewSequence().StartPaused();
    }

    public virtual void InitCloseTween()
    {
        m_CloseSequence?.Kill();
        m_CloseSequence = Tweens.NewSequence().StartPaused();
    }

    protected Sequence AppendOpenTween(Tween tween)
    {
        m_OpenSequence ??= Tweens.NewSequence().StartPaused();
        m_OpenSequence.Join(tween);
        m_CustomOpenSequence = true;
        return m_OpenSequence;
    }

    protected Sequence JoinOpenTween(Tween tween) => AppendOpenTween(tween);

    protected Sequence AppendCloseTween(Tween tween)
    {
        m_CloseSequence ??= Tweens.NewSequence().StartPaused();
        m_CloseSequence.Join(tween);
        m_CustomCloseSequence = true;
        return m_CloseSequence;
    }

    public virtual void PreClose()
    {
        InitCloseTween();
        var top = m_UIMgr?.GetTopPanel();
        if (top != null && !top.IsAlwaysShow && top.Mask && top.transform != null) m_UIMgr!.SetMask(top.transform);
    }

    public virtual void Close(Action? callBack = null)
    {
        if (mPanelRoot == null)
        {
            // Still loading: dropping the close would leave the panel showing once it loads.
            m_CloseWhenLoaded = true;
            m_CloseWhenLoadedCallBack = callBack;
            return;
        }
        if (mEntityBase == null || mEntityBase.m_AlwaysShow) return;
        var ui = m_UIMgr ?? UIManager.Instance;
        if (ui == null) return;
        ui.PopPanel(GetType().Name);
        PreClose();
        Reparent(ui.GetRootByType(GlobalEnum.CanvasType.DisUI));
        if (m_CustomCloseSequence && m_CloseSequence != null)
        {
            m_Closing = true;
            m_CloseSequence.OnComplete(() =>
            {
                m_Closing = false;
                TimeMgr.Instance?.AddTask(0.1f, false, () => Tools.Notify(callBack), false);
                DisableLayer();
                ResetPanel();
            });
            m_CloseSequence.Play();
            return;
        }
        DisableLayer();
        ResetPanel();
        Tools.Notify(callBack);
    }

    void DisableLayer()
    {
        var ui = m_UIMgr ?? UIManager.Instance;
        if (mPanelRoot == null || mPanelRoot.IsDestroyed) return;
        mPanelRoot.layer = UIManager.DisUILayer;
        if (ui != null) mPanelRoot.transform.SetParent(ui.GetRootByType(GlobalEnum.CanvasType.DisUI), true);
        mEntityBase?.Disabled();
        EventManager.OnPanelClose.BroadCastEvent(mUiname);
    }
}

/// <summary>A panel whose widgets grow out of the centre when it opens and shrink away when it closes.</summary>
public abstract class CenterScaleOpenPanel : UIBasePanel
{
    protected CenterScaleOpenPanel(string uiName, UIOpenParameterBase? param) : base(uiName, param) { }

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        // The open tween has started but not yet ticked: it grows the group from nothing.
        if (mEntityBase?.mCenterTrans != null) mEntityBase.mCenterTrans.localScale = Vector3.Zero;
    }

    public override void InitOpenTween()
    {
        base.InitOpenTween();
        var center = mEntityBase?.mCenterTrans;
        if (center != null) AppendOpenTween(center.ScaleTo(Vector3.One, 0.5f).WithEase(Ease.OutBack));
    }

    public override void InitCloseTween()
    {
        base.InitCloseTween();
        var center = mEntityBase?.mCenterTrans;
        if (center != null) AppendCloseTween(center.ScaleTo(Vector3.Zero, 0.2f).WithEase(Ease.Linear));
    }

    public override void Close(Action? callBack = null) => base.Close(callBack);
}

/// <summary>
/// Keeps the panels: the roots for open and closed panel instances, the registry by class,
/// the stack of open panels' class names, the shared dimming mask, the input blocker, the UI
/// camera and the grey material of disabled widgets.
/// </summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const int Step = 5;

    /// <summary>Object layers of open and closed panels (the UI camera draws only the first).</summary>
    public static int UI2DLayer => Layer(nameof(GlobalEnum.CanvasType.UI2D), 8);
    public static int DisUILayer => Layer(nameof(GlobalEnum.CanvasType.DisUI), 9);

    static int Layer(string name, int slot)
    {
        int l = LayerMask.NameToLayer(name);
        if (l >= 0) return l;
        LayerMask.Define(slot, name);
        return slot;
    }

    public Camera? m_UICamera;
    public Image? m_Mask;
    public Material? m_GayMaterial;
    public Transform? m_2DUIRoot;
    public Transform? m_DisUIRoot;
    public GameObject? m_GlobalMask;
    VibrateMobile? m_VibrateMobile;

    static Stack<string> m_BasePanels = new();
    static Dictionary<Type, UIBasePanel> m_PanelDics = new();
    static Dictionary<Type, UIBasePanel> m_LoadingPanels = new();

    public Image? Mask => m_Mask;
    public Material? GrayGayMaterial => m_GayMaterial;

    /// <summary>Class names of the open panels, newest first (a copy).</summary>
    public static IReadOnlyList<string> OpenStack => m_BasePanels.ToArray();

    protected override void Awake()
    {
        base.Awake();
        m_2DUIRoot = TakeRoot("UIRoot", m_2DUIRoot);
        m_DisUIRoot = TakeRoot("DisUIRoot", m_DisUIRoot);
        m_BasePanels = new Stack<string>();
        m_PanelDics = new Dictionary<Type, UIBasePanel>();
        m_LoadingPanels = new Dictionary<Type, UIBasePanel>();
        m_VibrateMobile = Tools.GetComponent<VibrateMobile>(gameObject);
        m_GayMaterial ??= Shader.Find("Game/UIGray") is { } grey ? new Material(grey) { name = "UIGray" } : null;
        Tools.GrayMaterial = static () => HasInstance ? Instance?.GrayGayMaterial : null;
    }

    Transform TakeRoot(string name, Transform? given)
    {
        var t = given ?? GameObject.Find(name)?.transform ?? GameObject.CreateUI(name).transform;
        var scale = t.localScale;
        t.SetParent(transform, false);
        t.localPosition = Vector3.Zero;
        t.localEulerAngles = Vector3.Zero;
        t.localScale = scale;
        return t;
    }

    public T OpenPanel<T>(UIOpenParameterBase? param = null, Action? callBack = null) where T : UIBasePanel
    {
        if (m_PanelDics.TryGetValue(typeof(T), out var existing))
        {
            // Reopened mid-shrink: finish the close first, or its end would hide the panel
            // again and its name, already popped, would not come back.
            existing.FinishClosing();
            if (!IsOpen(existing)) PushPanel(typeof(T).Name);
            existing.OnInit(param, callBack);
            return (T)existing;
        }
        // Asked again before its template has loaded: a second panel object would load a
        // second instance that nothing could reach or close.
        if (m_LoadingPanels.TryGetValue(typeof(T), out var loading))
        {
            loading.ReplaceLoadingParam(param);
            return (T)loading;
        }
        return (T)OpenPanel(typeof(T), param);
    }

    /// <summary>
    /// Builds every panel again from its template, so texts written when a template was built
    /// follow a new language: closed panels are dropped (the next open builds them anew), open
    /// ones are closed at once and opened again, bottom first, with the parameters they were
    /// open with.
    /// </summary>
    public void RebuildPanels()
    {
        var open = m_BasePanels.Reverse().Select(Resolve).OfType<UIBasePanel>()
            .Select(p => (p.GetType(), p.OpenParam)).ToList();
        // With no panel open, closing one moves the dimming mask nowhere; it lives under the
        // panel it dims, so it leaves first, or it would go with that panel.
        m_BasePanels.Clear();
        if (m_Mask != null && m_DisUIRoot != null)
        {
            m_Mask.rectTransform.SetParent(m_DisUIRoot, false);
            m_Mask.gameObject.SetActive(false);
        }
        foreach (var panel in m_PanelDics.Values.ToList()) panel.Discard();
        m_PanelDics.Clear();
        foreach (var (type, param) in open) OpenPanel(type, param);
    }

    UIBasePanel OpenPanel(Type type, UIOpenParameterBase? param)
    {
        PushPanel(type.Name);
        var panel = (UIBasePanel)Activator.CreateInstance(type, param)!;
        m_LoadingPanels[type] = panel;
        return panel;
    }

    /// <summary>The registered panel of class T; null until its template has loaded.</summary>
    public T? GetPanel<T>() where T : UIBasePanel => m_PanelDics.TryGetValue(typeof(T), out var p) ? (T)p : null;

    public void AddPanel(Type type, UIBasePanel panel)
    {
        m_PanelDics.TryAdd(type, panel);
        m_LoadingPanels.Remove(type);
    }

    /// <summary>True unless the panel's instance is on the closed-panel layer.</summary>
    public bool IsOpen(UIBasePanel panel) => panel.gameObject != null && panel.gameObject.layer != DisUILayer;

    public void PushPanel(string name)
    {
        if (m_BasePanels.Count > 0 && m_BasePanels.Peek() == name) return;
        m_BasePanels.Push(name);
    }

    public void PopPanel(string name)
    {
        if (m_BasePanels.Count > 0 && m_BasePanels.Peek() == name) m_BasePanels.Pop();
    }

    public UIBasePanel? GetTopPanel() => m_BasePanels.Count == 0 ? null : Resolve(m_BasePanels.Peek());

    static UIBasePanel? Resolve(string className)
    {
        foreach (var (type, panel) in m_PanelDics)
            if (type.Name == className) return panel;
        return null;
    }

    /// <summary>Closes every open panel that is not always shown; those stay in their order.</summary>
    public void ClearPanel()
    {
        var kept = new List<string>();
        while (m_BasePanels.Count > 0)
        {
            var name = m_BasePanels.Pop();
            var panel = Resolve(name);
            if (panel == null) continue;
            if (panel.IsAlwaysShow) kept.Add(name);
            else panel.Close(null);
        }
        m_BasePanels.Clear();
        for (int i = kept.Count - 1; i >= 0; i--) m_BasePanels.Push(kept[i]);
    }

    public Transform GetRootByType(GlobalEnum.CanvasType type)
        => type == GlobalEnum.CanvasType.DisUI ? m_DisUIRoot! : m_2DUIRoot!;

    /// <summary>Moves the dimming mask behind the given panel, stretched over it.</summary>
    public void SetMask(Transform parent)
    {
        if (m_Mask == null) return;
        var t = m_Mask.rectTransform;
        t.SetParent(parent, false);
        t.localPosition = Vector3.Zero;
        t.localEulerAngles = Vector3.Zero;
        t.localScale = Vector3.One;
        t.SetAsFirstSibling();
        t.anchorMin = Vector2.Zero;
        t.anchorMax = Vector2.One;
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = Vector2.Zero;
        m_Mask.gameObject.SetActive(true);
    }

    /// <summary>The highest sorting order among registered panels (0 at least) plus the step.</summary>
    public int GetPlayerIndex()
    {
        int max = 0;
        foreach (var p in m_PanelDics.Values) max = Math.Max(max, p.SortingOrder);
        return max + Step;
    }

    public Camera? GetCamera() => m_UICamera;

    readonly List<InputBlock> m_Blocks = new();

    /// <summary>
    /// Blocks all input until the returned hold is released. Holds are counted, so a caller
    /// lifts only its own: a timer that ends one wait cannot free the input another still
    /// waits behind (a video answer, an opening animation).
    /// </summary>
    public InputBlock IgnoreAllEvent(string owner)
    {
        var block = new InputBlock(this, owner);
        m_Blocks.Add(block);
        m_GlobalMask?.SetActive(true);
        return block;
    }

    internal void Release(InputBlock block)
    {
        if (!m_Blocks.Remove(block) || m_Blocks.Count > 0) return;
        if (m_GlobalMask != null && !m_GlobalMask.IsDestroyed) m_GlobalMask.SetActive(false);
    }

    public bool IsIgnoringEvents => m_GlobalMask != null && m_GlobalMask.activeSelf;

    /// <summary>Who holds the input now, oldest first.</summary>
    public IReadOnlyList<string> InputBlockOwners => m_Blocks.ConvertAll(b => b.Owner);

    public void VibrateMobile(int ms)
    {
        if (SetPanelDataMgr.Instance.Vibrate) m_VibrateMobile?.Vibrate(ms);
    }
}

/// <summary>One caller's hold on the input blocker; releasing it twice does nothing.</summary>
public sealed class InputBlock : IRelease
{
    UIManager? m_Manager;

    internal InputBlock(UIManager manager, string owner)
    {
        m_Manager = manager;
        Owner = owner;
    }

    /// <summary>Who took it, for the log and for tests.</summary>
    public string Owner { get; }

    public bool IsHeld => m_Manager != null;

    public void Release()
    {
        var mgr = m_Manager;
        m_Manager = null;
        mgr?.Release(this);
    }
}
