using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>
/// One reward to show and grant: a reward row with an amount. Shared by the chest, the
/// ranking reward, the reward panel and the landlady's gift; granting it is the profile's rules'
/// business (<see cref="ToReward"/>).
/// </summary>
public sealed class RewardInfoData
{
    public RewardTable? rewardTable;
    public int m_RewardNum;

    /// <param name="rewardId">The reward row.</param>
    /// <param name="num">The amount; −1 takes the row's own amount.</param>
    public RewardInfoData(int rewardId, int num)
    {
        var tables = TableManager.Instance;
        // A row the table lacks gives an empty reward (and is logged), not a failure.
        rewardTable = tables?.GetTableById<RewardTable>(rewardId);
        var reward = rewardTable == null ? null : Reward.Of(tables!, rewardId, num);
        m_RewardNum = reward?.Amount ?? (num == -1 ? 0 : num);
    }

    /// <summary>The reward the rules worked out (a ranking's, a chest's).</summary>
    public RewardInfoData(Reward reward)
    {
        rewardTable = TableManager.Instance?.FindTableById<RewardTable>(reward.RewardId);
        m_RewardNum = reward.Amount;
    }

    /// <summary>The reward as the rules take it, at the amount held now.</summary>
    public Reward ToReward() => new(RewardId, RewardType, RewardTypeId, RewardNum, RewardIconPath);

    /// <summary>The row's type id: the skill of a skill reward.</summary>
    public int RewardTypeId
    {
        get => rewardTable?.TypeId ?? 0;
        set { }
    }

    /// <summary>The row's icon path without quotes around it (table editors leave them in).</summary>
    public string RewardIconPath
    {
        get => (rewardTable?.Path ?? "").Trim('"');
        set { }
    }

    public int RewardId
    {
        get => rewardTable?.Id ?? 0;
        set { }
    }

    public int RewardNum
    {
        get => m_RewardNum;
        set => m_RewardNum = value;
    }

    public GlobalEnum.RewardType RewardType
    {
        get => (GlobalEnum.RewardType)(rewardTable?.Type ?? 0);
        set { }
    }
}
