using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

/// <summary>Whatever arrives, the answer is a clean enciphered code-400 envelope and a log line, never a 500.</summary>
public class MalformedInputTests
{
    static string Cipher(string plain) => Hypocrite.ToHypocrite(plain, Repo.DevSecret);

    static string Form(string cipher) => "data=" + Uri.EscapeDataString(cipher);

    /// <summary>Body of an UPDATEPLAYER for the logged-in player (its guid is put in place of GUID).</summary>
    public static TheoryData<string, string, string> BadSaves => new()
    {
        { "not Base64", "data=***not-base64***", "not Base64 text" },
        { "not whole blocks", Form(Convert.ToBase64String(new byte[20])), "not Base64 text" },
        { "another key", Form(Hypocrite.ToHypocrite("{\"guid\":\"GUID\"}", "another-key-16by")), "" },
        { "random blocks", Form(Convert.ToBase64String(RandomNumberGenerator.GetBytes(64))), "" },
        { "not JSON", Form(Cipher("guid=GUID")), "not a NetPlayerInfo record" },
        { "a JSON array", Form(Cipher("[1,2]")), "not a JSON object" },
        { "cut short", Form(Cipher("{\"guid\":\"GUID\",\"myHeros\":[")), "invalid JSON" },
        { "a wrong type", Form(Cipher("{\"guid\":\"GUID\",\"curLife\":\"full\"}")), "curLife: expected a 32-bit integer" },
        { "a nested wrong type", Form(Cipher("{\"guid\":\"GUID\",\"myHeros\":[{\"mSkillIdList\":[true]}]}")), "myHeros[0].mSkillIdList[0]" },
        { "too deep", Form(Cipher("{\"guid\":\"GUID\",\"x\":" + new string('[', 64) + new string(']', 64) + "}")), "invalid JSON" },
        { "no data field", "other=1", "\"data\" is missing" },
        { "two data fields", Form(Cipher("{}")) + "&" + Form(Cipher("{}")), "more than once" },
        { "an empty body", "", "\"data\" is missing" },
        { "a bad escape", "data=%zz", "not URL-encoded" },
        { "a cut escape", "data=abc%4", "not URL-encoded" },
        { "an unknown guid", Form(Cipher("{\"guid\":\"ffffffffffffffffffffffffffffffff\"}")), "not the logged-in player" },
        { "no guid", Form(Cipher("{\"journeyNum\":3}")), "not the logged-in player" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public async Task A_bad_save_is_refused_cleanly_and_logged(string what, string body, string reason)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.UpdatePlayer.TrimStart('/'))
        {
            Content = new StringContent(body.Replace("GUID", guid, StringComparison.Ordinal), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        (await game.SendAsync(request)).AssertRefused();
        var line = Assert.Single(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Level >= LogLevel.Error);
        Assert.True((await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().isFirstLogin, what + " must store nothing");
    }

    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        string big = "{\"guid\":\"" + guid + "\",\"pad\":\"" + new string('x', 70_000) + "\"}";
        (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, Cipher(big))).AssertRefused();
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal) && l.Text.Contains("larger than 65536", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_huge_body_is_cut_off_without_harm()
    {
        // The answer goes out before the body is read; a client still sending megabytes may see the
        // connection close instead. Either way nothing is stored and the server keeps serving.
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        try
        {
            (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, Cipher("{\"guid\":\"" + guid + "\",\"pad\":\"" + new string('x', 5_000_000) + "\"}"))).AssertRefused();
        }
        catch (HttpRequestException)
        {
        }
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal));
        using var next = t.NewClient();
        Assert.True((await next.GetAsync(EndpointPaths.GetPlayer + await next.LoginGuestAsync("device"))).Record<NetPlayerInfo>().isFirstLogin);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        await game.LoginGuestAsync("device");
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.UpdatePlayer.TrimStart('/'))
        {
            Content = new StringContent("{\"data\":1}", new MediaTypeHeaderValue("application/json")),
        };
        (await game.SendAsync(request)).AssertRefused();
    }

    [Fact]
    public async Task A_plus_sent_without_url_encoding_still_reads()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string cipher;
        do cipher = Cipher(WireJson.Write(new LoginGuestData("device-" + Guid.NewGuid())));
        while (!cipher.Contains('+', StringComparison.Ordinal));
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/'))
        {
            Content = new StringContent("data=" + cipher.Replace("=", "%3D", StringComparison.Ordinal), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        (await game.SendAsync(request)).Record<LoginData>();
    }

    [Fact]
    public async Task A_multipart_form_reads_like_the_url_encoded_one()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        using var content = new MultipartFormDataContent { { new StringContent(Cipher(WireJson.Write(new LoginGuestData("device")))), "data" } };
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/')) { Content = content };
        string guid = (await game.SendAsync(request)).Record<LoginData>().guid;
        Assert.Equal(guid, await t.NewClient().LoginGuestAsync("device"));
    }

    public static TheoryData<string, string, int> BadRequests => new()
    {
        { "GET", EndpointPaths.GetPlayer, 400 },
        { "GET", EndpointPaths.GetPlayer + "a&guid=b", 400 },
        { "GET", EndpointPaths.GetPlayer + new string('a', 65), 400 },
        { "GET", EndpointPaths.Login, 400 },
        { "GET", "/no/such/endpoint", 404 },
        { "POST", EndpointPaths.Version, 405 },
        { "GET", EndpointPaths.UpdatePlayer, 405 },
        { "POST", EndpointPaths.LoginGuest, 400 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_the_envelope_too(string method, string path, int status)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        await game.LoginGuestAsync("device");
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        if (method == "POST") request.Content = new StringContent("", Encoding.ASCII, "application/x-www-form-urlencoded");
        (await game.SendAsync(request)).AssertRefused(status);
        Assert.Contains(t.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("{\"imei\":\"\"}")]
    [InlineData("{\"imei\":\"   \"}")]
    [InlineData("{\"imei\":\"a\\u0000b\"}")]
    [InlineData("{\"imei\":5}")]
    [InlineData("{}")]
    public async Task A_guest_login_without_a_usable_device_id_is_refused(string body)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        (await game.PostCipherAsync(EndpointPaths.LoginGuest, Cipher(body))).AssertRefused();
        Assert.Empty(game.Cookies.GetAllCookies());
    }

    [Fact]
    public async Task Rankings_refuse_values_the_game_cannot_send()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = -1 })).AssertRefused();
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, isReward = 2 })).AssertRefused();
    }

    [Fact]
    public async Task A_storage_failure_is_an_envelope_with_503_and_an_error_line()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // The store going away stands for a database that fails under the server.
        var store = (Moonpath.Server.Storage.IGameStore)t.Server.Services.GetService(typeof(Moonpath.Server.Storage.IGameStore))!;
        await store.DisposeAsync();
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid })).AssertRefused(503);
        Assert.Contains(t.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("UPDATEPLAYER failed", StringComparison.Ordinal));
    }
}
