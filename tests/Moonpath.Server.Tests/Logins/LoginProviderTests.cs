/*
 * Checks how a login code becomes an account. The WeChat provider trades the code for an openid
 * over HTTP, while the local one takes a GUID out of the code itself. FakeWeChat sits under the
 * HttpClient, answers from a delegate and records the addresses asked. Four tests call
 * ResolveAsync on a provider and look at the result's Accepted, Kind or Subject; the other two
 * start a TestServer to check the wiring and the configuration.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Moonpath.Protocol;
using Moonpath.Server.Hosting;
using Moonpath.Server.Logins;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Logins;

public class LoginProviderTests
{
    /// <summary>Stands in for the WeChat service: answers with what the test says and remembers what it was asked.</summary>
    sealed class FakeWeChat(Func<HttpRequestMessage, HttpResponseMessage> answer) : HttpMessageHandler
    {
        public List<Uri> Asked { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Noted before the delegate runs, so a request whose answer throws is recorded too.
            Asked.Add(request.RequestUri!);
            return Task.FromResult(answer(request));
        }
    }

    static HttpResponseMessage Json(string json, HttpStatusCode status = HttpStatusCode.OK)
        => new(status) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };

    /// <summary>
    /// The ampersand in the secret makes escaping visible: left raw, it would cut the secret at
    /// s3cr and begin another parameter.
    /// </summary>
    static WeChatLoginProvider Provider(FakeWeChat fake)
        => new(new HttpClient(fake) { BaseAddress = new Uri("https://wechat.test/") }, "wx-app", "s3cr&t", NullLogger<WeChatLoginProvider>.Instance);

    [Fact]
    public async Task A_code_is_exchanged_for_the_openid_with_the_configured_app()
    {
        var fake = new FakeWeChat(_ => Json("{\"access_token\":\"AT\",\"expires_in\":7200,\"openid\":\"o-123\",\"scope\":\"snsapi_userinfo\"}"));
        var r = await Provider(fake).ResolveAsync("081AbC-_x", CancellationToken.None);
        Assert.Equal(("wechat", "o-123"), (r.Kind, r.Subject));
        var asked = Assert.Single(fake.Asked);
        // AbsoluteUri keeps the escapes, so the ampersand must show as %26, while the code's
        // hyphen and underscore stay as they are.
        Assert.Equal("https://wechat.test/sns/oauth2/access_token?appid=wx-app&secret=s3cr%26t&code=081AbC-_x&grant_type=authorization_code", asked.AbsoluteUri);
    }

    /// <summary>
    /// Answers that must end in a refusal: an error object sent with status 200, a missing or empty
    /// openid, text that is not JSON, an array in place of an object, status 502, and an exception
    /// thrown by the handler.
    /// </summary>
    public static TheoryData<Func<HttpRequestMessage, HttpResponseMessage>> Failures => new()
    {
        _ => Json("{\"errcode\":40029,\"errmsg\":\"invalid code\"}"),
        _ => Json("{\"access_token\":\"AT\"}"),
        _ => Json("{\"openid\":\"\"}"),
        _ => Json("not json"),
        _ => Json("[]"),
        _ => Json("{}", HttpStatusCode.BadGateway),
        _ => throw new HttpRequestException("no route"),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Any_failure_of_the_service_refuses_the_code(Func<HttpRequestMessage, HttpResponseMessage> answer)
    {
        // ResolveAsync has to return even when the answer throws; an exception that escaped it
        // would fail the test before the assertion.
        var r = await Provider(new FakeWeChat(answer)).ResolveAsync("code1", CancellationToken.None);
        Assert.False(r.Accepted);
    }

    [Theory]
    [InlineData("has space")]
    [InlineData("a&secret=x")]
    [InlineData("中文")]
    public async Task Codes_that_cannot_be_WeChat_codes_are_refused_without_asking(string code)
    {
        // The fake would hand out an openid, so a refusal can come only from the check of the code
        // itself.
        var fake = new FakeWeChat(_ => Json("{\"openid\":\"o\"}"));
        Assert.False((await Provider(fake).ResolveAsync(code, CancellationToken.None)).Accepted);
        Assert.Empty(fake.Asked);
    }

    [Fact]
    public async Task The_server_logs_in_through_the_WeChat_provider_when_configured_and_never_logs_the_app_secret()
    {
        // Only a query holding code=good gets an openid; any other code gets an error object.
        var fake = new FakeWeChat(r => Json(r.RequestUri!.Query.Contains("code=good", StringComparison.Ordinal)
            ? "{\"openid\":\"o-9\"}" : "{\"errcode\":40163,\"errmsg\":\"code been used\"}"));
        await using var t = await TestServer.StartAsync(o =>
        {
            o.LoginProvider = LoginProviderKind.WeChat;
            o.Settings["Moonpath:Login:WeChat:AppId"] = "wx-app";
            o.Settings["Moonpath:Login:WeChat:AppSecret"] = "app-secret-value";
            // Puts the fake under the provider the server builds from its own settings.
            o.ConfigureServices = s => s.AddSingleton(new GameServerHost.WeChatHandler(fake));
        });
        using var game = t.NewClient();
        string guid = (await game.GetAsync(EndpointPaths.Login + "good")).Record<LoginData>().guid;
        Assert.True((await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().isFirstLogin);
        (await game.GetAsync(EndpointPaths.Login + "used")).AssertRefused();
        (await game.GetAsync(EndpointPaths.Login + "local-" + Guid.NewGuid())).AssertRefused();
        // Read after one accepted and two refused logins, so both outcomes have had their chance
        // to log.
        Assert.DoesNotContain("app-secret-value", t.Logs.AllText, StringComparison.Ordinal);
        Assert.DoesNotContain(Repo.DevSecret, t.Logs.AllText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WeChat_login_without_app_credentials_does_not_start()
    {
        // Bad configuration has to surface from StartAsync, before any login is tried, and name
        // the missing setting.
        var e = await Assert.ThrowsAsync<GameServerConfigurationException>(() => TestServer.StartAsync(o => o.LoginProvider = LoginProviderKind.WeChat));
        Assert.Contains("AppId", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The prefix is matched with its case, and the rest must be a GUID, with or without hyphens.
    /// Both spellings give the same lower-case, hyphenated Subject, so one device stays one
    /// account; a refused code leaves Subject null.
    /// </summary>
    [Theory]
    [InlineData("local-3F2504E0-4F89-11D3-9A0C-0305E82C3301", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("local-3f2504e04f8911d39a0c0305e82c3301", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    [InlineData("local-", null)]
    [InlineData("local-device", null)]
    [InlineData("3f2504e0-4f89-11d3-9a0c-0305e82c3301", null)]
    [InlineData("LOCAL-3f2504e0-4f89-11d3-9a0c-0305e82c3301", null)]
    public async Task The_local_provider_takes_the_desktop_bridges_codes_only(string code, string? device)
    {
        var r = await new LocalLoginProvider().ResolveAsync(code, CancellationToken.None);
        Assert.Equal(device, r.Subject);
    }
}
