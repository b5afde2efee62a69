/*
 * Checks two request limits: the number of new guest players from one address, and the request
 * rate of one session. Each test lowers the limit it needs through server settings, uses it up
 * with requests that must succeed, and then expects refusals. It also checks who must not be
 * affected: devices that already have a player, other sessions, and health probes.
 */
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

/// <summary>Rate limits: HTTP 429 in the error envelope with Retry-After, and one log line for a flood.</summary>
public class LimitTests
{
    /// <summary>
    /// The status alone is not enough; the message must also tell the player to try again.
    /// </summary>
    static void AssertLimited(Answer answer)
    {
        answer.AssertRefused(429);
        Assert.Contains("try again in", answer.Envelope!.Msg, StringComparison.Ordinal);
    }

    [Fact]
    public async Task New_guest_players_from_one_address_are_held_back_while_returning_devices_still_get_in()
    {
        // Lowered to 3, so the three logins below use up the whole allowance. The clients share
        // one address because they all run on this machine.
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:Limits:NewGuestsPerAddress"] = "3");
        var guids = new List<string>();
        for (int d = 0; d < 3; d++)
        {
            using var device = t.NewClient();
            guids.Add(await device.LoginGuestAsync("household-" + d));
        }
        using var flood = t.NewClient();
        // Each request names a new device. They are sent by hand because the test needs the
        // response headers for Retry-After as well as the deciphered answer.
        for (int n = 0; n < 20; n++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/'))
            {
                Content = new FormUrlEncodedContent([new("data", Hypocrite.ToHypocrite(WireJson.Write(new LoginGuestData("bot-" + n)), Repo.DevSecret))]),
            };
            using var response = await flood.Http.SendAsync(request);
            var answer = await Answer.ReadAsync(response, Repo.DevSecret);
            AssertLimited(answer);
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After");
        }
        // A refused login must not leave a session behind.
        Assert.Empty(flood.Cookies.GetAllCookies());
        // A device that has a player is no new guest.
        using var again = t.NewClient();
        // Household-1 was the second device, so it gets guids[1] back even though the address has
        // no allowance left for new players.
        Assert.Equal(guids[1], await again.LoginGuestAsync("household-1"));
        // Twenty refusals, one line.
        Assert.Single(t.Logs.Lines, l => l.Text.Contains("too many new guest players", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_session_past_its_burst_is_held_back_alone_and_probes_never_are()
    {
        await using var t = await TestServer.StartAsync(o =>
        {
            // With a burst of 5 and half a request per second, a spent session gains one request
            // only every two seconds, so the sixth quick request is refused.
            o.Settings["Moonpath:Limits:RequestsPerSecond"] = "0.5";
            o.Settings["Moonpath:Limits:RequestBurst"] = "5";
        });
        using var busy = t.NewClient();
        string guid = await busy.LoginGuestAsync("busy");
        using var calm = t.NewClient();
        string other = await calm.LoginGuestAsync("calm");
        for (int n = 0; n < 5; n++) (await busy.GetAsync(EndpointPaths.GetSelfRank + guid)).Record<RankInfo>();
        AssertLimited(await busy.GetAsync(EndpointPaths.GetSelfRank + guid));
        // Reads used up the allowance, yet a write is refused too: the limit belongs to the
        // session and not to one endpoint.
        AssertLimited(await busy.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid }));
        (await calm.GetAsync(EndpointPaths.GetSelfRank + other)).Record<RankInfo>();
        // Twice the burst, sent by the very client that is being held back, and each probe still
        // gets 200.
        for (int n = 0; n < 10; n++)
            Assert.Equal(System.Net.HttpStatusCode.OK, (await busy.Http.GetAsync(EndpointPaths.Health.TrimStart('/'))).StatusCode);
    }
}
