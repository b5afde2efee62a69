namespace Moonpath.Engine;

/// <summary>
/// An on/off widget. A click flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark)
/// is shown while on. In a <see cref="ToggleGroup"/> turning one on turns the others off,
/// and unless the group allows it the last one on cannot be turned off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None, Fade }

    public sealed class ToggleEvent : EventList<bool> { }

    bool m_IsOn;
    ToggleGroup? m_Group;
    ToggleEvent m_OnValueChanged = new();

    public ToggleTransition toggleTransition = ToggleTransition.Fade;

    Graphic? m_Graphic;

    /// <summary>Shown while the toggle is on (the check mark).</summary>
    public Graphic? graphic
    {
        get => m_Graphic;
        set
        {
            if (ReferenceEquals(m_Graphic, value)) return;
            m_Graphic?.CrossFadeAlpha(1f, 0f, true);
            m_Graphic = value;
            ShowGraphic(true);
        }
    }

    public ToggleEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new ToggleEvent();
    }

    public bool isOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value)) return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value != null && isActiveAndEnabled)
            {
                value.RegisterToggle(this);
                if (m_IsOn) value.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>Changes the state without telling the listeners (the group still keeps its rule).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value) return;
        m_IsOn = value;
        if (m_Group != null && m_Group.isActiveAndEnabled && isActiveAndEnabled)
        {
            if (m_IsOn || (!m_Group.AnyTogglesOn() && !m_Group.allowSwitchOff))
            {
                m_IsOn = true;
                m_Group.NotifyToggleOn(this, notify);
            }
        }
        if (m_IsOn != value) return; // refused: the group keeps its last toggle on
        ShowGraphic(toggleTransition == ToggleTransition.None);
        if (notify) onValueChanged.Invoke(m_IsOn);
    }

    void ShowGraphic(bool instant)
    {
        m_Graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group != null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn && m_Group.isActiveAndEnabled) m_Group.NotifyToggleOn(this);
        }
        ShowGraphic(true);
    }

    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public class ToggleGroup : Behaviour
{
    readonly List<Toggle> m_Toggles = new();

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> toggles => m_Toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);

    /// <summary>Turns every other toggle off (telling their listeners when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        for (int i = 0; i < m_Toggles.Count; i++)
        {
            var t = m_Toggles[i];
            if (t == toggle || !t.isOn) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].isOn) yield return m_Toggles[i];
    }

    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < m_Toggles.Count; i++) if (m_Toggles[i].isOn) return m_Toggles[i];
        return null;
    }

    /// <summary>Turns all off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < m_Toggles.Count; i++)
            {
                if (sendCallback) m_Toggles[i].isOn = false;
                else m_Toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = old; }
    }

    /// <summary>Without switching off, one toggle must be on: the first, when none is.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && m_Toggles.Count > 0) m_Toggles[0].isOn = true;
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first);
    }

    protected override void Start() => EnsureValidState();

    protected internal override void OnCloned()
    {
        // The copied list may name the original's toggles; keep only those that point here.
        m_Toggles.RemoveAll(t => t.group != this || t.IsDestroyed);
    }
}
