using Moonpath.Data;
namespace Moonpath.Rules;

/// <summary>
/// The settlement of a level: the floor it ended on, how, and what it pays. In the endless
/// maze the floors played times the stage's reward; otherwise the floor's reward row, and a
/// level lost past its first floor pays the floor before it (the last one finished). A won
/// level also counts its journey (attack plus maximum life) and the maze's stars it reached.
/// </summary>
public sealed class AccountData
{
    /// <summary>The floor row the settlement was built for; none in the endless maze.</summary>
    public readonly GameLevelTable? levelTable;
    public readonly int LevelId;
    public readonly GlobalEnum.AccountType AccountType;
    public readonly int DiamondNum;
    /// <summary>Kilometres a won level adds to the journey; 0 otherwise.</summary>
    public readonly int Journey;
    /// <summary>The maze's star thresholds a won level's journey reached.</summary>
    public readonly int Stars;
    /// <summary>What the run did, as it stood when the level ended.</summary>
    public RunStats? Stats { get; internal set; }

    public AccountData(ITableSource tables, int levelId, GlobalEnum.AccountType type, bool endless, int endlessFloors, int journey)
    {
        LevelId = levelId;
        AccountType = type;
        if (endless)
        {
            var stage = tables.FindTableById<UnlimitedLevelTable>(levelId);
            DiamondNum = endlessFloors * (stage?.RewardNum ?? 0);
            return;
        }
        levelTable = tables.FindTableById<GameLevelTable>(levelId);
        if (type == GlobalEnum.AccountType.LevelSucceed)
        {
            Journey = journey;
            var maze = levelTable == null ? null : tables.FindTableById<GameMazeTable>(levelTable.Maze);
            Stars = StarCount(maze, journey);
        }
        if (levelTable == null) return;
        var paid = type == GlobalEnum.AccountType.LevelFail && levelTable.Floor >= 2
            ? tables.FindTableById<GameLevelTable>(levelId - 1)
            : levelTable;
        if (paid == null) return;
        DiamondNum = tables.FindTableById<RewardTable>(paid.RewardId)?.RewardNum ?? 0;
    }

    /// <summary>The stars a journey earns in a maze: the thresholds it reached.</summary>
    public static int StarCount(GameMazeTable? maze, int journey)
    {
        int count = 0;
        foreach (int rate in maze?.StarRate ?? [])
            if (rate <= journey) count++;
        return count;
    }
}

/// <summary>A floor's result: the first star row (by stars) whose square count the moves stayed
/// under; none when the moves reached every row's. <see cref="Diamonds"/> is what the result
/// pays: a floor played again pays only what its stars bring beyond what it paid before
/// (<see cref="Paid"/>).</summary>
public sealed record FloorRating(int RowId, int Stars, string Describe, int Diamonds)
{
    public static readonly FloorRating None = new(0, 0, "", 0);

    public bool Rated => RowId != 0;

    /// <summary>Diamonds earlier plays of the same floor paid already.</summary>
    public int Paid { get; init; }

    /// <summary>The same rating after <paramref name="paid"/> diamonds were paid for the floor.</summary>
    public FloorRating After(int paid) => paid <= 0 ? this : this with { Diamonds = Math.Max(0, Diamonds - paid), Paid = paid };

    public static FloorRating For(ITableSource tables, int moves)
    {
        StarratingTable? chosen = null;
        foreach (var row in tables.GetTables<StarratingTable>() ?? [])
        {
            if (row.GridNum <= moves) continue;
            // The lowest star count wins; among equals the first in the table.
            if (chosen == null || row.Star < chosen.Star) chosen = row;
        }
        if (chosen == null) return None;
        int diamonds = tables.FindTableById<RewardTable>(chosen.RewardId)?.RewardNum ?? 0;
        return new FloorRating(chosen.Id, chosen.Star, chosen.Describe ?? "", diamonds);
    }
}

/// <summary>
/// A visit to a floor shop as it stands: the goods on display, the landlady's words and her
/// gift. <see cref="SavedWeapons"/> and <see cref="SavedSkills"/> are what a quit save keeps.
/// </summary>
public sealed record ShopVisit(
    int ShopId,
    int FloorId,
    int TalkId,
    int GiftRewardId,
    bool GiftTaken,
    bool Resumed,
    int DrugId,
    IReadOnlyList<int> Weapons,
    IReadOnlyList<int> Skills)
{
    /// <summary>The weapons on display, then the potion when it is on display.</summary>
    public IReadOnlyList<int> SavedWeapons => DrugId == 0 ? Weapons : [.. Weapons, DrugId];

    public IReadOnlyList<int> SavedSkills => Skills;
}
