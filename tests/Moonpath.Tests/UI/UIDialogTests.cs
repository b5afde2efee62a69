/*
 * Checks the smaller panels over a running battle scene: confirm dialog, notices, help page,
 * diamond counter, square refresh and the information box. Tests build a GameTestEngine, or a
 * BoardGame where squares matter, open a panel through BattleScene or UIManager, then step frames
 * and read the widgets. Panels are reached through the UIManager singleton and reused between
 * openings, so several tests check that nothing is left over from an earlier one. Frame counts are
 * part of the expectations, because closing, rising and holding take time.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.UI;

public class UIDialogTests
{
    // ------------------------------------------------------------------ confirm

    [Theory]
    [InlineData(false, "BtnYes")]
    [InlineData(true, "BtnVideo")]
    public void The_right_button_is_the_yes_or_the_video_button_and_runs_its_callback_after_the_close(bool video, string right)
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var calls = new List<string>();
        // The last argument decides which of the two right-hand buttons is active. Both share the
        // same text and callback, so one test body covers both cases.
        var panel = BattleScene.Open<UIConfirmPanel>(e, new UIConfirmOpenParam("角色死亡，是否复活？", "否", () => calls.Add("left"), "复活", () => calls.Add("right"), video));
        var w = panel.gameObject!.GetComponent<UIConfirmPanelEntity>()!;
        Assert.Equal("角色死亡，是否复活？", w.m_TextContent!.text);
        Assert.Equal("否", w.m_TextBtnCancel!.text);
        Assert.Equal(video, w.m_BtnVideo!.gameObject.activeSelf);
        Assert.Equal(!video, w.m_BtnYes!.gameObject.activeSelf);
        Assert.Equal("复活", (video ? w.m_TextBtnVideo : w.m_TextBtnYes)!.text);
        e.Frames(30);
        BattleScene.Click(BattleScene.Find(panel, right));
        // The second click lands while the dialog is already closing and must not run the callback
        // again, so the list below holds "right" once.
        BattleScene.Click(BattleScene.Find(panel, right));
        e.Frames(13);
        // After 13 frames the close is still under way and nothing has been called; by frame 17
        // the dialog is closed and the callback has run. A callback that opens another panel thus
        // never meets this one still closing.
        Assert.Empty(calls);
        e.Frames(4);
        Assert.Equal(new[] { "right" }, calls);
        Assert.False(BattleScene.IsOpen(panel));
    }

    [Fact]
    public void Cancel_runs_the_left_callback_and_a_dialog_without_callbacks_only_closes()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var calls = new List<string>();
        var panel = BattleScene.Open<UIConfirmPanel>(e, new UIConfirmOpenParam("问题", "否", () => calls.Add("left"), "是", () => calls.Add("right"), false));
        e.Frames(30);
        BattleScene.Click(BattleScene.Find(panel, "BtnCancel"));
        e.Frames(20);
        Assert.Equal(new[] { "left" }, calls);

        // Opens the same panel again without callbacks. The variable panel still refers to it,
        // which is why its BtnYes can be found below.
        UIManager.Instance!.OpenPanel<UIConfirmPanel>(new UIConfirmOpenParam { mContent = "只关闭", mBtnCancelStr = "否", mBtnRightStr = "是" });
        e.Frames(30);
        BattleScene.Click(BattleScene.Find(panel, "BtnYes"));
        e.Frames(20);
        Assert.False(BattleScene.IsOpen(panel));
        // Still one entry: the callbacks given to the first dialog must not survive into the
        // second.
        Assert.Single(calls);
        Assert.Empty(e.Errors);
    }

    // ------------------------------------------------------------------ notices

    static UITipPanel Tips(GameTestEngine e)
    {
        // The notice panel is fetched, not opened: starting the battle scene already provides it.
        BattleScene.Start(e);
        return BattleScene.Panel<UITipPanel>(e);
    }

    [Fact]
    public void An_empty_notice_plays_nothing_and_shows_nothing()
    {
        using var e = new GameTestEngine();
        var tips = Tips(e);
        // Counted before opening, so the check below measures only what this one call adds.
        int playing = AudioMgr.Instance!.PlayingCount;
        UIManager.Instance!.OpenPanel<UITipPanel>(new UITipPanelParam(""));
        e.Frame();
        Assert.Equal(0, tips.CreatedCount);
        // Only the panel's own opening sound.
        Assert.Equal(playing + 1, AudioMgr.Instance.PlayingCount);
    }

    [Fact]
    public void Notices_under_way_each_get_a_widget_and_a_finished_one_is_used_again()
    {
        using var e = new GameTestEngine();
        var tips = Tips(e);
        foreach (var text in new[] { "金币不足", "今日已领完", "请通关晨露森林" })
        {
            UIManager.Instance!.OpenPanel<UITipPanel>(new UITipPanelParam(text));
            // Three frames apart, all three notices are still under way when the last appears, so
            // no widget is free and each needs its own.
            e.Frames(3);
        }
        Assert.Equal(3, tips.CreatedCount);
        var shown = GameObject.FindObjectsOfType<TipItem>().Where(t => t.gameObject.activeSelf).Select(t => t.m_Tip!.text).ToList();
        // Both sides are sorted ordinally because the order in which objects are found is not part
        // of the rule.
        Assert.Equal(new[] { "今日已领完", "金币不足", "请通关晨露森林" }.OrderBy(s => s, StringComparer.Ordinal), shown.OrderBy(s => s, StringComparer.Ordinal));
        // Four such log lines are expected by now, one more than the widgets created, hence the
        // subtraction.
        Assert.Equal(3, e.Lines.Count(l => l.Text.Contains("================== tipitem ==============")) - 1);
        // Shown together, they stand one under another instead of on top of each other.
        var heights = GameObject.FindObjectsOfType<TipItem>().Where(t => t.gameObject.activeSelf).Select(t => t.transform.localPosition.Y).OrderBy(y => y).ToList();
        // Sorted upwards, so the lowest comes first. The exact values hold only because no notice
        // has begun to rise after these few frames.
        Assert.Equal(new[] { -2 * UITipPanel.Spacing, -UITipPanel.Spacing, 0f }, heights);
        // Long enough for all three to finish and return to the idle pool.
        e.Frames(70);
        Assert.Equal(3, tips.IdleCount);
        UIManager.Instance!.OpenPanel<UITipPanel>(new UITipPanelParam("钻石不足，无法购买！"));
        e.Frame();
        Assert.Equal(3, tips.CreatedCount);
        // The new notice takes one of the three idle widgets, leaving 3 - 1 = 2, and the created
        // count stays at 3.
        Assert.Equal(2, tips.IdleCount);
    }

    [Fact]
    public void A_notice_stands_for_half_a_second_then_rises_and_vanishes_by_1_3_seconds()
    {
        using var e = new GameTestEngine();
        Tips(e);
        UIManager.Instance!.OpenPanel<UITipPanel>(new UITipPanelParam("金币不足"));
        e.Frame();
        var tip = GameObject.FindObjectsOfType<TipItem>().Single(t => t.gameObject.activeSelf);
        // The checks fall at frames 21, 46 and 68 of the notice's life: still standing, on its way
        // up, and gone.
        e.Frames(20);
        Assert.Equal(0f, tip.transform.localPosition.Y, 3);
        e.Frames(25);
        Assert.InRange(tip.transform.localPosition.Y, 50f, 299f);
        e.Frames(22);
        Assert.False(tip.gameObject.activeSelf);
        // The position is put back when the notice ends, so a reused widget does not start from
        // where the last one vanished.
        Assert.Equal(Vector3.Zero, tip.transform.localPosition);
    }

    // ------------------------------------------------------------------ help and diamonds

    [Fact]
    public void The_help_page_closes_with_its_button()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var help = BattleScene.Open<UIHelpPanel>(e);
        e.Frames(30);
        BattleScene.Click(help.gameObject!.GetComponent<UIHelpPanelEntity>()!.CloseBtn!.gameObject);
        e.Frames(15);
        Assert.False(BattleScene.IsOpen(help));
    }

    [Fact]
    public void The_diamond_counter_follows_the_profile_and_stays_when_panels_are_cleared()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var counter = BattleScene.Panel<UIResourcePanel>(e);
        var text = counter.gameObject!.GetComponent<UIResourcePanelEntity>()!.mDiamondNumText!;
        Assert.Equal(BattleScene.Info.DiamondNum.ToString(), text.text);
        BattleScene.Info.ChangeDiamondValue(35);
        // No frame passes between the change and this check: the counter must follow at once, not
        // on a later update.
        Assert.Equal(BattleScene.Info.DiamondNum.ToString(), text.text);
        // Clearing closes ordinary panels, but the counter and the notice panel must both remain
        // open.
        UIManager.Instance!.ClearPanel();
        Assert.True(BattleScene.IsOpen(counter));
        Assert.True(BattleScene.IsOpen(UIManager.Instance.GetPanel<UITipPanel>()));
    }

    // ------------------------------------------------------------------ refreshing the squares

    static UIRefreshSquarePanelEntity Refresh(BoardGame g)
    {
        // Opening again refills the same panel, so callers take the widgets anew after the board's
        // state has changed.
        var panel = BattleScene.Open<UIRefreshSquarePanel>(g.E);
        return panel.gameObject!.GetComponent<UIRefreshSquarePanelEntity>()!;
    }

    [Fact]
    public void With_refreshes_left_the_refresh_turns_the_used_squares_back_and_ends_the_move_count()
    {
        using var g = new BoardGame();
        g.StartLevel();
        int total = MainSquareDataMgr.InitFreshTimes();
        var w = Refresh(g);
        Assert.Equal($"剩余刷新次数 {total}/{total}", w.mTextLeftTimes!.text);
        Assert.True(w.mBtnRefresh!.gameObject.activeSelf);
        Assert.False(w.mBtnFullTimes!.gameObject.activeSelf);
        // Step off the start square: it is used up and gone.
        int next = BoardGame.Neighbours(g.Mgr.PlayerIndex).First(i => g.At(i) is CreamEntity or EmptyEntity && g.At(i) is not EmptyEntity);
        // Kept before the move, because PlayerIndex changes once the player steps away.
        int start = g.Mgr.PlayerIndex;
        // The panel must be out of the way before the board is tapped.
        UIManager.Instance!.GetPanel<UIRefreshSquarePanel>()!.Close();
        g.TapSquare(next);
        g.Seconds(0.5f);
        Assert.False(g.Battle.GetSquareObj(start)!.gameObject.activeSelf);

        w = Refresh(g);
        BattleScene.Click(w.mBtnRefresh!.gameObject);
        g.Seconds(0.5f);
        // One refresh is spent, the used start square is active again and the panel closes by
        // itself.
        Assert.Equal(total - 1, g.Mgr.CurFreshTimes);
        Assert.True(g.Mgr.HasRefresh);
        Assert.True(g.Battle.GetSquareObj(start)!.gameObject.activeSelf);
        Assert.False(BattleScene.IsOpen(UIManager.Instance.GetPanel<UIRefreshSquarePanel>()));
    }

    [Fact]
    public void Without_refreshes_left_the_refill_is_offered_and_in_the_first_maze_needs_no_video()
    {
        using var g = new BoardGame();
        g.StartLevel();
        int total = MainSquareDataMgr.InitFreshTimes();
        while (g.Mgr.CurFreshTimes > 0) g.Mgr.RefreshSquares();
        Assert.Equal(0, g.Mgr.CurFreshTimes);
        // Ads are switched on deliberately: the refill must still arrive straight after the click,
        // with no frame stepped, which shows that no video was waited for.
        g.Battle.IsPlayAds = true;
        var w = Refresh(g);
        Assert.False(w.mBtnRefresh!.gameObject.activeSelf);
        Assert.True(w.mBtnFullTimes!.gameObject.activeSelf);
        BattleScene.Click(w.mBtnFullTimes.gameObject);
        Assert.Equal(total, g.Mgr.CurFreshTimes);
        Assert.Equal($"剩余刷新次数 {total}/{total}", w.mTextLeftTimes!.text);
        Assert.True(w.mBtnRefresh.gameObject.activeSelf);
        // Unlike a refresh, a refill keeps the panel open, now with the refresh button in place of
        // the refill button.
        Assert.True(BattleScene.IsOpen(UIManager.Instance!.GetPanel<UIRefreshSquarePanel>()));
    }

    [Fact]
    public void Elsewhere_the_refill_waits_for_the_video_with_input_blocked()
    {
        using var g = new BoardGame();
        // Picks the first maze that is neither the first one nor the endless one, because those
        // are treated separately.
        g.StartLevel(TableManager.Instance!.GetTables<GameMazeTable>()!.First(m => m.Id != GlobConstPath.FirstMazeId && m.Id != GlobConstPath.EndLessMazeId).Id);
        while (g.Mgr.CurFreshTimes > 0) g.Mgr.RefreshSquares();
        var w = Refresh(g);
        // The scene's ads are off in the board fixture: the video is granted at once.
        BattleScene.Click(w.mBtnFullTimes!.gameObject);
        Assert.Equal(MainSquareDataMgr.InitFreshTimes(), g.Mgr.CurFreshTimes);
        // Input blocked for the video must be released once the reward is granted, or the whole UI
        // would stay dead.
        Assert.False(UIManager.Instance!.IsIgnoringEvents);
    }

    // ------------------------------------------------------------------ holding for information

    [Fact]
    public void Holding_an_icon_opens_its_information_once_and_lifting_closes_it()
    {
        // Widgets are hit where they were drawn.
        using var e = new GameTestEngine(draw: true);
        BattleScene.Start(e);
        // A canvas of its own above the main menu, holding one icon.
        var probe = GameObject.CreateUI("Probe");
        probe.layer = UIManager.UI2DLayer;
        var canvas = probe.AddComponent<Canvas>();
        canvas.worldCamera = UIManager.Instance!.GetCamera();
        canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.TopUI);
        // A high order on the top UI layer keeps other canvases from taking the press.
        canvas.sortingOrder = 1000;
        probe.AddComponent<CanvasScaler>();
        probe.AddComponent<AdaptUICamera>();
        var icon = UiBuild.Image(probe.transform, "Icon", null, new Vector2(0, 300), new Vector2(200, 200));
        // Without this the press would pass through the image and never reach ShowItemInfo.
        icon.raycastTarget = true;
        var info = icon.gameObject.AddComponent<ShowItemInfo>();
        info.ItemParameter = new ItemInfoParameter(new ShopItemData(25001, GlobalEnum.ShopItemType.Life), -260);
        e.Frame();
        // The same UI position as the icon's centre, converted to the pixels that input uses.
        var at = BattleScene.Pixels(new Vector2(0, 300));

        e.Input.Press(at);
        // Five frames is a tap, not a hold: the panel must not even have been created. The 14
        // frames further down are long enough.
        e.Frames(5);
        e.Input.Release();
        e.Frames(5);
        Assert.Null(UIManager.Instance.GetPanel<ItemInfoPanel>());

        e.Input.Press(at);
        e.Frames(14);
        var box = BattleScene.Panel<ItemInfoPanel>(e);
        Assert.True(BattleScene.IsOpen(box));
        int opens = 0;
        // Subscribed after the box has opened, so it counts only repeated openings while the
        // finger stays down.
        EventManager.OnPanelOpen.Subscribe(n => { if (n == UIConst.UIItemInfoPanel) opens++; });
        e.Frames(40);
        Assert.Equal(0, opens);
        e.Input.Release();
        e.Frames(2);
        Assert.False(BattleScene.IsOpen(box));
    }

    [Fact]
    public void Holding_a_monster_shows_what_it_is_without_striking_it()
    {
        using var g = new BoardGame();
        g.StartLevel();
        // Puts a monster with id 30004 on square 13, which is read back from the board below.
        g.Arrange(12, BoardGame.Monster(13, 30004));
        int index = 13;
        var monster = (MonsterEntity)g.At(index);
        int hp = monster.MonsterHp;
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(g.Battle.GetSquareObj(index)!.transform.position);
        // Screen coordinates count Y from the bottom and input counts it from the top. On a screen
        // 1000 high, Y 300 becomes 700.
        var at = new Vector2(p.X, Screen.height - p.Y);
        g.E.Input.Press(at);
        g.Seconds(0.4f);
        var box = BattleScene.Panel<ItemInfoPanel>(g.E);
        Assert.Equal(GlobalEnum.ShopItemType.Monster, box.Param!.itemInfo.ShopItemType);
        g.E.Input.Release();
        // A full second after lifting, a strike wrongly started by the release would have shown in
        // the monster's health.
        g.Seconds(1f);
        Assert.False(BattleScene.IsOpen(box));
        Assert.Equal(hp, monster.MonsterHp);

        // A plain tap still strikes.
        g.TapSquare(index);
        g.Seconds(1f);
        Assert.True(monster.MonsterHp < hp);
    }

    /// <summary>
    /// Each row gives the type, an id, whether the icon shows, and the X of the name. A monster has
    /// no icon, so its name sits further left, at 165 instead of 287.
    /// </summary>
    [Theory]
    [InlineData(GlobalEnum.ShopItemType.Monster, 30001, false, 165f)]
    [InlineData(GlobalEnum.ShopItemType.Weapon, 50001, true, 287f)]
    [InlineData(GlobalEnum.ShopItemType.Skill, 60001, true, 287f)]
    [InlineData(GlobalEnum.ShopItemType.Gold, 25004, true, 287f)]
    public void The_information_box_shows_an_icon_except_for_monsters_and_moves_to_its_height(GlobalEnum.ShopItemType type, int id, bool icon, float nameX)
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        // The initializer runs after the constructor, so the box must show these texts whatever
        // the constructor put there.
        var data = new ShopItemData(id, type) { ItemName = "名字", ItemInfo = "说明" };
        var box = BattleScene.Open<ItemInfoPanel>(e, new ItemInfoParameter(data, 700));
        var w = box.gameObject!.GetComponent<ItemInfoPanelEntity>()!;
        Assert.Equal(icon, w.ItemIcon!.gameObject.activeSelf);
        Assert.Equal(nameX, w.ItemNameText!.rectTransform.anchoredPosition.X);
        Assert.Equal("名字", w.ItemNameText.text);
        Assert.Equal("说明", w.ItemInfoText!.text);
        // The box travels to the height given in its parameter, 700 here, and has to be there
        // within 12 frames.
        e.Frames(12);
        Assert.Equal(700f, w.ItemInfoConentRect!.anchoredPosition.Y, 2);
        // Losing focus closes the box at once, with no frame in between; otherwise a hold whose
        // release is never seen would leave it open.
        EventManager.OnLoseFocusNotity.BroadCastEvent();
        Assert.False(BattleScene.IsOpen(box));
    }

    /// <summary>
    /// Each row pairs a monster id with the end of its expected text. The steps, percentages and
    /// counts come from the game's tables, so a change there has to be repeated here. The texts
    /// begin at the skill's name, leaving the opening colour tag before it unchecked.
    /// </summary>
    public static TheoryData<int, string> SkillMonsters => new()
    {
        { 30016, "冰霜诅咒</color>：它还活着时，你每走4步，受到它攻击力100%的伤害。" },      // the curse, in its row's numbers
        { 30021, "烈焰灼烧</color>：它还活着时，你每走3步，受到它攻击力50%的伤害。" },        // the burn
        { 30029, "领主号令</color>：被打倒时，为最多5只怪物恢复它生命60%的生命。" },
        { 30009, "偷吃奶油</color>：它还活着时，你每走一步，它就偷吃一份奶油或金币，让数值减1；被打倒时还会再偷吃一份。" },
    };

    [Theory]
    [MemberData(nameof(SkillMonsters))]
    public void Holding_a_skill_monster_tells_its_story_and_what_its_skill_does_in_numbers(int monsterId, string skill)
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var data = new ShopItemData(monsterId, GlobalEnum.ShopItemType.Monster);
        var box = BattleScene.Open<ItemInfoPanel>(e, new ItemInfoParameter(data, 700));
        var w = box.gameObject!.GetComponent<ItemInfoPanelEntity>()!;
        var text = w.ItemInfoText!.text;
        // The story comes first, then a line break, then the skill. Checking only the start and
        // the end leaves the markup between them free.
        Assert.StartsWith(TableManager.Instance!.GetTableById<MonsterTable>(monsterId)!.Describe + "\n", text);
        Assert.EndsWith(skill, text);
        // The box holds it all: the text within the box, the name above it.
        var box2 = w.ItemInfoConentRect!.rect;
        var info = w.ItemInfoText.rectTransform;
        // The text's preferred height must fit the area given to it; half a unit is allowed for
        // rounding.
        Assert.True(w.ItemInfoText.preferredHeight <= info.rect.height + 0.5f, $"{w.ItemInfoText.preferredHeight} in {info.rect.height}");
        // Positions are measured from the box's centre. Text 100 high at Y -20 ends at -70, which
        // fits a box 160 high, whose bottom is at -80.
        Assert.True(info.anchoredPosition.Y - info.rect.height / 2 >= -box2.height / 2, "the text runs out of the box's bottom");
        // In the same example the text's top is at 30, so the name's position has to be above
        // that.
        Assert.True(w.ItemNameText!.rectTransform.anchoredPosition.Y > info.anchoredPosition.Y + info.rect.height / 2, "the name is not above the text");
    }

    [Fact]
    public void A_monster_without_a_skill_tells_only_its_story_in_a_box_of_the_usual_size()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        // Skill 0 marks a monster without a skill. The row is looked up by that rather than by a
        // fixed id, so the test follows the table.
        var row = TableManager.Instance!.GetTables<MonsterTable>()!.First(m => m.Skill == 0);
        var box = BattleScene.Open<ItemInfoPanel>(e, new ItemInfoParameter(new ShopItemData(row.Id, GlobalEnum.ShopItemType.Monster), 700));
        var w = box.gameObject!.GetComponent<ItemInfoPanelEntity>()!;
        // Full equality, so a trailing line break or an empty skill line would fail here.
        Assert.Equal(row.Describe, w.ItemInfoText!.text);
        // The box is shared between openings and grows for long texts, so a short one must show it
        // at its standard size.
        Assert.Equal(ItemInfoPanel.BoxSize, w.ItemInfoConentRect!.sizeDelta);
    }
}
