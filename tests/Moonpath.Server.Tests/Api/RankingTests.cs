/*
 * Checks the daily ranking over HTTP: which scores enter today's list, in what order and under
 * which identity, when a day turns into yesterday, and how long a list is served from memory.
 * Players log in as guests, post a RankInfo, then read the today, yesterday and own-rank
 * endpoints. The test clock is moved between those calls, since it decides the order of ties, the
 * day a score belongs to and the age of the cached list.
 */
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

public class RankingTests
{
    [Fact]
    public async Task Top_lists_hold_the_best_ten_of_the_day_and_show_only_the_own_guid()
    {
        await using var t = await TestServer.StartAsync();
        var players = new List<(GameClient Client, string Guid)>();
        // Two players more than the list holds, so some must drop out. Each keeps a client of its
        // own, because the session decides whose guid is shown.
        for (int p = 0; p < 12; p++)
        {
            var client = t.NewClient();
            players.Add((client, await client.LoginGuestAsync("device-" + p)));
        }
        try
        {
            for (int p = 0; p < 12; p++)
            {
                // Player 11 ties player 10 but saves later, so it ranks behind.
                int fighting = p == 11 ? 100 : p * 10;
                // One second between saves gives each score its own time, without which the tie at
                // 100 would have no defined order.
                t.Time.Advance(TimeSpan.FromSeconds(1));
                (await players[p].Client.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = players[p].Guid, showId = "forged", fighting = fighting, headId = 18000 + p })).AssertOk();
            }
            var viewer = players[10];
            var today = (await viewer.Client.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>();
            // The scores are 0, 10, up to 100, and 100 again. The best ten end at 20, so players 0
            // and 1 are left out.
            Assert.Equal([100, 100, 90, 80, 70, 60, 50, 40, 30, 20], today.topTen.Select(r => r.fighting));
            Assert.Equal(18010, today.topTen[0].headId);
            Assert.Equal(viewer.Guid, today.topTen[0].guid);
            Assert.All(today.topTen.Skip(1), r => Assert.Equal("", r.guid));
            // Nine digits without a leading zero: the "forged" showId sent with each score must
            // not get through, as the server supplies its own.
            Assert.All(today.topTen, r => Assert.Matches("^[1-9][0-9]{8}$", r.showId));
            Assert.Equal(10, today.topTen.Select(r => r.showId).Distinct().Count());

            var own = (await viewer.Client.GetAsync(EndpointPaths.GetSelfRank + viewer.Guid)).Record<RankInfo>();
            // The own rank carries the same showId as the public list, so a player can be matched
            // to an entry there.
            Assert.Equal((viewer.Guid, today.topTen[0].showId, 100, 18010), (own.guid, own.showId, own.fighting, own.headId));

            using var anonymous = t.NewClient();
            // The same list read without a session has no guid at all, so the viewer's guid seen
            // above must not linger in a shared copy.
            var seen = (await anonymous.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>();
            Assert.All(seen.topTen, r => Assert.Equal("", r.guid));
            Assert.Empty((await anonymous.GetAsync(EndpointPaths.GetYesterdayRank)).Record<YesterdayRankListInfos>().yesterdayTopTen);
        }
        finally
        {
            // The clients live in a list that no using statement covers, so they are released here
            // even when an assertion fails.
            foreach (var (client, _) in players) client.Dispose();
        }
    }

    [Fact]
    public async Task A_day_ends_at_midnight_in_the_ranking_time_zone()
    {
        await using var t = await TestServer.StartAsync();
        // 15:59:30 UTC is 23:59:30 in Shanghai.
        t.Time.Now = new DateTimeOffset(2026, 3, 14, 15, 59, 30, TimeSpan.Zero);
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = 7, isReward = 1 })).AssertOk();
        // Confirms that the reward flag was stored, which gives the reset to 0 after midnight its
        // meaning.
        Assert.Equal(1, (await game.GetAsync(EndpointPaths.GetSelfRank + guid)).Record<RankInfo>().isReward);

        // Leads to 16:00:01 UTC, one second past midnight in Shanghai. The UTC date has not
        // changed, so a day counted in UTC would fail the assertions below.
        t.Time.Advance(TimeSpan.FromSeconds(31));
        var yesterday = (await game.GetAsync(EndpointPaths.GetYesterdayRank)).Record<YesterdayRankListInfos>();
        Assert.Equal((guid, 7), (yesterday.yesterdayTopTen.Single().guid, yesterday.yesterdayTopTen.Single().fighting));
        Assert.Empty((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
        // A new day: yesterday's reward can be taken again.
        var own = (await game.GetAsync(EndpointPaths.GetSelfRank + guid)).Record<RankInfo>();
        Assert.Equal((0, 0), (own.isReward, own.fighting));
    }

    [Fact]
    public async Task The_days_can_follow_another_zone()
    {
        await using var t = await TestServer.StartAsync(o => o.RankingTimeZone = "UTC-05:00");
        // 03:00 UTC is 22:00 on 14 March at UTC-05:00, so the score belongs to the 14th there.
        t.Time.Now = new DateTimeOffset(2026, 3, 15, 3, 0, 0, TimeSpan.Zero);
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = 7 })).AssertOk();
        // 23:59 local time, the last minute of the same ranking day.
        t.Time.Now = new DateTimeOffset(2026, 3, 15, 4, 59, 0, TimeSpan.Zero);
        Assert.Single((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
        // Exactly local midnight already belongs to the new day, and the list read a minute
        // earlier must not be served again. In Shanghai it would be 13:00 on an unchanged day, so
        // the result depends on the option being applied.
        t.Time.Now = new DateTimeOffset(2026, 3, 15, 5, 0, 0, TimeSpan.Zero);
        Assert.Empty((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
    }

    [Fact]
    public async Task Todays_list_is_served_from_memory_for_the_configured_time()
    {
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:Rankings:TodayCacheMilliseconds"] = "1000");
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // This read is needed to put the empty list into memory; the save that follows does not
        // clear it, so the next read is still empty.
        Assert.Empty((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = 3 })).AssertOk();
        Assert.Empty((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
        // One millisecond past the configured 1000, so the list is built anew and holds the score.
        t.Time.Advance(TimeSpan.FromMilliseconds(1001));
        Assert.Single((await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>().topTen);
    }
}
