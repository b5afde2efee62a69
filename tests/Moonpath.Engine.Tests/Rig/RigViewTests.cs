/*
 * Checks how a rig is drawn and played by two kinds of view, RigRenderer in the world and
 * RigGraphic on a canvas. A test starts a TestEngine, builds a view around RigFixture.Rig(), plays
 * an animation by name, steps frames and reads the quads in Host.Pipeline.LastFrame. Quads come in
 * the order shadow, body, arm, so tests pick them by index. Expected corners are screen pixels
 * with y pointing down, on a 1080 × 1920 screen whose centre is (540, 960). MakeView hides the
 * kind of view behind IRigView, so one test can run against both.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Rig;

public class RigViewTests
{
    /// <summary>A camera that shows 100 screen pixels per world unit, centred on the origin.</summary>
    static Camera AddCamera()
    {
        var cam = new GameObject("camera").AddComponent<Camera>();
        // Half the height of the view: 19.2 units over TestEngine's default 1920 pixels gives 100
        // pixels per unit. The expected corners rest on it, so changing either number moves them.
        cam.orthographicSize = 9.6f;
        return cam;
    }

    /// <summary>
    /// Puts the view on an overlay canvas of its own, which draws without a camera. The figure's
    /// pivot lands on the screen's centre, pixel (540, 960), and the expected corners are counted
    /// from there.
    /// </summary>
    static RigGraphic AddWidget(RigData rig, Vector2 size)
    {
        var canvas = GameObject.CreateUI("canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var go = GameObject.CreateUI("figure", canvas.transform);
        go.GetComponent<RectTransform>()!.sizeDelta = size;
        var view = go.AddComponent<RigGraphic>();
        view.rig = rig;
        return view;
    }

    /// <summary>
    /// Takes the corners as x, y pairs in the order P0 to P3 and compares them to three decimals.
    /// For an unturned picture that order is top left, bottom left, bottom right, top right, so a
    /// quad that covers the right area but starts at another corner still fails.
    /// </summary>
    static void AssertCorners(in DrawQuad q, params float[] xy)
    {
        var got = new[] { q.P0, q.P1, q.P2, q.P3 };
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(xy[i * 2], got[i].X, 3);
            Assert.Equal(xy[i * 2 + 1], got[i].Y, 3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_world_view_draws_a_rotated_child_part_at_its_placement(bool flipX)
    {
        using var e = new TestEngine();
        AddCamera();
        var go = new GameObject("hero");
        go.transform.localPosition = new Vector3(1f, 0.5f, 0f);
        var view = go.AddComponent<RigRenderer>();
        view.rig = RigFixture.Rig();
        view.flipX = flipX;
        view.color = new Color(1f, 0.5f, 1f, 1f);
        view.Play("Grow", loop: false); // body x +100, scaleY × 2; the arm hangs from it turned 90°
        e.Frame();

        var quads = e.Host.Pipeline.LastFrame.Quads;
        Assert.Equal(3, quads.Length); // shadow, body, arm; "hand" has no picture
        // Rig pixels land at (640 ± x, 910 - y): the object sits 100 px right and 50 px up of the centre.
        float s = flipX ? -1 : 1;
        var arm = quads[2];
        // The arm's region is 20 × 4 texture pixels. Turned 90° on a body stretched to twice its
        // height, its length of 20 becomes 40 (y 870 to 830) while its thickness stays 4 (x 98 to
        // 102). Flipping mirrors x around 640 and leaves the corner order and texture coordinates
        // as they are.
        AssertCorners(arm, 640 + s * 98, 870, 640 + s * 102, 870, 640 + s * 102, 830, 640 + s * 98, 830);
        Assert.Equal(new Vector2(0.25f, 0f), arm.T0);
        Assert.Equal(new Vector2(0.25f, 0.0625f), arm.T1);
        Assert.Equal(new Vector2(0.5625f, 0.0625f), arm.T2);
        Assert.Equal(new Vector2(0.5625f, 0f), arm.T3);
        Assert.Equal(new Color(1f, 0.5f, 1f, 1f), arm.Color);
        Assert.Equal(new Color(1f, 0.5f, 1f, 0.5f), quads[0].Color); // the shadow's own alpha
        Assert.Same(view.rig!.texture.Handle, arm.Texture);
        var bounds = view.GetLocalBounds(); // the 40 × 60 box, origin 20 from its left, 5 from its bottom
        // At 100 rig pixels per unit, -20 becomes -0.2 and 55 becomes 0.55. The box does not
        // follow the pose, as the arm stands at 102 pixels and xMax is still 0.2. It is
        // symmetrical in x, so both flip cases share these numbers.
        Assert.Equal(-0.2f, bounds.xMin, 5);
        Assert.Equal(0.2f, bounds.xMax, 5);
        Assert.Equal(-0.05f, bounds.yMin, 5);
        Assert.Equal(0.55f, bounds.yMax, 5);
    }

    [Fact]
    public void A_swapped_region_draws_its_own_rectangle()
    {
        using var e = new TestEngine();
        AddCamera();
        var view = new GameObject("hero").AddComponent<RigRenderer>();
        view.rig = RigFixture.Rig();
        view.Play("Blink", loop: false).time = 1.35f;
        // A step of zero seconds still draws but adds nothing to the time just set, so the picture
        // is the one at 1.35 s.
        e.Frame(0f);
        var arm = e.Host.Pipeline.LastFrame.Quads[2];
        // The swapped region starts at (40, 16) in the 64-pixel texture and is again 20 × 4; the
        // arm's usual one starts at (16, 0).
        Assert.Equal(new Vector2(40f / 64f, 16f / 64f), arm.T0);
        Assert.Equal(new Vector2(60f / 64f, 20f / 64f), arm.T2);
    }

    [Fact]
    public void Parts_at_alpha_zero_draw_nothing()
    {
        using var e = new TestEngine();
        AddCamera();
        var view = new GameObject("effect").AddComponent<RigRenderer>();
        view.rig = RigFixture.Rig();
        view.Play("Vanish", loop: false);
        e.Frame(0.1f);
        Assert.Equal(3, e.Host.Pipeline.LastFrame.QuadCount);
        e.Frame(0.2f);
        Assert.Equal(0, e.Host.Pipeline.LastFrame.QuadCount); // ended on its empty last frame and holds it
        // Without the reset, the held empty frame alone would give zero quads and the colour's
        // alpha would go unchecked.
        view.ResetPose();
        view.color = Color.white.WithAlpha(0f);
        e.Frame();
        Assert.Equal(0, e.Host.Pipeline.LastFrame.QuadCount);
    }

    [Fact]
    public void The_ui_view_fits_the_rig_box_into_its_rect_and_hits_on_that_box()
    {
        using var e = new TestEngine();
        var view = AddWidget(RigFixture.Rig(), new Vector2(120, 30));
        view.fitToRect = true;     // the 40 × 60 box at half size, centred
        e.Frame();
        var quads = e.Host.Pipeline.LastFrame.Quads;
        Assert.Equal(3, quads.Length);
        // The smaller ratio decides the scale: 120 / 40 = 3, 30 / 60 = 0.5, so the box is drawn 20
        // × 30. Its centre lies 25 rig pixels above the rig's origin, which puts the origin 12.5
        // pixels below the screen's centre, at y 972.5, where the body's lower edge is.
        AssertCorners(quads[1], 537.5f, 962.5f, 537.5f, 972.5f, 542.5f, 972.5f, 542.5f, 962.5f);
        AssertCorners(quads[2], 539f, 962.5f, 541f, 962.5f, 541f, 952.5f, 539f, 952.5f);

        Assert.Equal(Rect.MinMax(-10, -15, 10, 15), view.GetDrawnBounds());
        Assert.True(view.Raycast(new Vector2(9, 14)));
        Assert.False(view.Raycast(new Vector2(11, 0)));
        Assert.False(view.Raycast(new Vector2(-30, 0))); // inside the rect, outside the figure

        view.fitToRect = false;    // origin at the pivot, 2 canvas units per rig pixel
        view.scale = 2f;
        e.Frame();
        // The body is 10 × 20 rig pixels and stands on the origin; doubled, it covers x 530 to 550
        // and y 960 up to 920.
        AssertCorners(e.Host.Pipeline.LastFrame.Quads[1], 530, 920, 530, 960, 550, 960, 550, 920);
    }

    [Fact]
    public void The_ui_view_fades_with_its_colour_and_canvas_group()
    {
        using var e = new TestEngine();
        var view = AddWidget(RigFixture.Rig(), new Vector2(100, 100));
        view.transform.parent!.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        view.color = new Color(1, 1, 1, 0.5f);
        e.Frame();
        // The view's alpha of 0.5 times the group's 0.5 gives 0.25; the shadow's own 0.5 halves
        // that again to 0.125.
        Assert.Equal(0.25f, e.Host.Pipeline.LastFrame.Quads[1].Color.a, 5);
        Assert.Equal(0.125f, e.Host.Pipeline.LastFrame.Quads[0].Color.a, 5);
    }

    public static TheoryData<string> ViewKinds => new() { "world", "ui" };

    /// <summary>
    /// A kind other than "ui" yields the world view, so a new name in ViewKinds needs a branch here
    /// or it merely repeats the world case.
    /// </summary>
    static IRigView MakeView(string kind, RigData rig)
    {
        if (kind == "ui") return AddWidget(rig, new Vector2(100, 100));
        var view = new GameObject("hero").AddComponent<RigRenderer>();
        view.rig = rig;
        return view;
    }

    [Theory]
    [MemberData(nameof(ViewKinds))]
    public void Views_advance_by_scaled_game_time_and_their_own_time_scale(string kind)
    {
        using var e = new TestEngine();
        AddCamera();
        var view = MakeView(kind, RigFixture.Rig());
        var entry = view.Play("Move", loop: false);
        Time.timeScale = 0.5f;
        view.timeScale = 3f;
        e.Frames(10, 0.02f);
        // Ten frames of 0.02 s make 0.2 s, which the game's 0.5 and the view's 3 turn into 0.3 s.
        // The body's x is read as well, to show that the pose moved along with the entry's clock.
        Assert.Equal(0.3f, entry.time, 4);
        Assert.Equal(3f, view.player!.GetPose("body").x, 3);

        view.timeScale = 0f;
        e.Frames(5, 0.02f);
        Assert.Equal(0.3f, entry.time, 4);
    }

    [Theory]
    [MemberData(nameof(ViewKinds))]
    public void Views_without_a_rig_refuse_to_play_with_an_argument_error(string kind)
    {
        using var e = new TestEngine();
        var view = MakeView(kind, RigFixture.Rig());
        view.rig = null;
        var ex = Assert.Throws<ArgumentException>(() => view.Play("Idle", loop: true));
        Assert.Contains("\"Idle\"", ex.Message);
        Assert.Null(view.GetTrack());
        // Neither this reset nor the frame after it has an assertion: they pass by not throwing
        // while the view has no rig.
        view.ResetPose();
        e.Frame();
    }

    [Fact]
    public void A_copied_view_plays_on_its_own_from_the_same_place()
    {
        using var e = new TestEngine();
        AddCamera();
        var view = new GameObject("hero").AddComponent<RigRenderer>();
        view.rig = RigFixture.Rig();
        var entry = view.Play("Move", loop: false);
        int completions = 0;
        entry.Completed += _ => completions++;
        e.Frames(3, 0.1f);

        var copy = GameObject.Instantiate(view.gameObject).GetComponent<RigRenderer>()!;
        Assert.NotSame(view.player, copy.player);
        Assert.Equal(entry.time, copy.GetTrack()!.time);
        copy.Play("Loop", loop: true);
        Assert.Equal("Move", view.GetTrack()!.animationName);
        // The two frames below take the copy from 2.9 to 3.1 s while the original only gets from
        // 0.3 to 0.5 s. The zero count tells something only if "Move" ends between 2.9 and 3.1 s,
        // so keep this number in step with the animation's length.
        copy.Play("Move", loop: false).time = 2.9f;
        e.Frames(2, 0.1f);
        Assert.Equal(0, completions); // the original's listener stays with the original
    }

    [Fact]
    public void Fifty_live_views_allocate_nothing_per_frame()
    {
        using var e = new TestEngine();
        AddCamera();
        var rig = RigFixture.Rig();
        // A widget without a rig goes in first, so that the cost of having a canvas and an idle
        // view is already part of the baseline.
        AddWidget(rig, new Vector2(80, 80)).rig = null;

        // What a frame allocates without any view (the rest of the engine's share).
        e.Frames(30);
        long baseline = Allocations.LeastOf(3, () => e.Frames(40));

        int completions = 0;
        Action<RigTrackEntry> counter = _ => completions++;
        for (int i = 0; i < 50; i++)
        {
            IRigView view = i % 2 == 0 ? MakeView("world", rig) : AddWidget(rig, new Vector2(80, 80));
            view.Play("Loop", loop: true).Completed += counter;
            view.Play("Blink", loop: true, track: 1);
            view.Play("Tint", loop: true, track: 2);
            view.Play("Move", loop: false, track: 3).Completed += counter;
            view.Queue("Shot", loop: true, delay: 0.5f, track: 3).Completed += counter;
        }
        // Leaves the views' first frames, where buffers may still grow, out of the measurement.
        e.Frames(30);
        int before = completions;
        long allocated = Allocations.LeastOf(3, () => e.Frames(80));  // loop ends, region swaps, a one-shot ending and a queued loop taking over
        // Counted from after the warm-up: at least eight completions per view, 400 in total, so
        // the measured frames did include events being raised.
        Assert.True(completions - before >= 50 * 8);
        Assert.Equal("Shot", ((IRigView)e.Host.Pipeline.Renderers[0]).GetTrack(3)!.animationName);
        // Three drawn parts for each of the fifty views.
        Assert.True(e.Host.Pipeline.LastFrame.QuadCount >= 150);
        // The baseline covers 40 frames and the measured run 80, hence the doubling; equality
        // means the fifty views added nothing to the engine's own share.
        Assert.Equal(baseline * 2, allocated);
    }
}
