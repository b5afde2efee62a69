/*
 * Checks the arithmetic of hero levels, which works on a table row alone: values at a level,
 * prices and the level cap.
 */
namespace Moonpath.Rules.Tests.Profile;

public class HeroLevelsTests
{
    [Theory]
    [InlineData(1, 30, 4, 3)]        // level 1 is the row itself
    [InlineData(4, 48, 10, 6)]       // three increments
    public void A_hero_brings_its_rows_values_and_one_increment_per_level_above_the_first(int level, int hp, int atk, int shield)
    {
        var row = new HeroTable { Hp = 30, HpInc = 6, Atk = 4, AtkInc = 2, Shadow = 3, ShadowInc = 1 };
        // Level 4 is three steps up: 30 + 3 × 6 = 48, 4 + 3 × 2 = 10, 3 + 3 × 1 = 6.
        Assert.Equal(new HeroStats(hp, atk, shield), HeroLevels.StatsAt(row, level));
    }

    [Theory]
    [InlineData(100, 150, 2, 225)]
    [InlineData(100, 100, 7, 100)]     // 1 to any power is 1
    [InlineData(800, 125, 0, 800)]
    [InlineData(333, 110, 3, 443)]     // 1.1^3 × 333 = 443.2 → 443
    public void The_level_up_price_grows_by_its_percentage_per_level(int cost, int inc, int level, int price)
    {
        var row = new HeroTable { UnlockCost = cost, LvUpCostInc = inc, MaxLevel = 10 };
        // The exponent is the current level, not the level less one: 100 × 1.5² = 225 at level 2,
        // so even level 1 pays more than the base cost.
        Assert.Equal(price, HeroLevels.LevelUpPrice(row, level));
        Assert.Equal(cost, HeroLevels.UnlockPrice(row));
    }

    [Fact]
    public void A_level_never_passes_the_highest()
    {
        var row = new HeroTable { MaxLevel = 10 };
        Assert.Equal((10, true, false), (HeroLevels.Capped(row, 15), HeroLevels.IsMax(row, 10), HeroLevels.IsMax(row, 9)));
    }
}
