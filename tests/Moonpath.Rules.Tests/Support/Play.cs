/*
 * Gives rule tests short ways to describe a hero, start a level and lay out squares. A test
 * normally fills a table builder, passes it with a hero's start to the Start extension, arranges
 * squares made here, then filters the events it gets back by type.
 */
namespace Moonpath.Rules.Tests.Support;

/// <summary>Levels for tests: a hero's starting values, a started level, a hand-made board.</summary>
internal static class Play
{
    /// <summary>
    /// Defaults describe a level-1 hero with no skills. A maxLife of 0 means "same as life", so
    /// life 50 alone gives 50 of 50.
    /// </summary>
    public static LevelStart Hero(int maze = GlobConstPath.FirstMazeId, int life = 20, int maxLife = 0, int atk = 5,
        int shield = 0, int maxShield = 0, int gold = 0, int own = 0, int heroLevel = 1, int[]? full = null, int[]? run = null,
        LevelResume? resume = null)
        => new()
        {
            MazeId = maze,
            HeroId = 18001,
            HeroLevel = heroLevel,
            OwnSkillId = own,
            FullLevelSkills = full ?? [],
            RunSkills = run ?? [],
            Values = new HeroValues(life, maxLife == 0 ? life : maxLife, atk, shield, maxShield, gold),
            Resume = resume,
        };

    /// <summary>A started level.</summary>
    public static Level Start(this Tables tables, LevelStart start, int seed = 1)
    {
        // The problems that Start reports are dropped here, so a test about faulty tables has to
        // build and start its own Level. The default seed of 1 keeps runs repeatable.
        var level = new Level(tables.Set, start, seed);
        level.Start();
        return level;
    }

    /// <summary>
    /// Monsters are placed by table id with value 0; the pickups below do the reverse, with id 0
    /// and the amount as value.
    /// </summary>
    public static ArrangedSquare Monster(int square, int id, bool hidesExit = false) => new(square, GlobalEnum.EntityType.Monster, id, 0, hidesExit);
    public static ArrangedSquare Life(int square, int value) => new(square, GlobalEnum.EntityType.Life, 0, value);
    public static ArrangedSquare Atk(int square, int value) => new(square, GlobalEnum.EntityType.Atk, 0, value);
    /// <summary>
    /// Shield pickups go by the entity type Shadow, just as the tables call their counts
    /// ShadowMaxNum.
    /// </summary>
    public static ArrangedSquare Shield(int square, int value) => new(square, GlobalEnum.EntityType.Shadow, 0, value);
    public static ArrangedSquare Gold(int square, int value) => new(square, GlobalEnum.EntityType.Gold, 0, value);
    public static ArrangedSquare Exit(int square) => new(square, GlobalEnum.EntityType.Exit);
    public static ArrangedSquare Hole(int square) => new(square, GlobalEnum.EntityType.Empty);

    /// <summary>The events of one kind, in order.</summary>
    public static List<T> Of<T>(this IEnumerable<LevelEvent> events) => events.OfType<T>().ToList();
}
