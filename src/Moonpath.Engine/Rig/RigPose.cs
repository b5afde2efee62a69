using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// A part's values in a pose: its own placement (relative to its parent's pivot), its
/// alpha, colour and region, and <see cref="world"/>, its pivot's placement in rig space
/// (pixels from the rig's origin, y up) with everything inherited from its parents.
/// </summary>
public struct RigPartPose
{
    public float x, y, rotation, scaleX, scaleY, alpha;
    public Color color;
    /// <summary>A named region's index, or -1 for the part's own region.</summary>
    public int region;
    public Matrix3x2 world;

    /// <summary>The pivot's position in rig space.</summary>
    public readonly Vector2 worldPosition => world.Translation;
}

internal static class RigPose
{
    /// <summary>Fills each part's world matrix: scale, then rotation, then its offset, then the
    /// parent's placement. Parents come first in the evaluation order.</summary>
    public static void ComputeWorld(RigData rig, RigPartPose[] poses)
    {
        var order = rig.m_EvalOrder;
        var parts = rig.m_Parts;
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            ref var p = ref poses[i];
            float rad = p.rotation * Mathf.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            // Scale(sx, sy) * Rotation(rad) * Translation(x, y), written out.
            var local = new Matrix3x2(p.scaleX * c, p.scaleX * s, -p.scaleY * s, p.scaleY * c, p.x, p.y);
            int parent = parts[i].parent;
            p.world = parent >= 0 ? local * poses[parent].world : local;
        }
    }

    /// <summary>The box around every part with a picture, in rig space.</summary>
    public static Rect Bounds(RigData rig, RigPartPose[] poses)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < poses.Length; i++)
        {
            ref readonly var region = ref rig.RegionOf(poses[i], i);
            if (!region.hasArea) continue;
            var pivot = rig.m_Parts[i].pivot;
            float lx = -pivot.X * region.width, ly = -pivot.Y * region.height;
            for (int c = 0; c < 4; c++)
            {
                var corner = new Vector2(lx + ((c & 1) != 0 ? region.width : 0), ly + ((c & 2) != 0 ? region.height : 0));
                var w = Vector2.Transform(corner, poses[i].world);
                x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
                x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
            }
        }
        return x0 > x1 ? default : Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Adds one quad per visible part, back to front. <paramref name="rigToPixels"/>
    /// maps rig pixels (y up) to target pixels.</summary>
    public static void Draw(RigData rig, RigPartPose[] poses, DrawList list, in Matrix3x2 rigToPixels, Color tint, Material? material)
    {
        if (tint.a <= 0f) return;
        var tex = rig.texture.Handle;
        int n = poses.Length;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref poses[i];
            float a = p.alpha * p.color.a * tint.a;
            if (!(a > 0f)) continue;
            ref readonly var region = ref rig.RegionOf(p, i);
            if (!region.hasArea) continue;
            var pivot = rig.m_Parts[i].pivot;
            float x0 = -pivot.X * region.width, x1 = x0 + region.width;
            float y0 = -pivot.Y * region.height, y1 = y0 + region.height;
            var m = p.world * rigToPixels;
            ref var q = ref list.AddQuad();
            q.Texture = tex;
            q.Material = material;
            q.Color = new Color(
                Math.Clamp(p.color.r * tint.r, 0f, 1f),
                Math.Clamp(p.color.g * tint.g, 0f, 1f),
                Math.Clamp(p.color.b * tint.b, 0f, 1f),
                Math.Min(a, 1f));
            q.P0 = Vector2.Transform(new Vector2(x0, y1), m);
            q.P1 = Vector2.Transform(new Vector2(x0, y0), m);
            q.P2 = Vector2.Transform(new Vector2(x1, y0), m);
            q.P3 = Vector2.Transform(new Vector2(x1, y1), m);
            q.T0 = region.uvMin;
            q.T1 = new Vector2(region.uvMin.X, region.uvMax.Y);
            q.T2 = region.uvMax;
            q.T3 = new Vector2(region.uvMax.X, region.uvMin.Y);
        }
    }
}
