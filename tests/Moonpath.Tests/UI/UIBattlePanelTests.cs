/*
 * Exercises the battle HUD by changing the hero, level, weapon, skills and chest underneath it and
 * reading back what its widgets show. Most tests begin with Level, which starts a maze and returns
 * the game together with the HUD and its widget component. Some drive real play by tapping squares
 * and advancing time, others broadcast an EventManager event directly to isolate one reaction. The
 * later tests press the HUD's buttons and follow the way back through the confirm dialog to the
 * settlement.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.UI;

public class UIBattlePanelTests
{
    /// <summary>
    /// Starts the maze before fetching the HUD, since the HUD belongs to a running level. The
    /// caller owns the returned game and must dispose it; the tests do so with a separate using
    /// declaration because the deconstructed tuple cannot carry one.
    /// </summary>
    static (BoardGame Game, UIBattlePanel Hud, UIBattlePanelEntity W) Level(int maze = GlobConstPath.FirstMazeId)
    {
        var g = new BoardGame();
        g.StartLevel(maze);
        var hud = BattleScene.Panel<UIBattlePanel>(g.E);
        return (g, hud, hud.gameObject!.GetComponent<UIBattlePanelEntity>()!);
    }

    [Fact]
    public void The_values_follow_every_channel_of_the_hero()
    {
        var (g, _, w) = Level();
        using var _g = g;
        var p = g.Player;
        Assert.Equal($"{p.CurLife}/{p.MaxLife}", w.m_TextLife!.text);
        p.ChangeLifeValue(-3);
        // Read straight after the change with no frame in between, so the text has to be updated
        // by the change itself and not by a later per-frame refresh.
        Assert.Equal($"{p.CurLife}/{p.MaxLife}", w.m_TextLife.text);
        p.ChangeMaxLifeValue(7);
        Assert.Equal($"{p.CurLife}/{p.MaxLife}", w.m_TextLife.text);
        p.ChangeAtkValue(4);
        Assert.Equal(p.Atk.ToString(), w.m_TextAtk!.text);
        p.ChangeMaxShadowValue(2);
        // Current shadow starts at 0, so raising the maximum changes only the right-hand number.
        Assert.Equal($"0/{p.ShadowMax}", w.m_TextShadow!.text);
        p.ChangeCurShadowValue(1);
        Assert.Equal($"1/{p.ShadowMax}", w.m_TextShadow.text);
        p.ChangeGoldValue(17);
        Assert.Equal("17", w.m_TextGold!.text);
    }

    [Fact]
    public void Each_value_icon_offers_its_resource_information_below_the_board_top()
    {
        var (g, _, w) = Level();
        using var _g = g;
        var icons = new (Image? Icon, int Id, GlobalEnum.ShopItemType Type)[]
        {
            (w.m_ImageLife, 25001, GlobalEnum.ShopItemType.Life), (w.m_ImageAtk, 25002, GlobalEnum.ShopItemType.Atk),
            (w.m_ImageShadow, 25003, GlobalEnum.ShopItemType.Shadow), (w.m_ImageGold, 25004, GlobalEnum.ShopItemType.Gold),
        };
        foreach (var (icon, id, type) in icons)
        {
            // The information parameter sits on the icon's own object, so the icon can be checked
            // without opening the information panel.
            var info = icon!.gameObject.GetComponent<ShowItemInfo>()!.ItemParameter!;
            Assert.Equal(id, info.itemInfo.Id);
            Assert.Equal(type, info.itemInfo.ShopItemType);
            Assert.Equal(-260f, info.yPos);
        }
    }

    [Fact]
    public void The_title_shows_the_maze_and_the_floor_of_its_floors_with_zero_for_an_unknown_floor()
    {
        var (g, _, w) = Level();
        using var _g = g;
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.FirstMazeId)!;
        Assert.Equal(maze.Name, w.m_TextLevel!.text);
        Assert.Equal($"1/{maze.MaxLevel}", w.m_TextFloor!.text);
        g.Level.GoToFloor(1);                                   // a floor row the tables lack
        EventManager.OnCurGameFloorChange.BroadCastEvent(2);
        // The event says 2 but the title shows 0: the number comes from finding the level's
        // current floor among the maze's floors, not from the event's argument.
        Assert.Equal($"0/{maze.MaxLevel}", w.m_TextFloor.text);
    }

    /// <summary>
    /// The first maze counts floors against its total, while the endless maze has no total to show
    /// and names just the floor reached.
    /// </summary>
    [Theory]
    [InlineData(GlobConstPath.FirstMazeId, "1/6", "2/6")]
    [InlineData(GlobConstPath.EndLessMazeId, "第1层", "第2层")]
    public void The_floor_counter_moves_on_as_the_next_board_is_dealt(int maze, string before, string after)
    {
        var (g, _, w) = Level(maze);
        using var _g = g;
        g.WaitFloorShown();
        Assert.Equal(before, w.m_TextFloor!.text);
        // The help panel may or may not be open at this point, so it is closed only if it exists.
        g.Open<UIHelpPanel>()?.Close();
        g.LeaveFloor();
        var result = g.Open<UIFloorResaultPanel>()!;
        int announced = 0;
        // Counting starts after the old floor has been left, so only an announcement of the next
        // floor would raise the number. The Releaser ends the subscription with the test.
        using var _a = new BoardGame.Releaser(EventManager.OnCurGameFloorChange.Subscribe(_ => announced++));
        // The continuation closes the result panel and passes done on as the close callback, so
        // the level moves on once that panel has gone.
        g.Mgr.ContinueFloor(done => result.Close(done));
        // Whether a shop comes between the floors depends on the level's phase. If it does, it has
        // to be left in the same way before the next floor can be dealt.
        if (g.Level.Phase == Rules.LevelPhase.Shop)
        {
            g.RunUntil(() => g.Open<UIGameShopPanel>() != null, 3f, "the shop");
            var shop = g.Open<UIGameShopPanel>()!;
            g.Mgr.LeaveShop(done => shop.Close(done));
        }
        // After the banner the squares of the next floor pop up before that floor is announced: the counter already says which it is.
        g.RunUntil(() => g.Entities.Any(e => e.EntityGo?.activeSelf == true), 4f, "the deal");
        Assert.Equal(0, announced);
        Assert.Equal(after, w.m_TextFloor.text);
    }

    [Fact]
    public void In_the_endless_maze_the_title_names_the_maze_and_the_floor_reached()
    {
        var (g, _, w) = Level(GlobConstPath.EndLessMazeId);
        using var _g = g;
        var maze = TableManager.Instance!.GetTableById<GameMazeTable>(GlobConstPath.EndLessMazeId)!;
        Assert.True(w.m_TextLevel!.gameObject.activeSelf);
        Assert.Equal(maze.Name, w.m_TextLevel.text);
        Assert.True(w.m_TextFloor!.gameObject.activeSelf);
        Assert.Equal("第1层", w.m_TextFloor.text);
        g.LeaveFloor();
        g.Mgr.ContinueFloor();
        g.RunUntil(() => w.m_TextFloor.text == "第2层", 5f, "floor 2");
    }

    [Fact]
    public void The_weapon_frame_shows_a_weapon_and_its_uses_and_an_empty_frame_when_they_run_out()
    {
        var (g, _, w) = Level();
        using var _g = g;
        // The frame is the icon's parent and is switched separately, which lets the test tell "no
        // weapon" (frame hidden) from "weapon used up" (frame shown, icon hidden).
        var frame = w.m_ImageWeapon!.transform.parent!.gameObject;
        Assert.False(frame.activeSelf);                        // no weapon at all
        var weapon = TableManager.Instance!.GetTableById<WeaponTable>(50001)!;
        g.StartArmed(weapon.Id);
        Assert.True(frame.activeSelf);
        Assert.True(w.m_ImageWeapon.gameObject.activeSelf);
        Assert.Equal(weapon.Durability.ToString(), w.m_TextWeaponTimes!.text);
        Assert.Equal(weapon.Path.ToString(), w.m_ImageWeapon.sprite!.name);
        Assert.Equal(weapon.Id, w.m_ImageWeapon.gameObject.GetComponent<ShowItemInfo>()!.ItemParameter!.itemInfo.Id);

        // Strikes on a monster that takes them all: the count falls, then the icon goes, the frame stays.
        g.Arrange(12, BoardGame.Monster(13, 30024));
        g.SetHero(maxLife: 999, life: 999, atk: 0);
        g.TapSquare(13);
        g.Settle();
        Assert.Equal((weapon.Durability - 1).ToString(), w.m_TextWeaponTimes.text);
        // One strike has already been made, so the loop starts at 1 and makes the remaining
        // Durability - 1 strikes. With a durability of 5 that is one before and four here, which
        // brings the count to 0.
        for (int i = 1; i < weapon.Durability; i++)
        {
            g.TapSquare(13);
            g.Settle();
        }
        Assert.Equal("0", w.m_TextWeaponTimes.text);
        Assert.False(w.m_ImageWeapon.gameObject.activeSelf);
        Assert.True(frame.activeSelf);
    }

    /// <summary>
    /// Spends two uses, leaves by the exit and replays the floor. The use count must return to its
    /// value at the floor's start, which here is the full durability.
    /// </summary>
    [Fact]
    public void A_replayed_floor_shows_the_weapon_uses_it_goes_back_to()
    {
        var (g, _, w) = Level();
        using var _g = g;
        var weapon = TableManager.Instance!.GetTableById<WeaponTable>(50001)!;
        g.StartArmed(weapon.Id, shopFloor: 42004);   // floor 5 is not the last
        g.Arrange(12, BoardGame.Monster(13, 30024), BoardGame.Exit(11));
        g.SetHero(maxLife: 999, life: 999, atk: 0);
        g.TapSquare(13);
        g.Settle();
        g.TapSquare(13);
        g.Settle();
        Assert.Equal((weapon.Durability - 2).ToString(), w.m_TextWeaponTimes!.text);
        g.TapSquare(11);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Mgr.ReplayFloor();
        g.Settle();
        // Both the stored count and the displayed text are checked, because restoring the data
        // alone would leave the HUD showing two uses too few.
        Assert.Equal(weapon.Durability, WeaponDataMgr.Instance.WeaponUseTimes);
        Assert.Equal(weapon.Durability.ToString(), w.m_TextWeaponTimes.text);
    }

    /// <summary>
    /// A slot is a direct child of m_SkillTrans and its number is its child index. The result is -1
    /// when the icon's parent is none of the slots.
    /// </summary>
    static int SlotOf(UIBattlePanelEntity w, GameObject icon)
    {
        for (int i = 0; i < w.m_SkillTrans!.childCount; i++)
            if (icon.transform.parent == w.m_SkillTrans.GetChild(i)) return i;
        return -1;
    }

    [Fact]
    public void A_skill_gained_takes_the_next_slot_and_after_the_run_skills_go_the_next_one_takes_the_same_slot()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        var hero = g.Player.CurHeroData!;
        Assert.Equal(new[] { hero.HeroBaseSkillId }, hud.SkillItems.Keys);
        Assert.Equal(0, SlotOf(w, hud.SkillItems[hero.HeroBaseSkillId]));
        // The hero's own skill is left out because it already holds slot 0. The test needs at
        // least three other skills in the table.
        var skills = TableManager.Instance!.GetTables<SkillTable>()!.Select(s => s.Id).Where(id => id != hero.HeroBaseSkillId).ToList();
        hero.AddSkill(skills[0]);
        hero.AddSkill(skills[1]);
        g.E.Frames(2);
        Assert.Equal(1, SlotOf(w, hud.SkillItems[skills[0]]));
        Assert.Equal(2, SlotOf(w, hud.SkillItems[skills[1]]));
        var sprite = hud.SkillItems[skills[1]].GetComponent<Image>()!.sprite;
        Assert.Equal(skills[1].ToString(), sprite!.name);
        var info = hud.SkillItems[skills[1]].GetComponent<ShowItemInfo>()!.ItemParameter!.itemInfo;
        // The description depends on the hero's level, so the expected text is built with the
        // level the hero has now.
        Assert.Equal(SkillDataMgr.Instance.PreViewSkillDes(skills[1], hero.HeroLevel), info.ItemInfo);

        // A skill announced again (the hero's own skill bought as a run skill) keeps its slot.
        EventManager.OnPlayerHeroSkillsChange.BroadCastEvent(hero.HeroId, skills[0]);
        Assert.Equal(1, SlotOf(w, hud.SkillItems[skills[0]]));
        // SkillPosIndex is the next free slot: the hero's own skill and two gained ones fill 0, 1
        // and 2. The repeated announcement must not push it to 4.
        Assert.Equal(3, hud.SkillPosIndex);

        hero.RemoveAllSkill();
        Assert.Equal(new[] { hero.HeroBaseSkillId }, hud.SkillItems.Keys);
        // Removing the run skills keeps the hero's own in slot 0, so the index drops from 3 to 1
        // and the next skill reuses slot 1.
        Assert.Equal(1, hud.SkillPosIndex);
        hero.AddSkill(skills[2]);
        Assert.Equal(1, SlotOf(w, hud.SkillItems[skills[2]]));
    }

    [Fact]
    public void A_cast_flashes_the_skill_icon_behind_it_and_a_skill_without_an_icon_shows_nothing()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        var hero = g.Player.CurHeroData!;
        var tables = TableManager.Instance!;
        var other = tables.GetTables<SkillTable>()!.First(s => s.Id != hero.HeroBaseSkillId);
        // Inactive objects are counted too, so a flash taken from or returned to the pool would
        // still show up as a change in the number.
        int Flashes() => GameObject.FindObjectsOfType<EffectUIRigEntity>(true).Count(f => f.name == EffectUIRigEntity.UIAddress("78005"));
        int Active(Transform t) { int n = 0; for (int i = 0; i < t.childCount; i++) if (t.GetChild(i).gameObject.activeSelf) n++; return n; }
        g.Seconds(1f);
        int flashes = Flashes();
        // This skill has no icon on the HUD, so neither a new flash object nor a second active
        // child in slot 0 may appear.
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(other, null));
        g.E.Frames(3);
        Assert.Equal(flashes, Flashes());
        var slot = w.m_SkillTrans!.GetChild(0);
        Assert.Equal(1, Active(slot));

        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(tables.GetTableById<SkillTable>(hero.HeroBaseSkillId)!, null));
        g.E.Frames(2);
        var icon = hud.SkillItems[hero.HeroBaseSkillId];
        Assert.Equal(2, Active(slot));
        // The flash has to be child 0, before the icon, because later siblings are drawn over
        // earlier ones.
        var flash = slot.GetChild(0).gameObject;
        Assert.NotNull(flash.GetComponent<EffectUIRigEntity>());
        Assert.True(flash.activeSelf);
        // Shortly after the cast the icon is scaled below its normal size; the check after another
        // 0.6 seconds expects it back at 1. The range leaves room for where the animation stands
        // after two frames.
        Assert.InRange(icon.transform.localScale.X, 0.69f, 0.95f);
        g.Seconds(0.6f);
        Assert.Equal(1f, icon.transform.localScale.X, 3);
        // The flash played once and went back to the pool.
        Assert.False(flash.activeSelf);
        Assert.Equal(1, Active(slot));
    }

    /// <summary>
    /// Only panel names are broadcast and no panel really opens. The help panel's events are the
    /// counter-check: its opening must not hide the group, and its closing must not bring the group
    /// back while the shop still counts as open.
    /// </summary>
    [Fact]
    public void The_title_group_is_hidden_exactly_while_the_floor_shop_is_open()
    {
        var (g, _, w) = Level();
        using var _g = g;
        var group = w.m_NodeTitleFloor!;
        EventManager.OnPanelOpen.BroadCastEvent(UIConst.UIHelpPanel);
        Assert.True(group.activeSelf);
        EventManager.OnPanelOpen.BroadCastEvent(UIConst.UIGameShopPanel);
        Assert.False(group.activeSelf);
        EventManager.OnPanelClose.BroadCastEvent(UIConst.UIHelpPanel);
        Assert.False(group.activeSelf);
        EventManager.OnPanelClose.BroadCastEvent(UIConst.UIGameShopPanel);
        Assert.True(group.activeSelf);
    }

    [Fact]
    public void The_chest_button_follows_the_chest_and_gets_its_glow_once()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        var box = w.m_BtnBox!.gameObject;
        Assert.False(box.activeSelf);
        EventManager.OnIsShowBox.BroadCastEvent(true);
        // The repeated broadcast checks that a chest already on show does not receive a second
        // glow.
        EventManager.OnIsShowBox.BroadCastEvent(true);
        g.E.Frames(2);
        Assert.True(box.activeSelf);
        var glow = hud.BoxRig!;
        Assert.Same(glow.transform, box.transform.GetChild(0));
        Assert.Single(GameObject.FindObjectsOfType<EffectUIRigEntity>(), r => r.transform.parent == box.transform);
        Assert.True(glow.RigAnimation!.GetTrack()!.loop);
        EventManager.OnIsShowBox.BroadCastEvent(false);
        Assert.False(box.activeSelf);
        EventManager.OnIsShowBox.BroadCastEvent(true);
        g.E.Frames(2);
        // Hiding and showing the button again reuses the existing glow instead of creating
        // another.
        Assert.Same(glow, hud.BoxRig);
    }

    [Fact]
    public void A_chest_left_offered_in_one_level_is_not_offered_in_the_next()
    {
        using var m = new MenuGame(MenuGame.Returning);
        int floors = 0;
        EventManager.OnCurGameFloorChange.Subscribe(_ => floors++);
        m.Tap(m.MenuWidgets.StartBtn!);
        m.RunUntil(() => floors > 0, 5f, "the first floor");
        var hud = m.UI.GetPanel<UIBattlePanel>()!;
        var box = MenuGame.Widgets<UIBattlePanelEntity>(hud).m_BtnBox!.gameObject;
        // Setting the countdown to 0 brings the chest up at once; the button is checked without
        // stepping a frame.
        BoxDataMgr.Instance.m_ShowCountDownTime = 0;
        Assert.True(box.activeSelf);

        // Back to the menu while the chest is offered (the level left, so no run is kept to
        // resume); the next level restarts the chest's cycle with its hidden period, which the
        // closed battle screen does not hear.
        m.Mgr.LeaveLevel();
        m.Mgr.BackToMain();
        m.RunUntil(() => m.IsOpen(m.Menu), 3f, "the main menu");
        // Reset so that the second wait needs a new floor announcement and does not end on the
        // count left by the first level.
        floors = 0;
        m.Tap(m.MenuWidgets.StartBtn!);
        m.RunUntil(() => floors > 0, 5f, "the first floor again");
        // The second level shows the same HUD object as the first, which is why its chest button
        // could carry over an old state.
        Assert.True(m.IsOpen(hud));
        Assert.False(BoxDataMgr.Instance.IsShowing);
        Assert.False(box.activeSelf);

        // Ends with the chest coming up again, so the button is shown to be hidden for now and not
        // cut off from the chest's events.
        BoxDataMgr.Instance.m_ShowCountDownTime = 0;
        Assert.True(box.activeSelf);
    }

    [Theory]
    [InlineData("BtnFresh", nameof(UIRefreshSquarePanel))]
    [InlineData("ButtonHelp", nameof(UIHelpPanel))]
    [InlineData("BtnSetting", nameof(UISetPanel))]
    [InlineData("BtnBack", nameof(UIConfirmPanel))]
    public void Each_button_opens_its_panel(string button, string panel)
    {
        var (g, hud, _) = Level();
        using var _g = g;
        BattleScene.Click(BattleScene.Find(hud, button));
        // The most recently opened panel stands at index 0 of the stack.
        Assert.Equal(panel, UIManager.OpenStack[0]);
    }

    [Fact]
    public void Confirming_the_way_back_ends_the_level_as_failed_after_the_hud_has_closed_and_drops_the_quit_save()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        // Set by hand so that the final check for 0 proves the confirmation cleared it.
        g.Player.QuitSaveLevelData.quitFloorId = g.Mgr.CurFloorId;
        BattleScene.Click(w.m_BtnBack!.gameObject);
        var confirm = BattleScene.Panel<UIConfirmPanel>(g.E);
        var cw = confirm.gameObject!.GetComponent<UIConfirmPanelEntity>()!;
        Assert.Equal(UIBattlePanel.BackQuestion, cw.m_TextContent!.text);
        Assert.Equal("取消", cw.m_TextBtnCancel!.text);
        Assert.Equal("确认", cw.m_TextBtnYes!.text);
        Assert.False(cw.m_BtnVideo!.gameObject.activeSelf);
        g.Seconds(0.6f);
        BattleScene.Click(cw.m_BtnYes!.gameObject);
        g.Seconds(0.2f);
        // At 0.2 seconds after the click the HUD is still open, and by 0.5 seconds it has closed
        // and the settlement is up. The two checks bracket the close and so fix the order.
        Assert.True(BattleScene.IsOpen(hud));
        g.Seconds(0.3f);
        Assert.False(BattleScene.IsOpen(hud));
        var account = BattleScene.Panel<UIAccountPanel>(g.E);
        Assert.True(BattleScene.IsOpen(account));
        Assert.Equal("通关失败", account.gameObject!.GetComponent<AccountPanelEntity>()!.TitleText!.text);
        Assert.Equal(0, g.Player.QuitSaveLevelData.quitFloorId);
    }

    /// <summary>
    /// The daily run uses its own question, and confirming it must end the level as lost with
    /// GaveUp as the recorded reason, not merely close the HUD.
    /// </summary>
    [Fact]
    public void In_the_days_challenge_the_way_back_says_the_run_still_counts_and_ends_it()
    {
        using var g = new BoardGame();
        int floors = 0;
        // The subscription is needed only until the first floor is announced, so it is released at
        // the end of this block.
        using (new BoardGame.Releaser(EventManager.OnCurGameFloorChange.Subscribe(_ => floors++)))
        {
            g.Battle.StartDailyLevel(20261225, 5);
            g.RunUntil(() => floors > 0, 6f, "the first floor");
        }
        var hud = BattleScene.Panel<UIBattlePanel>(g.E);
        BattleScene.Click(hud.gameObject!.GetComponent<UIBattlePanelEntity>()!.m_BtnBack!.gameObject);
        var confirm = BattleScene.Panel<UIConfirmPanel>(g.E);
        var cw = confirm.gameObject!.GetComponent<UIConfirmPanelEntity>()!;
        Assert.Equal(UIBattlePanel.DailyBackQuestion, cw.m_TextContent!.text);
        g.Seconds(0.6f);
        BattleScene.Click(cw.m_BtnYes!.gameObject);
        g.Seconds(0.6f);
        Assert.Equal((Rules.LevelPhase.Lost, Rules.RunEnd.GaveUp), (g.Mgr.Level!.Phase, g.Mgr.Level.Stats.End));
        Assert.True(BattleScene.IsOpen(BattleScene.Panel<UIAccountPanel>(g.E)));
    }

    [Fact]
    public void Cancelling_the_way_back_leaves_the_run_as_it_was()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        // A recognisable value that the cancelled dialog has to leave untouched, whereas
        // confirming sets it to 0.
        g.Player.QuitSaveLevelData.quitFloorId = 42003;
        BattleScene.Click(w.m_BtnBack!.gameObject);
        var confirm = BattleScene.Panel<UIConfirmPanel>(g.E);
        g.Seconds(0.6f);
        BattleScene.Click(confirm.gameObject!.GetComponent<UIConfirmPanelEntity>()!.m_BtnCancel!.gameObject);
        // Waits longer than the half second that the confirmed way back takes, so a HUD that
        // closed late would be noticed.
        g.Seconds(1f);
        Assert.True(BattleScene.IsOpen(hud));
        // A null result means the settlement panel was never created, which says more than finding
        // it closed.
        Assert.Null(UIManager.Instance!.GetPanel<UIAccountPanel>());
        Assert.Equal(42003, g.Player.QuitSaveLevelData.quitFloorId);
    }

    [Fact]
    public void A_closed_hud_starts_again_from_its_hero_skills()
    {
        var (g, hud, w) = Level();
        using var _g = g;
        var hero = g.Player.CurHeroData!;
        var skill = TableManager.Instance!.GetTables<SkillTable>()!.First(s => s.Id != hero.HeroBaseSkillId).Id;
        hero.AddSkill(skill);
        hud.Close();
        // Close clears the icons and the slot index immediately, before any frame runs, so the
        // next opening starts at slot 0.
        Assert.Empty(hud.SkillItems);
        Assert.Equal(0, hud.SkillPosIndex);
        UIManager.Instance!.OpenPanel<UIBattlePanel>();
        g.E.Frames(2);
        // The hero still has the gained skill, so reopening rebuilds both icons from the hero:
        // first its own skill, then the gained one.
        Assert.Equal(new[] { hero.HeroBaseSkillId, skill }, hud.SkillItems.Keys);
        // One icon per skill: the old ones did not stay behind in the slots.
        Assert.Equal(3, w.m_SkillTrans!.GetChild(0).childCount + w.m_SkillTrans.GetChild(1).childCount + 1);
    }
}
