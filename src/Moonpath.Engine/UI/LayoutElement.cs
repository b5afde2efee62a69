namespace Moonpath.Engine;

/// <summary>
/// What a widget asks of a layout: minimum, preferred and flexible size per axis. A negative
/// value means "no opinion"; when several components on one object answer, the highest
/// <see cref="layoutPriority"/> wins and ties take the largest value.
/// </summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

/// <summary>Something that places rectangles (its children, or its own size).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>An object that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}

/// <summary>Overrides the sizes a layout group sees for its object.</summary>
[RequireRectTransform]
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    bool m_IgnoreLayout;
    float m_MinWidth = -1, m_MinHeight = -1;
    float m_PreferredWidth = -1, m_PreferredHeight = -1;
    float m_FlexibleWidth = -1, m_FlexibleHeight = -1;
    int m_LayoutPriority = 1;

    public bool ignoreLayout { get => m_IgnoreLayout; set => m_IgnoreLayout = value; }
    public float minWidth { get => m_MinWidth; set => m_MinWidth = value; }
    public float minHeight { get => m_MinHeight; set => m_MinHeight = value; }
    public float preferredWidth { get => m_PreferredWidth; set => m_PreferredWidth = value; }
    public float preferredHeight { get => m_PreferredHeight; set => m_PreferredHeight = value; }
    public float flexibleWidth { get => m_FlexibleWidth; set => m_FlexibleWidth = value; }
    public float flexibleHeight { get => m_FlexibleHeight; set => m_FlexibleHeight = value; }
    public int layoutPriority { get => m_LayoutPriority; set => m_LayoutPriority = value; }
}

/// <summary>Reads the combined layout sizes of an object.</summary>
public static class LayoutUtility
{
    enum Kind { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, Kind.Min, 0);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, Kind.Min, 0);
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 0, Kind.Flexible, 0);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 1, Kind.Flexible, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, 0, Kind.Preferred, 0));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, 1, Kind.Preferred, 0));

    /// <summary>True when a live <see cref="ILayoutIgnorer"/> on the object asks to be skipped.</summary>
    public static bool IsIgnored(RectTransform rect)
    {
        var comps = rect.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer { ignoreLayout: true } && IsLive(comps[i])) return true;
        return false;
    }

    static float Get(RectTransform rect, int axis, Kind kind, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rect.gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !IsLive(comps[i])) continue;
            float v = (axis, kind) switch
            {
                (0, Kind.Min) => e.minWidth,
                (0, Kind.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Kind.Min) => e.minHeight,
                (_, Kind.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    static bool IsLive(Component c) => !c.m_Destroyed && c is not Behaviour { isActiveAndEnabled: false };
}
