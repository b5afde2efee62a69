namespace Moonpath.Balance;

/// <summary>How one simulated level went. Every figure is a whole number, so sums over runs do
/// not depend on the order in which threads finish them.</summary>
public sealed class LevelRun
{
    public bool Won;
    /// <summary>The level ran past the action limit without ending (a policy fault).</summary>
    public bool Stalled;
    /// <summary>The floor number the level ended on (the last one for a won level).</summary>
    public int FloorReached;
    /// <summary>Floors whose board was dealt (revives stay on their floor).</summary>
    public int Floors;
    /// <summary>Floors left by their exit: the moves they took and the stars they earned.</summary>
    public int ClearedFloors, Moves, RatedFloors, Stars;
    public int Diamonds;
    /// <summary>A won level's journey (attack plus maximum life), which its stars are counted from.</summary>
    public int Journey;
    /// <summary>The hero's deaths, and those on a tap that was no strike: a step whose board
    /// showed no number that could kill.</summary>
    public int Deaths, StepDeaths;
    /// <summary>Floors dealt with no legal move from the start square.</summary>
    public int NoMoveBoards;
    /// <summary>Floors dealt with every square within reach of the start a monster the forecast
    /// says will kill; and floors on which that happened at any point.</summary>
    public int CorneredBoards, CorneredFloors;
    /// <summary>Floors on which the hero had walked into a dead end (nothing within reach).</summary>
    public int StuckFloors;
    public int RefreshesUsed, RevivesUsed, Actions;
}
