/*
 * Holds the behaviour tests that each store implementation inherits, so that they answer alike on
 * logins, sessions, versioned records, rank lists, daily runs, pruning and migration. A subclass
 * supplies OpenAsync for an empty store and ReopenAsync for the same data after a restart. Tests
 * pass in the time and the day as plain numbers, so expiry and tie order do not depend on the
 * clock. Login builds the requests, with random or counted ids unless a test sets its own.
 */
using System.Security.Cryptography;
using System.Text;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Tests.Storage;

/// <summary>What every store must do; run once per implementation.</summary>
public abstract class StoreContract
{
    /// <summary>
    /// The base time; tests add seconds to it. It is unrelated to Day, which only has to be a
    /// number with room for days before and after it.
    /// </summary>
    const long T0 = 1_773_000_000;
    const int Day = 740_000;

    /// <summary>A fresh, migrated, empty store; skips the test when the database is not available.</summary>
    protected abstract Task<IGameStore> OpenAsync();

    /// <summary>The same database opened again, as after a restart.</summary>
    protected abstract Task<IGameStore> ReopenAsync();

    /// <summary>
    /// Static and raised with Interlocked, because test classes may run in parallel and share it.
    /// </summary>
    static int s_Ids;

    static byte[] Hash(string s) => SHA256.HashData(Encoding.UTF8.GetBytes(s));

    /// <summary>A guest's first login, as the server asks for it.</summary>
    public static LoginRequest GuestLogin(string identity, long now) => Login(identity, now);

    /// <summary>
    /// The session lasts 3600 seconds from now. guid and show are functions, not values, so that
    /// the store can draw again when an id is taken. The default show id climbs by 7919 from
    /// 100000000: the first is 100007919, the next 100015838.
    /// </summary>
    protected static LoginRequest Login(string identity, long now, byte[]? session = null, int maxSessions = 10,
        Func<string>? guid = null, Func<string>? show = null)
        => new("guest", Hash(identity), now, session ?? RandomNumberGenerator.GetBytes(32), now + 3600, maxSessions,
            guid ?? (() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16))),
            show ?? (() => (100_000_000 + Interlocked.Increment(ref s_Ids) * 7919 % 899_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture)));

    [SkippableFact]
    public async Task A_login_makes_one_player_per_identity_and_keeps_its_times()
    {
        await using var store = await OpenAsync();
        var first = await store.LoginAsync(Login("guest:a", T0));
        Assert.True(first.Created);
        Assert.True(first.IsFirstLogin);
        Assert.Equal(T0, first.CurOnlineTime);
        Assert.Equal(T0, first.LastOfflineTime);
        Assert.Equal(32, first.Player.Guid.Length);

        // Still first until a record is stored, so a player whose first game never saved gets the default player again.
        var again = await store.LoginAsync(Login("guest:a", T0 + 60));
        Assert.Equal(first.Player, again.Player);
        Assert.False(again.Created);
        Assert.True(again.IsFirstLogin);
        // With no record saved, the second login leaves the offline time at T0 and does not move
        // it to T0 + 60.
        Assert.Equal(T0, again.LastOfflineTime);

        Assert.True((await store.SavePlayerRecordAsync(first.Player.Id, 0, "{\"journeyNum\":5}", T0 + 100)).Accepted);
        var later = await store.LoginAsync(Login("guest:a", T0 + 500));
        Assert.False(later.IsFirstLogin);
        Assert.Equal(T0 + 500, later.CurOnlineTime);
        // The last offline time is that of the last save, T0 + 100, and not of the login at T0 +
        // 60.
        Assert.Equal(T0 + 100, later.LastOfflineTime);
        var stored = (await store.GetPlayerAsync(first.Player.Id))!;
        Assert.Equal((false, T0 + 500, T0 + 100), (stored.IsFirstLogin, stored.CurOnlineTime, stored.LastOfflineTime));

        var other = await store.LoginAsync(Login("guest:b", T0));
        Assert.NotEqual(first.Player.Id, other.Player.Id);
        Assert.NotEqual(first.Player.Guid, other.Player.Guid);
        Assert.NotEqual(first.Player.ShowId, other.Player.ShowId);
    }

    [SkippableFact]
    public async Task Colliding_new_ids_are_drawn_again()
    {
        await using var store = await OpenAsync();
        var a = await store.LoginAsync(Login("guest:a", T0, guid: () => "g-taken", show: () => "111111111"));
        // Each queue gives the taken id first and a free one second. A third draw would throw on
        // the empty queue, so the store must redraw no more than needed.
        var guids = new Queue<string>(["g-taken", "g-free"]);
        var shows = new Queue<string>(["111111111", "222222222"]);
        var b = await store.LoginAsync(Login("guest:b", T0, guid: guids.Dequeue, show: shows.Dequeue));
        Assert.Equal("g-taken", a.Player.Guid);
        Assert.Equal(("g-free", "222222222"), (b.Player.Guid, b.Player.ShowId));
    }

    [SkippableFact]
    public async Task Sessions_live_until_they_expire_and_only_the_newest_are_kept()
    {
        await using var store = await OpenAsync();
        byte[] s1 = RandomNumberGenerator.GetBytes(32), s2 = RandomNumberGenerator.GetBytes(32), s3 = RandomNumberGenerator.GetBytes(32);
        var login = await store.LoginAsync(Login("guest:a", T0, s1, maxSessions: 2));
        var found = await store.FindSessionAsync(s1, T0 + 10);
        Assert.Equal(login.Player, found!.Player);
        Assert.Equal(T0 + 3600, found.ExpiresAt);
        // The expiry time itself is already too late: a session is valid only while now is less
        // than ExpiresAt.
        Assert.Null(await store.FindSessionAsync(s1, T0 + 3600));
        Assert.Null(await store.FindSessionAsync(RandomNumberGenerator.GetBytes(32), T0));

        await store.LoginAsync(Login("guest:a", T0 + 1, s2, maxSessions: 2));
        await store.LoginAsync(Login("guest:a", T0 + 2, s3, maxSessions: 2));
        // T0 + 10 is well before s1 expires, so it is gone because the third login went over the
        // limit of two.
        Assert.Null(await store.FindSessionAsync(s1, T0 + 10));
        Assert.NotNull(await store.FindSessionAsync(s2, T0 + 10));
        Assert.NotNull(await store.FindSessionAsync(s3, T0 + 10));
    }

    [SkippableFact]
    public async Task A_login_keeps_the_session_it_opens_even_beside_others_of_the_same_second()
    {
        await using var store = await OpenAsync();
        // With one session per player, each login ends the one before; all in one second.
        for (int n = 0; n < 12; n++)
        {
            byte[] session = RandomNumberGenerator.GetBytes(32);
            // With equal times, a store that picked the newest by time alone might drop the
            // session it has just opened. The random hashes and twelve rounds make it unlikely
            // that such a store passes by luck.
            await store.LoginAsync(Login("guest:a", T0, session, maxSessions: 1));
            Assert.NotNull(await store.FindSessionAsync(session, T0 + 1));
        }
    }

    [SkippableFact]
    public async Task Records_are_stored_whole_and_survive_a_restart()
    {
        long id;
        // Non-ASCII text, an escaped quote and a single quote would show up wrong encoding or SQL
        // quoting. The text must come back character for character, not merely as equal JSON.
        const string record = "{\"guid\":\"x\",\"myHeros\":[{\"mHeroId\":18001}],\"note\":\"中文 \\\" '\"}";
        await using (var store = await OpenAsync())
        {
            id = (await store.LoginAsync(Login("guest:a", T0))).Player.Id;
            var fresh = (await store.GetPlayerAsync(id))!;
            Assert.Null(fresh.Record);
            Assert.Null(fresh.Shop);
            // The second argument is the version the save is based on, 0 when nothing is stored. A
            // save that lands returns that version plus one, so 0 gives 1 and then 1 gives 2.
            Assert.Equal(new SaveOutcome(SaveResult.Saved, 1), await store.SavePlayerRecordAsync(id, 0, "{\"old\":1}", T0 + 1));
            Assert.Equal(new SaveOutcome(SaveResult.Saved, 2), await store.SavePlayerRecordAsync(id, 1, record, T0 + 2));
            Assert.Equal(new SaveOutcome(SaveResult.Saved, 1), await store.SaveShopAsync(id, 0, "{\"infoDatas\":[]}", T0 + 2));
            // The store holds a single player, so id + 1000 belongs to nobody. A save for it
            // reports NoPlayer and creates nothing, as the lookup below confirms.
            Assert.Equal(SaveResult.NoPlayer, (await store.SavePlayerRecordAsync(id + 1000, 0, record, T0)).Result);
            Assert.Equal(SaveResult.NoPlayer, (await store.SaveShopAsync(id + 1000, 0, record, T0)).Result);
            Assert.Null(await store.GetPlayerAsync(id + 1000));
        }
        await using (var store = await ReopenAsync())
        {
            var back = (await store.GetPlayerAsync(id))!;
            Assert.Equal(record, back.Record);
            Assert.Equal("{\"infoDatas\":[]}", back.Shop);
            // Two record saves and one shop save: the versions are counted apart and are stored
            // with the data.
            Assert.Equal((2, 1), (back.RecordVersion, back.ShopVersion));
        }
    }

    [SkippableFact]
    public async Task Concurrent_writes_of_many_players_all_land()
    {
        await using var store = await OpenAsync();
        var players = new List<long>();
        for (int p = 0; p < 16; p++) players.Add((await store.LoginAsync(Login("guest:" + p, T0))).Player.Id);
        // Each player saves one after another, as a game does; the players all at once.
        await Task.WhenAll(players.Select(id => Task.Run(async () =>
        {
            for (int n = 1; n <= 20; n++)
            {
                // Save n is based on version n - 1 and must return n, so a lost or repeated write
                // among the 320 shop saves fails at once.
                Assert.Equal(new SaveOutcome(SaveResult.Saved, n), await store.SaveShopAsync(id, n - 1, "{\"n\":" + n + "}", T0 + n));
                Assert.True(await store.SaveRankAsync(id, Day, new RankUpdate(n, 0, 0), T0 + n));
            }
        })));
        await Task.WhenAll(players.Select(id => store.SavePlayerRecordAsync(id, 0, "{\"player\":" + id + "}", T0 + 100)));
        foreach (long id in players)
        {
            var p = (await store.GetPlayerAsync(id))!;
            Assert.Equal("{\"player\":" + id + "}", p.Record);
            // The record's version is 1 although the shop's has reached 20, since this was the
            // record's first save.
            Assert.Equal(("{\"n\":20}", 20, 1), (p.Shop, p.ShopVersion, p.RecordVersion));
            Assert.NotNull(await store.GetRankAsync(id, Day));
        }
        // All 16 players have a rank for the day, so the limit of 10 is what cuts the list.
        Assert.Equal(10, (await store.GetTopAsync(Day, 10)).Count);
    }

    [SkippableFact]
    public async Task Of_saves_based_on_one_version_exactly_one_lands_and_an_older_one_never_does()
    {
        await using var store = await OpenAsync();
        long id = (await store.LoginAsync(Login("guest:a", T0))).Player.Id;
        // Eight devices saving on the same version at once.
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(n => Task.Run(() => store.SavePlayerRecordAsync(id, 0, "{\"device\":" + n + "}", T0))));
        var winner = Assert.Single(racing, r => r.Result == SaveResult.Saved);
        Assert.Equal(1, winner.Version);
        // Each device sends different text, so a loser cannot pass as AlreadySaved. Stale carries
        // the version now stored, 1, which tells the caller what it has to catch up with.
        Assert.All(racing.Where(r => r.Result != SaveResult.Saved), r => Assert.Equal(new SaveOutcome(SaveResult.Stale, 1), r));
        string stored = (await store.GetPlayerAsync(id))!.Record!;
        Assert.Matches("^\\{\"device\":\\d\\}$", stored);

        // The save just stored, sent again (its answer was lost), changes nothing and counts as done.
        Assert.Equal(new SaveOutcome(SaveResult.AlreadySaved, 1), await store.SavePlayerRecordAsync(id, 0, stored, T0 + 1));
        Assert.Equal(new SaveOutcome(SaveResult.Saved, 2), await store.SavePlayerRecordAsync(id, 1, "{\"newer\":1}", T0 + 2));
        // Once something newer is stored, the old bytes are only stale.
        Assert.Equal(new SaveOutcome(SaveResult.Stale, 2), await store.SavePlayerRecordAsync(id, 0, stored, T0 + 3));
        // A base version ahead of the stored one is refused too: 5 against 2 is Stale, so the
        // versions must match and not just be recent enough.
        Assert.Equal(new SaveOutcome(SaveResult.Stale, 2), await store.SavePlayerRecordAsync(id, 5, "{\"ahead\":1}", T0 + 3));
        var back = (await store.GetPlayerAsync(id))!;
        Assert.Equal(("{\"newer\":1}", 2), (back.Record, back.RecordVersion));
        // The shop record keeps a version of its own.
        Assert.Equal(new SaveOutcome(SaveResult.Saved, 1), await store.SaveShopAsync(id, 0, "{}", T0 + 4));
    }

    [SkippableFact]
    public async Task Top_lists_rank_by_fighting_then_who_reached_it_first_then_the_oldest_player()
    {
        await using var store = await OpenAsync();
        var ids = new List<long>();
        for (int p = 0; p < 5; p++) ids.Add((await store.LoginAsync(Login("guest:" + p, T0))).Player.Id);
        await store.SaveRankAsync(ids[0], Day, new RankUpdate(50, 18001, 0), T0 + 30);
        await store.SaveRankAsync(ids[1], Day, new RankUpdate(50, 18002, 1), T0 + 10);
        await store.SaveRankAsync(ids[2], Day, new RankUpdate(90, 18003, 0), T0 + 20);
        // Ties with ids[0] on both value and time, which leaves the age of the player to decide.
        await store.SaveRankAsync(ids[3], Day, new RankUpdate(50, 0, 0), T0 + 30);
        await store.SaveRankAsync(ids[4], Day + 1, new RankUpdate(999, 0, 0), T0 + 40);
        // Saving the same value again later keeps the time it was first reached.
        await store.SaveRankAsync(ids[1], Day, new RankUpdate(50, 18005, 0), T0 + 99);

        var top = await store.GetTopAsync(Day, 10);
        // 90 leads, then the 50 reached at T0 + 10, then the two reached at T0 + 30 with the older
        // player first. ids[4] is missing because its 999 belongs to the next day.
        Assert.Equal([ids[2], ids[1], ids[0], ids[3]], top.Select(t => t.PlayerId));
        Assert.Equal([90, 50, 50, 50], top.Select(t => t.Fighting));
        Assert.Equal(18005, top[1].HeadId);
        Assert.Equal((await store.GetPlayerAsync(ids[2]))!.Player.ShowId, top[0].ShowId);
        Assert.Equal([ids[2], ids[1]], (await store.GetTopAsync(Day, 2)).Select(t => t.PlayerId));
        Assert.Equal([ids[4]], (await store.GetTopAsync(Day + 1, 10)).Select(t => t.PlayerId));
        Assert.Empty(await store.GetTopAsync(Day - 1, 10));

        var own = (await store.GetRankAsync(ids[1], Day))!;
        // The repeated save replaced the head id and the reward flag, 18002 and 1, but left the
        // time at T0 + 10.
        Assert.Equal((50, 18005, 0, T0 + 10), (own.Fighting, own.HeadId, own.IsReward, own.ReachedAt));
        Assert.Null(await store.GetRankAsync(ids[1], Day + 1));

        // A higher value moves the time it was reached, and with it the tie order.
        await store.SaveRankAsync(ids[1], Day, new RankUpdate(51, 0, 0), T0 + 200);
        // A rank can also go down: 50 replaces 51. The time does not return to T0 + 10, so ids[1]
        // now stands behind the two that reached 50 at T0 + 30.
        await store.SaveRankAsync(ids[1], Day, new RankUpdate(50, 0, 0), T0 + 201);
        Assert.Equal([ids[2], ids[0], ids[3], ids[1]], (await store.GetTopAsync(Day, 10)).Select(t => t.PlayerId));
        // A rank for an unknown player is turned down with false, not with an exception.
        Assert.False(await store.SaveRankAsync(ids[4] + 1000, Day, new RankUpdate(1, 0, 0), T0));
    }

    [SkippableFact]
    public async Task Pruning_drops_old_days_and_expired_sessions_only()
    {
        await using var store = await OpenAsync();
        byte[] live = RandomNumberGenerator.GetBytes(32), dead = RandomNumberGenerator.GetBytes(32);
        // This session expires at T0 + 3600 and the one below at T0 + 3800, so pruning at T0 +
        // 3700 falls between them.
        var a = await store.LoginAsync(Login("guest:a", T0, dead));
        await store.LoginAsync(Login("guest:a", T0 + 200, live));
        foreach (int d in new[] { Day - 40, Day - 1, Day })
            await store.SaveRankAsync(a.Player.Id, d, new RankUpdate(d, 0, 0), T0);
        int removed = await store.PruneAsync(Day - 29, T0 + 3700);
        // Counts rows across tables: the rank of Day - 40 and the dead session. Day - 1 and Day
        // are not older than the limit of Day - 29.
        Assert.Equal(2, removed);
        Assert.Null(await store.GetRankAsync(a.Player.Id, Day - 40));
        Assert.NotNull(await store.GetRankAsync(a.Player.Id, Day - 1));
        Assert.NotNull(await store.FindSessionAsync(live, T0 + 3700));
    }

    [SkippableFact]
    public async Task A_days_seed_is_the_first_one_stored_and_outlives_a_restart()
    {
        await using (var store = await OpenAsync())
        {
            Assert.Null(await store.GetDailySeedAsync(Day));
            Assert.Equal(5, await store.DailySeedAsync(Day, 5));
            // The second call offers 9 but gets 5 back, so callers must use the returned seed and
            // not the one they passed.
            Assert.Equal(5, await store.DailySeedAsync(Day, 9));
            Assert.Equal(-7, await store.DailySeedAsync(Day + 1, -7));
        }
        await using (var store = await ReopenAsync())
        {
            Assert.Equal((5, -7), (await store.GetDailySeedAsync(Day), await store.GetDailySeedAsync(Day + 1)));
            Assert.Null(await store.GetDailySeedAsync(Day - 1));
        }
    }

    /// <summary>
    /// The 3 is the hero level, which the check on the player's own run reads back.
    /// </summary>
    static DailyRunRow Run(int floors, int steps, int hero = 18001, string record = "{}") => new(floors, steps, hero, 3, record);

    [SkippableFact]
    public async Task A_daily_run_is_kept_only_when_it_beats_the_best_and_the_list_orders_floors_then_steps_then_time()
    {
        await using var store = await OpenAsync();
        var ids = new List<long>();
        for (int p = 0; p < 5; p++) ids.Add((await store.LoginAsync(Login("guest:" + p, T0))).Player.Id);
        Assert.True(await store.SaveDailyRunAsync(ids[0], Day, Run(3, 50), T0 + 10));
        // Floors count before steps: 2 floors in 10 steps do not beat 3 floors in 50.
        Assert.False(await store.SaveDailyRunAsync(ids[0], Day, Run(2, 10), T0 + 11));
        // An equal score is not better, so the first run stays, hero included.
        Assert.False(await store.SaveDailyRunAsync(ids[0], Day, Run(3, 50, 18002), T0 + 12));
        Assert.True(await store.SaveDailyRunAsync(ids[0], Day, Run(3, 40, 18002), T0 + 13));
        Assert.True(await store.SaveDailyRunAsync(ids[1], Day, Run(3, 40), T0 + 20));
        Assert.True(await store.SaveDailyRunAsync(ids[2], Day, Run(6, 99), T0 + 30));
        Assert.True(await store.SaveDailyRunAsync(ids[3], Day, Run(3, 40), T0 + 20));
        Assert.True(await store.SaveDailyRunAsync(ids[4], Day + 1, Run(9, 9), T0 + 40));

        var top = await store.GetDailyTopAsync(Day, 10);
        // Six floors lead despite 99 steps. The other three share 3 floors and 40 steps: ids[0]
        // got there at T0 + 13, while ids[1] and ids[3] tie at T0 + 20 and fall back to the older
        // player.
        Assert.Equal([ids[2], ids[0], ids[1], ids[3]], top.Runs.Select(r => r.PlayerId));
        Assert.Equal([(6, 99), (3, 40), (3, 40), (3, 40)], top.Runs.Select(r => (r.Floors, r.Steps)));
        Assert.Equal(18002, top.Runs[1].HeroId);
        Assert.Equal((await store.GetPlayerAsync(ids[2]))!.Player.ShowId, top.Runs[0].ShowId);
        Assert.Equal(4, top.Players);
        var two = await store.GetDailyTopAsync(Day, 2);
        Assert.Equal([ids[2], ids[0]], two.Runs.Select(r => r.PlayerId));
        // Players counts everyone with a run that day, not the entries returned, so it stays 4
        // with a limit of 2.
        Assert.Equal(4, two.Players);
        // A player's own rank must follow the same order as the list, ties included.
        for (int i = 0; i < top.Runs.Count; i++)
            Assert.Equal(i + 1, (await store.GetDailyOwnAsync(Day, top.Runs[i].PlayerId))!.Rank);
        var own = (await store.GetDailyOwnAsync(Day, ids[0]))!;
        Assert.Equal((3, 40, 18002, 3, T0 + 13), (own.Floors, own.Steps, own.HeroId, own.HeroLevel, own.ReachedAt));
        Assert.Null(await store.GetDailyOwnAsync(Day, ids[4]));
        Assert.Equal(1, (await store.GetDailyOwnAsync(Day + 1, ids[4]))!.Rank);
        Assert.Empty((await store.GetDailyTopAsync(Day - 1, 10)).Runs);

        // Runs of one player sent at once: the best of them is the one kept.
        var scores = Enumerable.Range(0, 24).Select(i => Run(4 + i % 5, 100 - i)).ToList();
        // The order in which these arrive is open, so how many are kept may vary; only the final
        // best is fixed.
        var kept = await Task.WhenAll(scores.Select(r => Task.Run(() => store.SaveDailyRunAsync(ids[1], Day, r, T0 + 50))));
        Assert.Contains(true, kept);
        var best = (await store.GetDailyOwnAsync(Day, ids[1]))!;
        // Floors run from 4 to 8, and 8 comes up at i = 4, 9, 14 and 19. The last of these has the
        // fewest steps, 100 - 19 = 81, and it also beats the 6 floors of ids[2].
        Assert.Equal((8, 81, 1), (best.Floors, best.Steps, best.Rank));

        Assert.True(await store.SaveDailyRunAsync(ids[0], Day - 40, Run(1, 1), T0));
        await store.DailySeedAsync(Day - 40, 1);
        // The two rows are the old day's run and its seed. No session counts, since those opened
        // at T0 have not expired.
        Assert.Equal(2, await store.PruneAsync(Day - 29, T0));
        Assert.Null(await store.GetDailySeedAsync(Day - 40));
        Assert.Equal(4, (await store.GetDailyTopAsync(Day, 10)).Players);
    }

    [SkippableFact]
    public async Task Migrating_an_up_to_date_store_changes_nothing()
    {
        long id;
        await using (var store = await OpenAsync())
        {
            id = (await store.LoginAsync(Login("guest:a", T0))).Player.Id;
            await store.SavePlayerRecordAsync(id, 0, "{}", T0);
        }
        await using (var store = await ReopenAsync())
        {
            // ReopenAsync has already migrated this store in the subclasses, so this call repeats
            // it on an open, current one.
            await store.MigrateAsync();
            Assert.Equal("{}", (await store.GetPlayerAsync(id))!.Record);
        }
    }
}
