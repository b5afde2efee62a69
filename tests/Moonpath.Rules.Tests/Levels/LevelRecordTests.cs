/*
 * Checks that tables, start values, seed and actions together determine a level completely. Robot
 * plays levels on the tables from World; the tests write the result as JSON or as integers, read
 * it back, run it through Level.Replay and compare StateText. Further tests feed broken texts and
 * numbers to the readers and expect a FormatException that names the fault. The last one holds
 * Forecast against a real tap on a copy of the level.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class LevelRecordTests
{
    /// <summary>Three floors with monsters of every kind of skill hook, pickups, a shop with weapons,
    /// skills and a potion, and a gift bag.</summary>
    static Tables World() => new Tables()
        .Maze(40001, 0, 30)
        .Floor(42001, 40001, 1, group: 31001, monsters: 5, maxBlank: 2, life: [1, 3], atk: [1, 3], shield: [1, 2], gold: [0, 5], shop: 52001, bag: 74001)
        .Floor(42002, 40001, 2, group: 31001, monsters: 6, type: 1, life: [2], atk: [2], shield: [1], shop: 52001, bag: 74001)
        .Floor(42003, 40001, 3, group: 31001, monsters: 7, life: [2], atk: [1], shield: [1])
        .Group(31001, 30001, 30002, 30003, 30004)
        .Monster(30001, hp: 6, atk: 2, drops: 33001)
        .Monster(30002, hp: 9, atk: 3, drops: 33001, skill: 60038)
        .Monster(30003, hp: 8, atk: 2, drops: 33001, skill: 60042)
        .Monster(30004, hp: 12, atk: 4, drops: 33001, skill: 60040)
        .Drops(33001, life: 3, atk: 1, gold: 4, lifeRate: [0, 30], atkRate: [30, 50])
        .Skill(60038, "Skill26", 100, 0, 3)
        .Skill(60042, "Skill28", 1)
        .Skill(60040, "Skill27", 50, 0, 2)
        .Skill(60003, "Skill03", 20, 5, 100, price: 10)
        .Skill(60014, "Skill04", 50, price: 10)
        .Skill(60016, "Skill06", 10, 0, 4, price: 10)
        .Skill(60023, "Skill13", 2, 1, price: 10)
        .Skill(60026, "Skill16", 50, 0, 40, price: 10)
        .Skill(60032, "Skill22", 20, price: 10)
        .Skill(60011, "Skill01", 10, 5)
        .Shop(52001, 51001, [50001, 50008, 50010], [60003, 60014, 60016, 60023, 60026, 60032])
        .Drug(51001, 5)
        .Weapon(50001, WeaponType.AddAtk, 150, 6, price: 8)
        .Weapon(50008, WeaponType.AddAtkDistanceTwo, 110, 5, bas: 2, add: 2, price: 8)
        .Weapon(50010, WeaponType.AddAtkDistanceThree, 100, 6, bas: 3, add: 30, price: 8)
        .Bag(74001, (0, 50, 70001), (50, 100, 70002))
        .Reward(70001, GlobalEnum.RewardType.Coin, 6)
        .Reward(70002, GlobalEnum.RewardType.Skill, 1, 60016)
        .Stars((1, 8, 70003), (2, 14, 70003), (3, 1000, 70003))
        .Reward(70003, GlobalEnum.RewardType.Diamond, 1);

    /// <summary>Plays a level to its end with the choices of a seeded robot: taps on reachable
    /// squares, refreshes, revives, purchases, restocks, gifts, replays and grants.</summary>
    static Level Robot(Tables tables, int seed, LevelStart start)
    {
        // The loop stops after 400 turns, so the level returned may still be unfinished. That does
        // no harm to a replay, which repeats whatever actions were recorded.
        var level = new Level(tables.Set, start, seed);
        level.Start();
        // The robot has its own generator. Drawing its choices from the level's source would shift
        // the level's draws, and a replay, which makes no such choices, would drift away.
        var choose = new Random(seed);
        var squares = new List<int>();
        for (int turn = 0; turn < 400 && !level.IsOver; turn++)
        {
            switch (level.Phase)
            {
                case LevelPhase.Floor:
                    // The list is reused each turn, and it is emptied here rather than relying on
                    // TappableSquares to do so.
                    squares.Clear();
                    level.TappableSquares(squares);
                    // Rolls 0–2 refresh, 3–4 refill and 5 grants gold. The remaining 94 of 100 tap
                    // a random square, or leave the floor when there is none to tap.
                    int roll = choose.Next(100);
                    if (roll < 3) level.Refresh();
                    else if (roll < 5) level.RefillRefreshes();
                    else if (roll < 6) level.Grant(HeroValue.Gold, 3);
                    else if (squares.Count == 0) level.Leave();
                    else level.Tap(squares[choose.Next(squares.Count)]);
                    break;
                case LevelPhase.Dying:
                    // One death in three is accepted, the others are answered with a revival, so
                    // both ways out of the question get recorded.
                    if (choose.Next(3) == 0) level.Decline();
                    else level.Revive();
                    break;
                case LevelPhase.FloorResult:
                    // One floor result in four is played over again, which puts repeated floors
                    // into the records too.
                    if (choose.Next(4) == 0) level.Replay();
                    else level.Continue();
                    break;
                case LevelPhase.Shop:
                    var shop = level.Shop!;
                    // A choice whose extra condition fails runs on down the chain to LeaveShop, as
                    // a 2 does with no weapons left. A 5 abandons just once in 20, about one shop
                    // turn in 200, so that most runs get past the shop. A 4 may ask for drug 0
                    // once the potion is sold.
                    int r = choose.Next(10);
                    if (r == 0) level.Restock();
                    else if (r == 1) level.TakeGift();
                    else if (r == 2 && shop.Weapons.Count > 0) level.Buy(GlobalEnum.ShopItemType.Weapon, shop.Weapons[0]);
                    else if (r == 3 && shop.Skills.Count > 0) level.Buy(GlobalEnum.ShopItemType.Skill, shop.Skills[^1]);
                    else if (r == 4) level.Buy(GlobalEnum.ShopItemType.Drug, shop.DrugId);
                    else if (r == 5 && choose.Next(20) == 0) level.Abandon();
                    else if (r == 6) level.GrantSkill(60011);
                    else level.LeaveShop();
                    break;
            }
        }
        return level;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_tables_seed_start_and_actions_give_the_same_level_field_for_field(bool sharedBoards)
    {
        var tables = World();
        var phases = new HashSet<LevelPhase>();
        for (int seed = 1; seed <= 60; seed++)
        {
            // The flag must come through the record as well, so the test runs once with shared
            // boards and once without.
            var start = Play.Hero(life: 25, atk: 4, maxShield: 2, gold: 5, own: 60011, heroLevel: 2) with { SharedBoards = sharedBoards };
            var played = Robot(tables, seed, start);
            phases.Add(played.Phase);
            var record = played.Record;
            // The replay starts from the parsed JSON and not from the record in memory, so a value
            // lost in writing or reading shows up as a different state.
            var again = Level.Replay(tables.Set, LevelRecord.Parse(record.ToJson()));
            Assert.Equal(played.StateText(), again.StateText());
            Assert.Equal(record.Actions, again.Actions);
        }
        // The end phases must include both a win and a loss; otherwise the replays above would
        // have covered one kind of ending.
        Assert.Superset(new HashSet<LevelPhase> { LevelPhase.Won, LevelPhase.Lost }, phases);
    }

    [Fact]
    public void A_resumed_run_is_played_again_from_its_record_too()
    {
        var tables = World();
        // 51001 is the shop's potion, so the saved counter holds one weapon and the potion. The
        // weapon in hand comes with its uses and added value, which the replay has to restore
        // before the first action.
        var resume = new LevelResume { FloorId = 42001, WeaponId = 50008, WeaponUses = 3, WeaponAddValue = 1, ShopWeapons = [50001, 51001], ShopSkills = [60014] };
        for (int seed = 1; seed <= 10; seed++)
        {
            var played = Robot(tables, seed, Play.Hero(life: 30, atk: 6, resume: resume, run: [60026]));
            var again = Level.Replay(tables.Set, LevelRecord.Parse(played.Record.ToJson()));
            Assert.Equal(played.StateText(), again.StateText());
        }
    }

    [Fact]
    public void A_record_reads_back_as_written()
    {
        // Nearly every start value is given a number of its own, so that two fields swapped in
        // writing or reading would be noticed.
        var start = Play.Hero(life: 12, atk: 3, shield: 1, maxShield: 2, gold: 7, own: 60011, heroLevel: 4, full: [60014], run: [60003],
            resume: new LevelResume { FloorId = 42002, WeaponId = 50001, WeaponUses = 2, WeaponAddValue = 1, ShopWeapons = [50001, 51001], ShopSkills = [60016] });
        start = start with { SharedBoards = true };
        // These actions are written and read but not played, so they need not be possible in a
        // level. They cover actions with no, one and two numbers, and a negative one.
        var record = new LevelRecord(99, start,
        [
            new(LevelActionKind.Tap, 13), new(LevelActionKind.Buy, (int)GlobalEnum.ShopItemType.Weapon, 50001),
            new(LevelActionKind.Grant, (int)HeroValue.Gold, -3), new(LevelActionKind.GrantSkill, 60016), new(LevelActionKind.LeaveShop),
        ])
        { Game = "1.0.0" };
        var json = record.ToJson();
        // Actions and article types are written as names, one per line. Carriage returns are
        // removed first so that the check holds with either style of line ending.
        Assert.Contains("\"buy\",\n      \"weapon\"", json.Replace("\r", ""));
        var back = LevelRecord.Parse(json);
        Assert.Equal(record.Seed, back.Seed);
        Assert.Equal(record.Game, back.Game);
        Assert.Equal(record.Actions, back.Actions);
        // The start is compared piece by piece, because lists inside a record are equal by
        // reference and a parsed copy has its own.
        Assert.Equal(start.Values, back.Start.Values);
        Assert.Equal(start.FullLevelSkills, back.Start.FullLevelSkills);
        Assert.True(back.Start.SharedBoards);
        // The flag is read back as false too, so a reader that set it regardless would be caught.
        var dealtAlone = record with { Start = start with { SharedBoards = false } };
        Assert.False(LevelRecord.Parse(dealtAlone.ToJson()).Start.SharedBoards);
        Assert.Equal(start.Resume!.ShopWeapons, back.Start.Resume!.ShopWeapons);
        // With the shop lists emptied on both sides, the remaining resume values can be compared
        // in one go.
        Assert.Equal(start.Resume with { ShopWeapons = [], ShopSkills = [] }, back.Start.Resume with { ShopWeapons = [], ShopSkills = [] });
    }

    [Fact]
    public void A_level_stopped_anywhere_is_rebuilt_from_its_numbers_to_the_same_state()
    {
        var tables = World();
        var resume = new LevelResume { FloorId = 42001, WeaponId = 50008, WeaponUses = 3, WeaponAddValue = 1, ShopWeapons = [50001, 51001], ShopSkills = [60014] };
        for (int seed = 1; seed <= 40; seed++)
        {
            // Seeds divisible by 4 resume in a shop, a remainder of 1 deals shared boards, and 2
            // and 3 start plainly with owned skills.
            var start = (seed % 4) switch
            {
                0 => Play.Hero(life: 30, atk: 6, resume: resume, run: [60026]),
                1 => Play.Hero(life: 25, atk: 4) with { SharedBoards = true },
                _ => Play.Hero(life: 25, atk: 4, maxShield: 2, own: 60011, full: [60014]),
            };
            var played = Robot(tables, seed, start);
            // Stopped part of the way: every prefix of the actions is a level someone may quit.
            var cut = new LevelRecord(played.Seed, played.StartValues, played.Actions.Take(played.Actions.Count * (seed % 5) / 4).ToArray());
            // The cut keeps count × (seed % 5) / 4 actions, rounded down: of 10 actions 0, 2, 5, 7
            // or 10. As 4 and 5 share no factor, the 40 seeds bring each remainder of the start
            // together with each length twice.
            var stopped = Level.Replay(tables.Set, cut);
            // The state check travels with the numbers and comes back beside the record, so the
            // reader can tell whether its replay reached the same state.
            var (back, check) = LevelRecord.FromInts(cut.ToInts(stopped.StateCheck()));
            var again = Level.Replay(tables.Set, back);
            Assert.Equal(stopped.StateText(), again.StateText());
            Assert.Equal(check, again.StateCheck());
            // Equal JSON shows that the integer form kept everything the text form writes.
            Assert.Equal(cut.ToJson(), back.ToJson());
        }
    }

    /// <summary>
    /// From the third row on, the first 14 numbers are the same and sound, and each row goes wrong
    /// at a later place than the one before, except that the last two differ in the action: 42 is
    /// no known kind, while 0 is a tap that lacks its number.
    /// </summary>
    public static IEnumerable<object[]> BadNumbers() =>
    [
        [new[] { 9, 0, 1 }, "layout 9"],
        [new[] { 1, 0, 1, 40001 }, "end too soon"],
        [new[] { 1, 0, 1, 40001, 0, 18001, 1, 0, 20, 20, 5, 0, 0, 0, 99 }, "bad length"],
        [new[] { 1, 0, 1, 40001, 0, 18001, 1, 0, 20, 20, 5, 0, 0, 0, 0, 0, 7 }, "resume mark"],
        [new[] { 1, 0, 1, 40001, 0, 18001, 1, 0, 20, 20, 5, 0, 0, 0, 0, 0, 0, 2 }, "shared boards mark"],
        [new[] { 1, 0, 1, 40001, 0, 18001, 1, 0, 20, 20, 5, 0, 0, 0, 0, 0, 0, 0, 42 }, "unknown action"],
        [new[] { 1, 0, 1, 40001, 0, 18001, 1, 0, 20, 20, 5, 0, 0, 0, 0, 0, 0, 0, 0 }, "end too soon"],   // a tap without its square
    ];

    /// <summary>
    /// Assert.Throws accepts exactly FormatException, so running past the end of the array with an
    /// index error would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void Numbers_that_are_not_a_level_say_what_is_wrong(int[] numbers, string message)
        => Assert.Contains(message, Assert.Throws<FormatException>(() => LevelRecord.FromInts(numbers)).Message);

    [Theory]
    [InlineData("[1]", "a JSON object")]
    [InlineData("{\"format\":\"other\"}", "not a level record")]
    [InlineData("{\"format\":\"moonpath-level\",\"version\":9}", "version 9")]
    [InlineData("{\"format\":\"moonpath-level\",\"version\":1,\"seed\":1,\"start\":{},\"actions\":[]}", "\"maze\"")]
    [InlineData("not json", "not JSON")]
    public void A_text_that_is_not_a_record_says_what_is_wrong(string json, string message)
    {
        // Text that is not JSON at all must also arrive as a FormatException and not as the JSON
        // reader's own exception.
        var e = Assert.Throws<FormatException>(() => LevelRecord.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_forecast_tells_what_the_tap_will_do_and_changes_nothing()
    {
        var tables = World();
        int checkedStrikes = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var level = tables.Start(Play.Hero(life: 40, atk: 5, maxShield: 2), seed);
            var squares = new List<int>();
            var choose = new Random(seed);
            for (int turn = 0; turn < 8 && level.Phase == LevelPhase.Floor; turn++)
            {
                squares.Clear();
                level.TappableSquares(squares);
                foreach (int square in squares)
                {
                    // The state text is taken before and after the forecast, which must leave no
                    // trace, not even in the level's random draws as far as the text shows them.
                    string before = level.StateText();
                    var forecast = level.Forecast(square);
                    Assert.Equal(before, level.StateText());
                    // The tap is made on a copy, so each square of the same position can be tried
                    // in turn.
                    var copy = level.Copy();
                    var events = copy.Tap(square);
                    Assert.Equal(events.OfType<HeroDied>().Any(), forecast.HeroDies);
                    Assert.Equal(copy.Hero, forecast.After);
                    // Damage and Kills are compared for strikes alone; the hero's death and the
                    // values after the tap are compared for each kind.
                    if (forecast.Kind != TapKind.Strike) continue;
                    checkedStrikes++;
                    Assert.Equal(events.Of<HeroAttacked>().Single().Damage, forecast.Damage);
                    Assert.Equal(copy.SquareAt(square).Hp == 0, forecast.Kills);
                }
                // One real tap moves the level on, so the next turn forecasts from a new position.
                if (squares.Count > 0) level.Tap(squares[choose.Next(squares.Count)]);
            }
        }
        // Without this the test could pass on boards where no strike was ever compared.
        Assert.True(checkedStrikes > 10);
        Assert.Equal(TapForecast.Nothing, World().Start(Play.Hero()).Forecast(0));
    }
}
