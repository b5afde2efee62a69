namespace Moonpath.UI;

/// <summary>The settlement of a level: the floor it ended on, how, and the diamonds it pays.</summary>
public sealed class AccountData
{
    /// <summary>The floor row the settlement was built for; none in the endless maze.</summary>
    public readonly GameLevelTable? levelTable;
    public readonly int LevelId;
    public readonly GlobalEnum.AccountType AccountType;
    public readonly int DiamondNum;

    /// <summary>In the endless maze, the floors played times the stage's reward per floor.
    /// Otherwise the floor's settlement reward; a level lost past its first floor pays the
    /// floor before, the last one finished.</summary>
    public AccountData(int levelId, GlobalEnum.AccountType type)
    {
        LevelId = levelId;
        AccountType = type;
        var tables = TableManager.Instance;
        var board = MainSquareDataMgr.Instance;
        if (board.IsEndlessLevel())
        {
            var stage = tables?.FindTableById<UnlimitedLevelTable>(levelId);
            DiamondNum = board.CurEndLessFloorNum * (stage?.RewardNum ?? 0);
            return;
        }
        levelTable = tables?.FindTableById<GameLevelTable>(levelId);
        if (levelTable == null) return;
        var paid = type == GlobalEnum.AccountType.LevelFail && levelTable.Floor >= 2
            ? tables?.FindTableById<GameLevelTable>(levelId - 1)
            : levelTable;
        if (paid == null) return;
        DiamondNum = tables?.FindTableById<RewardTable>(paid.RewardId)?.RewardNum ?? 0;
    }
}
