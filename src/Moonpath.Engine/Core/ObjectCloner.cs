/*
 * Clones in phases whose order matters. CopyTree first builds the whole tree switched off,
 * recording each original and its copy in a map and each object pair in a list. Remap then
 * rewrites the copied components' fields through that map, which has to be complete because a
 * field may point anywhere in the tree. Only then does Clone attach the parent, restore the active
 * flags, wake the tree from its root and call OnCloned on the copies.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonpath.Engine;

/// <summary>
/// Copies an object tree with its components. Field values are copied; references to objects
/// and components inside the tree are pointed at their copies, lists are copied rather than
/// shared, and runtime listeners (delegates, event lists) are not carried over. The copies
/// wake up (Awake, OnEnable) only when the whole tree is in place.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. It copies fields without running a
    /// constructor, so reference fields stay shared with the source until Remap.
    /// </summary>
    static readonly MethodInfo s_MemberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        // Compares by identity, so a type that overrides Equals can't be mistaken for another
        // instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(GameObject src, GameObject dst)>();
        var clone = CopyTree(original, map, pairs);

        foreach (var (src, dst) in pairs)
        {
            // Starts at 1 because CopyFrom and SetParent have already set up the transform.
            for (int i = 1; i < dst.m_Components.Count; i++) Remap(dst.m_Components[i], map);
        }
        clone.name = original.name;
        if (parent != null)
        {
            // Attached only after copying is done, so cloning an object under itself doesn't make
            // CopyTree walk into its own copy.
            clone.transform.SetParent(parent, worldPositionStays);
        }
        // Wake the tree from the top, as if each object had just been activated.
        foreach (var (src, dst) in pairs) SetActiveSelfSilently(dst, src.activeSelf);
        var p = clone.transform.parent;
        // The flags were restored without callbacks, so this one call carries the wake down the
        // tree. Under an inactive parent nothing wakes yet.
        clone.UpdateActiveInHierarchy(p == null || p.gameObject.activeInHierarchy);
        foreach (var (_, dst) in pairs)
            for (int i = 1; i < dst.m_Components.Count; i++)
            {
                // Runs for inactive copies too. A failure is logged so that the other components
                // still get their call.
                try { dst.m_Components[i].OnCloned(); }
                catch (Exception e) { Log.Error($"{dst.m_Components[i].GetType().Name}.OnCloned failed: {e}"); }
            }
        return clone;
    }

    static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(GameObject, GameObject)> pairs)
    {
        var dst = src.rectTransform != null ? GameObject.CreateUI(src.name) : new GameObject(src.name);
        // New objects start active; switching the copy off keeps SetParent and the steps below
        // from waking half-built components.
        SetActiveSelfSilently(dst, false);
        dst.layer = src.layer;
        dst.tag = src.tag;
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.CopyFrom(src.transform);
        pairs.Add((src, dst));
        for (int i = 1; i < src.m_Components.Count; i++)
        {
            var c = src.m_Components[i];
            if (c.m_Destroyed) continue;
            var copy = (Component)s_MemberwiseClone.Invoke(c, null)!;
            copy.m_GameObject = dst;
            copy.m_Destroyed = false;
            // The raw copy carries the source's lifecycle state, which has to be reset for the
            // copy to wake up on its own.
            if (copy is Behaviour b) b.ResetLifecycleForClone();
            // Added directly rather than through Attach, so OnAttached does not run on copies.
            dst.m_Components.Add(copy);
            map[c] = copy;
        }
        foreach (var child in src.transform.m_Children)
        {
            var childCopy = CopyTree(child.gameObject, map, pairs);
            childCopy.transform.SetParent(dst.transform, false);
            // Applied again after parenting, so the source's values are the last ones written.
            childCopy.transform.CopyFrom(child);
        }
        return dst;
    }

    static void SetActiveSelfSilently(GameObject go, bool active) => go.SetActiveSelfNoNotify(active);

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var nv = MapValue(v, f.FieldType, map);
            // A delegate maps to null, which differs from v, so the field is cleared here.
            if (!ReferenceEquals(nv, v)) f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// The map is asked first, so references into the tree win over the rules below. Arrays and
    /// lists are rebuilt element by element, nested ones included; two fields sharing one list end
    /// up with separate copies. Structs are kept as they are, and other classes, dictionaries for
    /// example, stay shared unless they implement ICloneOnInstantiate.
    /// </summary>
    static object? MapValue(object v, Type declared, Dictionary<object, object> map)
    {
        if (v is string || v.GetType().IsValueType) return v;
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Delegate) return null;
        if (v is GameObject or Component) return v; // outside the tree: shared
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            for (int i = 0; i < copy.Length; i++)
            {
                var e = copy.GetValue(i);
                if (e != null) copy.SetValue(MapValue(e, arr.GetType().GetElementType()!, map), i);
            }
            return copy;
        }
        var t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) copy.Add(e == null ? null : MapValue(e, t.GetGenericArguments()[0], map));
            return copy;
        }
        if (v is ICloneOnInstantiate cl) return cl.CloneForInstantiate();
        return v;
    }

    static FieldInfo[] FieldsOf(Type type) => s_Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up level by level because GetFields doesn't return a base class's private fields.
        // It stops at Behaviour and Component, whose own fields are not remapped. Readonly
        // reference fields are included, so a readonly list also gets its own copy.
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component); x = x.BaseType)
            list.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly || !f.FieldType.IsValueType));
        return list.ToArray();
    });
}

/// <summary>Objects a component owns that a copy must not share (listener lists).</summary>
public interface ICloneOnInstantiate
{
    /// <summary>
    /// The result goes into the copy's field as returned, without remapping, so it must fit the
    /// field's type.
    /// </summary>
    object CloneForInstantiate();
}
