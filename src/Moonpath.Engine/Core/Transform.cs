/*
 * Keeps the tree of transforms and turns local placement into world matrices on demand. The
 * setters store a value and call MarkDirty, which raises the version and passes down the tree
 * through OnParentChanged; the next read of localToWorldMatrix rebuilds the matrix, bringing stale
 * ancestors up to date on the way. RectTransform hooks in through PrepareLocal, OnParentChanged
 * and OnReparented, because its local position is itself derived. SetParent moves a node between a
 * parent's child list and a scene's root list, so it also settles the scene and the active state.
 */
using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// Position, rotation (Euler degrees, applied Z then X then Y) and scale of an object relative
/// to its parent; children in sibling order. World values are derived and cached.
/// </summary>
public class Transform : Component
{
    internal Transform? m_Parent;
    internal readonly List<Transform> m_Children = new();
    /// <summary>
    /// In a RectTransform, x and y here are worked out from the anchors and are current only after
    /// PrepareLocal, so go through localPosition unless that has just run.
    /// </summary>
    internal Vector3 m_LocalPosition;
    Vector3 m_LocalEuler;
    Vector3 m_LocalScale = Vector3.One;
    Matrix4x4 m_World = Matrix4x4.Identity;
    bool m_WorldDirty = true;
    int m_Version;

    public Transform? parent => m_Parent;

    public int childCount => m_Children.Count;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>Changes whenever this transform or an ancestor moves; renderers use it to skip work.</summary>
    public int Version => m_Version;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get { PrepareLocal(); return m_LocalPosition; }
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalEuler;
        set { m_LocalEuler = value; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (m_WorldDirty) RecomputeWorld();
            return m_World;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set
        {
            if (m_Parent == null) { localPosition = value; return; }
            localPosition = Vector3.Transform(value, m_Parent.worldToLocalMatrix);
        }
    }

    /// <summary>The world scale, ignoring rotation and skew.</summary>
    public Vector3 lossyScale
    {
        // Multiplies the local scales up the chain: 2 under a parent of 3 gives 6.
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    /// <summary>
    /// Adds the angles up the chain axis by axis, which is exact when the whole chain turns about
    /// one axis and approximate otherwise. Sums are not wrapped: 200 under 200 gives 400.
    /// </summary>
    public Vector3 eulerAngles
    {
        get
        {
            var e = m_LocalEuler;
            for (var p = m_Parent; p != null; p = p.m_Parent) e += p.m_LocalEuler;
            return e;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    public Matrix4x4 LocalMatrix
    {
        get
        {
            PrepareLocal();
            var e = m_LocalEuler * (MathF.PI / 180f);
            var rot = Matrix4x4.CreateRotationZ(e.Z) * Matrix4x4.CreateRotationX(e.X) * Matrix4x4.CreateRotationY(e.Y);
            // System.Numerics treats points as row vectors, so the leftmost matrix acts first:
            // scale, then rotation, then translation. Swapping the order would scale or rotate the
            // offset from the parent too.
            return Matrix4x4.CreateScale(m_LocalScale) * rot * Matrix4x4.CreateTranslation(m_LocalPosition);
        }
    }

    /// <summary>Copies the local placement of another transform (cloning).</summary>
    internal virtual void CopyFrom(Transform other)
    {
        // Copies the raw fields, leaving parent and children alone. A RectTransform's x and y may
        // be stale here, but its override copies the anchors as well and marks the layout for a
        // new pass.
        m_LocalPosition = other.m_LocalPosition;
        m_LocalEuler = other.m_LocalEuler;
        m_LocalScale = other.m_LocalScale;
        MarkDirty();
    }

    /// <summary>RectTransforms derive their local position from anchors before use.</summary>
    internal virtual void PrepareLocal() { }

    void RecomputeWorld()
    {
        var local = LocalMatrix;
        m_World = m_Parent != null ? local * m_Parent.localToWorldMatrix : local;
        m_WorldDirty = false;
    }

    internal void MarkDirty()
    {
        m_Version++;
        // Children are told even when this matrix is already stale: reading a child's rect clears
        // its layout flag without rebuilding any matrix, so stopping here would leave it with an
        // old rectangle and an unchanged version.
        if (m_WorldDirty) { MarkChildrenDirty(); return; }
        m_WorldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < m_Children.Count; i++) m_Children[i].OnParentChanged();
    }

    /// <summary>The parent moved or resized.</summary>
    internal virtual void OnParentChanged() => MarkDirty();

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Attaches under a new parent (null makes it a root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept
    /// (approximately, for rotated parents).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == m_Parent) return;
        // Runs before any list is touched, so a refused call leaves the tree as it was.
        for (var p = newParent; p != null; p = p.m_Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");

        var go = gameObject;
        Vector3 worldPos = default, worldScale = default, worldEuler = default;
        if (worldPositionStays)
        {
            // World values must be read now, while the old parent chain is still in place.
            worldPos = position;
            worldScale = lossyScale;
            worldEuler = eulerAngles;
        }

        // A node is listed either under its parent or among its scene's roots, so it leaves the
        // one list before it joins the other.
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else go.m_Scene?.RemoveRoot(go);

        m_Parent = newParent;
        if (newParent != null)
        {
            newParent.m_Children.Add(this);
            if (newParent.gameObject.m_Scene != go.m_Scene) go.SetSceneRecursive(newParent.gameObject.m_Scene);
        }
        else
        {
            // A detached object stays in its own scene, or joins the active one if it had none.
            // With neither, no root list holds it.
            var scene = go.m_Scene ?? EngineHost.CurrentOrNull?.Scenes.ActiveSceneOrNull;
            go.SetSceneRecursive(scene);
            scene?.AddRoot(go);
        }

        if (worldPositionStays)
        {
            // Having no parent counts as scale one and no rotation. World scale 6 under a parent
            // of scale 3 becomes local scale 2.
            var ps = newParent?.lossyScale ?? Vector3.One;
            var pe = newParent?.eulerAngles ?? Vector3.Zero;
            m_LocalEuler = worldEuler - pe;
            m_LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            MarkDirty();
            // The setter converts through the inverse matrix of m_Parent, so it must come after
            // the switch to the new parent.
            position = worldPos;
        }
        else MarkDirty();
        OnReparented();

        go.UpdateActiveInHierarchy(newParent == null || newParent.gameObject.activeInHierarchy);
        EngineHost.CurrentOrNull?.OnHierarchyChanged();
    }

    /// <summary>
    /// A parent scale of zero cannot be divided out, so the world value is kept instead of becoming
    /// infinite or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    internal virtual void OnReparented() { }

    /// <summary>
    /// Roots are counted among their scene's roots; a root without a scene reports 0.
    /// </summary>
    public int GetSiblingIndex()
    {
        if (m_Parent != null) return m_Parent.m_Children.IndexOf(this);
        return gameObject.m_Scene?.m_Roots.IndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = m_Parent?.m_Children;
        if (list == null) return;
        list.Remove(this);
        // The clamp uses the count after the removal: with three children two remain, so
        // int.MaxValue becomes 2 and appends.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        EngineHost.CurrentOrNull?.OnHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by name, or by a path of names "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only and takes the first match in sibling order. There is
            // no backtracking: if two children are named "a" and only the second holds "b", "a/b"
            // gives null.
            for (int i = 0; i < t.m_Children.Count; i++)
                if (t.m_Children[i].name == part) { next = t.m_Children[i]; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// The walk starts at this transform itself, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }
}
