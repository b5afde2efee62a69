/*
 * Checks the daily challenge from end to end: a player fetches the day's seed, plays it with the
 * same rules library as the server, and posts the recorded actions with the claimed score. The
 * server replays the record and keeps each player's best of the day. The helpers make a logged-in
 * player with a stored hero, an honest run and the shortest possible run. The tests then bend one
 * thing at a time, such as the claim, an action, the hero, the clock or the size, and check the
 * status, the message and that nothing was counted.
 */
using Moonpath.Balance;
using Moonpath.Protocol;
using Moonpath.Rules;
using Moonpath.Server.Daily;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

public class DailyTests
{
    /// <summary>
    /// Used for both the stored hero and the start of the runs, which must agree for a run to be
    /// accepted.
    /// </summary>
    const int Hero = 18001;

    /// <summary>A logged-in player whose stored record holds the first hero at a level.</summary>
    static async Task<(GameClient Game, string Guid)> PlayerAsync(TestServer t, string device, int heroLevel = 3)
    {
        // The record is fetched first and sent back changed, since a save has to be a whole record
        // that carries the current version. The hero's level stored here is the one later runs are
        // checked against, so it must match the level the run is built with; both default to 3.
        var game = t.NewClient();
        string guid = await game.LoginGuestAsync(device);
        var record = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        record.myHeros = [new NetHeroData { mHeroId = Hero, mHeroLevel = heroLevel, mHeroBaseSkillId = 60001 }];
        // The selected hero is the same object as the one in the list, so the two cannot differ in
        // the saved record.
        record.curSelectNetHero = record.myHeros[0];
        (await game.PostAsync(EndpointPaths.UpdatePlayer, record)).AssertSaved();
        return (game, guid);
    }

    /// <summary>
    /// Needs a logged-in client, and the guid must be that client's own.
    /// </summary>
    static async Task<DailyInfo> TodayAsync(GameClient game, string guid)
        => (await game.GetAsync(EndpointPaths.GetDaily + guid)).Record<DailyInfo>();

    /// <summary>A run as the game sends it: the careful player plays the day's level (leaving after
    /// <paramref name="floors"/> floors), and the claim is what the rules score its record.</summary>
    static DailyRun Honest(DailyInfo today, string guid, int floors = 4, int heroLevel = 3)
    {
        // The server's own tables are used, so that the run played here and the replay there
        // follow the same rows.
        var tables = DailyService.Tables;
        var level = new Level(tables, DailyChallenge.StartFor(tables, Hero, heroLevel, []), today.seed);
        Player.Play(level, new PlayerOptions { EndlessFloors = floors });
        // The careful player stops there; the game's back button ends the level.
        while (!level.IsOver)
        {
            // Each phase has its own way on: a floor's result is continued, a shop is abandoned
            // and any other phase is left. The loop repeats because continuing only moves to the
            // next phase and does not end the level.
            if (level.Phase == LevelPhase.FloorResult) level.Continue();
            else if (level.Phase == LevelPhase.Shop) level.Abandon();
            else level.Leave();
        }
        // The claim is taken from a replay of the record, as the server will do it, and not from
        // the played level. A failure here means that the rules do not replay their own record,
        // before the server is even involved.
        var verdict = DailyChallenge.Replay(tables, level.Record);
        Assert.True(verdict.Verified, verdict.Reason);
        return DailyChallenge.ToWire(level.Record, verdict.Score, today.day, guid);
    }

    /// <summary>The shortest honest run: the level left at once.</summary>
    static DailyRun LeftAtOnce(DailyInfo today, string guid)
    {
        // Nothing is played: the record is written by hand with a single Leave, and its score is
        // therefore 0 floors and 0 steps. It is valid but as low as a run can be, which makes it
        // handy as a worse run or as a base to alter.
        var start = DailyChallenge.StartFor(DailyService.Tables, Hero, 3, []);
        return DailyChallenge.ToWire(new LevelRecord(today.seed, start, [new LevelAction(LevelActionKind.Leave)]), new DailyScore(0, 0), today.day, guid);
    }

    /// <summary>
    /// The seed has to depend on the day alone. Two players compare their seeds on one day, then
    /// again after the clock has moved on.
    /// </summary>
    [Fact]
    public async Task The_days_seed_is_the_same_for_every_player_and_another_the_next_day()
    {
        await using var t = await TestServer.StartAsync();
        var (a, ga) = await PlayerAsync(t, "device-a");
        var (b, gb) = await PlayerAsync(t, "device-b");
        using (a)
        using (b)
        {
            var first = await TodayAsync(a, ga);
            var second = await TodayAsync(b, gb);
            // The day is written as a year-month-day number, here the date on which the test
            // server's clock starts.
            Assert.Equal((20260314, DailyChallenge.MazeId), (first.day, first.maze));
            Assert.Equal(first.seed, second.seed);
            // Before a run is posted, the best, the rank and the number of players are all 0.
            Assert.Equal((0, 0, 0, 0), (first.floors, first.steps, first.rank, first.players));

            // The clock moves a whole day, so the day number goes up by exactly one.
            t.Time.Advance(TimeSpan.FromDays(1));
            var next = await TodayAsync(b, gb);
            Assert.Equal(20260315, next.day);
            Assert.NotEqual(first.seed, next.seed);
            Assert.Equal(next.seed, (await TodayAsync(a, ga)).seed);
        }
    }

    /// <summary>
    /// Player A posts a zero run, a better one and a zero run again; player B then posts a zero
    /// run. The order matters, because each answer is checked against the best that is stored at
    /// that moment.
    /// </summary>
    [Fact]
    public async Task An_honest_run_is_accepted_and_each_players_best_of_the_day_is_kept()
    {
        await using var t = await TestServer.StartAsync();
        var (a, ga) = await PlayerAsync(t, "device-a");
        var (b, gb) = await PlayerAsync(t, "device-b");
        using (a)
        using (b)
        {
            var today = await TodayAsync(a, ga);
            var zero = (await a.PostAsync(EndpointPaths.UpdateDaily, LeftAtOnce(today, ga))).Record<DailyResult>();
            // Even a score of 0 counts as an improvement when it is the player's first of the day,
            // and it puts the player on the list as 1 of 1.
            Assert.Equal((0, 0, 1, 1, 1), (zero.floors, zero.steps, zero.improved, zero.rank, zero.players));

            var honest = Honest(today, ga);
            // Without a cleared floor the honest run would tie with the zero run, and the checks
            // below would prove nothing.
            Assert.True(honest.floors > 0 && honest.steps > 0, "the careful player cleared no floor");
            var better = (await a.PostAsync(EndpointPaths.UpdateDaily, honest)).Record<DailyResult>();
            Assert.Equal((honest.floors, honest.steps, 1), (better.bestFloors, better.bestSteps, better.improved));

            // A worse run later is verified and answered, but the best stays.
            var worse = (await a.PostAsync(EndpointPaths.UpdateDaily, LeftAtOnce(today, ga))).Record<DailyResult>();
            // The answer holds both scores: this run's 0 and 0, and the stored best that it did
            // not beat. Improved is 0 and the rank stays 1.
            Assert.Equal((0, 0, honest.floors, honest.steps, 0, 1), (worse.floors, worse.steps, worse.bestFloors, worse.bestSteps, worse.improved, worse.rank));

            var second = (await b.PostAsync(EndpointPaths.UpdateDaily, LeftAtOnce(today, gb))).Record<DailyResult>();
            Assert.Equal((2, 2), (second.rank, second.players));

            var seenByB = await TodayAsync(b, gb);
            Assert.Equal((0, 0, 2, 2), (seenByB.floors, seenByB.steps, seenByB.rank, seenByB.players));
            // The list shows a guid only to its owner: B sees an empty one for A and its own in
            // second place.
            Assert.Equal([(honest.floors, honest.steps, ""), (0, 0, gb)], seenByB.topTen.Select(e => (e.floors, e.steps, e.guid)));
            Assert.Equal((Hero, 3), (seenByB.topTen[0].headId, seenByB.topTen[0].heroLevel));
            // Others are shown a nine-digit number that does not start with 0 in place of the
            // guid.
            Assert.Matches("^[1-9][0-9]{8}$", seenByB.topTen[0].showId);
            var seenByA = await TodayAsync(a, ga);
            // Read as A, the same first entry does carry A's guid.
            Assert.Equal((honest.floors, honest.steps, 1, ga), (seenByA.floors, seenByA.steps, seenByA.rank, seenByA.topTen[0].guid));
            // The day's list is its own: the journey ranking does not hear of it.
            Assert.Empty((await a.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
        }
    }

    /// <summary>
    /// The first text selects the case in the switch below and the second is a piece of the
    /// expected reason, so a new entry needs a case with exactly the same text. Without one the run
    /// stays honest, is accepted, and the test fails.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "a floor more than it played", "not the" },
        { "a tap moved out of reach", "not possible" },
        { "a revive slipped in", "not part of a daily run" },
        { "a hero the player does not own", "not the player's" },
        { "a level above the stored one", "at level 5" },
        { "values of its own", "start values" },
        { "another day's seed", "seed" },
        { "an action code that names nothing", "names no action" },
    };

    /// <summary>
    /// Each case starts from a run that the server would accept and alters one thing, so the
    /// refusal can only come from that. The reason has to appear both in the answer and in the log
    /// line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_run_that_does_not_replay_to_its_claim_or_is_not_the_players_is_refused_with_a_code_of_its_own(string forgery, string reason)
    {
        await using var t = await TestServer.StartAsync();
        var (game, guid) = await PlayerAsync(t, "device");
        using (game)
        {
            var today = await TodayAsync(game, guid);
            var run = Honest(today, guid);
            switch (forgery)
            {
                case "a floor more than it played": run.floors++; break;
                // The first action is a tap next to the centre; the corner is out of its reach.
                case "a tap moved out of reach": run.actions[1] = 0; break;
                // A revive is a single number in the action list, while a tap is two: its code and
                // then its square. Inserting it at the front moves the rest up by one.
                case "a revive slipped in": run.actions.InsertRange(0, [(int)LevelActionKind.Revive]); break;
                // The player's stored record holds only hero 18001.
                case "a hero the player does not own": run.hero = 18003; break;
                case "a level above the stored one":
                    // All start values are swapped for the true ones of level 5, so the run is
                    // consistent in itself and only the stored level 3 speaks against it. Changing
                    // the level alone would be caught as wrong start values instead.
                    var five = DailyChallenge.StartFor(DailyService.Tables, Hero, 5, []);
                    (run.heroLevel, run.life, run.maxLife, run.atk, run.maxShield) = (5, five.Values.Life, five.Values.MaxLife, five.Values.Atk, five.Values.MaxShield);
                    break;
                // Level and hero stay right here; only the attack no longer matches what they
                // give.
                case "values of its own": run.atk += 20; break;
                // Flipping the lowest bit gives a different seed whatever the day's seed is.
                case "another day's seed": run.seed ^= 1; break;
                // The code is added after the honest actions, so those still read as before.
                case "an action code that names nothing": run.actions.Add(99); break;
            }
            // Guards the case that moves the tap: actions[1] is a square only if the run begins
            // with a tap. After an inserted revive the first tap code sits at index 1.
            Assert.Equal((int)LevelActionKind.Tap, run.actions[forgery == "a revive slipped in" ? 1 : 0]);
            var answer = await game.PostAsync(EndpointPaths.UpdateDaily, run);
            // 422 sets a run that is well formed but not believed apart from the 400 of a
            // malformed request.
            answer.AssertRefused(422);
            Assert.Contains(reason, answer.Envelope!.Msg);
            // No best is stored and the player is not counted among the day's players.
            Assert.Equal((0, 0), ((await TodayAsync(game, guid)).floors, (await TodayAsync(game, guid)).players));
            Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEDAILY refused", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The clock is set before the login and then only moves forward. The same run is accepted at
    /// 00:20 and refused at 01:05, so the grace after midnight ends somewhere between the two.
    /// </summary>
    [Fact]
    public async Task A_run_counts_for_its_day_until_the_grace_after_midnight_and_never_for_another()
    {
        await using var t = await TestServer.StartAsync();
        // 23:30 in Shanghai.
        t.Time.Now = new DateTimeOffset(2026, 3, 14, 15, 30, 0, TimeSpan.Zero);
        var (game, guid) = await PlayerAsync(t, "device");
        using (game)
        {
            var yesterday = await TodayAsync(game, guid);
            var run = Honest(yesterday, guid);

            // 23:30 plus 50 minutes is 00:20 on the 15th, and the run for the 14th still counts.
            t.Time.Advance(TimeSpan.FromMinutes(50));
            var late = (await game.PostAsync(EndpointPaths.UpdateDaily, run)).Record<DailyResult>();
            Assert.Equal((run.floors, 1, 1), (late.bestFloors, late.rank, late.players));
            var today = await TodayAsync(game, guid);
            // The late run went to the day it was played for; the new day starts with no floors
            // and no players.
            Assert.Equal((20260315, 0, 0), (today.day, today.floors, today.players));

            // Another 45 minutes make it 01:05, when the same run is answered with 410.
            t.Time.Advance(TimeSpan.FromMinutes(45));
            (await game.PostAsync(EndpointPaths.UpdateDaily, run)).AssertRefused(410);
            // Only the day number is moved ahead, to one that has not begun; it gets the same 410,
            // with its own message.
            var tomorrow = LeftAtOnce(today, guid);
            tomorrow.day = 20260316;
            var refused = await game.PostAsync(EndpointPaths.UpdateDaily, tomorrow);
            refused.AssertRefused(410);
            Assert.Contains("not open", refused.Envelope!.Msg);
            (await game.PostAsync(EndpointPaths.UpdateDaily, LeftAtOnce(today, guid))).Record<DailyResult>();
        }
    }

    /// <summary>
    /// Two separate bounds are met in turn: the number of actions, answered with 422, and the size
    /// in bytes, answered with 413. The messages name the limit, which tells the two apart.
    /// </summary>
    [Fact]
    public async Task A_run_past_the_action_or_byte_bound_is_refused_before_it_is_played()
    {
        await using var t = await TestServer.StartAsync();
        var (game, guid) = await PlayerAsync(t, "device");
        using (game)
        {
            var today = await TodayAsync(game, guid);
            var run = LeftAtOnce(today, guid);
            // Within the bytes: more refreshes than a run may hold actions.
            run.actions = [.. Enumerable.Repeat((int)LevelActionKind.Refresh, DailyChallenge.MaxActions), (int)LevelActionKind.Leave];
            // The list holds MaxActions refreshes and one Leave, exactly one more than allowed.
            var tooLong = await game.PostAsync(EndpointPaths.UpdateDaily, run);
            tooLong.AssertRefused(422);
            Assert.Contains($"more than the {DailyChallenge.MaxActions}", tooLong.Envelope!.Msg);

            // Each 12345 takes six bytes as JSON, five digits and a comma. A sixth of the byte
            // limit plus one such numbers therefore passes the limit with the action list alone.
            run.actions = Enumerable.Repeat(12345, DailyChallenge.MaxRunBytes / 6 + 1).ToList();
            var tooBig = await game.PostAsync(EndpointPaths.UpdateDaily, run);
            tooBig.AssertRefused(413);
            Assert.Contains($"more than the {DailyChallenge.MaxRunBytes}", tooBig.Envelope!.Msg);
        }
    }
}
