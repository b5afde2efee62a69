/*
 * Checks the way from floor to floor: star ratings and their diamonds, replays, shops, the final
 * win or loss, and runs resumed in a shop. A level starts from a three-floor table, and the tests
 * arrange a path with an exit at its end to decide the exact number of moves. Clearing a floor
 * that is not the last leaves its result open, and Continue or Replay then pays it. Values left on
 * the hero and the level show whether skills and weapon bonuses were counted once.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

public class FloorProgressionTests
{
    /// <summary>A maze of three floors (the second with a shop) that unlocks 40002, stars for
    /// under 10, 20 and 1000 moves paying 1, 2 and 3 diamonds, and floor rewards 4, 5 and 6.</summary>
    static Tables Maze() => new Tables()
        .Maze(40001, 0, 10, 40, 60)
        .Maze(40002, 40001)
        .Floor(42001, 40001, 1, reward: 70004)
        .Floor(42002, 40001, 2, reward: 70005, shop: 52001)
        .Floor(42003, 40001, 3, reward: 70006)
        .Shop(52001, 0, [], [])
        .Stars((2, 20, 70002), (1, 10, 70001), (3, 1000, 70003))
        .Reward(70001, GlobalEnum.RewardType.Diamond, 1)
        .Reward(70002, GlobalEnum.RewardType.Diamond, 2)
        .Reward(70003, GlobalEnum.RewardType.Diamond, 3)
        .Reward(70004, GlobalEnum.RewardType.Diamond, 4)
        .Reward(70005, GlobalEnum.RewardType.Diamond, 5)
        .Reward(70006, GlobalEnum.RewardType.Diamond, 6);

    /// <summary>The board's squares along a snake from square 0: each next to the one before.</summary>
    static readonly int[] Snake = Enumerable.Range(0, 5).SelectMany(r => Enumerable.Range(0, 5).Select(c => r * 5 + (r % 2 == 0 ? c : 4 - c))).ToArray();

    /// <summary>Walks <paramref name="moves"/> squares (the exit step included) along the snake and takes the exit.</summary>
    static IReadOnlyList<LevelEvent> Walk(Level level, int moves)
    {
        // For 9 moves the hero stands on 0, eight squares of gold follow and the exit lies on
        // Snake[9], which is square 5. The board has 25 squares, so moves can be 24 at most. Only
        // the events of the last tap are returned.
        level.Arrange(Snake[0], Snake[1..moves].Select(i => Play.Gold(i, 1)).Append(Play.Exit(Snake[moves])).ToArray());
        for (int i = 1; i < moves; i++) level.Tap(Snake[i]);
        return level.Tap(Snake[moves]);
    }

    /// <summary>
    /// The limits are exclusive: 9 is under 10, 12 is under 20, but 20 is not under 20 and falls to
    /// the row for 1000. The table lists the rows out of order, so the result cannot hang on the
    /// order in which they were added.
    /// </summary>
    [Theory]
    [InlineData(9, 1, 1)]
    [InlineData(12, 2, 2)]
    [InlineData(20, 3, 3)]
    public void A_floor_result_rates_the_moves_by_the_first_star_row_they_stay_under(int moves, int stars, int diamonds)
    {
        var level = Maze().Start(Play.Hero());
        var cleared = Walk(level, moves).Of<FloorCleared>().Single();
        Assert.Equal(moves, cleared.Moves);
        Assert.Equal((stars, diamonds), (cleared.Rating.Stars, cleared.Rating.Diamonds));
        Assert.Equal(LevelPhase.FloorResult, level.Phase);
        // Clearing the floor only shows the rating; the diamonds are earned when the result is
        // left.
        Assert.Equal(diamonds, level.Continue().Of<DiamondsEarned>().Single().Amount);
    }

    /// <summary>Moves of each play of floor 1 (9 → 1 star, 12 → 2, 20 → 3) and what each result pays.</summary>
    [Theory]
    [InlineData(new[] { 20, 20, 20 }, new[] { 3, 0, 0 })]     // the same stars again pay nothing
    [InlineData(new[] { 9, 12, 20 }, new[] { 1, 1, 1 })]      // each better play pays only what it adds
    [InlineData(new[] { 20, 9, 20 }, new[] { 3, 0, 0 })]      // a worse play pays nothing and lowers nothing
    public void A_replayed_floor_pays_only_for_stars_beyond_those_it_already_paid(int[] plays, int[] paid)
    {
        var level = Maze().Start(Play.Hero());
        var got = new List<int>();
        for (int i = 0; i < plays.Length; i++)
        {
            // The rating already has earlier payments taken off. Plays of 9, 12 and 20 moves are
            // worth 1, 2 and 3 diamonds, so they show and pay 1, then 2 - 1, then 3 - 2.
            var rating = Walk(level, plays[i]).Of<FloorCleared>().Single().Rating;
            var events = i < plays.Length - 1 ? level.Replay() : level.Continue();
            int earned = events.Of<DiamondsEarned>().Sum(d => d.Amount);
            Assert.Equal(rating.Diamonds, earned);             // the result shows what it pays
            got.Add(earned);
        }
        Assert.Equal(paid, got);
        // The next floor is a floor of its own: its result pays in full.
        Assert.Equal(3, Walk(level, 20).Of<FloorCleared>().Single().Rating.Diamonds);
    }

    [Fact]
    public void A_floor_whose_moves_reach_every_star_row_earns_nothing()
    {
        // The only star row asks for fewer than 2 moves and the walk takes 3. The second floor is
        // there because the exit of a last floor wins the level and leaves no result to continue
        // from.
        var level = new Tables().Maze(40001).Floor(42001, 40001, 1).Floor(42002, 40001, 2).Stars((1, 2, 70001))
            .Reward(70001, GlobalEnum.RewardType.Diamond, 1).Start(Play.Hero());
        var cleared = Walk(level, 3).Of<FloorCleared>().Single();
        Assert.False(cleared.Rating.Rated);
        Assert.Empty(level.Continue().Of<DiamondsEarned>());
    }

    [Fact]
    public void The_floors_lead_through_the_shop_to_the_last_whose_exit_wins_the_level()
    {
        var level = Maze().Start(Play.Hero(life: 20, atk: 7));
        // Four moves along the snake end on square 4, which is where floor 2 must begin.
        Walk(level, 4);
        var next = level.Continue();
        var floor2 = next.Of<FloorGenerated>().Single();
        Assert.Equal((42002, 2, 4), (floor2.FloorId, floor2.FloorNumber, floor2.HeroSquare));   // starts on the exit just used
        Assert.Equal(0, level.Moves);
        Assert.Equal(new FloorChanged(40001, 42002), next.Of<FloorChanged>().Single());

        // Floor 2 has a shop, so Continue opens it in place of the next floor. The exit square 13
        // has to be remembered through the shop, because floor 3 starts there.
        level.Arrange(12, Play.Exit(13));
        level.Tap(13);
        Assert.Single(level.Continue().Of<ShopOpened>());
        Assert.Equal(LevelPhase.Shop, level.Phase);
        Assert.Equal(13, level.LastExit);
        Assert.Equal(13, level.LeaveShop().Of<FloorGenerated>().Single().HeroSquare);
        Assert.True(level.IsLastFloor);

        level.Arrange(13, Play.Exit(14));
        // On the last floor the tap on the exit wins at once, with no floor result in between.
        var won = level.Tap(14).Of<LevelWon>().Single();
        Assert.Equal(LevelPhase.Won, level.Phase);
        Assert.Equal(40002, won.UnlockedMazeId);
        Assert.Equal(27, won.Account.Journey);                 // attack + maximum life
        Assert.Equal(1, won.Account.Stars);                   // thresholds 10 (reached), 40, 60
        // The reward of the third floor, 70006, and not a sum over the floors.
        Assert.Equal(6, won.Account.DiamondNum);
        Assert.Empty(level.Tap(12));
    }

    /// <summary>
    /// Both rows expect floor 1's reward of 4. Paying by the floor the hero is on would give 5 in
    /// the second row.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]       // lost on the first floor: that floor's reward
    [InlineData(2, 4)]       // later: the floor before
    public void A_lost_level_pays_the_last_floor_it_finished(int floor, int diamonds)
    {
        var level = Maze().Start(Play.Hero());
        if (floor == 2)
        {
            Walk(level, 3);
            level.Continue();
        }
        var lost = level.Leave().Of<LevelLost>().Single();
        Assert.Equal(GlobalEnum.AccountType.LevelFail, lost.Account.AccountType);
        Assert.Equal(diamonds, lost.Account.DiamondNum);
        Assert.Equal(0, lost.Account.Journey);
    }

    [Fact]
    public void A_replay_counts_the_floor_start_skills_once_however_often_the_floor_is_played()
    {
        var tables = Maze().Skill(60019, "Skill09", 1);     // each floor start: attack + 1
        var level = tables.Start(Play.Hero(atk: 5, run: [60019]));
        Assert.Equal(6, level.Hero.Atk);
        // Each replay must first undo what the start skill gave, or attack would climb to 7, 8 and
        // 9 in place of staying at 6.
        for (int i = 0; i < 3; i++)
        {
            Walk(level, 2);
            var events = level.Replay();
            Assert.Equal(6, level.Hero.Atk);
            Assert.Equal(1, events.Of<FloorGenerated>().Single().FloorNumber);
            Assert.Equal(12, level.HeroSquare);               // a first floor starts on 12 again
        }
    }

    [Fact]
    public void A_resumed_run_whose_weapon_had_broken_keeps_its_id_and_holds_nothing()
    {
        var tables = Maze().Weapon(50002, WeaponType.AddAtk, 150, 12);
        // No uses left means the weapon is gone although its id and added value are still stored.
        // Taking the stored 3 off again would leave attack at 8.
        var resume = new LevelResume { FloorId = 42002, WeaponId = 50002, WeaponUses = 0, WeaponAddValue = 3 };
        var level = tables.Start(Play.Hero(life: 15, atk: 11, resume: resume));
        Assert.Equal(50002, level.WeaponId);
        Assert.Null(level.Weapon);
        Assert.Equal(0, level.Reach);
        level.LeaveShop();
        Assert.Equal(11, level.Hero.Atk);                     // no bonus to take back
    }

    [Fact]
    public void A_resumed_run_opens_its_shop_starts_the_next_floor_anywhere_and_sets_up_the_skills_once()
    {
        var tables = Maze().Skill(60025, "Skill15", 2).Skill(60019, "Skill09", 1).Weapon(50002, WeaponType.AddAtk, 150, 12);
        // The run resumes in the shop after the second floor, so the floor that follows is the
        // last and its exit wins.
        var resume = new LevelResume { FloorId = 42002, WeaponId = 50002, WeaponUses = 5, WeaponAddValue = 3 };
        var squares = new HashSet<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var level = tables.Start(Play.Hero(life: 15, atk: 11, maxShield: 6, run: [60025, 60019], resume: resume), seed);
            Assert.Equal(LevelPhase.Shop, level.Phase);
            Assert.True(level.Shop!.Resumed);
            Assert.Equal(11, level.Hero.Atk);                 // the weapon's bonus is in the values already
            Assert.Equal(5, level.WeaponUses);
            // The run's skills are not set up while the shop is open; that happens on leaving it.
            Assert.Empty(level.HeroSkills);

            var next = level.LeaveShop();
            // A resumed run has no exit square to start from, so the square is drawn, and thirty
            // seeds must give more than five different ones.
            squares.Add(level.HeroSquare);
            Assert.Single(next.Of<HeroSkillsReady>());
            // The stored 6 already includes the skill's 2, so setting it up again must not make it
            // 8.
            Assert.Equal(6, level.Hero.MaxShield);             // Skill15 is not given twice
            Assert.Equal(12, level.Hero.Atk);                 // Skill09 fires at the floor's start
            Assert.Equal([60025, 60019], level.HeroSkills.Select(s => s.SkillId));

            Assert.Equal(3, level.WeaponAddValue);             // what dropping it will give back
            level.Arrange(0, Play.Exit(1));
            level.Tap(1);
            Assert.Equal(LevelPhase.Won, level.Phase);
        }
        Assert.True(squares.Count > 5);
    }

    [Fact]
    public void A_skill_bought_or_given_in_a_resumed_shop_fires_at_once_and_is_not_set_up_again()
    {
        var tables = Maze().Skill(60025, "Skill15", 2);
        // ShopSkills brings back the stock of the shop, so the skill can be bought again after
        // resuming.
        var level = tables.Start(Play.Hero(maxShield: 1, resume: new LevelResume { FloorId = 42002, ShopSkills = [60025] }));
        Assert.Equal([60025], level.Shop!.Skills);
        level.Buy(GlobalEnum.ShopItemType.Skill, 60025);
        Assert.Equal(3, level.Hero.MaxShield);
        level.LeaveShop();
        // Still 1 + 2 = 3 after the skills are set up; firing the bought one again would give 5.
        Assert.Equal(3, level.Hero.MaxShield);
        Assert.Equal([60025], level.RunSkills);
    }

    [Fact]
    public void Revive_decline_and_leave_are_refused_where_they_mean_nothing()
    {
        var level = Maze().Start(Play.Hero());
        Assert.Empty(level.Revive());
        Assert.Empty(level.Decline());
        Assert.Empty(level.Continue());
        Assert.Empty(level.LeaveShop());
        // Refused calls must leave nothing in the action list, since a replay works from that
        // list.
        Assert.Empty(level.Actions);
        Assert.NotEmpty(level.Leave());
        // The first Leave ended the level, so a second one has no effect.
        Assert.Empty(level.Leave());
    }
}
