/*
 * Checks that an EventTrigger passes each kind of pointer event to the listeners registered for
 * that kind, in the order they were added. One test sends queued input through a TestEngine; the
 * others call OnPointerClick directly with a new PointerEventData, which leaves hit testing out.
 * Listeners belong to one trigger and are not taken over by a clone.
 */
using System.Numerics;
using Moonpath.Engine;

namespace Moonpath.Engine.Tests.UI;

public class EventTriggerTests
{
    static readonly EventTriggerType[] AllKinds = Enum.GetValues<EventTriggerType>();

    /// <summary>
    /// Logs on both sides of the base call, which is where the listeners run; an override that left
    /// the call out would silence them.
    /// </summary>
    sealed class Helper : EventTrigger
    {
        public readonly List<string> Log = new();
        public override void OnPointerClick(PointerEventData eventData)
        {
            Log.Add("helper before");
            base.OnPointerClick(eventData);
            Log.Add("helper after");
        }
    }

    /// <summary>
    /// Nine queued steps take nine frames. The first move of the drag raises both BeginDrag and
    /// Drag, the second only Drag. The release is still over the area, so PointerClick comes even
    /// after a drag, between PointerUp and EndDrag.
    /// </summary>
    [Fact]
    public void All_eight_pointer_events_reach_their_listeners_in_order()
    {
        using var e = new TestEngine();
        var ui = new UIScene();
        var trigger = UIScene.ImageWidget(ui.Root, "area", new Vector2(300, 300)).gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        foreach (var kind in AllKinds) trigger.AddListener(kind, _ => seen.Add(kind.ToString()));
        var c = UIScene.Pixels(Vector2.Zero);
        e.Input.Idle().MoveTo(c).Press(c).Release()
            .Press(c).MoveTo(c + new Vector2(100, 0)).MoveTo(c + new Vector2(120, 0)).Release()
            .MoveTo(UIScene.Pixels(new Vector2(400, 800)));
        e.Frames(9);
        Assert.Equal(
            "PointerEnter PointerDown PointerUp PointerClick " +
            "PointerDown BeginDrag Drag Drag PointerUp PointerClick EndDrag PointerExit",
            string.Join(" ", seen));
    }

    [Fact]
    public void Listeners_of_a_kind_run_in_the_order_added_and_a_failure_does_not_stop_the_rest()
    {
        using var e = new TestEngine();
        var trigger = GameObject.CreateUI("t").AddComponent<EventTrigger>();
        var order = new List<int>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action<PointerEventData> second = _ => order.Add(2);
        trigger.AddListener(EventTriggerType.PointerClick, _ => order.Add(1));
        trigger.AddListener(EventTriggerType.PointerClick, second);
        trigger.AddListener(EventTriggerType.PointerClick, _ => throw new InvalidOperationException("bad callback"));
        trigger.AddListener(EventTriggerType.PointerClick, _ => order.Add(4));
        // Must stay silent during a click; 99 in the list would mean that kinds are mixed up.
        trigger.AddListener(EventTriggerType.PointerDown, _ => order.Add(99));
        var data = new PointerEventData();
        trigger.OnPointerClick(data);
        Assert.Equal(new[] { 1, 2, 4 }, order);
        Assert.Contains(e.Errors, m => m.Contains("bad callback", StringComparison.Ordinal));

        order.Clear();
        trigger.RemoveListener(EventTriggerType.PointerClick, second);
        trigger.AddListener((EventTriggerType)42, _ => order.Add(42)); // unknown kinds are ignored
        trigger.OnPointerClick(data);
        Assert.Equal(new[] { 1, 4 }, order);
        trigger.RemoveAllListeners(EventTriggerType.PointerClick);
        Assert.Equal(0, trigger.ListenerCount(EventTriggerType.PointerClick));
        Assert.Equal(1, trigger.ListenerCount(EventTriggerType.PointerDown));
    }

    [Fact]
    public void A_subclass_keeps_the_trigger_behaviour_by_calling_the_base()
    {
        var helper = GameObject.CreateUI("h").AddComponent<Helper>();
        helper.AddListener(EventTriggerType.PointerClick, _ => helper.Log.Add("listener"));
        helper.OnPointerClick(new PointerEventData());
        Assert.Equal(new[] { "helper before", "listener", "helper after" }, helper.Log);
    }

    /// <summary>
    /// The single call at the end comes from the original's PointerClick listener. Its listeners
    /// for other kinds stay quiet, and the clone has none to run.
    /// </summary>
    [Fact]
    public void A_cloned_trigger_starts_without_listeners()
    {
        using var e = new TestEngine();
        var trigger = GameObject.CreateUI("t").AddComponent<EventTrigger>();
        int calls = 0;
        foreach (var kind in AllKinds) trigger.AddListener(kind, _ => calls++);
        var clone = GameObject.Instantiate(trigger);
        Assert.All(AllKinds, k => Assert.Equal(0, clone.ListenerCount(k)));
        clone.OnPointerClick(new PointerEventData());
        Assert.Equal(0, calls);
        trigger.OnPointerClick(new PointerEventData());
        Assert.Equal(1, calls);
    }
}
