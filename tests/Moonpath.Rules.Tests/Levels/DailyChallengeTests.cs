/*
 * Checks that a daily run's score is accepted only when its recorded actions bear it out, and that
 * the record survives the trip over the wire. The tests share one small maze and a simple
 * simulated player whose route search has no randomness of its own, so a seed is enough to produce
 * an honest record to work from. The scoring tests verify that record as played, or change one
 * thing in it or in its start and expect the matching refusal. The board tests compare deals
 * directly, and the wire tests encode, decode and replay.
 */
using Moonpath.Protocol;
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class DailyChallengeTests
{
    const int Endless = GlobConstPath.EndLessMazeId;
    const int Hero = 18001;

    /// <summary>The endless maze: three floors of weak monsters that drop life, attack or gold (a
    /// draw of play), a shop after the third, then a stage whose monsters kill at one strike back.
    /// One hero of five levels, whose full-level skill is 60014.</summary>
    static Tables World()
    {
        var t = new Tables()
            .Stage(84001, mapChange: 3, group: 31001, monsters: 2, shop: 52001)
            .Stage(84002, mapChange: 3, group: 31002, monsters: 2)
            .Group(31001, 30001).Group(31002, 30002)
            .Monster(30001, hp: 4, atk: 1, drops: 33001)
            .Monster(30002, hp: 50, atk: 100)
            .Drops(33001, life: 2, atk: 1, gold: 3, lifeRate: [0, 40], atkRate: [40, 70])
            .Shop(52001, 51001, [], [])
            .Drug(51001, 2)
            .Skill(60011, "Skill01", 10, 5)
            .Skill(60014, "Skill04", 50);
        t.Set.Add(new GameMazeTable { Id = Endless, Name = "endless", Type = 1 });
        t.Set.Add(new HeroTable { Id = Hero, Level = 1, MaxLevel = 5, Hp = 30, HpInc = 5, Atk = 4, AtkInc = 1, Shadow = 1, FirstSkillId = 60011, SecondSkillId = 60014 });
        return t;
    }

    /// <summary>
    /// The stored level 5 is an upper bound for a run: starts at level 3 and at level 5 both pass
    /// with this list, while level 6 is refused.
    /// </summary>
    static readonly OwnedHero[] Owned = [new(Hero, 5, [60014])];

    /// <summary>
    /// Level 3 with no full-level skill is the ordinary valid start; a null list stands for none.
    /// Tests that need a bad start change this one with a with-expression, so only the changed
    /// field can be to blame.
    /// </summary>
    static LevelStart Start(ITableSource tables, int level = 3, int[]? full = null) => DailyChallenge.StartFor(tables, Hero, level, full ?? []);

    /// <summary>What a run was, counted as it was played.</summary>
    sealed record Played(Level Level, int Floors, int Steps);

    /// <summary>
    /// Plays the day's level as a simple player would: strikes the nearest monster, then walks to
    /// the exit, takes the shop's potion; <paramref name="floors"/> floors in, it leaves (back to
    /// the menu) or, with <paramref name="fight"/>, fights on until a monster kills it.
    /// </summary>
    static Played Run(ITableSource tables, int seed, int floors = 99, bool fight = true, bool abandonInShop = false)
    {
        // The level records its own actions while it is played, and the tests take that record
        // from the returned level.
        var level = new Level(tables, Start(tables), seed);
        int cleared = 0, steps = 0;
        // Subscribed before Start so that no event is missed. The highest floor number is kept, so
        // clearing the same floor twice would not count as two.
        level.Resolved += (l, events) =>
        {
            if (events.Any(e => e is FloorCleared)) cleared = Math.Max(cleared, l.FloorNumber);
        };
        level.Start();
        // Each phase handled below makes a call meant to move the level on; a phase left without a
        // case would keep this loop running for good.
        while (!level.IsOver)
        {
            switch (level.Phase)
            {
                case LevelPhase.Floor:
                    // Only a player who does not fight on leaves here. With floors at 2 it clears
                    // floors 1 and 2, arrives on the board of floor 3 and leaves there, so the
                    // count stays 2.
                    if (cleared >= floors && !fight)
                    {
                        level.Leave();
                        break;
                    }
                    // A negative step means that neither a monster nor the exit can be reached,
                    // and leaving is then the way to end the loop. A tap counts as a step only
                    // when it caused events, so an ignored tap does not raise the count that is
                    // later compared with the verified score.
                    int step = NextStep(level);
                    if (step < 0) level.Leave();
                    else if (level.Tap(step).Count > 0) steps++;
                    break;
                // Declining makes Decline the last recorded action of a run that ends in death,
                // which the forgery test depends on.
                case LevelPhase.Dying:
                    level.Decline();
                    break;
                case LevelPhase.FloorResult:
                    level.Continue();
                    break;
                case LevelPhase.Shop:
                    // The potion is bought before the choice to abandon or go on, so both kinds of
                    // run try a purchase.
                    level.Buy(GlobalEnum.ShopItemType.Drug, level.Shop!.DrugId);
                    if (abandonInShop) level.Abandon();
                    else level.LeaveShop();
                    break;
            }
        }
        return new Played(level, cleared, steps);
    }

    /// <summary>The first square of a shortest walk to the nearest living monster, else to the exit.</summary>
    static int NextStep(Level level)
    {
        // Once the last monster is dead this set is empty, the first search returns -1 and the
        // second one heads for the exit. The same happens when the monsters left cannot be
        // reached.
        var monsters = level.Board.Where(s => s.IsLivingMonster).Select(s => s.Index).ToHashSet();
        int step = FirstStep(level, monsters);
        return step >= 0 ? step : FirstStep(level, level.Board.Where(s => s.Kind == GlobalEnum.EntityType.Exit).Select(s => s.Index).ToHashSet());
    }

    /// <summary>
    /// Breadth-first search from the hero, so the first target taken off the queue is a nearest
    /// one. Returns the square next to the hero on that route, or -1 when no target can be reached.
    /// The targets must not include the hero's own square.
    /// </summary>
    static int FirstStep(Level level, HashSet<int> targets)
    {
        // Maps each square found to the square it was reached from, and doubles as the visited
        // set. The hero's square gets -1 because nothing comes before it.
        var from = new Dictionary<int, int> { [level.HeroSquare] = -1 };
        var queue = new Queue<int>([level.HeroSquare]);
        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            // Walks back from the target until the square before is the hero's. With the hero on
            // 12 and a target on 14 reached through 13, from[14] is 13 and from[13] is 12, so 13
            // is returned.
            if (targets.Contains(at))
            {
                while (from[at] != level.HeroSquare) at = from[at];
                return at;
            }
            // Only targets are struck; other squares are walked across.
            if (at != level.HeroSquare && level.SquareAt(at).IsLivingMonster) continue;
            foreach (int next in Neighbours(at))
            {
                var s = level.SquareAt(next);
                // Squares already found, gone or without anything to stand on are not entered. A
                // living monster may enter the queue, since it can be a target, but the check
                // above stops the route from leading through it.
                if (from.ContainsKey(next) || s.Gone || s.Kind is GlobalEnum.EntityType.None or GlobalEnum.EntityType.Empty) continue;
                from[next] = at;
                queue.Enqueue(next);
            }
        }
        return -1;
    }

    /// <summary>
    /// The board is five by five, numbered row by row, so a row is 5 apart and a column 1. The
    /// remainder tests stop a step from wrapping into the next row: square 4 yields 9 and 3, but
    /// not 5. The fixed order also settles ties between equally short routes.
    /// </summary>
    static IEnumerable<int> Neighbours(int i)
    {
        if (i >= 5) yield return i - 5;
        if (i < 20) yield return i + 5;
        if (i % 5 > 0) yield return i - 1;
        if (i % 5 < 4) yield return i + 1;
    }

    /// <summary>
    /// Takes the first deal of that floor and throws when there is none, so a caller who wants a
    /// later deal of the same floor must clear the events first.
    /// </summary>
    static List<PlacedSquare> BoardOf(IEnumerable<LevelEvent> events, int floor)
        => events.OfType<FloorGenerated>().First(f => f.FloorNumber == floor).Placed.ToList();

    // ------------------------------------------------------------------ shared boards

    [Fact]
    public void With_shared_boards_the_draws_of_play_never_move_the_next_floors_board()
    {
        var tables = World();
        // Plays floor 1 on an arranged board with the monster on one side of the hero and the exit
        // on the other, then returns the board dealt for floor 2. The two variants differ only in
        // the strike.
        List<PlacedSquare> FloorTwo(bool shared, bool strike)
        {
            var seen = new List<LevelEvent>();
            var level = new Level(tables.Set, Start(tables.Set) with { SharedBoards = shared }, 7);
            level.Resolved += (_, events) => seen.AddRange(events);
            level.Start();
            level.Arrange(12, Play.Monster(11, 30001), Play.Exit(13));
            // A kill draws the monster's drop from the level's random source; walking past draws nothing.
            if (strike) Assert.NotEmpty(level.Tap(11).Of<MonsterDied>());
            level.Tap(13);
            level.Continue();
            return BoardOf(seen, 2);
        }
        Assert.Equal(FloorTwo(shared: true, strike: false), FloorTwo(shared: true, strike: true));
        // The counterpart that gives the line above its meaning: without shared boards the strike
        // does change floor 2, so the drop really used up a draw.
        Assert.NotEqual(FloorTwo(shared: false, strike: false), FloorTwo(shared: false, strike: true));
    }

    [Fact]
    public void A_floor_played_again_is_dealt_its_next_board_the_same_for_everyone()
    {
        var tables = World();
        (List<PlacedSquare> First, List<PlacedSquare> Again) Deals(int seed)
        {
            var seen = new List<LevelEvent>();
            var level = new Level(tables.Set, Start(tables.Set), seed);
            level.Resolved += (_, events) => seen.AddRange(events);
            level.Start();
            var first = BoardOf(seen, 1);
            level.Arrange(12, Play.Exit(13));
            level.Tap(13);
            // The replayed floor has number 1 again; without clearing, BoardOf would return the
            // first deal a second time.
            seen.Clear();
            level.Replay();
            return (first, BoardOf(seen, 1));
        }
        var (first, again) = Deals(7);
        Assert.NotEqual(first, again);
        // A second level with the same seed must repeat both deals, the replayed one included,
        // while seed 8 must differ.
        var (otherFirst, otherAgain) = Deals(7);
        Assert.Equal(first, otherFirst);
        Assert.Equal(again, otherAgain);
        Assert.NotEqual(first, Deals(8).First);
    }

    // ------------------------------------------------------------------ scoring and checking

    public static TheoryData<string, int, bool, bool, int> Endings => new()
    {
        // how it ends, floors played before it may end, fights on, abandons in the shop, floors cleared
        { "killed on floor 4 by the second stage", 99, true, false, 3 },
        { "left from the board on floor 3", 2, false, false, 2 },
        { "given up in the shop after floor 3", 99, true, true, 3 },
    };

    /// <summary>
    /// The row that abandons still reports 3 floors, because the shop opens only after floor 3 is
    /// cleared. Verify gets the seed separately from the record, and its own score must equal the
    /// one counted during play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void An_honest_run_verifies_to_the_floors_it_cleared_and_the_steps_it_took(string ending, int floors, bool fight, bool abandon, int cleared)
    {
        var tables = World();
        var run = Run(tables.Set, 11, floors, fight, abandon);
        Assert.True(run.Level.IsOver, ending);
        Assert.Equal(cleared, run.Floors);
        var score = new DailyScore(run.Floors, run.Steps);
        var verdict = DailyChallenge.Verify(tables.Set, run.Level.Record, 11, score, Owned);
        Assert.True(verdict.Verified, ending + ": " + verdict.Reason);
        Assert.Equal(score, verdict.Score);
        Assert.True(run.Steps > 0, ending);
    }

    /// <summary>Changes made to an honest run's record by a forger.</summary>
    public static TheoryData<string, DailyRefusal, string> Forgeries => new()
    {
        { "one floor more claimed", DailyRefusal.Score, "floors" },
        { "fewer steps claimed", DailyRefusal.Score, "steps" },
        { "a tap moved to a square out of reach", DailyRefusal.Tampered, "not possible" },
        { "a tap taken out", DailyRefusal.Tampered, "" },
        { "a revive slipped in before the decline", DailyRefusal.Tampered, "not part of a daily run" },
        { "gold granted from outside", DailyRefusal.Tampered, "not part of a daily run" },
        { "an action after the end", DailyRefusal.Tampered, "after the level ended" },
        { "the last actions cut off", DailyRefusal.Unfinished, "has not ended" },
        { "played on another seed", DailyRefusal.Start, "seed" },
        { "more actions than a run may hold", DailyRefusal.TooLong, "more than" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_score_or_a_changed_action_list_is_refused(string forgery, DailyRefusal refusal, string reason)
    {
        var tables = World();
        var run = Run(tables.Set, 11);
        var record = run.Level.Record;
        // A copy, so that the edits below leave the honest record untouched for the check that it
        // ends in Decline.
        var actions = record.Actions.ToList();
        var claimed = new DailyScore(run.Floors, run.Steps);
        int seed = 11;
        int firstTap = actions.FindIndex(a => a.Kind == LevelActionKind.Tap);
        switch (forgery)
        {
            case "one floor more claimed": claimed = claimed with { Floors = claimed.Floors + 1 }; break;
            case "fewer steps claimed": claimed = claimed with { Steps = claimed.Steps - 3 }; break;
            case "a tap moved to a square out of reach":
                // The start square is the centre: a corner is never in reach of the first tap.
                actions[firstTap] = actions[firstTap] with { A = 0 };
                break;
            case "a tap taken out": actions.RemoveAt(firstTap); break;
            // Inserting at Count - 1 puts the revive just before the closing Decline, at the
            // moment when the hero is dying.
            case "a revive slipped in before the decline": actions.Insert(actions.Count - 1, new LevelAction(LevelActionKind.Revive)); break;
            case "gold granted from outside": actions.Insert(firstTap, new LevelAction(LevelActionKind.Grant, (int)HeroValue.Gold, 50)); break;
            case "an action after the end": actions.Add(new LevelAction(LevelActionKind.Tap, 12)); break;
            // Removes the Decline and the action before it, so the replay stops with the level
            // still open.
            case "the last actions cut off": actions.RemoveRange(actions.Count - 2, 2); break;
            case "played on another seed": seed = 12; break;
            case "more actions than a run may hold":
                // Adding MaxActions taps to a list that already holds some passes the limit
                // whatever its value. The taps also come after the end, yet TooLong is expected
                // and not Tampered, so the length has to be judged first.
                actions.AddRange(Enumerable.Repeat(new LevelAction(LevelActionKind.Tap, 12), DailyChallenge.MaxActions));
                break;
        }
        // Guards the assumption behind the cases that count back from the end of the list.
        Assert.Equal(LevelActionKind.Decline, record.Actions[^1].Kind);
        var verdict = DailyChallenge.Verify(tables.Set, record with { Actions = actions }, seed, claimed, Owned);
        Assert.Equal(refusal, verdict.Refusal);
        Assert.Contains(reason, verdict.Reason);
        Assert.False(verdict.Verified);
    }

    /// <summary>
    /// Each row holds a name for the failure message, a change to a valid start, and a piece of
    /// text the refusal must contain.
    /// </summary>
    public static TheoryData<string, Func<LevelStart, LevelStart>, string> Starts => new()
    {
        { "a hero the player does not own", s => s with { HeroId = 18002 }, "not the player's" },
        { "a level above the stored one", s => s with { HeroLevel = 6 }, "level 6" },
        { "a level below the table's first", s => s with { HeroLevel = 0 }, "level 0" },
        { "values above the hero's at its level", s => s with { Values = s.Values with { Atk = s.Values.Atk + 5 } }, "start values" },
        { "gold to start with", s => s with { Values = s.Values with { Gold = 40 } }, "start values" },
        { "another hero's own skill", s => s with { OwnSkillId = 60014 }, "own skill" },
        { "a full-level skill the hero never took", s => s with { FullLevelSkills = [60011] }, "full-level skill 60011" },
        { "skills bought in another run", s => s with { RunSkills = [60011] }, "run skills" },
        { "another maze", s => s with { MazeId = GlobConstPath.FirstMazeId }, "maze" },
        { "boards of its own", s => s with { SharedBoards = false }, "shared boards" },
        { "a shop to resume in", s => s with { Resume = new LevelResume { FloorId = 84001 } }, "floor shop" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_start_the_player_may_not_use_is_refused(string what, Func<LevelStart, LevelStart> change, string reason)
    {
        var tables = World();
        // Both unchanged starts must pass first, so that a refusal further down can come only from
        // the change.
        Assert.Null(DailyChallenge.CheckStart(tables.Set, Start(tables.Set), Owned));
        Assert.Null(DailyChallenge.CheckStart(tables.Set, Start(tables.Set, 5, [60014]), Owned));
        var start = change(Start(tables.Set));
        // The shortest of runs: it leaves at once, claims nothing and has the right seed, which
        // leaves the start as the thing to refuse.
        var record = new LevelRecord(11, start, [new LevelAction(LevelActionKind.Leave)]);
        var verdict = DailyChallenge.Verify(tables.Set, record, 11, new DailyScore(0, 0), Owned);
        Assert.True(verdict.Refusal == DailyRefusal.Start, what + ": " + verdict.Reason);
        Assert.Contains(reason, verdict.Reason);
    }

    [Fact]
    public void The_full_level_skill_counts_only_for_a_player_whose_hero_took_it()
    {
        var tables = World();
        var start = Start(tables.Set, 5, [60014]);
        Assert.Null(DailyChallenge.CheckStart(tables.Set, start, Owned));
        // Same hero and level as above but without the skill taken, so reaching level 5 is not
        // enough by itself.
        Assert.Contains("60014", DailyChallenge.CheckStart(tables.Set, start, [new OwnedHero(Hero, 5, [])]));
        Assert.Contains("twice", DailyChallenge.CheckStart(tables.Set, start with { FullLevelSkills = [60014, 60014] }, Owned));
    }

    // ------------------------------------------------------------------ the wire

    [Fact]
    public void A_run_goes_over_the_wire_and_back_unchanged_and_replays_alike()
    {
        var tables = World();
        var run = Run(tables.Set, 5);
        var record = run.Level.Record;
        var wire = DailyChallenge.ToWire(record, new DailyScore(run.Floors, run.Steps), 20261206, "g");
        // Goes through real JSON text, so field names and number formats are covered too, not only
        // the conversion between objects.
        var read = WireJson.Read<DailyRun>(WireJson.Write(wire));
        var back = DailyChallenge.FromWire(read);
        Assert.Equal(record.Seed, back.Seed);
        Assert.Equal(record.Actions, back.Actions);
        Assert.Equal(record.Start.Values, back.Start.Values);
        // Replaying the decoded record must end in the same state text as the level that was
        // played, which also covers what the field checks above leave out.
        Assert.Equal(run.Level.StateText(), Level.Replay(tables.Set, back).StateText());
        Assert.Equal((20261206, run.Floors, run.Steps), (read.day, read.floors, read.steps));
        // A tap is its code and its square: two numbers on the wire.
        Assert.Equal(record.Actions.Sum(a => 1 + DailyChallenge.Arity(a.Kind)), read.actions.Count);
    }

    /// <summary>
    /// In the last row 0 and 12 are a tap on square 12, then 8 is a Buy that needs two numbers and
    /// finds only one. In the first row the tap is read properly and 99 is met as the next code.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 12, 99 }, "code 99")]
    [InlineData(new[] { -1 }, "code -1")]
    [InlineData(new[] { 0, 12, 8, 0 }, "cut short")]
    public void Action_codes_that_name_no_action_or_are_cut_short_are_refused(int[] codes, string message)
    {
        var e = Assert.Throws<FormatException>(() => DailyChallenge.FromWire(new DailyRun { actions = codes.ToList() }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_action_codes_on_the_wire_keep_their_numbers()
    {
        // docs/server.md lists these; a client of the same build and the server must agree on them.
        Assert.Equal(
            [(0, 1), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0), (8, 2), (9, 0), (10, 0), (11, 0), (12, 0), (13, 2), (14, 1)],
            Enum.GetValues<LevelActionKind>().Select(k => ((int)k, DailyChallenge.Arity(k))));
        // The list above pins codes and number counts but not names: Tap and GrantSkill both take
        // one number, so swapping them would go unnoticed there.
        Assert.Equal(LevelActionKind.Tap, (LevelActionKind)0);
        Assert.Equal(LevelActionKind.Buy, (LevelActionKind)8);
        Assert.Equal(LevelActionKind.GrantSkill, (LevelActionKind)14);
    }
}
