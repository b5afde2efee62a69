using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A visible widget in a canvas. Drawn in hierarchy order (parents before children, siblings
/// in order); hit-tested in the reverse order when <see cref="raycastTarget"/> is set.
/// </summary>
[RequireRectTransform]
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public Material? material;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Canvas alpha along the path (canvas groups), applied on top of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Adds the widget's quads. <paramref name="toPixels"/> maps the widget's local
    /// space (its rect) to target pixels; <paramref name="alpha"/> is the inherited fade.</summary>
    protected internal abstract void Draw(DrawList list, in Matrix3x2 toPixels, float alpha);

    /// <summary>Whether a point in local space hits the widget (default: inside its rect).</summary>
    public virtual bool Raycast(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    /// <summary>Set when the widget's look depends on state that changed outside its fields.</summary>
    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Its geometry must be made again (a text lays out again).</summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>Its material changed in a way drawing cannot see.</summary>
    public virtual void SetMaterialDirty() { }

    // A tint that state transitions (buttons, toggles) fade on top of color, so they never
    // overwrite the colour the game chose. Evaluated from the clock when drawn: no per-frame work.
    Color m_TintFrom = Color.white, m_TintTo = Color.white;
    float m_TintStart, m_TintDuration;
    bool m_TintUnscaled;

    /// <summary>The tint at this moment (white when none).</summary>
    public Color tintColor
    {
        get
        {
            if (m_TintDuration <= 0f) return m_TintTo;
            float now = m_TintUnscaled ? Time.unscaledTime : Time.time;
            float t = (now - m_TintStart) / m_TintDuration;
            return t >= 1f ? m_TintTo : Color.Lerp(m_TintFrom, m_TintTo, t);
        }
    }

    /// <summary>The colour quads are drawn with: <see cref="color"/> times the tint, faded by
    /// <paramref name="alpha"/> (while an effect copy is drawn, the effect's colour).</summary>
    protected Color DrawColor(float alpha)
    {
        var c = color * tintColor;
        if (m_InEffect)
        {
            var e = m_EffectColor;
            e.a *= (m_EffectKeepsAlpha ? c.a : 1f) * alpha;
            return e;
        }
        c.a *= alpha;
        return c;
    }

    bool m_InEffect, m_EffectKeepsAlpha;
    Color m_EffectColor;

    /// <summary>Draws, through <see cref="Draw"/> itself, the offset copies that effects on the
    /// object ask for (<see cref="Shadow"/>, <see cref="Outline"/>). A graphic calls it first
    /// thing in its Draw, so the copies lie behind it.</summary>
    protected void DrawEffectCopies(DrawList list, in Matrix3x2 toPixels, float alpha)
    {
        if (m_InEffect) return;
        var comps = gameObject.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not BaseMeshEffect fx || !fx.isActiveAndEnabled || fx.m_Destroyed) continue;
            int n = fx.copyCount;
            for (int k = 0; k < n; k++)
            {
                m_InEffect = true;
                m_EffectColor = fx.effectColor;
                m_EffectKeepsAlpha = fx.useGraphicAlpha;
                try { Draw(list, Matrix3x2.CreateTranslation(fx.GetCopyOffset(k)) * toPixels, alpha); }
                finally { m_InEffect = false; }
            }
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds
    /// (at once for 0); without <paramref name="useAlpha"/> the tint's alpha is kept.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var current = tintColor;
        if (!useAlpha) target.a = current.a;
        StartTint(current, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var current = tintColor;
        StartTint(current, current.WithAlpha(alpha), duration, ignoreTimeScale);
    }

    void StartTint(Color from, Color to, float duration, bool unscaled)
    {
        m_TintFrom = from;
        m_TintTo = to;
        m_TintUnscaled = unscaled;
        m_TintStart = unscaled ? Time.unscaledTime : Time.time;
        m_TintDuration = duration > 0f ? duration : 0f;
    }
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Draws a sprite (or a plain colour) over its rect.</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0–1; for horizontal fill from the left, vertical from the bottom, radial clockwise from the top.</summary>
    public float fillAmount = 1f;
    /// <summary>Hits where the sprite's alpha is below this are ignored (0 hits the whole rect).</summary>
    public float alphaHitTestMinimumThreshold;
    /// <summary>Canvas units per sprite pixel for sliced borders (1 = borders at their pixel size).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.rect.size;
    }

    // Layout sizes: the sprite's own size; a sliced sprite can shrink to its borders.
    public virtual float minWidth => sprite != null && type == ImageType.Sliced ? (sprite.border.X + sprite.border.Z) / BorderScale : 0f;
    public virtual float minHeight => sprite != null && type == ImageType.Sliced ? (sprite.border.Y + sprite.border.W) / BorderScale : 0f;
    public virtual float preferredWidth => sprite?.rect.width ?? 0f;
    public virtual float preferredHeight => sprite?.rect.height ?? 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;

    float BorderScale => Math.Max(1e-4f, pixelsPerUnitMultiplier);

    Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || sprite == null || type != ImageType.Simple) return r;
        float sa = sprite.rect.width / Math.Max(1, sprite.rect.height);
        float ra = r.width / Math.Max(1e-6f, r.height);
        if (ra > sa)
        {
            float w = r.height * sa;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / sa;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 toPixels, float alpha)
    {
        DrawEffectCopies(list, toPixels, alpha);
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        var r = DrawRect();
        var tex = sprite?.texture.Handle;
        if (sprite == null)
        {
            list.AddRect(toPixels, r, null, Vector2.Zero, Vector2.One, c, material);
            return;
        }
        switch (type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                SpriteMesh.AddSliced(list, toPixels, r, sprite, 1f / Math.Max(1e-4f, pixelsPerUnitMultiplier), c, material);
                break;
            case ImageType.Filled:
                DrawFilled(list, toPixels, r, c);
                break;
            default:
                sprite.GetUv(new Rect(0, 0, sprite.rect.width, sprite.rect.height), out var uv0, out var uv1);
                list.AddRect(toPixels, r, tex, uv0, uv1, c, material);
                break;
        }
    }

    void DrawFilled(DrawList list, in Matrix3x2 m, Rect r, Color c)
    {
        float f = Math.Clamp(fillAmount, 0f, 1f);
        if (f <= 0f) return;
        var s = sprite!;
        float sw = s.rect.width, sh = s.rect.height;
        if (fillMethod == FillMethod.Horizontal || fillMethod == FillMethod.Vertical)
        {
            bool h = fillMethod == FillMethod.Horizontal;
            var part = h ? new Rect(r.x, r.y, r.width * f, r.height) : new Rect(r.x, r.y, r.width, r.height * f);
            s.GetUv(h ? new Rect(0, 0, sw * f, sh) : new Rect(0, 0, sw, sh * f), out var uv0, out var uv1);
            list.AddRect(m, part, s.texture.Handle, uv0, uv1, c, material);
            return;
        }
        // Radial: up to eight triangles (as quads with two equal corners), clockwise from the top.
        s.GetUv(new Rect(0, 0, sw, sh), out var t0, out var t1);
        Vector2 Uv(Vector2 p) => new(t0.X + (t1.X - t0.X) * (p.X - r.x) / Math.Max(1e-6f, r.width),
                                     t1.Y + (t0.Y - t1.Y) * (p.Y - r.y) / Math.Max(1e-6f, r.height));
        var center = r.center;
        float angleEnd = f * MathF.PI * 2f;
        const int Steps = 32;
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * f));
        for (int i = 0; i < n; i++)
        {
            float a0 = angleEnd * i / n, a1 = angleEnd * (i + 1) / n;
            var p0 = EdgePoint(r, a0);
            var p1 = EdgePoint(r, a1);
            ref var q = ref list.AddQuad();
            q.Texture = s.texture.Handle;
            q.Material = material;
            q.Color = c;
            q.P0 = Vector2.Transform(center, m);
            q.P1 = Vector2.Transform(p0, m);
            q.P2 = Vector2.Transform(p1, m);
            q.P3 = q.P2;
            q.T0 = Uv(center);
            q.T1 = Uv(p0);
            q.T2 = Uv(p1);
            q.T3 = q.T2;
        }
    }

    static Vector2 EdgePoint(Rect r, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float t = MathF.Min(d.X != 0 ? hx / MathF.Abs(d.X) : float.MaxValue, d.Y != 0 ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return r.center + d * t;
    }

    public override bool Raycast(Vector2 localPoint)
    {
        var r = rectTransform.rect;
        if (!r.Contains(localPoint)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || sprite == null || !sprite.texture.HasAlpha) return true;
        var dr = DrawRect();
        if (!dr.Contains(localPoint)) return false;
        float u = (localPoint.X - dr.x) / Math.Max(1e-6f, dr.width);
        float v = (localPoint.Y - dr.y) / Math.Max(1e-6f, dr.height);
        return sprite.GetAlphaAt(u, v) >= alphaHitTestMinimumThreshold;
    }
}

/// <summary>Draws a texture (a render target, a downloaded picture) over its rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void Draw(DrawList list, in Matrix3x2 toPixels, float alpha)
    {
        if (texture == null) return;
        DrawEffectCopies(list, toPixels, alpha);
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        list.AddRect(toPixels, rectTransform.rect, texture.Handle, new Vector2(uvRect.x, uvRect.y), new Vector2(uvRect.xMax, uvRect.yMax), c, material);
    }
}
