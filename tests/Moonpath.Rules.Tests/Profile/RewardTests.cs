/*
 * Checks how reward rows become Reward objects: singly by id, as the first of a bag, and as the
 * list a rank earns. Each test builds its own tables through MetaTables and hands the resulting
 * Set to the static lookups, so no state passes between tests. A single id, a bag or a rank with
 * nothing behind it is expected to give null.
 */
namespace Moonpath.Rules.Tests.Profile;

public class RewardTests
{
    static MetaTables Rewards() => new MetaTables()
        .Reward(70006, GlobalEnum.RewardType.Diamond, 8, path: "icon_diamond")
        .Reward(70003, GlobalEnum.RewardType.Skill, 1, typeId: 60019)
        .Reward(70001, GlobalEnum.RewardType.Coin, 10, path: "\"icon_gold\"");

    /// <summary>
    /// The -1 means that no amount is given, so the row's own applies: 70006 yields 8 with -1 and
    /// 25 when 25 is passed.
    /// </summary>
    [Theory]
    [InlineData(70006, -1, GlobalEnum.RewardType.Diamond, 8, 0)]
    [InlineData(70006, 25, GlobalEnum.RewardType.Diamond, 25, 0)]
    [InlineData(70003, -1, GlobalEnum.RewardType.Skill, 1, 60019)]
    [InlineData(70001, -1, GlobalEnum.RewardType.Coin, 10, 0)]
    public void A_reward_is_its_row_with_the_rows_amount_unless_one_is_given(int id, int num, GlobalEnum.RewardType kind, int amount, int typeId)
    {
        var reward = Reward.Of(Rewards().Set, id, num)!;
        Assert.Equal((id, kind, amount, typeId), (reward.RewardId, reward.Kind, reward.Amount, reward.TypeId));
    }

    [Fact]
    public void A_path_written_in_quotes_is_read_without_them_and_a_missing_row_is_no_reward()
    {
        var set = Rewards().Set;
        Assert.Equal("icon_gold", Reward.Of(set, 70001)!.IconPath);
        Assert.Null(Reward.Of(set, 79999));
        Assert.Null(Reward.FirstOfBag(set, 74002));
        Assert.Equal(70003, Reward.FirstOfBag(new MetaTables().Reward(70003, GlobalEnum.RewardType.Skill, 1).Bag(74002, 70003).Set, 74002)!.RewardId);
    }

    [Theory]
    [InlineData(1, 70047)]
    [InlineData(3, 70044)]
    [InlineData(4, 70041)]
    [InlineData(10, 70041)]
    [InlineData(11, 0)]      // no row holds it
    [InlineData(0, 0)]
    public void A_rank_earns_the_rewards_of_the_first_row_whose_interval_holds_it(int rank, int rewardId)
    {
        // The low end of an interval is outside it and the high end inside: rank 0 earns nothing,
        // rank 1 falls to row 1 and rank 10 still to row 3. Row 4 covers 3 to 10 as well, so ranks
        // 3, 4 and 10 also show that the earlier row wins.
        var t = new MetaTables()
            .Reward(70047, GlobalEnum.RewardType.Diamond, 1).Reward(70044, GlobalEnum.RewardType.Diamond, 1).Reward(70041, GlobalEnum.RewardType.Diamond, 1)
            .Ranking(1, 0, 1, [70047], [300]).Ranking(2, 1, 3, [70044], [200]).Ranking(3, 3, 10, [70041, 79999], [120, 5])
            .Ranking(4, 2, 10, [70044], [1]);
        var rewards = Reward.ForRank(t.Set, rank);
        if (rewardId == 0)
        {
            Assert.Null(rewards);
            return;
        }
        Assert.Equal(rewardId, rewards![0].RewardId);
        if (rewardId == 70041)
        {
            // Amounts come index for index; a reward row the table lacks still counts, empty.
            Assert.Equal(new[] { (70041, 120), (79999, 5) }, rewards.Select(r => (r.RewardId, r.Amount)));
            Assert.Equal((GlobalEnum.RewardType)0, rewards[1].Kind);
        }
    }
}
