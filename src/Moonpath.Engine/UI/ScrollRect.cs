/*
 * Scrolls one rectangle inside another, with both bounds kept in the viewport's local space.
 * Pointer and wheel handlers move the content at once; LateUpdate then springs it back or lets it
 * glide, measures its speed during a drag, and raises the change event. Moves are corrected
 * through CalculateOffset and carried out by MoveContent. UpdateBounds fills the two bounds that
 * CalculateOffset and Normalized read, so it has to run before them whenever something may have
 * moved. A drag counts only after OnBeginDrag has succeeded, and lasts until OnEndDrag or
 * OnDisable.
 */
using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="content"/> inside
/// <see cref="viewport"/> (the object's own rect when none is set). Elastic movement lets
/// the content be pulled past its edges and springs it back; clamped movement stops at the
/// edges; after a release it glides on with <see cref="inertia"/>. Buttons inside still
/// click on a tap: a drag starts only past the event system's threshold, and then the press
/// no longer clicks.
/// </summary>
[RequireRectTransform]
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Unrestricted makes CalculateOffset return zero, so nothing limits or pulls back the content;
    /// the other two share the same offset but apply it differently.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public sealed class ScrollRectEvent : EventList<Vector2> { }

    /// <summary>
    /// Tolerance in viewport units. A smaller offset counts as zero, so rounding errors don't keep
    /// the spring working on content that already sits at its edge.
    /// </summary>
    const float Rest = 0.01f;

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes (about) to spring back after being pulled past an edge.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float scrollSensitivity = 50f;

    ScrollRectEvent m_OnValueChanged = new();
    Vector2 m_Velocity;
    bool m_Dragging;
    /// <summary>
    /// Where the drag began: the pointer, and the content's lower-left corner, both in viewport
    /// space. OnDrag measures from these two points until the drag ends.
    /// </summary>
    Vector2 m_PointerStart, m_ContentStartMin;
    Rect m_ViewBounds, m_ContentBounds;
    /// <summary>
    /// Bounds as of the last change LateUpdate noticed; they mean nothing until m_HasPrev is true.
    /// </summary>
    Rect m_PrevViewBounds, m_PrevContentBounds;
    bool m_HasPrev;
    /// <summary>
    /// The content's lower-left corner at the end of the previous LateUpdate, from which the drag
    /// speed is derived.
    /// </summary>
    Vector2 m_LastMin;

    /// <summary>Raised (with <see cref="normalizedPosition"/>) in frames where the content moved or resized.</summary>
    public ScrollRectEvent onValueChanged
    {
        get => m_OnValueChanged;
        // Null becomes an empty event, so LateUpdate can invoke it without a check.
        set => m_OnValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>Speed of the content in viewport units per second.</summary>
    public Vector2 velocity
    {
        get => m_Velocity;
        // With inertia off, a speed set here is dropped by the next LateUpdate that moves the
        // content, unless a drag is under way.
        set => m_Velocity = value;
    }

    public bool isDragging => m_Dragging;

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        // Bounds are refreshed first, so the value is right even if the content was resized since
        // the last LateUpdate.
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom, 1 its top.</summary>
    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get { UpdateBounds(); return new Vector2(Normalized(0), Normalized(1)); }
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void StopMovement() => m_Velocity = Vector2.Zero;

    protected override void OnDisable()
    {
        // A drag cut off by disabling must not resume later, since OnEndDrag may not follow.
        // m_HasPrev stays set, so bounds that differ after enabling still raise the event.
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
    }

    protected internal override void OnCloned()
    {
        m_Dragging = false;
        m_Velocity = Vector2.Zero;
        // The clone records its own bounds first, instead of reporting a change against those of
        // its source.
        m_HasPrev = false;
    }

    // ------------------------------------------------------------------ pointer

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => m_Velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // If the viewport can't be inverted (zero scale), m_Dragging stays false and the following
        // OnDrag calls do nothing.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out m_PointerStart)) return;
        m_ContentStartMin = m_ContentBounds.min;
        m_Dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || content == null || !isActiveAndEnabled) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        var pointerDelta = local - m_PointerStart;
        if (!horizontal) pointerDelta.X = 0;
        if (!vertical) pointerDelta.Y = 0;
        // The target is computed from the start of the drag, not from the last event, so errors
        // don't add up and the rubber band isn't applied twice. With a start at 0, a pointer delta
        // of -40 and the content now at -25, the move is -15.
        var move = m_ContentStartMin + pointerDelta - m_ContentBounds.min;
        var offset = CalculateOffset(move);
        // The offset points back to the edge, so adding it in full stops the content exactly
        // there.
        if (movementType == MovementType.Clamped) move += offset;
        else if (movementType == MovementType.Elastic)
        {
            // Past an edge the content follows the finger less and less.
            if (offset.X != 0) move.X += offset.X - RubberDelta(offset.X, m_ViewBounds.width);
            if (offset.Y != 0) move.Y += offset.Y - RubberDelta(offset.Y, m_ViewBounds.height);
        }
        MoveContent(move);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => m_Dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        float wheel = Input.mouseScrollDelta;
        if (wheel == 0) return;
        UpdateBounds();
        // Wheel up shows what is above (or, scrolling sideways only, to the left).
        Vector2 move = vertical ? new Vector2(0, -wheel * scrollSensitivity)
                     : horizontal ? new Vector2(wheel * scrollSensitivity, 0) : Vector2.Zero;
        // The wheel stops at the edge in elastic mode too; only a drag can stretch past it.
        if (movementType != MovementType.Unrestricted) move += CalculateOffset(move);
        m_Velocity = Vector2.Zero;
        MoveContent(move);
    }

    /// <summary>
    /// Turns a pull past the edge into the smaller distance shown, keeping its sign. It nears
    /// viewSize but never reaches it: in a 200 unit view, a pull of 100 shows about 43. An empty
    /// view gives 0, which holds the content at its edge and avoids a division by zero.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    // ------------------------------------------------------------------ motion

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A dragged content is left to OnDrag, and a zero dt is skipped; content at rest with no
        // speed costs no move.
        if (!m_Dragging && dt > 0 && (offset != Vector2.Zero || m_Velocity != Vector2.Zero))
        {
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float v = Get(m_Velocity, axis);
                float off = Get(offset, axis);
                float step;
                if (!(axis == 0 ? horizontal : vertical)) { v = 0; step = 0; }
                else if (movementType == MovementType.Elastic && off != 0)
                {
                    // The current position is taken as 0 and the offset as the target, so the
                    // result is this frame's step. The lower bound on elasticity keeps SmoothDamp
                    // from dividing by zero.
                    step = SmoothDamp(0, off, ref v, Math.Max(1e-3f, elasticity), dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    // Settle exactly instead of creeping forever.
                    if (MathF.Abs(off - step) < 0.5f && v == 0) step = off;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, a speed of
                    // 1000 is about 135 after one second, however many frames that took. Below 1
                    // unit per second it becomes exactly zero, which ends the glide.
                    v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(v) < 1f) v = 0;
                    step = v * dt;
                }
                else { v = 0; step = 0; }
                Set(ref m_Velocity, axis, v);
                Set(ref move, axis, step);
            }
            if (movementType == MovementType.Clamped)
            {
                // Checked against the position after the step, so a glide that would cross an edge
                // ends on it and loses its speed. Content left outside by a resize is also brought
                // back here, in one frame.
                var back = CalculateOffset(move);
                if (back.X != 0) { move.X += back.X; m_Velocity.X = 0; }
                if (back.Y != 0) { move.Y += back.Y; m_Velocity.Y = 0; }
            }
            if (move != Vector2.Zero) MoveContent(move);
        }
        if (m_Dragging && inertia && dt > 0 && m_HasPrev)
        {
            var now = (m_ContentBounds.min - m_LastMin) / dt;
            // Blending evens out jerky pointer input: a 0.02 second frame contributes 20 percent
            // of the new speed, and frames of 0.1 seconds or more replace it. The result is the
            // speed the glide starts with on release.
            m_Velocity = Vector2.Lerp(m_Velocity, now, Math.Min(1f, dt * 10f));
        }
        m_LastMin = m_ContentBounds.min;
        if (!m_HasPrev || m_ContentBounds != m_PrevContentBounds || m_ViewBounds != m_PrevViewBounds)
        {
            // The first pass only records the bounds. They are stored before the event is raised,
            // so a listener that moves the content causes another event in the next frame, not a
            // nested one.
            bool notify = m_HasPrev;
            m_PrevContentBounds = m_ContentBounds;
            m_PrevViewBounds = m_ViewBounds;
            m_HasPrev = true;
            if (notify) m_OnValueChanged.Invoke(new Vector2(Normalized(0), Normalized(1)));
        }
    }

    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    /// <summary>A critically damped spring from <paramref name="current"/> towards <paramref name="target"/>.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Polynomial approximation of exp(-x), which stays stable for long frames. With smoothTime
        // 0.1 and dt 0.016, x is 0.32 and the decay about 0.726.
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        // True when the step has passed the target, in either direction; it then lands on the
        // target and stops, so the spring doesn't swing back.
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    // ------------------------------------------------------------------ geometry

    void UpdateBounds()
    {
        var view = viewRect;
        m_ViewBounds = view.rect;
        if (content == null)
        {
            // Without content the two bounds match, so the normalized positions read 0.
            m_ContentBounds = m_ViewBounds;
            return;
        }
        var r = content.rect;
        if (IsPlainChildOf(view))
        {
            // The usual set-up: exact, without a round trip through world space.
            var lp = content.localPosition;
            m_ContentBounds = new Rect(lp.X + r.x, lp.Y + r.y, r.width, r.height);
            return;
        }
        // Content space to world, then world to viewport. All four corners are needed, because
        // under rotation any of them can be the outermost.
        var m = content.localToWorldMatrix * view.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        m_ContentBounds = Rect.MinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
    }

    /// <summary>How far the content, moved by <paramref name="move"/>, must go back to obey the
    /// movement rule: its edges outside the view's, or (when smaller than the view) resting
    /// where its pivot puts it.</summary>
    Vector2 CalculateOffset(Vector2 move)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var pivot = content.pivot;
        float ox = horizontal ? AxisOffset(m_ContentBounds.xMin + move.X, m_ContentBounds.width, m_ViewBounds.xMin, m_ViewBounds.width, pivot.X) : 0;
        float oy = vertical ? AxisOffset(m_ContentBounds.yMin + move.Y, m_ContentBounds.height, m_ViewBounds.yMin, m_ViewBounds.height, pivot.Y) : 0;
        return new Vector2(ox, oy);
    }

    /// <summary>
    /// Distance back to a permitted place on one axis. For a view from 0 to 200 and content 300
    /// long, a minimum of 20 gives -20, -150 gives 50 and -50 gives 0. Content 100 long with pivot
    /// 0.5 rests at 50.
    /// </summary>
    static float AxisOffset(float contentMin, float contentSize, float viewMin, float viewSize, float pivot)
    {
        float off;
        if (contentSize < viewSize) off = viewMin + (viewSize - contentSize) * pivot - contentMin;
        else if (contentMin > viewMin) off = viewMin - contentMin;
        else if (contentMin + contentSize < viewMin + viewSize) off = viewMin + viewSize - (contentMin + contentSize);
        else off = 0;
        return MathF.Abs(off) < Rest ? 0 : off;
    }

    /// <summary>
    /// Only then do the content's axes and units match the viewport's, so its rect can simply be
    /// shifted by its position.
    /// </summary>
    bool IsPlainChildOf(RectTransform view)
        => content!.parent == view && content.localScale == Vector3.One && content.localEulerAngles == Vector3.Zero;

    float Normalized(int axis)
    {
        float cmin = axis == 0 ? m_ContentBounds.xMin : m_ContentBounds.yMin;
        float csize = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
        float vmin = axis == 0 ? m_ViewBounds.xMin : m_ViewBounds.yMin;
        float vsize = axis == 0 ? m_ViewBounds.width : m_ViewBounds.height;
        // Content that fits has no scroll range to divide by, so the answer is only 0 or 1,
        // depending on whether it begins before the view does.
        if (csize <= vsize + Rest) return vmin > cmin + Rest ? 1f : 0f;
        return (vmin - cmin) / (csize - vsize);
    }

    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        UpdateBounds();
        float cmin = axis == 0 ? m_ContentBounds.xMin : m_ContentBounds.yMin;
        float csize = axis == 0 ? m_ContentBounds.width : m_ContentBounds.height;
        float vmin = axis == 0 ? m_ViewBounds.xMin : m_ViewBounds.yMin;
        float vsize = axis == 0 ? m_ViewBounds.width : m_ViewBounds.height;
        // Solves Normalized for the content's minimum: with a view of 200 at 0 and content of 300,
        // a value of 0.3 puts it at -30. Values outside 0 to 1 aren't clamped here; LateUpdate
        // pulls the content back unless movement is unrestricted.
        float delta = vmin - value * (csize - vsize) - cmin;
        Set(ref m_Velocity, axis, 0);
        if (MathF.Abs(delta) < 1e-4f) return;
        MoveContent(axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta));
    }

    /// <summary>Moves the content by a distance in viewport units.</summary>
    void MoveContent(Vector2 viewDelta)
    {
        if (content == null || viewDelta == Vector2.Zero) return;
        var view = viewRect;
        if (content.parent == view)
        {
            // The anchored position is in the parent's units, which here are the viewport's, so no
            // conversion is needed.
            content.anchoredPosition += viewDelta;
            UpdateBounds();
            return;
        }
        var toParent = content.parent != null ? view.localToWorldMatrix * content.parent.worldToLocalMatrix : view.localToWorldMatrix;
        // The delta is a direction, not a point, so the translation part of the matrix must be
        // left out.
        var d = Vector3.TransformNormal(new Vector3(viewDelta, 0), toParent);
        content.anchoredPosition += new Vector2(d.X, d.Y);
        // Callers read the bounds straight after a move, so they are refreshed here.
        UpdateBounds();
    }
}
