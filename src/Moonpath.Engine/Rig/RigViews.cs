using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// What both rig views offer: the rig they show and its animation state. Views advance in
/// Update by the scaled game time times <see cref="timeScale"/>.
/// </summary>
public interface IRigView
{
    /// <summary>The rig shown; setting another one starts from its setup pose with empty tracks.</summary>
    RigData? rig { get; set; }

    /// <summary>The animation state, or null while there is no rig.</summary>
    RigPlayer? player { get; }

    /// <summary>Multiplies the game time this view's animations advance by (0 holds them).</summary>
    float timeScale { get; set; }

    /// <summary>See <see cref="RigPlayer.Play"/>. Without a rig, or for an unknown animation, an <see cref="ArgumentException"/>.</summary>
    RigTrackEntry Play(string animation, bool loop, int track = 0);

    /// <summary>See <see cref="RigPlayer.Queue"/>.</summary>
    RigTrackEntry Queue(string animation, bool loop, float delay = 0f, int track = 0);

    RigTrackEntry? GetTrack(int track = 0);

    void Stop(int track = 0);

    /// <summary>Empties every track and shows the setup pose.</summary>
    void ResetPose();
}

/// <summary>
/// Draws a rig in the world at its transform, one world unit per <see cref="RigData.pixelsPerUnit"/>
/// rig pixels, the rig's origin at the object's position. Sorted like any renderer (sorting
/// layer, order, sorting groups).
/// </summary>
public sealed class RigRenderer : Renderer, IRigView
{
    RigData? m_Rig;
    RigPlayer? m_Player;

    /// <summary>Tints every part (alpha multiplies theirs).</summary>
    public Color color = Color.white;
    /// <summary>Mirrors the rig about its origin.</summary>
    public bool flipX;

    public RigData? rig
    {
        get => m_Rig;
        set
        {
            if (ReferenceEquals(value, m_Rig)) return;
            m_Rig = value;
            m_Player = value == null ? null : new RigPlayer(value);
        }
    }

    public RigPlayer? player => m_Player;

    public float timeScale { get; set; } = 1f;

    protected override void Update() => m_Player?.Update(Time.deltaTime * timeScale);

    public RigTrackEntry Play(string animation, bool loop, int track = 0)
        => RigViewPlayer.Of(m_Player, name, animation).Play(animation, loop, track);

    public RigTrackEntry Queue(string animation, bool loop, float delay = 0f, int track = 0)
        => RigViewPlayer.Of(m_Player, name, animation).Queue(animation, loop, delay, track);

    public RigTrackEntry? GetTrack(int track = 0) => m_Player?.GetTrack(track);

    public void Stop(int track = 0) => m_Player?.Stop(track);

    public void ResetPose() => m_Player?.ResetPose();

    /// <summary>Rig pixels → the object's local space (world units).</summary>
    public Matrix3x2 RigToLocal()
    {
        float u = m_Rig == null ? 1f : 1f / m_Rig.pixelsPerUnit;
        return Matrix3x2.CreateScale(flipX ? -u : u, u);
    }

    /// <summary>The rig's setup box in the object's local space.</summary>
    public override Rect GetLocalBounds() => m_Rig == null ? default : RigViewPlayer.MapBox(m_Rig.bounds, RigToLocal());

    protected internal override void Draw(DrawList list, in Matrix3x2 worldToPixels)
    {
        if (m_Player == null || color.a <= 0f) return;
        m_Player.Draw(list, RigToLocal() * WorldMatrix2D * worldToPixels, color, material);
    }
}

/// <summary>
/// Draws a rig inside a canvas, in the widget's rect space: one rig pixel is
/// <see cref="scale"/> canvas units and the rig's origin sits at the rect's pivot. With
/// <see cref="fitToRect"/> the rig's box is scaled to fit the rect instead and centred in it.
/// Hits land on the box as drawn.
/// </summary>
public sealed class RigGraphic : Graphic, IRigView
{
    RigData? m_Rig;
    RigPlayer? m_Player;

    /// <summary>Canvas units per rig pixel (unused with <see cref="fitToRect"/>).</summary>
    public float scale = 1f;
    /// <summary>Scale the rig's box to fit the rect (keeping its shape) and centre it there.</summary>
    public bool fitToRect;
    /// <summary>Mirrors the rig about its origin (with fit, about the box's centre).</summary>
    public bool flipX;

    public RigData? rig
    {
        get => m_Rig;
        set
        {
            if (ReferenceEquals(value, m_Rig)) return;
            m_Rig = value;
            m_Player = value == null ? null : new RigPlayer(value);
        }
    }

    public RigPlayer? player => m_Player;

    public float timeScale { get; set; } = 1f;

    protected override void Update() => m_Player?.Update(Time.deltaTime * timeScale);

    public RigTrackEntry Play(string animation, bool loop, int track = 0)
        => RigViewPlayer.Of(m_Player, name, animation).Play(animation, loop, track);

    public RigTrackEntry Queue(string animation, bool loop, float delay = 0f, int track = 0)
        => RigViewPlayer.Of(m_Player, name, animation).Queue(animation, loop, delay, track);

    public RigTrackEntry? GetTrack(int track = 0) => m_Player?.GetTrack(track);

    public void Stop(int track = 0) => m_Player?.Stop(track);

    public void ResetPose() => m_Player?.ResetPose();

    /// <summary>Sizes the rect to the rig's box at <see cref="scale"/>.</summary>
    public void SetNativeSize()
    {
        if (m_Rig != null) rectTransform.sizeDelta = m_Rig.size * scale;
    }

    /// <summary>Rig pixels → the widget's local space.</summary>
    public Matrix3x2 RigToLocal()
    {
        if (m_Rig == null) return Matrix3x2.Identity;
        float s = scale;
        var t = Vector2.Zero;
        var box = m_Rig.bounds;
        if (fitToRect && box.width > 0 && box.height > 0)
        {
            var r = rectTransform.rect;
            s = MathF.Min(r.width / box.width, r.height / box.height);
            var c = box.center;
            if (flipX) c.X = -c.X;
            t = r.center - c * s;
        }
        return Matrix3x2.CreateScale(flipX ? -s : s, s) * Matrix3x2.CreateTranslation(t);
    }

    /// <summary>The rig's box as drawn, in the widget's local space.</summary>
    public Rect GetDrawnBounds() => m_Rig == null ? default : RigViewPlayer.MapBox(m_Rig.bounds, RigToLocal());

    public override bool Raycast(Vector2 localPoint) => m_Rig != null && GetDrawnBounds().Contains(localPoint);

    protected internal override void Draw(DrawList list, in Matrix3x2 toPixels, float alpha)
    {
        if (m_Player == null) return;
        var c = color;
        c.a *= alpha;
        if (c.a <= 0f) return;
        m_Player.Draw(list, RigToLocal() * toPixels, c, material);
    }
}

/// <summary>What the two views share.</summary>
internal static class RigViewPlayer
{
    public static RigPlayer Of(RigPlayer? player, string viewName, string animation)
        => player ?? throw new ArgumentException($"rig view {viewName} has no rig, so it cannot play \"{animation}\"", nameof(animation));

    /// <summary>The axis-aligned box around a rectangle mapped by a scale-and-move matrix.</summary>
    public static Rect MapBox(Rect box, in Matrix3x2 m)
    {
        var a = Vector2.Transform(box.min, m);
        var b = Vector2.Transform(box.max, m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
