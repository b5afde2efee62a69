/*
 * Drives the shop panel on a simulated game engine: taps go to an offer's video button, frames
 * run, and the offer's texts, the profile's diamonds and the stored counts are compared with the
 * tables. Scene prepares the shop data and decides how videos are answered, so it runs after the
 * engine is created and before the panel is shown. Entity and ItemOf then reach the widgets of the
 * open panel. Counts, profile and ad manager are reached through static members, which is why
 * tests read them directly rather than from the panel.
 */
namespace Moonpath.Tests.UI;

public class UIShopPanelTests
{
    /// <summary>The scene with the shop's counts from the table, and videos granted at once
    /// unless <paramref name="videos"/> (then the desktop's own videos play).</summary>
    static UIManager Scene(GameTestEngine e, bool videos = false)
    {
        var ui = PanelScene.Open(e);
        ShopDataMgr.Instance.InitData(null);     // no login code: nothing is asked of the server
        ShopDataMgr.Instance.Init();
        if (!videos)
        {
            var go = new GameObject("BattleManager");
            // The object stays inactive while the component is added, so IsPlayAds is already
            // false when activation lets BattleManager start up.
            go.SetActive(false);
            go.AddComponent<BattleManager>().IsPlayAds = false;
            go.SetActive(true);
            LeaveMainMenu(e, ui);
        }
        return ui;
    }

    /// <summary>The battle controller opens the main menu when it starts; these tests look past it.</summary>
    internal static void LeaveMainMenu(GameTestEngine e, UIManager ui)
    {
        // The frames come first because the menu opens only after the controller has started;
        // closing at once would find no panel, and the ?. would quietly skip it.
        e.Frames(5);
        ui.GetPanel<UIMainPanel>()?.Close();
        e.Frames(2);
    }

    static UIShopPanelEntity Entity(UIShopPanel panel) => (UIShopPanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    /// <summary>
    /// Looks up by table id, not by position, and throws if the panel holds no such offer.
    /// </summary>
    static ShopItem ItemOf(UIShopPanel panel, int offerId) => panel.Items.First(i => i.m_TabInfo!.Id == offerId);

    [Fact]
    public void Each_offer_shows_its_reward_and_counts()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Scene(e);
        var panel = PanelScene.Show<UIShopPanel>(e, ui);
        var rows = TableManager.Instance!.GetTables<MallTable>()!;
        // Compares the sequences, so a missing, extra or reordered offer fails here.
        Assert.Equal(rows.Select(r => r.Id), panel.Items.Select(i => i.m_TabInfo!.Id));
        foreach (var item in panel.Items)
        {
            var row = item.m_TabInfo!;
            var reward = TableManager.Instance.GetTableById<RewardTable>(row.RewardId)!;
            Assert.Equal("x" + reward.RewardNum, item.m_TextNum!.text);
            // Nothing has been watched or claimed yet, so the remaining videos equal NeedAD and
            // the claims are 0; offer 79001 reads 1 video and 0/3.
            Assert.Equal($"再看{row.NeedAD}次视频领取", item.m_TextLookTimes!.text);
            Assert.Equal($"领取次数0/{row.Limit}", item.m_TextGetTimes!.text);
            // Same object, not an equal copy: the item and the manager share one set of counts.
            Assert.Same(ShopDataMgr.Instance.GetShopItemInfosByShopid(row.Id), item.m_ShopInfo);
            Assert.Equal(reward.Path, item.m_ImgIcon!.sprite!.name);
            Assert.True(PanelScene.Shown(item));
        }
        Assert.Equal(PanelScene.Profile.DiamondNum.ToString(), Entity(panel).DiamondText!.text);
    }

    [Fact]
    public void An_offer_of_one_video_pays_per_video_three_times_a_day_and_then_is_done()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Scene(e);
        var panel = PanelScene.Show<UIShopPanel>(e, ui);
        var item = ItemOf(panel, 79001);                // 10 diamonds for 1 video, 3 a day
        var w = Entity(panel);
        for (int claim = 1; claim <= 3; claim++)
        {
            PanelScene.Tap(e, item.m_BtnLook!);
            Assert.Equal(10 * claim, PanelScene.Profile.DiamondNum);
            Assert.Equal((10 * claim).ToString(), w.DiamondText!.text);
            Assert.Equal($"领取次数{claim}/3", item.m_TextGetTimes!.text);
            // The prompt disappears with the third claim, when the daily limit is reached; its
            // text is still set, which is why the next check holds in all three rounds.
            Assert.Equal(claim < 3, PanelScene.Shown(item.m_TextLookTimes));
            Assert.Equal("再看1次视频领取", item.m_TextLookTimes!.text);
            Assert.Contains("恭喜获得10钻石", PanelScene.Notices(ui));
            Assert.False(ui.IsIgnoringEvents);
        }
        // A fourth tap is past the limit of 3: it only raises a notice, and the diamonds stay at 3
        // × 10 = 30.
        PanelScene.Tap(e, item.m_BtnLook!);
        Assert.Equal(30, PanelScene.Profile.DiamondNum);
        Assert.Contains("今日已领完", PanelScene.Notices(ui));
        var counts = ShopDataMgr.Instance.GetShopItemInfosByShopid(79001)!;
        // Each claim sets the watched videos back to 0, and the refused tap adds to neither count.
        Assert.Equal((3, 0), (counts.getTimes, counts.lookTimes));
    }

    [Fact]
    public void Several_videos_count_towards_one_claim_and_a_new_day_starts_the_counts_again()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Scene(e);
        var panel = PanelScene.Show<UIShopPanel>(e, ui);
        var item = ItemOf(panel, 79002);                // 30 diamonds for 3 videos, twice a day
        // Two of three videos leave 3 − 2 = 1 to watch and pay nothing; the third pays 30, raises
        // the claims to 1/2 and starts the next round at 3.
        PanelScene.Tap(e, item.m_BtnLook!);
        PanelScene.Tap(e, item.m_BtnLook!);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        Assert.Equal("再看1次视频领取", item.m_TextLookTimes!.text);
        Assert.Equal("领取次数0/2", item.m_TextGetTimes!.text);
        PanelScene.Tap(e, item.m_BtnLook!);
        Assert.Equal(30, PanelScene.Profile.DiamondNum);
        Assert.Equal("再看3次视频领取", item.m_TextLookTimes.text);
        Assert.Equal("领取次数1/2", item.m_TextGetTimes.text);
        // Leaves a round half done, so the reset below has both a watched video and a claim to
        // clear.
        PanelScene.Tap(e, item.m_BtnLook!);

        // Raises the day change directly instead of moving a clock. No frame runs before the
        // checks, so the open panel must update its texts within the broadcast.
        EventManager.OnResetCurDayNotify.BroadCastEvent();
        Assert.Equal("再看3次视频领取", item.m_TextLookTimes.text);
        Assert.Equal("领取次数0/2", item.m_TextGetTimes.text);
    }

    [Fact]
    public void A_video_closed_early_changes_nothing_and_input_is_blocked_only_while_it_plays()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Scene(e, videos: true);
        // Without the BattleManager that Scene adds for the other tests, the desktop player is
        // used, and the ad manager is set up before its Sdk is read below.
        RewardAdManager.Instance.InitData();
        var panel = PanelScene.Show<UIShopPanel>(e, ui);
        var item = ItemOf(panel, 79001);
        var player = ((DesktopRewardVideoSdk)RewardAdManager.Instance.Sdk).Player;
        PanelScene.Tap(e, item.m_BtnLook!);
        Assert.True(player.IsShowing);
        Assert.True(ui.IsIgnoringEvents);
        PanelScene.Tap(e, player.SkipButton!);
        // The answer to a skipped video also takes some frames; after it input is free again and
        // the offer still needs its one video.
        e.Frames(50);
        Assert.False(ui.IsIgnoringEvents);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        Assert.Equal("再看1次视频领取", item.m_TextLookTimes!.text);

        e.Frames(40);                                   // the next video has loaded
        PanelScene.Tap(e, item.m_BtnLook!);
        // Lets the video run long enough that closing it counts as watched, unlike the skip above.
        e.Frames(260);
        PanelScene.Tap(e, player.CloseButton!);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);  // granted only when the answer comes
        e.Frames(50);
        Assert.Equal(10, PanelScene.Profile.DiamondNum);
        Assert.False(ui.IsIgnoringEvents);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_list_scrolls_only_with_more_than_three_offers(int offers, bool scrolls)
    {
        // Builds a mall table of consecutive ids from 79001, so 4 offers end at 79004; the cases 3
        // and 4 sit on either side of the scrolling limit.
        var rows = Enumerable.Range(0, offers)
            .Select(i => $"{{\"Id\": {79001 + i}, \"RewardId\": 70015, \"NeedAD\": 1, \"Limit\": 3, \"AdsId\": 85001}}");
        var resources = PanelScene.ResourcesWithTable("MallTable", "{\"MallArray\": [" + string.Join(",", rows) + "]}");
        try
        {
            // Declared inside the try, so the engine is disposed before the finally block deletes
            // the resources folder it was given, also when a check fails.
            using var e = new GameTestEngine(draw: true, resources: resources);
            var ui = Scene(e);
            var panel = PanelScene.Show<UIShopPanel>(e, ui);
            var w = Entity(panel);
            Assert.Equal(offers, panel.Items.Count);
            // The list holds exactly one child per offer, with no spare or template object among
            // them.
            Assert.Equal(offers, w.m_ItemTrans!.childCount);
            Assert.Equal(scrolls, w.m_ScrollRect!.enabled);
        }
        finally { Directory.Delete(resources, true); }
    }

    [Fact]
    public void An_offer_without_counts_is_shown_closed_and_asks_for_no_video()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Scene(e);
        // Removes only the counts, before the panel opens; the table row stays, so the offer is
        // still listed but finds no counts to hold.
        ShopDataMgr.Instance.m_ShopInfos.RemoveAll(s => s.shopId == 79003);
        var panel = PanelScene.Show<UIShopPanel>(e, ui);
        var item = ItemOf(panel, 79003);
        Assert.Null(item.m_ShopInfo);
        Assert.False(PanelScene.Shown(item.m_TextLookTimes));
        Assert.Equal("暂未开放", item.m_TextGetTimes!.text);
        PanelScene.Tap(e, item.m_BtnLook!);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        Assert.False(ui.IsIgnoringEvents);
    }
}
