using System.Numerics;

namespace Moonpath.Engine;

/// <summary>
/// An effect on the object of a graphic (text, image) or a <see cref="WorldText"/>: copies of
/// what it draws in <see cref="effectColor"/>, behind it at offsets, so text over busy art
/// stays readable. Offsets are in canvas units for widgets, pixels at 100 per unit for world
/// text.
/// </summary>
public abstract class BaseMeshEffect : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>The copies fade with the text (its colour's alpha, rich-text alphas).</summary>
    public bool useGraphicAlpha = true;

    /// <summary>How many copies the effect draws.</summary>
    public abstract int copyCount { get; }

    /// <summary>The offset of one copy.</summary>
    public abstract Vector2 GetCopyOffset(int index);

    /// <summary>Draws the copies of a laid-out text behind it (the caller draws the text after).</summary>
    internal static void DrawAll(GameObject go, TextLayout layout, DrawList list, in Matrix3x2 toPixels, float pixelToLocal,
        Color baseColor, Color tint, float inheritedAlpha, Material? material)
    {
        var comps = go.m_Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not BaseMeshEffect fx || !fx.isActiveAndEnabled || fx.m_Destroyed) continue;
            var solid = fx.effectColor;
            if (!fx.useGraphicAlpha) solid.a *= inheritedAlpha;
            int n = fx.copyCount;
            for (int k = 0; k < n; k++)
                layout.AddTo(list, toPixels, fx.GetCopyOffset(k) * pixelToLocal, baseColor, tint, solid, fx.useGraphicAlpha, material);
        }
    }
}

/// <summary>One copy offset by <see cref="BaseMeshEffect.effectDistance"/> (a drop shadow).</summary>
public class Shadow : BaseMeshEffect
{
    public override int copyCount => 1;
    public override Vector2 GetCopyOffset(int index) => effectDistance;
}

/// <summary>Copies all around the glyphs: the four corners and the four sides of a box of
/// <see cref="BaseMeshEffect.effectDistance"/>, so the rim has no gaps.</summary>
public class Outline : Shadow
{
    public override int copyCount => 8;

    public override Vector2 GetCopyOffset(int index)
    {
        float dx = MathF.Abs(effectDistance.X), dy = MathF.Abs(effectDistance.Y);
        return index switch
        {
            0 => new Vector2(dx, dy),
            1 => new Vector2(dx, -dy),
            2 => new Vector2(-dx, dy),
            3 => new Vector2(-dx, -dy),
            4 => new Vector2(dx, 0),
            5 => new Vector2(-dx, 0),
            6 => new Vector2(0, dy),
            _ => new Vector2(0, -dy),
        };
    }
}
