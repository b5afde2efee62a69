/*
 * Checks the daily claim and video counts of the shop offers: how they are filled from the table,
 * kept on the server and cleared on a new day. One test plays two sessions against a live server,
 * two use a RecordingServer with prepared answers, and one runs without a server and waits for the
 * profile's day watch. ShopDataMgr is used in a fixed order: InitData reads the server's list,
 * UpdateShopInfo changes entries and SaveData sends them back. The current day comes from the
 * times in the profile, so a test of the day change loads a profile with chosen times.
 */
using Moonpath.Tests.Net;

namespace Moonpath.Tests.Profile;

public class ShopDataTests
{
    /// <summary>
    /// Keeps the order of the table rows, since the lists of offers are compared in that order.
    /// </summary>
    static int[] MallIds() => TableManager.Instance!.GetTables<MallTable>()!.Select(m => m.Id).ToArray();

    [Fact]
    public void A_new_player_gets_one_zeroed_entry_per_offer_and_todays_counts_survive_a_restart()
    {
        using var server = LiveServer.Start();
        string device;
        using (var g = new NetGame(server.PhoneUrl))
        {
            // Kept for the second session, which logs in with it and so reaches the same guest
            // account.
            device = SystemInfo.deviceUniqueIdentifier;
            g.GuestLogin();
            var shop = ShopDataMgr.Instance;
            Assert.Equal(MallIds(), shop.ShopInfos.Select(s => s.shopId));
            Assert.All(shop.ShopInfos, s => Assert.Equal((0, 0), (s.getTimes, s.lookTimes)));

            // Two videos towards the second offer, one claim of the first, and an offer the
            // table no longer has, which goes back to the server untouched.
            shop.UpdateShopInfo(new ShopInfo(MallIds()[1], 0, 2));
            // The arguments are the id, the times claimed and the videos watched, so this is one
            // claim and no video.
            shop.UpdateShopInfo(new ShopInfo(MallIds()[0], 1, 0));
            shop.ShopInfos.Add(new ShopInfo(79999, 1, 1));
            shop.SaveData();
            // Gives the update time to reach the server before this client is disposed of; the
            // server itself lives on for the next session.
            g.For(0.3);
        }
        using (var g = new NetGame(server.PhoneUrl))
        {
            g.GuestLogin(device);
            var shop = ShopDataMgr.Instance;
            Assert.Equal((0, 2), (shop.GetShopItemInfosByShopid(MallIds()[1])!.getTimes, shop.GetShopItemInfosByShopid(MallIds()[1])!.lookTimes));
            Assert.Equal(1, shop.GetShopItemInfosByShopid(MallIds()[0])!.getTimes);
            Assert.Equal(1, shop.GetShopItemInfosByShopid(79999)!.lookTimes);
            Assert.Null(shop.GetShopItemInfosByShopid(12345));
        }
    }

    [Fact]
    public void A_list_that_was_never_read_is_not_sent_over_the_servers_counts()
    {
        using var server = new RecordingServer(s => s.PathAndQuery.StartsWith("/shop?", StringComparison.Ordinal) ? null : "{}");
        using var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        TableManager.Instance!.Init();
        GlobalGameData.PlayerCode = "code";
        bool answered = false;
        ShopDataMgr.Instance.InitData(() => answered = true);
        g.Until(() => answered, "the shop answer");
        // The answer held no record: the list stays empty and the step still counts as done.
        Assert.Empty(ShopDataMgr.Instance.ShopInfos);
        // The empty list was not filled from a record or the table; sending it would put nothing
        // in place of the counts the server holds.
        ShopDataMgr.Instance.SaveData();
        // A request sent by mistake would arrive a little later, so the check waits before it
        // looks.
        g.For(0.2);
        Assert.DoesNotContain(server.Paths, p => p == "/shop/update");

        // Init fills the list with one entry per table row, and from then on SaveData has
        // something to send.
        ShopDataMgr.Instance.Init();
        ShopDataMgr.Instance.SaveData();
        g.Until(() => server.Paths.Contains("/shop/update"), "the shop record");
        var sent = WireJson.Read<ShopInfos>(server.Seen.Single(s => s.PathAndQuery == "/shop/update").Plain);
        Assert.Equal(MallIds(), sent.infoDatas.Select(s => s.shopId));
    }

    [Theory]
    [InlineData(-1, true)]      // last heard of at 23:00 yesterday: yesterday's counts
    [InlineData(1, false)]      // at 01:00 today: today's
    [InlineData(null, false)]   // not known: kept
    public void Counts_the_server_kept_from_an_earlier_day_start_afresh_at_login(int? lastSeenHour, bool cleared)
    {
        const int mall = 79001;
        using var server = new RecordingServer(s => s.PathAndQuery.StartsWith("/shop?", StringComparison.Ordinal)
            ? $"{{\"guid\":\"g\",\"infoDatas\":[{{\"shopId\":{mall},\"getTimes\":2,\"lookTimes\":1}}]}}"
            : "{}");
        using var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        // Turns local time into Unix seconds with the local offset, so that midnight falls where
        // the player's calendar puts it.
        static int Unix(DateTime local) => (int)new DateTimeOffset(local).ToUnixTimeSeconds();
        // Loaded before the shop is read, as its two times decide whether the counts are stale.
        // With noon as the present, 13 hours back is yesterday and clears them, while 11 hours
        // back is still today.
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo
        {
            guid = "g",
            curOnlineTime = Unix(DateTime.Today.AddHours(12)),
            lastOfflineTime = lastSeenHour is int h ? Unix(DateTime.Today.AddHours(h)) : 0,
        });
        bool answered = false;
        ShopDataMgr.Instance.InitData(() => answered = true);
        g.Until(() => answered, "the shop answer");
        var entry = ShopDataMgr.Instance.GetShopItemInfosByShopid(mall)!;
        Assert.Equal(cleared ? (0, 0) : (2, 1), (entry.getTimes, entry.lookTimes));
    }

    [Fact]
    public void A_new_day_clears_the_shop_counts_and_reopens_the_ranking_reward_once()
    {
        using var g = new NetGame(null);
        TableManager.Instance!.Init();
        var shop = ShopDataMgr.Instance;
        shop.InitData(null);
        RankingListPanelDataMgr.Instance.InitYesterdayData(null);
        shop.Init();
        shop.UpdateShopInfo(new ShopInfo(MallIds()[0], 2, 1));
        // Marks the ranking reward as taken, so that its return to 0 on the new day can be seen.
        RankingListPanelDataMgr.Instance.CurRankData.SetReward();
        int days = 0;
        EventManager.OnResetCurDayNotify.Subscribe(() => days++);

        // Logged in yesterday: the profile's day watch notices the new day within 10 s.
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo
        {
            guid = "g",
            curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now.AddDays(-1)),
        });
        // At 50 frames a second this is 9.98 s, just short of the first look at the date, and the
        // next two frames cross it.
        g.E.Frames(499);
        Assert.Equal(0, days);
        Assert.Equal(2, shop.ShopInfos[0].getTimes);
        g.E.Frames(2);
        Assert.Equal(1, days);
        Assert.All(shop.ShopInfos, s => Assert.Equal((0, 0), (s.getTimes, s.lookTimes)));
        Assert.Equal(0, RankingListPanelDataMgr.Instance.CurRankData.IsReward);
        // Another 20 s cover further looks at the date, which must not announce the same day
        // again.
        g.E.Frames(1000);
        Assert.Equal(1, days);
    }
}
