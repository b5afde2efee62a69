/*
 * Pins how FEvent channels treat their handlers (adding, broadcasting, releasing) and how
 * EventManager's channels live and die with the engine. Tests build a GameTestEngine, subscribe
 * recording lambdas, broadcast, then compare the recorded calls. A channel keeps its handlers in
 * order and works by handler, not by subscription, so releasing one subscription can end another
 * that holds the same delegate. EventManager's channels are shared static state, which a new
 * engine replaces with empty ones.
 */
namespace Moonpath.Tests.Core;

public class EventChannelTests
{
    [Fact]
    public void Broadcast_without_handlers_does_nothing_and_a_twice_subscribed_handler_runs_twice()
    {
        using var e = new GameTestEngine();
        var ch = new FEvent<int>();
        ch.BroadCastEvent(1);
        Assert.True(ch.IsEmpty());
        var got = new List<int>();
        Action<int> h = got.Add;
        var first = ch.Subscribe(h);
        var second = ch.Subscribe(h);
        ch.BroadCastEvent(5);
        Assert.Equal(new[] { 5, 5 }, got);
        first.Release();        // removes every occurrence
        ch.BroadCastEvent(6);
        Assert.Equal(new[] { 5, 5 }, got);
        second.Release();       // a second release does nothing
        first.Release();
        Assert.True(ch.IsEmpty());
    }

    [Fact]
    public void A_broadcast_runs_over_the_handlers_as_they_stood_when_it_began()
    {
        using var e = new GameTestEngine();
        var ch = new FEvent();
        var calls = new List<string>();
        // Declared before the lambda because the handler releases its own subscription while it
        // runs; Subscribe has returned by the time of the broadcast, so self is set by then.
        IRelease? self = null;
        Action late = () => calls.Add("late");
        self = ch.Subscribe(() =>
        {
            calls.Add("self");
            self!.Release();
            ch.AddEventHandler(late);
        });
        ch.Subscribe(() => calls.Add("second"));
        // The handler list changes twice during this call, yet "second" still runs and "late"
        // waits for the next broadcast.
        ch.BroadCastEvent();
        Assert.Equal(new[] { "self", "second" }, calls);
        calls.Clear();
        ch.BroadCastEvent();
        Assert.Equal(new[] { "second", "late" }, calls);
    }

    [Fact]
    public void A_combined_callback_stands_as_its_functions()
    {
        using var e = new GameTestEngine();
        var ch = new FEvent<int>();
        var got = new List<string>();
        Action<int> a = v => got.Add("a" + v);
        Action<int> b = v => got.Add("b" + v);
        // The channel splits the multicast delegate into a and b, so adding a again gives the list
        // a, b, a, and a can later be removed without b.
        var both = ch.Subscribe(a + b);
        ch.AddEventHandler(a);
        ch.BroadCastEvent(1);
        Assert.Equal(new[] { "a1", "b1", "a1" }, got);
        ch.RemoveEventHandler(a);           // every occurrence of a, b stays
        got.Clear();
        ch.BroadCastEvent(2);
        Assert.Equal(new[] { "b2" }, got);
        Assert.True(ch.IsContainsMethod(b));
        both.Release();
        Assert.True(ch.IsEmpty());
    }

    [Fact]
    public void Handler_exceptions_are_not_caught_by_the_channel()
    {
        using var e = new GameTestEngine();
        var ch = new FEvent<string>();
        // The exception reaches whoever broadcasts, unlike Tools.Notify, which logs it and carries
        // on.
        ch.Subscribe(_ => throw new InvalidOperationException("x"));
        Assert.Throws<InvalidOperationException>(() => ch.BroadCastEvent("a"));
    }

    class Owner
    {
        public void A() { }
        public void B() { }
    }

    [Fact]
    public void Contains_compares_by_target_object_alone()
    {
        using var e = new GameTestEngine();
        var ch = new FEvent();
        var o1 = new Owner();
        var o2 = new Owner();
        ch.AddEventHandler(o1.A);
        // o1.B was never added, but o1 is already the target of a handler; o2.A is the added
        // method on another object and does not match.
        Assert.True(ch.IsContainsMethod(o1.B));
        Assert.False(ch.IsContainsMethod(o2.A));
    }

    [Fact]
    public void The_holder_has_every_channel_and_a_new_engine_starts_them_empty()
    {
        using (var e = new GameTestEngine())
        {
            EventManager.OnPlayerMove.Subscribe((_, _) => { });
            Assert.False(EventManager.OnPlayerMove.IsEmpty());
        }
        using (var e = new GameTestEngine())
        {
            Assert.True(EventManager.OnPlayerMove.IsEmpty());
        }
        // Reflection counts the public properties whose type derives from FEventRegisterBase, so
        // adding or removing a channel means changing the number below.
        var channels = typeof(EventManager).GetProperties().Where(p => typeof(FEventRegisterBase).IsAssignableFrom(p.PropertyType)).ToList();
        // The strike, the strike back and the step about to happen are the level's own hooks now.
        Assert.Equal(36, channels.Count);
        Assert.DoesNotContain(channels, c => c.Name is "OnHurtMonster" or "OnPrePlayeHurt" or "OnPrePlayerMove");
    }

    [Fact]
    public void Auto_release_ends_every_stored_subscription()
    {
        using var e = new GameTestEngine();
        var holder = new GameObject("panel").AddComponent<UIFEventAutoRelease>();
        int n = 0;
        holder.AutoRelease(EventManager.OnBuyShopItem.Subscribe(() => n++));
        holder.AutoRelease(EventManager.OnPanelOpen.Subscribe(_ => n++));
        EventManager.OnBuyShopItem.BroadCastEvent();
        holder.Disabled();
        EventManager.OnBuyShopItem.BroadCastEvent();
        EventManager.OnPanelOpen.BroadCastEvent("x");
        Assert.Equal(1, n);
        // A second Disabled must do no harm: the stored releases stay in the list after use, so
        // they are released again.
        holder.Disabled();
        Assert.Equal(2, holder.releaseIDList.Count);
    }
}
