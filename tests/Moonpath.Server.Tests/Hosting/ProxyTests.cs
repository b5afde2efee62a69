/*
 * Checks when the server believes X-Forwarded-For and X-Forwarded-Proto, by sending guest logins
 * with made-up headers straight from loopback. LoginThrough reads the outcome from two places: the
 * address in the access log and the Secure flag of the session cookie. The remaining tests cover
 * the limit of new guests per address and a framework switch that must stop the start.
 */
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Sessions;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Hosting;

/// <summary>Forwarded headers count only when they come from a proxy the operator named.</summary>
public class ProxyTests
{
    /// <summary>
    /// Needs a server with the access log switched on, since the remote address is read from there.
    /// </summary>
    static async Task<(string Remote, bool Secure)> LoginThrough(TestServer t, string device)
    {
        using var http = new HttpClient { BaseAddress = t.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent([new("data", Hypocrite.ToHypocrite(WireJson.Write(new LoginGuestData(device)), Repo.DevSecret))]),
        };
        request.Headers.Add("X-Forwarded-For", "203.0.113.7");
        request.Headers.Add("X-Forwarded-Proto", "https");
        using var response = await http.SendAsync(request);
        // A refused login sets no cookie; the empty text then fails the next assertion.
        string cookie = response.Headers.TryGetValues("Set-Cookie", out var c) ? c.Single() : "";
        Assert.StartsWith(SessionService.CookieName, cookie, StringComparison.Ordinal);
        string line = t.Logs.Lines.Last(l => l.Category == AccessLog.Category).Text;
        return (line.Split(' ')[^1], cookie.Contains("secure", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("", "127.0.0.1", false)]
    [InlineData("127.0.0.2, ::1", "127.0.0.1", false)]
    [InlineData("127.0.0.1", "203.0.113.7", true)]
    public async Task The_client_address_and_https_are_taken_from_a_named_proxy_only(string proxies, string seen, bool secure)
    {
        await using var t = await TestServer.StartAsync(o =>
        {
            o.Settings["Moonpath:AccessLog"] = "true";
            o.Settings["Moonpath:Proxy:KnownProxies"] = proxies;
        });
        Assert.Equal((seen, secure), await LoginThrough(t, "device"));
    }

    [Fact]
    public async Task A_forged_forwarded_address_does_not_get_around_the_limit_of_new_guests()
    {
        await using var t = await TestServer.StartAsync(o =>
        {
            o.Settings["Moonpath:AccessLog"] = "true";
            o.Settings["Moonpath:Limits:NewGuestsPerAddress"] = "1";
        });
        // Uses up the single new guest allowed for this address.
        await LoginThrough(t, "first");
        using var http = new HttpClient { BaseAddress = t.Server.BaseAddress };
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/'))
        {
            Content = new FormUrlEncodedContent([new("data", Hypocrite.ToHypocrite(WireJson.Write(new LoginGuestData("second")), Repo.DevSecret))]),
        };
        // Differs from the address sent with the first login, so believing it would make this look
        // like a new address and let the login through.
        request.Headers.Add("X-Forwarded-For", "198.51.100.1");
        using var response = await http.SendAsync(request);
        Assert.Equal(429, (int)response.StatusCode);
    }

    [Fact]
    public async Task The_frameworks_switch_that_trusts_every_sender_keeps_the_server_from_starting()
    {
        using var folder = new TempFolder();
        await using var p = ServerProcess.Start(new Dictionary<string, string> { ["ASPNETCORE_FORWARDEDHEADERS_ENABLED"] = "true" },
            "--urls", "http://127.0.0.1:0", "--db", folder.File("s.db"), "--secret", Repo.DevSecret, "--Moonpath:Proxy:KnownProxies=127.0.0.1");
        // The start is refused even though a known proxy is set, and the message has to point the
        // operator to that setting.
        Assert.Equal(2, await p.WaitExitAsync());
        Assert.Contains("Moonpath:Proxy:KnownProxies", p.Output, StringComparison.Ordinal);
    }
}
