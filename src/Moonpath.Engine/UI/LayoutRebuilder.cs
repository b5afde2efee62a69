using System.Numerics;

namespace Moonpath.Engine;

public static partial class LayoutSystem
{
    // The widget layouts run as one of the per-frame passes.
    static LayoutSystem() => AddPass(LayoutRebuilder.Run);
}

/// <summary>
/// Padding inside a layout group, in canvas units. Owned by its group: a cloned group gets
/// its own copy.
/// </summary>
public sealed class RectOffset : ICloneOnInstantiate
{
    public float left, right, top, bottom;

    public RectOffset() { }

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public float horizontal => left + right;
    public float vertical => top + bottom;

    object ICloneOnInstantiate.CloneForInstantiate() => new RectOffset(left, right, top, bottom);

    public override string ToString() => $"(left {left}, right {right}, top {top}, bottom {bottom})";
}

/// <summary>
/// What a layout along one axis was last computed from. Recorded again each frame and
/// compared value by value, so a layout is redone only when something it reads changed,
/// whatever changed it (a field, a child added or hidden, a text that grew).
/// </summary>
internal sealed class InputLog : ICloneOnInstantiate
{
    float[] m_Values = new float[16];
    object?[] m_Refs = new object?[8];
    int m_Count, m_RefCount, m_LastCount = -1, m_LastRefCount = -1;
    bool m_Changed;

    public void Begin()
    {
        m_Count = m_RefCount = 0;
        m_Changed = false;
    }

    public void Add(float v)
    {
        if (m_Count == m_Values.Length) Array.Resize(ref m_Values, m_Values.Length * 2);
        if (!m_Values[m_Count].Equals(v) || m_Count >= m_LastCount)
        {
            m_Values[m_Count] = v;
            m_Changed = true;
        }
        m_Count++;
    }

    public void Add(bool v) => Add(v ? 1f : 0f);

    public void Add(object? o)
    {
        if (m_RefCount == m_Refs.Length) Array.Resize(ref m_Refs, m_Refs.Length * 2);
        if (!ReferenceEquals(m_Refs[m_RefCount], o) || m_RefCount >= m_LastRefCount)
        {
            m_Refs[m_RefCount] = o;
            m_Changed = true;
        }
        m_RefCount++;
    }

    /// <summary>True when anything differs from the last record.</summary>
    public bool End()
    {
        bool changed = m_Changed || m_Count != m_LastCount || m_RefCount != m_LastRefCount;
        for (int i = m_RefCount; i < m_LastRefCount && i < m_Refs.Length; i++) m_Refs[i] = null; // let dropped children go
        m_LastCount = m_Count;
        m_LastRefCount = m_RefCount;
        return changed;
    }

    public void Invalidate() => m_LastCount = -1;

    object ICloneOnInstantiate.CloneForInstantiate() => new InputLog();
}

/// <summary>
/// A component that places rectangles: layout groups (their children) and size fitters
/// (their own rect). The per-frame pass visits them deepest first to gather sizes, then
/// shallowest first to place, horizontally and then vertically (heights of wrapped text
/// follow from widths).
/// </summary>
[RequireRectTransform]
public abstract class LayoutDriver : Behaviour
{
    internal int m_Depth;
    internal bool m_ForceDirty = true;
    readonly InputLog m_InputsX = new(), m_InputsY = new();
    bool m_DirtyX, m_DirtyY;
    Vector2 m_AppliedSize = new(float.NaN, float.NaN);

    /// <summary>Within one depth: size fitters first when placing, last when gathering.</summary>
    internal abstract int Order { get; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Asks for the layout to be redone in the next pass.</summary>
    public void SetDirty() => m_ForceDirty = true;

    protected override void OnEnable()
    {
        m_ForceDirty = true;
        LayoutRebuilder.Register(this);
    }

    protected override void OnDisable() => LayoutRebuilder.Unregister(this);

    protected internal override void OnCloned()
    {
        m_ForceDirty = true;
        m_AppliedSize = new(float.NaN, float.NaN);
    }

    /// <summary>Records what the layout along an axis depends on.</summary>
    internal abstract void RecordInputs(int axis, InputLog log);

    /// <summary>Computes the sizes it reports to its parent (layout groups).</summary>
    internal virtual void CalculateLayoutInput(int axis) { }

    /// <summary>Places rectangles along the axis.</summary>
    internal abstract void ApplyLayout(int axis);

    internal void Gather(int axis)
    {
        var log = axis == 0 ? m_InputsX : m_InputsY;
        log.Begin();
        RecordInputs(axis, log);
        bool changed = log.End() || m_ForceDirty;
        if (!changed) return;
        CalculateLayoutInput(axis);
        if (axis == 0) m_DirtyX = true; else m_DirtyY = true;
    }

    internal bool Place(int axis)
    {
        var size = rectTransform.rect.size;
        float own = axis == 0 ? size.X : size.Y;
        float applied = axis == 0 ? m_AppliedSize.X : m_AppliedSize.Y;
        bool dirty = axis == 0 ? m_DirtyX : m_DirtyY;
        if (!dirty && own == applied) return false;
        ApplyLayout(axis);
        size = rectTransform.rect.size;
        if (axis == 0) { m_AppliedSize.X = size.X; m_DirtyX = false; }
        else { m_AppliedSize.Y = size.Y; m_DirtyY = false; m_ForceDirty = false; }
        return true;
    }
}

/// <summary>Runs the layouts that need it; nothing is redone (nor allocated) when nothing changed.</summary>
public static class LayoutRebuilder
{
    static readonly List<LayoutDriver> s_Drivers = new();
    static readonly Comparison<LayoutDriver> s_Order = (a, b) => a.m_Depth != b.m_Depth ? a.m_Depth.CompareTo(b.m_Depth) : a.Order.CompareTo(b.Order);

    /// <summary>Layouts applied so far (tests check that a quiet frame applies none).</summary>
    internal static int s_Applied;

    internal static void Register(LayoutDriver d)
    {
        if (!s_Drivers.Contains(d)) s_Drivers.Add(d);
    }

    internal static void Unregister(LayoutDriver d) => s_Drivers.Remove(d);

    /// <summary>Marks the layouts on the object as changed; they are redone in the next pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        var comps = rect.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is LayoutDriver d) d.SetDirty();
    }

    /// <summary>Brings every layout (including the one of <paramref name="rect"/>) up to date now,
    /// instead of at the next pass (so sizes can be read straight after building a list).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        MarkLayoutForRebuild(rect);
        Run();
    }

    internal static void Run()
    {
        if (s_Drivers.Count == 0) return;
        bool sorted = true;
        for (int i = 0; i < s_Drivers.Count; i++)
        {
            var d = s_Drivers[i];
            int depth = 0;
            for (var t = d.transform.parent; t != null; t = t.parent) depth++;
            d.m_Depth = depth;
            if (i > 0 && s_Order(s_Drivers[i - 1], d) > 0) sorted = false;
        }
        if (!sorted) s_Drivers.Sort(s_Order);
        for (int axis = 0; axis < 2; axis++)
        {
            for (int i = s_Drivers.Count - 1; i >= 0; i--)
            {
                var d = s_Drivers[i];
                if (d.isActiveAndEnabled) d.Gather(axis);
            }
            for (int i = 0; i < s_Drivers.Count; i++)
            {
                var d = s_Drivers[i];
                if (d.isActiveAndEnabled && d.Place(axis)) s_Applied++;
            }
        }
    }
}
