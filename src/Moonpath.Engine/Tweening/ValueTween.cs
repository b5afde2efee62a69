using System.Numerics;

namespace Moonpath.Engine.Tweening;

/// <summary>
/// A tween of one value through a getter and a setter, shaped by an <see cref="Ease"/>. The
/// start value is read from the getter when the delay is over, so a tween placed after another
/// in a sequence starts where that one ended. The end value is set exactly on completion.
/// </summary>
public abstract class ValueTween : Tween
{
    readonly double m_Duration;
    Ease m_Ease = Tweens.DefaultEase;
    float m_Overshoot = Easing.DefaultOvershoot;

    private protected ValueTween(float duration) => m_Duration = duration;

    /// <summary>The curve; <see cref="Tweens.DefaultEase"/> at creation unless set.</summary>
    public Ease Ease => m_Ease;

    /// <summary>How far the back curves pull past their ends (<see cref="Easing.DefaultOvershoot"/>).</summary>
    public float Overshoot => m_Overshoot;

    private protected override double BodyLength => m_Duration;

    internal void SetEase(Ease ease, float overshoot)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "unknown ease");
        if (!float.IsFinite(overshoot)) throw new ArgumentOutOfRangeException(nameof(overshoot), overshoot, "must be a finite number");
        m_Ease = ease;
        m_Overshoot = overshoot;
    }

    private protected override void Render(double from, double to, bool fire)
    {
        float linear = m_Duration <= 0 ? 1f : (float)(to / m_Duration);
        if (linear >= 1f) Apply(1f, 1f);
        else if (linear <= 0f) Apply(0f, 0f);
        else Apply(linear, Easing.Evaluate(m_Ease, linear, m_Overshoot));
    }

    /// <summary>Shows the value at <paramref name="linear"/> progress (0 and 1 exactly at the ends),
    /// <paramref name="eased"/> through the curve (may leave 0–1 for back and elastic curves).</summary>
    private protected abstract void Apply(float linear, float eased);
}

/// <summary>Interpolation without bounds (back and elastic curves overshoot).</summary>
internal interface ILerp<T>
{
    static abstract T Lerp(T a, T b, float t);
}

internal struct FloatLerp : ILerp<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

internal struct Vector2Lerp : ILerp<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}

internal struct Vector3Lerp : ILerp<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

internal struct ColorLerp : ILerp<Color>
{
    public static Color Lerp(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
}

internal sealed class LerpTween<T, TLerp> : ValueTween where TLerp : struct, ILerp<T>
{
    readonly Func<T> m_Get;
    readonly Action<T> m_Set;
    readonly T m_End;
    T m_Start = default!;

    public LerpTween(Func<T> getter, Action<T> setter, T end, float duration) : base(duration)
    {
        m_Get = getter;
        m_Set = setter;
        m_End = end;
    }

    private protected override void Begin() => m_Start = m_Get();

    private protected override void Apply(float linear, float eased)
        => m_Set(linear >= 1f ? m_End : linear <= 0f ? m_Start : TLerp.Lerp(m_Start, m_End, eased));
}
