using System.Numerics;

namespace Moonpath.Engine;

/// <summary>A textured quad in target pixels (x right, y down). Corners go top-left,
/// bottom-left, bottom-right, top-right, each with its texture coordinate (normalised,
/// 0,0 = the texture's top-left). A triangle repeats its last corner.</summary>
public struct DrawQuad
{
    public TextureHandle? Texture;
    public Material? Material;
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Color Color;

    internal readonly bool Same(in DrawQuad o)
        => Texture == o.Texture && Material == o.Material && Color == o.Color
        && P0 == o.P0 && P1 == o.P1 && P2 == o.P2 && P3 == o.P3
        && T0 == o.T0 && T1 == o.T1 && T2 == o.T2 && T3 == o.T3;
}

public enum DrawOpKind
{
    /// <summary>Draw into <see cref="DrawOp.Target"/> (null: the screen) from now on.</summary>
    SetTarget,
    /// <summary>Fill the current target with <see cref="DrawOp.Color"/>.</summary>
    Clear,
    /// <summary>Draw quads [Start, Start + Count).</summary>
    Quads,
    /// <summary>Copy <see cref="DrawOp.Source"/> over the current target through <see cref="DrawOp.Material"/> (or plainly).</summary>
    Blit,
    /// <summary>Clip following quads to <see cref="DrawOp.Clip"/> (pixels) when <see cref="DrawOp.Clipped"/>,
    /// else draw unclipped. A clipped op with an empty rect hides what follows.</summary>
    Scissor,
}

public struct DrawOp
{
    public DrawOpKind Kind;
    public RenderTargetHandle? Target;
    public RenderTargetHandle? Source;
    public Material? Material;
    public Color Color;
    public Rect Clip;
    public bool Clipped;
    public int Start, Count;

    internal readonly bool Same(in DrawOp o)
        => Kind == o.Kind && Target == o.Target && Source == o.Source && Material == o.Material
        && Color == o.Color && Clip == o.Clip && Clipped == o.Clipped && Start == o.Start && Count == o.Count;
}

/// <summary>
/// One frame's drawing, built by the engine and executed by the backend. The arrays are kept
/// between frames, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    DrawQuad[] m_Quads = new DrawQuad[1024];
    DrawOp[] m_Ops = new DrawOp[64];
    int m_QuadCount, m_OpCount;
    int m_OpenQuadsOp = -1;
    // Material values as they stood when the list was finished, quad by quad, then op by op:
    // a material changed in place changes the picture without changing the list.
    int[] m_Versions = new int[1024];
    int m_VersionCount;

    public int QuadCount => m_QuadCount;
    public int OpCount => m_OpCount;
    public ReadOnlySpan<DrawQuad> Quads => m_Quads.AsSpan(0, m_QuadCount);
    public ReadOnlySpan<DrawOp> Ops => m_Ops.AsSpan(0, m_OpCount);

    /// <summary>The current clip in pixels, or null.</summary>
    public Rect? CurrentClip { get; private set; }

    /// <summary>Notes the materials' values as they are now; done once the list is complete.</summary>
    public void Seal()
    {
        int n = m_QuadCount + m_OpCount;
        if (m_Versions.Length < n) m_Versions = new int[Math.Max(n, m_Versions.Length * 2)];
        for (int i = 0; i < m_QuadCount; i++) m_Versions[i] = m_Quads[i].Material?.Version ?? 0;
        for (int i = 0; i < m_OpCount; i++) m_Versions[m_QuadCount + i] = m_Ops[i].Material?.Version ?? 0;
        m_VersionCount = n;
    }

    /// <summary>True when both sealed lists draw the same picture: the same steps, quads and
    /// material values (textures and targets by identity).</summary>
    public bool SamePicture(DrawList other)
    {
        if (other == this) return true;
        if (m_QuadCount != other.m_QuadCount || m_OpCount != other.m_OpCount) return false;
        if (m_VersionCount != m_QuadCount + m_OpCount || other.m_VersionCount != m_VersionCount) return false;
        for (int i = 0; i < m_OpCount; i++)
            if (!m_Ops[i].Same(other.m_Ops[i])) return false;
        for (int i = 0; i < m_QuadCount; i++)
            if (!m_Quads[i].Same(other.m_Quads[i])) return false;
        return m_Versions.AsSpan(0, m_VersionCount).SequenceEqual(other.m_Versions.AsSpan(0, m_VersionCount));
    }

    public void Reset()
    {
        // Drop references so textures and materials can be collected.
        Array.Clear(m_Quads, 0, m_QuadCount);
        Array.Clear(m_Ops, 0, m_OpCount);
        m_QuadCount = m_OpCount = 0;
        m_VersionCount = -1;
        m_OpenQuadsOp = -1;
        CurrentClip = null;
    }

    public void SetTarget(RenderTargetHandle? target)
    {
        ref var op = ref AddOp(DrawOpKind.SetTarget);
        op.Target = target;
    }

    public void Clear(Color color)
    {
        ref var op = ref AddOp(DrawOpKind.Clear);
        op.Color = color;
    }

    public void Blit(RenderTargetHandle source, Material? material)
    {
        ref var op = ref AddOp(DrawOpKind.Blit);
        op.Source = source;
        op.Material = material;
    }

    public void SetClip(Rect? clip)
    {
        if (Nullable.Equals(clip, CurrentClip)) return;
        CurrentClip = clip;
        ref var op = ref AddOp(DrawOpKind.Scissor);
        op.Clip = clip ?? default;
        op.Clipped = clip.HasValue;
    }

    /// <summary>Adds a quad; consecutive quads share one op.</summary>
    public ref DrawQuad AddQuad()
    {
        if (m_OpenQuadsOp < 0)
        {
            ref var op = ref AddOp(DrawOpKind.Quads);
            op.Start = m_QuadCount;
            m_OpenQuadsOp = m_OpCount - 1;
        }
        if (m_QuadCount == m_Quads.Length) Array.Resize(ref m_Quads, m_Quads.Length * 2);
        m_Ops[m_OpenQuadsOp].Count++;
        return ref m_Quads[m_QuadCount++];
    }

    /// <summary>Adds an axis-aligned or transformed rectangle: <paramref name="local"/> is mapped
    /// through <paramref name="toPixels"/> (local y up).</summary>
    public void AddRect(in Matrix3x2 toPixels, Rect local, TextureHandle? texture, Vector2 uvMin, Vector2 uvMax, Color color, Material? material)
    {
        ref var q = ref AddQuad();
        q.Texture = texture;
        q.Material = material;
        q.Color = color;
        q.T0 = uvMin;
        q.T1 = new Vector2(uvMin.X, uvMax.Y);
        q.T2 = uvMax;
        q.T3 = new Vector2(uvMax.X, uvMin.Y);
        q.P0 = Vector2.Transform(new Vector2(local.xMin, local.yMax), toPixels);
        q.P1 = Vector2.Transform(new Vector2(local.xMin, local.yMin), toPixels);
        q.P2 = Vector2.Transform(new Vector2(local.xMax, local.yMin), toPixels);
        q.P3 = Vector2.Transform(new Vector2(local.xMax, local.yMax), toPixels);
    }

    ref DrawOp AddOp(DrawOpKind kind)
    {
        m_OpenQuadsOp = -1;
        if (m_OpCount == m_Ops.Length) Array.Resize(ref m_Ops, m_Ops.Length * 2);
        ref var op = ref m_Ops[m_OpCount++];
        op = default;
        op.Kind = kind;
        return ref op;
    }
}
