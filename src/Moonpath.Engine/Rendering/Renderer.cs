using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A drawer of world objects, sorted by sorting layer, then order in layer, then the order
/// renderers were enabled. Enabled renderers on active objects register with the loop.
/// </summary>
public abstract class Renderer : Behaviour
{
    int m_SortingLayerID;
    internal int m_Serial;

    public int sortingOrder;
    public Material? material;

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = SortingLayer.IsValid(value) ? value : 0;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerID);
        set => m_SortingLayerID = SortingLayer.NameToID(value);
    }

    /// <summary>A group on an ancestor overrides the layer and order of everything under it.</summary>
    internal SortingGroup? FindGroup()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<SortingGroup>();
            if (g != null && g.enabled) return g;
        }
        return null;
    }

    protected override void OnEnable()
    {
        m_Serial = DrawSerial.Next();
        EngineHost.CurrentOrNull?.Pipeline.AddRenderer(this);
    }

    protected override void OnDisable() => EngineHost.CurrentOrNull?.Pipeline.RemoveRenderer(this);

    /// <summary>Adds the renderer's quads; <paramref name="worldToPixels"/> maps world space to target pixels.</summary>
    protected internal abstract void Draw(DrawList list, in Matrix3x2 worldToPixels);

    /// <summary>World-space bounds of what it draws (hit tests of world objects).</summary>
    public abstract Rect GetLocalBounds();

    /// <summary>2D part of the object's world matrix.</summary>
    protected static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    protected Matrix3x2 WorldMatrix2D => To2D(transform.localToWorldMatrix);
}

/// <summary>Draws all renderers under it as one unit at its own layer and order.</summary>
public sealed class SortingGroup : Behaviour
{
    int m_SortingLayerID;
    internal int m_Serial;
    public int sortingOrder;

    protected override void OnEnable() => m_Serial = DrawSerial.Next();

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set => m_SortingLayerID = SortingLayer.IsValid(value) ? value : 0;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(m_SortingLayerID);
        set => m_SortingLayerID = SortingLayer.NameToID(value);
    }
}

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>Draws a sprite in the world at its pivot, one world unit per pixelsPerUnit pixels.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Drawn size in world units for <see cref="SpriteDrawMode.Sliced"/>, or to stretch a simple sprite when set.</summary>
    public Vector2 size;

    public override Rect GetLocalBounds()
    {
        if (sprite == null) return default;
        var sz = size != Vector2.Zero ? size : sprite.worldSize;
        return new Rect(-sprite.pivot.X * sz.X, -sprite.pivot.Y * sz.Y, sz.X, sz.Y);
    }

    protected internal override void Draw(DrawList list, in Matrix3x2 worldToPixels)
    {
        if (sprite == null || color.a <= 0f) return;
        var m = WorldMatrix2D * worldToPixels;
        if (flipX || flipY) m = Matrix3x2.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1) * m;
        var bounds = GetLocalBounds();
        if (drawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
            SpriteMesh.AddSliced(list, m, bounds, sprite, 1f / sprite.pixelsPerUnit, color, material);
        else
        {
            sprite.GetUv(new Rect(0, 0, sprite.rect.width, sprite.rect.height), out var uv0, out var uv1);
            list.AddRect(m, bounds, sprite.texture.Handle, uv0, uv1, color, material);
        }
    }
}

/// <summary>Quads for sprites, shared by world and UI drawing.</summary>
public static class SpriteMesh
{
    /// <summary>Nine quads: corners keep their size (border pixels × <paramref name="unitsPerPixel"/>),
    /// edges and centre stretch.</summary>
    public static void AddSliced(DrawList list, in Matrix3x2 m, Rect r, Sprite s, float unitsPerPixel, Color color, Material? mat)
    {
        var b = s.border; // left, bottom, right, top
        float l = b.X * unitsPerPixel, bo = b.Y * unitsPerPixel, ri = b.Z * unitsPerPixel, t = b.W * unitsPerPixel;
        // Shrink borders proportionally when the rect is smaller than they are.
        float sx = l + ri > r.width && l + ri > 0 ? r.width / (l + ri) : 1f;
        float sy = bo + t > r.height && bo + t > 0 ? r.height / (bo + t) : 1f;
        l *= sx; ri *= sx; bo *= sy; t *= sy;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        float sw = s.rect.width, sh = s.rect.height;
        Span<float> px = stackalloc float[] { 0, b.X, sw - b.Z, sw };
        Span<float> py = stackalloc float[] { 0, b.Y, sh - b.W, sh };
        var tex = s.texture.Handle;
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] <= xs[ix] || ys[iy + 1] <= ys[iy]) continue;
                s.GetUv(Rect.MinMax(px[ix], py[iy], px[ix + 1], py[iy + 1]), out var uv0, out var uv1);
                list.AddRect(m, Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), tex, uv0, uv1, color, mat);
            }
    }
}
