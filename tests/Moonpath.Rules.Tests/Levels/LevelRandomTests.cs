/*
 * Checks the random source of a level: equal seeds, integer ranges and percent chances. The chance
 * tests clone the source to read the draw from 0 to 100 that the next Chance call will use, then
 * compare its answer with that draw.
 */
namespace Moonpath.Rules.Tests.Levels;

public class LevelRandomTests
{
    [Fact]
    public void A_seed_gives_the_same_draws_and_integer_draws_stay_in_their_half_open_range()
    {
        var a = new LevelRandom(42);
        var b = new LevelRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int x = a.Range(-3, 4);
            Assert.Equal(x, b.Range(-3, 4));
            Assert.InRange(x, -3, 3);
            seen.Add(x);
        }
        Assert.Equal(7, seen.Count);                       // every value of [-3, 4) comes up
        Assert.Equal(5, a.Range(5, 5));                    // an empty range gives its first bound
        Assert.NotEqual(Draws(new LevelRandom(1)), Draws(new LevelRandom(2)));
    }

    /// <summary>
    /// Twenty draws are compared, since single draws of two seeds may well coincide.
    /// </summary>
    static int[] Draws(LevelRandom r) => Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray();

    /// <summary>
    /// Both ends count: at 0 percent a draw of 0 still succeeds, and at 100 no draw fails.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(100)]
    public void A_chance_of_P_percent_succeeds_when_P_is_at_least_a_draw_from_0_to_100(int percent)
    {
        var r = new LevelRandom(7);
        for (int i = 0; i < 500; i++)
        {
            int draw = r.Clone().Range(0, 101);
            Assert.Equal(percent >= draw, r.Chance(percent));
        }
    }

    [Fact]
    public void A_fractional_chance_is_compared_in_single_precision()
    {
        // 30 × 0.01 × 100 is 29.999998 in single precision: a draw of 30 misses.
        float fraction = Fraction(30);
        var r = new LevelRandom(3);
        bool sawThirtyMiss = false;
        for (int i = 0; i < 5000; i++)
        {
            int draw = r.Clone().Range(0, 101);
            bool hit = r.Chance(fraction);
            Assert.Equal(draw <= 29, hit);
            // Only a draw of 30 tells the rounded value from a true 30, so the test must have met
            // one.
            sawThirtyMiss |= draw == 30;
        }
        Assert.True(sawThirtyMiss);
    }

    static float Fraction(int percent) => percent * 0.01f;
}
