/*
 * Plays small, fully controlled levels to pin down when each skill fires, whom it reaches and how
 * its numbers round. A test builds tables with Skills, starts a level with Hero, usually replaces
 * the generated board through Meadow or Arrange, then taps squares and checks both the returned
 * events and the level's state. Tapping a monster strikes it, and tapping a free neighbouring
 * square moves the hero there. Where chance matters, the test clones the level's random source
 * before the tap and draws the same numbers in the same order as the skill, so the prediction
 * depends on that order.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Skills;

/// <summary>
/// Every skill with numbers of its own; the expected values are worked out by hand. The hero
/// starts at life 40 of 40, attack 7, shield 0 of 4, gold 10. The first floor holds two
/// monsters of each kind (10 and 7 hit points, no attack), 2 life, 3 attack and 1 shield
/// pickups and gold worth 2 on every other square.
/// </summary>
public class SkillCatalogueTests
{
    /// <summary>
    /// Builds fresh tables on each call, so a test may add monsters, weapons or floors to the
    /// result without touching another test. B, A and N go straight into the skill rows; what they
    /// mean depends on the skill class named beside them.
    /// </summary>
    static Tables Skills(params (int Id, string Class, int B, int A, int N)[] skills)
    {
        var t = new Tables()
            .Maze(40001)
            .Floor(42001, 40001, 1, group: 31001, monsters: 4, life: [2], atk: [3], shield: [1])
            .Floor(42002, 40001, 2, group: 31001, monsters: 4, life: [2], atk: [3], shield: [1])
            .Group(31001, 30001, 30002)
            .Monster(30001, hp: 10, atk: 0)
            .Monster(30002, hp: 7, atk: 0)
            .Monster(30003, hp: 100, atk: 7);
        foreach (var s in skills) t.Skill(s.Id, s.Class, s.B, s.A, s.N);
        return t;
    }

    /// <summary>
    /// Skills reach the hero by two routes: run lists the ones picked up in the run, own names the
    /// hero's own skill, with 0 for none. Only tests that depend on draws need to care about the
    /// seed.
    /// </summary>
    static Level Hero(Tables t, int[]? run = null, int own = 0, int level = 1, int seed = 1, int life = 40, int shield = 0)
        => t.Start(Play.Hero(life: life, maxLife: 40, atk: 7, shield: shield, maxShield: 4, gold: 10, run: run, own: own, heroLevel: level), seed);

    /// <summary>A board of gold worth 1 around square 12 (and on every square but the hero's),
    /// with a monster of 100 hit points and attack 7 on 13.</summary>
    static void Meadow(Level l, int hero = 12, params ArrangedSquare[] more)
    {
        // Squares named in more, and the hero's, are left out of the gold fill so that no square
        // is placed twice. The board has 25 squares in rows of five, so the neighbours of 12 are
        // 7, 11, 13 and 17. Calling this again resets the board but keeps the hero's values and
        // skills.
        var taken = more.Select(m => m.Index).Append(hero).ToHashSet();
        l.Arrange(hero, [.. more, .. Enumerable.Range(0, 25).Where(i => !taken.Contains(i)).Select(i => Play.Gold(i, 1))]);
    }

    /// <summary>
    /// The tap runs first and the attack is read after it, so the result is what skills added to
    /// this one strike. Single fails the test if the tap did not strike exactly once, for instance
    /// because the square holds no monster.
    /// </summary>
    static int Extra(Level l, int square = 13) => l.Tap(square).Of<HeroAttacked>().Single().Damage - l.Hero.Atk;

    static List<SkillCast> Casts(IEnumerable<LevelEvent> events) => events.Of<SkillCast>();

    // ------------------------------------------------------------------ once, when added

    [Theory]
    [InlineData(false, 1, 46, 9)]     // B 10 + A 5, not the own skill: F = 0.15 → 6 life, 1.05 → 2 attack
    [InlineData(true, 3, 50, 9)]      // the own skill at hero level 3: F = 0.25 → 10 life, 1.75 → 2 attack
    public void Skill01_raises_the_maximum_life_the_life_and_the_attack_by_F(bool own, int heroLevel, int maxLife, int atk)
    {
        // F grows with the level only for the own skill: 10 + 5 × 1 gives 0.15, while 10 + 5 × 3
        // at hero level 3 gives 0.25. Life starts at 36, below the maximum, so that a rise by the
        // same amount can be told from a full heal: 42 against 46 in the first case.
        var t = Skills((60011, "Skill01", 10, 5, 0));
        var l = Hero(t, run: own ? null : [60011], own: own ? 60011 : 0, level: heroLevel, life: 36);
        Assert.Equal(maxLife, l.Hero.MaxLife);
        Assert.Equal(36 + maxLife - 40, l.Hero.Life);        // the life rises by the same amount
        Assert.Equal(atk, l.Hero.Atk);
        Assert.Equal(own ? heroLevel : 1, l.HeroSkills.Single().DescribedLevel);
    }

    /// <summary>
    /// Only the ceilings move. The shield stays at 0 under a maximum of 6, and the life stays at 30
    /// under a maximum of 48.
    /// </summary>
    [Fact]
    public void Skill15_raises_the_maximum_shield_and_Skill19_the_maximum_life_only()
    {
        var l = Hero(Skills((60025, "Skill15", 2, 0, 0), (60029, "Skill19", 20, 0, 0)), run: [60025, 60029], life: 30);
        Assert.Equal(6, l.Hero.MaxShield);
        Assert.Equal(0, l.Hero.Shield);
        Assert.Equal(48, l.Hero.MaxLife);                     // 0.2 × 40
        Assert.Equal(30, l.Hero.Life);
    }

    // ------------------------------------------------------------------ on strikes

    [Fact]
    public void Skill02_adds_F_of_the_strike_while_the_hero_has_shield()
    {
        var l = Hero(Skills((60012, "Skill02", 40, 0, 0)), run: [60012]);
        Meadow(l, more: Play.Monster(13, 30003));
        Assert.Equal(0, Extra(l));
        // The board is laid again to bring back an unhurt monster, so the two strikes differ only
        // in the shield granted before the second.
        Meadow(l, more: Play.Monster(13, 30003));
        l.Grant(HeroValue.Shield, 2);
        var events = l.Tap(13);
        Assert.Equal(7 + 3, events.Of<HeroAttacked>().Single().Damage);   // 0.4 × 7 = 2.8
        Assert.Equal(60012, Casts(events).Single().SkillId);
    }

    [Theory]
    [InlineData(15, 3, 18)]     // B + A = 18: 18 × 0.01 × 100 comes to 18.0 in single precision
    [InlineData(20, 0, 19)]     // 20: 19.999998, so a draw of 20 misses
    public void Skill03_adds_N_percent_on_draws_up_to_F_times_100_in_single_precision(int b, int a, int highestDraw)
    {
        // With N at 100 a hit adds the whole 7 and a miss adds 0, so each strike shows plainly
        // whether the skill fired. Each seed's draw is sorted into one of the two sets.
        var t = Skills((60003, "Skill03", b, a, 100));          // N 100: the whole hurt again
        var fired = new SortedSet<int>();
        var missed = new SortedSet<int>();
        for (int seed = 1; seed < 600; seed++)
        {
            var l = Hero(t, run: [60003], seed: seed);
            Meadow(l, more: Play.Monster(13, 30003));
            // The clone is drawn from instead of the level's own source, which would otherwise
            // move on and give the skill a different number. This must happen after the board is
            // laid and before the strike.
            int draw = l.Random.Clone().Range(0, 101);
            int extra = Extra(l);
            Assert.True(extra is 0 or 7);
            (extra == 7 ? fired : missed).Add(draw);
        }
        // Together the two checks prove a clean threshold: the highest firing draw lies directly
        // below the lowest missing one, so no draw appears in both sets. They also need both
        // border draws to turn up among the 599 seeds.
        Assert.Equal(highestDraw, fired.Max);
        Assert.Equal(highestDraw + 1, missed.Min);
    }

    [Theory]
    [InlineData(30, 2, 10, 8)]     // N 30: 0.2 ≤ 0.29999998; B 200: (2 − 1) × 8 more
    [InlineData(30, 3, 10, 0)]     // 0.30000001 > 0.29999998
    [InlineData(50, 5, 10, 8)]     // exactly half
    [InlineData(50, 6, 10, 0)]
    [InlineData(25, 1, 4, 8)]      // 0.25 against 0.25
    public void Skill11_strikes_twice_as_hard_at_N_percent_of_the_life_or_less(int n, int life, int maxLife, int added)
    {
        // These tables give the monster no attack, so a hero who starts with as little as 1 life
        // is not hurt by the strike back.
        var l = new Tables().Maze(40001).Floor(42001, 40001, 1).Monster(30003, hp: 100, atk: 0)
            .Skill(60021, "Skill11", 200, 0, n)
            .Start(Play.Hero(life: life, maxLife: maxLife, atk: 8, run: [60021]));
        l.Arrange(12, Play.Monster(13, 30003));
        Assert.Equal(8 + added, l.Tap(13).Of<HeroAttacked>().Single().Damage);
    }

    [Fact]
    public void Skill14_adds_B_percent_and_mends_the_weapon_by_B_on_its_chance()
    {
        var t = Skills((60024, "Skill14", 5, 0, 25)).Weapon(50001, WeaponType.AddAtk, 100, 8).Floor(42003, 40001, 3);
        int fires = 0, misses = 0;
        // Stops as soon as one hit and one miss have been seen; the check after the loop fails if
        // 59 seeds did not bring both.
        for (int seed = 1; seed < 60 && (fires == 0 || misses == 0); seed++)
        {
            var armed = new LevelResume { FloorId = 42001, WeaponId = 50001, WeaponUses = 8 };
            var l = t.Start(Play.Hero(life: 40, atk: 40, run: [60024], resume: armed), seed);
            // The level resumes with a weapon already in hand, and the shop is left before the
            // board is laid and struck on.
            l.LeaveShop();
            l.Arrange(12, Play.Monster(13, 30003));
            bool chance = l.Random.Clone().Range(0, 101) <= 25;
            int extra = Extra(l);
            Assert.Equal(chance ? 2 : 0, extra);              // 5 % of 40
            // The strike itself costs one use, leaving 7. Mending by 5 then gives 12, which is
            // above the 8 the weapon came with, so the repair is not capped at that count.
            Assert.Equal(chance ? 8 - 1 + 5 : 8 - 1, l.WeaponUses);
            if (chance) fires++; else misses++;
        }
        Assert.True(fires > 0 && misses > 0);

        // Without a weapon the damage is added all the same and nothing is mended.
        for (int seed = 1; ; seed++)
        {
            var l = Hero(Skills((60024, "Skill14", 5, 0, 25)), run: [60024], seed: seed);
            Meadow(l, more: Play.Monster(13, 30003));
            if (l.Random.Clone().Range(0, 101) > 25) continue;
            Assert.Equal(1, Extra(l));                        // 5 % of 7 rounded up
            Assert.Equal(0, l.WeaponUses);
            break;
        }
    }

    /// <summary>
    /// Half of the monster's 7 is 3.5. The reduction is what gets rounded up, to 4, so the hero is
    /// hurt by 3 and not by 4.
    /// </summary>
    [Fact]
    public void Skill16_lowers_a_strike_back_by_B_percent_rounded_up_on_its_chance()
    {
        var t = Skills((60026, "Skill16", 50, 0, 25));
        for (int seed = 1; ; seed++)
        {
            var l = Hero(t, run: [60026], seed: seed);
            Meadow(l, more: Play.Monster(13, 30003));
            if (l.Random.Clone().Range(0, 101) > 25) continue;
            Assert.Equal(7 - 4, l.Tap(13).Of<StruckBack>().Single().Hurt);   // 3.5 rounded up
            break;
        }
    }

    // ------------------------------------------------------------------ after moves

    [Fact]
    public void Skill04_hits_the_living_monsters_left_and_right_of_the_hero_after_a_move()
    {
        // The hero starts on 7, above 12, so the move ends exactly between the monsters on 11 and
        // 13. The second move, to 17, checks that no cast is reported when there is no one to hit.
        var l = Hero(Skills((60014, "Skill04", 50, 0, 0)), run: [60014]);
        Meadow(l, 7, Play.Monster(11, 30001), Play.Monster(13, 30002));
        var events = l.Tap(12);
        Assert.Equal(6, l.SquareAt(11).Hp);                   // 0.5 × 7 = 3.5 → 4
        Assert.Equal(3, l.SquareAt(13).Hp);
        Assert.Equal([11, 13], Casts(events).Single().Targets);
        Assert.Empty(events.Of<StruckBack>());                // skill hits draw no strike back
        Assert.Equal(40, l.Hero.Life);
        Assert.Empty(Casts(l.Tap(17)));                       // gold on both sides: nothing to hit
    }

    [Fact]
    public void Skill05_hits_a_random_living_monster_when_moves_and_strikes_reach_a_multiple_of_N()
    {
        // Moves and strikes are added into one count, but only a move tests it. A strike that
        // lands on a multiple of 4 therefore lets that chance pass until 8. The count runs on
        // through each Arrange, which only renews the board.
        var l = Hero(Skills((60015, "Skill05", 100, 0, 4)), run: [60015]);
        Meadow(l, 12, Play.Monster(13, 30003), Play.Monster(0, 30001));
        l.Tap(13);
        l.Tap(13);
        Assert.Empty(Casts(l.Tap(11)));                       // 3: moves 1 + strikes 2
        l.Arrange(11, Play.Monster(12, 30003), Play.Gold(10, 1), Play.Gold(6, 1), Play.Monster(0, 30001));
        Assert.Empty(Casts(l.Tap(12)));                       // the 4th action is a strike: no test
        Assert.Empty(Casts(l.Tap(10)));                       // 5th: passed by
        l.Arrange(10, Play.Monster(11, 30003), Play.Gold(5, 1), Play.Monster(0, 30001));
        // These are the 4th and 5th strikes of the test, and each draws a strike back of 7. They
        // leave the hero 5 of 40 life, so a further strike added here would kill him before the
        // skill is checked.
        l.Tap(11);
        l.Tap(11);
        var events = l.Tap(5);                                // 8th
        int target = Assert.Single(Casts(events).Single().Targets);
        // Either monster may be chosen. The one on 0 goes from 10 to 3, while the one on 11 has
        // already lost 14 to the two strikes and ends at 79.
        Assert.Equal(target == 0 ? 10 - 7 : 100 - 7 * 2 - 7, l.SquareAt(target).Hp);
    }

    [Fact]
    public void Skill06_heals_F_of_the_maximum_every_N_actions()
    {
        var l = Hero(Skills((60016, "Skill06", 10, 0, 5)), run: [60016], life: 20);
        Meadow(l, 0);
        // Four moves along the top row stay short of N at 5 and heal nothing. The fifth, down to
        // 9, completes the count and heals 4.
        foreach (int square in new[] { 1, 2, 3, 4 }) l.Tap(square);
        Assert.Equal(20, l.Hero.Life);
        l.Tap(9);
        Assert.Equal(24, l.Hero.Life);                        // 0.1 × 40
    }

    [Theory]
    [InlineData("Skill10", 7, 12)]     // below: from 7 onto 12, the monster on 17
    [InlineData("Skill23", 17, 12)]    // above: from 17 onto 12, the monster on 7
    public void Skill10_and_Skill23_hit_the_living_monster_below_or_above(string skill, int from, int to)
    {
        int monster = skill == "Skill10" ? 17 : 7;
        var l = Hero(Skills((60020, skill, 60, 0, 0)), run: [60020]);
        Meadow(l, from, Play.Monster(monster, 30001));
        l.Tap(to);
        Assert.Equal(10 - 5, l.SquareAt(monster).Hp);         // 60 % of 7 = 4.2 → 5

        // From the edge of the board there is no square on that side.
        Meadow(l, skill == "Skill10" ? 23 : 1);
        Assert.Empty(Casts(l.Tap(skill == "Skill10" ? 22 : 2)));
    }

    [Fact]
    public void Skill17_heals_B_after_every_move_and_a_monsters_poison_takes_it()
    {
        // One class serves both sides: a positive B heals, a negative B harms, and it works from
        // the hero's skills as well as from a monster on the board. With both present a move adds
        // 1 and takes 2.
        var t = Skills((60027, "Skill17", 1, 0, 0), (60037, "Skill17", -2, 0, 0)).Monster(30010, hp: 5, atk: 0, skill: 60037);
        var l = Hero(t, run: [60027], life: 30);
        Meadow(l, 12);
        l.Tap(13);
        l.Tap(14);
        Assert.Equal(32, l.Hero.Life);
        Meadow(l, 12, Play.Monster(0, 30010));
        l.Tap(13);
        Assert.Equal(32 + 1 - 2, l.Hero.Life);
    }

    [Fact]
    public void A_monsters_poison_strikes_once_more_as_it_dies_and_then_no_more()
    {
        var t = Skills((60036, "Skill17", -1, 0, 0)).Monster(30010, hp: 5, atk: 2, skill: 60036);
        var l = Hero(t, life: 30);
        Meadow(l, 12, Play.Monster(13, 30010));
        var kill = l.Tap(13);                                 // attack 7: one blow
        // The second value is the square of the monster that casts. The target list is empty
        // because the harm falls on the hero and not on a square.
        Assert.Equal(new SkillCast(60036, 13, []), Casts(kill).Single());
        Assert.Equal(30 - 2 - 1, l.Hero.Life);                // the strike back, then the poison's last
        l.Tap(13);
        l.Tap(14);
        Assert.Equal(27, l.Hero.Life);                        // the drop square and beyond: no poison
    }

    /// <summary>
    /// The shield pickup on 2 is there as a decoy and must keep its value. Exactly one of squares
    /// 0, 1 and 3 gains 1 while the others stay as laid; square 13 is out because the hero has just
    /// stepped onto it.
    /// </summary>
    [Fact]
    public void Skill18_adds_B_to_one_random_life_attack_or_gold_pickup()
    {
        var l = Hero(Skills((60028, "Skill18", 1, 0, 0)), run: [60028]);
        l.Arrange(12, Play.Gold(13, 1), Play.Life(0, 3), Play.Atk(1, 1), Play.Shield(2, 1), Play.Gold(3, 2));
        var events = l.Tap(13);
        int target = Assert.Single(Casts(events).Single().Targets);
        Assert.Contains(target, new[] { 0, 1, 3 });
        var expected = new Dictionary<int, int> { [0] = 3, [1] = 1, [2] = 1, [3] = 2 };
        expected[target]++;
        Assert.All(expected, kv => Assert.Equal(kv.Value, l.SquareAt(kv.Key).Value));
    }

    [Fact]
    public void Skill25_hits_a_random_monster_by_B_percent_of_the_attack_on_chance_A()
    {
        var t = Skills((60035, "Skill25", 60, 25, 0));
        int hits = 0, misses = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var l = Hero(t, run: [60035], seed: seed);
            Meadow(l, 12, Play.Monster(0, 30001));
            var probe = l.Random.Clone();
            // A draw is spent on choosing the monster even with only one on the board. Without
            // this line the probe would read the choice as the chance and predict wrongly.
            probe.Range(0, 1);                                // the random monster comes first
            bool chance = probe.Range(0, 101) <= 25;
            l.Tap(13);
            Assert.Equal(chance ? 10 - 5 : 10, l.SquareAt(0).Hp);   // 4.2 → 5
            if (chance) hits++; else misses++;
        }
        // All 40 seeds are played so the two counts can be compared: with a chance of about a
        // quarter, misses must outnumber hits.
        Assert.True(hits > 0 && misses > hits);
    }

    /// <summary>
    /// The kind of pickup decides the reward. Gold gives A to the attack, 7 to 8, and shield gives
    /// B to both the maximum life and the life, 40 to 43. The pickup still pays out as usual: 2
    /// gold and 1 shield.
    /// </summary>
    [Fact]
    public void Skill13_rewards_stepping_onto_a_shield_or_gold_pickup_before_it_is_collected()
    {
        var l = Hero(Skills((60023, "Skill13", 3, 1, 0)), run: [60023]);
        l.Arrange(12, Play.Gold(13, 2), Play.Shield(14, 1), Play.Life(9, 3));
        l.Tap(13);
        Assert.Equal(8, l.Hero.Atk);
        Assert.Equal(12, l.Hero.Gold);
        l.Tap(14);
        Assert.Equal(43, l.Hero.MaxLife);
        Assert.Equal(43, l.Hero.Life);
        Assert.Equal(1, l.Hero.Shield);
        l.Refresh();
        Assert.Empty(Casts(l.Tap(13)));                       // used up: nothing again
    }

    [Fact]
    public void Move_skills_count_moves_and_strikes_from_0_and_pre_move_skills_from_1()
    {
        // N is 99 so that Skill06 cannot fire within two taps and only its counters matter. One
        // strike and one move then read as 1 and 1 from a start of 0, and as 2 and 2 from a start
        // of 1.
        var l = Hero(Skills((60016, "Skill06", 10, 0, 99), (60023, "Skill13", 3, 1, 0)), run: [60016, 60023]);
        Meadow(l, 12, Play.Monster(13, 30001));
        l.Tap(13);
        l.Tap(11);
        var move = Assert.IsType<Skill06>(l.HeroSkills[0]);
        var pre = Assert.IsType<Skill13>(l.HeroSkills[1]);
        Assert.Equal((1, 1), (move.PassedMoveTimes, move.HurtedMoveTimes));
        Assert.Equal((2, 2), (pre.PassedMoveTimes, pre.HurtedMoveTimes));
    }

    // ------------------------------------------------------------------ when a floor starts

    [Fact]
    public void Skill07_and_Skill08_set_every_attack_or_life_pickup_to_B()
    {
        var events = new List<LevelEvent>();
        var t = Skills((60017, "Skill07", 2, 0, 0), (60018, "Skill08", 5, 0, 0));
        // The level is built by hand here because floor-start skills cast inside Start, and its
        // returned events are what this test needs.
        var l = new Level(t.Set, Play.Hero(life: 40, run: [60017, 60018]), 1);
        events.AddRange(l.Start());
        var atks = l.PickupsOf(GlobalEnum.EntityType.Atk).Select(s => s.Index).ToList();
        var lifes = l.PickupsOf(GlobalEnum.EntityType.Life).Select(s => s.Index).ToList();
        Assert.Equal(3, atks.Count);
        Assert.All(atks, i => Assert.Equal(2, l.SquareAt(i).Value));
        Assert.All(lifes, i => Assert.Equal(5, l.SquareAt(i).Value));
        // One change event is expected for each attack pickup, in the same order in which
        // PickupsOf lists them. The casts follow the order of the hero's skills, so Skill07 comes
        // first.
        Assert.Equal(atks.Select(i => new PickupValueChanged(i, GlobalEnum.EntityType.Atk, 2)), events.Of<PickupValueChanged>().Where(e => e.Kind == GlobalEnum.EntityType.Atk));
        Assert.Equal(atks, Casts(events)[0].Targets);
        Assert.Equal(lifes, Casts(events)[1].Targets);
    }

    [Fact]
    public void Skill09_Skill12_Skill20_and_Skill21_raise_the_heros_values_at_every_floor_start()
    {
        var t = Skills((60019, "Skill09", 1, 0, 0), (60022, "Skill12", 4, 0, 0), (60030, "Skill20", 5, 0, 0), (60031, "Skill21", 100, 0, 0))
            .Floor(42001, 40001, 1).Stars((1, 1000, 0));
        var l = t.Start(Play.Hero(life: 40, atk: 7, shield: 1, maxShield: 4, gold: 10, run: [60019, 60022, 60030, 60031]));
        // From 40 life, 7 attack, 1 shield and 10 gold, the start adds 4 to life and maximum life,
        // 1 to attack and 5 to gold, and fills the shield to its maximum of 4. The second floor
        // adds the same again, except that the full shield stays at 4.
        Assert.Equal(new HeroValues(44, 44, 8, 4, 4, 15), l.Hero);   // the life not capped away: the maximum rose first
        l.Arrange(12, Play.Exit(13));
        l.Tap(13);
        l.Continue();
        Assert.Equal(new HeroValues(48, 48, 9, 4, 4, 20), l.Hero);
    }

    [Fact]
    public void Skill22_takes_B_percent_of_each_living_monsters_life_rounded_up()
    {
        var l = new Level(Skills((60032, "Skill22", 20, 0, 0)).Set, Play.Hero(run: [60032]), 1);
        var cast = Casts(l.Start()).Single();
        var monsters = l.Placed.Where(s => s.IsMonster).ToList();
        Assert.Equal(4, monsters.Count);
        Assert.All(monsters, m => Assert.Equal(m.MonsterId == 30001 ? 8 : 5, m.Hp));   // 2 and 1.4 → 2
        Assert.Equal(monsters.Select(m => m.Index), cast.Targets);
    }

    [Fact]
    public void Skill24_takes_B_from_one_random_living_monster()
    {
        var t = Skills((60034, "Skill24", 8, 0, 0));
        var l = new Level(t.Set, Play.Hero(run: [60034]), 3);
        var target = Assert.Single(Casts(l.Start()).Single().Targets);
        var monsters = l.Placed.Where(s => s.IsMonster).ToList();
        // The loss is limited to the hit points the monster has: 8 taken from 10 leaves 2, but
        // from 7 it leaves 0 and not -1. Monsters other than the target must be untouched.
        Assert.All(monsters, m => Assert.Equal((m.MonsterId == 30001 ? 10 : 7) - (m.Index == target ? Math.Min(8, m.MonsterId == 30001 ? 10 : 7) : 0), m.Hp));
    }

    // ------------------------------------------------------------------ the monsters' own

    [Fact]
    public void Skill26_curses_the_hero_every_N_moves_while_its_monster_lives_and_never_as_a_heros_skill()
    {
        var t = Skills((60038, "Skill26", 100, 0, 4), (60039, "Skill26", 100, 0, 4)).Monster(30016, hp: 5, atk: 5, skill: 60038);
        var l = Hero(t, run: [60039]);                        // as a hero's skill: no monster, no curse
        // The monster on 24 is never next to the hero on the way from 0 to 4, so the life lost can
        // come only from the curse on the fourth move.
        Meadow(l, 0, Play.Monster(24, 30016));
        foreach (int s in new[] { 1, 2, 3 }) l.Tap(s);
        Assert.Equal(40, l.Hero.Life);
        var curse = l.Tap(4);
        Assert.Equal(35, l.Hero.Life);                        // 100 % of the witch's attack
        Assert.Equal(new SkillCast(60038, 24, []), Casts(curse).Single());
        l.Arrange(9, Play.Monster(14, 30016), Play.Gold(4, 1), Play.Gold(3, 1), Play.Gold(2, 1), Play.Gold(1, 1), Play.Gold(0, 1));
        l.Tap(14);                                            // killed: the curse goes with it
        // Four more moves would be enough to complete another count of N, so an unchanged life
        // shows that the curse ended with its monster.
        foreach (int s in new[] { 4, 3, 2, 1 }) l.Tap(s);
        Assert.Equal(35 - 5, l.Hero.Life);                    // the kill's strike back only
    }

    [Fact]
    public void A_monsters_step_harm_counts_down_to_its_next_strike_and_names_what_it_takes()
    {
        var t = Skills((60038, "Skill26", 50, 0, 3), (60036, "Skill17", -1, 0, 0), (60039, "Skill26", 50, 0, 3))
            .Monster(30016, hp: 50, atk: 9, skill: 60038).Monster(30010, hp: 5, atk: 0, skill: 60036);
        var l = Hero(t, run: [60039]);
        Meadow(l, 0, Play.Monster(24, 30016), Play.Monster(20, 30010));
        var curse = (IStepHarm)l.SquareAt(24).Skill!;
        var poison = (IStepHarm)l.SquareAt(20).Skill!;
        var seen = new List<(int Moves, int Harm, int Life)>();
        foreach (int s in new[] { 1, 2, 3, 4 })
        {
            // Values are noted before each tap, so every entry shows the state the coming move
            // starts from. The poison takes 1 on each move, which gives 39 and 38; the third move
            // takes 1 and 5 together and leaves 32.
            seen.Add((curse.MovesToHarm, curse.Harm, l.Hero.Life));
            l.Tap(s);
        }
        // 3, 2, 1 moves to go, then the third move takes 50 % of 9 (rounded up) and the count starts again.
        Assert.Equal([(3, 5, 40), (2, 5, 39), (1, 5, 38), (3, 5, 32)], seen);
        Assert.Equal((1, 1), (poison.MovesToHarm, poison.Harm));
        // The hero's own copy of the curse harms no one.
        var held = (IStepHarm)l.HeroSkills.Single(k => k.SkillId == 60039);
        Assert.Equal((0, 0), (held.MovesToHarm, held.Harm));
    }

    [Fact]
    public void Skill27_heals_up_to_N_other_living_monsters_when_its_monster_dies()
    {
        var t = Skills((60040, "Skill27", 50, 0, 3)).Monster(30024, hp: 35, atk: 0, skill: 60040);
        var l = Hero(t);
        l.Arrange(12, Play.Monster(13, 30024), Play.Monster(0, 30001), Play.Monster(1, 30002), Play.Monster(2, 30001));
        // Raises the attack to 107 so that one blow kills the monster of 35 hit points.
        l.Grant(HeroValue.Atk, 100);
        var events = l.Tap(13);
        var healed = Casts(events).Single(c => c.SkillId == 60040).Targets;
        // N is only an upper limit and the number healed may vary, so a range is checked, along
        // with no monster being healed twice and the dying one not being chosen.
        Assert.InRange(healed.Count, 1, 3);
        Assert.Equal(healed.Count, healed.Distinct().Count());
        Assert.DoesNotContain(13, healed);
        // Half of 35 is 17.5, rounded up to 18. A healed monster goes from 10 to 28 or from 7 to
        // 25, so healing is not capped at the hit points it started with.
        foreach (int m in new[] { 0, 1, 2 })
            Assert.Equal((l.SquareAt(m).MonsterId == 30001 ? 10 : 7) + (healed.Contains(m) ? 18 : 0), l.SquareAt(m).Hp);   // 50 % of 35
        Assert.Null(l.SquareAt(13).Skill);                    // released with its monster
        // The dying monster's skill must be cast before its drop is revealed, and the order of the
        // events shows it.
        Assert.True(events.ToList().FindIndex(e => e is SkillCast) < events.ToList().FindIndex(e => e is DropRevealed));
    }

    [Theory]
    [InlineData("Skill28", -2, 2)]     // life pickups − B, attack pickups + B
    [InlineData("Skill29", 2, -2)]     // the reverse
    public void Skill28_and_Skill29_change_the_life_and_attack_pickups_when_their_monster_dies(string skill, int life, int atk)
    {
        var t = Skills((60042, skill, 2, 0, 0)).Monster(30012, hp: 1, atk: 0, skill: 60042);
        var l = Hero(t);
        // The monster has a single hit point, so one blow sets off its skill. With B at 2 the life
        // pickup goes from 5 to 3 or 7 and the attack pickup from 3 to 5 or 1, while gold is left
        // alone.
        l.Arrange(12, Play.Monster(13, 30012), Play.Life(0, 5), Play.Atk(1, 3), Play.Gold(2, 2));
        var events = l.Tap(13);
        Assert.Equal(5 + life, l.SquareAt(0).Value);
        Assert.Equal(3 + atk, l.SquareAt(1).Value);
        Assert.Equal(2, l.SquareAt(2).Value);
        Assert.Equal([0, 1], Casts(events).Single().Targets);
    }

    [Fact]
    public void The_monsters_dying_rites_do_nothing_as_a_heros_skills()
    {
        var t = Skills((60040, "Skill27", 50, 0, 3), (60042, "Skill28", 2, 0, 0), (60043, "Skill29", 2, 0, 0));
        var l = Hero(t, run: [60040, 60042, 60043]);
        Meadow(l, 12, Play.Monster(13, 30002), Play.Life(0, 3), Play.Monster(1, 30001));
        var events = new List<LevelEvent>();
        // Both taps are moves, from 12 to 11 and on to 6. The hero ends right below the monster on
        // 1 without striking it, so its hit points and the life pickup could change only through a
        // skill.
        events.AddRange(l.Tap(11));
        events.AddRange(l.Tap(6));
        Assert.Empty(Casts(events));
        Assert.Equal(3, l.SquareAt(0).Value);
        Assert.Equal(10, l.SquareAt(1).Hp);
    }
}
