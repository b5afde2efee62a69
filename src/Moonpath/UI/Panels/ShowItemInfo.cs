namespace Moonpath.UI.Panels;

/// <summary>
/// On an icon (or a board square) that offers information: holding it for 0.2 s opens the
/// information box, lifting the finger closes it. A press that opened the box is not also a
/// tap, so holding a monster to read about it does not strike it.
/// </summary>
public sealed class ShowItemInfo : Behaviour
{
    public ItemInfoParameter? ItemParameter;
    bool m_IsPress;
    float m_PassedTime;
    public float m_PressTime = 0.2f;
    bool m_IsShow;
    ItemInfoPanel? m_Panel;

    readonly Action<PointerEventData> m_OnDown;
    readonly Action<PointerEventData> m_OnUp;

    public ShowItemInfo()
    {
        m_OnDown = _ => m_IsPress = true;
        m_OnUp = OnUp;
    }

    public bool IsPress => m_IsPress;
    public bool IsShow => m_IsShow;

    protected override void OnEnable()
    {
        UIEvent.AddListener(gameObject, EventTriggerType.PointerDown, m_OnDown);
        UIEvent.AddListener(gameObject, EventTriggerType.PointerUp, m_OnUp);
    }

    protected override void OnDisable()
    {
        UIEvent.RemoveListener(gameObject, EventTriggerType.PointerDown, m_OnDown);
        UIEvent.RemoveListener(gameObject, EventTriggerType.PointerUp, m_OnUp);
    }

    protected override void Update()
    {
        if (!m_IsPress) return;
        m_PassedTime += Time.deltaTime;
        if (m_PassedTime < m_PressTime) return;
        if (!m_IsShow)
        {
            m_IsShow = true;
            m_Panel = UIManager.Instance?.OpenPanel<ItemInfoPanel>(ItemParameter);
        }
        m_PassedTime = 0f;
    }

    void OnUp(PointerEventData e)
    {
        if (m_IsShow) e.eligibleForClick = false;
        HideItemInfo();
    }

    /// <summary>Ends the press and closes the box if one was made.</summary>
    public void HideItemInfo()
    {
        m_IsShow = false;
        m_IsPress = false;
        m_PassedTime = 0f;
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var panel = ui?.GetPanel<ItemInfoPanel>() ?? m_Panel;
        m_Panel = null;
        panel?.Hide();
    }
}
