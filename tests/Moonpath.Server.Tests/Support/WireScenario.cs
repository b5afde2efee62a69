using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Support;

/// <summary>
/// What one game does against a server, endpoint by endpoint, checking every answer the way the
/// client reads it: the version check, a guest login, the player and shop records loaded and
/// saved with their versions, the ranking record and both top lists.
/// </summary>
public static class WireScenario
{
    public static async Task<string> RunAsync(GameClient game, string device, int journey = 1234)
    {
        var version = (await game.GetAsync(EndpointPaths.Version)).Record<VersionData>();
        Assert.False(string.IsNullOrEmpty(version.version));
        string guid = await game.LoginGuestAsync(device);

        var player = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal(guid, player.guid);
        player.journeyNum = journey;
        player.diamondNum = 300;
        player.myHeros = [new NetHeroData { mHeroId = 18001, mHeroLevel = 2, mHeroBaseSkillId = 60001 }];
        int saved = (await game.PostAsync(EndpointPaths.UpdatePlayer, player)).AssertSaved();
        Assert.Equal(player.version + 1, saved);
        var back = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal((journey, 300, saved), (back.journeyNum, back.diamondNum, back.version));

        var shop = (await game.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>();
        shop.infoDatas = [new ShopInfo(79001, 1, 0)];
        Assert.Equal(shop.version + 1, (await game.PostAsync(EndpointPaths.UpdateShopData, shop)).AssertSaved());

        var own = (await game.GetAsync(EndpointPaths.GetSelfRank + guid)).Record<RankInfo>();
        Assert.Equal(guid, own.guid);
        own.fighting = journey;
        own.headId = 18001;
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, own)).AssertOk();
        var today = (await game.GetAsync(EndpointPaths.GetNowRank)).Record<NowRankingListInfos>();
        Assert.Contains(today.topTen, r => r.guid == guid && r.fighting == journey);
        (await game.GetAsync(EndpointPaths.GetYesterdayRank)).Record<YesterdayRankListInfos>();
        return guid;
    }
}
