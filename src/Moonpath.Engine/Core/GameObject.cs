/*
 * Forms the scene tree's nodes and runs the operations that spread over them: activation,
 * component lookup, scene moves, destruction and search. Tree links are kept by the transforms, so
 * a walk goes from m_Transform.m_Children to each child's object and recurses. SetActive feeds
 * UpdateActiveInHierarchy, which caches the combined state and tells the components about a
 * change. Destroy queues on the host, or works at once when there is none, while DestroyImmediate
 * goes straight to DestroyNow or DestroyComponentNow. Lookups skip components already marked
 * destroyed, so the mark counts before the component leaves the list. Instantiate hands over to
 * ObjectCloner.
 */
namespace Moonpath.Engine;

/// <summary>
/// A scene object: a name, an active flag, a layer, a transform and components. It belongs to
/// the scene that was active when it was made (or to the persistent scene, see
/// <see cref="DontDestroyOnLoad"/>).
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// The transform takes index 0 in the constructor. ObjectCloner relies on that: its component
    /// loops start at 1.
    /// </summary>
    internal readonly List<Component> m_Components = new(4);
    bool m_ActiveSelf = true;
    /// <summary>
    /// Cached result of this object's own flag combined with its ancestors'.
    /// UpdateActiveInHierarchy notifies components only when this value changes, so setting it by
    /// hand swallows the callbacks.
    /// </summary>
    bool m_ActiveInHierarchy;
    internal bool m_Destroyed;
    /// <summary>
    /// Keeps a second Destroy from queueing the object again. Lookups don't test it, so a queued
    /// object is still found and still active until DestroyNow runs.
    /// </summary>
    internal bool m_DestroyQueued;
    internal Scene? m_Scene;
    Transform m_Transform;

    public string name;
    public int layer;
    public string tag = "Untagged";

    public GameObject(string name = "GameObject") : this(name, rect: false) { }

    /// <summary>Makes an object whose transform is a <see cref="RectTransform"/> (UI objects).</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// With no host or no active scene, m_Scene stays null and the object belongs to no scene; the
    /// scene searches can't reach it then.
    /// </summary>
    GameObject(string name, bool rect)
    {
        this.name = name;
        m_Transform = rect ? new RectTransform() : new Transform();
        m_Transform.m_GameObject = this;
        m_Components.Add(m_Transform);
        var host = EngineHost.CurrentOrNull;
        m_Scene = host?.Scenes.ActiveSceneOrNull;
        m_Scene?.AddRoot(this);
        // Written directly because there is no parent yet and only the transform is attached, so
        // nobody needs a callback.
        m_ActiveInHierarchy = true;
    }

    public Transform transform => m_Transform;

    public RectTransform? rectTransform => m_Transform as RectTransform;

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => m_ActiveInHierarchy && !m_Destroyed;

    public bool IsDestroyed => m_Destroyed;

    public Scene? scene => m_Scene;

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>
    /// The own flag changes even under an inactive parent, but the combined state then stays false
    /// and nothing is notified. The new flag takes effect when the parent is activated.
    /// </summary>
    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed) return;
        m_ActiveSelf = value;
        var parent = m_Transform.parent;
        bool parentActive = parent == null || parent.gameObject.activeInHierarchy;
        UpdateActiveInHierarchy(parentActive);
    }

    /// <summary>Sets the flag without waking anything (cloning sets flags first, then wakes the tree).</summary>
    internal void SetActiveSelfNoNotify(bool value)
    {
        // Switching on leaves m_ActiveInHierarchy as it was. After off and then on it is still
        // false, so the next UpdateActiveInHierarchy sees a change and sends the callbacks.
        m_ActiveSelf = value;
        if (!value) m_ActiveInHierarchy = false;
    }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && m_ActiveSelf;
        // An unchanged state ends the walk here. A child whose own flag is off is false before and
        // after its parent wakes, so its whole subtree is left alone.
        if (now == m_ActiveInHierarchy) return;
        m_ActiveInHierarchy = now;
        // Components of this object first, then the children, as an engine would.
        for (int i = 0; i < m_Components.Count; i++)
        {
            // A callback may destroy this object; the remaining components and the children must
            // then not be notified.
            if (m_Destroyed) return;
            m_Components[i].OnHierarchyActiveChanged(now);
        }
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.UpdateActiveInHierarchy(now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>
    /// Transforms are refused because the constructor supplies the only one an object should have.
    /// The type also needs a public parameterless constructor, or Activator throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type == typeof(RectTransform))
            throw new ArgumentException($"{type.Name} cannot be added as a component");
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>
    /// The owner and the list entry are set before OnAttached, so that callback can already look up
    /// its siblings and itself.
    /// </summary>
    void Attach(Component c)
    {
        if (m_Destroyed) throw new InvalidOperationException($"{name} is destroyed");
        c.m_GameObject = this;
        m_Components.Add(c);
        c.OnAttached();
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (type.IsInstanceOfType(m_Components[i]) && !m_Components[i].m_Destroyed) return m_Components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, so results can gather matches from several objects;
    /// GetComponentsInChildren depends on this. A caller reusing a list must clear it first.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Searches depth first, parent before children, so a match deep under the first child wins
    /// over one directly on the second. An inactive object cuts off its whole subtree unless
    /// includeInactive is set.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Starts with this object itself and ignores active state on the way up.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = m_Transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Changes only the scene reference. The scenes' root lists are the caller's task, as
    /// DontDestroyOnLoad shows.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        m_Scene = scene;
        var children = m_Transform.m_Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetSceneRecursive(scene);
    }

    // ------------------------------------------------------------------ static helpers

    /// <summary>Destroys the object (with its children) or the component at the end of the frame.</summary>
    public static void Destroy(object? target)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) { DestroyImmediate(target); return; }
        switch (target)
        {
            case GameObject go when !go.m_Destroyed && !go.m_DestroyQueued:
                go.m_DestroyQueued = true;
                host.QueueDestroy(go);
                break;
            case Component c when !c.m_Destroyed:
                // Removing a transform alone would break the index 0 rule and cut the object from
                // the tree. DestroyImmediate ignores a transform instead of throwing.
                if (c is Transform) throw new InvalidOperationException("a transform is destroyed with its object");
                host.QueueDestroy(c);
                break;
        }
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run inside the call.</summary>
    public static void DestroyImmediate(object? target)
    {
        switch (target)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c when c is not Transform: DestroyComponentNow(c); break;
        }
    }

    internal static void DestroyComponentNow(Component c)
    {
        if (c.m_Destroyed || c.m_GameObject == null) return;
        // Marked before DestroyInternal runs, so a nested destroy of the same component returns at
        // the check above and lookups no longer offer it.
        c.m_Destroyed = true;
        c.DestroyInternal();
        c.m_GameObject.m_Components.Remove(c);
    }

    internal void DestroyNow()
    {
        if (m_Destroyed) return;
        // Children go first, as their parents' state may still be needed.
        var children = m_Transform.m_Children;
        // Runs backwards because each child removes its own transform from this list; counting up
        // would skip siblings.
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].gameObject.DestroyNow();
        // Runs backwards so that the transform at index 0 goes last, after the components that may
        // use it.
        for (int i = m_Components.Count - 1; i >= 0; i--)
        {
            var c = m_Components[i];
            if (c.m_Destroyed) continue;
            c.m_Destroyed = true;
            c.DestroyInternal();
        }
        // Set only after the components are torn down, so during their DestroyInternal the object
        // does not yet count as destroyed and still has its parent and scene.
        m_Destroyed = true;
        m_ActiveInHierarchy = false;
        if (m_Transform.parent != null) m_Transform.parent.m_Children.Remove(m_Transform);
        else m_Scene?.RemoveRoot(this);
        // Cleared last, since the lines above need the parent to choose between its child list and
        // the scene's root list.
        m_Transform.m_Parent = null;
    }

    /// <summary>Keeps the object (a root, or its root) alive across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.root.gameObject;
        var host = EngineHost.Current;
        // Must come before SetSceneRecursive overwrites m_Scene, or the old scene would keep the
        // root in its list. On a repeated call the root leaves the persistent scene and joins it
        // again, so it isn't listed twice.
        root.m_Scene?.RemoveRoot(root);
        root.SetSceneRecursive(host.Scenes.Persistent);
        host.Scenes.Persistent.AddRoot(root);
    }

    /// <summary>The first active component of type T in the loaded scenes (the active scene, then the persistent one).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            var roots = scene.m_Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                // Active here refers to the objects; whether the component itself is enabled is
                // not checked.
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = EngineHost.CurrentOrNull;
        if (host == null) return list;
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.m_Roots)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first root object of that name in the loaded scenes, or a path "a/b/c".</summary>
    public static GameObject? Find(string name)
    {
        var host = EngineHost.CurrentOrNull;
        if (host == null) return null;
        // For "a/b/c" first is "a", and the slice below starts at index 2, giving "b/c" to look up
        // under that root. If the rest of the path isn't there, the search goes on to the next
        // root named "a". Inactive roots are matched too.
        string first = name.Split('/')[0];
        foreach (var scene in host.Scenes.LoadedScenes)
            foreach (var root in scene.m_Roots)
            {
                if (root.name != first) continue;
                if (first.Length == name.Length) return root;
                var t = root.transform.Find(name[(first.Length + 1)..]);
                if (t != null) return t.gameObject;
            }
        return null;
    }

    /// <summary>Clones the object and its children with their components; references inside
    /// the cloned tree point at the copies.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = ObjectCloner.Clone(original.gameObject, parent, false);
        // The copy is found by position: the cloner appends copies in the source's order behind
        // the transform, so the component at index 2 corresponds to index 2 in the clone.
        int index = original.gameObject.m_Components.IndexOf(original);
        return (T)go.m_Components[index];
    }

    public override string ToString() => name;
}
