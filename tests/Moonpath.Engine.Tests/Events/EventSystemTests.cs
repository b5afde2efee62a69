/*
 * Checks which object hears a tap, and in which order its pointer callbacks come. Each test sets
 * up a main camera and some colliders or widgets, queues input in screen pixels on the TestEngine
 * and runs frames to play it out. A Recorder on each object of interest then shows what reached
 * it.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.Events;

public class EventSystemTests
{
    sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Calls are kept in the order they arrive, so a test can check the sequence as well as the
        /// presence of a call.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
    }

    static Camera WorldCamera()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        // This is half the visible height, so 19.2 units fill 1920 pixels and one unit is 100
        // pixels. The screen positions in the tests rely on it.
        cam.orthographicSize = 9.6f;
        return cam;
    }

    [Fact]
    public void Taps_reach_world_colliders_and_the_best_sorted_one_wins()
    {
        using var e = new TestEngine();
        WorldCamera();
        var back = new GameObject("back");
        back.AddComponent<BoxCollider2D>().size = new Vector2(4, 4);
        back.AddComponent<SpriteRenderer>().sortingOrder = 0;
        var backRec = back.AddComponent<Recorder>();
        var front = new GameObject("front");
        // The front box now covers x from 0 to 2 and the back one from -2 to 2. A tap at x = 1 is
        // inside both, so the sorting order has to decide.
        front.transform.position = new Vector3(1, 0, 0);
        front.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        front.AddComponent<SpriteRenderer>().sortingOrder = 5;
        var frontRec = front.AddComponent<Recorder>();
        e.Frame();
        // World (1, 0) is 100 pixels right of the centre of a 1080 × 1920 screen.
        e.Input.Tap(new Vector2(640, 960));
        e.Frames(3);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, frontRec.Calls);
        Assert.Empty(backRec.Calls);               // only the top hit (and its parents) hears the pointer
        e.Input.Tap(new Vector2(400, 960));       // world (-1.4, 0): only the back one
        e.Frames(3);
        Assert.Equal(new[] { "enter", "down", "up", "click" }, backRec.Calls);
        // The second tap moves the pointer off the front object, which must hear that it left even
        // though the tap was not for it.
        Assert.Equal("exit", frontRec.Calls[^1]);
    }

    [Fact]
    public void A_release_elsewhere_is_no_click()
    {
        using var e = new TestEngine();
        WorldCamera();
        var go = new GameObject("square");
        go.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        var rec = go.AddComponent<Recorder>();
        e.Frame();
        // The square covers 490 to 590 pixels across, and the release at (900, 300) is far outside
        // it. The pressed object still gets its up, but a click needs the release to be over it
        // too.
        e.Input.Press(new Vector2(540, 960)).MoveTo(new Vector2(900, 300)).Release();
        e.Frames(4);
        Assert.Contains("down", rec.Calls);
        Assert.Contains("up", rec.Calls);
        Assert.DoesNotContain("click", rec.Calls);
    }

    [Fact]
    public void Widgets_over_the_world_take_the_tap_and_inactive_ones_do_not()
    {
        using var e = new TestEngine();
        var cam = WorldCamera();
        var world = new GameObject("world");
        // Larger than the visible 10.8 × 19.2 units, so a tap anywhere would hit it if no widget
        // were in front.
        world.AddComponent<BoxCollider2D>().size = new Vector2(20, 20);
        var worldRec = world.AddComponent<Recorder>();
        var canvasGo = GameObject.CreateUI("canvas");
        canvasGo.AddComponent<Canvas>().worldCamera = cam;
        var panel = GameObject.CreateUI("panel", canvasGo.transform);
        panel.rectTransform!.sizeDelta = new Vector2(300, 300);
        panel.AddComponent<Image>();
        var uiRec = panel.AddComponent<Recorder>();
        e.Frame();
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Contains("click", uiRec.Calls);
        Assert.DoesNotContain("click", worldRec.Calls);
        // The answer still holds after the tap has ended, as it goes by where the pointer last
        // was.
        Assert.True(e.Host.Events.IsPointerOverUI());
        panel.SetActive(false);
        e.Frame();
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        // The first tap left no click here, so this one can only come from the second, after the
        // panel was switched off.
        Assert.Contains("click", worldRec.Calls);
    }
}
