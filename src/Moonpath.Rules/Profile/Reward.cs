using Moonpath.Data;

namespace Moonpath.Rules;

/// <summary>One reward: a reward row and the amount it gives.</summary>
public sealed record Reward(int RewardId, GlobalEnum.RewardType Kind, int TypeId, int Amount, string IconPath)
{
    /// <summary>The reward of a row; <paramref name="amount"/> −1 takes the row's own amount.
    /// Null when the tables have no such row.</summary>
    public static Reward? Of(ITableSource tables, int rewardId, int amount = -1)
    {
        var row = tables.FindTableById<RewardTable>(rewardId);
        if (row == null) return null;
        // Table editors leave quotes around paths.
        return new Reward(row.Id, (GlobalEnum.RewardType)row.Type, row.TypeId, amount == -1 ? row.RewardNum : amount, (row.Path ?? "").Trim('"'));
    }

    /// <summary>The first reward of a bag at its row's own amount (the chest, the festival gift).</summary>
    public static Reward? FirstOfBag(ITableSource tables, int bagId)
    {
        var bag = tables.FindTableById<RewardBagTable>(bagId);
        return bag == null || bag.RewardId.Length == 0 ? null : Of(tables, bag.RewardId[0]);
    }

    /// <summary>
    /// What a rank earned: the rewards of the first ranking row, in table order, whose interval
    /// holds it (low bound excluded, high bound included), at the row's amounts. Null when no
    /// row holds the rank.
    /// </summary>
    public static List<Reward>? ForRank(ITableSource tables, int rank)
    {
        var row = tables.GetTables<RankingTable>()?.Find(r => r.CombatRanking.Length >= 2 && r.CombatRanking[0] < rank && rank <= r.CombatRanking[1]);
        if (row == null) return null;
        var list = new List<Reward>(row.CombatReward.Length);
        for (int k = 0; k < row.CombatReward.Length; k++)
        {
            int amount = k < row.CombatRewardNum.Length ? row.CombatRewardNum[k] : -1;
            // A reward row that is not there still counts, as an empty one.
            list.Add(Of(tables, row.CombatReward[k], amount) ?? new Reward(row.CombatReward[k], 0, 0, Math.Max(amount, 0), ""));
        }
        return list;
    }
}
