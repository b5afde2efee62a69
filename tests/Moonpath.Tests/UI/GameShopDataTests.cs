namespace Moonpath.Tests.UI;

public class GameShopDataTests
{
    static TableManager Tables(GameTestEngine e)
    {
        TableManager.Instance!.Init();
        return TableManager.Instance;
    }

    public static TheoryData<int, GlobalEnum.ShopItemType> Articles => new()
    {
        { 51001, GlobalEnum.ShopItemType.Drug },
        { 50008, GlobalEnum.ShopItemType.Weapon },
        { 60016, GlobalEnum.ShopItemType.Skill },
        { 30001, GlobalEnum.ShopItemType.Monster },
        { 25001, GlobalEnum.ShopItemType.Life },
        { 25002, GlobalEnum.ShopItemType.Atk },
        { 25003, GlobalEnum.ShopItemType.Shadow },
        { 25004, GlobalEnum.ShopItemType.Gold },
    };

    [Theory]
    [MemberData(nameof(Articles))]
    public void An_article_reads_icon_price_text_and_name_from_the_table_of_its_kind(int id, GlobalEnum.ShopItemType type)
    {
        using var e = new GameTestEngine();
        var t = Tables(e);
        var d = new ShopItemData(id, type);
        (string Icon, int Price, string Info, string Name) expected = type switch
        {
            GlobalEnum.ShopItemType.Drug => t.GetTableById<DrugTable>(id) is { } r ? (r.Path.ToString(), r.Cost, r.Describe, r.Name) : default,
            GlobalEnum.ShopItemType.Weapon => t.GetTableById<WeaponTable>(id) is { } r ? (r.Path.ToString(), r.Price, r.Describe, r.Name) : default,
            // A skill says what it does at level 1, its placeholder filled in.
            GlobalEnum.ShopItemType.Skill => t.GetTableById<SkillTable>(id) is { } r
                ? (r.Path.ToString(), r.Price, r.Describe.Replace("{0}", (r.BasNum + r.AddNum).ToString()), r.Name) : default,
            GlobalEnum.ShopItemType.Monster => t.GetTableById<MonsterTable>(id) is { } r ? ("", 0, r.Describe, r.Name) : default,
            _ => t.GetTableById<TreasureTable>(id) is { } r ? (r.Path, 0, r.Describe, r.Reveal) : default,
        };
        Assert.False(string.IsNullOrEmpty(expected.Name));
        Assert.DoesNotContain("{", expected.Info);
        Assert.Equal((id, type), (d.Id, d.ShopItemType));
        Assert.Equal(expected, (d.IconPath, d.CoinNum, d.ItemInfo, d.ItemName));
    }

    [Theory]
    [InlineData(51001, 9)]     // no such kind
    [InlineData(1, 0)]         // no such potion
    public void An_article_of_no_kind_or_without_its_row_keeps_only_its_id_and_kind(int id, int type)
    {
        using var e = new GameTestEngine();
        Tables(e);
        var d = new ShopItemData(id, (GlobalEnum.ShopItemType)type);
        Assert.Equal((id, (GlobalEnum.ShopItemType)type), (d.Id, d.ShopItemType));
        Assert.Equal(("", 0, "", ""), (d.IconPath, d.CoinNum, d.ItemInfo, d.ItemName));
    }

    /// <summary>Three rate rows made [0, 40), [40, 65) and [65, 100), for three rewards.</summary>
    static RewardBagTable Bag(TableManager t)
    {
        int[][] rates = { new[] { 0, 40 }, new[] { 40, 65 }, new[] { 65, 100 } };
        for (int i = 0; i < 3; i++) t.GetTableById<RateTable>(75001 + i)!.Rate = rates[i];
        return new RewardBagTable { Id = 74999, RewardId = new[] { 70001, 70002, 70003 }, RateId = new[] { 75001, 75002, 75003 } };
    }

    [Theory]
    [InlineData(0, 70001)]
    [InlineData(39, 70001)]
    [InlineData(40, 70002)]
    [InlineData(64, 70002)]
    [InlineData(65, 70003)]
    [InlineData(99, 70003)]
    [InlineData(100, 0)]
    public void The_gift_is_the_reward_whose_interval_holds_the_roll_from_its_low_end(int roll, int reward)
    {
        using var e = new GameTestEngine();
        var bag = Bag(Tables(e));
        Assert.Equal(reward, GameShopDataMgr.DrawReward(bag, roll));
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void A_bag_whose_rates_and_rewards_differ_in_number_gives_nothing_and_says_so()
    {
        using var e = new GameTestEngine();
        var bag = Bag(Tables(e));
        bag.RateId = new[] { 75001, 75002 };
        Assert.Equal(0, GameShopDataMgr.DrawReward(bag, 10));
        Assert.Contains("表数据出错。", e.Errors);
    }

    [Fact]
    public void A_rate_that_is_not_an_interval_is_skipped_with_an_error_and_the_draw_goes_on()
    {
        using var e = new GameTestEngine();
        var t = Tables(e);
        var bag = Bag(t);
        t.GetTableById<RateTable>(75001)!.Rate = new[] { 0, 40, 70 };
        Assert.Equal(70002, GameShopDataMgr.DrawReward(bag, 50));
        Assert.Contains("TurntableTable 概率区间长度不对", e.Errors);
        // The roll of the broken interval finds no other: nothing.
        Assert.Equal(0, GameShopDataMgr.DrawReward(bag, 10));
    }

    [Fact]
    public void The_landladys_gifts_come_as_often_as_their_rates_say()
    {
        using var e = new GameTestEngine();
        var t = Tables(e);
        var floor = t.GetTables<GameLevelTable>()!.First(f => f.NPCReward != 0);
        var bag = t.GetTableById<RewardBagTable>(floor.NPCReward)!;
        EngineRandom.InitState(7);
        const int draws = 20000;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < draws; i++)
        {
            int gift = GameShopDataMgr.Instance.DrawReward(bag.Id);
            counts[gift] = counts.GetValueOrDefault(gift) + 1;
        }
        Assert.DoesNotContain(0, counts.Keys);
        for (int i = 0; i < bag.RewardId.Length; i++)
        {
            var rate = t.GetTableById<RateTable>(bag.RateId[i])!.Rate;
            double share = counts.GetValueOrDefault(bag.RewardId[i]) / (double)draws;
            Assert.InRange(share, (rate[1] - rate[0]) / 100.0 - 0.015, (rate[1] - rate[0]) / 100.0 + 0.015);
        }
    }

    [Fact]
    public void The_candidates_leave_out_the_carried_weapon_once_and_every_skill_held()
    {
        var shop = new ShopTable { WeaponId = new[] { 50001, 50005, 50001 }, SkillId = new[] { 60011, 60016, 60019 } };
        Assert.Equal(new[] { 50005, 50001 }, GameShopDataMgr.WeaponCandidates(shop, 50001));
        Assert.Equal(new[] { 50001, 50005, 50001 }, GameShopDataMgr.WeaponCandidates(shop, 0));
        Assert.Equal(new[] { 60016 }, GameShopDataMgr.SkillCandidates(shop, new[] { 60001, 60011, 60019 }));
        Assert.Equal(new[] { 50001, 50005, 50001 }, shop.WeaponId);
    }
}
