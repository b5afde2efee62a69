/*
 * Pins down how ButtonLatch turns button samples into at most one edge per frame: Edge records a
 * sample with its position, and Advance hands out the next edge as 1 for a press, -1 for a release
 * or 0 for none. Held follows the edges handed out, not the newest sample.
 */
using System.Numerics;

namespace Moonpath.Engine.RaylibBackend.Tests;

public class ButtonLatchTests
{
    /// <summary>
    /// Two different places, so an edge reported with the other one's position fails the test.
    /// </summary>
    static readonly Vector2 A = new(10, 20), B = new(30, 40);

    [Fact]
    public void A_click_between_two_frames_is_a_press_then_a_release()
    {
        var latch = new ButtonLatch();
        latch.Edge(true, A);
        latch.Edge(false, B);

        Assert.Equal(1, latch.Advance(out var pressedAt));
        Assert.True(latch.Held);
        Assert.Equal(A, pressedAt);

        Assert.Equal(-1, latch.Advance(out var releasedAt));
        Assert.False(latch.Held);
        Assert.Equal(B, releasedAt);

        Assert.Equal(0, latch.Advance(out _));
    }

    [Fact]
    public void Repeated_samples_of_one_state_make_one_edge()
    {
        var latch = new ButtonLatch();
        latch.Edge(true, A);
        latch.Edge(true, B);
        Assert.Equal(1, latch.Advance(out _));
        Assert.Equal(0, latch.Advance(out _));
        Assert.True(latch.Held);

        latch.Edge(true, A); // still down: nothing new
        Assert.Equal(0, latch.Advance(out _));
        latch.Edge(false, A);
        Assert.Equal(-1, latch.Advance(out _));
    }

    [Fact]
    public void A_burst_of_clicks_keeps_the_latest_and_ends_up()
    {
        var latch = new ButtonLatch();
        for (int i = 0; i < 5; i++)
        {
            latch.Edge(true, new Vector2(i, 0));
            latch.Edge(false, new Vector2(i, 1));
        }
        var edges = new List<(int Edge, Vector2 At)>();
        // Drains the latch until it returns 0. Ten edges went in but four come out, and the last
        // must be the final release, at (4, 1).
        for (int e; (e = latch.Advance(out var at)) != 0;) edges.Add((e, at));

        Assert.Equal([1, -1, 1, -1], edges.Select(e => e.Edge));
        Assert.Equal(new Vector2(4, 1), edges[^1].At);
        Assert.False(latch.Held);
    }
}
