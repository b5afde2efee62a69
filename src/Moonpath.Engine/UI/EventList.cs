namespace Moonpath.Engine;

/// <summary>
/// Listeners of a widget event (a button's click). Invoking runs them in the order they were
/// added; one that throws is logged and the rest still run. Listeners added or removed while
/// the event runs take effect from the next invocation. A cloned widget starts with no
/// listeners: they belong to whoever added them, not to the template.
/// </summary>
public class EventList : ICloneOnInstantiate
{
    // Copied on change, so invoking never allocates and may be re-entered safely.
    Action[] m_Listeners = Array.Empty<Action>();

    public int listenerCount => m_Listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = EventListStore.Add(m_Listeners, listener);
    }

    /// <summary>Removes the last added occurrence of the listener, if present.</summary>
    public void RemoveListener(Action listener) => m_Listeners = EventListStore.Remove(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = m_Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { EventListStore.Report(this, list[i], e); }
        }
    }

    object ICloneOnInstantiate.CloneForInstantiate()
    {
        var copy = (EventList)MemberwiseClone();
        copy.m_Listeners = Array.Empty<Action>();
        return copy;
    }
}

/// <summary>Listeners of a widget event with a value (a toggle's new state).</summary>
public class EventList<T> : ICloneOnInstantiate
{
    Action<T>[] m_Listeners = Array.Empty<Action<T>>();

    public int listenerCount => m_Listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_Listeners = EventListStore.Add(m_Listeners, listener);
    }

    public void RemoveListener(Action<T> listener) => m_Listeners = EventListStore.Remove(m_Listeners, listener);

    public void RemoveAllListeners() => m_Listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var list = m_Listeners;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception e) { EventListStore.Report(this, list[i], e); }
        }
    }

    object ICloneOnInstantiate.CloneForInstantiate()
    {
        var copy = (EventList<T>)MemberwiseClone();
        copy.m_Listeners = Array.Empty<Action<T>>();
        return copy;
    }
}

static class EventListStore
{
    public static TDelegate[] Add<TDelegate>(TDelegate[] list, TDelegate item)
    {
        var next = new TDelegate[list.Length + 1];
        Array.Copy(list, next, list.Length);
        next[^1] = item;
        return next;
    }

    public static TDelegate[] Remove<TDelegate>(TDelegate[] list, TDelegate? item) where TDelegate : Delegate
    {
        if (item == null) return list;
        for (int i = list.Length - 1; i >= 0; i--)
        {
            if (!list[i].Equals(item)) continue;
            if (list.Length == 1) return Array.Empty<TDelegate>();
            var next = new TDelegate[list.Length - 1];
            Array.Copy(list, 0, next, 0, i);
            Array.Copy(list, i + 1, next, i, list.Length - i - 1);
            return next;
        }
        return list;
    }

    public static void Report(object owner, Delegate listener, Exception e)
        => Log.Error($"{owner.GetType().Name} listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}");
}
