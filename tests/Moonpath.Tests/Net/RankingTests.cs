/*
 * Checks how the ranking manager places the player, picks rewards and keeps track of whether
 * yesterday's reward was taken. Some tests hand envelopes straight to OnYesterdayList and
 * OnTodayList after WithProfile; others go through AfterLoginStep and a RecordingServer, and one
 * plays two guests against the real server. The profile, tables and ranking manager are
 * process-wide, so a NetGame must exist first and the profile must be set before a list is read.
 * An entry is the player's own when its guid equals the profile's; otherwise the rank is estimated
 * from the list.
 */
namespace Moonpath.Tests.Net;

public class RankingTests
{
    /// <summary>A profile with the given journey, and the ranking manager's own record read from an answer.</summary>
    static RankingListPanelDataMgr WithProfile(int journey, string guid = "me")
    {
        TableManager.Instance!.Init();
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = guid, journeyNum = journey, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });
        // The own record read below carries journey 3, while the tests expect FightNum to equal
        // the profile's journey: the profile's number wins over the server's.
        var mgr = RankingListPanelDataMgr.Instance;
        // The own record as the server sends it back (without the guid, which the profile gives).
        Assert.True(mgr.ReadOwnRecord(Envelope(new RankInfo(3) { showId = "123456789" })));
        return mgr;
    }

    /// <summary>
    /// Gives the plain text of a successful answer, as the list handlers take it after deciphering,
    /// so these tests need neither key nor network.
    /// </summary>
    static string Envelope<T>(T record) where T : class, IWireRecord<T> => NetEnvelope.Write("ok", 200, WireJson.Write(record));

    /// <summary>
    /// Keeps the journeys in the order given, without sorting, because the position in the server's
    /// list decides the rank. No guid is set, so no entry is the player's until a test marks one.
    /// </summary>
    static List<RankInfo> Entries(params int[] journeys)
        => journeys.Select((j, i) => new RankInfo(j) { showId = "10000000" + i, headId = 18001 }).ToList();

    /// <summary>
    /// Ranks 4 and 10 share a reward and 11 gets the next, so that interval includes 10. Rank 0 is
    /// covered because the whole-number estimate can produce it; it earns what rank 4 earns, not
    /// the first place's reward.
    /// </summary>
    [Theory]
    [InlineData(1, 70047, 300)]
    [InlineData(3, 70044, 200)]
    [InlineData(4, 70041, 120)]
    [InlineData(10, 70041, 120)]
    [InlineData(11, 70036, 60)]
    [InlineData(9999999, 70015, 10)]
    [InlineData(0, 70041, 120)]
    public void A_rank_earns_the_reward_of_the_first_interval_that_holds_it(int rank, int rewardId, int amount)
    {
        using var g = new NetGame(null);
        TableManager.Instance!.Init();
        // The 5 is a journey number, not a rank; the reward depends only on the rank set next.
        var data = new PlayerRankData(new RankInfo(5));
        data.SetYesterdayRankNum(rank);
        var reward = Assert.Single(data.RewardList);
        Assert.Equal((rewardId, amount), (reward.RewardId, reward.RewardNum));
        Assert.Equal(rank, data.YesterdayRankNum);
    }

    [Fact]
    public void A_rank_outside_every_interval_keeps_the_reward_it_had()
    {
        using var g = new NetGame(null);
        TableManager.Instance!.Init();
        var data = new PlayerRankData(new RankInfo(5));
        data.SetYesterdayRankNum(2);
        // One past 9999999, the highest rank shown above to earn something. The rank itself is
        // stored, but with no matching interval the reward list is left as it was, not emptied.
        data.SetYesterdayRankNum(10000000);
        Assert.Equal(10000000, data.YesterdayRankNum);
        Assert.Equal(70044, Assert.Single(data.RewardList).RewardId);
        // SetRank fills TodayRewardList and SetYesterdayRankNum fills RewardList, so the two must
        // not overwrite each other.
        data.SetRank(11);
        data.SetRank(10000000);
        Assert.Equal(10000000, data.RankNum);
        Assert.Equal(70036, Assert.Single(data.TodayRewardList).RewardId);
        // Today's rank is an estimate of what the day may bring, not the reward on offer.
        Assert.Equal(70044, Assert.Single(data.RewardList).RewardId);
    }

    [Fact]
    public void A_reward_taken_is_saved_at_once_and_a_later_look_at_the_ranking_neither_offers_it_again_nor_swaps_in_todays()
    {
        // The own record says isReward = 0 on every read, so only the client's memory can keep the
        // claim. The player is first yesterday (reward 70047) and second today (70044), which
        // makes a mix-up of the two lists visible.
        using var server = new RecordingServer(s =>
            s.PathAndQuery.StartsWith("/rank/self?", StringComparison.Ordinal) ? WireJson.Write(new RankInfo(0) { showId = "1", isReward = 0 })
            : s.PathAndQuery == "/rank/yesterday" ? WireJson.Write(new YesterdayRankListInfos { yesterdayTopTen = Mine(Entries(90, 60, 30), 0) })
            : s.PathAndQuery == "/rank/today" ? WireJson.Write(new NowRankingListInfos { topTen = Mine(Entries(90, 40, 30), 1) })
            : "{}");
        using var g = new NetGame(server.BaseAddress);
        var mgr = AfterLoginStep(g);
        // The login step may call back before the list has been handled, so the list is awaited on
        // its own.
        g.Until(() => mgr.YesterdayRankingList.Count == 3, "yesterday's list");
        Assert.Equal((70047, 0), (Assert.Single(mgr.CurRankData.RewardList).RewardId, mgr.CurRankData.IsReward));

        mgr.ClaimYesterdayReward();
        // A claim must send two things, the ranking record with its taken flag and the profile,
        // and both have to arrive before the record is examined.
        g.Until(() => server.Paths.Contains("/rank/self/update") && server.Paths.Contains("/player/update"), "the claim's saves");
        var sent = server.Seen.Single(x => x.PathAndQuery == "/rank/self/update");
        Assert.Equal(1, WireJson.Read<RankInfo>(sent.Plain).isReward);

        // The ranking button reads the own record again while the server still says "not taken".
        mgr.InitData(mgr.InitToDayRankData);
        g.Until(() => mgr.RankingList.Count == 3, "today's list");
        Assert.Equal(2, mgr.CurRankData.RankNum);
        Assert.Equal(1, mgr.CurRankData.IsReward);
        Assert.Equal(70047, Assert.Single(mgr.CurRankData.RewardList).RewardId);
        Assert.Equal(70044, Assert.Single(mgr.CurRankData.TodayRewardList).RewardId);
    }

    /// <summary>A profile "me" with journey 40 and the login's ranking step run against the server of <paramref name="g"/>.</summary>
    static RankingListPanelDataMgr AfterLoginStep(NetGame g)
    {
        // The order matters: requests need the endpoint addresses and are not sent before a login
        // code is known, and the ranking step needs the profile to recognise the player.
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "me", journeyNum = 40, curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });
        var mgr = RankingListPanelDataMgr.Instance;
        bool done = false;
        mgr.InitYesterdayData(() => done = true);
        g.Until(() => done, "the login's ranking step");
        return mgr;
    }

    /// <summary>
    /// Marks the entry at a zero-based index as the player's, so index 1 means rank 2. The list
    /// passed in is itself changed and returned.
    /// </summary>
    static List<RankInfo> Mine(List<RankInfo> list, int index)
    {
        list[index].guid = "me";
        return list;
    }

    /// <summary>
    /// The expected values follow from the last entry: for journey 30 and last entry 100, 100 / 30
    /// is 3 in whole numbers, and times ten that is 30. Journey 0 leaves nothing to divide by and
    /// gives UnrankedNum. Where the list ends in zeros, 40 stands behind 90 and 50 and takes rank
    /// 3.
    /// </summary>
    [Theory]
    // own journey, the list's journeys → yesterday's estimate
    [InlineData(0, new[] { 500, 300, 100 }, RankingListPanelDataMgr.UnrankedNum)]
    [InlineData(30, new[] { 900, 800, 700, 600, 500, 400, 300, 200, 150, 100 }, 30)]
    // Above the last entry but off the list: whole-number division gives 0.
    [InlineData(200, new[] { 900, 800, 700, 600, 500, 400, 300, 250, 220, 100 }, 0)]
    [InlineData(40, new[] { 90, 50, 0, 0 }, 3)]
    public void Off_yesterdays_list_the_rank_is_estimated_in_whole_numbers(int journey, int[] list, int expected)
    {
        using var g = new NetGame(null);
        var mgr = WithProfile(journey);
        mgr.OnYesterdayList(Envelope(new YesterdayRankListInfos { yesterdayTopTen = Entries(list) }));
        Assert.Equal(list.Length, mgr.YesterdayRankingList.Count);
        // Entries are numbered from 1 in the order received.
        Assert.Equal(Enumerable.Range(1, list.Length), mgr.YesterdayRankingList.Select(r => r.YesterdayRankNum));
        Assert.Equal(expected, mgr.CurRankData.YesterdayRankNum);
        Assert.Equal(journey, mgr.CurRankData.FightNum);
    }

    [Fact]
    public void On_the_lists_the_player_takes_the_rank_of_the_own_entry()
    {
        using var g = new NetGame(null);
        var mgr = WithProfile(80, guid: "me");
        Assert.Equal("me", mgr.CurRankData.Guid);
        Assert.Equal(80, mgr.CurRankData.FightNum);
        var yesterday = Entries(300, 200, 100);
        yesterday[1].guid = "me";
        mgr.OnYesterdayList(Envelope(new YesterdayRankListInfos { yesterdayTopTen = yesterday }));
        Assert.Equal(2, mgr.CurRankData.YesterdayRankNum);
        Assert.Equal(70044, Assert.Single(mgr.CurRankData.RewardList).RewardId);

        // Deliberately out of order: the own entry has the lowest journey but stands second, so it
        // must get rank 2 and not 3.
        var today = Entries(300, 100, 200);
        today[1].guid = "me";
        mgr.OnTodayList(Envelope(new NowRankingListInfos { topTen = today }));
        Assert.Equal(2, mgr.CurRankData.RankNum);
        // Sorted by journey; each keeps the rank it was given in the server's order.
        Assert.Equal(new[] { 300, 200, 100 }, mgr.RankingList.Select(r => r.FightNum));
        Assert.Equal(new[] { 1, 3, 2 }, mgr.RankingList.Select(r => r.RankNum));
        Assert.Contains(nameof(UIRankingListPanel), UIManager.OpenStack);
    }

    /// <summary>
    /// Same lists as for yesterday, but the fraction counts until the end: 100 / 30 times ten is
    /// 33.3, giving 33 instead of 30, and 100 / 200 times ten is 5 instead of 0. With zeros at the
    /// end the result is 3 both ways.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 900, 800, 700, 600, 500, 400, 300, 200, 150, 100 }, 33)]
    [InlineData(200, new[] { 900, 800, 700, 600, 500, 400, 300, 250, 220, 100 }, 5)]
    [InlineData(40, new[] { 90, 50, 0, 0 }, 3)]
    public void Off_todays_list_the_rank_is_estimated_in_floating_point_and_the_panel_opens(int journey, int[] list, int expected)
    {
        using var g = new NetGame(null);
        var mgr = WithProfile(journey);
        mgr.OnTodayList(Envelope(new NowRankingListInfos { topTen = Entries(list) }));
        Assert.Equal(expected, mgr.CurRankData.RankNum);
        Assert.Contains(nameof(UIRankingListPanel), UIManager.OpenStack);
        Assert.Contains(g.E.Debugs, l => l.StartsWith("Today initData == ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_list_of_today_is_a_notice_and_no_panel()
    {
        using var g = new NetGame(null);
        var mgr = WithProfile(10);
        mgr.OnTodayList(Envelope(new NowRankingListInfos()));
        Assert.Contains(nameof(UITipPanel), UIManager.OpenStack);
        Assert.DoesNotContain(nameof(UIRankingListPanel), UIManager.OpenStack);
    }

    /// <summary>
    /// IsReward is 0 while a reward is on offer and 1 when it was taken or there is none to take.
    /// An empty list of yesterday therefore sets it to 1, and the day's reset sets it back to 0.
    /// </summary>
    [Fact]
    public void Nobody_ranked_yesterday_means_no_reward_today_and_a_new_day_offers_it_again()
    {
        using var g = new NetGame(null);
        var mgr = WithProfile(10);
        mgr.InitYesterdayData(null);
        Assert.Equal(0, mgr.CurRankData.IsReward);
        mgr.OnYesterdayList(Envelope(new YesterdayRankListInfos()));
        Assert.Equal(1, mgr.CurRankData.IsReward);
        EventManager.OnResetCurDayNotify.BroadCastEvent();
        Assert.Equal(0, mgr.CurRankData.IsReward);
        // An answer without a record changes nothing.
        mgr.CurRankData.SetReward();
        // Empty text is what a get hands its callback after a network failure, so a lost
        // connection must not put a taken reward back on offer.
        mgr.OnYesterdayList("");
        Assert.Equal(1, mgr.CurRankData.IsReward);
    }

    [Theory]
    [InlineData(0, 0)]   // the server's day has turned too: the reward of the day just ended is on offer
    [InlineData(1, 1)]   // the server still counts it as taken today: it is not offered twice
    public void A_new_day_offers_the_reward_of_the_day_just_ended_as_the_server_counts_it(int serverTaken, int isReward)
    {
        // The test changes these two while the server's loop reads them on another thread, hence
        // the Volatile calls.
        int rank = 1, taken = 0;
        string Yesterday()
        {
            // Built anew for each request so that a later read sees the new rank; rank 3 marks
            // index 2.
            var list = Entries(90, 60, 30);
            list[Volatile.Read(ref rank) - 1].guid = "me";
            return WireJson.Write(new YesterdayRankListInfos { yesterdayTopTen = list });
        }
        using var server = new RecordingServer(s =>
            s.PathAndQuery.StartsWith("/rank/self?", StringComparison.Ordinal) ? WireJson.Write(new RankInfo(0) { showId = "1", isReward = Volatile.Read(ref taken) })
            : s.PathAndQuery == "/rank/yesterday" ? Yesterday()
            : "{}");
        using var g = new NetGame(server.BaseAddress);
        var mgr = AfterLoginStep(g);
        Assert.Equal(1, mgr.CurRankData.YesterdayRankNum);
        mgr.CurRankData.SetReward();

        // Midnight: yesterday is now the day on which the player came third.
        Volatile.Write(ref rank, 3);
        // Both values are in place before the event goes out, since the event makes the client
        // read the server again and an early read would fetch the old day.
        Volatile.Write(ref taken, serverTaken);
        EventManager.OnResetCurDayNotify.BroadCastEvent();
        g.Until(() => mgr.CurRankData.YesterdayRankNum == 3, "yesterday's list read again", seconds: 5);
        Assert.Equal(isReward, mgr.CurRankData.IsReward);
        var reward = Assert.Single(mgr.CurRankData.RewardList);
        // The reward follows the new rank in both cases, from 70047 for first place to 70044 for
        // third; only the taken flag depends on the server.
        Assert.Equal((70044, 200), (reward.RewardId, reward.RewardNum));
    }

    [Fact]
    public void Rankings_are_sent_read_and_placed_against_the_real_server()
    {
        using var server = LiveServer.Start();
        // Another player ahead of us today.
        using (var other = new NetGame(server.PhoneUrl))
        {
            other.GuestLogin();
            PlayerInfoDataMgr.Instance.CurPlayerInfo!.ChangeJourneyNumValue(500);
            RankingListPanelDataMgr.Instance.SaveData();
            // SaveData gives no callback, so time is allowed for the request to leave. The first
            // game must then be disposed before the second starts, because both use the same
            // process-wide managers and its Dispose clears the base address.
            other.For(0.3);
        }
        using var g = new NetGame(server.PhoneUrl);
        g.GuestLogin();
        var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
        var mgr = RankingListPanelDataMgr.Instance;
        Assert.Equal(profile.Guid, mgr.CurRankData.Guid);
        // Yesterday nobody played on this server: nothing to take today.
        Assert.Equal(1, mgr.CurRankData.IsReward);

        profile.ChangeJourneyNumValue(120);
        mgr.SaveData();
        g.For(0.3);
        // LiveServer sets the cache time for today's list to 0, so this read already holds the 120
        // just saved.
        mgr.InitData(mgr.InitToDayRankData);
        // The panel opens only once today's list has been handled, so its presence also means the
        // ranks below are set.
        g.Until(() => UIManager.OpenStack.Contains(nameof(UIRankingListPanel)), "the ranking panel");
        Assert.Equal(new[] { 500, 120 }, mgr.RankingList.Select(r => r.FightNum));
        Assert.Equal(2, mgr.CurRankData.RankNum);
        Assert.Equal(120, mgr.CurRankData.FightNum);
        // Only the own entry carries a guid; the head is the hero in use.
        Assert.Equal(new[] { "", profile.Guid }, mgr.RankingList.Select(r => r.Guid));
        Assert.Equal(profile.CurHeroData!.HeroId.ToString(System.Globalization.CultureInfo.InvariantCulture), mgr.RankingList[1].Path);
    }

    [Fact]
    public void A_head_id_of_zero_shows_the_default_heros_picture()
    {
        using var g = new NetGame(null);
        TableManager.Instance!.Init();
        var tables = TableManager.Instance!;
        // The default hero is found in two steps: the config row's Num is the hero's id, and that
        // hero's row gives the picture path. A record with no headId set must end at the same
        // path.
        var hero = tables.GetTableById<HeroTable>(tables.GetTableById<InitConfigTable>(GlobConstPath.DefaultHeroId)!.Num)!;
        Assert.Equal(hero.Path.ToString(System.Globalization.CultureInfo.InvariantCulture), new PlayerRankData(new RankInfo(1)).Path);
        Assert.Equal("18003", new PlayerRankData(new RankInfo(1) { headId = 18003 }).Path);
    }
}
