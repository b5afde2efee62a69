/*
 * Plays and submits runs of the daily challenge and checks what the server, the menu and the
 * notices make of them. Some tests use a live game server; others use a RecordingServer whose
 * scripted answers stand for silence or a changed list. DailyChallengeDataMgr is at the centre:
 * Load reads the day into Today, Submit sends a run, LastResult holds the answer and UnsentCount
 * tells how many runs wait. Answers arrive over later frames, so tests poll with g.Until, whose
 * text names what is awaited. On the live server the player's first save must be in before a run
 * is sent, since the start of the run is checked against the stored hero.
 */
using Moonpath.Rules;

namespace Moonpath.Tests.Net;

/// <summary>The daily challenge from the main menu to the server's list, and what the player is told.</summary>
public class DailyChallengeTests
{
    /// <summary>
    /// Logs in, enters the main scene and returns once a save has been given a version and none is
    /// in progress. Without that wait the server might judge a run before it knows the player's
    /// hero.
    /// </summary>
    static void InMainScene(NetGame g, string device)
    {
        g.GuestLogin(device);
        g.E.Host.Scenes.LoadScene(GameBoot.MainScene);
        g.E.Frames(3);
        // The first login's default hero reaches the server's record.
        BattleManager.Instance!.SaveData();
        g.Until(() => SaveSync.Instance.Player.Version >= 1 && !SaveSync.Instance.Player.IsBusy, "the first save");
    }

    /// <summary>
    /// Counts a notice only while its object is active and its text matches exactly, so one that
    /// came and went between two looks is missed.
    /// </summary>
    static bool Told(string text) => GameObject.FindObjectsOfType<TipItem>().Any(t => t.gameObject.activeSelf && t.m_Tip!.text == text);

    /// <summary>
    /// Looked up on each use, so it gives the current panel after the menu has been left and
    /// entered again.
    /// </summary>
    static UIMainPanel Menu => UIManager.Instance!.GetPanel<UIMainPanel>()!;

    static MainPanelEntity MenuWidgets => Menu.gameObject!.GetComponent<MainPanelEntity>()!;

    /// <summary>Plays the board's level as a rash player: every monster in reach is struck, then
    /// anything else in reach; floors go on, shops are left. Until the level ends; true when
    /// the player, walled in, gave it up.</summary>
    static bool PlayRashly(NetGame g, Level level)
    {
        bool walledIn = false;
        var mgr = MainSquareDataMgr.Instance;
        var squares = new List<int>();
        // The bound stops a level that does not end; the caller's check for the Lost phase then
        // fails instead of the test hanging.
        for (int n = 0; n < 2000 && !level.IsOver; n++)
        {
            // An action is taken only when the board has finished showing the last one. The second
            // condition ends the wait when that action also ended the level.
            g.Until(() => mgr.Presenter.IsIdle || level.IsOver, "the board to show the last action");
            switch (level.Phase)
            {
                case LevelPhase.Floor:
                    // The same list serves each turn, so it is emptied before the squares now in
                    // reach are put in.
                    squares.Clear();
                    level.TappableSquares(squares);
                    // This is a position in the list, not a square number; -1 means no monster is
                    // in reach, and the first square is taken instead.
                    int monster = squares.FindIndex(s => level.SquareAt(s).IsLivingMonster);
                    // Walled in with no refresh left, the player can only give the run up.
                    if (squares.Count == 0 && level.RefreshesLeft > 0) level.Refresh();
                    else if (squares.Count == 0) walledIn = level.Leave().Count > 0;
                    else level.Tap(squares[monster >= 0 ? monster : 0]);
                    break;
                case LevelPhase.FloorResult:
                    mgr.ContinueFloor();
                    break;
                case LevelPhase.Shop:
                    mgr.LeaveShop();
                    break;
                case LevelPhase.Dying:
                    // There is nothing for the player to do here, so one frame is run to let the
                    // game move on to the next phase.
                    g.E.Frame();
                    break;
            }
        }
        return walledIn;
    }

    [Fact]
    public void The_days_run_is_played_on_its_seed_with_one_life_and_counted_by_the_server_when_it_ends()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "daily-device");
        var daily = DailyChallengeDataMgr.Instance;

        // Switching the toggle on is enough to show the day's view and to start reading the day.
        MenuWidgets.mToggleDaily!.isOn = true;
        g.Until(() => daily.Today != null, "today's challenge");
        var today = daily.Today!;
        var view = MenuWidgets.DailyView!;
        Assert.True(view.gameObject.activeSelf);
        Assert.False(MenuWidgets.mLevelScroll!.gameObject.activeSelf);
        Assert.Equal(UIMainPanel.StartDailyText, MenuWidgets.StartLabel!.text);
        // The last two digits of the day number are the day and the two before them the month. The
        // division drops leading zeros, so 07 is shown as 7.
        Assert.Equal($"每日挑战 · {today.day / 100 % 100}月{today.day % 100}日", view.m_Title!.text);
        Assert.Equal(DailyView.NoBest, view.m_Best!.text);

        g.Tap(0, -748);
        var mgr = MainSquareDataMgr.Instance;
        g.Until(() => mgr.IsDailyLevel && mgr.Presenter.IsIdle, "the day's level");
        var level = mgr.Level!;
        var hero = PlayerInfoDataMgr.Instance.CurPlayerInfo!.CurHeroData!;
        Assert.Equal(today.seed, level.Seed);
        // The expected start is built with an empty skill list, so the level's own FullLevelSkills
        // is blanked on a copy; the remaining values must match.
        Assert.Equal(DailyChallenge.StartFor(TableManager.Instance!.Tables!, hero.HeroId, hero.HeroLevel, []), level.StartValues with { FullLevelSkills = [] });
        Assert.True(level.StartValues.SharedBoards);
        var hud = UIManager.Instance!.GetPanel<UIBattlePanel>()!.gameObject!.GetComponent<UIBattlePanelEntity>()!;
        Assert.Equal(UIBattlePanel.DailyTitle, hud.m_TextLevel!.text);
        // A chest ready to open stays out of the day's run.
        EventManager.OnIsShowBox.BroadCastEvent(true);
        Assert.False(hud.m_BtnBox!.gameObject.activeSelf);

        bool walledIn = PlayRashly(g, level);
        Assert.Equal(LevelPhase.Lost, level.Phase);
        // The day's seed is drawn by the server, so a board may wall the rash player in.
        Assert.Equal(walledIn ? RunEnd.GaveUp : RunEnd.Died, level.Stats.End);
        // One life: no revive was offered, the settlement came at once.
        Assert.DoesNotContain(level.Actions, a => a.Kind == LevelActionKind.Revive);
        Assert.Null(UIManager.Instance!.GetPanel<UIConfirmPanel>());
        // The test does not submit anything itself: the end of the level sends the run.
        g.Until(() => daily.LastResult != null, "the server's answer to the run");
        var result = daily.LastResult!;
        // Steps are the taps alone; a refresh or giving up is in the actions too but does not
        // count.
        int steps = level.Actions.Count(a => a.Kind == LevelActionKind.Tap);
        // This is the player's first run on a server with nobody else, hence improved 1 and rank
        // 1.
        Assert.Equal((level.Stats.Floors, steps, 1, 1), (result.floors, result.steps, result.improved, result.rank));
        g.Until(() => Told(string.Format(System.Globalization.CultureInfo.InvariantCulture, DailyChallengeDataMgr.NoticeKept, result.floors, result.steps, 1)), "the notice of the run");

        // A second client with the same device name is the same player, so this reads the server's
        // own record and not what the first client remembers.
        using var other = new OtherDevice(server.PhoneUrl);
        other.Login("daily-device");
        var seen = other.Get<DailyInfo>(EndpointPaths.GetDaily);
        Assert.Equal((today.seed, result.floors, steps, 1), (seen.seed, seen.floors, seen.steps, seen.rank));

        // Back on the menu, the day's tab shows the run's place.
        mgr.BackToMain();
        g.Until(() => UIManager.Instance!.GetPanel<UIMainPanel>() is { } menu && UIManager.Instance.IsOpen(menu), "the main menu");
        // The day's tab is still the chosen one after the run, without the toggle being touched
        // again.
        Assert.True(Menu.ShowsDaily);
        g.Until(() => MenuWidgets.DailyView!.m_Best!.text == string.Format(System.Globalization.CultureInfo.InvariantCulture, DailyView.BestLine, result.floors, steps, 1), "the best on the menu");
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void Leaving_the_days_tab_while_its_start_reads_the_day_starts_nothing()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "fickle-device");
        var daily = DailyChallengeDataMgr.Instance;
        MenuWidgets.mToggleDaily!.isOn = true;
        // Waiting for the reading to end as well matters below: IsLoading can then turn true only
        // through the start button.
        g.Until(() => daily.Today != null && !daily.IsLoading, "today's challenge");
        // The start reads the day again; before it is answered the player goes back to the map.
        g.E.Frame();
        // The start button in screen pixels, y downwards: 540 and 960 are the centre, and 748
        // below it is the same spot as g.Tap(0, -748). The tap goes straight to the input so that
        // the loop below can count the frames itself.
        g.E.Input.Tap(new Vector2(540, 960 + 748));
        // Stops at the first frame with the reading under way, which leaves time to switch tabs
        // before the answer.
        for (int n = 0; n < 5 && !daily.IsLoading; n++) g.E.Frame();
        Assert.True(daily.IsLoading);
        MenuWidgets.mToggleNormal!.isOn = true;
        g.Until(() => !daily.IsLoading, "the reading");
        // Goes on a while after the answer, so that a level starting late would be noticed.
        g.For(1);
        Assert.Null(MainSquareDataMgr.Instance.Level);
        Assert.True(UIManager.Instance!.IsOpen(Menu));
        Assert.False(Menu.ShowsDaily);
    }

    [Fact]
    public void A_run_from_a_start_the_player_does_not_own_is_refused_and_the_player_told()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "forging-device");
        var daily = DailyChallengeDataMgr.Instance;
        Menu.Close();
        daily.Load(null);
        g.Until(() => daily.Today != null, "today's challenge");
        // The stored hero is at level 1; a run at level 5 is not this player's to send.
        var start = DailyChallenge.StartFor(TableManager.Instance!.Tables!, 18001, 5, []);
        // Seed and day are the real ones and giving up at once is a valid run, so the hero's level
        // is the one thing left to refuse.
        daily.Submit(new LevelRecord(daily.Today!.seed, start, [new LevelAction(LevelActionKind.Leave)]), daily.Today.day);
        g.Until(() => Told(DailyChallengeDataMgr.NoticeUnverified), "the refusal's notice");
        Assert.Null(daily.LastResult);
        // A refusal is an answer: the run is dropped, unlike one that went unheard, which would be
        // kept for sending again.
        Assert.Equal(0, daily.UnsentCount);
        // The player gets a general notice while the reason goes to the log, as a warning, so the
        // list of errors stays empty.
        Assert.Contains(g.E.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("at level 5", StringComparison.Ordinal));
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void A_server_that_asks_to_slow_down_is_told_as_such_the_day_is_not_started_and_a_run_waits()
    {
        using var server = LiveServer.Start(configure: o =>
        {
            // One request is regained every 20 seconds (1 / 0.05), so a bucket once emptied stays
            // practically empty for the rest of the test.
            o.Settings["Moonpath:Limits:RequestsPerSecond"] = "0.05";
            o.Settings["Moonpath:Limits:RequestBurst"] = "12";
        });
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "hasty-device");
        var daily = DailyChallengeDataMgr.Instance;
        daily.Load(null);
        g.Until(() => daily.Today != null, "today's challenge");
        var today = daily.Today!;
        // The rest of the bucket goes on readings of the rank.
        int answers = 0;
        // Login, save and the day's reading have already drawn on the burst of 12, so twelve more
        // requests overrun it. The callback also runs for the calls held back, which is why the
        // count can reach 12.
        for (int n = 0; n < 12; n++) NetManager.Instance!.GetSelfRankNetData(PlayerInfoDataMgr.Instance.CurPlayerInfo!.Guid, _ => answers++);
        g.Until(() => answers == 12 && NetManager.Instance!.WasRateLimited, "the server to hold back");

        MenuWidgets.mToggleDaily!.isOn = true;
        g.Until(() => !daily.IsLoading, "the reading");
        g.Tap(0, -748);
        // Notices come and go: each frame is looked at.
        bool noServer = false;
        // The left side is evaluated on each poll and its result kept in noServer, so a wrong
        // notice is remembered even if it vanishes before the right one comes.
        g.Until(() => (noServer |= Told(DailyChallengeDataMgr.NoticeNoServer)) || Told(NetManager.NoticeTooMany), "the notice to try later");
        // Watches for another 40 × 0.02 = 0.8, in case the wrong notice follows the right one.
        for (int n = 0; n < 40; n++)
        {
            g.For(0.02);
            noServer |= Told(DailyChallengeDataMgr.NoticeNoServer);
        }
        Assert.False(noServer);
        Assert.Null(MainSquareDataMgr.Instance.Level);
        Assert.True(UIManager.Instance!.IsOpen(Menu));

        var start = DailyChallenge.StartFor(TableManager.Instance!.Tables!, 18001, 1, []);
        // Uses the seed and day read before the limit was reached, as no new reading would be
        // answered now.
        daily.Submit(new LevelRecord(today.seed, start, [new LevelAction(LevelActionKind.Leave)]), today.day);
        g.Until(() => daily.UnsentCount == 1, "the run kept for later");
        // A run held back by the limit waits like an unheard one, but without the notice for that
        // case.
        Assert.False(Told(DailyChallengeDataMgr.NoticeUnsent));
        Assert.Null(daily.LastResult);
    }

    [Fact]
    public void A_run_kept_as_the_days_best_reads_the_day_again_so_its_list_shows_it()
    {
        // Switches the scripted server over: until a run is submitted the day has no players,
        // afterwards it lists one entry.
        bool kept = false;
        using var server = new RecordingServer(s =>
        {
            if (s.PathAndQuery == "/daily/submit")
            {
                kept = true;
                return WireJson.Write(new DailyResult { improved = 1, rank = 1, players = 1 });
            }
            if (!s.PathAndQuery.StartsWith("/daily?", StringComparison.Ordinal)) return "{}";
            var day = new DailyInfo { day = 20260314, seed = 77, maze = DailyChallenge.MazeId, players = kept ? 1 : 0, rank = kept ? 1 : 0 };
            if (kept) day.topTen.Add(new DailyEntry { guid = "me", showId = "123456789", headId = 18001, heroLevel = 1 });
            return WireJson.Write(day);
        });
        using var g = LoggedInAsMe(server);
        var daily = DailyChallengeDataMgr.Instance;
        var start = DailyChallenge.StartFor(TableManager.Instance!.Tables!, 18001, 1, []);
        daily.Submit(new LevelRecord(77, start, [new LevelAction(LevelActionKind.Leave)]), 20260314);
        // The test does not call Load, so Today can be filled only by the reading that follows a
        // kept run.
        g.Until(() => daily.Today is { topTen.Count: 1 }, "the day read again with the run on its list");
        Assert.Equal("me", daily.Today!.topTen[0].guid);
        Assert.False(daily.Unavailable);
    }

    /// <summary>The player "me" logged in against a stand-in server, without the scenes.</summary>
    static NetGame LoggedInAsMe(RecordingServer server)
    {
        // Sets up by hand what the login scene would otherwise leave behind: the configuration, a
        // login code, the tables and the player's record.
        var g = new NetGame(server.BaseAddress);
        g.ReadConfig();
        GlobalGameData.PlayerCode = "code";
        TableManager.Instance!.Init();
        // The guid matters to the tests: it goes out with each run and ends the key under which
        // unsent runs are stored.
        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo { guid = "me", curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now) });
        return g;
    }

    /// <summary>A run of the day that takes one pickup, then leaves: no floor, one step.</summary>
    static LevelRecord OneStepThenLeave(LevelStart start, int seed)
    {
        // Played on the real rules, so the record holds actions that are possible on this seed.
        var level = new Level(TableManager.Instance!.Tables!, start, seed);
        level.Start();
        var squares = new List<int>();
        level.TappableSquares(squares);
        // First throws when no pickup is in reach on the opening board, so a new seed must offer
        // one there.
        level.Tap(squares.First(s => level.SquareAt(s).IsPickup));
        level.Leave();
        return level.Record;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_the_server_did_not_hear_is_kept_even_over_a_restart_and_sent_again_at_the_next_look(bool restart)
    {
        // The first two submissions get null, which the client takes as unheard; the third is
        // answered.
        int submits = 0;
        using var server = new RecordingServer(s => s.PathAndQuery switch
        {
            "/daily/submit" => ++submits <= 2 ? null : WireJson.Write(new DailyResult { floors = 0, steps = 0, bestFloors = 0, bestSteps = 0, improved = 1, rank = 1, players = 1 }),
            _ when s.PathAndQuery.StartsWith("/daily?", StringComparison.Ordinal) => WireJson.Write(new DailyInfo { day = 20260314, seed = 77, maze = DailyChallenge.MazeId }),
            _ => "{}",
        });
        using var g = LoggedInAsMe(server);
        var daily = DailyChallengeDataMgr.Instance;
        var start = DailyChallenge.StartFor(TableManager.Instance!.Tables!, 18001, 1, []);
        daily.Submit(new LevelRecord(77, start, [new LevelAction(LevelActionKind.Leave)]), 20260314);
        g.Until(() => daily.UnsentCount == 1, "the run kept");
        g.Until(() => Told(DailyChallengeDataMgr.NoticeUnsent), "the notice");
        // A worse run of the same day that is not heard either: only the day's best waits.
        daily.Submit(OneStepThenLeave(start, 77), 20260314);
        g.Until(() => submits == 2, "the second run sent");
        // The counter rises when the server receives the run; the client needs a little longer to
        // notice that no answer came.
        g.For(0.3);
        Assert.Equal(1, daily.UnsentCount);

        if (restart)
        {
            // Save writes the preferences out, Unload drops them from memory, and the new manager
            // must then find the waiting run in what was written.
            PlayerPrefs.Save();
            PlayerPrefsTestHook.Unload();
            daily = new DailyChallengeDataMgr();
            Assert.Equal(1, daily.UnsentCount);
        }
        // A reading of the day also sends what is waiting, so no second Submit is needed.
        daily.Load(null);
        g.Until(() => daily.LastResult != null && daily.UnsentCount == 0, "the run sent again");
        var sent = server.Seen.Where(s => s.PathAndQuery == "/daily/submit").Select(s => s.Plain).ToList();
        Assert.Equal(3, sent.Count);
        // Both runs cleared no floor, and the first took 0 steps against 1, so it is the better
        // one. It was kept and is sent again unchanged.
        Assert.Equal(sent[0], sent[2]);
        var run = WireJson.Read<DailyRun>(sent[2]);
        Assert.Equal((20260314, 77, "me", (int)LevelActionKind.Leave), (run.day, run.seed, run.guid, run.actions.Single()));
        Assert.Equal(1, WireJson.Read<DailyRun>(sent[1]).steps);
        // Answered, it is kept no longer.
        Assert.Equal("", PlayerPrefs.GetString(DailyChallengeDataMgr.UnsentKeyPrefix + "me", ""));
    }
}
