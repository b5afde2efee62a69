namespace Moonpath.Profile;

/// <summary>
/// One reward to show and grant: a reward row with an amount. Shared by the chest, the
/// ranking reward, the reward panel and the landlady's gift.
/// </summary>
public sealed class RewardInfoData
{
    public RewardTable? rewardTable;
    public int m_RewardNum;

    /// <param name="rewardId">The reward row.</param>
    /// <param name="num">The amount; −1 takes the row's own amount.</param>
    public RewardInfoData(int rewardId, int num)
    {
        rewardTable = TableManager.Instance?.GetTableById<RewardTable>(rewardId);
        m_RewardNum = num == -1 ? rewardTable?.RewardNum ?? 0 : num;
    }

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
