/*
 * Opens the game's panels in each language with long or extreme values and measures their texts
 * against their boxes. Panels supplies the language and screen pairs, and Every_text_fits_its_box
 * prepares the game state for one pair, usually opening panels through Show. Show passes the panel
 * to Scan, which adds a line to m_Cut for each misfit instead of failing at once. The list is
 * asserted at the end, so one run reports the misfits of a whole screen. A last test feeds in an
 * oversized text to prove that Scan notices it.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.UI;

/// <summary>
/// Every text a panel shows, for every row of the tables it shows, fits its box: a text that
/// wraps past its height loses its last lines (they are cut, not drawn outside), and one that
/// does not wrap runs out of its box.
/// </summary>
public class PanelTextFitTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty for
    /// each language and screen.
    /// </summary>
    readonly List<string> m_Cut = new();

    /// <summary>Records every shown text of the panel that does not fit.</summary>
    void Scan(string state, UIBasePanel panel) => Scan(state, panel.gameObject!);

    /// <summary>
    /// Compares preferred sizes, which depend on the text and font size, with the rectangle as laid
    /// out. Callers must therefore let frames pass after a change before they scan.
    /// </summary>
    void Scan(string state, GameObject root)
    {
        foreach (var t in root.GetComponentsInChildren<Text>())
        {
            // Hidden texts are skipped, so a state has to be made visible before it is scanned.
            if (!t.gameObject.activeInHierarchy || string.IsNullOrEmpty(t.text)) continue;
            // A best-fit text shrinks to fit: it must fit at its smallest size.
            int size = t.fontSize;
            if (t.resizeTextForBestFit) t.fontSize = t.resizeTextMinSize;
            var box = t.rectTransform.rect;
            // Half a unit is allowed for rounding: in a box 40 high, a preferred height of 40.4
            // passes and 40.6 is reported. Height matters here only for texts that truncate.
            bool cut = t.verticalOverflow == VerticalWrapMode.Truncate && t.preferredHeight > box.height + 0.5f;
            // Width is checked only for texts that do not wrap, since a wrapping text turns extra
            // width into extra lines, which the height check covers.
            bool over = t.horizontalOverflow != HorizontalWrapMode.Wrap && t.preferredWidth > box.width + 0.5f;
            if (cut || over)
                m_Cut.Add($"{state}: {t.gameObject.name} \"{t.text}\" needs {t.preferredWidth:0}x{t.preferredHeight:0} in {box.width:0}x{box.height:0} at size {t.fontSize}");
            // The size is put back because the same live panel may be scanned again in another
            // state.
            t.fontSize = size;
        }
    }

    /// <summary>
    /// Opens the panel, gives it two frames to fill in and lay out, then scans it. The panel is
    /// returned so that a case can change its state and scan again, or close it.
    /// </summary>
    T Show<T>(BoardGame g, string state, UIOpenParameterBase? param = null) where T : UIBasePanel
    {
        var panel = BattleScene.Open<T>(g.E, param);
        g.E.Frames(2);
        Scan(state, panel);
        return panel;
    }

    static TableManager Tables => TableManager.Instance!;

    /// <summary>
    /// Yields the product of languages and screen names. Each name has to equal a case label in
    /// Every_text_fits_its_box, because that switch has no default branch.
    /// </summary>
    public static IEnumerable<object[]> Panels() =>
        from language in Strings.Languages
        from panel in new[]
        {
            "menu", "hud", "dialogs", "floor result", "settlement", "floor shop", "hero", "item info",
            "diamond shop", "chest", "reward", "settings", "ranking", "banner", "notices", "run stats", "login",
        }
        select new object[] { language, panel };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_text_fits_its_box(string language, string which)
    {

        using var g = new BoardGame();
        // The language is chosen before any panel of the case opens, so the panels fill their
        // texts in that language.
        Strings.Use(language);
        switch (which)
        {
            case "menu":
                var menu = Show<UIMainPanel>(g, "menu normal");
                menu.gameObject!.GetComponent<MainPanelEntity>()!.mToggleChallenges!.isOn = true;
                g.E.Frames(2);
                Scan("menu challenge", menu);
                var menuWidgets = menu.gameObject!.GetComponent<MainPanelEntity>()!;
                menuWidgets.mToggleDaily!.isOn = true;
                g.E.Frames(2);
                Scan("menu daily, no server", menu);
                // A full day's list as the server makes it: nine-digit ids, long runs.
                var day = new DailyInfo { day = 20261231, seed = 1, floors = 999, steps = 29999, rank = 99999, players = 999999 };
                // Counting down from 987654321 keeps each id distinct and nine digits long, while
                // i % 5 cycles the head ids through 18001 to 18005.
                for (int i = 0; i < DailyView.Lines; i++)
                    day.topTen.Add(new DailyEntry { showId = (987654321 - i).ToString(), headId = 18001 + i % 5, heroLevel = 10, floors = 999 - i, steps = 29999 });
                day.topTen[3].guid = "me";
                menuWidgets.DailyView!.Show(day, false);
                g.E.Frames(2);
                Scan("menu daily, a full list", menu);
                break;
            case "hud":
                // Each maze is really started, because the HUD takes its title and floor from the
                // running level. The return to the menu and the half second after it come before
                // the next start.
                foreach (var maze in Tables.GetTables<GameMazeTable>()!)
                {
                    g.StartLevel(maze.Id);
                    // Wide numbers are set after the start, so the HUD is measured with four-digit
                    // life and attack and five-digit gold.
                    g.SetHero(maxLife: 9999, life: 9999, atk: 9999, maxShadow: 99, shadow: 99, gold: 99999);
                    g.E.Frames(2);
                    Scan("hud " + maze.Name, BattleScene.Panel<UIBattlePanel>(g.E));
                    g.Mgr.BackToMain();
                    g.Seconds(0.5f);
                }
                break;
            case "dialogs":
                // Each tuple holds the question, the left and right button labels, and the flag
                // handed on as the dialog's video argument. The callbacks are null because no
                // button is pressed.
                foreach (var (question, left, right, video) in new[]
                {
                    (UIBattlePanel.BackQuestion, Strings.Get("common.cancel"), Strings.Get("common.confirm"), false),
                    (UIBattlePanel.DailyBackQuestion, Strings.Get("common.cancel"), Strings.Get("common.confirm"), false),
                    (UIGameShopPanel.GiftQuestion, Strings.Get("common.no"), Strings.Get("common.yes"), true),
                    (UIMainPanel.ResumeQuestion, Strings.Get("common.no"), Strings.Get("common.yes"), false),
                    (BoardPanels.ReviveQuestion, Strings.Get("common.no"), Strings.Get("battle.revive"), true),
                })
                    Show<UIConfirmPanel>(g, "confirm " + question, new UIConfirmOpenParam(question, left, null, right, null, video));
                Show<UIHelpPanel>(g, "help");
                g.StartLevel();
                Show<UIRefreshSquarePanel>(g, "refresh");
                while (g.Mgr.CurFreshTimes > 0) g.Mgr.RefreshSquares();
                // The loop before this spends the remaining refreshes, so the same panel is now
                // scanned with none left.
                Show<UIRefreshSquarePanel>(g, "refill");
                break;
            case "floor result":
                g.StartLevel();
                foreach (var row in Tables.GetTables<StarratingTable>()!)
                {
                    var rating = Rules.FloorRating.For(Tables.Tables, row.GridNum - 1);
                    Show<UIFloorResaultPanel>(g, "result " + row.Describe, new UIFloorResaultPanelParam(3, rating));
                    // Each rating row is shown twice, once with the rating as looked up and once
                    // with After(99) applied, since the replayed result can show other text.
                    Show<UIFloorResaultPanel>(g, "replayed " + row.Describe, new UIFloorResaultPanelParam(3, rating.After(99)));
                }
                break;
            case "settlement":
                g.StartLevel();
                g.SetHero(maxLife: 9999, atk: 9999);
                foreach (var type in new[] { GlobalEnum.AccountType.Layer, GlobalEnum.AccountType.LevelSucceed, GlobalEnum.AccountType.LevelFail })
                    Show<UIAccountPanel>(g, "settlement " + type, new UIAccountPanelParam(new Rules.AccountData(Tables.Tables, g.Mgr.CurFloorId, type, false, 0, 99999)));
                break;
            case "floor shop":
                g.StartLevel();
                g.SetHero(gold: 99999);
                var talks = Tables.GetTables<TalkTable>()!;
                var shops = Tables.GetTables<ShopTable>()!;
                // The longer table sets the number of rounds and the remainder wraps the shorter
                // one. With 5 talks and 3 shops, the shops run 0, 1, 2, 0, 1. Each talk and each
                // shop appears at least once, though not in every combination.
                for (int i = 0; i < Math.Max(talks.Count, shops.Count); i++)
                {
                    var data = new GameShopPanelData(g.Mgr.CurFloorId, shops[i % shops.Count].Id) { NPCTalkId = talks[i % talks.Count].Id };
                    Show<UIGameShopPanel>(g, "shop " + data.ShoptableId + " talk " + data.NPCTalkId, new UIShopParameter(data, false));
                }
                break;
            case "hero":
                var roster = RoleDataMgr.Instance;
                var panel = Show<UIRolePanel>(g, "hero");
                foreach (var hero in roster.m_PresonDataList)
                {
                    foreach (int level in new[] { 1, hero.MaxLevel })
                    {
                        // Level 1 is shown locked and a higher maximum level unlocked, so both
                        // forms of the hero screen are measured.
                        hero.SetUnlock(level > 1);
                        hero.SetLevel(level);
                        while (roster.CurRoleData != hero) roster.NextRole();
                        // At the second level the hero is already the current one and the loop
                        // before this does not turn, so the change is broadcast explicitly to make
                        // the panel show the new level.
                        EventManager.OnChangeRoleData.BroadCastEvent();
                        g.E.Frames(2);
                        Scan($"hero {hero.RoleName} Lv{level}", panel);
                    }
                }
                break;
            case "item info":
                var items = new List<ShopItemData>();
                items.AddRange(Tables.GetTables<DrugTable>()!.Select(r => new ShopItemData(r.Id, GlobalEnum.ShopItemType.Drug)));
                items.AddRange(Tables.GetTables<WeaponTable>()!.Select(r => new ShopItemData(r.Id, GlobalEnum.ShopItemType.Weapon)));
                items.AddRange(Tables.GetTables<MonsterTable>()!.Select(r => new ShopItemData(r.Id, GlobalEnum.ShopItemType.Monster)));
                // Treasure rows are shown as items of type Life; the type given here also appears
                // in the label of a reported misfit.
                items.AddRange(Tables.GetTables<TreasureTable>()!.Select(r => new ShopItemData(r.Id, GlobalEnum.ShopItemType.Life)));
                // Skill descriptions depend on the level, so the text is built in advance for
                // levels 1 and 10 and handed over in ItemInfo.
                foreach (var skill in Tables.GetTables<SkillTable>()!)
                    foreach (int level in new[] { 1, 10 })
                        items.Add(new ShopItemData(skill.Id, GlobalEnum.ShopItemType.Skill) { ItemInfo = SkillDataMgr.Instance.PreViewSkillDes(skill.Id, level) });
                foreach (var item in items)
                {
                    // Show has already scanned the panel when it returns, so it can be closed
                    // here. The frames that follow let the close finish before the next item
                    // opens.
                    Show<ItemInfoPanel>(g, $"info {item.ShopItemType} {item.Id}", new ItemInfoParameter(item, 700)).Close();
                    g.E.Frames(15);
                }
                break;
            case "diamond shop":
                g.Player.ChangeDiamondValue(999999);
                Show<UIShopPanel>(g, "diamond shop");
                break;
            case "chest":
                BoxDataMgr.Instance.InitData();
                Show<UIBoxPanel>(g, "chest");
                break;
            case "reward":
                foreach (var reward in Tables.GetTables<RewardTable>()!)
                    Show<UIGetRewardPanel>(g, "reward " + reward.Id, new UIGetRewardParameter(new RewardInfoData(reward.Id, -1), null, UIMainPanel.RankingRewardTitle));
                Show<UIGetRewardPanel>(g, "festival", new UIGetRewardParameter(new RewardInfoData(Tables.GetTables<RewardTable>()![0].Id, -1), null, UIMainPanel.DragonBoatTitle));
                break;
            case "settings":
                Show<UISetPanel>(g, "settings");
                break;
            case "run stats":
                var history = RunHistory.Instance.Current;
                // The longest maze and hero names are picked by their length in the current
                // language, so the widest row can differ from one language to another.
                var longMaze = Tables.GetTables<GameMazeTable>()!.MaxBy(m => Strings.Field(m, nameof(GameMazeTable.Name), m.Name).Length)!;
                var longHero = Tables.GetTables<HeroTable>()!.MaxBy(h => Strings.Field(h, nameof(HeroTable.Name), h.Name).Length)!;
                // One run per monster, up to the number of runs kept, so different killer names
                // get measured. A monster with a skill is recorded as killing by that skill, and
                // one whose Skill is 0 as killing by striking back.
                foreach (var m in Tables.GetTables<MonsterTable>()!.Take(RunHistory.Kept))
                    history.runs.Add(new RunEntry
                    {
                        endedAt = 1_893_456_000, mazeId = longMaze.Id, heroId = longHero.Id, heroLevel = longHero.MaxLevel, floors = 999, slain = 9999,
                        damageTaken = 99999, goldEarned = 99999, goldSpent = 99999, end = (int)Rules.RunEnd.Died,
                        cause = (int)(m.Skill != 0 ? Rules.DeathCause.Skill : Rules.DeathCause.StrikeBack), killerMonsterId = m.Id, killerSkillId = m.Skill,
                    });
                (history.totalRuns, history.totalWins, history.bestFloors, history.totalSlain) = (99999, 99999, 9999, 999999);
                (history.totalDamageTaken, history.totalGoldEarned, history.totalGoldSpent) = (9999999, 999999, 999999);
                Show<UIRunStatsPanel>(g, "run stats");
                // Only the list of runs is emptied and the large totals stay, so the second scan
                // covers the message for an empty list beside full totals.
                history.runs.Clear();
                Show<UIRunStatsPanel>(g, "run stats, none yet");
                break;
            case "ranking":
                var ranking = RankingListPanelDataMgr.Instance;
                // Fills as many rows as the panel has lines, with ranks counting up from 1 and the
                // ids and the RankInfo numbers counting down, so no row is short.
                for (int i = 0; i < UIRankingListPanel.Lines; i++)
                {
                    // Shown ids as the server makes them: nine digits; journeys up to six.
                    var d = new PlayerRankData(new RankInfo(999999 - i) { showId = (987654321 - i).ToString(), headId = 18001 + i % 5 });
                    d.SetRank(i + 1);
                    ranking.RankingList.Add(d);
                }
                // The player's own entry is separate from the list and gets its own wide id and
                // rank.
                ranking.CurRankData.Info.showId = "123456789";
                ranking.CurRankData.SetRank(99999);
                Show<UIRankingListPanel>(g, "ranking");
                break;
            case "banner":
                // Samples one, two and three digits, because the width of the banner text grows
                // with the floor number.
                foreach (int floor in new[] { 1, 10, 120, 999 })
                    Show<UIFloorChangePanel>(g, "banner " + floor, new UIFloorChangePanelParam(floor, null, false));
                Show<UIFloorChangePanel>(g, "banner shop", new UIFloorChangePanelParam(0, null, true));
                break;
            case "login":
                {
                    // The build's key opens the endpoint configuration; a server answers the version check.
                    using var server = Net.LiveServer.Start();
                    WeChatBridge.BuildSecret = Net.LiveServer.Secret;
                    PathConfig.BaseAddress = server.PhoneUrl;
                    try
                    {
                        g.E.Host.Scenes.LoadScene(GameBoot.LoginScene);
                        var login = GameObject.FindObjectOfType<LoginPanel>()!;
                        // The network answers in real time.
                        var clock = System.Diagnostics.Stopwatch.StartNew();
                        // Each turn sleeps a millisecond and then steps one frame, giving the
                        // server real time to answer and the game a chance to handle the reply.
                        // The 20 second limit ends the wait if the buttons do not come, and the
                        // assertion after the loop then fails.
                        while (!login.m_Login!.gameObject.activeSelf && clock.Elapsed.TotalSeconds < 20)
                        {
                            Thread.Sleep(1);
                            g.E.Frame();
                        }
                        Assert.True(login.m_Login.gameObject.activeSelf, "the login buttons did not come");
                        // Each group as the screen shows it: the buttons, the loading bar, the update offer, the two agreements.
                        var groups = login.gameObject.GetComponentsInChildren<Transform>(true)
                            .Where(t => t.parent == login.transform && t.name is "Login" or "Loading" or "Update" or "TermsOfService" or "PrivacyPolicy").ToList();
                        Assert.Equal(5, groups.Count);
                        foreach (var group in groups)
                        {
                            // Exactly one group is active at a time. Scan ignores inactive texts,
                            // so scanning the whole panel measures this group together with
                            // whatever lies outside the five.
                            foreach (var other in groups) other.gameObject.SetActive(other == group);
                            g.E.Frames(1);
                            Scan("login " + group.name, login.gameObject);
                        }
                    }
                    finally
                    {
                        // Both settings are static and would otherwise reach later tests; the
                        // finally block clears them even when an assertion throws.
                        WeChatBridge.BuildSecret = "";
                        PathConfig.BaseAddress = null;
                    }
                }
                break;
            case "notices":
                var refused = new List<string> { SquareTapFeedback.NotNextNotice, SquareTapFeedback.OutOfReachNotice };
                // The weapon's name is part of the notice, so a notice is built for each weapon in
                // the current language.
                refused.AddRange(Tables.GetTables<WeaponTable>()!.Select(w => SquareTapFeedback.OutOfWeaponReach(Strings.Field(w, nameof(WeaponTable.Name), w.Name), 3)));
                refused.Add(string.Format(DailyChallengeDataMgr.NoticeKept, 120, 2999, 9999));
                refused.Add(string.Format(DailyChallengeDataMgr.NoticeNotBetter, 120, 2999, 120, 2999));
                refused.AddRange([DailyChallengeDataMgr.NoticeUnverified, DailyChallengeDataMgr.NoticeDayOver, DailyChallengeDataMgr.NoticeRefused,
                    DailyChallengeDataMgr.NoticeUnsent, DailyChallengeDataMgr.NoticeTooLong, DailyChallengeDataMgr.NoticeNoServer]);
                foreach (var notice in refused)
                {
                    var tips = Show<UITipPanel>(g, "notice " + notice, new UITipPanelParam(notice));
                    // A notice may take more lines than one, but never runs out of its plate.
                    var tip = tips.gameObject!.GetComponentsInChildren<TipItem>().Single(t => t.gameObject.activeInHierarchy).m_Tip!;
                    // Scan compares the text with its own box; this second check compares it with
                    // the parent plate, which catches a text box that has itself become taller
                    // than the plate.
                    var plate = ((RectTransform)tip.transform.parent!).rect;
                    if (tip.preferredHeight > plate.height || tip.rectTransform.rect.height > plate.height)
                        m_Cut.Add($"notice \"{notice}\" needs {tip.preferredWidth:0}x{tip.preferredHeight:0} on a plate of {plate.width:0}x{plate.height:0}");
                    g.Seconds(1.5f);
                }
                break;
        }
        // Engine errors are checked first, since a panel that failed while opening may have shown
        // too little text for the measurements to mean anything.
        Assert.Empty(g.E.Errors);
        Assert.True(m_Cut.Count == 0, "texts that do not fit:\n" + string.Join("\n", m_Cut));
    }

    /// <summary>
    /// Guards the measuring itself: without it, a Scan that never reported anything would let the
    /// large theory pass.
    /// </summary>
    [Fact]
    public void A_text_too_long_for_its_box_is_found()
    {

        using var g = new BoardGame();
        // The five-character phrase repeated 40 times gives a question of 200 characters, while
        // the button labels stay short, so exactly one misfit is expected.
        var dialog = BattleScene.Open<UIConfirmPanel>(g.E, new UIConfirmOpenParam(string.Concat(Enumerable.Repeat("很长的问题", 40)), "否", null, "是", null, false));
        g.E.Frames(2);
        Scan("too long", dialog);
        Assert.Single(m_Cut);
        Assert.Contains("Content", m_Cut[0]);
    }
}
