using System.Numerics;

namespace Moonpath.Engine;

/// <summary>One pointer's state as handed to handlers. Positions are screen points (pixels,
/// origin bottom-left, y up).</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public int pointerId;
    public float clickTime;
    public int clickCount;
    public bool dragging;
    public bool eligibleForClick;
    /// <summary>The object the pointer is over (the top hit), or null.</summary>
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (its handler of down or click).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that takes the drag.</summary>
    public GameObject? pointerDrag;
    /// <summary>The object the press landed on before handlers were looked up.</summary>
    public GameObject? rawPointerPress;
    /// <summary>The top hit of this frame.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>Set by a handler to stop the same event going further up.</summary>
    public bool used;

    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Told when a press lands on it, before a drag starts (scroll views stop their motion).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>A world object that takes pointer hits: a box in the object's local space.</summary>
public sealed class BoxCollider2D : Behaviour
{
    public Vector2 size = Vector2.One;
    public Vector2 offset;

    protected override void OnEnable() => EngineHost.CurrentOrNull?.Events.AddCollider(this);
    protected override void OnDisable() => EngineHost.CurrentOrNull?.Events.RemoveCollider(this);

    public bool OverlapPoint(Vector2 world)
    {
        Matrix4x4.Invert(transform.localToWorldMatrix, out var inv);
        var local = Vector3.Transform(new Vector3(world, 0), inv);
        var r = new Rect(offset.X - size.X * 0.5f, offset.Y - size.Y * 0.5f, size.X, size.Y);
        return r.Contains(new Vector2(local.X, local.Y));
    }
}

/// <summary>
/// Turns the pointer into the eight pointer events. Hits are found from the topmost canvas
/// down, in the reverse of the order widgets were drawn (so the last drawn is hit first);
/// when no widget is hit, world colliders are tried, the best-sorted first. A handler is the
/// nearest object up the parent chain with a component for that event.
/// A press and release on the same handler clicks; moving past the drag threshold starts a
/// drag, and a drag that is taken by another object cancels the click.
/// </summary>
public sealed class EventSystem
{
    readonly EngineHost m_Host;
    readonly List<BoxCollider2D> m_Colliders = new();
    readonly PointerEventData m_Data = new();
    readonly List<GameObject> m_Hovered = new();
    readonly List<IEventSystemHandler> m_Scratch = new();
    bool m_Pressed;

    /// <summary>Pixels the pointer must move before a drag begins.</summary>
    public float dragThreshold = 10f;

    /// <summary>Seconds within which presses count as one multi-click.</summary>
    public float multiClickTime = 0.3f;

    internal EventSystem(EngineHost host) { m_Host = host; }

    public static EventSystem? current => EngineHost.CurrentOrNull?.Events;

    public PointerEventData Pointer => m_Data;

    /// <summary>The object currently under the pointer.</summary>
    public GameObject? HoveredObject => m_Data.pointerCurrentRaycast;

    internal void AddCollider(BoxCollider2D c) => m_Colliders.Add(c);
    internal void RemoveCollider(BoxCollider2D c) => m_Colliders.Remove(c);

    /// <summary>Whether the pointer is over any widget (not counting world objects).</summary>
    public bool IsPointerOverUI() => RaycastUI(ToPixels(m_Data.position)) != null;

    static Vector2 ToPixels(Vector2 screen) => new(screen.X, Screen.height - screen.Y);

    /// <summary>The top object under a screen point: a widget, else a world collider.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        var px = ToPixels(screenPoint);
        var ui = RaycastUI(px);
        if (ui != null) return ui.gameObject;
        return RaycastWorld(screenPoint);
    }

    Graphic? RaycastUI(Vector2 pixels)
    {
        var drawn = m_Host.Pipeline.DrawnGraphics;
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var d = drawn[i];
            var g = d.Graphic;
            if (!g.raycastTarget || !d.BlocksRaycasts || !g.isActiveAndEnabled) continue;
            if (d.Clip is Rect clip && !clip.Contains(pixels)) continue;
            if (!Matrix3x2.Invert(d.LocalToPixels, out var inv)) continue;
            var local = Vector2.Transform(pixels, inv);
            if (g.Raycast(local)) return g;
        }
        return null;
    }

    GameObject? RaycastWorld(Vector2 screenPoint)
    {
        GameObject? best = null;
        int bestLayer = int.MinValue, bestOrder = int.MinValue;
        var cams = m_Host.Pipeline.Cameras;
        for (int ci = cams.Count - 1; ci >= 0; ci--)
        {
            var cam = cams[ci];
            if (!cam.isActiveAndEnabled) continue;
            var world = cam.ScreenToWorldPoint(new Vector3(screenPoint, 0));
            var p = new Vector2(world.X, world.Y);
            for (int i = 0; i < m_Colliders.Count; i++)
            {
                var c = m_Colliders[i];
                if (!c.isActiveAndEnabled || !cam.SeesLayer(c.gameObject.layer) || !c.OverlapPoint(p)) continue;
                var r = c.GetComponent<Renderer>();
                int layer = r?.sortingLayerID ?? 0, order = r?.sortingOrder ?? 0;
                if (best == null || layer > bestLayer || (layer == bestLayer && order >= bestOrder))
                {
                    best = c.gameObject;
                    bestLayer = layer;
                    bestOrder = order;
                }
            }
            if (best != null) return best;
        }
        return null;
    }

    internal void Process(InputFrame input)
    {
        var d = m_Data;
        var screen = new Vector2(input.PointerPixels.X, Screen.height - input.PointerPixels.Y);
        d.delta = screen - d.position;
        d.position = screen;
        d.used = false;
        var hit = input.PointerInside || m_Pressed ? Raycast(screen) : null;
        d.pointerCurrentRaycast = hit;

        UpdateHover(hit);

        if (input.PointerPressed && !m_Pressed) Press(hit);
        if (m_Pressed && input.PointerHeld && !input.PointerPressed) Move();
        if (input.PointerReleased && m_Pressed) Release(hit);
        if (input.Wheel != 0 && hit != null) Scroll(hit);
    }

    void Scroll(GameObject hit)
    {
        var d = m_Data;
        Execute<IScrollHandler>(FindHandler<IScrollHandler>(hit), h => h.OnScroll(m_Data));
    }

    void UpdateHover(GameObject? hit)
    {
        if (hit == m_Data.pointerEnter) return;
        ChangeHover(hit);
    }

    /// <summary>Kept apart from <see cref="UpdateHover"/> so a frame without a change allocates nothing.</summary>
    void ChangeHover(GameObject? hit)
    {
        var d = m_Data;
        // Exit the objects no longer under the pointer, from the deepest up; enter the new ones.
        var newChain = new List<GameObject>();
        for (var t = hit?.transform; t != null; t = t.parent) newChain.Add(t.gameObject);
        for (int i = 0; i < m_Hovered.Count; i++)
        {
            var go = m_Hovered[i];
            if (newChain.Contains(go) || go.IsDestroyed) continue;
            Execute<IPointerExitHandler>(go, h => h.OnPointerExit(m_Data));
        }
        d.pointerEnter = hit;
        for (int i = newChain.Count - 1; i >= 0; i--)
        {
            var go = newChain[i];
            if (m_Hovered.Contains(go)) continue;
            Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(m_Data));
        }
        m_Hovered.Clear();
        m_Hovered.AddRange(newChain);
    }

    void Press(GameObject? hit)
    {
        var d = m_Data;
        m_Pressed = true;
        d.pressPosition = d.position;
        d.eligibleForClick = true;
        d.dragging = false;
        d.delta = Vector2.Zero;
        d.rawPointerPress = hit;
        if (hit == null)
        {
            d.pointerPress = null;
            d.pointerDrag = null;
            return;
        }
        var downHandler = FindHandler<IPointerDownHandler>(hit);
        var pressTarget = downHandler ?? FindHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (pressTarget != null && pressTarget == d.pointerPress && now - d.clickTime < multiClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressTarget;
        if (downHandler != null) Execute<IPointerDownHandler>(downHandler, h => h.OnPointerDown(m_Data));
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerDrag != null) Execute<IInitializePotentialDragHandler>(d.pointerDrag, h => h.OnInitializePotentialDrag(m_Data));
    }

    void Move()
    {
        var d = m_Data;
        if (d.pointerDrag == null) return;
        if (!d.dragging && Vector2.Distance(d.position, d.pressPosition) >= DragThresholdPixels())
        {
            Execute<IBeginDragHandler>(d.pointerDrag, h => h.OnBeginDrag(m_Data));
            d.dragging = true;
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(m_Data));
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
        }
        if (d.dragging && d.delta != Vector2.Zero && d.pointerDrag != null)
            Execute<IDragHandler>(d.pointerDrag, h => h.OnDrag(m_Data));
    }

    /// <summary>The threshold is given for a 960-pixel-high screen and scales with the screen,
    /// so a drag feels the same in any window size.</summary>
    float DragThresholdPixels() => dragThreshold * Math.Max(1, Screen.height) / 960f;

    void Release(GameObject? hit)
    {
        var d = m_Data;
        m_Pressed = false;
        if (d.pointerPress != null)
            Execute<IPointerUpHandler>(d.pointerPress, h => h.OnPointerUp(m_Data));
        var clickTarget = hit != null ? FindHandler<IPointerClickHandler>(hit) : null;
        if (d.pointerPress != null && d.eligibleForClick && clickTarget == d.pointerPress)
            Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(m_Data));
        if (d.dragging && d.pointerDrag != null)
            Execute<IEndDragHandler>(d.pointerDrag, h => h.OnEndDrag(m_Data));
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.rawPointerPress = null;
        d.eligibleForClick = false;
    }

    /// <summary>
    /// Presses an object as a tap on its centre would (down, up, click), but only when such a
    /// tap would reach it: false when it is hidden, off screen or covered (by a dialog, the
    /// input blocker). Keys press buttons and squares through this, so they can do only what
    /// a tap could.
    /// </summary>
    public bool Tap(GameObject target)
    {
        if (!Reaches(target, out var screen, out var hit)) return false;
        var click = target;
        var down = FindHandler<IPointerDownHandler>(hit);
        var data = new PointerEventData
        {
            position = screen,
            pressPosition = screen,
            pointerCurrentRaycast = hit,
            pointerEnter = hit,
            rawPointerPress = hit,
            pointerPress = down ?? click,
            eligibleForClick = true,
            clickCount = 1,
            clickTime = Time.unscaledTime,
        };
        if (down != null) Execute<IPointerDownHandler>(down, h => h.OnPointerDown(data));
        Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
        Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        return true;
    }

    /// <summary>Whether a tap on the object's centre would press it now (nothing covers it,
    /// no input blocker is up).</summary>
    public bool CanTap(GameObject target) => Reaches(target, out _, out _);

    bool Reaches(GameObject target, out Vector2 screen, out GameObject hit)
    {
        hit = null!;
        screen = default;
        if (target.IsDestroyed || !target.activeInHierarchy || !CentreOf(target, out screen)) return false;
        var found = Raycast(screen);
        if (found == null || FindHandler<IPointerClickHandler>(found) != target) return false;
        hit = found;
        return true;
    }

    /// <summary>The screen point of an object's centre: a widget's rect through its canvas, a
    /// world object through the camera that sees its layer.</summary>
    bool CentreOf(GameObject target, out Vector2 screen)
    {
        screen = default;
        Vector2 pixels;
        if (target.transform is RectTransform rect)
            pixels = Vector2.Transform(rect.rect.center, RectTransformUtility.LocalToPixels(rect));
        else
        {
            Camera? seeing = null;
            var cams = m_Host.Pipeline.Cameras;
            for (int i = cams.Count - 1; i >= 0 && seeing == null; i--)
                if (cams[i].isActiveAndEnabled && cams[i].SeesLayer(target.layer)) seeing = cams[i];
            if (seeing == null) return false;
            var p = seeing.WorldToScreenPoint(target.transform.position);
            pixels = new Vector2(p.X, Screen.height - p.Y);
        }
        if (pixels.X < 0 || pixels.Y < 0 || pixels.X >= Screen.width || pixels.Y >= Screen.height) return false;
        screen = new Vector2(pixels.X, Screen.height - pixels.Y);
        return true;
    }

    /// <summary>The nearest object up the parent chain that has a live handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.m_Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is not Behaviour { isActiveAndEnabled: false }) return t.gameObject;
        }
        return null;
    }

    /// <summary>Calls every live handler of type T on the object; exceptions are logged.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        var comps = target.m_Components.ToArray();
        bool any = false;
        foreach (var c in comps)
        {
            if (c is not T h || c is Behaviour { isActiveAndEnabled: false }) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} pointer handler failed: {e}"); }
        }
        return any;
    }
}
