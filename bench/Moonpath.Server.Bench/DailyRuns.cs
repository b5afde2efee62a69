using Moonpath.Balance;
using Moonpath.Data;
using Moonpath.Rules;

/// <summary>Daily challenge runs the load test sends: honest ones, played on the day's seed.</summary>
static class DailyRuns
{
    public const int HeroId = 18001;

    /// <summary>What a good player's run looks like: the careful simulated player with a hero at
    /// <paramref name="heroLevel"/>, to its death.</summary>
    public static LevelRecord Typical(ITableSource tables, int seed, int heroLevel)
    {
        var level = new Level(tables, DailyChallenge.StartFor(tables, HeroId, heroLevel, []), seed);
        Player.Play(level, new PlayerOptions { EndlessFloors = 1000 });
        End(level);
        return level.Record;
    }

    /// <summary>
    /// The longest run the server takes: the first floor played again and again (每次再来一次),
    /// striking what it survives and leaving by the exit, until the run holds as many actions as
    /// it may. Every replay deals a new board, the costliest part of playing a run again.
    /// </summary>
    public static LevelRecord AtTheCap(ITableSource tables, int seed, int heroLevel)
    {
        var level = new Level(tables, DailyChallenge.StartFor(tables, HeroId, heroLevel, []), seed);
        level.Start();
        var squares = new List<int>();
        while (!level.IsOver && level.Actions.Count < DailyChallenge.MaxActions - 2)
        {
            switch (level.Phase)
            {
                case LevelPhase.Floor:
                    squares.Clear();
                    level.TappableSquares(squares);
                    int strike = squares.FindIndex(s => level.SquareAt(s).IsLivingMonster && !level.Forecast(s).HeroDies);
                    int pickup = squares.FindIndex(s => level.SquareAt(s).IsPickup);
                    int exit = squares.FindIndex(s => level.SquareAt(s).Kind == GlobalEnum.EntityType.Exit || level.SquareAt(s).TurnedToExit);
                    int any = squares.FindIndex(s => !level.SquareAt(s).IsLivingMonster);
                    int pick = strike >= 0 ? strike : pickup >= 0 ? pickup : exit >= 0 ? exit : any;
                    if (pick >= 0) level.Tap(squares[pick]);
                    else if (level.RefreshesLeft > 0) level.Refresh();
                    else level.RefillRefreshes();
                    break;
                case LevelPhase.FloorResult:
                    level.Replay();
                    break;
                default:
                    End(level);
                    break;
            }
        }
        End(level);
        return level.Record;
    }

    /// <summary>Ends a level as the game's way back does.</summary>
    static void End(Level level)
    {
        while (!level.IsOver)
        {
            if (level.Phase == LevelPhase.FloorResult) level.Continue();
            else if (level.Phase == LevelPhase.Shop) level.Abandon();
            else if (level.Phase == LevelPhase.Dying) level.Decline();
            else level.Leave();
        }
    }
}
