using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.Presentation;

/// <summary>
/// Base of every animated view (heroes, monsters, the exit, the shopkeeper, effects): the
/// keep-idle rule and the view's transform as plain values.
/// </summary>
public abstract class RigEntityBase : Behaviour
{
    bool m_KeepIdle;

    /// <summary>After a one-shot animation the view falls back to looping "Idle".</summary>
    public bool KeepIdle
    {
        get => m_KeepIdle;
        protected set => m_KeepIdle = value;
    }

    public Vector3 LocalPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 LocalRotation
    {
        get => transform.localEulerAngles;
        set => transform.localEulerAngles = value;
    }

    public Vector3 LocalScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>The object's own active flag.</summary>
    public bool Active
    {
        get => gameObject.activeSelf;
        set => gameObject.SetActive(value);
    }

    public virtual void InitRig(bool keepIdle) => KeepIdle = keepIdle;

    /// <summary>
    /// Plays one animation on track 0 from the setup pose. A keep-idle view plays it once and
    /// queues the "Idle" loop behind it whatever <paramref name="loop"/> says; otherwise a loop
    /// of 0 or less plays once (and holds the last frame), more loops for ever. Only a one-shot
    /// reports its end. A name the rig lacks is logged and leaves the view as it was.
    /// </summary>
    protected void PlayOn(IRigView? view, GlobalEnum.AniState state, int loop, Action? finish)
    {
        try
        {
            if (view == null) throw new InvalidOperationException(name + " 没有绑定骨骼动画");
            string anim = state.ToString();
            // Checked before the pose is reset, so a missing animation changes nothing on screen.
            var rig = view.rig ?? throw new InvalidOperationException(name + " 没有骨骼数据");
            if (!rig.HasAnimation(anim)) throw new ArgumentException($"{rig.name} 没有动画 {anim}");
            string idle = nameof(GlobalEnum.AniState.Idle);
            if (KeepIdle && !rig.HasAnimation(idle)) throw new ArgumentException($"{rig.name} 没有动画 {idle}");

            view.ResetPose();
            if (KeepIdle || loop <= 0)
            {
                // A one-shot plays at the animation speed; the idle behind it at its own pace.
                view.timeScale = AnimationSpeed.Factor;
                var entry = view.Play(anim, false);
                entry.Completed += _ => view.timeScale = 1f;
                if (finish != null) entry.Completed += _ => Tools.Notify(finish);
                if (KeepIdle) view.Queue(idle, true, 0f);
                entry.time = 0f;
            }
            else
            {
                view.timeScale = 1f;
                view.Play(anim, true).time = 0f;
            }
        }
        catch (Exception e)
        {
            Tools.LogError("动画异常:" + e.Message);
        }
    }
}

/// <summary>
/// A view drawn in the world. The rig renderer sits on the view's object or on its first
/// child (the templates put it on a child, lowered by <see cref="GameConfig.RIGOFFSETY"/> so
/// the figure's feet stand in the lower part of the square it is placed on); the sorting
/// group on the view's object draws the whole figure at one layer and order.
/// </summary>
public class RigEntity : RigEntityBase
{
    RigRenderer? m_RigAnimation;
    Renderer? m_RigMeshRenderer;
    protected SortingGroup? m_SortingGroup;

    /// <summary>The world skeleton.</summary>
    public RigRenderer? RigAnimation => m_RigAnimation;

    /// <summary>The renderer that draws the skeleton (the same component in this engine).</summary>
    public Renderer? RigMeshRenderer => m_RigMeshRenderer;

    public int SortingLayer
    {
        set
        {
            if (m_RigMeshRenderer == null || m_SortingGroup == null) return;
            m_SortingGroup.sortingLayerID = value;
        }
    }

    public int OrderInlayer
    {
        set
        {
            if (m_RigMeshRenderer == null || m_SortingGroup == null) return;
            m_SortingGroup.sortingOrder = value;
        }
    }

    /// <summary>Binds the view to its skeleton; a template without one is an error (thrown, so
    /// the load callback that asked for it ends there).</summary>
    public new virtual void InitRig(bool keepIdle)
    {
        KeepIdle = keepIdle;
        m_RigAnimation = GetComponent<RigRenderer>();
        m_RigMeshRenderer = m_RigAnimation;
        if ((m_RigAnimation == null || m_RigMeshRenderer == null) && transform.childCount > 0)
        {
            m_RigAnimation = transform.GetChild(0).gameObject.GetComponent<RigRenderer>();
            m_RigMeshRenderer = m_RigAnimation;
        }
        if (m_RigAnimation == null || m_RigMeshRenderer == null)
            throw new InvalidOperationException(name + " 找不到骨骼动画组件");
        m_SortingGroup = Tools.GetComponent<SortingGroup>(gameObject);
        if (KeepIdle) PlayAnim(GlobalEnum.AniState.Idle, 0, null);
    }

    public virtual void AddEvents() { }

    public virtual void RemoveEvents() { }

    /// <summary>Destroys the view's object at once, then lets go of its subscriptions.</summary>
    public virtual void DestroyRigEntity()
    {
        GameObject.DestroyImmediate(gameObject);
        RemoveEvents();
    }

    public void PlayAnim(GlobalEnum.AniState state, int loop, Action? finish) => PlayOn(m_RigAnimation, state, loop, finish);

    /// <summary>Draws the view just above the square it stands on: the square sprite's layer,
    /// its order + 2 (the square's item icons take + 1).</summary>
    public void SetOrder(GameObject? parentGo)
    {
        var sr = parentGo?.GetComponent<SpriteRenderer>();
        if (sr == null) return;
        if (m_RigMeshRenderer != null) m_RigMeshRenderer.sortingLayerID = sr.sortingLayerID;
        SortingLayer = sr.sortingLayerID;
        OrderInlayer = sr.sortingOrder + 2;
    }
}

/// <summary>A view inside a panel: a rig widget on the view's object or its first child.</summary>
public class UIRigEntity : RigEntityBase
{
    RigGraphic? m_RigAnimation;

    public RigGraphic? RigAnimation => m_RigAnimation;

    public override void InitRig(bool keepIdle)
    {
        base.InitRig(keepIdle);
        m_RigAnimation = GetComponent<RigGraphic>();
        if (m_RigAnimation == null && transform.childCount > 0)
            m_RigAnimation = transform.GetChild(0).gameObject.GetComponent<RigGraphic>();
        if (m_RigAnimation == null) throw new InvalidOperationException(name + " 找不到骨骼动画组件");
        if (KeepIdle) PlayAnim(GlobalEnum.AniState.Idle, 0, null);
    }

    /// <summary>Hangs the view under <paramref name="parent"/> (at rest, optionally as its first
    /// child, so it draws behind its siblings) at <paramref name="pos"/>.</summary>
    public virtual void Init(Transform? parent, Vector3 pos, bool isFirstChildTrans)
    {
        Tools.SetParent(transform, parent, isFirstChildTrans);
        transform.localPosition = pos;
    }

    public void PlayAnim(GlobalEnum.AniState state, int loop, Action? finish) => PlayOn(m_RigAnimation, state, loop, finish);
}

/// <summary>A monster's figure on its square.</summary>
public class MonsterRigEntity : RigEntity
{
    public void Init(GameObject parentGo) => SetOrder(parentGo);
}

/// <summary>The exit's portal on its square (or where a monster that hid it fell).</summary>
public class ExitRigEntity : RigEntity
{
    public void Init(GameObject parentGo) => SetOrder(parentGo);
}
