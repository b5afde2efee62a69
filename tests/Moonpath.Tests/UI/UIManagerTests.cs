/*
 * Tests the UI manager: loading and opening panels, the open stack, closing, the open and close
 * animations, and the input blocker. Scene builds a manager by hand and registers templates for
 * four small panels, whose names must match those the panel classes pass to their base. Tests then
 * open and close these panels and step frames of 0.02 s, so frame counts stand for animation
 * times. OpenStack lists names with the top one first. Opening a panel for the first time needs a
 * frame to load; once loaded, it opens within the call.
 */
namespace Moonpath.Tests.UI;

public class UIManagerTests
{
    public sealed class PlainParam : UIOpenParameterBase { public int Value; }

    /// <summary>
    /// Records what the manager does to it: each OnInit adds the parameter's value, or null when
    /// none was given, and each ResetPanel is counted.
    /// </summary>
    public sealed class PlainPanel : UIBasePanel
    {
        public readonly List<int?> Inits = new();
        public int Resets;
        public PlainPanel(UIOpenParameterBase? p) : base("PlainPanel", p) { }
        public override void OnInit(UIOpenParameterBase? param, Action? callBack)
        {
            base.OnInit(param, callBack);
            Inits.Add((param as PlainParam)?.Value);
        }
        public override void ResetPanel() => Resets++;
    }

    /// <summary>
    /// Adds nothing of its own, so what the tests see of the growing, shrinking and input hold
    /// comes from CenterScaleOpenPanel.
    /// </summary>
    public sealed class GrowPanel : CenterScaleOpenPanel
    {
        public GrowPanel(UIOpenParameterBase? p) : base("GrowPanel", p) { }
    }

    public sealed class StayPanelA : UIBasePanel { public StayPanelA(UIOpenParameterBase? p) : base("StayA", p) { } }
    public sealed class StayPanelC : UIBasePanel { public StayPanelC(UIOpenParameterBase? p) : base("StayC", p) { } }

    /// <summary>
    /// Builds the least a panel needs. Only with center does it get an mCenterTrans, the node that
    /// the scale animation works on.
    /// </summary>
    static GameObject PanelTemplate(string name, bool mask = false, bool always = false, bool center = false)
    {
        var root = GameObject.CreateUI(name);
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var entity = root.AddComponent<UIBasePanelEntity>();
        entity.m_Mask = mask;
        entity.m_AlwaysShow = always;
        if (center)
        {
            var group = GameObject.CreateUI("Center", root.transform);
            group.AddComponent<Image>();
            entity.mCenterTrans = group.transform;
        }
        return root;
    }

    /// <summary>A scene with the UI camera, the manager, its dimming mask and its input blocker.</summary>
    static UIManager Scene()
    {
        AssetLoader.RegisterTemplate("PlainPanel", () => PanelTemplate("PlainPanel", mask: true));
        AssetLoader.RegisterTemplate("GrowPanel", () => PanelTemplate("GrowPanel", mask: true, center: true));
        AssetLoader.RegisterTemplate("StayA", () => PanelTemplate("StayA", always: true));
        AssetLoader.RegisterTemplate("StayC", () => PanelTemplate("StayC", always: true));
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        var go = new GameObject("UIManager");
        // Kept inactive while its fields are assigned, so that the manager does not wake up
        // without its camera, mask and blocker.
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.m_UICamera = cam;
        var maskGo = GameObject.CreateUI("Mask");
        ui.m_Mask = maskGo.AddComponent<Image>();
        var blocker = GameObject.CreateUI("GlobalMask");
        blocker.AddComponent<Canvas>();
        blocker.AddComponent<EmptyImage>();
        blocker.SetActive(false);
        ui.m_GlobalMask = blocker;
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void The_first_open_returns_at_once_and_initialises_after_the_template_loads()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var opened = new List<string>();
        EventManager.OnPanelOpen.Subscribe(opened.Add);
        var panel = ui.OpenPanel<PlainPanel>(new PlainParam { Value = 1 });
        Assert.NotNull(panel);
        // Until the template has loaded there are two answers: the name is already on the stack,
        // but GetPanel still gives null and OnInit has not run.
        Assert.Null(ui.GetPanel<PlainPanel>());
        Assert.Empty(panel.Inits);
        Assert.Equal(new[] { nameof(PlainPanel) }, UIManager.OpenStack);
        e.Frame();
        Assert.Same(panel, ui.GetPanel<PlainPanel>());
        Assert.Equal(new int?[] { 1 }, panel.Inits);
        Assert.Equal(new[] { "PlainPanel" }, opened);
        Assert.Equal("PlainPanel", panel.gameObject!.name);
        Assert.Equal(UIManager.UI2DLayer, panel.gameObject.layer);
        Assert.Same(ui.m_2DUIRoot, panel.transform!.parent);
        Assert.Same(panel.transform, ui.Mask!.transform.parent);  // masked panels get the mask behind them
        // Siblings are drawn in order, so index 0 puts the mask behind the panel's own content.
        Assert.Equal(0, ui.Mask.transform.GetSiblingIndex());
    }

    [Fact]
    public void Opening_an_open_panel_reinitialises_it_on_top_without_pushing_again()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var a = ui.OpenPanel<PlainPanel>(new PlainParam { Value = 1 });
        e.Frame();
        ui.OpenPanel<GrowPanel>();
        e.Frame();
        int growOrder = ui.GetPanel<GrowPanel>()!.SortingOrder;
        int opens = 0;
        // Subscribed after both first openings, so the count covers the reopening alone.
        EventManager.OnPanelOpen.Subscribe(_ => opens++);
        ui.OpenPanel<PlainPanel>(new PlainParam { Value = 2 });
        Assert.Equal(new int?[] { 1, 2 }, a.Inits);
        Assert.Equal(1, opens);
        // The reopened panel goes one Step above the one that was on top, and its name moves to
        // the front of the stack instead of appearing twice.
        Assert.Equal(growOrder + UIManager.Step, a.SortingOrder);
        Assert.Equal(new[] { nameof(GrowPanel), nameof(PlainPanel) }, UIManager.OpenStack);
    }

    [Fact]
    public void Closing_hides_the_panel_and_opening_it_again_pushes_its_name()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var p = ui.OpenPanel<PlainPanel>();
        e.Frame();
        var closed = new List<string>();
        EventManager.OnPanelClose.Subscribe(closed.Add);
        bool called = false;
        p.Close(() => called = true);
        Assert.True(called);                    // no close animation: the callback runs at once
        Assert.False(ui.IsOpen(p));
        Assert.False(p.gameObject!.activeSelf);
        Assert.Same(ui.m_DisUIRoot, p.transform!.parent);
        Assert.Equal(new[] { "PlainPanel" }, closed);
        Assert.Empty(UIManager.OpenStack);
        // No frame is stepped after this call: the panel is already loaded, so it is open again at
        // once.
        ui.OpenPanel<PlainPanel>();
        Assert.Equal(new[] { nameof(PlainPanel) }, UIManager.OpenStack);
        Assert.True(ui.IsOpen(p));
        Assert.Equal(3, p.Resets);              // first open, close, reopen
    }

    [Fact]
    public void A_centre_panel_grows_blocking_input_and_calls_back_a_tenth_of_a_second_after()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var first = ui.OpenPanel<GrowPanel>();
        e.Frame();
        Assert.True(ui.IsIgnoringEvents);
        e.Frames(30);                            // the 0.5 s open animation
        Assert.False(ui.IsIgnoringEvents);
        ui.GetPanel<GrowPanel>()!.Close();
        // Lets the closing end, so that the next opening starts from a closed but loaded panel and
        // its callback can be timed from the call.
        e.Frames(20);
        int called = 0;
        ui.OpenPanel<GrowPanel>(null, () => called++);
        var center = first.gameObject!.GetComponent<UIBasePanelEntity>()!.mCenterTrans!;
        Assert.Equal(Vector3.Zero, center.localScale);
        e.Frames(25);                            // 0.5 s: grown, the 0.1 s wait begins
        Assert.Equal(1f, center.localScale.X, 3);
        Assert.Equal(0, called);
        // The wait is 0.1 s, or 5 frames: after 4 the callback has not run, after the fifth it
        // has, 30 frames after the call.
        e.Frames(4);
        Assert.Equal(0, called);
        e.Frames(1);
        Assert.Equal(1, called);
    }

    [Fact]
    public void A_panel_without_an_open_animation_never_runs_its_open_callback()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        ui.OpenPanel<PlainPanel>();
        e.Frame();
        int called = 0;
        // Passed on a second opening, when the panel is already loaded, so a late template load
        // cannot be the reason the callback stays silent over the next 50 frames.
        ui.OpenPanel<PlainPanel>(null, () => called++);
        e.Frames(50);
        Assert.Equal(0, called);
    }

    [Fact]
    public void A_closing_centre_panel_is_open_until_its_shrink_ends()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var p = ui.OpenPanel<GrowPanel>();
        e.Frames(40);
        int called = 0;
        p.Close(() => called++);
        Assert.True(ui.IsOpen(p));
        // The panel counts as closed within 0.22 s, but the callback comes later still, within the
        // next 6 frames. Code that needs the callback must not take IsOpen turning false as the
        // same moment.
        e.Frames(11);
        Assert.False(ui.IsOpen(p));
        Assert.Equal(0, called);
        e.Frames(6);
        Assert.Equal(1, called);
    }

    [Fact]
    public void ClearPanel_closes_what_may_close_and_keeps_the_always_shown_in_order()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        ui.OpenPanel<StayPanelC>();
        ui.OpenPanel<PlainPanel>();
        ui.OpenPanel<StayPanelA>();
        e.Frame();
        // Opened as C, Plain, A and listed top first, so the order is reversed. ClearPanel then
        // takes the middle one out without disturbing the two around it.
        Assert.Equal(new[] { nameof(StayPanelA), nameof(PlainPanel), nameof(StayPanelC) }, UIManager.OpenStack);
        ui.ClearPanel();
        Assert.Equal(new[] { nameof(StayPanelA), nameof(StayPanelC) }, UIManager.OpenStack);
        Assert.False(ui.IsOpen(ui.GetPanel<PlainPanel>()!));
        bool ran = false;
        ui.GetPanel<StayPanelA>()!.Close(() => ran = true);
        Assert.False(ran);                       // always shown: Close does nothing
        Assert.True(ui.IsOpen(ui.GetPanel<StayPanelA>()!));
    }

    /// <summary>
    /// Traced top first: A, then still A after the repeated push, then B, A. Popping A changes
    /// nothing because B is on top.
    /// </summary>
    [Fact]
    public void The_stack_ignores_a_repeat_push_and_a_pop_of_a_name_not_on_top()
    {
        using var e = new GameTestEngine();
        var ui = Scene();
        ui.PushPanel("A");
        ui.PushPanel("A");
        ui.PushPanel("B");
        ui.PopPanel("A");
        Assert.Equal(new[] { "B", "A" }, UIManager.OpenStack);
        Assert.Null(ui.GetTopPanel());          // names that resolve to no loaded panel
    }

    /// <summary>
    /// The choice follows width over height: 1080 by 1920 is 0.5625 and 1080 by 2340 about 0.46,
    /// both matching width (0), while 1536 by 2048 is 0.75 and matches height (1). The reference
    /// shape itself still goes by width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 2340, 0f)]
    [InlineData(1536, 2048, 1f)]
    public void Canvases_match_width_on_narrow_screens_and_height_on_wide_ones(int w, int h, float match)
    {
        using var e = new GameTestEngine(w, h);
        var go = GameObject.CreateUI("c");
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        go.AddComponent<AdaptUICamera>();
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(1080, 1920), scaler.referenceResolution);
    }

    [Fact]
    public void The_input_blocker_swallows_taps_while_anyone_holds_it_and_a_holder_lifts_only_its_own()
    {
        using var e = new GameTestEngine(draw: true);
        TableManager.Instance!.Init();
        var ui = Scene();
        var canvasGo = GameObject.CreateUI("Screen");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.worldCamera = ui.m_UICamera;
        var buttonGo = GameObject.CreateUI("Button", canvasGo.transform);
        buttonGo.AddComponent<Image>();
        buttonGo.GetComponent<RectTransform>()!.sizeDelta = new Vector2(400, 400);
        var button = buttonGo.AddComponent<UIButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var blockerCanvas = ui.m_GlobalMask!.GetComponent<Canvas>()!;
        blockerCanvas.worldCamera = ui.m_UICamera;
        // Above the button's canvas, so the blocker is hit first whenever it is active.
        blockerCanvas.sortingOrder = 1000;
        e.Frame();
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Equal(1, clicks);
        // Two owners hold the input at once; it must stay blocked until both have let go,
        // whichever ends first.
        var video = ui.IgnoreAllEvent("video");
        var stars = ui.IgnoreAllEvent("stars");
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Equal(1, clicks);
        // The stars end (their callback even runs twice) while the video still waits.
        stars.Release();
        stars.Release();
        // The second Release of the same hold must not take the other owner's with it, as a plain
        // counter would.
        Assert.Equal(new[] { "video" }, ui.InputBlockOwners);
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Equal(1, clicks);
        video.Release();
        Assert.False(ui.IsIgnoringEvents);
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_panel_reopened_during_its_opening_leaves_no_hold_behind()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        ui.OpenPanel<GrowPanel>();
        // 0.1 s into the 0.5 s opening, so the first animation is still running when the panel is
        // opened again.
        e.Frames(5);
        Assert.True(ui.IsIgnoringEvents);
        // The first opening is killed by the second and never completes.
        ui.OpenPanel<GrowPanel>();
        e.Frames(2);
        // One entry, not two: the hold of the opening that was cut short is gone, and only the new
        // one's remains to be released when it ends.
        Assert.Equal(new[] { "GrowPanel opening" }, ui.InputBlockOwners);
        e.Frames(30);
        Assert.False(ui.IsIgnoringEvents);
    }

    /// <summary>
    /// Uses a parent and a child image to show that the grey material does not spread down the
    /// hierarchy, and that switching it off leaves no material behind.
    /// </summary>
    [Fact]
    public void Grey_puts_the_managers_material_on_the_objects_own_images_only()
    {
        using var e = new GameTestEngine();
        var ui = Scene();
        var go = GameObject.CreateUI("w");
        var img = go.AddComponent<Image>();
        var child = GameObject.CreateUI("c", go.transform).AddComponent<Image>();
        Tools.UIGray(go.transform, true);
        Assert.Same(ui.GrayGayMaterial, img.material);
        Assert.Null(child.material);
        Tools.UIGray(go.transform, false);
        Assert.Null(img.material);
    }
}
