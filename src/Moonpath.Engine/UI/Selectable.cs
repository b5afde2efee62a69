namespace Moonpath.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a widget shows its state.</summary>
public enum Transition { None, ColorTint }

/// <summary>The tints of the states; the target graphic's own colour is multiplied by them.</summary>
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    /// <summary>Multiplies the state colour (brightens above 1).</summary>
    public float colorMultiplier;
    /// <summary>Seconds a change of state fades over.</summary>
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.FromBytes(255, 255, 255),
        highlightedColor = Color.FromBytes(245, 245, 245),
        pressedColor = Color.FromBytes(200, 200, 200),
        selectedColor = Color.FromBytes(245, 245, 245),
        disabledColor = Color.FromBytes(200, 200, 200, 128),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public bool Equals(ColorBlock o) => normalColor == o.normalColor && highlightedColor == o.highlightedColor
        && pressedColor == o.pressedColor && selectedColor == o.selectedColor && disabledColor == o.disabledColor
        && colorMultiplier == o.colorMultiplier && fadeDuration == o.fadeDuration;
    public override bool Equals(object? obj) => obj is ColorBlock b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor, colorMultiplier, fadeDuration);
    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);
    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}

/// <summary>
/// Base of the widgets the player operates (buttons, toggles). It is interactable when its
/// own flag is set and every enabled <see cref="CanvasGroup"/> above it is interactable; it
/// tints <see cref="targetGraphic"/> for the normal, highlighted (pointer over), pressed,
/// selected and disabled states.
/// </summary>
[RequireRectTransform]
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    static Selectable? s_Selected;

    bool m_Interactable = true;
    bool m_GroupsAllow = true;
    Transition m_Transition = Transition.ColorTint;
    ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    Graphic? m_TargetGraphic;
    bool m_PointerInside, m_PointerDown;
    SelectionState m_ShownState = (SelectionState)(-1);

    /// <summary>The widget that was pressed or selected last, if it is still live.</summary>
    public static Selectable? currentSelected => s_Selected is { isActiveAndEnabled: true } s ? s : null;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value && s_Selected == this) s_Selected = null;
            RefreshState(false);
        }
    }

    public Transition transition
    {
        get => m_Transition;
        set
        {
            if (m_Transition == value) return;
            m_Transition = value;
            RefreshState(true);
        }
    }

    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            m_Colors = value;
            RefreshState(true);
        }
    }

    /// <summary>The graphic tinted by state (the object's own graphic when none is set).</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            if (ReferenceEquals(m_TargetGraphic, value)) return;
            m_TargetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
            m_TargetGraphic = value;
            RefreshState(true);
        }
    }

    /// <summary>The target graphic as an image.</summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the player can operate it now.</summary>
    public virtual bool IsInteractable() => m_Interactable && m_GroupsAllow;

    public bool IsPressed() => isActiveAndEnabled && IsInteractable() && m_PointerDown && m_PointerInside;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (m_PointerDown && m_PointerInside) return SelectionState.Pressed;
            if (m_PointerInside) return SelectionState.Highlighted;
            if (s_Selected == this) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected widget (shown in its selected colour).</summary>
    public virtual void Select()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        var old = s_Selected;
        s_Selected = this;
        if (old != null && old != this) old.RefreshState(false);
        RefreshState(false);
    }

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        m_GroupsAllow = GroupsAllowInteraction();
        m_ShownState = (SelectionState)(-1);
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        m_PointerInside = m_PointerDown = false;
        if (s_Selected == this) s_Selected = null;
        m_ShownState = (SelectionState)(-1);
        m_TargetGraphic?.CrossFadeColor(Color.white, 0f, true, true);
    }

    protected internal override void OnCloned()
    {
        m_PointerInside = m_PointerDown = false;
    }

    // Canvas groups say nothing when they change, so their verdict is read once a frame.
    protected override void Update()
    {
        bool allow = GroupsAllowInteraction();
        if (allow != m_GroupsAllow)
        {
            m_GroupsAllow = allow;
            if (!allow && s_Selected == this) s_Selected = null;
        }
        RefreshState(false);
    }

    bool GroupsAllowInteraction()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.m_Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { enabled: true, interactable: false } g && !g.m_Destroyed) return false;
        }
        return true;
    }

    void RefreshState(bool instant)
    {
        if (!isActiveAndEnabled) return;
        m_TargetGraphic ??= GetComponent<Graphic>();
        var state = currentSelectionState;
        if (state == m_ShownState) return;
        bool first = m_ShownState < 0;
        m_ShownState = state;
        DoStateTransition(state, instant || first);
    }

    /// <summary>Shows a state (tints the target graphic).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_TargetGraphic == null) return;
        if (m_Transition != Transition.ColorTint)
        {
            m_TargetGraphic.CrossFadeColor(Color.white, 0f, true, true);
            return;
        }
        var c = state switch
        {
            SelectionState.Highlighted => m_Colors.highlightedColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Disabled => m_Colors.disabledColor,
            _ => m_Colors.normalColor,
        };
        float k = m_Colors.colorMultiplier;
        var target = new Color(c.r * k, c.g * k, c.b * k, c.a * k);
        m_TargetGraphic.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        RefreshState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        // A press does not select: on a touch screen a tapped button would stay tinted.
        m_PointerDown = true;
        // A touch press lands without a hover first.
        m_PointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_PointerDown = false;
        if (eventData.pointerCurrentRaycast == null || !eventData.pointerCurrentRaycast.transform.IsChildOf(transform))
            m_PointerInside = false;
        RefreshState(false);
    }
}
