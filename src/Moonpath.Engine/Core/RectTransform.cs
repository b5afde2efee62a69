using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// The transform of a UI object: a rectangle placed inside its parent's rectangle by anchors
/// (fractions of the parent), a pivot (fraction of its own size), an anchored position (offset
/// of the pivot from the anchor point) and a size delta (added to the anchored span).
/// Its local x and y follow from these; setting the local position moves the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_AnchoredPosition;
    Vector2 m_SizeDelta = new(100, 100);
    bool m_LayoutDirty = true;
    Rect m_Rect;

    /// <summary>Raised after the size of the rectangle changed (layouts listen).</summary>
    public event Action<RectTransform>? SizeChanged;

    public Vector2 anchorMin { get => m_AnchorMin; set { m_AnchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { m_AnchorMax = value; Changed(); } }
    public Vector2 pivot { get => m_Pivot; set { m_Pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set { m_AnchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; Changed(); } }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            var d = value - offsetMin;
            m_SizeDelta -= d;
            m_AnchoredPosition += d * (Vector2.One - m_Pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            var d = value - offsetMax;
            m_SizeDelta += d;
            m_AnchoredPosition += d * m_Pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get { PrepareLocal(); return m_Rect; }
    }

    public Vector2 size => rect.size;

    /// <summary>Sets the size along an axis (0 = x, 1 = y) whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var span = (m_AnchorMax - m_AnchorMin) * parentSize;
        var sd = m_SizeDelta;
        if (axis == 0) sd.X = size - span.X; else sd.Y = size - span.Y;
        sizeDelta = sd;
    }

    /// <summary>Stretches over the whole parent with no margins.</summary>
    public void Stretch()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
        Changed();
    }

    public override Vector3 localPosition
    {
        get => base.localPosition;
        set
        {
            PrepareLocal();
            var cur = m_LocalPosition;
            m_AnchoredPosition += new Vector2(value.X - cur.X, value.Y - cur.Y);
            m_LocalPosition.Z = value.Z;
            Changed();
        }
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is not RectTransform o) return;
        m_AnchorMin = o.m_AnchorMin;
        m_AnchorMax = o.m_AnchorMax;
        m_Pivot = o.m_Pivot;
        m_AnchoredPosition = o.m_AnchoredPosition;
        m_SizeDelta = o.m_SizeDelta;
        Changed();
    }

    void Changed()
    {
        m_LayoutDirty = true;
        MarkDirty();
    }

    internal override void OnParentChanged()
    {
        m_LayoutDirty = true;
        MarkDirty();
    }

    internal override void OnReparented() => m_LayoutDirty = true;

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    internal override void PrepareLocal()
    {
        if (!m_LayoutDirty) return;
        m_LayoutDirty = false;
        var pr = ParentRect();
        var pmin = pr.min;
        var psize = pr.size;
        var aMin = pmin + psize * m_AnchorMin;
        var aMax = pmin + psize * m_AnchorMax;
        var span = aMax - aMin;
        var size = span + m_SizeDelta;
        var pivotPos = aMin + span * m_Pivot + m_AnchoredPosition;
        m_LocalPosition = new Vector3(pivotPos.X, pivotPos.Y, m_LocalPosition.Z);
        var old = m_Rect;
        m_Rect = new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
        if (old.width != m_Rect.width || old.height != m_Rect.height) SizeChanged?.Invoke(this);
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }
}
