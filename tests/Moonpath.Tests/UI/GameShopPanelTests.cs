/*
 * Checks the shop between floors through its panel: which goods it offers, buying, refreshing, the
 * landlady's gift, resuming a saved visit and the ways out. A test starts a level with
 * AtShopFloor, sets gold, weapon and skills, then calls OpenShop, since the goods are drawn on
 * opening from what the hero has at that moment. After that it presses real buttons and compares
 * three things that must agree: the visible slots, the player's values and QuitSaveLevelData, from
 * which an interrupted visit is restored. Some tests edit table rows in memory before opening to
 * make a draw certain.
 */
namespace Moonpath.Tests.UI;

public class GameShopPanelTests
{
    const int ShopFloor = 42003;   // floor 3 of the first maze: shop 52001, gift bag 74001

    static TableManager Tables => TableManager.Instance!;

    /// <summary>
    /// Goes by whether the slot is active, in slot order, because a sold article's slot is hidden
    /// rather than removed from the list. An active slot is expected to have its data.
    /// </summary>
    static List<int> Shown(IEnumerable<GameShopItem> slots) => slots.Where(s => s.gameObject.activeSelf).Select(s => s.m_ItemData!.Id).ToList();

    static GameShopPanelEntity W(UIGameShopPanel shop) => MenuGame.Widgets<GameShopPanelEntity>(shop);

    /// <summary>A returning player's level of the first maze, standing at the shop floor.</summary>
    static MenuGame AtShopFloor(Action<NetPlayerInfo>? edit = null, int maze = GlobConstPath.FirstMazeId, int floor = ShopFloor)
    {
        var m = new MenuGame(r =>
        {
            // Runs before the edit, so a test's own changes to the profile have the last word.
            MenuGame.Returning(r);
            edit?.Invoke(r);
        });
        m.StartLevel(maze);
        return m;
    }

    /// <summary>
    /// ChangeGoldValue takes a difference, not a total: with 5 gold in hand, a target of 27 is
    /// passed on as 22.
    /// </summary>
    static void SetGold(MenuGame m, int gold) => m.Player.ChangeGoldValue(gold - m.Player.GoldNum);

    /// <summary>
    /// Compares just the end of the clip's name, so a folder in front of it does not matter.
    /// </summary>
    static bool BuySoundPlaying() => GameObject.FindObjectsOfType<AudioSource>()
        .Any(s => s.isPlaying && s.clip != null && s.clip.name.EndsWith("shop_buy", StringComparison.Ordinal));

    [Fact]
    public void Opening_offers_the_potion_and_goods_the_hero_can_use_chooses_the_potion_and_saves_the_visit()
    {
        using var m = AtShopFloor();
        // The weapon and skills are given before the shop opens, because the draw on opening has
        // to leave them out.
        m.Carry(50001);
        m.Player.CurHeroData!.AddSkill(60011);
        m.Player.CurHeroData.AddSkill(60016);
        SetGold(m, 27);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        var row = Tables.GetTableById<ShopTable>(52001)!;

        // Four weapons less the carried one fill the three slots; skills held are left out.
        Assert.Equal(row.WeaponId.Where(id => id != 50001).OrderBy(i => i), Shown(w.WeaponList).OrderBy(i => i));
        var skills = Shown(w.SkillList);
        Assert.Equal(w.SkillList.Count, skills.Count);
        Assert.All(skills, id => Assert.Contains(id, row.SkillId));
        Assert.DoesNotContain(60011, skills);
        Assert.DoesNotContain(60016, skills);
        Assert.Equal(new[] { row.DrugId }, Shown(w.DrugList));
        // The potion is chosen from the start, so the buy button works without a tap on an
        // article.
        Assert.True(w.DrugList[0].IsOn);
        Assert.Equal(row.DrugId, shop.CurShopItemData!.Id);
        Assert.Equal(Tables.GetTableById<TalkTable>(Tables.GetTableById<GameLevelTable>(ShopFloor)!.NPCTalk)!.Info, w.TalkText!.text);
        Assert.Equal("27", w.GoldText!.text);

        var weapon = w.WeaponList[0];
        var data = weapon.m_ItemData!;
        Assert.Equal(data.CoinNum.ToString(), weapon.m_ItemGoldNum!.text);
        Assert.Equal(data.ItemName, weapon.m_ItemNameText!.text);
        Assert.Equal(data.IconPath, weapon.m_ItemIcon!.sprite!.name);
        var info = weapon.gameObject.GetComponent<ShowItemInfo>()!.ItemParameter!;
        Assert.Same(data, info.itemInfo);
        Assert.Equal(700f, info.yPos);

        // The quit save holds the run and what is on display: weapons, then the potion; skills.
        var save = m.Player.QuitSaveLevelData;
        Assert.Equal((ShopFloor, 27, 18001), (save.quitFloorId, save.quitGold, save.curHeroId));
        // The potion has no list of its own in the save: it is added behind the weapons while it
        // is unsold.
        Assert.Equal(Shown(w.WeaponList).Append(row.DrugId), save.quitShopWeapons);
        Assert.Equal(skills, save.quitShopSkills);

        Assert.NotNull(shop.Landlady);
        Assert.Same(w.LandladyBeadBtn!.transform, shop.Landlady!.transform.parent);
        // The first sibling is drawn first, so she stands behind the button's other children.
        Assert.Equal(0, shop.Landlady.transform.GetSiblingIndex());
        Assert.Same(w.HandParent, shop.Hand!.transform.parent);
    }

    [Fact]
    public void The_carried_weapon_and_held_skills_never_come_up_however_often_the_goods_are_drawn()
    {
        using var m = AtShopFloor();
        m.Carry(50008);
        m.Player.CurHeroData!.AddSkill(60019);
        var w = W(m.OpenShop(ShopFloor));
        // The draw is random and one clean result would prove little; in this maze a refresh costs
        // no video, so it can be repeated freely.
        for (int i = 0; i < 30; i++)
        {
            m.Tap(w.RefreshBtn!);
            Assert.DoesNotContain(50008, Shown(w.WeaponList));
            Assert.DoesNotContain(60019, Shown(w.SkillList));
            Assert.Equal(w.SkillList.Count, Shown(w.SkillList).Count);
        }
    }

    /// <summary>
    /// A carried id of 0 means empty hands. Five candidates fill the three slots and two stay out;
    /// four less the carried one fill them exactly; three less the carried one leave a slot empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50001, 50005, 50008, 50010, 50011 }, 0, 3)]
    [InlineData(new[] { 50001, 50005, 50008, 50010 }, 50001, 3)]
    [InlineData(new[] { 50001, 50005, 50008 }, 50001, 2)]
    [InlineData(new[] { 50005 }, 0, 1)]
    [InlineData(new int[0], 0, 0)]
    public void Each_weapon_slot_takes_a_candidate_while_any_are_left(int[] weapons, int carried, int shown)
    {
        using var m = AtShopFloor();
        if (carried != 0) m.Carry(carried);
        // The row is changed in memory before the shop opens, so the draw works from this list.
        Tables.GetTableById<ShopTable>(52001)!.WeaponId = weapons;
        var w = W(m.OpenShop(ShopFloor));
        var ids = Shown(w.WeaponList);
        Assert.Equal(shown, ids.Count);
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Contains(id, weapons.Where(x => x != carried)));
        // The filled slots come first.
        Assert.All(w.WeaponList.Take(shown), s => Assert.True(s.gameObject.activeSelf));
    }

    /// <summary>
    /// The offset is added to the potion's price to give the gold in hand: 0 is just enough, -1 is
    /// one short.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void Buy_right_away_buys_the_potion_with_exactly_its_price_and_one_gold_less_is_not_enough(int offset, bool bought)
    {
        using var m = AtShopFloor();
        // Leaves room for the potion, which gives back half of the full life but not beyond it:
        // with a maximum of 50 and 30 left, 30 + 25 is cut to 50.
        m.Player.ChangeLifeValue(-20);
        int life = m.Player.CurLife, max = m.Player.MaxLife;
        var row = Tables.GetTableById<DrugTable>(51001)!;
        SetGold(m, row.Cost + offset);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        // Copied, because the purchase changes the save and the old list is needed for comparison.
        var before = m.Player.QuitSaveLevelData.quitShopWeapons.ToList();

        m.Tap(w.BuyBtn!);
        // The sound answers the press itself, so it is expected for a refused purchase too.
        Assert.True(BuySoundPlaying());
        if (bought)
        {
            Assert.Equal(Math.Min(max, life + max / 2), m.Player.CurLife);
            Assert.Equal(0, m.Player.GoldNum);
            Assert.False(w.DrugList[0].gameObject.activeSelf);
            Assert.Null(shop.CurShopItemData);
            Assert.DoesNotContain(row.Id, m.Player.QuitSaveLevelData.quitShopWeapons);
            // The potion was the last entry, so the saved list must be the old one without its
            // end.
            Assert.Equal(before.Take(before.Count - 1), m.Player.QuitSaveLevelData.quitShopWeapons);
            Assert.Equal((m.Player.CurLife, 0), (m.Player.QuitSaveLevelData.quitLife, m.Player.QuitSaveLevelData.quitGold));
            Assert.Empty(m.Notices());
            // Nothing chosen now: another press buys nothing.
            m.Tap(w.BuyBtn!);
            Assert.Equal(0, m.Player.GoldNum);
        }
        else
        {
            Assert.Equal(new[] { "金币不足" }, m.Notices());
            Assert.Equal((life, row.Cost - 1), (m.Player.CurLife, m.Player.GoldNum));
            Assert.True(w.DrugList[0].gameObject.activeSelf);
            Assert.Equal(row.Id, shop.CurShopItemData!.Id);
            // A refused purchase leaves the save as it was, along with the life, the gold and the
            // choice.
            Assert.Equal(before, m.Player.QuitSaveLevelData.quitShopWeapons);
        }
    }

    [Theory]
    [InlineData(GlobalEnum.ShopItemType.Weapon)]
    [InlineData(GlobalEnum.ShopItemType.Skill)]
    public void A_bought_weapon_or_skill_goes_to_the_hero_and_leaves_the_shelf_and_the_save(GlobalEnum.ShopItemType type)
    {
        using var m = AtShopFloor();
        SetGold(m, 500);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        var slots = type == GlobalEnum.ShopItemType.Weapon ? w.WeaponList : w.SkillList;
        // Taken from between two others, so its sale leaves a gap and the remaining articles must
        // still keep their order.
        var article = slots[1];
        var data = article.m_ItemData!;
        var others = Shown(slots).Where(id => id != data.Id).ToList();

        m.Tap(article);
        // The tap moves the choice from the potion to this article, and the buy button acts on the
        // chosen one.
        Assert.Same(data, shop.CurShopItemData);
        Assert.True(article.IsOn);
        Assert.False(w.DrugList[0].IsOn);
        m.Tap(w.BuyBtn!);

        if (type == GlobalEnum.ShopItemType.Weapon) Assert.Equal(data.Id, m.Player.WeaponId);
        else Assert.Contains(data.Id, m.Player.CurHeroData!.GetAllSkills());
        Assert.Equal(500 - data.CoinNum, m.Player.GoldNum);
        Assert.False(article.gameObject.activeSelf);
        Assert.Equal(others, Shown(slots));
        Assert.True(w.DrugList[0].gameObject.activeSelf);
        var save = m.Player.QuitSaveLevelData;
        // The unsold potion 51001 still closes the weapon list in the save.
        Assert.Equal(Shown(w.WeaponList).Append(51001), save.quitShopWeapons);
        Assert.Equal(Shown(w.SkillList), save.quitShopSkills);
        Assert.Equal(500 - data.CoinNum, save.quitGold);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_weapon_that_would_replace_one_with_uses_left_says_what_is_lost_and_waits_for_a_yes(bool yes)
    {
        using var m = AtShopFloor();
        SetGold(m, 500);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        var first = w.WeaponList[0].m_ItemData!;
        m.Tap(w.WeaponList[0]);
        m.Tap(w.BuyBtn!);                                      // nothing in hand: bought at once
        Assert.Equal(first.Id, m.Player.WeaponId);
        Assert.False(m.UI.GetPanel<UIConfirmPanel>() is { } asked && m.UI.IsOpen(asked));

        // Read before the second purchase, because the question must name the weapon about to be
        // lost and the uses it still has.
        var held = m.Mgr.Level!.Weapon!;
        int uses = m.Mgr.Level.WeaponUses;
        // The first slot may be hidden after the sale, so the next weapon is looked up among the
        // active ones.
        var next = w.WeaponList.First(s => s.gameObject.activeSelf).m_ItemData!;
        m.Tap(w.WeaponList.First(s => s.gameObject.activeSelf));
        m.Tap(w.BuyBtn!);
        Assert.Equal(first.Id, m.Player.WeaponId);             // not yet
        // The first weapon's price alone has been paid; the second is not charged while the
        // question is open.
        Assert.Equal(500 - first.CoinNum, m.Player.GoldNum);
        Assert.Equal(string.Format(UIGameShopPanel.ReplaceQuestion, TableManager.Instance!.GetTableById<WeaponTable>(next.Id)!.Name, held.Name, uses), m.Question().mContent);

        m.Seconds(0.6f);                                       // the question grows in
        m.Answer(yes);
        Assert.False(m.UI.IsOpen(m.UI.GetPanel<UIConfirmPanel>()!));
        Assert.Equal(yes ? next.Id : first.Id, m.Player.WeaponId);
        // A no costs nothing and a yes adds the second price: 500 less the first, and then less
        // the second.
        Assert.Equal(500 - first.CoinNum - (yes ? next.CoinNum : 0), m.Player.GoldNum);
    }

    [Fact]
    public void Refreshing_in_the_first_maze_is_free_and_brings_the_potion_back_chosen()
    {
        using var m = AtShopFloor();
        m.RealVideos();
        SetGold(m, 100);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        // Buys the potion chosen on opening, so that its return after the refresh can be seen.
        m.Tap(w.BuyBtn!);
        Assert.False(w.DrugList[0].gameObject.activeSelf);
        int gift = shop.RewardTableId;

        m.Tap(w.RefreshBtn!);
        // No video was shown, which proves that the refresh here does not go through one.
        Assert.Equal(0, m.Video.Shows);
        Assert.True(w.DrugList[0].gameObject.activeSelf);
        Assert.Equal(51001, shop.CurShopItemData!.Id);
        Assert.Equal(Shown(w.WeaponList).Append(51001), m.Player.QuitSaveLevelData.quitShopWeapons);
        Assert.Equal(Shown(w.SkillList), m.Player.QuitSaveLevelData.quitShopSkills);
        // A refresh draws new goods but keeps the gift drawn when the shop opened.
        Assert.Equal(gift, shop.RewardTableId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Elsewhere_refreshing_takes_a_video_and_a_video_closed_early_changes_nothing(bool watched)
    {
        using var m = AtShopFloor(maze: 40002, floor: 42022);
        m.RealVideos();
        // False stands for a video closed before its end, which must earn nothing.
        m.Video.Watched = watched;
        SetGold(m, 100);
        var shop = m.OpenShop(42022);
        var w = W(shop);
        // The potion is sold first, as its slot then tells whether the refresh took place.
        m.Tap(w.BuyBtn!);
        var weapons = Shown(w.WeaponList);

        m.Tap(w.RefreshBtn!);
        // Input is held from the tap until the video answers, so a second press cannot start
        // another refresh meanwhile.
        Assert.True(m.UI.IsIgnoringEvents);
        m.Seconds(1.5f);
        Assert.Equal(1, m.Video.Shows);
        Assert.False(m.UI.IsIgnoringEvents);
        Assert.Equal(watched, w.DrugList[0].gameObject.activeSelf);
        if (!watched)
        {
            Assert.Equal(weapons, Shown(w.WeaponList));
            Assert.Null(shop.CurShopItemData);
        }
        // Holds for both outcomes: after a refusal the potion list is empty and the save has the
        // weapons alone.
        Assert.Equal(Shown(w.WeaponList).Concat(Shown(w.DrugList)), m.Player.QuitSaveLevelData.quitShopWeapons);
    }

    [Fact]
    public void The_landladys_gift_is_taken_once_per_visit_for_a_video()
    {
        using var m = AtShopFloor();
        m.RealVideos();
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        var bag = Tables.GetTableById<RewardBagTable>(74001)!;
        int gift = shop.RewardTableId;
        // The gift is already settled when the shop opens, and the later checks compare against
        // this id.
        Assert.Contains(gift, bag.RewardId);

        // A video closed early: no gift, and she asks again next time.
        m.Video.Watched = false;
        m.Tap(w.LandladyBeadBtn!, 0.6f);
        var q = m.Question();
        Assert.Equal(("是否观看广告获得奖励", "否", "是", true), (q.mContent, q.mBtnCancelStr, q.mBtnRightStr, q.mIsVedio));
        m.Answer(true);
        m.Seconds(1.5f);
        Assert.False(shop.IsGetAdReward);
        Assert.Null(m.UI.GetPanel<UIGetRewardPanel>());
        // A video closed early must give the input back as well, or the shop could not be used any
        // more.
        Assert.False(m.UI.IsIgnoringEvents);

        m.Video.Watched = true;
        m.Tap(w.LandladyBeadBtn!, 0.6f);
        m.Answer(true);
        m.Seconds(1.5f);
        Assert.True(shop.IsGetAdReward);
        var panel = m.UI.GetPanel<UIGetRewardPanel>()!;
        Assert.True(m.IsOpen(panel));
        var param = (UIGetRewardParameter)panel.OpenParam!;
        Assert.Equal("", param.TitleText);
        // The panel shows the gift drawn on opening, so watching the video does not draw again.
        Assert.Equal(gift, Assert.Single(param.RewardDataList).RewardId);
        Assert.Equal(Tables.GetTableById<RewardTable>(gift)!.RewardNum, param.RewardDataList[0].RewardNum);
        m.Tap(MenuGame.Widgets<UIGetRewardEntity>(panel).CloseBtn!, 0.5f);
        // One video was closed early and one was watched; the next tap on her must not add a
        // third.
        Assert.Equal(2, m.Video.Shows);

        m.Tap(w.LandladyBeadBtn!, 0.6f);
        // With the gift taken, a tap changes what she says and no longer brings up the question.
        Assert.False(m.IsOpen(m.UI.GetPanel<UIConfirmPanel>()));
        Assert.Equal("今天商店里有很多宝物哟~", w.TalkText!.text);
        m.Tap(w.RefreshBtn!);
        // New goods do not bring a new gift: the id and the taken mark both outlast the refresh.
        Assert.Equal(gift, shop.RewardTableId);
        Assert.True(shop.IsGetAdReward);
    }

    [Fact]
    public void The_gifts_reward_panel_holds_the_input_while_it_grows_after_the_videos_answer()
    {
        using var m = AtShopFloor();
        m.RealVideos();
        // The reward panel was shown once before: it opens at once when the answer comes.
        m.UI.OpenPanel<UIGetRewardPanel>(new UIGetRewardParameter(new List<RewardInfoData>(), "", null));
        m.Seconds(0.6f);
        m.UI.GetPanel<UIGetRewardPanel>()!.Close();
        m.Seconds(0.4f);
        var shop = m.OpenShop(ShopFloor);
        m.Tap(W(shop).LandladyBeadBtn!, 0.6f);
        m.Answer(true);
        m.RunUntil(() => m.IsOpen(m.UI.GetPanel<UIGetRewardPanel>()), 3f, "the gift");
        // The panel's own opening is the one holder left. The video's hold must end without ending
        // this one, or taps would reach the panel while it grows.
        Assert.Equal(new[] { UIConst.UIGetRewardPanel + " opening" }, m.UI.InputBlockOwners);
        m.Seconds(0.6f);
        Assert.False(m.UI.IsIgnoringEvents);
    }

    [Fact]
    public void A_skill_given_by_the_landlady_is_no_longer_for_sale()
    {
        using var m = AtShopFloor();
        var bag = Tables.GetTableById<RewardBagTable>(74001)!;
        bag.RewardId = new[] { 70003 };                      // the skill 60019
        bag.RateId = new[] { 75006 };                        // [0, 100)
        // Two skills fit into the slots together, so 60019 is sure to be on show before it is
        // given away.
        Tables.GetTableById<ShopTable>(52001)!.SkillId = new[] { 60019, 60022 };
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        Assert.Contains(60019, Shown(w.SkillList));

        m.Tap(w.LandladyBeadBtn!, 0.6f);
        m.Answer(true);
        m.Seconds(0.6f);
        m.Tap(MenuGame.Widgets<UIGetRewardEntity>(m.UI.GetPanel<UIGetRewardPanel>()!).CloseBtn!, 0.5f);
        Assert.Contains(60019, m.Player.CurHeroData!.GetAllSkills());
        Assert.Equal(new[] { 60022 }, Shown(w.SkillList));
        // The save has to follow the gift as well, or a resumed visit would offer a skill the hero
        // already has.
        Assert.Equal(new[] { 60022 }, m.Player.QuitSaveLevelData.quitShopSkills);
    }

    /// <summary>A profile loaded with a run quit in the shop of floor 42003.</summary>
    static Action<NetPlayerInfo> QuitSave(List<int> weapons, List<int> skills) => r =>
    {
        // A potion still for sale is passed as the last id of the weapon list, and a list without
        // one stands for a visit where it was bought.
        r.netQuitData = new NetQuitSaveLevelData
        {
            quitFloorId = ShopFloor, quitLife = 20, quitMaxLife = 30, quitAtk = 5, quitGold = 40,
            quitShopWeapons = weapons, quitShopSkills = skills, curHeroId = 18001,
        };
    };

    [Fact]
    public void A_resumed_visit_shows_the_saved_goods_in_order_without_skills_held_since()
    {
        using var m = AtShopFloor(QuitSave(new List<int> { 50010, 50005, 51001 }, new List<int> { 60016, 60011, 60019 }));
        // Learned after the save was made, so 60011 must be dropped from the saved goods and 60019
        // moves up into the second slot.
        m.Player.CurHeroData!.AddSkill(60011);
        Assert.True(m.Player.ShopFormNet);
        var w = W(m.OpenShop(ShopFloor, quitJoin: true));
        // The flag is set while the saved goods wait to be shown and cleared once the shop has
        // used them, so a later shop draws its own.
        Assert.False(m.Player.ShopFormNet);
        Assert.Equal(new[] { 50010, 50005 }, w.WeaponList.Take(2).Select(s => s.m_ItemData!.Id));
        Assert.Equal(new[] { 50010, 50005 }, Shown(w.WeaponList));
        Assert.Equal(60016, w.SkillList[0].m_ItemData!.Id);
        Assert.Equal(60019, w.SkillList[1].m_ItemData!.Id);
        Assert.False(w.SkillList[2].gameObject.activeSelf);
        Assert.Equal(new[] { 60016, 60019 }, Shown(w.SkillList));
        Assert.Equal(new[] { 51001 }, Shown(w.DrugList));
        var save = m.Player.QuitSaveLevelData;
        Assert.Equal(new[] { 50010, 50005, 51001 }, save.quitShopWeapons);
        Assert.Equal(new[] { 60016, 60019 }, save.quitShopSkills);
    }

    [Fact]
    public void A_resumed_visit_whose_potion_was_bought_keeps_every_saved_weapon()
    {
        // With no potion at the end, the last id is a weapon: 50005 must not be cut off as if it
        // were the potion.
        using var m = AtShopFloor(QuitSave(new List<int> { 50010, 50005 }, new List<int> { 60016 }));
        var w = W(m.OpenShop(ShopFloor, quitJoin: true));
        Assert.Equal(new[] { 50010, 50005 }, Shown(w.WeaponList));
        Assert.Empty(Shown(w.DrugList));
        Assert.Equal(new[] { 60016 }, Shown(w.SkillList));
        Assert.Equal(new[] { 50010, 50005 }, m.Player.QuitSaveLevelData.quitShopWeapons);
    }

    [Fact]
    public void After_a_declined_resume_the_next_shop_draws_its_own_goods()
    {
        using var m = AtShopFloor(QuitSave(new List<int> { 50010, 51001 }, new List<int> { 60016 }));
        // Done before the shop opens; goods still waiting from the save would show one weapon and
        // one skill where full shelves are expected.
        PlayerInfoDataMgr.Instance.ResetQuitData();
        var w = W(m.OpenShop(ShopFloor));
        Assert.False(m.Player.ShopFormNet);
        Assert.Equal(w.WeaponList.Count, Shown(w.WeaponList).Count);
        Assert.Equal(w.SkillList.Count, Shown(w.SkillList).Count);
        Assert.Equal(new[] { 51001 }, Shown(w.DrugList));
    }

    /// <summary>
    /// True opens the shop as a resumed visit, and the floor set-up event is then expected once on
    /// the way out; after an ordinary visit it is not raised.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_closes_the_shop_shows_the_next_floors_banner_and_then_builds_that_floor(bool quitJoin)
    {
        using var m = AtShopFloor();
        var shop = m.OpenShop(ShopFloor, quitJoin);
        int inits = 0, floor = 0;
        EventManager.OnGameFloorInit.Subscribe(() => inits++);
        EventManager.OnCurGameFloorChange.Subscribe(n => floor = n);
        // The short wait catches the moment when the shop is closed and the banner is up but the
        // next floor is not yet announced.
        m.Tap(W(shop).NextBtn!, 0.1f);
        Assert.False(m.IsOpen(shop));
        var banner = m.UI.GetPanel<UIFloorChangePanel>()!;
        Assert.True(m.IsOpen(banner));
        Assert.Equal("第4层", MenuGame.Widgets<UIFloorChangePanelEntity>(banner).mTextFloor!.text);
        m.RunUntil(() => floor == 4, 5f, "floor 4");
        Assert.Equal(42004, m.Mgr.CurFloorId);
        Assert.Equal(quitJoin ? 1 : 0, inits);
    }

    [Fact]
    public void Back_asks_first_and_when_confirmed_ends_the_run_for_the_main_menu()
    {
        using var m = AtShopFloor();
        m.Carry(50001);
        SetGold(m, 30);
        var shop = m.OpenShop(ShopFloor);
        var w = W(shop);
        m.Tap(w.BackMainPanelBtn!, 0.6f);
        var q = m.Question();
        Assert.Equal(("即将返回主界面，\n且无法保存本局游戏", "取消", "确认", false), (q.mContent, q.mBtnCancelStr, q.mBtnRightStr, q.mIsVedio));
        m.Answer(false);
        Assert.True(m.IsOpen(shop));
        // A no keeps the saved visit, so the run could still be resumed.
        Assert.Equal(ShopFloor, m.Player.QuitSaveLevelData.quitFloorId);

        m.Tap(w.BackMainPanelBtn!, 0.6f);
        m.Answer(true);
        Assert.False(m.IsOpen(shop));
        // A floor id of 0 marks that no run is saved; the goods, gold and weapon go with it, so
        // nothing carries over to the next run.
        Assert.Equal(0, m.Player.QuitSaveLevelData.quitFloorId);
        Assert.Empty(m.Player.QuitSaveLevelData.quitShopWeapons);
        Assert.Equal((0, 0), (m.Player.GoldNum, m.Player.WeaponId));
        m.Seconds(0.6f);
        Assert.True(m.IsOpen(m.Menu));
        Assert.Empty(m.Mgr.Entitys);
    }

    [Fact]
    public void The_hand_points_at_the_landlady_every_five_seconds()
    {
        using var m = AtShopFloor();
        var shop = m.OpenShop(ShopFloor);
        var hand = shop.Hand!;
        m.RunUntil(() => !hand.Active, 3f, "the hint's end");
        // Allows half a second more than the five-second period, so a late frame does not fail the
        // test.
        m.RunUntil(() => hand.Active, 5.5f, "the next hint");
        // Opened again (later in the period), the shop keeps one hint, not two.
        m.Seconds(2f);
        m.UI.OpenPanel<UIGameShopPanel>(shop.Param);
        m.Seconds(0.02f);
        Assert.True(hand.Active);
        int shown = 0;
        // Starts as true because a hint is showing now, so the count takes in just the ones that
        // begin later.
        bool was = true;
        // At 50 frames a second this is 10.2 s, room for two further hints; a second timer left by
        // the reopening would add more.
        for (int i = 0; i < 510; i++)
        {
            m.E.Frame();
            if (hand.Active && !was) shown++;
            was = hand.Active;
        }
        Assert.Equal(2, shown);
    }
}
