/*
 * Checks the arithmetic that places objects: world position from parent position, scale and
 * rotation, and the rectangle a UI element gets from its anchors, pivot, position and size. Each
 * test builds a small parent and child inside a TestEngine, sets values on one side of the
 * calculation and compares the other side with numbers worked out by hand.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void World_placement_follows_parents_and_can_be_kept_when_reparenting()
    {
        using var e = new TestEngine();
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1, 1, 0);
        // The child's offset is scaled and then moved: 10 + 2 × 1 = 12 and 0 + 2 × 1 = 2.
        Assert.Equal(new Vector3(12, 2, 0), child.position);
        // A quarter turn takes the scaled offset (2, 2) to (-2, 2), so the child lands at (10 - 2,
        // 0 + 2) = (8, 2).
        parent.localEulerAngles = new Vector3(0, 0, 90);
        var rotated = child.position;
        Assert.Equal(8f, rotated.X, 4);
        Assert.Equal(2f, rotated.Y, 4);
        var other = new GameObject("o").transform;
        // Passing true keeps the world placement. The new parent has no scale of its own, so the
        // child must take over the old parent's (2, 2, 1) as its local scale.
        child.SetParent(other, true);
        Assert.Equal(rotated.X, child.position.X, 4);
        Assert.Equal(rotated.Y, child.position.Y, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.localScale);
        // The child now sits under other, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => other.SetParent(child));
    }

    [Fact]
    public void Setting_the_world_position_under_a_scaled_parent()
    {
        using var e = new TestEngine();
        var parent = new GameObject("p").transform;
        parent.localScale = new Vector3(0.5f, 0.5f, 1);
        parent.localPosition = new Vector3(1, 2, 3);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.position = new Vector3(1, 2, 3) + new Vector3(1, 1, 0);
        // The setter undoes the parent's placement: the world offset (1, 1, 0) divided by the
        // scale 0.5 gives (2, 2), and z stays 0.
        Assert.Equal(new Vector3(2, 2, 0), child.localPosition);
    }

    /// <summary>
    /// The rect is measured from the child's own pivot, the local position from the parent's. In
    /// the fourth row the anchor (1, 0) is the parent's corner (500, -250), and adding (-30, 24)
    /// gives (470, -226). The pivot (1, 0) puts the whole 400 width to its left, so x starts at
    /// -400. In the third row the stretched size is 1000 - 20 by 500 - 40.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Layouts => new()
    {
        // anchors min, max, pivot, anchored position, size delta → rect, local position (parent 1000 × 500)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(-50, -25, 100, 50), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(-500, -250, 1000, 500), Vector2.Zero },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new Rect(-490, -230, 980, 460), Vector2.Zero },
        { new(1, 0), new(1, 0), new(1, 0), new(-30, 24), new(400, 50), new Rect(-400, 0, 400, 50), new(470, -226) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 100), new Rect(-500, -100, 1000, 100), new(0, 250) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_transforms_place_themselves_in_their_parents_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect rect, Vector2 local)
    {
        using var e = new TestEngine();
        var parent = GameObject.CreateUI("parent").rectTransform!;
        parent.sizeDelta = new Vector2(1000, 500);
        var rt = GameObject.CreateUI("child", parent).rectTransform!;
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        Assert.Equal(rect, rt.rect);
        Assert.Equal(local, new Vector2(rt.localPosition.X, rt.localPosition.Y));
        parent.sizeDelta = new Vector2(2000, 500);    // a stretched child follows its parent
        // The stretched rows span the full width from 0 to 1, so they gain all of the extra 1000.
        // A row spanning only part of it would need a smaller number here.
        if (aMin.X != aMax.X) Assert.Equal(rect.width + 1000, rt.rect.width);
    }

    [Fact]
    public void Offsets_and_local_position_move_the_anchored_rect()
    {
        using var e = new TestEngine();
        var parent = GameObject.CreateUI("parent").rectTransform!;
        parent.sizeDelta = new Vector2(1000, 500);
        var rt = GameObject.CreateUI("child", parent).rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The insets leave 1000 - 10 - 30 = 960 by 500 - 20 - 40 = 440. The rect starts at -480
        // and not at -490 because it is measured from its own centred pivot.
        Assert.Equal(new Rect(-480, -220, 960, 440), rt.rect);
        rt.localPosition = new Vector3(5, 5, 0);
        Assert.Equal(new Vector2(5, 5), new Vector2(rt.localPosition.X, rt.localPosition.Y));
    }
}
