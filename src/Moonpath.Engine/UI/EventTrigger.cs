namespace Moonpath.Engine;

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>
/// Receives all eight pointer events of its object and runs the callbacks added for each
/// kind, in the order they were added (one that throws is logged; the rest still run).
/// Subclasses may override a handler and call the base to keep the callbacks. Because it
/// takes drags, a trigger inside a scroll view keeps the view from being dragged from it.
/// </summary>
public class EventTrigger : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    const int KindCount = 8;

    // An array of owned lists: a clone gets fresh, empty ones.
    EventList<PointerEventData>[] m_Lists = NewLists();

    static EventList<PointerEventData>[] NewLists()
    {
        var lists = new EventList<PointerEventData>[KindCount];
        for (int i = 0; i < KindCount; i++) lists[i] = new EventList<PointerEventData>();
        return lists;
    }

    /// <summary>Adds a callback for one kind of event; an unknown kind is ignored.</summary>
    public void AddListener(EventTriggerType kind, Action<PointerEventData> callback)
    {
        if ((uint)kind < KindCount) m_Lists[(int)kind].AddListener(callback);
    }

    public void RemoveListener(EventTriggerType kind, Action<PointerEventData> callback)
    {
        if ((uint)kind < KindCount) m_Lists[(int)kind].RemoveListener(callback);
    }

    public void RemoveAllListeners(EventTriggerType kind)
    {
        if ((uint)kind < KindCount) m_Lists[(int)kind].RemoveAllListeners();
    }

    public void RemoveAllListeners()
    {
        for (int i = 0; i < KindCount; i++) m_Lists[i].RemoveAllListeners();
    }

    public int ListenerCount(EventTriggerType kind) => (uint)kind < KindCount ? m_Lists[(int)kind].listenerCount : 0;

    /// <summary>Runs the callbacks of one kind.</summary>
    protected void Execute(EventTriggerType kind, PointerEventData eventData) => m_Lists[(int)kind].Invoke(eventData);

    public virtual void OnPointerEnter(PointerEventData eventData) => Execute(EventTriggerType.PointerEnter, eventData);
    public virtual void OnPointerExit(PointerEventData eventData) => Execute(EventTriggerType.PointerExit, eventData);
    public virtual void OnPointerDown(PointerEventData eventData) => Execute(EventTriggerType.PointerDown, eventData);
    public virtual void OnPointerUp(PointerEventData eventData) => Execute(EventTriggerType.PointerUp, eventData);
    public virtual void OnPointerClick(PointerEventData eventData) => Execute(EventTriggerType.PointerClick, eventData);
    public virtual void OnBeginDrag(PointerEventData eventData) => Execute(EventTriggerType.BeginDrag, eventData);
    public virtual void OnDrag(PointerEventData eventData) => Execute(EventTriggerType.Drag, eventData);
    public virtual void OnEndDrag(PointerEventData eventData) => Execute(EventTriggerType.EndDrag, eventData);
}
