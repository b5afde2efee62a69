/*
 * Arranges rectangles in a row, a column or a grid, and sizes a rectangle to its own content. Work
 * is split by axis, 0 for width and 1 for height: RecordInputs logs what the layout depends on,
 * CalculateLayoutInput totals the sizes, and ApplyLayout writes anchors, sizes and positions. In
 * groups these steps share the child list and the totals, so they must run in that order. Axis 0
 * comes first, because only that pass refills the child list and a flexible grid's height follows
 * from its width. ContentSizeFitter places no children; it reads the combined sizes through
 * LayoutUtility and resizes its own rect.
 */
using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// Places the active children of its object (those not ignoring layout) and reports the
/// total size they need to its own parent. Children are anchored to the group's top-left
/// corner and positioned from there.
/// </summary>
public abstract class LayoutGroup : LayoutDriver, ILayoutElement
{
    RectOffset m_Padding = new();

    public RectOffset padding
    {
        get => m_Padding;
        // Null becomes a new RectOffset, because the layout code reads padding without null
        // checks.
        set => m_Padding = value ?? new RectOffset();
    }

    /// <summary>
    /// The numeric value is split into a column (value % 3) and a row (value / 3), each times 0.5.
    /// Value 5 gives 1 across and 0.5 down, so the enum's order matters.
    /// </summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected readonly List<RectTransform> m_RectChildren = new();
    /// <summary>
    /// X holds the width and Y the height, padding included. They keep the last measured values
    /// until CalculateLayoutInput runs again for that axis.
    /// </summary>
    Vector2 m_TotalMin, m_TotalPreferred, m_TotalFlexible;

    internal override int Order => 1;

    /// <summary>
    /// A parent group reads these through LayoutUtility, so a nested group has to be measured
    /// before its parent for the parent to see current sizes.
    /// </summary>
    public float minWidth => m_TotalMin.X;
    public float preferredWidth => m_TotalPreferred.X;
    public float flexibleWidth => m_TotalFlexible.X;
    public float minHeight => m_TotalMin.Y;
    public float preferredHeight => m_TotalPreferred.Y;
    public float flexibleHeight => m_TotalFlexible.Y;
    /// <summary>
    /// A LayoutElement on the same object starts at priority 1, so any size it sets to zero or more
    /// replaces the group's own total.
    /// </summary>
    public virtual int layoutPriority => 0;

    /// <summary>The children being laid out, as of the last pass.</summary>
    public IReadOnlyList<RectTransform> rectChildren => m_RectChildren;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { m_TotalMin.X = min; m_TotalPreferred.X = preferred; m_TotalFlexible.X = flexible; }
        else { m_TotalMin.Y = min; m_TotalPreferred.Y = preferred; m_TotalFlexible.Y = flexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexible.X : m_TotalFlexible.Y;

    void CollectChildren()
    {
        m_RectChildren.Clear();
        var children = transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Inactive children are left out altogether, so they take neither a slot nor the
            // spacing around one.
            if (children[i] is not RectTransform rt || !rt.gameObject.activeInHierarchy || LayoutUtility.IsIgnored(rt)) continue;
            m_RectChildren.Add(rt);
        }
    }

    internal override void RecordInputs(int axis, InputLog log)
    {
        // The list is rebuilt on axis 0 only and the axis 1 pass reuses it, so both axes lay out
        // the same children in the same order.
        if (axis == 0) CollectChildren();
        log.Add(padding.left); log.Add(padding.right); log.Add(padding.top); log.Add(padding.bottom);
        log.Add((float)childAlignment);
        for (int i = 0; i < m_RectChildren.Count; i++)
        {
            var c = m_RectChildren[i];
            log.Add(c);
            // SetChildAlongAxis turns an edge position into a pivot position, so a changed pivot
            // changes the result even when the sizes stay the same.
            log.Add(axis == 0 ? c.pivot.X : c.pivot.Y);
        }
        RecordSettings(axis, log);
    }

    /// <summary>Adds the group's own settings and what it reads of each child.</summary>
    internal abstract void RecordSettings(int axis, InputLog log);

    /// <summary>0, 0.5 or 1: where leftover room goes along the axis (left/top first).</summary>
    protected float GetAlignmentOnAxis(int axis)
        => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>Where children start along the axis when they take <paramref name="requiredSpaceWithoutPadding"/>.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // With size 300, required 200 and padding 10 on both sides, the surplus is 80, and
        // centring starts at 10 + 40 = 50. When the content is too large the surplus is negative,
        // and centred or far-aligned content starts before the padding edge.
        float surplus = size - requiredSpaceWithoutPadding - pad;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the group's left (or top) edge, with
    /// a size along the axis (null keeps its own).</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        // The current size is read before any anchor is written, since a stretched child's rect
        // depends on its anchors. It is also stored in sizeDelta when size is null, because once
        // both anchors meet sizeDelta alone gives the size.
        float s = size ?? (axis == 0 ? child.rect.width : child.rect.height);
        var aMin = child.anchorMin;
        var aMax = child.anchorMax;
        var sd = child.sizeDelta;
        var ap = child.anchoredPosition;
        var pivot = child.pivot;
        if (axis == 0)
        {
            aMin.X = aMax.X = 0;
            sd.X = s;
            // anchoredPosition locates the pivot, not the edge: pos 10, size 100 and pivot 0.5
            // give 60.
            ap.X = pos + s * pivot.X;
        }
        else
        {
            aMin.Y = aMax.Y = 1;
            sd.Y = s;
            // Y points up while pos counts down from the top edge, hence the signs: pos 10, size
            // 40 and pivot 0.5 give -10 - 20 = -30.
            ap.Y = -pos - s * (1f - pivot.Y);
        }
        // Only touch what changes, so placed children keep their transform versions.
        if (child.anchorMin != aMin) child.anchorMin = aMin;
        if (child.anchorMax != aMax) child.anchorMax = aMax;
        if (child.sizeDelta != sd) child.sizeDelta = sd;
        if (child.anchoredPosition != ap) child.anchoredPosition = ap;
    }

    protected static float Size(RectTransform rt, int axis) => axis == 0 ? rt.rect.width : rt.rect.height;
}

/// <summary>Shared by the horizontal and vertical groups: children in a row or a column.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>
    /// Forced expansion gives each child a flexible size of at least 1. It widens the child's slot
    /// even when the group doesn't control the child's size; the child is then aligned inside the
    /// larger slot.
    /// </summary>
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    internal abstract bool IsVertical { get; }

    internal override void RecordSettings(int axis, InputLog log)
    {
        log.Add(spacing);
        log.Add(childForceExpandWidth); log.Add(childForceExpandHeight);
        log.Add(childControlWidth); log.Add(childControlHeight);
        // Controlled children are sized from their layout values, others from their current rect,
        // so only the source that GetChildSizes will read is logged.
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        for (int i = 0; i < m_RectChildren.Count; i++)
        {
            var c = m_RectChildren[i];
            if (control)
            {
                log.Add(LayoutUtility.GetMinSize(c, axis));
                log.Add(LayoutUtility.GetPreferredSize(c, axis));
                log.Add(LayoutUtility.GetFlexibleSize(c, axis));
            }
            else log.Add(Size(c, axis));
        }
    }

    void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // Equal minimum and preferred sizes mean that an uncontrolled child's slot never
            // shrinks below its present size.
            min = preferred = Size(child, axis);
            flexible = 0;
        }
        if (expand) flexible = MathF.Max(flexible, 1);
    }

    internal override void CalculateLayoutInput(int axis)
    {
        // True for the width of a row and the height of a column, the axis along which children
        // follow each other; on the other axis they lie side by side.
        bool alongMain = (axis == 1) == IsVertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float totalMin = pad, totalPref = pad, totalFlex = 0;
        for (int i = 0; i < m_RectChildren.Count; i++)
        {
            GetChildSizes(m_RectChildren[i], axis, control, expand, out float min, out float pref, out float flex);
            if (alongMain)
            {
                // Sizes add up along the main axis, with a gap before each child but the first:
                // padding 20, spacing 5 and minimums 50 and 30 give 105. Across it the largest
                // child decides, here 50 + 20 = 70.
                float gap = i > 0 ? spacing : 0;
                totalMin += min + gap;
                totalPref += pref + gap;
                totalFlex += flex;
            }
            else
            {
                totalMin = MathF.Max(totalMin, min + pad);
                totalPref = MathF.Max(totalPref, pref + pad);
                totalFlex = MathF.Max(totalFlex, flex);
            }
        }
        SetLayoutInputForAxis(totalMin, MathF.Max(totalMin, totalPref), totalFlex, axis);
    }

    internal override void ApplyLayout(int axis)
    {
        bool alongMain = (axis == 1) == IsVertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float size = Size(rectTransform, axis);
        float alignment = GetAlignmentOnAxis(axis);
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        float start = axis == 0 ? padding.left : padding.top;
        if (!alongMain)
        {
            float inner = size - pad;
            for (int i = 0; i < m_RectChildren.Count; i++)
            {
                var child = m_RectChildren[i];
                // The upper bound is raised to at least min, as Math.Clamp throws when its bounds
                // are reversed. With size 100 and padding 20, inner is 80: a child preferring 50
                // without flexibility gets 50, and centring moves it by 15. If inner is below min
                // the child keeps min and overflows.
                GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
                // A flexible child fills the row's height; others keep their preferred size, within the room.
                float wanted = Math.Clamp(inner, min, flex > 0 ? MathF.Max(min, size) : MathF.Max(min, pref));
                if (control)
                    SetChildAlongAxis(child, axis, start + (inner - wanted) * alignment, wanted);
                else
                {
                    float own = Size(child, axis);
                    SetChildAlongAxis(child, axis, start + (inner - own) * alignment, null);
                }
            }
            return;
        }

        // These totals come from CalculateLayoutInput for the same axis and already contain
        // padding and gaps, so they compare directly with the full size.
        float totalMin = GetTotalMinSize(axis), totalPref = GetTotalPreferredSize(axis), totalFlex = GetTotalFlexibleSize(axis);
        float pos = start;
        // Room beyond the preferred sizes goes to flexible children (else to the alignment);
        // less room shrinks children from preferred towards minimum.
        float flexPerUnit = 0, lerp = 1;
        // For example, size 300 with preferred total 200 and flexible total 2 gives 50 per unit.
        // Size 150 with minimum total 100 and preferred total 200 gives lerp 0.5. Below the
        // minimum total lerp is 0, so children keep their minimum and run past the end.
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            if (totalFlex > 0) flexPerUnit = surplus / totalFlex;
            else pos = start + surplus * alignment;
        }
        else if (surplus < 0) lerp = totalPref > totalMin ? Math.Clamp((size - totalMin) / (totalPref - totalMin), 0f, 1f) : 0f;
        for (int i = 0; i < m_RectChildren.Count; i++)
        {
            var child = m_RectChildren[i];
            GetChildSizes(child, axis, control, expand, out float min, out float pref, out float flex);
            float slot = min + (pref - min) * lerp + flex * flexPerUnit;
            if (control) SetChildAlongAxis(child, axis, pos, slot);
            else
            {
                // An uncontrolled child only moves within its slot: own size 50 in a slot of 70
                // shifts by 10 when centred.
                float own = Size(child, axis);
                SetChildAlongAxis(child, axis, pos + (slot - own) * alignment, null);
            }
            pos += slot + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Children one under another, top to bottom.</summary>
public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>Children in cells of one size, row by row (or column by column).</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    int m_ConstraintCount = 2;

    /// <summary>Columns (or rows) for the fixed constraints; at least 1.</summary>
    public int constraintCount
    {
        get => m_ConstraintCount;
        // The lower limit of 1 keeps the fixed constraints from dividing by zero.
        set => m_ConstraintCount = Math.Max(1, value);
    }

    internal override void RecordSettings(int axis, InputLog log)
    {
        log.Add(cellSize.X); log.Add(cellSize.Y);
        log.Add(spacing.X); log.Add(spacing.Y);
        log.Add((float)startCorner); log.Add((float)startAxis);
        log.Add((float)constraint); log.Add(m_ConstraintCount);
        // The number of rows of a flexible grid follows from its width.
        if (axis == 1) log.Add(rectTransform.rect.width);
    }

    internal override void CalculateLayoutInput(int axis)
    {
        int n = m_RectChildren.Count;
        if (axis == 0)
        {
            int minCols, prefCols;
            switch (constraint)
            {
                case Constraint.FixedColumnCount: minCols = prefCols = m_ConstraintCount; break;
                case Constraint.FixedRowCount: minCols = prefCols = CeilDiv(n, m_ConstraintCount); break;
                // Aims at a roughly square grid: 10 children prefer 4 columns.
                default: minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            // The flexible size of -1 means no opinion, so LayoutUtility skips it.
            SetLayoutInputForAxis(Span(minCols, 0), Span(prefCols, 0), -1, 0);
            return;
        }
        int rows = constraint switch
        {
            Constraint.FixedColumnCount => CeilDiv(n, m_ConstraintCount),
            Constraint.FixedRowCount => m_ConstraintCount,
            _ => CeilDiv(n, FittingCount(0)),
        };
        float h = Span(rows, 1);
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    float Span(int cells, int axis)
    {
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // Three cells of 100 with gap 10 and padding 20 take 340. The limit at 0 keeps an empty
        // span from subtracting a gap.
        return pad + cells * cell + Math.Max(0, cells - 1) * gap;
    }

    /// <summary>How many cells fit across the rect along an axis (at least 1).</summary>
    int FittingCount(int axis)
    {
        float size = Size(rectTransform, axis);
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        // A step of zero or less can't be divided by, so such a grid falls back to one cell.
        if (cell + gap <= 0) return 1;
        // One gap is added because n cells have only n - 1 gaps: size 340, padding 20, cell 100
        // and gap 10 give 330 / 110 = 3. The small extra keeps rounding from losing a cell that
        // fits exactly.
        return Math.Max(1, (int)MathF.Floor((size - pad + gap + 1e-3f) / (cell + gap)));
    }

    /// <summary>
    /// Rounds up, so 7 children in lines of 3 need 3 lines, and 0 children need none.
    /// </summary>
    static int CeilDiv(int a, int b) => b <= 0 ? a : (a + b - 1) / b;

    internal override void ApplyLayout(int axis)
    {
        int n = m_RectChildren.Count;
        if (n == 0) return;
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = m_ConstraintCount; rows = CeilDiv(n, cols); break;
            case Constraint.FixedRowCount: rows = m_ConstraintCount; cols = CeilDiv(n, rows); break;
            default:
                if (startAxis == Axis.Horizontal) { cols = FittingCount(0); rows = CeilDiv(n, cols); }
                else { rows = FittingCount(1); cols = CeilDiv(n, rows); }
                break;
        }
        int perLine = startAxis == Axis.Horizontal ? cols : rows;
        // Counts the columns really occupied, which can be fewer than cols: 4 children with 3
        // fixed columns make 2 rows, and filling downwards by 2 uses only 2 columns. Alignment and
        // mirroring both work on this occupied block.
        int usedCols = startAxis == Axis.Horizontal ? Math.Min(cols, n) : CeilDiv(n, perLine);
        int usedRows = startAxis == Axis.Horizontal ? CeilDiv(n, perLine) : Math.Min(rows, n);
        bool flipX = startCorner is Corner.UpperRight or Corner.LowerRight;
        bool flipY = startCorner is Corner.LowerLeft or Corner.LowerRight;
        float cell = axis == 0 ? cellSize.X : cellSize.Y;
        float gap = axis == 0 ? spacing.X : spacing.Y;
        int used = axis == 0 ? usedCols : usedRows;
        float start = GetStartOffset(axis, used * cell + Math.Max(0, used - 1) * gap);
        for (int i = 0; i < n; i++)
        {
            // The remainder is the place within a line and the quotient is the line: with 3 per
            // line, child 5 lands at x 2, y 1.
            int x = startAxis == Axis.Horizontal ? i % perLine : i / perLine;
            int y = startAxis == Axis.Horizontal ? i / perLine : i % perLine;
            // Mirroring changes which corner is filled first, not where the block sits; in 3 used
            // columns, x 2 becomes 0.
            if (flipX) x = usedCols - 1 - x;
            if (flipY) y = usedRows - 1 - y;
            int k = axis == 0 ? x : y;
            SetChildAlongAxis(m_RectChildren[i], axis, start + k * (cell + gap), cell);
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the minimum or preferred size of what is on it (a text, a
/// layout group), per axis.</summary>
public sealed class ContentSizeFitter : LayoutDriver
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>
    /// The fitter reads the totals of a group on the same object and sets the rect that group
    /// divides, so on each axis it belongs after the group's measuring and before its placing.
    /// </summary>
    internal override int Order => 0;

    internal override void RecordInputs(int axis, InputLog log)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        log.Add((float)mode);
        // The resulting size is logged rather than its sources, so content changes that leave it
        // equal add the same value.
        if (mode != FitMode.Unconstrained) log.Add(Wanted(axis, mode));
    }

    float Wanted(int axis, FitMode mode)
        => mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rectTransform, axis) : LayoutUtility.GetPreferredSize(rectTransform, axis);

    internal override void ApplyLayout(int axis)
    {
        var mode = axis == 0 ? horizontalFit : verticalFit;
        if (mode == FitMode.Unconstrained) return;
        float size = Wanted(axis, mode);
        // An equal size is not written again, which leaves the transform untouched.
        if (Size(axis) != size) rectTransform.SetSizeWithCurrentAnchors(axis, size);
    }

    float Size(int axis) => axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
}
