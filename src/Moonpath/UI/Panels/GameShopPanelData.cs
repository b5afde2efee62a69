using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;

namespace Moonpath.UI.Panels;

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
