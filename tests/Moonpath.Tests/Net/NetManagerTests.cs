/*
 * Checks the client's request layer against a recording server, a closed port or no server at all.
 * A typical test builds a NetGame on the server's address, reads the endpoint asset, sets
 * GlobalGameData.PlayerCode and then uses NetManager.Instance. Until and For keep frames running
 * while real time passes, and the assertions compare what the server saw with what the callbacks
 * got. The key, base address and player code are static, so NetGame sets the first two before
 * anything else runs.
 */
namespace Moonpath.Tests.Net;

public class NetManagerTests
{
    [Fact]
    public void Nothing_but_the_version_request_goes_out_before_a_login_code_is_known()
    {
        using var server = new RecordingServer();
        using var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        var net = NetManager.Instance!;
        int answers = 0;
        net.GetVersion(_ => answers++);
        net.GetPlayerInfo("g1", _ => answers++);
        net.SendPlayerMsg("{\"guid\":\"g1\"}");
        net.LoginGuest("{\"imei\":\"d1\"}", _ => answers++);
        g.Until(() => answers == 1, "the version answer");
        // The three calls made without a code have no callback to wait for, so a stretch of real
        // time gives a stray request the chance to show up.
        g.For(0.2);
        Assert.Equal(new[] { "/version" }, server.Paths);
        Assert.Equal(1, answers);

        GlobalGameData.PlayerCode = "d1";
        net.GetPlayerInfo("g1", _ => answers++);
        net.SendPlayerMsg("{\"guid\":\"g1\"}");
        net.LoginGuest("{\"imei\":\"d1\"}", _ => answers++);
        // Four requests but three answers: the version call counts in both, while SendPlayerMsg
        // takes no callback and shows only on the server's side.
        g.Until(() => server.Seen.Count == 4 && answers == 3, "the three requests");
        // Arrival order is not fixed, so the paths are sorted. Ordinal order puts "/player/update"
        // before "/player?guid=g1" because '/' sorts before '?'.
        Assert.Equal(new[] { "/login/guest", "/player/update", "/player?guid=g1", "/version" }, server.Paths.Order(StringComparer.Ordinal).ToArray());
    }

    [Fact]
    public void What_the_client_sends_is_enciphered_and_what_comes_back_deciphered()
    {
        var record = new NetPlayerInfo
        {
            guid = "g-42",
            diamondNum = 77,
            journeyNum = 1234,
            myHeros = { new NetHeroData { mHeroId = 18001, mHeroLevel = 3, mSkillIdList = { 60019 } } },
            unlockMazeIds = { 40001, 40002 },
        };
        string json = WireJson.Write(record);
        using var server = new RecordingServer(s => s.PathAndQuery.StartsWith("/player?", StringComparison.Ordinal) ? json : "{}");
        using var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        var net = NetManager.Instance!;
        net.SendPlayerMsg(json);
        string? answer = null;
        net.GetPlayerInfo("g-42", t => answer = t);
        // The post reports nothing back here, so its arrival is known only from the server's count
        // reaching 2.
        g.Until(() => answer != null && server.Seen.Count == 2, "the post and the answer");

        // The server read exactly the record the profile wrote.
        Assert.Equal(json, server.Seen.Single(s => s.Method == "POST").Plain);
        var back = NetHelper.GetObject<NetPlayerInfo>(answer);
        Assert.NotNull(back);
        // Writing the record again compares all that the wire format carries, nested heroes and id
        // lists included, without a field-by-field check.
        Assert.Equal(json, WireJson.Write(back!));
        // The plain bodies (the guid, the whole profile) are a developer's reading only, each
        // named for its way; a player's log (information and up) holds neither.
        Assert.Contains(g.E.Debugs, l => l == "加密前:\nSent: " + json);
        Assert.Contains(g.E.Debugs, l => l.StartsWith("解密后:\nReceived: ", StringComparison.Ordinal) && l.Contains("g-42", StringComparison.Ordinal));
        Assert.DoesNotContain(g.E.Lines, l => l.Level >= LogLevel.Info && l.Text.Contains("g-42", StringComparison.Ordinal));
        Assert.DoesNotContain(g.E.Lines, l => l.Text.StartsWith("加密前:\nReceived", StringComparison.Ordinal));
    }

    [Fact]
    public void An_argument_can_only_ever_be_a_value_of_the_address()
    {
        using var server = new RecordingServer();
        using var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        int answers = 0;
        NetManager.Instance!.GetPlayerInfo("x&guid=other/../admin", _ => answers++);
        NetManager.Instance!.GetRankTodayNetData("1", _ => answers++);
        // Ids "1" and "2" lead to the same address, yet both calls must go out and be answered;
        // the count of two below would catch a merged request.
        NetManager.Instance!.GetRankTodayNetData("2", _ => answers++);
        NetManager.Instance!.GetRankYesterdayNetData("3", _ => answers++);
        g.Until(() => answers == 4, "four answers");
        var paths = server.Paths;
        // Escaping turns & into %26, = into %3D and / into %2F, so the text stays one guid value
        // and can neither add a parameter nor climb the path.
        Assert.Contains("/player?guid=x%26guid%3Dother%2F..%2Fadmin", paths);
        // The lists are everyone's: the id never reaches the server.
        Assert.Equal(2, paths.Count(p => p == "/rank/today"));
        Assert.Single(paths, p => p == "/rank/yesterday");
    }

    [Fact]
    public void A_network_failure_reaches_a_get_as_empty_text_and_a_post_only_as_its_failure()
    {
        int port;
        // The probe server is started only to learn a free port and is closed at once, so that
        // nothing listens there when the requests go out.
        using (var probe = new RecordingServer()) port = new Uri(probe.BaseAddress).Port;
        using var g = new NetGame($"http://127.0.0.1:{port}");
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        string? got = null;
        bool posted = false, failed = false;
        NetManager.Instance!.GetPlayerInfo("g", t => got = t);
        NetManager.Instance!.LoginGuest("{\"imei\":\"d\"}", _ => posted = true, () => failed = true);
        // Waiting on got != null works because a failed get still calls back, with empty text and
        // not null.
        g.Until(() => got != null && failed, "both failures");
        Assert.Equal("", got);
        Assert.False(posted);
        Assert.Contains(g.E.Errors, l => l.StartsWith(": Error: ", StringComparison.Ordinal));
        // The guest login body is the device's credential: it stays out of the log.
        Assert.DoesNotContain(g.E.Lines, l => l.Text.Contains("imei", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplaceNet_turns_every_https_into_http_once()
    {
        // The address holds "https" twice, in the scheme and in the path, to show that both are
        // replaced. The second call finds none left and changes nothing.
        using var g = new NetGame("https://game.example/https-api");
        g.ReadConfig();
        _ = NetManager.Instance;
        Assert.Equal("https://game.example/https-api", NetManager.URL);
        NetManager.ReplaceNet();
        Assert.Equal("http://game.example/http-api", NetManager.URL);
        NetManager.ReplaceNet();
        Assert.Equal("http://game.example/http-api", NetManager.URL);
    }

    /// <summary>
    /// Code 200 yields the record; code 400 yields none and logs the envelope's msg after the
    /// prefix. Empty or unreadable text also yields none, but without that log line.
    /// </summary>
    [Theory]
    [InlineData("{\"msg\":\"ok\",\"code\":200,\"data\":{\"guid\":\"abc\"}}", "abc", null)]
    [InlineData("{\"msg\":\"bad\",\"code\":400,\"data\":{}}", null, "网络返回错误-->bad")]
    [InlineData("", null, null)]
    [InlineData("not json at all", null, null)]
    public void The_envelope_gives_its_record_or_nothing(string answer, string? guid, string? logged)
    {
        using var g = new NetGame(null);
        var record = NetHelper.GetObject<LoginData>(answer);
        Assert.Equal(guid, record?.guid);
        if (logged != null) Assert.Contains(logged, g.E.Errors);
        else Assert.DoesNotContain(g.E.Errors, l => l.StartsWith("网络返回错误", StringComparison.Ordinal));
    }

    [Fact]
    public void The_endpoint_asset_deciphers_under_the_build_key_and_the_host_address_replaces_its_base()
    {
        // Nothing needs to listen on this address, as Init only reads the asset. The trailing
        // slash is there to be trimmed from PhoneUrl.
        using var g = new NetGame("http://127.0.0.1:4242/");
        Assert.True(PathConfig.Init());
        Assert.Equal("http://127.0.0.1:4242", PathConfig.One.PhoneUrl);
        Assert.Equal(EndpointPaths.Version, PathConfig.One.VERISON);
        Assert.Equal(EndpointPaths.GetPlayer, PathConfig.One.GETPLAYER);

        // One wrong key has the right length and the next is too short; Init must answer false for
        // both instead of throwing. NetGame's Dispose resets the key afterwards.
        WeChatBridge.BuildSecret = "another-16-bytes";
        Assert.False(PathConfig.Init());
        WeChatBridge.BuildSecret = "short";
        Assert.False(PathConfig.Init());
        // The key string is never written to the log, however the reading fails.
        Assert.DoesNotContain(g.E.Lines, l => l.Text.Contains("another-16-bytes") || l.Text.Contains(LiveServer.Secret));
    }
}
