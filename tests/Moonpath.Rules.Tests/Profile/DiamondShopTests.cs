/*
 * Checks the shop where watched videos are exchanged for diamonds under a daily limit. Counts must
 * exist first, through Reset or Load; VideoWatched then raises an offer's video count and, when
 * enough are gathered, turns them into a claim that pays the profile. CanWatch answers beforehand
 * with a refusal or with no events at all, and NewDay sets the counts back to zero.
 */
using Moonpath.Protocol;

namespace Moonpath.Rules.Tests.Profile;

public class DiamondShopTests
{
    static MetaTables Offers() => new MetaTables()
        .Reward(70010, GlobalEnum.RewardType.Diamond, 20).Reward(70011, GlobalEnum.RewardType.Diamond, 50)
        .Offer(79001, 70010, needAd: 1, limit: 3)
        .Offer(79002, 70011, needAd: 3, limit: 2);

    static (DiamondShop Shop, PlayerProfile Profile) Open(MetaTables t)
    {
        var shop = new DiamondShop(t.Set);
        // Gives the offers their zeroed entries; an offer without an entry is refused with
        // NoCounts.
        shop.Reset();
        return (shop, t.Owning(0));
    }

    [Fact]
    public void Without_server_counts_each_offer_gets_a_zeroed_entry_in_table_order()
    {
        var t = Offers();
        var shop = new DiamondShop(t.Set);
        Assert.False(shop.IsLoaded);
        // An empty list has nothing to reset, so no event is raised even though the counts are
        // said to be from an earlier day.
        Assert.Empty(shop.Load(new List<ShopInfo>(), countedOnEarlierDay: true));
        Assert.True(shop.IsLoaded);
        Assert.Equal(new[] { (79001, 0, 0), (79002, 0, 0) }, shop.Counts.Select(s => (s.shopId, s.getTimes, s.lookTimes)));
    }

    [Fact]
    public void Three_videos_a_claim_twice_a_day_six_videos_give_two_claims_and_a_seventh_is_refused()
    {
        var (shop, profile) = Open(Offers());
        var events = new List<ProfileEvent>();
        for (int i = 0; i < 6; i++) events.AddRange(shop.VideoWatched(79002, profile));
        // The third video shows up as a claim, not as a count of 3 of 3, and the video count
        // starts again from zero.
        Assert.Equal(new ProfileEvent[]
        {
            new ShopVideoCounted(79002, 1, 3), new ShopVideoCounted(79002, 2, 3),
            new ShopOfferClaimed(79002, 1, 2, 50), new DiamondsChanged(50, 50, DiamondSource.DiamondShop),
            new ShopVideoCounted(79002, 1, 3), new ShopVideoCounted(79002, 2, 3),
            new ShopOfferClaimed(79002, 2, 2, 50), new DiamondsChanged(50, 100, DiamondSource.DiamondShop),
        }, events);
        Assert.True(shop.IsExhausted(79002));
        Assert.Equal(Refusal.DailyLimitReached, shop.CanWatch(79002).RefusedFor());
        Assert.Equal(Refusal.DailyLimitReached, shop.VideoWatched(79002, profile).RefusedFor());
        // The refused seventh video leaves no trace in the counts or the diamonds.
        Assert.Equal((2, 0, 100), (shop.Entry(79002)!.getTimes, shop.Entry(79002)!.lookTimes, profile.Diamonds));
    }

    [Fact]
    public void One_video_a_claim_pays_per_video_three_times_a_day_and_a_new_day_starts_the_counts_again()
    {
        var (shop, profile) = Open(Offers());
        // Asking uses nothing up: three questions leave all three claims available.
        for (int i = 0; i < 3; i++) Assert.Empty(shop.CanWatch(79001));
        for (int i = 0; i < 3; i++) shop.VideoWatched(79001, profile);
        shop.VideoWatched(79002, profile);
        // Three claims of 20 make 60; the single video for 79002, which needs three, pays nothing
        // yet.
        Assert.Equal((60, true), (profile.Diamonds, shop.IsExhausted(79001)));
        Assert.Equal(new ProfileEvent[] { new ShopCountsReset() }, shop.NewDay());
        Assert.All(shop.Counts, s => Assert.Equal((0, 0), (s.getTimes, s.lookTimes)));
        Assert.Empty(shop.CanWatch(79001));
    }

    [Theory]
    [InlineData(false, 2)]   // counted today: kept
    [InlineData(true, 0)]    // counted on an earlier day: not today's
    public void Server_counts_are_kept_as_today_only_when_they_were_counted_today(bool earlier, int claims)
    {
        var shop = new DiamondShop(Offers().Set);
        var counts = new List<ShopInfo> { new(79001, 2, 0), new(79099, 1, 1) };
        shop.Load(counts, earlier);
        // The shop works on the very list it was handed, so later counts show up there too.
        Assert.Same(counts, shop.Counts);
        Assert.Equal(claims, shop.Entry(79001)!.getTimes);
        // An offer the table no longer has stays in the record and is never offered.
        Assert.NotNull(shop.Entry(79099));
        Assert.Equal(Refusal.NoCounts, shop.CanWatch(79099).RefusedFor());
        // 79002 is in the table but missing from the server's list. Entries are filled in for an
        // empty list, not for a partly filled one.
        Assert.Equal(Refusal.NoCounts, shop.CanWatch(79002).RefusedFor());
    }
}
