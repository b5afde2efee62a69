/*
 * Checks how an endless maze moves through its stages, strengthens its monsters and pays out. The
 * tests start a level on the same three-stage table and go from floor to floor by placing an exit
 * beside the hero, so no fight is needed to get far. Stage, shop, monster values and the final
 * account are then read from the level.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class EndlessMazeTests
{
    const int Endless = GlobConstPath.EndLessMazeId;

    /// <summary>Three stages of two floors each; each grows its monster's attack and hit points
    /// by more per floor than the one before, and pays 1, 2, 3 diamonds a floor.</summary>
    static Tables Stages() => new Tables()
        .Maze(Endless)
        .Stage(84001, mapChange: 2, group: 31001, hpAdd: 1, atkAdd: 1, shop: 52001, rewardNum: 1)
        .Stage(84002, mapChange: 2, group: 31002, hpAdd: 2, atkAdd: 2, shop: 52001, rewardNum: 2)
        .Stage(84003, mapChange: 2, group: 31003, hpAdd: 3, atkAdd: 4, shop: 52001, rewardNum: 3)
        .Group(31001, 30001).Group(31002, 30002).Group(31003, 30003)
        .Monster(30001, hp: 10, atk: 2)
        .Monster(30002, hp: 20, atk: 4)
        .Monster(30003, hp: 30, atk: 6)
        .Shop(52001, 0, [], []);

    /// <summary>Leaves the floor by an exit next to the hero, through the shop when there is one.</summary>
    static bool Next(Level level)
    {
        level.Arrange(12, Play.Exit(13));
        level.Tap(13);
        level.Continue();
        // Read before LeaveShop, which moves the level on to another phase.
        bool shop = level.Phase == LevelPhase.Shop;
        if (shop) level.LeaveShop();
        return shop;
    }

    /// <summary>
    /// Single throws unless the floor has exactly one monster, so a wrong count fails here too.
    /// </summary>
    static Square OneMonster(Level level) => level.Placed.Single(s => s.IsMonster);

    [Fact]
    public void A_stage_lasts_MapChange_floors_and_the_last_stage_stays_once_they_are_used_up()
    {
        var level = Stages().Start(Play.Hero(maze: Endless, life: 9999));
        var stages = new List<int> { level.FloorId };
        var shops = new List<bool>();
        // Entry i of shops tells whether a shop followed floor i + 1, so the even floors 2, 4, 6
        // and 8 give true. Floors 7 to 9 lie beyond the three stages and stay on 84003, whose shop
        // still comes after floor 8.
        for (int floor = 2; floor <= 9; floor++)
        {
            shops.Add(Next(level));
            stages.Add(level.FloorId);
            Assert.Equal(floor, level.EndlessFloor);
            Assert.Equal(floor, level.FloorNumber);
        }
        Assert.Equal([84001, 84001, 84002, 84002, 84003, 84003, 84003, 84003, 84003], stages);
        // The shop comes after every MapChange-th floor.
        Assert.Equal([false, true, false, true, false, true, false, true], shops);
    }

    [Fact]
    public void The_monsters_grow_stronger_on_every_floor_through_floor_100()
    {
        var level = Stages().Start(Play.Hero(maze: Endless, life: 9999));
        int lastAtk = 0, lastHp = 0;
        for (int floor = 1; floor <= 100; floor++)
        {
            var monster = OneMonster(level);
            int atk = level.MonsterAtk(monster), hp = level.MonsterHpFromTable(monster);
            Assert.True(atk > lastAtk, $"floor {floor}: attack {atk} after {lastAtk}");
            Assert.True(hp > lastHp, $"floor {floor}: hit points {hp} after {lastHp}");
            // The monster as dealt must carry the same hit points that the table calculation
            // gives.
            Assert.Equal(hp, monster.Hp);
            (lastAtk, lastHp) = (atk, hp);
            if (floor < 100) Next(level);
        }
        // The growth counts floors from the start of the level: 6 + 100 * 4 = 406. Counting only
        // the 96 floors spent in the last stage would give 390.
        Assert.Equal(6 + 100 * 4, lastAtk);
    }

    [Fact]
    public void An_endless_level_ends_only_in_death_and_pays_its_floors_times_the_stages_reward()
    {
        var level = Stages().Start(Play.Hero(maze: Endless, life: 9999));
        // Three exits lead to floor 4, the second floor of the second stage.
        for (int i = 0; i < 3; i++) Next(level);
        Assert.False(level.IsLastFloor);
        Assert.Equal(84002, level.FloorId);
        var lost = level.Leave().Of<LevelLost>().Single();
        Assert.Null(lost.Account.levelTable);
        Assert.Equal(4 * 2, lost.Account.DiamondNum);         // floor 4 of the second stage
    }
}
