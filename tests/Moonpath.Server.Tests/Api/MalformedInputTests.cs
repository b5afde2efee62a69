/*
 * Sends the server broken, incomplete, impossible and oversized input and checks that it answers
 * with a refusal it can explain. Most tests log in a guest, post one altered body and check three
 * things: the refused answer, a log line that names the reason, and a stored record that has not
 * changed. The tables of cases hold the bodies next to the expected reason. Other tests cover
 * unusual but valid encodings that must be read, wrong paths and methods, and a store that fails,
 * which is the one case logged as an error.
 */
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
    /// <summary>
    /// Uses the key the test server runs with, so a body made here deciphers and the fault under
    /// test lies in the text inside it.
    /// </summary>
    static string Cipher(string plain) => Hypocrite.ToHypocrite(plain, Repo.DevSecret);

    /// <summary>
    /// Base64 may hold plus, slash and equals signs, which must be escaped to survive in a form
    /// body.
    /// </summary>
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
        { "an unknown guid", Form(Cipher(WireJson.Write(new NetPlayerInfo { guid = "ffffffffffffffffffffffffffffffff" }))), "not the logged-in player" },
        { "an empty guid", Form(Cipher(WireJson.Write(new NetPlayerInfo()))), "not the logged-in player" },
        { "no guid", Form(Cipher("{\"journeyNum\":3}")), "not whole: lastOfflineTime is missing" },
        { "a null member", Form(Cipher("{\"guid\":\"GUID\",\"diamondNum\":null,\"goldNum\":5}")), "not whole: diamondNum is null" },
        { "only the guid", Form(Cipher("{\"guid\":\"GUID\"}")), "not whole: lastOfflineTime is missing" },
        { "no version", Form(Cipher(WireJson.Write(new NetPlayerInfo { guid = "GUID" }).Replace(",\"version\":0", "", StringComparison.Ordinal))), "not whole: version is missing" },
        { "a nested member missing", Form(Cipher(WireJson.Write(new NetPlayerInfo { guid = "GUID", myHeros = [new()] }).Replace("\"mHeroLevel\":0,", "", StringComparison.Ordinal))), "not whole: myHeros[0].mHeroLevel is missing" },
    };

    /// <summary>
    /// Each case gives a label, a raw form body and a piece of the expected log reason. They run
    /// from the outside in: form, Base64, cipher, JSON, types, ownership, and whether the record is
    /// whole. The body is posted as it stands, because the client's own helpers would produce a
    /// correct form.
    /// </summary>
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
        // Exactly one line for each refusal, and only a warning: bad input is the sender's fault,
        // not the server's.
        var line = Assert.Single(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Level >= LogLevel.Error);
        // A first successful save would clear isFirstLogin, so the flag still being set shows that
        // nothing was stored.
        Assert.True((await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().isFirstLogin, what + " must store nothing");
    }

    /// <summary>
    /// A null refusal marks a record that must be accepted; otherwise the text is the expected
    /// reason, which names the entry by its index. In the table, offer 79001 allows 3 claims a day
    /// and offer 79002 needs 3 videos, so a 4 is one too many in each. The upper limits need a
    /// known offer, while a negative count is refused for the unknown 79999 as well.
    /// </summary>
    public static TheoryData<string, string?> ShopSaves => new()
    {
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79001,\"getTimes\":3,\"lookTimes\":1}],\"version\":0}", null },
        // Offers the table no longer has are kept as they are.
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79999,\"getTimes\":40,\"lookTimes\":40}],\"version\":0}", null },
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79001,\"getTimes\":-5,\"lookTimes\":0}],\"version\":0}", "infoDatas[0].getTimes must not be negative" },
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79999,\"getTimes\":0,\"lookTimes\":-1}],\"version\":0}", "infoDatas[0].lookTimes must not be negative" },
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79002,\"getTimes\":0,\"lookTimes\":0},{\"shopId\":79001,\"getTimes\":4,\"lookTimes\":0}],\"version\":0}", "infoDatas[1].getTimes 4 is above offer 79001's 3 claims a day" },
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79002,\"getTimes\":0,\"lookTimes\":4}],\"version\":0}", "infoDatas[0].lookTimes 4 is above the 3 videos offer 79002 needs" },
        { "{\"guid\":\"GUID\",\"infoDatas\":[{\"shopId\":79002,\"getTimes\":0}],\"version\":0}", "not whole: infoDatas[0].lookTimes is missing" },
        { "{\"guid\":\"GUID\",\"infoDatas\":null,\"version\":0}", "not whole: infoDatas is null" },
        { "{\"guid\":\"GUID\",\"infoDatas\":[],\"version\":-1}", "version must not be negative" },
    };

    /// <summary>
    /// Runs accepted and refused records down one path and reads the shop back in both cases, so
    /// the answer is always compared with what was really stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShopSaves))]
    public async Task Shop_records_stay_within_the_offers_limits(string record, string? refusal)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // The guid is filled in before the text is enciphered, as it could not be replaced
        // afterwards.
        var answer = await game.PostCipherAsync(EndpointPaths.UpdateShopData, Cipher(record.Replace("GUID", guid, StringComparison.Ordinal)));
        var shop = (await game.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>();
        if (refusal == null)
        {
            // The record is sent with version 0, and the first accepted save makes it version 1,
            // both in the answer and in the stored record.
            Assert.Equal(1, answer.AssertSaved());
            Assert.Equal(1, shop.version);
            return;
        }
        answer.AssertRefused();
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATESHOPDATA refused", StringComparison.Ordinal) && l.Text.Contains(refusal, StringComparison.Ordinal));
        // After a refusal the shop is still as a new player has it: version 0 and no entries.
        Assert.Equal((0, 0), (shop.version, shop.infoDatas.Count));
    }

    /// <summary>Whole records holding values the game can never reach.</summary>
    public static TheoryData<string, NetPlayerInfo, string> ImpossibleValues => new()
    {
        { "negative diamonds", new NetPlayerInfo { diamondNum = -1 }, "diamondNum must not be negative" },
        { "negative gold", new NetPlayerInfo { goldNum = int.MinValue }, "goldNum must not be negative" },
        { "a negative level", new NetPlayerInfo { myHeros = [new() { mHeroId = 18001, mHeroLevel = -3 }] }, "myHeros[0].mHeroLevel must not be negative" },
        { "a level past the table's", new NetPlayerInfo { curSelectNetHero = new() { mHeroId = 18001, mHeroLevel = 11 } }, "curSelectNetHero.mHeroLevel 11 is above hero 18001's highest level 10" },
        { "a negative journey", new NetPlayerInfo { journeyNum = -7 }, "journeyNum must not be negative" },
        { "negative gold in the quit save", new NetPlayerInfo { netQuitData = new() { quitGold = -1 } }, "netQuitData.quitGold must not be negative" },
        { "a negative version", new NetPlayerInfo { version = -1 }, "version must not be negative" },
        { "negative weapon uses", new NetPlayerInfo { netQuitData = new() { quitWeaponUseTimes = -1 } }, "netQuitData.quitWeaponUseTimes must not be negative" },
        { "a kept level too long", new NetPlayerInfo { netQuitData = new() { quitLevel = [.. new int[NetQuitSaveLevelData.MaxLevelNumbers + 1]] } }, "netQuitData.quitLevel holds 6001 numbers, more than 6000" },
    };

    /// <summary>
    /// Unlike the broken bodies above, these records are whole and correctly typed, and only one
    /// value in each is out of range. The reason must give the path to that value, such as
    /// myHeros[0].mHeroLevel, so the log shows which one it was. The limits are tried just outside:
    /// level 11 where the table ends at 10, and 6001 numbers where 6000 are allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(ImpossibleValues))]
    public async Task A_save_with_an_impossible_value_is_refused_naming_it(string what, NetPlayerInfo record, string reason)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        // The guid is known only after the login, so the prepared record gets it here; without it
        // the refusal would be about ownership and not about the value.
        record.guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdatePlayer, record)).AssertRefused();
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal) && l.Text.Contains(reason, StringComparison.Ordinal));
        Assert.True((await game.GetAsync(EndpointPaths.GetPlayer + record.guid)).Record<NetPlayerInfo>().isFirstLogin, what + " must store nothing");
    }

    /// <summary>
    /// The two limits have to fit together. 6000 five-digit numbers with commas are about 36,000
    /// characters, and Base64 adds a third, about 48,000, which stays under the body limit of
    /// 65536. Raising the number limit without the body limit would make this save fail.
    /// </summary>
    [Fact]
    public async Task A_kept_level_as_long_as_may_be_is_stored_within_the_body_limit()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // Numbers as wide as a level's widest (ids of five digits), each of the most it may hold.
        var level = Enumerable.Range(0, NetQuitSaveLevelData.MaxLevelNumbers).Select(i => 40000 + i % 20000).ToList();
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid, netQuitData = new() { quitLevel = level } })).AssertOk();
        // Compared number by number in order, so a list that was cut short or rearranged would be
        // noticed.
        Assert.Equal(level, (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().netQuitData.quitLevel);
    }

    /// <summary>
    /// Covers a body only a little above the limit, which the client can send in full and get its
    /// refusal for.
    /// </summary>
    [Fact]
    public async Task An_oversized_body_is_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // The padding alone is 70,000 characters, above 65536 before the cipher and Base64 make it
        // longer.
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
        // Both endings are accepted: a refusal that arrives, or a connection closed while the
        // client is still sending. The checks after it hold for either.
        try
        {
            (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, Cipher("{\"guid\":\"" + guid + "\",\"pad\":\"" + new string('x', 5_000_000) + "\"}"))).AssertRefused();
        }
        catch (HttpRequestException)
        {
        }
        // The refusal is logged even when the client never got to see the answer.
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal));
        using var next = t.NewClient();
        // A new client on the same device gets the same player, which shows that the server still
        // answers and that the huge save was not stored.
        Assert.True((await next.GetAsync(EndpointPaths.GetPlayer + await next.LoginGuestAsync("device"))).Record<NetPlayerInfo>().isFirstLogin);
    }

    /// <summary>
    /// The JSON is valid and has a data member, but the endpoint reads form bodies only, so the
    /// content type alone leads to the refusal.
    /// </summary>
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

    /// <summary>
    /// In a URL-encoded form a plus normally stands for a space, and Base64 has no spaces. The
    /// server has to read such a body as if the plus had been escaped.
    /// </summary>
    [Fact]
    public async Task A_plus_sent_without_url_encoding_still_reads()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string cipher;
        // Not every cipher text contains a plus, so the device id is changed at random until one
        // does; otherwise the test could pass without testing anything.
        do cipher = Cipher(WireJson.Write(new LoginGuestData("device-" + Guid.NewGuid())));
        while (!cipher.Contains('+', StringComparison.Ordinal));
        // Only the equals signs are escaped, and the plus signs are left raw on purpose. The body
        // is written by hand because a form class would escape them.
        using var request = new HttpRequestMessage(HttpMethod.Post, EndpointPaths.LoginGuest.TrimStart('/'))
        {
            Content = new StringContent("data=" + cipher.Replace("=", "%3D", StringComparison.Ordinal), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        (await game.SendAsync(request)).Record<LoginData>();
    }

    /// <summary>
    /// The first login is sent as multipart and the second in the usual form. Getting the same guid
    /// twice shows that the device id was read correctly, not merely that the login was accepted.
    /// </summary>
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

    /// <summary>
    /// Method, path and expected status. 400 is for a known endpoint with a missing or unusable
    /// parameter, 404 for an unknown path, and 405 for a known path called with the wrong method.
    /// </summary>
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

    /// <summary>
    /// The client is logged in, so a missing session is not what these requests fail for.
    /// AssertRefused reads the envelope, which must be there for 404 and 405 too, where a web
    /// server would often send an empty page.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_requests_get_the_envelope_too(string method, string path, int status)
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        await game.LoginGuestAsync("device");
        using var request = new HttpRequestMessage(new HttpMethod(method), path.TrimStart('/'));
        // A POST gets an empty form, so the login case fails for its missing data field and not
        // for its content type.
        if (method == "POST") request.Content = new StringContent("", Encoding.ASCII, "application/x-www-form-urlencoded");
        (await game.SendAsync(request)).AssertRefused(status);
        Assert.Contains(t.Logs.Lines, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain(t.Logs.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// The device id is in turn empty, only spaces, text with a null character, a number and
    /// missing. In none of these cases may a session cookie be set.
    /// </summary>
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

    /// <summary>
    /// The guid is the player's own, so the refusals are about the values: a fighting score below
    /// 0, and 2 for isReward.
    /// </summary>
    [Fact]
    public async Task Rankings_refuse_values_the_game_cannot_send()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, fighting = -1 })).AssertRefused();
        (await game.PostAsync(EndpointPaths.UpdateSelfRank, new RankInfo { guid = guid, isReward = 2 })).AssertRefused();
    }

    /// <summary>
    /// The login comes first because it needs the store as well; only the save after it meets the
    /// failure. The client gets 503, which says that the server is at fault, and not the 400 of a
    /// bad request.
    /// </summary>
    [Fact]
    public async Task A_storage_failure_is_an_envelope_with_503_and_an_error_line()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // The store going away stands for a database that fails under the server.
        var store = (Moonpath.Server.Storage.IGameStore)t.Server.Services.GetService(typeof(Moonpath.Server.Storage.IGameStore))!;
        // The store is taken from the running server's own services, so disposing of it affects
        // the very instance that the endpoint uses.
        await store.DisposeAsync();
        (await game.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid })).AssertRefused(503);
        // Logged as an error and as "failed", while bad input is logged as a warning and as
        // "refused", so the two can be told apart in the log.
        Assert.Contains(t.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("UPDATEPLAYER failed", StringComparison.Ordinal));
    }
}
