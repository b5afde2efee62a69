/*
 * Drives buttons with queued input and checks clicks, listener handling, cloning and state tints.
 * MakeButton builds an image button under the UIScene root, and UIScene.Pixels turns canvas
 * positions into the screen positions that input needs. The engine takes one queued step per frame
 * and a Tap is two, a press and a release, so a test must run enough frames after queuing: 3 for
 * Idle and one Tap.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// Sets the fade to zero so that state colours show at once; a test about fading must set its
    /// own duration. The size defaults to 300 × 120.
    /// </summary>
    static Button MakeButton(UIScene ui, Vector2 position, Vector2? size = null)
    {
        var img = UIScene.ImageWidget(ui.Root, "button", size ?? new Vector2(300, 120), position);
        var b = img.gameObject.AddComponent<Button>();
        var colors = b.colors;
        colors.fadeDuration = 0f;
        b.colors = colors;
        return b;
    }

    /// <summary>
    /// The 540 × 960 screen is half the canvas size, so a canvas offset covers half as many pixels.
    /// The button reaches 150 sideways and 60 up and down from its centre: an offset of (140, 50)
    /// hits and one of 160 misses.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    public void A_tap_on_the_button_clicks_it_through_the_canvas(int w, int h, float scale)
    {
        using var e = new TestEngine(w, h);
        var ui = new UIScene();
        var b = MakeButton(ui, new Vector2(200, -300));
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        e.Input.Idle().Tap(UIScene.Pixels(new Vector2(200 + 140, -300 + 50), scale, w, h));
        e.Frames(3);
        Assert.Equal(1, clicks);
        e.Input.Tap(UIScene.Pixels(new Vector2(200 + 160, -300), scale, w, h)); // just outside
        e.Frames(2);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The label covers the button's centre, so the tap lands on it and the click has to travel up
    /// to the parent's Button.
    /// </summary>
    [Fact]
    public void A_tap_on_a_label_inside_the_button_clicks_the_button()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var b = MakeButton(ui, Vector2.Zero);
        var label = UIScene.Widget(b.transform, "label", new Vector2(200, 60)).gameObject.AddComponent<Text>();
        label.text = "开始";
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        e.Input.Idle().Tap(UIScene.Pixels(Vector2.Zero));
        e.Frames(3);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var b = MakeButton(ui, Vector2.Zero);
        var order = new List<string>();
        b.onClick.AddListener(() => order.Add("first"));
        // Sits between two working listeners, so the log order shows that the one after the
        // failure is still reached.
        b.onClick.AddListener(() => throw new InvalidOperationException("broken listener"));
        b.onClick.AddListener(() => order.Add("third"));
        e.Input.Idle().Tap(UIScene.Pixels(Vector2.Zero));
        e.Frames(3);
        Assert.Equal(new[] { "first", "third" }, order);
        Assert.Contains(e.Errors, m => m.Contains("broken listener", StringComparison.Ordinal));
    }

    /// <summary>
    /// Works on the event alone, without an engine. The first listener removes itself during the
    /// first Invoke, which must not make that pass skip the next one: after two calls they have run
    /// once and twice.
    /// </summary>
    [Fact]
    public void Listeners_can_be_removed_and_may_remove_themselves_while_running()
    {
        var list = new Button.ButtonClickedEvent();
        int a = 0, b = 0;
        Action? self = null;
        Action other = () => b++;
        self = () => { a++; list.RemoveListener(self!); };
        list.AddListener(self);
        list.AddListener(other);
        list.Invoke();
        list.Invoke();
        Assert.Equal((1, 2), (a, b));
        list.RemoveListener(other);
        list.Invoke();
        Assert.Equal(2, b);
        list.AddListener(other);
        list.RemoveAllListeners();
        list.Invoke();
        Assert.Equal(2, b);
    }

    [Fact]
    public void A_cloned_button_has_its_own_listeners()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var original = MakeButton(ui, new Vector2(0, 300));
        int originalClicks = 0, cloneClicks = 0;
        // Added before cloning, so a listener list carried over to the clone would show in the
        // clone's count.
        original.onClick.AddListener(() => originalClicks++);
        var clone = GameObject.Instantiate(original, ui.Root);
        clone.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -300);
        Assert.Equal(0, clone.onClick.listenerCount);
        clone.onClick.AddListener(() => cloneClicks++);
        Assert.Equal(1, original.onClick.listenerCount);
        e.Input.Idle().Tap(UIScene.Pixels(new Vector2(0, -300))).Tap(UIScene.Pixels(new Vector2(0, 300)));
        e.Frames(5);
        Assert.Equal((1, 1), (originalClicks, cloneClicks));
    }

    /// <summary>
    /// Either flag alone turns the button off. This button is built without MakeButton and keeps
    /// its default fade, so a frame of 0.5 seconds lets the colour settle before it is read.
    /// </summary>
    [Theory]
    [InlineData(false, true)]  // the button itself is off
    [InlineData(true, false)]  // a canvas group above it is off
    public void A_button_that_is_not_interactable_does_not_click_and_looks_disabled(bool buttonOn, bool groupOn)
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var panel = UIScene.Widget(ui.Root, "panel", new Vector2(1080, 1920));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var img = UIScene.ImageWidget(panel, "button", new Vector2(300, 120));
        var b = img.gameObject.AddComponent<Button>();
        b.interactable = buttonOn;
        group.interactable = groupOn;
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        e.Input.Idle().Tap(UIScene.Pixels(Vector2.Zero));
        e.Frames(3);
        e.Frame(0.5f);
        Assert.Equal(0, clicks);
        Assert.False(b.IsInteractable());
        Assert.Equal(b.colors.disabledColor, img.tintColor);

        b.interactable = true;
        group.interactable = true;
        e.Frame(0.5f);
        Assert.True(b.IsInteractable());
        e.Input.Tap(UIScene.Pixels(Vector2.Zero));
        e.Frames(3);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The graphic's own colour stays apart from the state: tintColor holds the state colour alone,
    /// and the two are multiplied only when the image is drawn.
    /// </summary>
    [Fact]
    public void The_target_graphic_is_tinted_by_state_on_top_of_its_own_colour()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var b = MakeButton(ui, Vector2.Zero);
        var img = (Image)b.targetGraphic!;
        img.color = new Color(0.5f, 1f, 1f, 1f);
        var c = b.colors;
        c.highlightedColor = new Color(1, 0, 0, 1);
        c.pressedColor = new Color(0, 1, 0, 1);
        b.colors = c;
        var center = UIScene.Pixels(Vector2.Zero);
        var away = UIScene.Pixels(new Vector2(400, 700));

        e.Input.Idle().MoveTo(center);
        e.Frames(2);
        Assert.Equal(new Color(1, 0, 0, 1), img.tintColor);
        e.Input.Press(center);
        e.Frame();
        Assert.Equal(new Color(0, 1, 0, 1), img.tintColor);
        var list = new DrawList();
        img.Draw(list, Matrix3x2.Identity, 1f);
        Assert.Equal(new Color(0, 1, 0, 1), list.Quads[0].Color); // (0.5, 1, 1) × (0, 1, 0)
        e.Input.Release().MoveTo(away);
        e.Frames(2);
        Assert.Equal(Color.white, img.tintColor);
    }

    /// <summary>
    /// The tint goes from white to black in 0.2 seconds: 0.1 gives half, and 0.1 + 0.15 runs past
    /// the end and must stop at 0.
    /// </summary>
    [Fact]
    public void State_colours_fade_over_the_fade_duration()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var b = MakeButton(ui, Vector2.Zero);
        var c = b.colors;
        c.disabledColor = new Color(0, 0, 0, 1);
        c.fadeDuration = 0.2f;
        b.colors = c;
        e.Frame();
        b.interactable = false;
        e.Frame(0.1f);
        Assert.Equal(0.5f, b.targetGraphic!.tintColor.r, 2);
        e.Frame(0.15f);
        Assert.Equal(0f, b.targetGraphic.tintColor.r, 3);
        b.enabled = false; // a disabled widget drops its tint
        Assert.Equal(Color.white, b.targetGraphic.tintColor);
    }
}
