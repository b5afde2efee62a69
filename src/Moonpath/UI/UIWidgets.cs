/*
 * Routes the engine's pointer events to callbacks registered per object, and supplies the button,
 * hit-area and canvas-fitting components used by panels. UIEvent.AddListener finds or adds the
 * component on an object and appends the callback to the delegate for its event kind; when the
 * engine calls the matching override, the base trigger runs first and that delegate after it. The
 * lookup table is static, so it is tied to EngineScope.Generation and replaced when that number
 * changes. The button classes and EmptyImage alter how clicks and hits are handled, while
 * AdaptUICamera works apart from them, on the canvas scaler alone.
 */
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;

namespace Moonpath.UI;

/// <summary>
/// Pointer-event lists on any object: the engine's pointer-event trigger, reachable by object
/// through <see cref="AddListener"/> and <see cref="RemoveListener"/>.
/// </summary>
public class UIEvent : EventTrigger
{
    static Dictionary<GameObject, UIEvent> m_UIEvents = new();
    static int s_Generation = -1;

    public Action<PointerEventData>? OnPointerEnterNotify;
    public Action<PointerEventData>? OnPointerExitNotify;
    public Action<PointerEventData>? OnPointerClickrNotify;
    public Action<PointerEventData>? OnPointerDownNotify;
    public Action<PointerEventData>? OnPointerUpNotify;
    public Action<PointerEventData>? OnBeginDragNotify;
    public Action<PointerEventData>? OnDragNotify;
    public Action<PointerEventData>? OnEndDragNotify;

    /// <summary>
    /// Go through this property rather than the field: it swaps in an empty table on the first
    /// access after the generation changes, so objects of an earlier generation are not looked up.
    /// </summary>
    static Dictionary<GameObject, UIEvent> Registry
    {
        get
        {
            int gen = EngineScope.Generation;
            if (gen != s_Generation)
            {
                s_Generation = gen;
                m_UIEvents = new Dictionary<GameObject, UIEvent>();
            }
            return m_UIEvents;
        }
    }

    public static void AddListener(GameObject go, EventTriggerType kind, Action<PointerEventData> callback)
    {
        var reg = Registry;
        // An entry can outlive its component, so a destroyed one counts as missing; callbacks it
        // held are not carried over.
        if (!reg.TryGetValue(go, out var ev) || ev.IsDestroyed)
        {
            // Looking for an existing component first keeps the listeners it already has when only
            // the table entry is missing.
            ev = go.GetComponent<UIEvent>() ?? go.AddComponent<UIEvent>();
            reg[go] = ev;
        }
        // Delegates combine, so adding the same callback twice makes it run twice per event. A
        // kind without a case here is ignored, though the component has been added by then.
        switch (kind)
        {
            case EventTriggerType.PointerEnter: ev.OnPointerEnterNotify += callback; break;
            case EventTriggerType.PointerExit: ev.OnPointerExitNotify += callback; break;
            case EventTriggerType.PointerDown: ev.OnPointerDownNotify += callback; break;
            case EventTriggerType.PointerUp: ev.OnPointerUpNotify += callback; break;
            case EventTriggerType.PointerClick: ev.OnPointerClickrNotify += callback; break;
            case EventTriggerType.Drag: ev.OnDragNotify += callback; break;
            case EventTriggerType.BeginDrag: ev.OnBeginDragNotify += callback; break;
            case EventTriggerType.EndDrag: ev.OnEndDragNotify += callback; break;
        }
    }

    /// <summary>
    /// Takes off one matching registration per call, and needs an equal delegate: a lambda written
    /// out again at the call does not match the one added. The component stays on the object.
    /// </summary>
    public static void RemoveListener(GameObject go, EventTriggerType kind, Action<PointerEventData> callback)
    {
        if (!Registry.TryGetValue(go, out var ev)) return;
        switch (kind)
        {
            case EventTriggerType.PointerEnter: ev.OnPointerEnterNotify -= callback; break;
            case EventTriggerType.PointerExit: ev.OnPointerExitNotify -= callback; break;
            case EventTriggerType.PointerDown: ev.OnPointerDownNotify -= callback; break;
            case EventTriggerType.PointerUp: ev.OnPointerUpNotify -= callback; break;
            case EventTriggerType.PointerClick: ev.OnPointerClickrNotify -= callback; break;
            case EventTriggerType.Drag: ev.OnDragNotify -= callback; break;
            case EventTriggerType.BeginDrag: ev.OnBeginDragNotify -= callback; break;
            case EventTriggerType.EndDrag: ev.OnEndDragNotify -= callback; break;
        }
    }

    public override void OnPointerEnter(PointerEventData e) { base.OnPointerEnter(e); Tools.Notify(OnPointerEnterNotify, e); }
    public override void OnPointerExit(PointerEventData e) { base.OnPointerExit(e); Tools.Notify(OnPointerExitNotify, e); }
    public override void OnPointerDown(PointerEventData e) { base.OnPointerDown(e); Tools.Notify(OnPointerDownNotify, e); }
    public override void OnPointerUp(PointerEventData e) { base.OnPointerUp(e); Tools.Notify(OnPointerUpNotify, e); }
    public override void OnPointerClick(PointerEventData e) { base.OnPointerClick(e); Tools.Notify(OnPointerClickrNotify, e); }
    public override void OnBeginDrag(PointerEventData e) { base.OnBeginDrag(e); Tools.Notify(OnBeginDragNotify, e); }
    public override void OnDrag(PointerEventData e) { base.OnDrag(e); Tools.Notify(OnDragNotify, e); }
    public override void OnEndDrag(PointerEventData e) { base.OnEndDrag(e); Tools.Notify(OnEndDragNotify, e); }
}

/// <summary>A button that plays the click sound after its listeners.</summary>
public class UIButton : Button
{
    public override void OnPointerClick(PointerEventData eventData)
    {
        // Read before the listeners run, since one of them may disable or hide this button; the
        // click that did so still sounds.
        bool live = IsInteractable() && isActiveAndEnabled;
        base.OnPointerClick(eventData);
        if (live) AudioMgr.Instance?.Play(GlobConstPath.BtnClick, 1f);
    }
}

/// <summary>A button whose transparent parts do not react.</summary>
public class UIIgnoreAlphaButton : UIButton
{
    /// <summary>
    /// Read once, in Awake; a later change does not reach the image.
    /// </summary>
    public float alpahThreshold = 0.1f;

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<Image>() is { } img) img.alphaHitTestMinimumThreshold = alpahThreshold;
    }
}

/// <summary>A button variant whose click runs none of its listeners; it only asks for the empty sound.</summary>
public class UIBornButton : Button
{
    public override void OnPointerClick(PointerEventData eventData)
        => AudioMgr.Instance?.Play("", false, 1f);
}

/// <summary>An invisible rectangle that still catches pointer hits.</summary>
public sealed class EmptyImage : Graphic
{
    protected override void Draw(DrawList list, in System.Numerics.Matrix3x2 toPixels, float alpha) { }
}

/// <summary>Fits a panel canvas to the screen from the 1080 × 1920 reference: match the width
/// on narrow screens, the height on wider ones; again whenever the screen's size changes.</summary>
public sealed class AdaptUICamera : Behaviour
{
    public float StandardH = 1920f;
    public float StandardW = 1080f;

    protected override void Awake() => Fit();

    protected override void OnEnable() => Fit();

    protected override void OnScreenResized() => Fit();

    public void Fit()
    {
        var canvas = GetComponent<Canvas>();
        var scaler = GetComponent<CanvasScaler>();
        // Both components must sit on this same object, otherwise nothing is fitted.
        if (canvas == null || scaler == null) return;
        scaler.uiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(StandardW, StandardH);
        // The cast comes first because integer division would turn 1080 / 1920 into 0. A zero
        // height gives 0, which selects the width match.
        float screen = Screen.height == 0 ? 0 : (float)Screen.width / Screen.height;
        // The reference ratio is 0.5625: 1080 × 2400 gives 0.45 and matches the width (0), 1536 ×
        // 2048 gives 0.75 and matches the height (1).
        scaler.matchWidthOrHeight = screen > StandardW / StandardH ? 1f : 0f;
    }
}
