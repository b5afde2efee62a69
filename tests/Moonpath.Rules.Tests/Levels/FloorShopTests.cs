/*
 * Walks a hero through the shop that opens between two floors and checks what is on display, what
 * buying, restocking and the gift do, and what a resumed visit shows. Shop builds the tables, and
 * InShop plays a level from its first floor up to the open counter, so most tests begin with a
 * visit already under way. Where the outcome hangs on chance, a test either repeats the visit over
 * many seeds or clones the level's random source to read the coming roll. The results are read
 * from level.Shop, level.Hero and the events each call returns.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class FloorShopTests
{
    /// <summary>
    /// One id serves as the shop's drug, the drug's own row and the closing entry of SavedWeapons,
    /// so these must stay the same number.
    /// </summary>
    const int Potion = 51001;

    /// <summary>Floor 1 leads to a shop with the weapons and skills given, a potion for 10 and
    /// the landlady's bag: gold 20 on rolls 0–49, skill 60025 on 50–79, 5 diamonds on 80–99.</summary>
    static Tables Shop(int[] weapons, int[] skills) => new Tables()
        .Maze(40001)
        .Floor(42001, 40001, 1, shop: 52001, bag: 74008)
        .Floor(42002, 40001, 2)
        .Shop(52001, Potion, weapons, skills)
        .Drug(Potion, 10)
        .Weapon(50001, WeaponType.AddAtk, 100, 5, price: 20)
        .Weapon(50002, WeaponType.AddAtk, 100, 5, price: 30)
        .Weapon(50003, WeaponType.AddAtk, 100, 5, price: 40)
        .Weapon(50004, WeaponType.AddAtk, 100, 5, price: 50)
        .Weapon(50005, WeaponType.AddAtk, 100, 5, price: 60)
        .Skill(60025, "Skill15", 2, price: 15)
        .Skill(60026, "Skill16", price: 15)
        .Skill(60027, "Skill17", price: 15)
        .Skill(60001, "Skill09", 1)
        .Bag(74008, (0, 50, 70001), (50, 80, 70003), (80, 100, 70005))
        .Reward(70001, GlobalEnum.RewardType.Coin, 20)
        .Reward(70003, GlobalEnum.RewardType.Skill, 1, 60025)
        .Reward(70005, GlobalEnum.RewardType.Diamond, 5);

    /// <summary>
    /// The hero stands on 12 with the exit beside it on 13. The tap ends the floor and Continue
    /// opens the shop, so the order of the calls matters. The phase is asserted here so that a
    /// level that stopped elsewhere fails at once and not later on a null Shop.
    /// </summary>
    static Level InShop(Tables tables, int gold = 100, int seed = 1, int own = 0, int life = 20, int maxLife = 40)
    {
        var level = tables.Start(Play.Hero(life: life, maxLife: maxLife, gold: gold, own: own), seed);
        level.Arrange(12, Play.Exit(13));
        level.Tap(13);
        level.Continue();
        Assert.Equal(LevelPhase.Shop, level.Phase);
        return level;
    }

    /// <summary>
    /// The display has three places for weapons: two candidates fill two of them, five candidates
    /// fill all three.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50001, 50002 }, 2)]
    [InlineData(new[] { 50001, 50002, 50003, 50004, 50005 }, 3)]
    public void Each_place_takes_a_candidate_at_random_while_any_are_left(int[] weapons, int shown)
    {
        // Gathers every weapon shown over the 30 seeds. With five candidates a fixed choice of
        // three would leave the count at 3, so reaching 5 proves that the choice varies.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var visit = InShop(Shop(weapons, [60025, 60026]), seed: seed).Shop!;
            Assert.Equal(shown, visit.Weapons.Count);
            // Distinct keeps the order, so this comparison fails as soon as one weapon is shown
            // twice in a visit.
            Assert.Equal(visit.Weapons.Distinct(), visit.Weapons);
            Assert.Subset(weapons.ToHashSet(), visit.Weapons.ToHashSet());
            Assert.Equal(Potion, visit.DrugId);
            // The saved list is the weapons in display order with the potion's id last, the same
            // form a resumed visit reads back.
            Assert.Equal([.. visit.Weapons, Potion], visit.SavedWeapons);
            seen.UnionWith(visit.Weapons);
        }
        Assert.Equal(weapons.Length, seen.Count);
    }

    [Fact]
    public void The_weapon_in_hand_and_the_skills_held_are_never_offered()
    {
        // 60001 is held from the start, while 50001 and 60025 are gained by purchase. Each must
        // stay away after a restock, which leaves one weapon and one skill to offer.
        var tables = Shop([50001, 50002], [60025, 60026, 60001]);
        var level = InShop(tables, own: 60001);
        level.Buy(GlobalEnum.ShopItemType.Weapon, 50001);
        level.Buy(GlobalEnum.ShopItemType.Skill, 60025);
        for (int i = 0; i < 10; i++)
        {
            level.Restock();
            Assert.Equal([50002], level.Shop!.Weapons);
            Assert.Equal([60026], level.Shop.Skills);
        }
    }

    [Fact]
    public void Buying_takes_the_price_and_the_article_leaves_the_counter_and_without_the_gold_nothing_changes()
    {
        // 35 gold is the skill's 15 plus the weapon's 20, so the second purchase is paid with the
        // last coin and the potion then meets an empty purse.
        var level = InShop(Shop([50001], [60025]), gold: 35);
        var bought = level.Buy(GlobalEnum.ShopItemType.Skill, 60025);
        // The purchase is reported as the last event, after whatever else gaining the article sets
        // off.
        Assert.Equal(new ArticleBought(GlobalEnum.ShopItemType.Skill, 60025, 15), bought[^1]);
        Assert.Equal(20, level.Hero.Gold);
        Assert.Equal(2, level.Hero.MaxShield);                 // Skill15 fires when gained
        Assert.Equal([60025], level.RunSkills);
        Assert.Empty(level.Shop!.Skills);

        level.Buy(GlobalEnum.ShopItemType.Weapon, 50001);      // exactly the price
        Assert.Equal(0, level.Hero.Gold);
        Assert.Equal(50001, level.WeaponId);

        int actions = level.Actions.Count;
        var refused = level.Buy(GlobalEnum.ShopItemType.Drug, Potion);
        Assert.Equal([new NotEnoughGold(GlobalEnum.ShopItemType.Drug, Potion, 10)], refused);
        Assert.Equal(20, level.Hero.Life);
        Assert.Equal(Potion, level.Shop!.DrugId);
        Assert.Equal(actions, level.Actions.Count);            // not played: nothing happened
        // The weapon has a table row and costs 60, yet the answer is empty and not NotEnoughGold,
        // although the hero has no gold: being on display is checked before the price.
        Assert.Empty(level.Buy(GlobalEnum.ShopItemType.Weapon, 50005));   // not on display
    }

    [Fact]
    public void The_potion_gives_back_half_the_maximum_life_and_a_restock_brings_it_back()
    {
        // Half of 40 is 20, so life goes from 10 to 30, and the price of 10 leaves 90 of the 100
        // gold.
        var level = InShop(Shop([50001], []), life: 10, maxLife: 40);
        level.Buy(GlobalEnum.ShopItemType.Drug, Potion);
        Assert.Equal(30, level.Hero.Life);
        Assert.Equal(90, level.Hero.Gold);
        // A drug id of 0 means that no potion is on the counter, and the saved list then loses its
        // closing potion id as well.
        Assert.Equal(0, level.Shop!.DrugId);
        Assert.Equal([50001], level.Shop.SavedWeapons);
        level.Restock();
        Assert.Equal(Potion, level.Shop!.DrugId);
    }

    [Theory]
    [InlineData(10, 70001)]
    [InlineData(60, 70003)]
    [InlineData(90, 70005)]
    public void The_landlady_gives_her_gift_by_its_rates_once_a_visit(int roll, int reward)
    {
        // InShop is not used here because the test has to look at the random source between the
        // tap and Continue.
        var tables = Shop([], [60025, 60026]);
        for (int seed = 1; seed < 3000; seed++)
        {
            // Starting without gold makes the coin gift readable as a total of exactly 20.
            var level = tables.Start(Play.Hero(gold: 0), seed);
            level.Arrange(12, Play.Exit(13));
            level.Tap(13);
            // The clone gives the next roll without using it up. This works as long as the gift's
            // roll is the first draw Continue makes; a draw put before it would break the match
            // between roll and reward.
            if (level.Random.Clone().Range(0, 100) != roll) continue;
            level.Continue();
            Assert.Equal(reward, level.Shop!.GiftRewardId);
            var gift = level.TakeGift();
            Assert.Equal(new GiftTaken(reward), gift[0]);
            switch (reward)
            {
                case 70001: Assert.Equal(20, level.Hero.Gold); break;
                case 70003:
                    Assert.Equal([60025], level.RunSkills);
                    Assert.DoesNotContain(60025, level.Shop!.Skills);   // no longer for sale
                    break;
                default: Assert.Equal(5, gift.Of<DiamondsEarned>().Single().Amount); break;
            }
            // A second take yields no events, and a restock leaves GiftTaken set: the gift belongs
            // to the visit, not to the goods.
            Assert.Empty(level.TakeGift());
            level.Restock();
            Assert.True(level.Shop!.GiftTaken);
            return;
        }
        // A roll comes up about once in 100 seeds. If none matched, the loop would end without a
        // single assertion, so that has to count as a failure.
        Assert.Fail("no seed rolls " + roll);
    }

    [Fact]
    public void A_resumed_visit_shows_the_saved_goods_without_skills_held_since()
    {
        var tables = Shop([50001, 50002, 50003], [60025, 60026, 60027]);
        // The closing Potion id stands for the potion and is not shown as a weapon. The other ids
        // keep their saved order, and 60025 drops out because the hero owns it by now.
        var saved = new LevelResume { FloorId = 42001, ShopWeapons = [50003, 50001, Potion], ShopSkills = [60027, 60025] };
        var level = tables.Start(Play.Hero(own: 60025, resume: saved));
        var visit = level.Shop!;
        Assert.True(visit.Resumed);
        Assert.Equal([50003, 50001], visit.Weapons);
        Assert.Equal(Potion, visit.DrugId);
        Assert.Equal([60027], visit.Skills);

        // A list that does not end with the shop's potion is all weapons, and no potion is shown.
        var noPotion = tables.Start(Play.Hero(resume: saved with { ShopWeapons = [50003, 50001] }));
        Assert.Equal([50003, 50001], noPotion.Shop!.Weapons);
        Assert.Equal(0, noPotion.Shop.DrugId);
    }

    [Fact]
    public void Giving_up_in_the_shop_ends_the_level_without_a_settlement()
    {
        var level = InShop(Shop([], []));
        Assert.Equal([new LevelAbandoned()], level.Abandon());
        Assert.Equal(LevelPhase.Abandoned, level.Phase);
        Assert.Null(level.Account);
    }

    /// <summary>
    /// The rolls sit on both sides of each border: 39 still belongs to 0–40, while 40 already opens
    /// 40–65. The upper bound of an interval is therefore outside it.
    /// </summary>
    [Theory]
    [InlineData(0, 70001)]
    [InlineData(39, 70001)]
    [InlineData(40, 70002)]
    [InlineData(64, 70002)]
    [InlineData(65, 70003)]
    [InlineData(99, 70003)]
    public void The_gift_is_the_reward_whose_interval_holds_the_roll_from_its_low_end(int roll, int reward)
    {
        // A second maze carries this bag, so the one from Shop stays as it is. Reward 70002 has no
        // row here, which does no harm because the test compares the id and does not take the
        // gift.
        var tables = Shop([], []).Bag(74009, (0, 40, 70001), (40, 65, 70002), (65, 100, 70003)).Floor(42011, 40002, 1, shop: 52001, bag: 74009)
            .Floor(42012, 40002, 2);
        for (int seed = 1; seed < 5000; seed++)
        {
            var level = tables.Start(Play.Hero(maze: 40002), seed);
            level.Arrange(12, Play.Exit(13));
            level.Tap(13);
            if (level.Random.Clone().Range(0, 100) != roll) continue;
            level.Continue();
            Assert.Equal(reward, level.Shop!.GiftRewardId);
            return;
        }
        Assert.Fail("no seed rolls " + roll);
    }

    [Fact]
    public void A_bag_that_is_malformed_gives_nothing_and_says_so_and_a_bad_rate_is_skipped()
    {
        var tables = Shop([], []);
        // One rate against two rewards: the lists cannot be paired, so the whole bag gives reward
        // 0.
        tables.Set.Add(new RewardBagTable { Id = 74010, RateId = [75001], RewardId = [70001, 70003] });
        // Rate 75002 has one number where an interval needs two, so its reward 70001 is passed
        // over, while 75003 covers 0 to 100 and leads to 70005.
        tables.Set.Add(new RateTable { Id = 75002, Rate = [0] }, new RateTable { Id = 75003, Rate = [0, 100] });
        tables.Set.Add(new RewardBagTable { Id = 74011, RateId = [75002, 75003], RewardId = [70001, 70005] });
        tables.Floor(42021, 40003, 1, shop: 52001, bag: 74010).Floor(42022, 40003, 2).Floor(42031, 40004, 1, shop: 52001, bag: 74011).Floor(42032, 40004, 2);

        var mismatch = tables.Start(Play.Hero(maze: 40003));
        mismatch.Arrange(12, Play.Exit(13));
        mismatch.Tap(13);
        var events = mismatch.Continue();
        Assert.Equal(0, mismatch.Shop!.GiftRewardId);
        // The event is compared by its exact text, so rewording the message fails the test.
        Assert.Contains(new TableProblem("表数据出错。"), events);

        var badRate = tables.Start(Play.Hero(maze: 40004));
        badRate.Arrange(12, Play.Exit(13));
        badRate.Tap(13);
        events = badRate.Continue();
        Assert.Equal(70005, badRate.Shop!.GiftRewardId);     // the next interval holds every roll
        Assert.Contains(new TableProblem("TurntableTable 概率区间长度不对"), events);
    }

    /// <summary>
    /// With 3000 visits a share of 0.50 has a standard deviation of about 0.009, so the margin of
    /// 0.03 is a little over three of them. The seeds are fixed, so a run gives the same counts
    /// each time.
    /// </summary>
    [Fact]
    public void The_landladys_gifts_come_as_often_as_their_rates_say()
    {
        var tables = Shop([], []);
        var counts = new Dictionary<int, int>();
        const int visits = 3000;
        for (int seed = 1; seed <= visits; seed++)
        {
            var level = InShop(tables, seed: seed);
            counts[level.Shop!.GiftRewardId] = counts.GetValueOrDefault(level.Shop.GiftRewardId) + 1;
        }
        Assert.InRange(counts[70001] / (double)visits, 0.50 - 0.03, 0.50 + 0.03);
        Assert.InRange(counts[70003] / (double)visits, 0.30 - 0.03, 0.30 + 0.03);
        Assert.InRange(counts[70005] / (double)visits, 0.20 - 0.03, 0.20 + 0.03);
    }

    /// <summary>
    /// Buying 50001 takes one of its two entries out of the candidates, so 50002 and the other
    /// 50001 remain and both are shown.
    /// </summary>
    [Fact]
    public void The_weapon_in_hand_is_left_out_once_where_the_shop_lists_it_twice()
    {
        var tables = Shop([50001, 50002, 50001], []);
        var level = InShop(tables);
        level.Buy(GlobalEnum.ShopItemType.Weapon, 50001);
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            level.Restock();
            Assert.Equal(2, level.Shop!.Weapons.Count);
            // The ids are sorted before they are joined, so the order of display does not matter
            // and one string in the set means the same pair at every restock.
            seen.Add(string.Join(",", level.Shop.Weapons.Order()));
        }
        Assert.Equal(["50001,50002"], seen);
    }
}
