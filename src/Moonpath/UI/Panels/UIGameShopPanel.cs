// Outline: completed with its own work.
namespace Moonpath.UI;

/// <summary>What a shop visit is built from.</summary>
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

/// <summary>The floor shop.</summary>
public sealed class UIGameShopPanel : UIBasePanel
{
    public UIGameShopPanel(UIOpenParameterBase? param) : base(UIConst.UIGameShopPanel, param) { }
}
