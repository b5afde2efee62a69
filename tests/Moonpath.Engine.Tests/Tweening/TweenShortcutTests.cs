/*
 * Runs the tween shortcuts for transforms, images and canvas groups through one shared test. A
 * name from Shortcuts selects a Case, which holds the tween, its expected target, a reader for the
 * property and the values due at half time and at the end. The test plays to both points and then
 * checks that the target is no longer being tweened.
 */
using System.Numerics;
using Moonpath.Engine.Tweening;

namespace Moonpath.Engine.Tests.Tweening;

public class TweenShortcutTests : TweenTestBase
{
    /// <summary>
    /// A name without an arm of its own in the switch below falls through to the last one, the
    /// group fade, so add both together.
    /// </summary>
    public static TheoryData<string> Shortcuts => new()
    {
        "scale", "uniform scale", "world move", "local move", "local rotation",
        "anchored position", "colour", "fade", "group fade",
    };

    [Theory]
    [MemberData(nameof(Shortcuts))]
    public void Each_shortcut_drives_its_own_property_and_targets_its_component(string which)
    {
        // A moved and scaled parent tells world moves from local ones.
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(100, 0, 0);
        parent.localScale = new Vector3(2f);
        var t = new GameObject("child").transform;
        t.SetParent(parent, false);
        var widget = GameObject.CreateUI("widget");
        var rect = widget.rectTransform!;
        var image = widget.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var group = widget.AddComponent<CanvasGroup>();

        static float[] V3(Vector3 v) => [v.X, v.Y, v.Z];
        static float[] C(Color c) => [c.r, c.g, c.b, c.a];
        // Only the chosen arm is evaluated, so a single tween exists per case. For the world move,
        // the parent at 100 with scale 2 turns world x 110 into local (110 - 100) / 2 = 5. The
        // rotation is read as plain angles: half way is 180, and the end stays 360 rather than
        // wrapping to 0.
        var c = which switch
        {
            "scale" => new Case(t.ScaleTo(new Vector3(2, 3, 4), 1f), t, () => V3(t.localScale), [1.5f, 2f, 2.5f], [2f, 3f, 4f]),
            "uniform scale" => new Case(t.ScaleTo(3f, 1f), t, () => V3(t.localScale), [2f, 2f, 2f], [3f, 3f, 3f]),
            "world move" => new Case(t.MoveTo(new Vector3(110, 20, 0), 1f), t, () => [.. V3(t.position), .. V3(t.localPosition)],
                [105f, 10f, 0f, 2.5f, 5f, 0f], [110f, 20f, 0f, 5f, 10f, 0f]),
            "local move" => new Case(t.MoveLocalTo(new Vector3(10, 20, 0), 1f), t, () => V3(t.localPosition), [5f, 10f, 0f], [10f, 20f, 0f]),
            "local rotation" => new Case(t.RotateLocalTo(new Vector3(0, 0, 360), 1f), t, () => V3(t.localEulerAngles), [0f, 0f, 180f], [0f, 0f, 360f]),
            "anchored position" => new Case(rect.MoveAnchoredTo(new Vector2(30, -40), 1f), rect, () => [rect.anchoredPosition.X, rect.anchoredPosition.Y],
                [15f, -20f], [30f, -40f]),
            "colour" => new Case(image.ColorTo(new Color(1f, 0f, 0f, 0f), 1f), image, () => C(image.color), [0.6f, 0.2f, 0.3f, 0.5f], [1f, 0f, 0f, 0f]),
            "fade" => new Case(image.FadeTo(0f, 1f), image, () => C(image.color), [0.2f, 0.4f, 0.6f, 0.5f], [0.2f, 0.4f, 0.6f, 0f]),
            _ => new Case(group.FadeTo(0.2f, 1f), group, () => [group.alpha], [0.6f], [0.2f]),
        };
        // The default OutQuad would be at 0.75 by half time, and the Half values would not fit.
        c.Tween.WithEase(Ease.Linear);
        Assert.Same(c.Target, c.Tween.Target);
        Play(0.5f, 0.1f);
        AssertClose(c.Half, c.Read());
        Play(0.5f, 0.1f);
        AssertClose(c.End, c.Read());
        Assert.False(Tweens.IsTweening(c.Target));
    }

    /// <summary>
    /// Half and End list their numbers in the order in which Read returns them.
    /// </summary>
    sealed record Case(ValueTween Tween, object Target, Func<float[]> Read, float[] Half, float[] End);

    static void AssertClose(float[] expected, float[] actual)
    {
        // Comparing lengths first keeps the loop within both arrays and catches a reader that
        // returns extra values.
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 3);
    }
}
