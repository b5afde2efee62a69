/*
 * Checks how UIManager copes when opens and closes overlap with a closing animation or with a
 * template still loading. Scene builds a small UI world from code, with two templates registered
 * under the names that the nested panel classes pass to their base constructor. The tests then
 * step a GameTestEngine by whole frames and compare the panel's state, the open stack, the events
 * and the callbacks. The engine is created and the tables are initialised before Scene runs.
 */
namespace Moonpath.Tests.UI;

public class PanelManagerAuditTests
{
    /// <summary>
    /// Has a closing animation that takes several frames, which gives the first test a moment
    /// between the close request and its end. Its template needs the Center object, whose scale is
    /// checked later.
    /// </summary>
    public sealed class ShrinkPanel : CenterScaleOpenPanel
    {
        public ShrinkPanel(UIOpenParameterBase? p) : base("ShrinkPanel", p) { }
    }

    /// <summary>
    /// Registers both templates and returns a manager with its camera and masks assigned.
    /// Registration comes first because OpenPanel can only load a template whose name is known.
    /// </summary>
    static UIManager Scene()
    {
        AssetLoader.RegisterTemplate("ShrinkPanel", () =>
        {
            var root = GameObject.CreateUI("ShrinkPanel");
            root.AddComponent<Canvas>();
            root.AddComponent<CanvasScaler>();
            var entity = root.AddComponent<UIBasePanelEntity>();
            entity.m_Mask = true;
            var group = GameObject.CreateUI("Center", root.transform);
            group.AddComponent<Image>();
            entity.mCenterTrans = group.transform;
            return root;
        });
        AssetLoader.RegisterTemplate("CountPanel", () =>
        {
            var root = GameObject.CreateUI("CountPanel");
            root.AddComponent<Canvas>();
            root.AddComponent<UIBasePanelEntity>();
            return root;
        });
        var cam = new GameObject("UICamera").AddComponent<Camera>();
        var go = new GameObject("UIManager");
        // The object stays inactive while the manager's fields are filled in, so code that runs on
        // activation finds the camera and both masks in place.
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.m_UICamera = cam;
        ui.m_Mask = GameObject.CreateUI("Mask").AddComponent<Image>();
        var blocker = GameObject.CreateUI("GlobalMask");
        blocker.SetActive(false);
        ui.m_GlobalMask = blocker;
        go.SetActive(true);
        return ui;
    }

    [Fact]
    public void A_panel_reopened_while_it_shrinks_stays_open_and_on_the_stack()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var p = ui.OpenPanel<ShrinkPanel>();
        e.Frames(40);
        var events = new List<string>();
        // Subscribed after the first opening has finished, so the list holds just what the second
        // close and reopening announce.
        EventManager.OnPanelClose.Subscribe(n => events.Add("close " + n));
        EventManager.OnPanelOpen.Subscribe(n => events.Add("open " + n));
        int closed = 0;
        p.Close(() => closed++);
        e.Frames(3);                              // mid-shrink: still drawn, name popped
        // The two views of the panel differ here: the manager still counts it as open while the
        // stack has already dropped its name.
        Assert.True(ui.IsOpen(p));
        Assert.Empty(UIManager.OpenStack);
        ui.OpenPanel<ShrinkPanel>();
        e.Frames(40);                             // well past where the shrink would have ended
        Assert.True(ui.IsOpen(p));
        Assert.True(p.gameObject!.activeSelf);
        Assert.Same(ui.m_2DUIRoot, p.transform!.parent);
        Assert.Equal(new[] { nameof(ShrinkPanel) }, UIManager.OpenStack);
        var center = p.gameObject.GetComponent<UIBasePanelEntity>()!.mCenterTrans!;
        Assert.Equal(1f, center.localScale.X, 3);
        Assert.Equal(1, closed);                  // the abandoned close still calls back, once
        // The close is announced once and before the reopening, although the shrink never ran to
        // its end.
        Assert.Equal(new[] { "close ShrinkPanel", "open ShrinkPanel" }, events);
        Assert.False(ui.IsIgnoringEvents);
        p.Close();                                // and it closes normally afterwards
        e.Frames(20);
        Assert.False(ui.IsOpen(p));
    }

    /// <summary>
    /// Counts direct children by name; deeper descendants are not visited.
    /// </summary>
    static int Named(Transform root, string name)
    {
        int n = 0;
        for (int i = 0; i < root.childCount; i++) if (root.GetChild(i).name == name) n++;
        return n;
    }

    public sealed class Param : UIOpenParameterBase { public int Value; }

    public sealed class CountPanel : UIBasePanel
    {
        /// <summary>
        /// One entry for each OnInit call, null when the panel was opened without a Param, so both
        /// the number of initialisations and their values can be checked.
        /// </summary>
        public readonly List<int?> Inits = new();
        public CountPanel(UIOpenParameterBase? p) : base("CountPanel", p) { }
        public override void OnInit(UIOpenParameterBase? param, Action? callBack)
        {
            base.OnInit(param, callBack);
            Inits.Add((param as Param)?.Value);
        }
    }

    [Fact]
    public void Opening_a_panel_twice_while_its_template_loads_makes_one_panel_with_the_latest_parameter()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var first = ui.OpenPanel<CountPanel>(new Param { Value = 1 });
        var second = ui.OpenPanel<CountPanel>(new Param { Value = 2 });
        Assert.Same(first, second);
        e.Frames(2);
        Assert.Same(first, ui.GetPanel<CountPanel>());
        // Both requests share one panel and one initialisation: Value 1 is replaced before the
        // template arrives, so the list is 2 alone and not 1, 2.
        Assert.Equal(new int?[] { 2 }, first.Inits);
        Assert.Equal(1, Named(ui.m_2DUIRoot!, "CountPanel"));
        Assert.Equal(new[] { nameof(CountPanel) }, UIManager.OpenStack);
        first.Close();
        // No frame runs after Close, so a panel without the shrink animation must leave the root
        // at once.
        Assert.Equal(0, Named(ui.m_2DUIRoot!, "CountPanel"));
    }

    [Fact]
    public void A_close_asked_while_the_template_loads_closes_the_panel_once_it_has_loaded()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        var ui = Scene();
        var p = ui.OpenPanel<ShrinkPanel>();
        int closed = 0;
        p.Close(() => closed++);
        e.Frames(40);
        // The deferred close does not cancel loading: the panel is created and kept by the
        // manager, but inactive and off the stack.
        Assert.NotNull(ui.GetPanel<ShrinkPanel>());
        Assert.False(ui.IsOpen(p));
        Assert.False(p.gameObject!.activeSelf);
        Assert.Empty(UIManager.OpenStack);
        Assert.Equal(1, closed);
        Assert.False(ui.IsIgnoringEvents);

        // An open asked after the close wins: the panel shows once loaded.
        var q = ui.OpenPanel<CountPanel>(new Param { Value = 1 });
        q.Close();
        ui.OpenPanel<CountPanel>(new Param { Value = 2 });
        e.Frames(2);
        Assert.True(ui.IsOpen(q));
        Assert.Equal(new int?[] { 2 }, q.Inits);
    }
}
