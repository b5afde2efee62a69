/*
 * Builds a small working UI scene for panel tests and uses it to check the hero panel: paging,
 * buying, levelling up and confirming. A test creates an engine, calls Open once, shows a panel,
 * then taps widgets and lets frames pass before it reads the result. Expected values come from the
 * hero table, the player profile and the role data, and are compared with the text, sprites and
 * visibility of the widgets. The profile and the roster sit in singletons that Open fills, so
 * anything read from them before Open is not the test's own data.
 */
namespace Moonpath.Tests.UI;

/// <summary>
/// A main-scene stand-in for panel tests: the game's templates, layers and font, the UI camera,
/// the panel manager with its dimming mask and input blocker, the notice panel, the tables, a
/// first-login profile and the hero roster. Taps go to widgets by where they are drawn.
/// </summary>
internal static class PanelScene
{
    /// <summary>
    /// Sets up everything a panel needs in order: host, camera, manager, profile, roster, notice
    /// panel. The diamonds become the opening balance of the new profile. The caller keeps
    /// ownership of the engine and disposes it.
    /// </summary>
    public static UIManager Open(GameTestEngine e, int diamonds = 0)
    {
        GameBoot.Configure(e.Host);
        var camGo = new GameObject("UICamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        // A layer number becomes a mask by shifting, so this camera draws the UI layer and no
        // other.
        cam.cullingMask = 1 << UIManager.UI2DLayer;
        var go = new GameObject("UIManager");
        // Kept inactive while it is assembled. By Unity's rule a component on an inactive object
        // is not woken, so the manager first wakes at SetActive(true) below, when its camera, mask
        // and blocker are assigned. Activating earlier would wake it with those fields still null.
        go.SetActive(false);
        var ui = go.AddComponent<UIManager>();
        ui.m_UICamera = cam;
        var mask = GameObject.CreateUI("Mask");
        ui.m_Mask = mask.AddComponent<Image>();
        mask.SetActive(false);
        var blocker = GameObject.CreateUI("GlobalMask");
        blocker.layer = UIManager.UI2DLayer;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.TopUI);
        // The largest short puts the blocker above whatever else is sorted in the same layer, so
        // that while active it covers the panels there.
        canvas.sortingOrder = short.MaxValue;
        blocker.AddComponent<EmptyImage>();
        blocker.SetActive(false);
        ui.m_GlobalMask = blocker;
        go.SetActive(true);

        PlayerInfoDataMgr.Instance.InitData(new NetPlayerInfo
        {
            guid = "g-1",
            isFirstLogin = true,
            curOnlineTime = Tools.ConvertDateTimeInt(DateTime.Now),
            diamondNum = diamonds,
        });
        RoleDataMgr.Instance.OnInitData();
        // Notices reads its items from this panel and returns an empty list while the panel or its
        // object is missing.
        ui.OpenPanel<UITipPanel>(new UITipPanelParam(""));
        e.Frames(2);
        return ui;
    }

    /// <summary>
    /// Usable only after Open has filled the profile. It is looked up on each use, so a reference
    /// kept by a test is a separate matter from what this returns later.
    /// </summary>
    public static PlayerInfo Profile => PlayerInfoDataMgr.Instance.CurPlayerInfo!;

    /// <summary>Opens a panel and waits until it has loaded and any opening animation has ended.</summary>
    public static T Show<T>(GameTestEngine e, UIManager ui, UIOpenParameterBase? param = null) where T : UIBasePanel
    {
        var panel = ui.OpenPanel<T>(param);
        // A fixed wait, not a condition: nothing here checks that the opening has ended, so a
        // panel with a longer animation would need more frames.
        e.Frames(40);
        return panel;
    }

    /// <summary>A tap on the middle of a widget as it is drawn, then a few frames.</summary>
    public static void Tap(GameTestEngine e, Component widget, int frames = 3)
    {
        // The centre of the widget's own rectangle is carried through its local-to-pixel matrix,
        // which accounts for anchors, parents and scale. The tap then names a position and not the
        // widget, so whatever takes input at that point receives it. Show the widget before
        // tapping it.
        var rt = (RectTransform)widget.transform;
        var pixels = Vector2.Transform(rt.rect.center, RectTransformUtility.LocalToPixels(rt));
        e.Input.Tap(pixels);
        e.Frames(frames);
    }

    /// <summary>The notices under way now.</summary>
    public static List<string> Notices(UIManager ui)
    {
        var tips = ui.GetPanel<UITipPanel>()?.gameObject;
        if (tips == null) return new List<string>();
        // Items that are inactive or have no text widget are left out, so the result changes as
        // notices come and go. Read it soon after the action that should raise one.
        return tips.GetComponentsInChildren<TipItem>().Where(t => t.gameObject.activeInHierarchy && t.m_Tip != null)
            .Select(t => t.m_Tip!.text).ToList();
    }

    /// <summary>
    /// A missing widget counts as not shown, and so does one whose parent is hidden, because
    /// activeInHierarchy takes in the ancestors.
    /// </summary>
    public static bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

    /// <summary>The question open now, or null.</summary>
    public static UIConfirmPanelEntity? Question(UIManager ui)
        => ui.GetPanel<UIConfirmPanel>() is { } q && ui.IsOpen(q) ? q.gameObject!.GetComponent<UIConfirmPanelEntity>() : null;

    /// <summary>Answers the open question with its right button (yes) or its cancel button, and
    /// waits until the answer has run.</summary>
    public static void Answer(GameTestEngine e, UIManager ui, bool yes)
    {
        // Fails here with a clear message when nothing was asked, instead of with a null widget
        // inside Tap.
        var q = Question(ui) ?? throw new InvalidOperationException("no question is open");
        e.Frames(40);                                     // its opening holds the input
        // The longer wait of 30 frames lets the question close and its callback finish, so callers
        // may check level and balance straight after this returns.
        Tap(e, (yes ? q.m_BtnYes : q.m_BtnCancel)!, 30);
    }

    /// <summary>The real resources with one table file replaced: the tables are copied, the
    /// art, sound and font folders linked.</summary>
    public static string ResourcesWithTable(string table, string json)
    {
        var root = GameTestEngine.TempFolder("moonpath-res-");
        Directory.CreateDirectory(root);
        // Only the top-level folders are carried over; loose files beside them are not.
        foreach (var dir in Directory.GetDirectories(GameTestEngine.RealResources))
        {
            var name = Path.GetFileName(dir);
            // Jsons must be a real folder in the new root. If it were linked like the others, the
            // write at the end would go through the link and change the real table.
            if (name == "Jsons") continue;
            Directory.CreateSymbolicLink(Path.Combine(root, name), dir);
        }
        var jsons = Directory.CreateDirectory(Path.Combine(root, "Jsons")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(GameTestEngine.RealResources, "Jsons")))
            File.Copy(file, Path.Combine(jsons, Path.GetFileName(file)));
        // Overwrites the copy made above, so this has to follow the loop. A table name with no
        // such file adds a new one.
        File.WriteAllText(Path.Combine(jsons, table + ".json"), json);
        return root;
    }
}

/// <summary>
/// A hero's level is held twice: in the profile's HeroData and in the RoleData the panel draws.
/// Tests that go through the buttons check that the two agree; a test that sets a level by hand has
/// to set both.
/// </summary>
public class UIRolePanelTests
{
    static UIRolePanelEntity Entity(UIRolePanel panel) => (UIRolePanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    /// <summary>
    /// Evaluated at each use, so it names another hero after a page tap. A test that wants to
    /// compare with an earlier hero keeps its own reference, as first does below.
    /// </summary>
    static RoleData Cur => RoleDataMgr.Instance.CurRoleData!;

    [Fact]
    public void It_draws_the_current_hero_and_pages_through_the_roster()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        var first = Cur;
        Assert.True(first.IsUnlock);                     // the default hero
        Assert.Equal(first.RoleName, w.PresonNameText!.text);
        Assert.Equal(first.Level.ToString(), w.lvText!.text);
        Assert.Equal(first.RoleTypeName, w.JobText!.text);
        Assert.Equal(first.Hp.ToString(), w.HpText!.text);
        Assert.Equal(first.Atk.ToString(), w.AttackText!.text);
        Assert.Equal(first.Shield.ToString(), w.ShieldText!.text);
        Assert.Equal(first.RoleDescribe, w.PersonDescribeText!.text);
        Assert.Equal(first.FirstSkillDescribe, w.StartSkillText!.text);
        // The line names the hero's highest level as the one that opens the next skill, so the
        // expected text is built from MaxLevel and not from the current level.
        Assert.Equal($"角色Lv{first.MaxLevel}后解锁新技能", w.LockSkillText!.text);
        Assert.Equal(first.UpLevelSubDiamond.ToString(), w.UpDiamondText!.text);
        Assert.NotNull(w.PersonImage!.sprite);
        Assert.Null(w.PersonImage.material);
        Assert.NotNull(w.StartSkillIcon!.sprite);
        Assert.True(PanelScene.Shown(w.UpLvBtn) && PanelScene.Shown(w.LockSkillText));
        Assert.False(PanelScene.Shown(w.BuyBtn) || PanelScene.Shown(w.MaxBtn) || PanelScene.Shown(w.EndSkillText) || PanelScene.Shown(w.EndSkillIcon));

        PanelScene.Tap(e, w.NextBtn!);
        var second = RoleDataMgr.Instance.m_PresonDataList[1];
        Assert.Same(second, Cur);
        Assert.Equal(second.RoleName, w.PresonNameText.text);
        Assert.Equal(second.UnLockSubDiamond.ToString(), w.BuyDiamondText!.text);
        Assert.Same(w.m_BlackMat, w.PersonImage.material);    // not owned: a silhouette
        Assert.True(PanelScene.Shown(w.BuyBtn));
        Assert.False(PanelScene.Shown(w.UpLvBtn));

        PanelScene.Tap(e, w.LastBtn!);
        PanelScene.Tap(e, w.LastBtn!);                        // stops at the first hero
        Assert.Same(first, Cur);
        Assert.Null(w.PersonImage.material);
    }

    [Fact]
    public void Every_hero_shows_the_shield_it_starts_a_level_with_beside_life_and_attack()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        var shown = new List<(int Id, string Hp, string Atk, string Shield)>();
        // Each hero is read before the tap, so the first one is included. The tap in the last
        // round comes when every entry is already recorded, so its effect does not matter.
        for (int i = 0; i < RoleDataMgr.Instance.m_PresonDataList.Count; i++)
        {
            shown.Add((Cur.Id, w.HpText!.text, w.AttackText!.text, w.ShieldText!.text));
            PanelScene.Tap(e, w.NextBtn!);
        }
        // At level 1 the shield is the row's own (the knight's 3, the mage's 2).
        var rows = TableManager.Instance!.GetTables<HeroTable>()!;
        // The Shadow column is what the panel shows as the shield. The sequences are compared in
        // table order, so a hero listed twice, skipped or out of place fails as well as a wrong
        // number.
        Assert.Equal(rows.Select(r => (r.Id, r.Hp.ToString(), r.Atk.ToString(), r.Shadow.ToString())), shown);
        Assert.Contains(rows, r => r.Shadow > 1);
        // Each number has a line of its own: none overlaps another's label.
        var boxes = new[] { w.HpText!, w.AttackText!, w.ShieldText! }.Select(t => ((RectTransform)t.transform).anchoredPosition.X).ToList();
        // Sorting leaves the positions as they are only if they already run from left to right.
        // Equal positions would pass here; the gap of more than 200 between neighbours in the next
        // check rules them out.
        Assert.Equal(boxes.OrderBy(x => x), boxes);
        Assert.True(boxes[1] - boxes[0] > 200 && boxes[2] - boxes[1] > 200);
    }

    [Fact]
    public void The_panel_opens_on_the_hero_in_use_not_the_one_browsed_last()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var panel = PanelScene.Show<UIRolePanel>(e, ui);
        var w = Entity(panel);
        var mine = PanelScene.Profile.CurHeroData!;
        Assert.Equal(mine.HeroId, Cur.Id);
        PanelScene.Tap(e, w.NextBtn!);
        PanelScene.Tap(e, w.NextBtn!);
        Assert.NotEqual(mine.HeroId, Cur.Id);
        panel.Close();
        e.Frames(5);
        // The widgets in w were fetched before the panel was closed and are read again below, so
        // this relies on the reopened panel using the same object.
        PanelScene.Show<UIRolePanel>(e, ui);
        Assert.Equal(mine.HeroId, Cur.Id);
        Assert.Equal(Cur.RoleName, w.PresonNameText!.text);
        // Paging goes on from there.
        PanelScene.Tap(e, w.NextBtn!);
        // The expected hero is the one after the hero in use, found by id. Had paging gone on from
        // the browsed hero, two places further, a different one would appear.
        Assert.Same(RoleDataMgr.Instance.m_PresonDataList[RoleDataMgr.Instance.m_PresonDataList.FindIndex(r => r.Id == mine.HeroId) + 1], Cur);

        // A later hero taken into the runs is where it opens next time.
        var third = RoleDataMgr.Instance.m_PresonDataList[2];
        // The profile opened with no diamonds, so this gives exactly the price of the third hero.
        PanelScene.Profile.ChangeDiamondValue(third.UnLockSubDiamond);
        // The tap above left the panel on the second hero, so one more reaches index 2.
        PanelScene.Tap(e, w.NextBtn!);
        PanelScene.Tap(e, w.BuyBtn!);
        // Buying only adds the hero to the profile; this button is what makes it the one in use.
        PanelScene.Tap(e, w.OkBtn!);
        e.Frames(5);
        Assert.Equal(third.Id, PanelScene.Profile.CurHeroData!.HeroId);
        // Moves the browsed hero back by one. Without this step the last check would pass even if
        // the panel just stayed on the hero browsed last.
        RoleDataMgr.Instance.LastRole();
        PanelScene.Show<UIRolePanel>(e, ui);
        Assert.Same(third, Cur);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buying_takes_the_unlock_price_or_says_there_are_not_enough_diamonds(int offset, bool bought)
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var second = TableManager.Instance!.GetTables<HeroTable>()![1];
        // Offset 0 gives exactly the price, so a purchase must leave 0. Offset -1 is one diamond
        // short, so the refusal must leave the balance at UnlockCost - 1.
        PanelScene.Profile.ChangeDiamondValue(second.UnlockCost + offset);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        PanelScene.Tap(e, w.NextBtn!);
        int updates = 0;
        // Subscribed just before the tap, so updates raised while opening or paging are not
        // counted: one for a purchase, none for a refusal.
        EventManager.OnHeroDataUpdate.Subscribe(_ => updates++);
        PanelScene.Tap(e, w.BuyBtn!);
        var info = PanelScene.Profile;
        Assert.Equal(bought, info.MyHeros.Exists(h => h.HeroId == second.Id));
        Assert.Equal(bought, Cur.IsUnlock);
        Assert.Equal(bought ? 0 : second.UnlockCost - 1, info.DiamondNum);
        Assert.Equal(bought ? 1 : 0, updates);
        Assert.Equal(bought, PanelScene.Notices(ui).Count == 0);
        if (!bought) Assert.Equal(new[] { "钻石不足，无法购买！" }, PanelScene.Notices(ui));
        Assert.Equal(!bought, PanelScene.Shown(w.BuyBtn));
        Assert.Equal(bought, PanelScene.Shown(w.UpLvBtn));
        Assert.Equal(bought, w.PersonImage!.material == null);
        Assert.Equal(info.MyHeros[0].HeroId, info.CurHeroData!.HeroId);   // buying does not take the hero
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Levelling_up_takes_the_price_of_the_next_level_or_says_there_are_not_enough_diamonds(int offset, bool raised)
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        // Price and level are noted before the tap, because after a level-up Cur gives the price
        // of the level that follows.
        int price = Cur.UpLevelSubDiamond;
        int level = Cur.Level;
        PanelScene.Profile.ChangeDiamondValue(price + offset);
        PanelScene.Tap(e, w.UpLvBtn!);
        // With the diamonds it asks first; without them it says so at once.
        Assert.Equal(raised, PanelScene.Question(ui) != null);
        if (raised) PanelScene.Answer(e, ui, yes: true);
        var hero = PanelScene.Profile.CurHeroData!;
        Assert.Equal(raised ? level + 1 : level, hero.HeroLevel);
        Assert.Equal(hero.HeroLevel, Cur.Level);
        Assert.Equal(raised ? 0 : price - 1, PanelScene.Profile.DiamondNum);
        Assert.Equal(hero.HeroLevel.ToString(), w.lvText!.text);
        Assert.Equal(Cur.UpLevelSubDiamond.ToString(), w.UpDiamondText!.text);
        if (raised) Assert.True(Cur.UpLevelSubDiamond > price);     // the next level costs more
        Assert.Equal(raised ? Array.Empty<string>() : new[] { "钻石不足，无法升级！" }, PanelScene.Notices(ui));
    }

    [Fact]
    public void A_level_up_asks_first_what_it_costs_and_gives_and_a_no_spends_nothing()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e, diamonds: 100000);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        int level = Cur.Level, price = Cur.UpLevelSubDiamond;
        PanelScene.Tap(e, w.UpLvBtn!);
        var q = PanelScene.Question(ui)!;
        // The template takes the price, the hero's name and the level to be reached, in that
        // order; the panel has to fill it the same way.
        Assert.Equal(string.Format(UIRolePanel.LevelUpQuestion, price, Cur.RoleName, level + 1), q.m_TextContent!.text);
        // Checked while the question is still open: asking alone must change neither level nor
        // balance.
        Assert.Equal((level, 100000), (PanelScene.Profile.CurHeroData!.HeroLevel, PanelScene.Profile.DiamondNum));

        PanelScene.Answer(e, ui, yes: false);
        Assert.Equal((level, 100000), (PanelScene.Profile.CurHeroData!.HeroLevel, PanelScene.Profile.DiamondNum));
        Assert.Null(PanelScene.Question(ui));

        PanelScene.Tap(e, w.UpLvBtn!);
        PanelScene.Answer(e, ui, yes: true);
        Assert.Equal((level + 1, 100000 - price), (PanelScene.Profile.CurHeroData!.HeroLevel, PanelScene.Profile.DiamondNum));
    }

    [Fact]
    public void Reaching_the_highest_level_shows_the_second_skill_and_the_marker_and_hides_the_rest()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e, diamonds: 100000);
        var w = Entity(PanelScene.Show<UIRolePanel>(e, ui));
        var hero = PanelScene.Profile.CurHeroData!;
        // Starts one level below the top so that a single level-up reaches it. Profile and role
        // data are both set, and the broadcast then announces the change, since setting the values
        // by hand bypasses the buttons.
        hero.HeroLevel = Cur.MaxLevel - 1;
        Cur.SetLevel(hero.HeroLevel);
        EventManager.OnChangeRoleData.BroadCastEvent();
        Assert.True(PanelScene.Shown(w.UpLvBtn));
        PanelScene.Tap(e, w.UpLvBtn!);
        PanelScene.Answer(e, ui, yes: true);
        Assert.Equal(Cur.MaxLevel, hero.HeroLevel);
        Assert.True(Cur.IsMaxLevel);
        Assert.False(PanelScene.Shown(w.UpLvBtn));
        Assert.False(PanelScene.Shown(w.LockSkillText));
        Assert.True(PanelScene.Shown(w.EndSkillText) && PanelScene.Shown(w.EndSkillIcon) && PanelScene.Shown(w.MaxBtn));
        Assert.Equal(Cur.SecondSkillDescribe, w.EndSkillText!.text);
        Assert.NotNull(w.EndSkillIcon!.sprite);
        int diamonds = PanelScene.Profile.DiamondNum;
        PanelScene.Tap(e, w.MaxBtn!);                            // a marker: it does nothing
        Assert.Equal(Cur.MaxLevel, hero.HeroLevel);
        Assert.Equal(diamonds, PanelScene.Profile.DiamondNum);
    }

    [Fact]
    public void Confirming_a_hero_not_owned_only_closes_and_a_highest_level_hero_gets_its_second_skill_once()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var panel = PanelScene.Show<UIRolePanel>(e, ui);
        var w = Entity(panel);
        var mine = PanelScene.Profile.CurHeroData!;
        PanelScene.Tap(e, w.NextBtn!);
        PanelScene.Tap(e, w.OkBtn!);
        Assert.False(ui.IsOpen(panel));
        // The same object, not just an equal one: confirming a locked hero leaves the choice
        // untouched.
        Assert.Same(mine, PanelScene.Profile.CurHeroData);

        Assert.Null(w.OkBtn!.GetComponent<UIEvent>()!.OnPointerClickrNotify);   // closing lets go of the buttons

        // Steps back to the owned hero, so that Cur and mine are the same hero when both get the
        // highest level below.
        RoleDataMgr.Instance.LastRole();
        mine.HeroLevel = Cur.MaxLevel;
        Cur.SetLevel(Cur.MaxLevel);
        var changes = new List<HeroData>();
        EventManager.OnPlayerHeroChange.Subscribe((_, h) => changes.Add(h));
        // Confirms twice on purpose. The second skill must be in the list once afterwards, while
        // the change event is expected both times.
        for (int i = 0; i < 2; i++)
        {
            PanelScene.Show<UIRolePanel>(e, ui);
            PanelScene.Tap(e, w.OkBtn!);
            Assert.False(ui.IsOpen(panel));
        }
        Assert.Equal(new[] { Cur.SecondSkillId }, mine.FullLevelTakeSkills);
        PanelScene.Show<UIRolePanel>(e, ui);
        ui.OpenPanel<UIRolePanel>();                              // opened again while open: still one handler
        // With a second handler on the button, one tap would run the purchase twice.
        Assert.Single(w.BuyBtn!.GetComponent<UIEvent>()!.OnPointerClickrNotify!.GetInvocationList());
        Assert.Equal(new[] { mine, mine }, changes);
    }
}
