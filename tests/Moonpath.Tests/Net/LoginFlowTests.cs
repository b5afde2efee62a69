/*
 * Drives the login screen by taps at canvas positions and checks which buttons, notices and scenes
 * follow. Most tests use a LiveServer, whose options set its version, guest login and limit on new
 * guests; a RecordingServer serves where requests are counted or must be absent. With a server,
 * the screen first asks for its version and then shows either the login buttons or the update
 * button. A login and the loading of the main scene run side by side, and the scene changes when
 * both are done. A CodeHost plays the platform that hands out WeChat codes and notes the calls
 * made to it.
 */
namespace Moonpath.Tests.Net;

/// <summary>The login scene against the real game server: version gate, both logins, the loading, the main scene.</summary>
public class LoginFlowTests
{
    // Canvas positions of the login screen's buttons (y up from the centre).
    static readonly Vector2 WeChatButton = new(0, -470);
    static readonly Vector2 GuestButton = new(0, -650);
    static readonly Vector2 CheckBox = new(-296, -800);
    /// <summary>
    /// Lies almost on the guest button, so what a tap there does depends on which of the two is
    /// shown.
    /// </summary>
    static readonly Vector2 UpdateButton = new(0, -640);

    static void Tap(NetGame g, Vector2 at) => g.Tap(at.X, at.Y);

    /// <summary>
    /// Asks for activeInHierarchy, so a button under a hidden parent counts as not shown; a missing
    /// component does too.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    /// <summary>A login scene in local mode (no server), built the way the game builds its own.</summary>
    static void LoadLocalLogin(NetGame g)
    {
        // Registering gives the name a builder, which LoadScene runs; the active scene then
        // carries this name, and a test below checks for it.
        g.E.Host.Scenes.Register("LocalLogin", _ =>
        {
            var cam = new GameObject("UICamera").AddComponent<Camera>();
            cam.orthographicSize = MainCameraAdapt.StandardSize;
            var canvasGo = GameObject.CreateUI("Canvas");
            var canvas = canvasGo.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = cam;
            canvasGo.AddComponent<CanvasScaler>();
            canvasGo.AddComponent<AdaptUICamera>();
            // With local set, the login buttons appear at once instead of after a version answer.
            LoginScreen.Build(canvasGo.transform, local: true);
        });
        g.E.Host.Scenes.LoadScene("LocalLogin");
    }

    [Fact]
    public void A_login_screen_up_before_its_server_waits_for_the_address_then_asks_there()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(null);
        var address = new TaskCompletionSource<string?>();
        // The task is still open here, so the screen comes up without knowing any address until
        // SetResult is called.
        PathConfig.SetBaseAddressLater(address.Task);
        var panel = g.Login();
        // Gives the screen time to ask too early; such a request would have failed and left an
        // error behind.
        g.For(0.5);
        // Nobody asked yet (the asset's address would have been asked and failed).
        Assert.Equal(LoginPanel.StatusConnecting, panel.m_Status!.text);
        Assert.False(Shown(panel.m_Login));
        Assert.Empty(g.E.Errors);

        address.SetResult(server.PhoneUrl);
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Assert.Equal(server.PhoneUrl, PathConfig.One.PhoneUrl);
    }

    [Fact]
    public void A_guest_logs_in_and_the_main_scene_comes_in_with_the_servers_record()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        var panel = g.Login();
        // The buttons stay hidden until the server's version is known.
        Assert.False(Shown(panel.m_Login));
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Assert.False(Shown(panel.m_UpdateBtn));

        Tap(g, GuestButton);
        // A guest's login code is the device's own identifier.
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, GlobalGameData.PlayerCode);
        Assert.True(Shown(panel.m_ProgressBar));
        Assert.False(Shown(panel.m_LoginGuestBtn));
        // The wait covers both the server's login answer and the loading of the scene.
        g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");

        var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo;
        Assert.NotNull(profile);
        Assert.Matches("^[0-9a-f]{32}$", profile!.Guid);
        // A new player: the server's first record makes the game give the default hero.
        Assert.True(profile.IsFirstLogin);
        Assert.NotNull(profile.CurHeroData);
        Assert.True(GlobalGameData.LoginInit);
        // The shop holds one entry per row of the table, in the same order.
        Assert.Equal(TableManager.Instance!.GetTables<MallTable>()!.Select(m => m.Id), ShopDataMgr.Instance.ShopInfos.Select(s => s.shopId));
        Assert.Equal(profile.Guid, RankingListPanelDataMgr.Instance.CurRankData.Guid);
        Assert.Matches("^[0-9]{9}$", RankingListPanelDataMgr.Instance.CurRankData.ShowId);
    }

    [Fact]
    public void The_desktop_wechat_stand_in_logs_in_with_the_local_code_and_a_saved_record_comes_back()
    {
        using var server = LiveServer.Start();
        string device;
        string guid;
        // The code is made when it is asked for, so the identifier is read while the game is
        // running.
        var host = new CodeHost(() => "local-" + SystemInfo.deviceUniqueIdentifier);
        // The block ends the first game before the second begins, so the saved values can come
        // back only from the server.
        using (var g = new NetGame(server.PhoneUrl, host))
        {
            // Kept for the second start, whose code must be the same for the server to find the
            // same player.
            device = SystemInfo.deviceUniqueIdentifier;
            var panel = g.Login();
            g.Until(() => Shown(panel.m_Login), "the login buttons");
            Tap(g, WeChatButton);
            g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
            Assert.Equal(new[] { "WXlogin" }, host.Calls);
            Assert.Equal("local-" + device, GlobalGameData.PlayerCode);
            // The code logs a player in: the log shows only its shape.
            Assert.DoesNotContain(g.E.Lines, l => l.Text.Contains(device, StringComparison.Ordinal));
            var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
            guid = profile.Guid;
            profile.ChangeDiamondValue(321);
            profile.ChangeJourneyNumValue(55);
            PlayerInfoDataMgr.Instance.SaveData();
            // Time for the save to reach the server before the game is disposed of.
            g.For(0.3);
        }

        // The same device on a later start: the same player, with what was saved.
        host = new CodeHost(() => "local-" + device);
        using (var g = new NetGame(server.PhoneUrl, host))
        {
            var panel = g.Login();
            g.Until(() => Shown(panel.m_Login), "the login buttons");
            Tap(g, WeChatButton);
            g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
            var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
            Assert.Equal(guid, profile.Guid);
            Assert.False(profile.IsFirstLogin);
            // The new player's diamonds began at 0, so the 321 added earlier is the whole amount.
            Assert.Equal(321, profile.DiamondNum);
            Assert.Equal(55, profile.JourneyNum);
        }
    }

    /// <summary>
    /// The near misses, a trailing space and a leading V, show that the texts are compared exactly,
    /// without trimming or parsing.
    /// </summary>
    public static TheoryData<string, bool> Versions => new()
    {
        { GameVersion.Text, true },
        { GameVersion.Text + " ", false },
        { "V" + GameVersion.Text, false },
        { "9.9.9", false },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void Only_a_build_of_the_servers_exact_version_may_log_in(string serverVersion, bool current)
    {
        using var server = LiveServer.Start(version: serverVersion);
        using var g = new NetGame(server.PhoneUrl);
        var panel = g.Login();
        g.Until(() => panel.CurVersion != null, "the version answer");
        // The answer is stored before the screen has necessarily reacted to it, so two frames pass
        // before the buttons are checked.
        g.E.Frames(2);
        Assert.Equal(current, Shown(panel.m_Login));
        Assert.Equal(!current, Shown(panel.m_UpdateBtn));
        // For the matching version the test ends here; the rest concerns the update button, which
        // that build does not show.
        if (current) return;
        Tap(g, UpdateButton);
        // The button opens the address the server gave and leaves the player on the login scene.
        Assert.Equal(new[] { LiveServer.DownloadUrl }, g.E.Platform.OpenedUrls);
        Assert.Equal(GameBoot.LoginScene, g.ActiveScene);
    }

    [Fact]
    public void An_empty_version_answer_falls_back_from_https_to_http_and_asks_again()
    {
        using var server = LiveServer.Start();
        // The server speaks plain http only: the secure attempt gets nothing back.
        using var g = new NetGame(server.PhoneUrl.Replace("http://", "https://", StringComparison.Ordinal));
        var panel = g.Login();
        // Checked before the first answer can have come, to prove that the secure address really
        // is tried first.
        Assert.StartsWith("https://", NetManager.URL, StringComparison.Ordinal);
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Assert.True(GlobalGameData.ReplaceNet);
        Assert.Equal(server.PhoneUrl, NetManager.URL);
    }

    [Fact]
    public void A_server_that_stays_away_is_asked_again_with_pauses_and_the_screen_says_so()
    {
        int port;
        // A server is started and stopped just to learn a port, on which nobody listens
        // afterwards.
        using (var probe = new RecordingServer()) port = new Uri(probe.BaseAddress).Port;
        using var g = new NetGame($"http://127.0.0.1:{port}");
        var panel = g.Login();
        // Counts the attempts by the error line that each failed request leaves in the log.
        int Asked() => g.E.Errors.Count(l => l.StartsWith(": Error: ", StringComparison.Ordinal));
        // One retry at once, then one after a pause of game time, not one per frame.
        g.Until(() => Asked() >= 2, "the first retry");
        // The short sleeps give real time for a stray request to fail and be logged. One retry per
        // frame would push the count well past 2 within these 90 frames.
        for (int i = 0; i < 90; i++)
        {
            Thread.Sleep(1);
            g.E.Frame();
        }
        Assert.Equal(2, Asked());
        g.Until(() => Asked() >= 3, "the retry after the pause");
        Assert.True(Shown(panel.m_Status));
        Assert.Equal(LoginPanel.StatusRetrying, panel.m_Status!.text);
        Assert.False(Shown(panel.m_Login));
    }

    /// <summary>
    /// The text must be a number as a whole to be refused: 081Xyz3k begins with digits and passes.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("0", true)]
    [InlineData("12", true)]
    [InlineData("-7", true)]
    [InlineData("-100", false)]
    [InlineData("081Xyz3k", false)]
    [InlineData("local-0f8e", false)]
    public void WeChat_codes_that_are_empty_or_numbers_other_than_minus_100_are_failures(string code, bool rejected)
        => Assert.Equal(rejected, LoginPanel.IsRejectedCode(code));

    [Fact]
    public void A_refused_wechat_code_shows_the_failure_and_the_buttons_again()
    {
        using var server = LiveServer.Start();
        // The host hands back a code that the rule above rejects, so the login ends in a failure
        // notice.
        using var g = new NetGame(server.PhoneUrl, new CodeHost(() => "12"));
        var panel = g.Login();
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Tap(g, WeChatButton);
        g.Until(() => Shown(panel.m_Tips), "the notice");
        Assert.Equal(LoginPanel.NoticeWeChatFailed, panel.m_Tips!.text);
        Assert.True(Shown(panel.m_LoginBtn));
        Assert.False(Shown(panel.m_ProgressBar));
        // The refused code is not stored, so it cannot be taken for a login later.
        Assert.Equal("", GlobalGameData.PlayerCode);
    }

    [Fact]
    public void Without_the_agreement_neither_login_starts()
    {
        using var server = LiveServer.Start();
        var host = new CodeHost(() => "local-" + SystemInfo.deviceUniqueIdentifier);
        using var g = new NetGame(server.PhoneUrl, host);
        var panel = g.Login();
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        // The box starts ticked, so this first tap takes the agreement away.
        Tap(g, CheckBox);
        Assert.False(panel.UserAgreed);
        Assert.False(Shown(panel.m_CommitImage));
        foreach (var button in new[] { WeChatButton, GuestButton })
        {
            Tap(g, button);
            Assert.True(Shown(panel.m_Tips));
            Assert.Equal(LoginPanel.NoticeAgreement, panel.m_Tips!.text);
        }
        // No code was asked of the host: the agreement is checked before the platform is involved.
        Assert.Empty(host.Calls);
        Assert.Equal("", GlobalGameData.PlayerCode);
        // The main scene has not begun to load either; both halves of a login wait for the
        // agreement.
        Assert.False(SceneMgr.Instance!.IsLoading);

        Tap(g, CheckBox);
        Assert.True(Shown(panel.m_CommitImage));
        Tap(g, GuestButton);
        g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
    }

    [Fact]
    public void A_guest_login_the_server_holds_back_says_to_try_later()
    {
        using var server = LiveServer.Start(newGuestsPerAddress: 1);
        using var g = new NetGame(server.PhoneUrl);
        // Another device of the household has made the one new guest the address may make now.
        using (var other = new OtherDevice(server.PhoneUrl)) other.Login("the-other-device");
        var panel = g.Login();
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Tap(g, GuestButton);
        // Checks the wording as well, because a login that is held back must not read like one
        // that is refused.
        g.Until(() => Shown(panel.m_Tips) && panel.m_Tips!.text == NetManager.NoticeTooMany, "the notice to try later");
        Assert.True(Shown(panel.m_LoginGuestBtn));
        Assert.Equal(GameBoot.LoginScene, g.ActiveScene);
    }

    [Fact]
    public void A_refused_login_says_so_and_the_player_can_try_again()
    {
        // Turns away guests alone, which leaves the WeChat login open for the second half of the
        // test.
        using var server = LiveServer.Start(allowGuest: false);
        var host = new CodeHost(() => "local-" + SystemInfo.deviceUniqueIdentifier);
        using var g = new NetGame(server.PhoneUrl, host);
        var panel = g.Login();
        g.Until(() => Shown(panel.m_Login), "the login buttons");
        Tap(g, GuestButton);
        g.Until(() => Shown(panel.m_Tips) && panel.m_Tips!.text == LoginPanel.NoticeLoginFailed, "the failure notice");
        // The guest button returns and the bar goes, so the screen is ready for another try.
        Assert.True(Shown(panel.m_LoginGuestBtn));
        Assert.False(Shown(panel.m_ProgressBar));
        Assert.Equal(GameBoot.LoginScene, g.ActiveScene);

        // The other way in still works, with the main scene that was already loading.
        Tap(g, WeChatButton);
        g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
        Assert.NotNull(PlayerInfoDataMgr.Instance.CurPlayerInfo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_scene_comes_in_when_both_the_login_and_the_load_are_done_whichever_is_last(bool loginFirst)
    {
        using var server = new RecordingServer();
        // The game has a working address, so the empty list at the end shows that local play sends
        // nothing, not that it could not.
        using var g = new NetGame(server.BaseAddress);
        LoadLocalLogin(g);
        var panel = GameObject.FindObjectOfType<LoginPanel>()!;
        // Local play: the buttons at once, no request at all.
        Assert.True(Shown(panel.m_Login));

        // With loginFirst the login is reported before loading starts, and the scene must still
        // change when the load is done.
        if (loginFirst) panel.OnLoginFinished();
        SceneMgr.Instance!.LoadSceneAsync(GameBoot.MainScene, false);
        if (!loginFirst)
        {
            // A full bar means the load is complete. Ten more frames then show that it waits for
            // the login and does not change scenes by itself.
            g.Until(() => panel.m_ProgressBar!.fillAmount >= 1f, "the load held at its end");
            g.E.Frames(10);
            Assert.Equal("LocalLogin", g.ActiveScene);
            panel.OnLoginFinished();
        }
        g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
        Assert.Empty(server.Seen);
    }

    [Fact]
    public void Local_play_goes_in_as_a_guest_without_a_login_code_and_sends_nothing()
    {
        using var server = new RecordingServer();
        using var g = new NetGame(server.BaseAddress);
        LoadLocalLogin(g);
        Tap(g, GuestButton);
        g.Until(() => g.ActiveScene == GameBoot.MainScene, "the main scene");
        // Against a server the guest button stores the device's identifier; in local play the code
        // stays empty.
        Assert.Equal("", GlobalGameData.PlayerCode);
        // Even a direct request to send a record must go nowhere in local play; the pause after it
        // would let a request arrive and be seen.
        NetManager.Instance!.SendPlayerMsg("{}");
        g.For(0.2);
        Assert.Empty(server.Seen);
    }
}
