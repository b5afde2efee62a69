/*
 * Checks that player data is open only to the session that logged in as that player. Each test
 * starts its own server, logs in guests through clients that keep their own cookies, and then
 * tries to reach a player's record with another player's session, with a bad cookie or with an
 * expired one. Refusals are paired with reads by the rightful owner, so a server that simply
 * refused everybody would fail too.
 */
using Moonpath.Protocol;
using Moonpath.Server.Sessions;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

/// <summary>A guid names a player but grants nothing: only that player's login session reads or writes its data.</summary>
public class AccessTests
{
    /// <summary>
    /// Both players hold live sessions, so what is refused here is the mismatch between session and
    /// guid, not a missing login. The requests cover the player, shop, rank and daily records, and
    /// a guid that was made up.
    /// </summary>
    [Fact]
    public async Task Nobody_reads_or_overwrites_another_players_data()
    {
        await using var t = await TestServer.StartAsync();
        using var alice = t.NewClient();
        using var mallory = t.NewClient();
        string a = await alice.LoginGuestAsync("alice-device");
        string m = await mallory.LoginGuestAsync("mallory-device");
        (await alice.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = a, diamondNum = 500 })).AssertOk();

        (await mallory.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = a, diamondNum = -1 })).AssertRefused();
        (await mallory.PostAsync(EndpointPaths.UpdateShopData, new ShopInfos { guid = a })).AssertRefused();
        (await mallory.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = a, fighting = 1 })).AssertRefused();
        (await mallory.GetAsync(EndpointPaths.GetPlayer + a)).AssertRefused();
        (await mallory.GetAsync(EndpointPaths.GetShopData + a)).AssertRefused();
        (await mallory.GetAsync(EndpointPaths.GetSelfRank + a)).AssertRefused();
        (await mallory.GetAsync(EndpointPaths.GetDaily + a)).AssertRefused();
        (await mallory.PostAsync(EndpointPaths.UpdateDaily, new DailyRun { guid = a })).AssertRefused();
        (await mallory.GetAsync(EndpointPaths.GetPlayer + "0123456789abcdef0123456789abcdef")).AssertRefused();

        // Still 500: the refused save with -1 diamonds changed nothing, and the owner's own access
        // was not disturbed by the attempts.
        Assert.Equal(500, (await alice.GetAsync(EndpointPaths.GetPlayer + a)).Record<NetPlayerInfo>().diamondNum);
        Assert.Equal(m, (await mallory.GetAsync(EndpointPaths.GetPlayer + m)).Record<NetPlayerInfo>().guid);
        // The log has to give the reason, which the player's answer is not checked for here.
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal) && l.Text.Contains("not the logged-in player", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: no cookie at all, an empty one, text that is not Base64, Base64 of only eight
    /// bytes, and a well-formed new token that no login on this server handed out.
    /// </summary>
    public static TheoryData<string?> BadSessions => new()
    {
        null,
        "",
        "not-base64-at-all!!",
        Convert.ToBase64String(new byte[8]),
        SessionService.NewToken().Token,
    };

    /// <summary>
    /// The guid is real and its owner is logged in, so only the stranger's cookie can be the cause
    /// of the refusal. A write and a read are both tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSessions))]
    public async Task Writes_without_a_live_session_are_refused(string? cookie)
    {
        await using var t = await TestServer.StartAsync();
        using var owner = t.NewClient();
        string guid = await owner.LoginGuestAsync("device");
        using var stranger = t.NewClient();
        // The cookie is placed in the client's jar by hand, as no login took place that would have
        // set it; null leaves the jar empty.
        if (cookie != null) stranger.Cookies.Add(t.Server.BaseAddress, new System.Net.Cookie(SessionService.CookieName, cookie));
        (await stranger.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid })).AssertRefused();
        (await stranger.GetAsync(EndpointPaths.GetPlayer + guid)).AssertRefused();
    }

    [Fact]
    public async Task A_session_ends_after_its_lifetime()
    {
        // The lifetime is shortened to two days by a setting, and the server's clock is then moved
        // by hand, so nothing has to wait.
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:SessionDays"] = "2");
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // One second past the two days, so that the check does not depend on how the exact
        // boundary is treated.
        t.Time.Advance(TimeSpan.FromDays(2) + TimeSpan.FromSeconds(1));
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid })).AssertRefused();
    }

    [Fact]
    public async Task The_session_cookie_is_http_only_and_strict()
    {
        await using var t = await TestServer.StartAsync();
        // A plain HttpClient is used because the test reads the raw Set-Cookie header and its
        // attributes, not just the cookie's value. The login body therefore has to be enciphered
        // and put into the form by hand.
        using var http = new HttpClient { BaseAddress = t.Server.BaseAddress };
        using var content = new FormUrlEncodedContent([new("data", Hypocrite.ToHypocrite(WireJson.Write(new LoginGuestData("d")), Repo.DevSecret))]);
        using var response = await http.PostAsync(EndpointPaths.LoginGuest.TrimStart('/'), content);
        string cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(SessionService.CookieName + "=", cookie, StringComparison.Ordinal);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        // 2592000 seconds is 30 days (30 × 86400), the lifetime when no setting changes it.
        Assert.Contains("max-age=2592000", cookie, StringComparison.OrdinalIgnoreCase);
    }
}
