/*
 * Checks the rules on a player's lasting record: heroes, mazes, diamonds, rewards, settlements and
 * the turn of the day. A test fills small tables, makes a profile either for a first login or for
 * a returning player who owns given heroes, calls one operation and compares the events it returns
 * with the state left behind. An operation that cannot be done answers with a refusal event, and
 * the tests then check that diamonds and heroes are as before. Table data, clock and record come
 * from MetaTables, so changing its clock or the profile's Record changes what the rules see.
 */
using Moonpath.Protocol;

namespace Moonpath.Rules.Tests.Profile;

public class PlayerProfileTests
{
    /// <summary>
    /// Hero 18002 starts at level 2 of 3, so one raise takes it to the top. Maze 40002 depends on
    /// 40001 and is therefore not open from the start.
    /// </summary>
    static MetaTables Heroes() => new MetaTables()
        .Hero(18001, unlockCost: 50, costInc: 100)
        .Hero(18002, unlockCost: 200, costInc: 150, maxLevel: 3, level: 2, secondSkill: 60022)
        .Hero(18003)
        .Maze(40001).Maze(40002, unlockId: 40001).Maze(40013);

    [Fact]
    public void A_first_login_gets_the_default_hero_at_its_table_level_chosen_and_the_open_mazes_in_order()
    {
        var t = Heroes();
        var p = t.Profile();
        var events = p.CreateDefaultPlayer();
        Assert.Equal(new ProfileEvent[] { new HeroGained(18001, 1), new HeroChosen(18001), new MazeOpened(40001), new MazeOpened(40013) }, events);
        var hero = Assert.Single(p.Heroes);
        Assert.Equal((18001, 1, 60001), (hero.mHeroId, hero.mHeroLevel, hero.mHeroBaseSkillId));
        // The record's choice is the same object as the list's entry, so a change to one is seen
        // in the other.
        Assert.Same(hero, p.Record.curSelectNetHero);
        Assert.Same(hero, p.CurrentHero);
        Assert.Equal(new[] { 40001, 40013 }, p.OpenedMazes);
    }

    [Fact]
    public void The_current_hero_is_the_later_of_two_named_and_a_record_naming_none_owned_takes_the_first_or_the_default()
    {
        var t = Heroes();
        var twice = t.Owning(0, (18001, 2), (18002, 1), (18001, 5));
        // The hero is listed twice; the later entry, at level 5, wins.
        Assert.Equal(5, twice.CurrentHero!.mHeroLevel);

        var stranger = t.Owning(0, (18002, 3), (18001, 1));
        stranger.Record.curSelectNetHero = new NetHeroData { mHeroId = 18005 };
        // The record names a hero the player does not own. Reading CurrentHero reports none and
        // repairs nothing; EnsureCurrentHero does the repair.
        Assert.Null(stranger.CurrentHero);
        Assert.Equal(new ProfileEvent[] { new HeroChosen(18002) }, stranger.EnsureCurrentHero());
        Assert.Same(stranger.Heroes[0], stranger.CurrentHero);

        var none = t.Owning(0);
        // With no hero to fall back on, the default one is given and chosen; the second call below
        // finds nothing left to do.
        none.EnsureCurrentHero();
        Assert.Equal(18001, Assert.Single(none.Heroes).mHeroId);
        Assert.Same(none.Heroes[0], none.CurrentHero);
        Assert.Empty(none.EnsureCurrentHero());
    }

    [Theory]
    [InlineData(0, true)]       // exactly the price: bought, nothing left
    [InlineData(-1, false)]     // one diamond short
    public void Buying_a_hero_takes_its_unlock_price_or_is_refused_for_want_of_diamonds(int offset, bool bought)
    {
        var p = Heroes().Owning(200 + offset, (18001, 1));
        var events = p.UnlockHero(18002);
        if (bought)
        {
            Assert.Equal(new ProfileEvent[] { new DiamondsChanged(-200, 0, DiamondSource.HeroUnlock), new HeroGained(18002, 2) }, events);
            // A bought hero enters at its table level, 2 here, not at 1.
            Assert.Equal((18002, 2, 60001), (p.Heroes[1].mHeroId, p.Heroes[1].mHeroLevel, p.Heroes[1].mHeroBaseSkillId));
            Assert.Equal(Refusal.OwnedAlready, p.UnlockHero(18002).RefusedFor());
            return;
        }
        Assert.Equal(Refusal.NotEnoughDiamonds, events.RefusedFor());
        Assert.Equal(199, p.Diamonds);
        Assert.Single(p.Heroes);
    }

    [Theory]
    [InlineData(2, 0, true)]      // price at level 2: 200 × 1.5² = 450
    [InlineData(2, -1, false)]
    [InlineData(3, 10000, false)] // the highest level: no further level at any price
    public void Levelling_up_takes_the_price_of_the_heros_level_or_is_refused(int level, int offset, bool raised)
    {
        // The balance is set around 200 × 1.5² = 450, the price of going from level 2 to 3.
        var p = Heroes().Owning(450 + offset, (18002, level));
        var events = p.LevelUpHero(18002);
        if (raised)
        {
            Assert.Equal(new ProfileEvent[] { new DiamondsChanged(-450, 0, DiamondSource.HeroLevelUp), new HeroLevelRaised(18002, 3) }, events);
            return;
        }
        // At level 3 the player holds 10450 diamonds, more than the next step would cost (200 ×
        // 1.5³ = 675), so the refusal can only come from the level.
        Assert.Equal(level == 3 ? Refusal.MaxLevel : Refusal.NotEnoughDiamonds, events.RefusedFor());
        Assert.Equal((level, 450 + offset), (p.Heroes[0].mHeroLevel, p.Diamonds));
    }

    [Fact]
    public void Heroes_are_gained_once_levelled_no_further_than_their_highest_and_only_owned_ones_chosen()
    {
        var p = Heroes().Owning(0, (18001, 1));
        Assert.Equal(Refusal.UnknownHero, p.GainHero(99999).RefusedFor());
        Assert.Equal(new ProfileEvent[] { new HeroGained(18002, 2) }, p.GainHero(18002));
        Assert.Equal(Refusal.OwnedAlready, p.GainHero(18002).RefusedFor());
        Assert.Equal(2, p.Heroes.Count);
        // RaiseHeroLevel takes no diamonds, as the balance of 0 shows; LevelUpHero is the one that
        // charges.
        Assert.Equal(new ProfileEvent[] { new HeroLevelRaised(18002, 3) }, p.RaiseHeroLevel(18002));
        Assert.Equal(Refusal.MaxLevel, p.RaiseHeroLevel(18002).RefusedFor());
        // 18003 is in the table but not owned, 18005 is in no table. LevelUpHero tells the two
        // apart, while SelectHero answers NotOwned for the unknown one.
        Assert.Equal(Refusal.NotOwned, p.LevelUpHero(18003).RefusedFor());
        Assert.Equal(Refusal.UnknownHero, p.LevelUpHero(18005).RefusedFor());
        Assert.Equal(Refusal.NotOwned, p.SelectHero(18005).RefusedFor());
        Assert.Equal(new ProfileEvent[] { new HeroChosen(18002) }, p.SelectHero(18002));
        Assert.Equal(18002, p.CurrentHero!.mHeroId);
    }

    [Fact]
    public void Choosing_a_hero_at_its_highest_level_gives_its_second_skill_for_good_once()
    {
        var p = Heroes().Owning(0, (18001, 1), (18002, 2));
        Assert.Equal(new ProfileEvent[] { new HeroChosen(18002) }, p.ChooseHero(18002));
        // Level 2 of 3 is not the top, so choosing the hero brings no skill.
        Assert.Empty(p.Heroes[1].mFullLevelTakeSkills);
        p.RaiseHeroLevel(18002);
        // Reaching the top level does not hand out the skill by itself; the next choice does, and
        // announces it before the choice.
        Assert.Equal(new ProfileEvent[] { new FullLevelSkillGained(18002, 60022), new HeroChosen(18002) }, p.ChooseHero(18002));
        Assert.Equal(new ProfileEvent[] { new HeroChosen(18002) }, p.ChooseHero(18002));
        Assert.Equal(new[] { 60022 }, p.Heroes[1].mFullLevelTakeSkills);
        Assert.Equal(Refusal.NotOwned, p.ChooseHero(18005).RefusedFor());
        // The refused choice leaves the former hero current.
        Assert.Equal(18002, p.CurrentHero!.mHeroId);
    }

    [Fact]
    public void Mazes_open_once_at_the_end_and_diamonds_have_no_lower_bound()
    {
        var p = Heroes().Owning(3, (18001, 1));
        p.Record.unlockMazeIds.Add(40002);
        // 40002 is already open although its condition was never met; the default mazes are added
        // behind it and the list is not sorted.
        Assert.Equal(new ProfileEvent[] { new MazeOpened(40001), new MazeOpened(40013) }, p.OpenDefaultMazes());
        Assert.Empty(p.OpenMaze(40001));
        // OpenMaze asks for no table row: 40009 is in none and opens all the same.
        Assert.Equal(new ProfileEvent[] { new MazeOpened(40009) }, p.OpenMaze(40009));
        Assert.Equal(new[] { 40002, 40001, 40013, 40009 }, p.OpenedMazes);
        // 3 − 5 = −2: ChangeDiamonds does not check the balance, so an operation with a price has
        // to do so beforehand.
        Assert.Equal(new ProfileEvent[] { new DiamondsChanged(-5, -2, DiamondSource.Other) }, p.ChangeDiamonds(-5, DiamondSource.Other));
        Assert.Equal(new ProfileEvent[] { new JourneyAdded(40, 40) }, p.AddJourney(40));
    }

    /// <summary>
    /// A null effect means that the reward is still announced but nothing further comes of it.
    /// </summary>
    public static TheoryData<GlobalEnum.RewardType, int, ProfileEvent?> Grants => new()
    {
        { GlobalEnum.RewardType.Diamond, 0, new DiamondsChanged(8, 8, DiamondSource.Reward) },
        { GlobalEnum.RewardType.Coin, 0, new RunGoldGranted(8) },
        { GlobalEnum.RewardType.Skill, 60030, new RunSkillGranted(18001, 60030) },
        // Held already as the hero's own, full-level or run skill: not given twice.
        { GlobalEnum.RewardType.Skill, 60001, null },
        { GlobalEnum.RewardType.Skill, 60040, null },
        { GlobalEnum.RewardType.Skill, 60050, null },
        { (GlobalEnum.RewardType)9, 0, null },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_reward_gives_diamonds_to_the_profile_and_gold_or_a_new_skill_to_the_run(GlobalEnum.RewardType kind, int typeId, ProfileEvent? effect)
    {
        var p = Heroes().Owning(0, (18001, 1));
        // Together with the base skill 60001 that Owning sets, the hero now holds a skill in all
        // three places where a duplicate is looked for.
        p.Heroes[0].mFullLevelTakeSkills.Add(60040);
        p.Heroes[0].mSkillIdList.Add(60050);
        var reward = new Reward(70001, kind, typeId, 8, "icon");
        var events = p.Grant([reward]);
        // RewardGranted comes first, then the effect if there is one.
        Assert.Equal(effect == null ? [new RewardGranted(reward)] : new[] { new RewardGranted(reward), effect }, events);
        // Gold and skills are passed on to the run as events; the profile's diamonds do not move.
        Assert.Equal(kind == GlobalEnum.RewardType.Diamond ? 8 : 0, p.Diamonds);
    }

    [Fact]
    public void The_festival_gift_is_due_on_a_first_login_until_taken_and_gives_its_bags_first_reward()
    {
        // The second reward of 99 is there to show that the gift does not go beyond the first.
        var t = Heroes().Reward(70008, GlobalEnum.RewardType.Diamond, 30).Reward(70009, GlobalEnum.RewardType.Diamond, 99).Bag(GameConfig.DragonBoat_Reward, 70008, 70009);
        var first = t.Profile();
        Assert.True(first.FestivalGiftDue);
        var events = first.TakeFestivalGift();
        Assert.Equal((70008, 30), (events.OfType<RewardGranted>().Single().Reward.RewardId, first.Diamonds));
        Assert.IsType<FestivalGiftTaken>(events[^1]);
        Assert.False(first.FestivalGiftDue);
        Assert.Equal(Refusal.Taken, first.TakeFestivalGift().RefusedFor());
        Assert.Equal(30, first.Diamonds);

        Assert.False(t.Owning(0, (18001, 1)).FestivalGiftDue);
        // A first login, but with no bag in the tables: the gift is refused as nothing to take,
        // not as taken.
        Assert.Equal(Refusal.NothingToTake, Heroes().Profile().TakeFestivalGift().RefusedFor());
    }

    [Theory]
    [InlineData(false, 12)]
    [InlineData(true, 24)]
    public void A_settlement_pays_once_doubled_for_its_video(bool doubled, int paid)
    {
        var p = Heroes().Owning(5, (18001, 1));
        var settlement = new Settlement(12);
        Assert.Equal(new ProfileEvent[] { new SettlementPaid(paid, doubled), new DiamondsChanged(paid, 5 + paid, DiamondSource.Settlement) },
            p.PaySettlement(settlement, doubled));
        // The settlement itself remembers being paid, so asking again with the other choice of
        // doubling is refused too.
        Assert.Equal(Refusal.Taken, p.PaySettlement(settlement, !doubled).RefusedFor());
        Assert.Equal(5 + paid, p.Diamonds);
    }

    [Fact]
    public void Yesterdays_ranking_reward_is_taken_once_and_marks_the_own_record()
    {
        var p = Heroes().Owning(0, (18001, 1));
        var own = new RankInfo(40);
        var rewards = new List<Reward> { new(70047, GlobalEnum.RewardType.Diamond, 0, 300, "icon") };
        var events = p.ClaimRankingReward(own, rewards);
        // The reward mark is set on the rank record passed in, and that mark is what refuses the
        // second claim.
        Assert.Equal((300, 1), (p.Diamonds, own.isReward));
        Assert.IsType<RankingRewardClaimed>(events[^1]);
        Assert.Equal(Refusal.Taken, p.ClaimRankingReward(own, rewards).RefusedFor());
        // A fresh rank record with no rewards is refused for a different reason than one already
        // claimed.
        Assert.Equal(Refusal.NothingToTake, p.ClaimRankingReward(new RankInfo(40), []).RefusedFor());
        Assert.Equal(300, p.Diamonds);
    }

    [Theory]
    [InlineData("America/New_York", "2026-07-15T04:30:00Z", 15)]  // 00:30 in summer time; at the zone's 1970 offset, the 14th
    [InlineData("Europe/London", "2026-12-22T23:30:00Z", 22)]     // in 1970 the zone stood an hour ahead all year
    [InlineData("Asia/Shanghai", "2026-12-22T16:30:00Z", 23)]
    [InlineData("UTC", "2026-12-22T23:59:59Z", 22)]
    public void The_login_day_is_read_at_the_offset_the_zone_has_at_that_moment(string zone, string utc, int day)
    {
        long unix = DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture).ToUnixTimeSeconds();
        // New York is 4 hours behind UTC in July, so 04:30 reads as 00:30 on the 15th; at the
        // winter offset of 5 hours it would be 23:30 on the 14th.
        Assert.Equal(day, GameDates.LocalDate(unix, TimeZoneInfo.FindSystemTimeZoneById(zone)).Day);
    }

    [Fact]
    public void A_new_day_is_a_change_of_the_day_of_the_month_and_counts_saved_before_the_login_day_are_old()
    {
        var t = Heroes();
        var p = t.Owning(0, (18001, 1));
        // The login is put on 22 November while the clock stands at 22 December.
        p.Record.curOnlineTime = t.Clock.Unix(new DateTime(2026, 11, 22, 23, 0, 0));
        // A month later to the day still reads as the login day: only the day of the month is compared.
        Assert.False(p.IsNewDay);
        t.Clock.LocalNow = new DateTime(2026, 12, 23, 0, 0, 1);
        Assert.True(p.IsNewDay);

        // Zero stands for no time recorded and must not read as a day long before the login.
        p.Record.lastOfflineTime = 0;
        Assert.False(p.LastSeenBeforeLoginDay);
        // The comparison is with the login day in the record, not with the clock: ten past
        // midnight on the 22nd is still the same day, and a minute before that midnight, below, is
        // an earlier one.
        p.Record.lastOfflineTime = t.Clock.Unix(new DateTime(2026, 11, 22, 0, 10, 0));
        Assert.False(p.LastSeenBeforeLoginDay);
        p.Record.lastOfflineTime = t.Clock.Unix(new DateTime(2026, 11, 21, 23, 59, 0));
        Assert.True(p.LastSeenBeforeLoginDay);
    }
}
