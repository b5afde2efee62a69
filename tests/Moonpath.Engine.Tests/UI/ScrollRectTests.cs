/*
 * Drives ScrollRect through scripted pointer input, run frame by frame on a TestEngine, and reads
 * the result from the content's anchored position. Most tests share a fixture with a horizontal
 * view and a button inside it, so one gesture can show both scrolling and clicking. Gestures are
 * queued on the engine's input first and take effect only as frames run, which is why positions
 * are read after a number of frames. The wheel test builds a vertical list of its own and calls
 * the scroll handler directly.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A 600 × 400 view at the canvas centre over a wider content whose left edge
    /// starts at the view's; a button on the content at canvas (-150, 0).</summary>
    sealed class Fixture
    {
        public readonly UIScene Ui = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly Button Button;
        /// <summary>
        /// Raised by the button's listener, so a test can tell one click from none or several.
        /// </summary>
        public int Clicks;

        /// <summary>
        /// The default 1200 wide content in the 600 wide view leaves a scrollable range of 600.
        /// </summary>
        public Fixture(float contentWidth = 1200, ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
        {
            var view = UIScene.ImageWidget(Ui.Root, "view", new Vector2(600, 400));
            view.gameObject.AddComponent<RectMask2D>();
            Scroll = view.gameObject.AddComponent<ScrollRect>();
            Scroll.vertical = false;
            Scroll.movementType = movement;
            Content = UIScene.Widget(view.transform, "content", new Vector2(contentWidth, 400));
            // Anchor and pivot both at the top left make the anchored position the offset between
            // the two left edges, so zero means scrolled fully to the left.
            Content.anchorMin = Content.anchorMax = new Vector2(0, 1);
            Content.pivot = new Vector2(0, 1);
            Content.anchoredPosition = Vector2.Zero;
            Scroll.content = Content;
            var img = UIScene.ImageWidget(Content, "button", new Vector2(200, 100));
            img.rectTransform.anchorMin = img.rectTransform.anchorMax = new Vector2(0, 1);
            // The view's left edge is at -300 and its top at 200, so the button lands at -300 +
            // 150 = -150 and 200 - 200 = 0.
            img.rectTransform.anchoredPosition = new Vector2(150, -200); // canvas (-150, 0)
            Button = img.gameObject.AddComponent<Button>();
            Button.onClick.AddListener(() => Clicks++);
        }

        /// <summary>
        /// Zero at the left edge and negative once scrolled to the right; with the default width
        /// the far end is 600 - 1200 = -600.
        /// </summary>
        public float X => Content.anchoredPosition.X;
    }

    /// <summary>
    /// The fixture places the button in canvas units while the input script takes pixels, so the
    /// point is converted once here. It must follow the button if the fixture's layout changes.
    /// </summary>
    static readonly Vector2 OnButton = UIScene.Pixels(new Vector2(-150, 0));

    [Fact]
    public void A_tap_on_a_button_in_the_content_clicks_it()
    {
        using var e = new TestEngine();
        var f = new Fixture();
        e.Input.Idle().Tap(OnButton);
        e.Frames(3);
        Assert.Equal(1, f.Clicks);
        Assert.Equal(0f, f.X);
    }

    [Fact]
    public void A_small_wobble_under_the_drag_threshold_still_clicks()
    {
        using var e = new TestEngine();
        var f = new Fixture();
        // The content must stay at exactly zero as well: movement below the threshold is not to
        // leak into the scroll position.
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(-12, 4), steps: 3);
        e.Frames(6);
        Assert.Equal(1, f.Clicks);
        Assert.Equal(0f, f.X);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_scrolls_and_does_not_click()
    {
        using var e = new TestEngine();
        var f = new Fixture();
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(-300, 0), steps: 5);
        e.Frames(8);
        Assert.Equal(0, f.Clicks);
        Assert.True(f.X <= -240f, $"content at {f.X}");
        // Scrolling takes the press away from the button, so besides not clicking it must not be
        // left looking pressed.
        Assert.False(f.Button.IsPressed());
    }

    [Fact]
    public void Clamped_content_never_leaves_its_edges()
    {
        using var e = new TestEngine();
        var f = new Fixture(movement: ScrollRect.MovementType.Clamped);
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(300, 0), steps: 5);
        // Checked after each frame, so that content which leaves the edge and is pulled back by
        // the last frame would still fail.
        for (int i = 0; i < 7; i++)
        {
            e.Frame();
            Assert.Equal(0f, f.X);
        }
        // A drag of 1000 is well beyond the range of 600, so the content has to stop at the right
        // edge, -600.
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(-1000, 0), steps: 5);
        for (int i = 0; i < 30; i++)
        {
            e.Frame();
            Assert.True(f.X >= -600f - 1e-3f, $"content at {f.X}");
        }
        Assert.Equal(-600f, f.X, 3);
    }

    [Fact]
    public void Elastic_content_stretches_past_an_edge_and_springs_back()
    {
        using var e = new TestEngine();
        var f = new Fixture();
        // Pressed and moved by hand instead of with Drag, because the stretch has to be measured
        // while the finger is still down.
        e.Input.Idle().Press(OnButton);
        for (int i = 1; i <= 5; i++) e.Input.MoveTo(OnButton + new Vector2(60 * i, 0));
        e.Frames(7);
        float stretched = f.X;
        Assert.InRange(stretched, 20f, 239f); // follows the finger less than the 240 it moved
        e.Input.Release();
        var track = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            e.Frame();
            track.Add(f.X);
        }
        // The release carries a little momentum outwards, then the spring wins without bouncing.
        Assert.True(track.Max() < stretched + 30f, $"peak {track.Max()} after {stretched}");
        // Only the frames after the highest point have to fall steadily; before it the content may
        // still be moving outwards.
        int peak = track.IndexOf(track.Max());
        for (int i = peak + 1; i < track.Count; i++) Assert.True(track[i] <= track[i - 1] + 1e-4f);
        Assert.True(track.Min() >= -1e-3f, "no overshoot past the edge");
        Assert.Equal(0f, f.X, 3);
        // Compared without tolerance: the spring has to come to a full stop, not merely creep
        // towards the edge.
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
    }

    [Fact]
    public void Unrestricted_content_stays_where_it_was_dragged()
    {
        using var e = new TestEngine();
        var f = new Fixture(movement: ScrollRect.MovementType.Unrestricted);
        // With inertia off, the release adds no glide, and the position after 20 frames is the one
        // the drag left. At 240 it lies far past the left edge, where the other movement types
        // would bring it back to zero.
        f.Scroll.inertia = false;
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(300, 0), steps: 5);
        e.Frames(20);
        Assert.Equal(240f, f.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Inertia_keeps_a_flung_content_gliding_and_slowing(bool inertia)
    {
        using var e = new TestEngine();
        // At 6000 wide the range is 5400, so the glide is slowed by inertia alone and does not run
        // into the far edge.
        var f = new Fixture(contentWidth: 6000);
        f.Scroll.inertia = inertia;
        e.Input.Idle().Drag(OnButton, OnButton + new Vector2(-300, 0), steps: 5);
        e.Frames(8);
        float atRelease = f.X;
        e.Frames(10);
        if (!inertia)
        {
            Assert.Equal(atRelease, f.X, 3);
            return;
        }
        Assert.True(f.X < atRelease - 50f, "glides on after the release");
        float speed = MathF.Abs(f.Scroll.velocity.X);
        e.Frames(30);
        Assert.True(MathF.Abs(f.Scroll.velocity.X) < speed, "slows down");
        // One long frame and many normal ones let the glide run out; the velocity must then be
        // exactly zero and the position must no longer change.
        e.Frame(0.25f); e.Frames(240);
        Assert.Equal(0f, f.Scroll.velocity.X);
        float rest = f.X;
        e.Frames(5);
        Assert.Equal(rest, f.X);
        // No frame runs between setting the velocity and stopping, so any later movement would
        // mean StopMovement had left some of it behind.
        f.Scroll.velocity = new Vector2(-500, 0);
        f.Scroll.StopMovement();
        e.Frames(5);
        Assert.Equal(rest, f.X);
    }

    [Fact]
    public void Normalized_position_maps_the_scrollable_range_and_changes_are_reported()
    {
        using var e = new TestEngine();
        var f = new Fixture();
        var reported = new List<Vector2>();
        f.Scroll.onValueChanged.AddListener(reported.Add);
        // This frame runs before any change, and the single report expected below shows that it
        // raises no event of its own.
        e.Frame();
        Assert.Equal(0f, f.Scroll.horizontalNormalizedPosition, 4);
        f.Scroll.horizontalNormalizedPosition = 1f;
        Assert.Equal(-600f, f.X, 3);
        // Half of the 600 range puts the content at -300.
        f.Scroll.horizontalNormalizedPosition = 0.5f;
        Assert.Equal(-300f, f.X, 3);
        Assert.Equal(0.5f, f.Scroll.normalizedPosition.X, 4);
        e.Frame();
        // Two assignments came before this frame but one report follows, carrying the later value,
        // so changes are gathered per frame and not raised by the setter.
        Assert.Single(reported);
        Assert.Equal(0.5f, reported[0].X, 4);
        e.Frames(3);
        Assert.Single(reported);

        // With 500 in a view of 600 there is no range left to divide by, and the normalized
        // position must still read as zero.
        f.Content.sizeDelta = new Vector2(500, 400); // smaller than the view: rests at its left
        e.Frames(60);
        Assert.Equal(0f, f.X, 3);
        Assert.Equal(0f, f.Scroll.horizontalNormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_a_vertical_list_within_its_edges()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var view = UIScene.ImageWidget(ui.Root, "view", new Vector2(600, 400));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = UIScene.Widget(view.transform, "content", new Vector2(600, 1200));
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.pivot = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        e.Frame();
        var data = new PointerEventData();
        void Wheel(float notches)
        {
            // The event data stays blank; the handler takes the notches from the input frame, so
            // they have to be set before the call.
            Input.s_Frame.Wheel = notches;
            scroll.OnScroll(data);
        }
        Wheel(-1);
        Assert.Equal(50f, content.anchoredPosition.Y, 3); // down the list: the content rises
        Wheel(+3);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);  // not past the top
        // A hundred notches at 50 each would be 5000, but the content can rise only 1200 - 400 =
        // 800. The vertical normalized position is then 0, as it counts from the bottom.
        Wheel(-100);
        Assert.Equal(800f, content.anchoredPosition.Y, 3); // nor past the bottom
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 4);
    }
}
