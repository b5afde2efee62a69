/*
 * Checks horizontal, vertical and grid layout groups by the places and sizes they give their
 * children. Each test builds a small tree under the UIScene root, lets a frame or LayoutRebuilder
 * apply the layout, and then reads the result. Place measures a child from its parent's top-left
 * corner, and Row joins such measurements into one string, so that a whole row is compared at
 * once. The expected numbers follow from padding, spacing and preferred sizes.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>A child's left and top edges measured from its parent's top-left corner, and its size.</summary>
    static (float left, float top, float w, float h) Place(RectTransform child)
    {
        // Each rect is relative to its own pivot, and localPosition links the two. Y points up, so
        // top is the parent's yMax minus the child's upper edge. With a parent from -250 to 250
        // and a child at -190 reaching from -50 to 50, left is -190 - 50 + 250 = 10. Scale and
        // rotation are left out, and the parent must be a RectTransform.
        var pr = ((RectTransform)child.parent!).rect;
        var r = child.rect;
        var lp = child.localPosition;
        return (lp.X + r.xMin - pr.xMin, pr.yMax - (lp.Y + r.yMax), r.width, r.height);
    }

    /// <summary>
    /// Gives "left/width" for each child, or "left,top", with at most two decimals: 176.667 becomes
    /// 176.67 and 10 stays 10.
    /// </summary>
    static string Row(IEnumerable<RectTransform> children, bool withTop = false)
        => string.Join(" ", children.Select(c =>
        {
            var p = Place(c);
            return withTop ? $"{p.left:0.##},{p.top:0.##}" : $"{p.left:0.##}/{p.w:0.##}";
        }));

    static RectTransform Child(Transform parent, string name, float prefW, float prefH)
    {
        // The widget starts at its preferred size because a group that does not control the width
        // leaves it as it is.
        var rt = UIScene.Widget(parent, name, new Vector2(prefW, prefH));
        var le = rt.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = prefW;
        le.preferredHeight = prefH;
        return rt;
    }

    /// <summary>
    /// The children prefer 230 in all and the gaps take 20. Centred, the 480 inside the padding has
    /// 230 to spare, so the row starts at 10 + 115 = 125. Expanded, each slot grows by 230 / 3 =
    /// 76.67. Without width control, UpperRight puts the 100 wide child at the right of its slot,
    /// at 10 + 76.67 = 86.67.
    /// </summary>
    [Theory]
    // a 500 × 100 row, padding 10 left/right and 5 top/bottom, spacing 10, children preferring 100, 50, 80 × 40
    [InlineData(TextAnchor.UpperLeft, true, false, "10/100 120/50 180/80", 5f)]
    [InlineData(TextAnchor.MiddleCenter, true, false, "125/100 235/50 295/80", 30f)]
    [InlineData(TextAnchor.LowerRight, true, true, "10/176.67 196.67/126.67 333.33/156.67", 55f)]
    [InlineData(TextAnchor.UpperLeft, false, true, "10/100 196.67/50 333.33/80", 5f)]    // slots grow, children keep their width
    [InlineData(TextAnchor.UpperRight, false, true, "86.67/100 273.33/50 410/80", 5f)]
    public void A_horizontal_group_places_children_in_a_row(TextAnchor align, bool controlWidth, bool expandWidth, string expected, float top)
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var row = UIScene.Widget(ui.Root, "row", new Vector2(500, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.padding = new RectOffset(10, 10, 5, 5);
        g.spacing = 10;
        g.childAlignment = align;
        g.childControlWidth = controlWidth;
        g.childForceExpandWidth = expandWidth;
        g.childForceExpandHeight = false;
        var kids = new[] { Child(row, "a", 100, 40), Child(row, "b", 50, 40), Child(row, "c", 80, 40) };
        e.Frame();
        Assert.Equal(expected, Row(kids));
        Assert.All(kids, k => Assert.Equal(top, Place(k).top, 2));
        Assert.All(kids, k => Assert.Equal(40f, Place(k).h, 2));
        // 230 for the children, 20 for the gaps and 20 for the padding; the row's actual width of
        // 500 plays no part.
        Assert.Equal(270f, g.preferredWidth, 2);
        Assert.Equal(50f, g.preferredHeight, 2);
    }

    [Fact]
    public void A_vertical_group_of_wrapped_texts_sized_by_a_fitter()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var column = UIScene.Widget(ui.Root, "column", new Vector2(100, 10));
        var g = column.gameObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = 5;
        g.childForceExpandHeight = false;
        column.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        Text Label(string s)
        {
            var t = UIScene.Widget(column, "label", new Vector2(10, 10)).gameObject.AddComponent<Text>();
            t.fontSize = 20;
            t.text = s;
            return t;
        }
        // Six characters of 20 need 120 and wrap at 100 into two lines of 24. With the gap and the
        // one-line second text, the column is 48 + 5 + 24 = 77 high.
        var first = Label("你好世界你好");
        var second = Label("ab");
        LayoutRebuilder.ForceRebuildLayoutImmediate(column); // readable before the next frame
        Assert.Equal(77f, column.rect.height, 2);
        Assert.Equal((0f, 0f, 100f, 48f), Place(first.rectTransform));
        Assert.Equal((0f, 53f, 100f, 24f), Place(second.rectTransform));

        second.text = "ab\ncd";
        e.Frame();
        Assert.Equal(101f, column.rect.height, 2);
        column.sizeDelta = new Vector2(120, column.sizeDelta.Y); // wider: the first text fits one line
        e.Frame();
        Assert.Equal(24f + 5f + 48f, column.rect.height, 2);
    }

    /// <summary>
    /// Cells step by 110 across and 55 down. Two fixed columns put five children in three rows, a
    /// block of 210 × 160, and LowerRight starts filling it at (110, 110). Flexible ignores
    /// constraintCount and fits three columns, 320 wide, into 400, hence the centring offset of 40.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperLeft,
        "0,0 110,0 0,55 110,55 0,110")]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.LowerRight, TextAnchor.UpperLeft,
        "110,110 0,110 110,55 0,55 110,0")]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, TextAnchor.UpperCenter,
        "40,0 150,0 260,0 40,55 150,55")]
    public void A_grid_fills_cells_row_by_row(GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner, TextAnchor align, string expected)
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var grid = UIScene.Widget(ui.Root, "grid", new Vector2(400, 400));
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.constraint = constraint;
        g.constraintCount = 2;
        g.startCorner = corner;
        g.childAlignment = align;
        var kids = Enumerable.Range(0, 5).Select(i => UIScene.Widget(grid, "c" + i, new Vector2(7, 7))).ToArray();
        e.Frame();
        Assert.Equal(expected, Row(kids, withTop: true));
        Assert.All(kids, k => Assert.Equal(new Vector2(100, 50), k.rect.size));
        if (constraint == GridLayoutGroup.Constraint.FixedColumnCount)
        {
            Assert.Equal(210f, LayoutUtility.GetPreferredWidth(grid), 2);
            Assert.Equal(160f, LayoutUtility.GetPreferredHeight(grid), 2);
        }
    }

    /// <summary>
    /// Two preferred widths of 100 leave 200, split 1 : 3 into 50 and 150. Once the hidden child
    /// takes part, 100 are left and split into 25 and 75; it has no flexible width and stays at
    /// 100.
    /// </summary>
    [Fact]
    public void Ignored_and_inactive_children_are_skipped_and_flexible_ones_share_the_rest()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var row = UIScene.Widget(ui.Root, "row", new Vector2(400, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        var a = Child(row, "a", 100, 100);
        var ignored = Child(row, "ignored", 50, 50);
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ignored.anchoredPosition = new Vector2(77, 0);
        var hidden = Child(row, "hidden", 100, 100);
        hidden.gameObject.SetActive(false);
        var b = Child(row, "b", 100, 100);
        a.GetComponent<LayoutElement>()!.flexibleWidth = 1;
        b.GetComponent<LayoutElement>()!.flexibleWidth = 3;
        e.Frame();
        Assert.Equal("0/150 150/250", Row(new[] { a, b }));
        Assert.Equal(new Vector2(77, 0), ignored.anchoredPosition);

        hidden.gameObject.SetActive(true);
        e.Frame();
        Assert.Equal("0/125 125/100 225/175", Row(new[] { a, hidden, b }));
    }

    [Fact]
    public void Layouts_are_redone_only_after_a_change_and_a_quiet_pass_allocates_nothing()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var row = UIScene.Widget(ui.Root, "row", new Vector2(600, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        row.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        var a = Child(row, "a", 100, 50);
        var b = Child(row, "b", 100, 50);
        var label = UIScene.Widget(row, "label", new Vector2(10, 10)).gameObject.AddComponent<Text>();
        label.text = "生命";
        label.fontSize = 20;
        e.Frames(2);
        // The counter goes up when layouts are applied, so an unchanged value over ten frames
        // shows that nothing was redone.
        int applied = LayoutRebuilder.s_Applied;
        e.Frames(10);
        Assert.Equal(applied, LayoutRebuilder.s_Applied);
        LayoutRebuilder.Run();
        Assert.Equal(0, Allocations.LeastOf(5, () => { for (int i = 0; i < 100; i++) LayoutRebuilder.Run(); }));

        // The changes build on one another, so their order matters. The row starts at 100 + 100 +
        // 40 = 240, and the first change adds 50. The last takes away the child's 100 and one gap
        // of 10, from 390 to 280.
        var changes = new (string what, Action change, float width)[]
        {
            ("a preferred width", () => a.GetComponent<LayoutElement>()!.preferredWidth = 150, 290f),
            ("the text", () => label.text = "生命值", 310f),
            ("spacing", () => g.spacing = 10, 330f),
            ("padding", () => g.padding.left = 20, 350f),
            ("a new child", () => Child(row, "c", 30, 50), 390f),
            ("a hidden child", () => b.gameObject.SetActive(false), 280f),
        };
        foreach (var (what, change, width) in changes)
        {
            change();
            e.Frame();
            // Uses Assert.True so that the failure message can name the change.
            Assert.True(row.rect.width == width, $"after a change of {what}: width {row.rect.width}");
            int now = LayoutRebuilder.s_Applied;
            Assert.True(now > applied, $"nothing was laid out after a change of {what}");
            applied = now;
            e.Frames(2);
            Assert.True(applied == LayoutRebuilder.s_Applied, $"layouts kept running after a change of {what}");
        }
    }

    /// <summary>
    /// The copy's padding is changed in place, so a padding object shared with the original would
    /// show up in the original's value.
    /// </summary>
    [Fact]
    public void A_cloned_group_lays_out_its_own_children()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var row = UIScene.Widget(ui.Root, "row", new Vector2(300, 100));
        var g = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        g.childForceExpandWidth = false;
        Child(row, "a", 100, 50);
        e.Frame();
        var copy = GameObject.Instantiate(row.gameObject, ui.Root);
        var copyGroup = copy.GetComponent<HorizontalLayoutGroup>()!;
        copyGroup.padding.left = 50;
        Child(copy.transform, "b", 40, 50);
        e.Frame();
        Assert.Equal(0f, g.padding.left);
        Assert.Equal("0/100", Row(new[] { (RectTransform)row.GetChild(0) }));
        Assert.Equal("50/100 150/40", Row(new[] { (RectTransform)copy.transform.GetChild(0), (RectTransform)copy.transform.GetChild(1) }));
    }
}
