namespace Moonpath.UI;

/// <summary>What a floor shop visit is built from: the shop row, the landlady's words and the
/// reward bag of her gift, the last two from the floor's row.</summary>
public sealed class GameShopPanelData
{
    public int ShoptableId;
    public int NPCTalkId;
    public int NPCRewardId;

    public GameShopPanelData(int floorId, int shopId)
    {
        ShoptableId = shopId;
        var tables = TableManager.Instance;
        if (MainSquareDataMgr.Instance.IsEndlessLevel())
        {
            var stage = tables?.FindTableById<UnlimitedLevelTable>(floorId);
            NPCTalkId = stage?.NPCTalk ?? 0;
            NPCRewardId = stage?.NPCReward ?? 0;
        }
        else
        {
            var floor = tables?.FindTableById<GameLevelTable>(floorId);
            NPCTalkId = floor?.NPCTalk ?? 0;
            NPCRewardId = floor?.NPCReward ?? 0;
        }
        Tools.Debug(GlobalEnum.DebugColor.Green, "==== shop id == " + shopId);
    }
}

/// <summary>Opens the floor shop: the visit's data, and whether it resumes a run quit in this shop.</summary>
public sealed class UIShopParameter : UIOpenParameterBase
{
    public GameShopPanelData PanelData;
    public bool IsQuitJoin;

    public UIShopParameter(GameShopPanelData panelData, bool isQuitJoin)
    {
        PanelData = panelData;
        IsQuitJoin = isQuitJoin;
    }
}

/// <summary>
/// The floor shop's rules that need no widgets: the landlady's gift drawn from its reward bag,
/// and the candidates a shop row offers a hero (never the carried weapon, never a skill the
/// hero holds).
/// </summary>
public sealed class GameShopDataMgr : SingleDataMgr<GameShopDataMgr>
{
    public const string BagMismatch = "表数据出错。";
    public const string BadRateInterval = "TurntableTable 概率区间长度不对";

    /// <summary>The gift of a reward bag for a roll in [0, 100): the reward whose rate
    /// interval [low, high) holds the roll; 0 when none does or the bag is malformed.</summary>
    public int DrawReward(int rewardBagId)
    {
        var tables = TableManager.Instance;
        var bag = tables?.FindTableById<RewardBagTable>(rewardBagId);
        if (bag == null)
        {
            if (rewardBagId != 0) Tools.LogError("RewardBagTable 没有 " + rewardBagId);
            return 0;
        }
        int roll = Tools.RandomInt(0, 100);
        return DrawReward(bag, roll);
    }

    /// <summary>The draw for a given roll.</summary>
    public static int DrawReward(RewardBagTable bag, int roll)
    {
        var rates = bag.RateId ?? Array.Empty<int>();
        var rewards = bag.RewardId ?? Array.Empty<int>();
        if (rates.Length != rewards.Length)
        {
            Tools.LogError(BagMismatch);
            return 0;
        }
        var tables = TableManager.Instance;
        for (int i = 0; i < rates.Length; i++)
        {
            var rate = tables?.FindTableById<RateTable>(rates[i]);
            if (rate?.Rate == null || rate.Rate.Length != 2)
            {
                Tools.LogError(BadRateInterval);
                continue;
            }
            if (rate.Rate[0] <= roll && roll < rate.Rate[1]) return rewards[i];
        }
        return 0;
    }

    /// <summary>The shop's weapons without the one the hero carries (its first occurrence).</summary>
    public static List<int> WeaponCandidates(ShopTable shop, int carriedWeaponId)
    {
        var list = new List<int>(shop.WeaponId ?? Array.Empty<int>());
        list.Remove(carriedWeaponId);
        return list;
    }

    /// <summary>The shop's skills without any the hero holds.</summary>
    public static List<int> SkillCandidates(ShopTable shop, IEnumerable<int> heldSkills)
    {
        var list = new List<int>(shop.SkillId ?? Array.Empty<int>());
        foreach (int held in heldSkills) list.Remove(held);
        return list;
    }
}
