using System.Numerics;

namespace Moonpath.Engine.Tweening;

/// <summary>
/// Tweens of the usual scene and widget properties, each targeting the animated component
/// (so <see cref="Tweens.Kill"/> of it stops them, and destroying it stops them safely).
/// </summary>
public static class TweenShortcuts
{
    /// <summary>Local scale to <paramref name="end"/>.</summary>
    public static ValueTween ScaleTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.localScale, v => transform.localScale = v, end, duration).WithTarget(transform);
    }

    /// <summary>Local scale to <paramref name="end"/> on all three axes.</summary>
    public static ValueTween ScaleTo(this Transform transform, float end, float duration)
        => ScaleTo(transform, new Vector3(end), duration);

    /// <summary>World position to <paramref name="end"/>.</summary>
    public static ValueTween MoveTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.position, v => transform.position = v, end, duration).WithTarget(transform);
    }

    /// <summary>Local position to <paramref name="end"/>.</summary>
    public static ValueTween MoveLocalTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.localPosition, v => transform.localPosition = v, end, duration).WithTarget(transform);
    }

    /// <summary>Local Euler angles (degrees) to <paramref name="end"/>, each axis on its own and
    /// the long way when asked (0 to 360 is a full turn).</summary>
    public static ValueTween RotateLocalTo(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.localEulerAngles, v => transform.localEulerAngles = v, end, duration).WithTarget(transform);
    }

    /// <summary>Anchored position to <paramref name="end"/>.</summary>
    public static ValueTween MoveAnchoredTo(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.anchoredPosition, v => rect.anchoredPosition = v, end, duration).WithTarget(rect);
    }

    /// <summary>Colour (alpha included) to <paramref name="end"/>.</summary>
    public static ValueTween ColorTo(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.color, c => graphic.color = c, end, duration).WithTarget(graphic);
    }

    /// <summary>Only the colour's alpha to <paramref name="alpha"/>.</summary>
    public static ValueTween FadeTo(this Graphic graphic, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.color.a, a => graphic.color = graphic.color.WithAlpha(a), alpha, duration).WithTarget(graphic);
    }

    /// <summary>The group's alpha to <paramref name="alpha"/>.</summary>
    public static ValueTween FadeTo(this CanvasGroup group, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(group);
        return Tweens.To(() => group.alpha, a => group.alpha = a, alpha, duration).WithTarget(group);
    }

    /// <summary>Types <paramref name="text"/> in over the duration, starting from what the widget
    /// shows now; chain <see cref="TextTween.WithRichText"/> and <see cref="TextTween.WithScramble"/>.</summary>
    public static TextTween TypeText(this ITextContent content, string text, float duration)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Tweens.To(() => content.text, s => content.text = s, text, duration).WithTarget(content);
    }
}
