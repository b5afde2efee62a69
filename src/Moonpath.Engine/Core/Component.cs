namespace Moonpath.Engine;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Plain components (transforms, renderers,
/// colliders) have no lifecycle of their own; <see cref="Behaviour"/> adds it.
/// </summary>
public abstract class Component
{
    internal GameObject? m_GameObject;
    internal bool m_Destroyed;

    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform transform => gameObject.transform;

    public string name
    {
        get => m_GameObject?.name ?? "";
        set => gameObject.name = value;
    }

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => m_Destroyed || m_GameObject == null;

    public T? GetComponent<T>() where T : class => m_GameObject?.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => m_GameObject?.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => m_GameObject?.GetComponentInParent<T>();

    /// <summary>Called when the object is cloned: the copy's fields still point at the original's
    /// objects until the engine remaps them; components with private per-instance state
    /// (caches, subscriptions) reset it here.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>Called by the engine when the component is removed for good.</summary>
    internal virtual void DestroyInternal() { }

    /// <summary>Called when the active-in-hierarchy state of the object changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called after the component is attached (before any lifecycle call).</summary>
    internal virtual void OnAttached() { }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>
/// A component with a lifecycle. In order:
/// <list type="number">
/// <item><see cref="Awake"/> — once, when the component is added to an active object, or when its
/// object first becomes active.</item>
/// <item><see cref="OnEnable"/> — each time it becomes enabled and its object active.</item>
/// <item><see cref="Start"/> — once, before its first fixed update or update.</item>
/// <item><see cref="FixedUpdate"/> — every fixed step (0.02 s of game time by default).</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/> — every frame.</item>
/// <item><see cref="OnDisable"/> — each time it stops being enabled and active.</item>
/// <item><see cref="OnDestroy"/> — once, when destroyed, if <see cref="Awake"/> ran.</item>
/// </list>
/// Application notifications (<see cref="OnApplicationPause"/>, <see cref="OnApplicationFocus"/>,
/// <see cref="OnApplicationQuit"/>, and <see cref="OnScreenResized"/> at the start of the frame
/// after the screen's size changed) reach every active and enabled behaviour.
/// Everything runs on the main thread.
/// </summary>
public abstract class Behaviour : Component
{
    bool m_Enabled = true;
    internal bool m_Awoken;
    internal bool m_Started;
    internal bool m_IsLive; // OnEnable ran and OnDisable has not
    internal bool m_InLists; // held by the loop's update lists
    internal readonly UpdateFlags m_Flags;

    protected Behaviour()
    {
        m_Flags = UpdateFlagsCache.Of(GetType());
    }

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_GameObject != null && !m_Destroyed) RefreshLive();
        }
    }

    public bool isActiveAndEnabled => m_Enabled && m_GameObject != null && !m_Destroyed && m_GameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary><see cref="Screen"/> has a new size (a window resized); what was fitted to the old one fits again.</summary>
    protected internal virtual void OnScreenResized() { }

    internal void ResetLifecycleForClone()
    {
        m_Awoken = m_Started = m_IsLive = m_InLists = false;
    }

    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal void CallStartIfNeeded()
    {
        if (m_Started || !m_IsLive) return;
        m_Started = true;
        Start();
    }

    internal override void OnAttached()
    {
        if (m_GameObject!.activeInHierarchy) RefreshLive();
    }

    internal override void OnHierarchyActiveChanged(bool active) => RefreshLive();

    /// <summary>Brings Awake/OnEnable/OnDisable in line with the current state.</summary>
    internal void RefreshLive()
    {
        var go = m_GameObject;
        if (go == null || m_Destroyed) return;
        bool active = go.activeInHierarchy;
        if (active && !m_Awoken)
        {
            m_Awoken = true;
            Awake();
            if (m_Destroyed || m_GameObject == null) return;
            active = go.activeInHierarchy;
        }
        bool live = active && m_Enabled;
        if (live == m_IsLive) return;
        m_IsLive = live;
        var host = EngineHost.CurrentOrNull;
        if (live)
        {
            host?.Register(this);
            OnEnable();
        }
        else
        {
            host?.Unregister(this);
            Coroutines.StopAll(this);
            OnDisable();
        }
    }

    internal override void DestroyInternal()
    {
        if (m_IsLive)
        {
            m_IsLive = false;
            EngineHost.CurrentOrNull?.Unregister(this);
            Coroutines.StopAll(this);
            OnDisable();
        }
        if (m_Awoken) OnDestroy();
    }

    /// <summary>Starts a stepwise routine owned by this behaviour; it stops when the behaviour is
    /// disabled or destroyed. Yield null to wait a frame, a number of seconds through
    /// <see cref="WaitForSeconds"/>, any <see cref="IYieldInstruction"/>, or a nested routine.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Coroutines.Stop(routine);

    public void StopAllCoroutines() => Coroutines.StopAll(this);
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the loop only calls those.</summary>
[Flags]
internal enum UpdateFlags { None = 0, Fixed = 1, Update = 2, Late = 4 }

internal static class UpdateFlagsCache
{
    static readonly Dictionary<Type, UpdateFlags> s_Cache = new();

    public static UpdateFlags Of(Type type)
    {
        lock (s_Cache)
        {
            if (s_Cache.TryGetValue(type, out var f)) return f;
            f = UpdateFlags.None;
            if (Overrides(type, "FixedUpdate")) f |= UpdateFlags.Fixed;
            if (Overrides(type, "Update")) f |= UpdateFlags.Update;
            if (Overrides(type, "LateUpdate")) f |= UpdateFlags.Late;
            s_Cache[type] = f;
            return f;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
