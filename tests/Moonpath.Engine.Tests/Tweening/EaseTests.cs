/*
 * Pins down Easing.Evaluate, which maps a time from 0 to 1 to a progress value. One theory runs
 * over the whole Ease enum, so a newly added curve is tested without touching this class; the
 * others compare chosen curves with worked numbers and vary the overshoot.
 */
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_zero_ends_exactly_at_one_and_stays_near_the_range(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Times outside 0 to 1 are clamped to the end values, with no tolerance, so a tween that
        // overruns its length lands exactly on its end.
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        for (float t = 0.01f; t < 1f; t += 0.01f)
        {
            float v = Easing.Evaluate(ease, t);
            // The margin of 0.5 on both sides leaves room for the back and elastic curves, which
            // go past 0 and 1.
            Assert.InRange(v, -0.5f, 1.5f);
        }
    }

    /// <summary>
    /// InOutQuad is sampled on both sides of the middle, because at 0.5 its halves meet at 0.5 and
    /// show nothing of their shape: 2 × 0.25² = 0.125 and 1 - 2 × 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.09968184f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Curves_have_their_known_values(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void Overshoot_shapes_the_back_curves()
    {
        // With overshoot s the curve is 1 + (s + 1)(t - 1)³ + s(t - 1)²; for s = 3 and t = 0.5
        // that is 1 - 0.5 + 0.75 = 1.25.
        Assert.Equal(1.25f, Easing.Evaluate(Ease.OutBack, 0.5f, overshoot: 3f), 5);
        // No overshoot leaves a plain cubic.
        Assert.Equal(Easing.Evaluate(Ease.OutCubic, 0.3f), Easing.Evaluate(Ease.OutBack, 0.3f, overshoot: 0f), 5);
    }
}
