/*
 * Defines the maze row and the set that copies its mazes into DataArray.
 */
namespace Moonpath.Data;

/// <summary>One maze (a level); 40013 is the endless maze.</summary>
public class GameMazeTable : BaseTable, IRowOf<GameMazeTables>
{
    public string Name = "";
    public int Type;
    public int MaxLevel;
    public int MapPath;
    public int BackgroundPath;
    public string Describe = "";
    public int[] StarRate = Array.Empty<int>();
    public int BattleBgm;
    public int UnlockId;
}

public class GameMazeTables : BaseTable
{
    public GameMazeTable[] GameMazeArray = Array.Empty<GameMazeTable>();

    public override void Init()
    {
        base.Init();
        // The fallback covers an array that was set to null after construction; the set then ends
        // up with an empty list.
        foreach (var row in GameMazeArray ?? Array.Empty<GameMazeTable>())
            DataArray!.Add(row);
    }
}
