/*
 * Builds the table rows that a rules test needs, straight into a table set in memory. The
 * constructor adds the configuration rows, and the chained methods add one kind of row each and
 * return the same builder, so a whole setup reads as one expression. Callers choose the ids that
 * rows use to point at each other; rate and star rows get theirs from a shared counter. Rows are
 * added as given, with no check here that a referenced id exists.
 */
namespace Moonpath.Rules.Tests.Support;

/// <summary>
/// Small tables for one test, built in memory. A new builder already holds the configuration a
/// level needs (two square refreshes; pickups worth gold 2, life 3, attack 1, shield 1) and a
/// first maze (40001) without floors; the test adds what it is about.
/// </summary>
public sealed class Tables
{
    /// <summary>
    /// Handed to each level started from this builder, so several levels in one test read the same
    /// set.
    /// </summary>
    public readonly TableSet Set = new();
    /// <summary>
    /// Next id for rows whose id the caller does not choose; it only goes up, so no two of them
    /// share one within a builder.
    /// </summary>
    int m_NextId = 90001;

    public Tables(int refreshes = 2, int gold = 2, int life = 3, int atk = 1, int shield = 1)
    {
        // Each amount is a configuration row found by a fixed id that the rules define, so a test
        // changes an amount through the constructor instead of adding a second row with that id.
        Set.Add(
            new InitConfigTable { Id = GlobConstPath.InitTimesId, Num = refreshes },
            new InitConfigTable { Id = Level.DefaultGoldId, Num = gold },
            new InitConfigTable { Id = Level.DefaultLifeId, Num = life },
            new InitConfigTable { Id = Level.DefaultAtkId, Num = atk },
            new InitConfigTable { Id = Level.DefaultShadowId, Num = shield });
    }

    int Next() => m_NextId++;

    /// <summary>
    /// The name is derived from the id, so maze 40001 is called "maze40001".
    /// </summary>
    public Tables Maze(int id, int unlockId = 0, params int[] starRate)
    {
        Set.Add(new GameMazeTable { Id = id, Name = "maze" + id, UnlockId = unlockId, StarRate = starRate });
        return this;
    }

    /// <summary>A floor row; life, attack, shield and gold counts are one-element arrays
    /// (exactly that many) unless given as ranges.</summary>
    public Tables Floor(int id, int maze, int floor, int group = 0, int monsters = 0, int type = 0, int maxBlank = 0,
        int[]? life = null, int[]? atk = null, int[]? shield = null, int[]? gold = null, int shop = 0, int reward = 0,
        int talk = 0, int bag = 0)
    {
        // A count left out becomes the one-element array [0], meaning exactly none, so a plain
        // floor has no pickups unless the test asks for them.
        Set.Add(new GameLevelTable
        {
            Id = id, Maze = maze, Floor = floor, MonsterGroup = group, MonsterNum = monsters, Type = type, MaxBlank = maxBlank,
            LifeMaxNum = life ?? [0], AtkMaxNum = atk ?? [0], ShadowMaxNum = shield ?? [0], GoldMaxNum = gold ?? [0],
            ShopId = shop, RewardId = reward, NPCTalk = talk, NPCReward = bag,
        });
        return this;
    }

    /// <summary>A stage of the endless maze.</summary>
    public Tables Stage(int id, int mapChange, int group, int monsters = 1, int hpAdd = 0, int atkAdd = 0, int shop = 0, int rewardNum = 0, int background = 0)
    {
        // The row holds a list of monster groups; this helper fills it with a single one. Pickup
        // counts are fixed at none, so a stage made here brings only what its other columns give.
        Set.Add(new UnlimitedLevelTable
        {
            Id = id, MapChange = mapChange, MonsterGroupId = [group], MonsterNum = monsters, HpAdd = hpAdd, AtkAdd = atkAdd,
            ShopId = shop, RewardNum = rewardNum, BackgroundPath = background,
            LifeMaxNum = [0], AtkMaxNum = [0], ShadowMaxNum = [0], GoldMaxNum = [0],
        });
        return this;
    }

    /// <summary>
    /// The order of the monster ids is kept, and an id may be repeated.
    /// </summary>
    public Tables Group(int id, params int[] monsters)
    {
        Set.Add(new MonsterGroupTable { Id = id, MonsterGroup = monsters });
        return this;
    }

    public Tables Monster(int id, int hp, int atk, int drops = 0, int skill = 0)
    {
        // Type follows from the skill: 0 without one, 1 with one, so the two columns cannot
        // disagree. Monster(30001, hp: 100, atk: 7) gets type 0 and no drop group.
        Set.Add(new MonsterTable { Id = id, Name = "monster" + id, Hp = hp, Atk = atk, DropGroup = drops, Type = skill == 0 ? 0 : 1, Skill = skill });
        return this;
    }

    public Tables Drops(int id, int life = 0, int atk = 0, int gold = 0, int[]? lifeRate = null, int[]? atkRate = null)
    {
        // A rate left out becomes the pair -1, 0; a test about drop chances passes its own pair.
        Set.Add(new DropGroupTable { Id = id, DropHP = life, DropAtk = atk, DropGold = gold, DropHPRate = lifeRate ?? [-1, 0], DropAtkRate = atkRate ?? [-1, 0] });
        return this;
    }

    public Tables Skill(int id, string className, int bas = 0, int add = 0, int launch = 0, int price = 0)
    {
        // The class name serves as the display name too. It is what the rules look the skill class
        // up by, so a name without a class gives a row that is refused when a level starts.
        Set.Add(new SkillTable { Id = id, SkillName = className, Name = className, BasNum = bas, AddNum = add, LaunchNum = launch, Price = price });
        return this;
    }

    public Tables Weapon(int id, WeaponType type, int atkNum, int durability, int bas = 0, int add = 0, int price = 0)
    {
        // The table stores the weapon type as a plain number, hence the cast.
        Set.Add(new WeaponTable { Id = id, Type = (int)type, AtkNum = atkNum, Durability = durability, BasNum = bas, AddNum = add, Price = price });
        return this;
    }

    public Tables Drug(int id, int cost)
    {
        Set.Add(new DrugTable { Id = id, Cost = cost });
        return this;
    }

    public Tables Shop(int id, int drug, int[] weapons, int[] skills)
    {
        // A shop offers one drug but lists of weapons and skills, which the caller must pass even
        // when they are empty.
        Set.Add(new ShopTable { Id = id, DrugId = drug, WeaponId = weapons, SkillId = skills });
        return this;
    }

    public Tables Reward(int id, GlobalEnum.RewardType type, int num, int typeId = 0)
    {
        // The type id matters only for rewards that point at another row, so it defaults to 0.
        Set.Add(new RewardTable { Id = id, Type = (int)type, RewardNum = num, TypeId = typeId });
        return this;
    }

    /// <summary>A reward bag: each reward drawn on rolls in its [low, high).</summary>
    public Tables Bag(int id, params (int Low, int High, int Reward)[] rewards)
    {
        // Each reward gets a rate row of its own, and the two arrays of the bag row are matched by
        // position: rates[i] belongs to rewards[i]. As the first user of the counter, a bag of two
        // rewards takes rate ids 90001 and 90002. Ranges may overlap, since they are stored as
        // given.
        var rates = new int[rewards.Length];
        for (int i = 0; i < rewards.Length; i++)
        {
            rates[i] = Next();
            Set.Add(new RateTable { Id = rates[i], Rate = [rewards[i].Low, rewards[i].High] });
        }
        Set.Add(new RewardBagTable { Id = id, RateId = rates, RewardId = rewards.Select(r => r.Reward).ToArray() });
        return this;
    }

    public Tables Stars(params (int Star, int GridNum, int Reward)[] rows)
    {
        // One row for each star and grid number pair, with an id from the shared counter; the
        // description is the star number followed by a fixed character.
        foreach (var (star, grid, reward) in rows)
            Set.Add(new StarratingTable { Id = Next(), Star = star, GridNum = grid, RewardId = reward, Describe = star + "星" });
        return this;
    }
}
