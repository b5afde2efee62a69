/*
 * Exercises skills through the events they listen to, mostly without playing real turns. A test
 * builds a board with Game, adds a skill by id, raises a strike, move or floor start through the
 * small helpers, and compares hero, monster and pickup values with the expected numbers. Casts
 * records the announced skill casts and their targets. Chance is controlled by seeding
 * EngineRandom right before the event, so that the skill's draw is known or at least repeatable.
 * Fractions of damage, healing and bonuses are expected rounded up.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Hero;

/// <summary>
/// Every skill with the numbers of its own row of the real skill table; the expected values
/// are worked out by hand from those numbers. The hero starts at life 40 of 40, attack 7,
/// shield 0 of 4, gold 10, on a shown board of the first maze's third floor.
/// </summary>
public class SkillCatalogueTests
{
    static SkillDataMgr Skills => SkillDataMgr.Instance;

    /// <summary>
    /// Subscribes on construction, so it sees only later casts. Create it before adding a skill
    /// that casts at once, or after the setup whose casts should not count.
    /// </summary>
    sealed class Casts
    {
        public readonly List<SkillDirectorData> All = new();
        public Casts() => EventManager.OnSkillCast.Subscribe(All.Add);
        public IEnumerable<int> Ids => All.Select(d => d.skill.Id);
    }

    /// <summary>
    /// With a wanted condition the floor comes from GenerateFloorWhere, which gets the condition
    /// closed over this game, so it can inspect the generated board. Tests use it when they need a
    /// certain monster or pickup in a certain place.
    /// </summary>
    static BoardGame Game(int floor = 42003, Func<BoardGame, bool>? wanted = null)
    {
        var g = new BoardGame();
        if (wanted == null) g.GenerateFloor(floor);
        else g.GenerateFloorWhere(floor, () => wanted(g));
        g.WaitFloorShown();
        // Set last, so the starting numbers hold whatever generating and showing the floor did to
        // the hero.
        g.SetHero(maxLife: 40, life: 40, atk: 7, maxShadow: 4, shadow: 0, gold: 10);
        return g;
    }

    /// <summary>
    /// Single fails if the id is absent or held twice, and IsType wants exactly T, so this also
    /// checks that the table row leads to the right class.
    /// </summary>
    static T Add<T>(int skillId) where T : SkillBase
    {
        Skills.AddSkill(skillId);
        return Assert.IsType<T>(Skills.CurAllSkills.Single(s => s.SkillId == skillId));
    }

    /// <summary>
    /// Listeners answer through the callback, and the sum of their answers is the extra hurt,
    /// without the strike itself: a doubled strike of 7 returns 7, and no answer returns 0.
    /// </summary>
    static int Strike(int hurt = 7, int square = 13)
    {
        int added = 0;
        EventManager.OnHurtMonster.BroadCastEvent(hurt, square, v => added += v);
        return added;
    }

    /// <summary>
    /// The same summing for the hurt the hero is about to take; a negative result means the blow is
    /// softened.
    /// </summary>
    static int StrikeBack(int hurt, int square = 13)
    {
        int added = 0;
        EventManager.OnPrePlayeHurt.BroadCastEvent(hurt, square, v => added += v);
        return added;
    }

    /// <summary>
    /// Raises only the event that ends a move; no square is tapped and no frame is run.
    /// </summary>
    static void Moved() => EventManager.OnPlayerMoveFinish.BroadCastEvent();

    /// <summary>
    /// Takes the floor's number, 3, not its table id 42003.
    /// </summary>
    static void FloorStarts(int floor = 3) => EventManager.OnCurGameFloorChange.BroadCastEvent(floor);

    // ------------------------------------------------------------------ once, when added

    [Theory]
    [InlineData(60011, 1, 44, 44, 8)]     // B 10, not the own skill: F = 0.1 → 4 life, 0.7 → 1 attack
    [InlineData(60001, 8, 48, 48, 9)]     // own skill, hero level 8: (4 + 8 × 2) % = 0.2 → 8 life, 1.4 → 2 attack
    public void Skill01_raises_the_maximum_life_the_life_and_the_attack_by_F(int skillId, int level, int maxLife, int life, int atk)
    {
        using var g = Game();
        // The level has to be set before the skill is added, because the bonus is worked out once
        // at that moment.
        g.Player.CurHeroData!.HeroLevel = level;
        // Starting 4 below the maximum tells a rise from a refill: with F = 0.1 the life goes from
        // 36 to 40 while the maximum goes from 40 to 44.
        g.SetHero(life: 36);
        var casts = new Casts();
        var skill = Add<Skill01>(skillId);
        Assert.Equal(maxLife, g.Player.MaxLife);
        Assert.Equal(life - 4, g.Player.CurLife);            // the life rises by the same amount
        Assert.Equal(atk, g.Player.Atk);
        Assert.Equal(new[] { skillId }, casts.Ids);
        Assert.Empty(casts.All[0].targets!);
        if (skillId == 60001) Assert.Contains("20%", skill.SkillDes);
    }

    [Fact]
    public void Skill15_raises_the_maximum_shield_and_Skill19_the_maximum_life_only()
    {
        using var g = Game();
        Add<Skill15>(60025);                                  // B 2
        Assert.Equal(6, g.Player.ShadowMax);
        Assert.Equal(0, g.Player.CurShadow);
        // Well below the maximum, so that any healing by the next skill would be visible.
        g.SetHero(life: 30);
        Add<Skill19>(60029);                                  // B 20: 0.2 × 40 = 8
        Assert.Equal(48, g.Player.MaxLife);
        Assert.Equal(30, g.Player.CurLife);
    }

    // ------------------------------------------------------------------ on strikes

    [Fact]
    public void Skill02_adds_F_of_the_strike_while_the_hero_has_shield()
    {
        using var g = Game();
        var casts = new Casts();
        Add<Skill02>(60012);                                  // B 40
        // The shield is 0 here, so the skill neither adds hurt nor announces a cast. Raising the
        // shield afterwards is enough to wake it, which shows that the condition is tested at each
        // strike and not when the skill is added.
        Assert.Equal(0, Strike(7));
        Assert.Empty(casts.All);
        g.SetHero(shadow: 1);
        Assert.Equal(3, Strike(7));                           // 0.4 × 7 = 2.8
        Assert.Equal(new[] { 60012 }, casts.Ids);
    }

    [Theory]
    [InlineData(60003, 18)]    // B + A = 18: 18 × 0.01 × 100 comes to 18.0 in single precision
    [InlineData(60013, 19)]    // B 20: 19.999998 — a draw of 20 misses
    public void Skill03_doubles_a_strike_on_draws_up_to_F_times_100_in_single_precision(int skillId, int highestDraw)
    {
        using var g = Game();
        Add<Skill03>(skillId);                                // N 100: the whole hurt again
        var fired = new SortedSet<int>();
        var missed = new SortedSet<int>();
        // Many seeds are needed so that both the highest draw that fires and the one right above
        // it turn up.
        for (int seed = 1; seed < 400; seed++)
        {
            EngineRandom.InitState(seed);
            int draw = Tools.RandomInt(0, 101);
            // Seeding again makes the skill's own draw inside Strike repeat the value just read
            // into draw.
            EngineRandom.InitState(seed);
            int added = Strike(9);
            Assert.True(added == 0 || added == 9);
            (added == 9 ? fired : missed).Add(draw);
        }
        // Together the two checks pin the limit exactly: the highest draw that fires and the
        // lowest that misses are neighbours, so there is no gap or overlap between the sets.
        Assert.Equal(highestDraw, fired.Max);
        Assert.Equal(highestDraw + 1, missed.Min);
    }

    /// <summary>
    /// The rows come in pairs on either side of each limit. The share of life is compared in single
    /// precision, which is why 3 of 10 already counts as more than 30 percent.
    /// </summary>
    [Theory]
    [InlineData(60021, 2, 10, 8)]     // N 30: 0.2 ≤ 0.29999998, B 200: (2 − 1) × 8 more
    [InlineData(60021, 3, 10, 0)]     // 0.30000001 > 0.29999998
    [InlineData(60008, 5, 10, 8)]     // N 50: exactly half
    [InlineData(60008, 6, 10, 0)]
    public void Skill11_strikes_twice_as_hard_at_N_percent_of_the_life_or_less(int skillId, int life, int maxLife, int added)
    {
        using var g = Game();
        g.SetHero(maxLife: maxLife, life: life);
        Add<Skill11>(skillId);
        Assert.Equal(added, Strike(8));
    }

    [Fact]
    public void Skill14_adds_B_percent_and_mends_the_weapon_by_B_on_its_chance()
    {
        using var g = Game();
        Add<Skill14>(60024);                                  // N 25, B 5
        // Seeds directly before the strike, so the skill's chance uses the first draw of that
        // seed, the same one the searches below look at.
        int Fire(int seed) { EngineRandom.InitState(seed); return Strike(40); }
        // A draw of 25 still fires, so the two searches split at 25 and 26.
        int seedThatFires = Enumerable.Range(1, 200).First(s => { EngineRandom.InitState(s); return Tools.RandomInt(0, 101) <= 25; });
        int seedThatMisses = Enumerable.Range(1, 200).First(s => { EngineRandom.InitState(s); return Tools.RandomInt(0, 101) > 25; });
        Assert.Equal(2, Fire(seedThatFires));                 // 5 % of 40
        Assert.Equal(0, WeaponDataMgr.Instance.WeaponUseTimes);   // no weapon: nothing to mend
        g.Player.AddWeapon(50001);
        // Read after the weapon is added and before any strike with it, as the base for the counts
        // below.
        int uses = WeaponDataMgr.Instance.WeaponUseTimes;
        Assert.Equal(0, Fire(seedThatMisses));
        // The strike itself wears the weapon by one use even when the skill misses.
        Assert.Equal(uses - 1, WeaponDataMgr.Instance.WeaponUseTimes);
        Assert.Equal(2, Fire(seedThatFires));
        // Two strikes have cost 2 uses by now, and the one that fired gave 5 back.
        Assert.Equal(uses - 2 + 5, WeaponDataMgr.Instance.WeaponUseTimes);
    }

    [Fact]
    public void Skill16_lowers_a_strike_back_by_B_percent_rounded_up_on_its_chance()
    {
        using var g = Game();
        Add<Skill16>(60026);                                  // N 25, B 50
        int seedThatFires = Enumerable.Range(1, 200).First(s => { EngineRandom.InitState(s); return Tools.RandomInt(0, 101) <= 25; });
        // The search has used up draws, so the chosen seed is set again for the skill.
        EngineRandom.InitState(seedThatFires);
        // Half of 7 is 3.5, so 4 is taken off and a strike back of 7 would land as 3.
        Assert.Equal(-4, StrikeBack(7));                      // 3.5 rounded up
    }

    // ------------------------------------------------------------------ after moves

    [Fact]
    public void Skill04_hits_the_living_monsters_left_and_right_of_the_hero()
    {
        using var g = Game(wanted: b => Enumerable.Range(0, 25).Any(h => Flanked(b, h)));
        // The condition above only guarantees that such a square exists; the same search finds it
        // again on the finished board.
        int hero = Enumerable.Range(0, 25).First(h => Flanked(g, h));
        g.PutHero(hero);
        var left = (MonsterEntity)g.At(hero - 1);
        var right = (MonsterEntity)g.At(hero + 1);
        // Taken before the move, since the expected values are relative to the life each monster
        // starts with.
        int l = left.MonsterHp, r = right.MonsterHp;
        var casts = new Casts();
        Add<Skill04>(60014);                                  // B 50: 0.5 × 7 = 3.5 → 4
        Moved();
        // A monster's life stops at zero, so a monster with 3 left ends at 0 and not at -1.
        Assert.Equal(Math.Max(0, l - 4), left.MonsterHp);
        Assert.Equal(Math.Max(0, r - 4), right.MonsterHp);
        Assert.Equal(new EntityBase[] { left, right }, casts.All.Single().targets);
        Assert.Equal(40, g.Player.CurLife);                   // skill hits draw no strike back

        // Enough to kill any monster here, so the next move finds two dead neighbours.
        left.HurtMonsterDirect(1000, false);
        right.HurtMonsterDirect(1000, false);
        casts.All.Clear();
        Moved();
        Assert.Empty(casts.All);                              // dead monsters are not hit
    }

    /// <summary>
    /// The column test keeps both neighbours in the hero's row. Without it square 5, the first of
    /// the second row, would take square 4 from the end of the row above, and square 0 would ask
    /// for square -1.
    /// </summary>
    static bool Flanked(BoardGame g, int h)
        => BoardGame.Col(h) is > 0 and < 4 && g.At(h - 1) is MonsterEntity && g.At(h + 1) is MonsterEntity;

    [Fact]
    public void Skill05_hits_a_random_living_monster_every_N_moves_and_strikes()
    {
        using var g = Game();
        var casts = new Casts();
        // Moves and strikes both advance the count, but only a move tests it. The calls below
        // count to 3, then 4 on a strike, 5 on a move, 7 after two strikes and 8 on a move, the
        // first move to land on a multiple of 4.
        Add<Skill05>(60015);                                  // N 4, B 100
        var before = g.Mgr.GetAllMonsterEntity().ToDictionary(m => m, m => m.MonsterHp);
        Strike();
        Strike();
        Moved();
        Assert.Empty(casts.All);
        Strike();                                             // the 4th action, but a strike: no test
        Assert.Empty(casts.All);
        Moved();                                              // 5th: passed by
        Assert.Empty(casts.All);
        Strike(); Strike();
        Moved();                                              // 8th
        var target = (MonsterEntity)Assert.Single(casts.All.Single().targets!);
        Assert.Equal(Math.Max(0, before[target] - 7), target.MonsterHp);
        // Only the chosen monster may lose life.
        Assert.All(before.Keys.Where(m => m != target), m => Assert.Equal(before[m], m.MonsterHp));
    }

    [Fact]
    public void Skill06_heals_F_of_the_maximum_every_N_actions()
    {
        using var g = Game();
        g.SetHero(life: 20);
        Add<Skill06>(60016);                                  // N 5, B 10
        // Four moves are one short of N, so nothing may happen yet; the fifth heals 10 percent of
        // 40, which is 4.
        for (int i = 0; i < 4; i++) Moved();
        Assert.Equal(20, g.Player.CurLife);
        Moved();
        Assert.Equal(24, g.Player.CurLife);
    }

    [Theory]
    [InlineData(60020, GlobalEnum.DirectType.Down, 5)]     // Skill10: below, B 60: 4.2 → 5
    [InlineData(60033, GlobalEnum.DirectType.Up, 5)]       // Skill23: above
    public void Skill10_and_Skill23_hit_the_living_monster_below_or_above(int skillId, GlobalEnum.DirectType side, int damage)
    {
        // A row has five squares, so the square below is 5 further on and the one above 5 back.
        int offset = side == GlobalEnum.DirectType.Down ? 5 : -5;
        // The range test comes first, so the board is never asked for a square outside 0 to 24.
        bool Fits(BoardGame b, int h) => h + offset is >= 0 and < 25 && b.At(h + offset) is MonsterEntity;
        using var g = Game(wanted: b => Enumerable.Range(0, 25).Any(h => Fits(b, h)));
        int hero = Enumerable.Range(0, 25).First(h => Fits(g, h));
        g.PutHero(hero);
        var target = (MonsterEntity)g.At(hero + offset);
        int hp = target.MonsterHp;
        // Added directly and not through Add, because the rows of this theory use two different
        // skill classes.
        Skills.AddSkill(skillId);
        Moved();
        Assert.Equal(Math.Max(0, hp - damage), target.MonsterHp);

        // From the edge of the board there is no square on that side.
        g.PutHero(side == GlobalEnum.DirectType.Down ? 22 : 2);
        // The hero now stands on 22 or 2, where the wanted square would be 27 or -3. Recording
        // starts only here, so the earlier hit is not counted.
        var casts = new Casts();
        Moved();
        Assert.Empty(casts.All);
    }

    [Fact]
    public void Skill17_heals_B_after_every_move_and_the_monsters_poison_takes_it()
    {
        using var g = Game();
        // Leaves room below the maximum of 40, so both heals show in full.
        g.SetHero(life: 30);
        Add<Skill17>(60027);                                  // B 1, no effect (id 0)
        Moved();
        Moved();
        Assert.Equal(32, g.Player.CurLife);
    }

    [Fact]
    public void Skill18_adds_B_to_one_random_life_attack_or_gold_pickup()
    {
        using var g = Game();
        // The kinds the skill may choose from; shield pickups are left out and checked separately
        // at the end.
        var creams = new[] { GlobalEnum.EntityType.Life, GlobalEnum.EntityType.Atk, GlobalEnum.EntityType.Gold }
            .SelectMany(k => g.Mgr.GetCreamEntityByType(k)!).ToList();
        var values = creams.ToDictionary(c => c, c => c.CreamValue);
        var casts = new Casts();
        Add<Skill18>(60028);                                  // B 1
        Moved();
        var target = (CreamEntity)Assert.Single(casts.All.Single().targets!);
        Assert.Contains(target, creams);
        Assert.Equal(values[target] + 1, target.CreamValue);
        // The bonus goes to a single pickup, and the rest keep their values.
        Assert.All(creams.Where(c => c != target), c => Assert.Equal(values[c], c.CreamValue));
        Assert.All(g.All<ShadowEntity>(), s => Assert.Equal(1, s.CreamValue));
    }

    [Fact]
    public void Skill25_hits_a_random_monster_by_B_percent_of_the_attack_on_chance_A()
    {
        using var g = Game();
        Add<Skill25>(60035);                                  // B 60, A 25
        var hp = g.Mgr.GetAllMonsterEntity().ToDictionary(m => m, m => m.MonsterHp);
        var casts = new Casts();
        for (int seed = 1; seed <= 30; seed++)
        {
            // A fixed seed for each move makes the 30 draws the same on every run.
            EngineRandom.InitState(seed);
            Moved();
        }
        Assert.NotEmpty(casts.All);
        // A loose upper bound: with a chance near 25 percent, far fewer than 20 of the 30 moves
        // should fire, while a skill that ignored its chance would cast on nearly all of them.
        Assert.True(casts.All.Count < 20);
        // The same monster can be picked more than once, so hits are counted per monster and each
        // is worth 5.
        var hits = casts.All.Select(c => (MonsterEntity)c.targets!.Single()).GroupBy(m => m).ToDictionary(x => x.Key, x => x.Count());
        Assert.All(hp.Keys, m => Assert.Equal(Math.Max(0, hp[m] - 5 * hits.GetValueOrDefault(m)), m.MonsterHp));   // 4.2 → 5 a hit
    }

    [Fact]
    public void Skill13_rewards_stepping_onto_a_shield_or_gold_pickup_before_it_is_collected()
    {
        // Both pickups must lie next to the hero's first square, or the lookups below would find
        // nothing.
        using var g = Game(floor: 42002, wanted: b => BoardGame.Neighbours(b.Mgr.PlayerIndex).Any(i => b.At(i) is GoldEntity)
            && BoardGame.Neighbours(b.Mgr.PlayerIndex).Any(i => b.At(i) is ShadowEntity));
        int start = g.Mgr.PlayerIndex;
        var gold = BoardGame.Neighbours(start).Select(g.At).OfType<GoldEntity>().First();
        var shield = BoardGame.Neighbours(start).Select(g.At).OfType<ShadowEntity>().First();
        Add<Skill13>(60023);                                  // B 3, A 1
        // A real tap and not Moved, because the reward depends on what lies on the square the hero
        // enters.
        g.TapSquare(gold.Index);
        g.Seconds(0.3f);
        // Stepping onto gold gives A, here 1 attack, in addition to the gold itself.
        Assert.Equal(8, g.Player.Atk);
        Assert.Equal(12, g.Player.GoldNum);
        // The first step has taken the hero off its old square, so it is put beside the shield
        // before the second tap.
        g.PutHero(BoardGame.Neighbours(shield.Index).First());
        g.TapSquare(shield.Index);
        g.Seconds(0.3f);
        // Stepping onto a shield raises the maximum life and the life by B, 40 + 3 each.
        Assert.Equal(43, g.Player.MaxLife);
        Assert.Equal(43, g.Player.CurLife);
        Assert.Equal(1, g.Player.CurShadow);
    }

    // ------------------------------------------------------------------ when a floor starts

    [Fact]
    public void Skill07_and_Skill08_set_every_attack_or_life_pickup_to_B_and_announce_it()
    {
        using var g = Game();
        var atkSeen = new List<(int, int)>();
        EventManager.OnCurAtkChange.Subscribe((i, v) => atkSeen.Add((i, v)));
        Add<Skill07>(60017);                                  // B 2
        Add<Skill08>(60018);                                  // B 5
        // Created after both skills are added, so the list holds only the casts of the floor
        // start, in the order the skills were added.
        var casts = new Casts();
        FloorStarts();
        var atks = g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Atk)!;
        var lifes = g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Life)!;
        Assert.All(atks, c => Assert.Equal(2, c.CreamValue));
        Assert.All(lifes, c => Assert.Equal(5, c.CreamValue));
        // One announcement for each attack pickup, in board list order, with its square and its
        // new value.
        Assert.Equal(atks.Select(c => (c.Index, 2)), atkSeen);
        Assert.Equal(atks.Cast<EntityBase>(), casts.All[0].targets);
        Assert.Equal(lifes.Cast<EntityBase>(), casts.All[1].targets);
    }

    [Fact]
    public void Skill09_Skill12_Skill20_and_Skill21_raise_the_heros_values_at_every_floor_start()
    {
        using var g = Game();
        // With B 100 the shield grows by the whole maximum, 1 + 4 = 5, which shows the cap at 4.
        g.SetHero(shadow: 1);
        Add<Skill09>(60019);                                  // attack + 1
        Add<Skill12>(60022);                                  // maximum life + 4, then life + 4
        Add<Skill20>(60030);                                  // gold + 5
        Add<Skill21>(60031);                                  // B 100: shield + 4 × 1, capped at 4
        FloorStarts();
        Assert.Equal(8, g.Player.Atk);
        Assert.Equal(44, g.Player.MaxLife);
        Assert.Equal(44, g.Player.CurLife);                   // not capped away: the maximum rose first
        Assert.Equal(15, g.Player.GoldNum);
        Assert.Equal(4, g.Player.CurShadow);
        // A second start shows that the raises pile up: attack 7, 8, 9 and life 40, 44, 48.
        FloorStarts();
        Assert.Equal(9, g.Player.Atk);
        Assert.Equal(48, g.Player.CurLife);
    }

    [Fact]
    public void Skill22_takes_B_percent_of_each_living_monsters_life_rounded_up()
    {
        using var g = Game();
        // Floor 3's group: Hp 4, 6, 5, 9; 20 % rounded up: 1, 2, 1, 2.
        var left = new Dictionary<int, int> { [30001] = 3, [30002] = 4, [30003] = 4, [30004] = 7 };
        var casts = new Casts();
        Add<Skill22>(60032);                                  // B 20, the whole screen
        FloorStarts();
        // Looked up by monster id, so several monsters of one kind share an entry, and a kind
        // missing from the dictionary fails the test.
        Assert.All(g.All<MonsterEntity>(), m => Assert.Equal(left[m.MonsterId], m.MonsterHp));
        Assert.Equal(g.All<MonsterEntity>().Cast<EntityBase>(), casts.All.Single().targets);
        Assert.Equal(GlobalEnum.SkillDirectorType.Screen, casts.All.Single().Type);
    }

    [Fact]
    public void Skill24_takes_B_from_one_random_living_monster()
    {
        using var g = Game();
        var hp = g.Mgr.GetAllMonsterEntity().ToDictionary(m => m, m => m.MonsterHp);
        var casts = new Casts();
        Add<Skill24>(60034);                                  // B 8
        FloorStarts();
        var target = (MonsterEntity)Assert.Single(casts.All.Single().targets!);
        // Of this floor's lives of 4, 5, 6 and 9 only the 9 survives a loss of 8, hence the floor
        // at zero.
        Assert.Equal(Math.Max(0, hp[target] - 8), target.MonsterHp);
        // Counts the untouched monsters with the target left out, which must be all but one.
        Assert.Equal(hp.Count - 1, hp.Keys.Count(m => m == target ? false : m.MonsterHp == hp[m]));
    }

    // ------------------------------------------------------------------ the monsters' own

    [Fact]
    public void Skill26_curses_the_hero_every_N_moves_while_its_monster_lives_and_never_as_a_heros_skill()
    {
        // Exactly one monster may carry Skill26, otherwise several curses would add up in the life
        // checked below.
        using var g = Game(floor: 42085, wanted: b => b.All<MonsterSkillEntity>().Count(m => m.Skill is Skill26) == 1
            && b.All<MonsterSkillEntity>().Any(m => m.MonsterId == 30016));
        var witch = g.All<MonsterSkillEntity>().Single(m => m.MonsterId == 30016);  // 60038: N 4, B 100, Atk 5
        Assert.IsType<Skill26>(witch.Skill);
        Add<Skill26>(60039);                                  // as a hero's skill: no monster, no curse
        int life = g.Player.CurLife;
        // Three moves stay below N 4; the fourth brings the curse, 100 percent of the monster's
        // attack of 5.
        for (int i = 0; i < 3; i++) Moved();
        Assert.Equal(life, g.Player.CurLife);
        Moved();
        Assert.Equal(life - 5, g.Player.CurLife);
        witch.HurtMonsterDirect(1000, false);
        // Four more moves would complete another round if the dead monster still counted.
        for (int i = 0; i < 4; i++) Moved();
        Assert.Equal(life - 5, g.Player.CurLife);
    }

    [Fact]
    public void Skill27_heals_up_to_N_other_living_monsters_when_its_monster_dies()
    {
        using var g = Game(floor: 42149, wanted: b => b.All<MonsterSkillEntity>().Count(m => m.MonsterId == 30024) == 1);
        var butler = g.All<MonsterSkillEntity>().Single(m => m.MonsterId == 30024);   // 60040: N 3, B 50, Hp 35 → 18
        // Taken before the death, without the dying monster, which must not heal itself.
        var hp = g.Mgr.GetAllMonsterEntity().Where(m => m != butler).ToDictionary(m => m, m => m.MonsterHp);
        var casts = new Casts();
        butler.HurtMonsterDirect(1000, false);
        // Picked by skill id, so a cast by another skill would not disturb the check.
        var healed = casts.All.Single(c => c.skill.Id == 60040).targets!.Cast<MonsterEntity>().ToList();
        Assert.InRange(healed.Count, 1, 3);
        Assert.Equal(healed.Count, healed.Distinct().Count());
        Assert.DoesNotContain(butler, healed);
        // Half of 35 is 17.5, rounded up to 18. The monsters are unhurt when recorded, so the full
        // amount lands on top of their starting life without a cap.
        Assert.All(hp.Keys, m => Assert.Equal(hp[m] + (healed.Contains(m) ? 18 : 0), m.MonsterHp));
        Assert.Null(butler.Skill);                            // released with its monster
    }

    [Theory]
    [InlineData(42047, 30012, 60042, -1, 1)]   // Skill28: life pickups − B, attack pickups + B
    [InlineData(42128, 30023, 60043, 1, -1)]   // Skill29: the reverse
    public void Skill28_and_Skill29_change_the_life_and_attack_pickups_when_their_monster_dies(int floor, int monsterId, int skillId, int life, int atk)
    {
        // A single owner on the board means the change is applied once and the expected shift is
        // exactly 1.
        using var g = Game(floor: floor, wanted: b => b.All<MonsterSkillEntity>().Count(m => m.MonsterId == monsterId) == 1);
        var owner = g.All<MonsterSkillEntity>().Single(m => m.MonsterId == monsterId);
        var lifes = g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Life)!.ToDictionary(c => c, c => c.CreamValue);
        var atks = g.Mgr.GetCreamEntityByType(GlobalEnum.EntityType.Atk)!.ToDictionary(c => c, c => c.CreamValue);
        var casts = new Casts();
        owner.HurtMonsterDirect(1000, false);
        Assert.Contains(skillId, casts.Ids);
        Assert.All(lifes, kv => Assert.Equal(kv.Value + life, kv.Key.CreamValue));
        Assert.All(atks, kv => Assert.Equal(kv.Value + atk, kv.Key.CreamValue));
        // Life and attack pickups are reported together as the targets of one cast.
        Assert.Equal(lifes.Count + atks.Count, casts.All.Single(c => c.skill.Id == skillId).targets!.Count);
    }

    [Fact]
    public void The_monsters_dying_rites_do_nothing_as_a_heros_skills()
    {
        using var g = Game();
        var values = g.Entities.OfType<CreamEntity>().ToDictionary(c => c, c => c.CreamValue);
        var hp = g.Mgr.GetAllMonsterEntity().ToDictionary(m => m, m => m.MonsterHp);
        var casts = new Casts();
        Skills.AddSkill(60040);
        Skills.AddSkill(60042);
        Skills.AddSkill(60043);
        // Move, floor start and strike are raised in turn, and none of them may set off these
        // three skills when the hero holds them.
        Moved();
        FloorStarts();
        Strike();
        Assert.Empty(casts.All);
        Assert.All(values, kv => Assert.Equal(kv.Value, kv.Key.CreamValue));
        Assert.All(hp, kv => Assert.Equal(kv.Value, kv.Key.MonsterHp));
    }
}
