/*
 * Checks how weapons change a hero's attack, shield and reach, how they wear out and break, and
 * what a replay restores. Armed builds the tables, walks the hero off floor 1 into its shop and
 * buys the weapon there; NextFloor then leaves the shop and lays out a known board, and the test
 * taps monsters and reads the returned events and the level's state. Buying needs the shop and
 * fighting needs a floor, so the helpers have to run in that order. The expected numbers follow
 * from the durability, percentages and marked distances set in Armoury.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Levels;

/// <summary>Weapons come from the floor shop; each test buys one there (price 0) and plays on.</summary>
public class WeaponTests
{
    const int Sword = 50002, Shield = 50006, Bow = 50008, Staff = 50010;

    /// <summary>Every floor but the last has a shop that offers the weapons given (all of them: no more than its places).</summary>
    static Tables Armoury(params int[] offered) => new Tables()
        .Maze(40001)
        .Floor(42001, 40001, 1, shop: 52001)
        .Floor(42002, 40001, 2, shop: 52001)
        .Floor(42003, 40001, 3)
        .Shop(52001, 0, offered, [])
        .Weapon(Sword, WeaponType.AddAtk, atkNum: 150, durability: 3)
        .Weapon(Shield, WeaponType.AddMaxShadow, atkNum: 110, durability: 14, add: 3)
        .Weapon(Bow, WeaponType.AddAtkDistanceTwo, atkNum: 110, durability: 4, bas: 2, add: 2)
        .Weapon(Staff, WeaponType.AddAtkDistanceThree, atkNum: 100, durability: 12, bas: 3, add: 30)
        .Monster(30001, hp: 100, atk: 4)
        .Monster(30002, hp: 3, atk: 4)
        .Monster(30003, hp: 3, atk: 4, drops: 33001)
        .Drops(33001, gold: 5)
        .Stars((1, 1000, 0));

    /// <summary>A level in the shop after floor 1, the weapon bought.</summary>
    static Level Armed(int weapon, int atk = 8, int shield = 0, int maxShield = 0, int also = Bow)
    {
        // The shop offers the weapon and a second one to swap to. If both names are the same, as
        // in a plain Armed(Bow), the sword takes the second place so that the offer holds two
        // different weapons.
        var level = Armoury(weapon == also ? new[] { weapon, Sword } : new[] { weapon, also }).Start(Play.Hero(life: 50, atk: atk, shield: shield, maxShield: maxShield));
        level.Arrange(12, Play.Exit(13));
        level.Tap(13);
        level.Continue();
        Assert.Equal(LevelPhase.Shop, level.Phase);
        // Weapon 0 means staying unarmed. For any other, the event proves the purchase happened; a
        // refused one would otherwise let the test play on without a weapon.
        if (weapon != 0) Assert.NotEmpty(level.Buy(GlobalEnum.ShopItemType.Weapon, weapon).Of<ArticleBought>());
        return level;
    }

    /// <summary>On to the next floor with a hand-made board, the hero on square 12.</summary>
    static void NextFloor(Level level, params ArrangedSquare[] squares) => NextFloor(level, 12, squares);

    /// <summary>
    /// The shop must be left first: that leads to the next floor, whose board Arrange then
    /// replaces.
    /// </summary>
    static void NextFloor(Level level, int hero, params ArrangedSquare[] squares)
    {
        level.LeaveShop();
        level.Arrange(hero, squares);
    }

    [Theory]
    [InlineData(Sword, 4, 0, 0)]
    [InlineData(Shield, 0, 3, 0)]
    [InlineData(Bow, 0, 0, 2)]
    [InlineData(Staff, 0, 0, 3)]
    public void Taking_a_weapon_adds_its_bonuses_and_another_takes_them_back(int weapon, int atkBonus, int shieldBonus, int reach)
    {
        int other = weapon == Sword ? Bow : Sword;
        var level = Armed(weapon, also: other);
        // Sword: 8 × 150 / 100 = 12, so +4. Bow and shield: 8.8 is cut to 8, so their 110 % gives
        // nothing at this attack.
        Assert.Equal(8 + atkBonus, level.Hero.Atk);           // 8 × AtkNum / 100 − 8, truncated
        Assert.Equal(shieldBonus, level.Hero.MaxShield);
        Assert.Equal(reach, level.Reach);
        Assert.Equal(weapon, level.WeaponId);

        level.Buy(GlobalEnum.ShopItemType.Weapon, other);
        Assert.Equal(0, level.Hero.MaxShield);
        Assert.Equal(other, level.Weapon!.Id);
        // The old bonus goes before the new one is worked out. From sword to bow that is 12 − 4 =
        // 8, then 8.8 cut to 8; a bow reckoned on 12 would have added 1 and left 9.
        Assert.Equal(other == Sword ? 12 : 8, level.Hero.Atk);
    }

    [Fact]
    public void The_last_use_breaks_the_weapon_after_announcing_0_and_the_profile_keeps_its_id()
    {
        var level = Armed(Sword);
        // With 100 hp the monster outlasts all three blows (12 + 12 + 8), so the sword's
        // durability of 3 is what runs out.
        NextFloor(level, Play.Monster(13, 30001));
        level.Tap(13);
        level.Tap(13);
        var events = level.Tap(13).ToList();
        Assert.Equal(new WeaponUsed(0), events.Of<WeaponUsed>().Single());
        Assert.True(events.IndexOf(events.Of<WeaponUsed>()[0]) < events.IndexOf(events.Of<WeaponBroke>()[0]));
        Assert.Null(level.Weapon);
        // Weapon is empty once it breaks, but WeaponId still names the last one held; the two must
        // not be used for one another.
        Assert.Equal(Sword, level.WeaponId);
        Assert.Equal(8, level.Hero.Atk);
        // The breaking blow strikes with the attack left after the weapon went.
        Assert.Equal(8, events.Of<HeroAttacked>().Single().Damage);
    }

    [Theory]
    [InlineData(13, 1)]     // next to the hero: one use
    [InlineData(14, 2)]     // at the bow's marked distance: AddNum uses
    public void A_bow_spends_more_uses_at_its_marked_distance(int monster, int spent)
    {
        var level = Armed(Bow, also: Sword);
        NextFloor(level, Play.Monster(monster, 30001));
        level.Tap(monster);
        Assert.Equal(4 - spent, level.WeaponUses);
    }

    [Fact]
    public void A_bow_breaks_below_zero_when_its_marked_distance_costs_more_than_is_left()
    {
        var level = Armed(Bow, also: Sword);
        NextFloor(level, Play.Monster(14, 30001), Play.Monster(13, 30001));
        level.Tap(13);                                        // 3 left
        level.Tap(14);                                        // 1 left
        var third = level.Tap(14);
        // The count is not held at zero: with 1 use left and 2 to pay, the shot is still fired and
        // −1 announced.
        Assert.Equal(new WeaponUsed(-1), third.Of<WeaponUsed>().Single());
        Assert.Null(level.Weapon);
    }

    [Theory]
    [InlineData(11, 2)]     // next to the hero: 30 % of the attack 8, truncated
    [InlineData(13, 0)]     // three squares away: nothing extra
    public void The_staff_adds_damage_only_off_its_marked_distance(int monster, int extra)
    {
        var level = Armed(Staff, atk: 8);
        // From square 10 the monster on 13 stands at the staff's distance of three, and the one on
        // 11 right beside the hero.
        NextFloor(level, 10, Play.Monster(monster, 30001));
        Assert.Equal(8 + extra, level.Tap(monster).Of<HeroAttacked>().Single().Damage);
    }

    [Theory]
    [InlineData(Bow, 12, 14, 13)]
    [InlineData(Staff, 10, 13, 11)]
    public void A_ranged_blow_draws_no_strike_back_and_spends_no_shield(int weapon, int hero, int monster, int near)
    {
        var level = Armed(weapon, shield: 2, maxShield: 3, also: Sword);
        NextFloor(level, hero, Play.Monster(monster, 30001), Play.Monster(near, 30001));
        var events = level.Tap(monster);
        // The guard is announced as an event of its own, naming the monster, in place of a
        // StruckBack.
        Assert.Equal(new StrikeBackGuarded(monster), Assert.Single(events.Of<StrikeBackGuarded>()));
        Assert.Empty(events.Of<StruckBack>());
        Assert.Equal(2, level.Hero.Shield);
        Assert.Equal(50, level.Hero.Life);

        // Next to the hero the monster strikes back: the shield takes it.
        level.Tap(near);
        // A blow of 4 costs one shield point, not four.
        Assert.Equal(1, level.Hero.Shield);
    }

    [Theory]
    [InlineData(false)]     // its drop
    [InlineData(true)]      // the exit it hid
    public void What_a_monster_killed_from_afar_leaves_is_reached_only_from_next_to_it(bool hidesExit)
    {
        var level = Armed(Bow, atk: 5, also: Sword);
        // Attack 5 gains nothing from the bow (5.5 cut to 5) but still kills the 3 hp monster in
        // one shot.
        NextFloor(level, Play.Monster(14, 30003, hidesExit), Play.Gold(13, 1));
        Assert.True(level.CanTap(14));
        level.Tap(14);
        var left = level.SquareAt(14);
        Assert.True(hidesExit ? left.TurnedToExit : left.TurnedToDrop);
        // The bow's reach holds for the monster but not for what it leaves behind, so the same
        // square stops being tappable.
        Assert.False(level.CanTap(14));
        // Taking the gold brings the hero to 13, right next to the square.
        level.Tap(13);
        Assert.True(level.CanTap(14));
    }

    [Fact]
    public void The_bows_last_shot_from_afar_is_still_guarded()
    {
        var level = Armed(Bow, also: Sword);
        NextFloor(level, Play.Monster(14, 30001));
        // Two shots at the marked distance cost 2 uses each and empty the bow's 4.
        level.Tap(14);
        var last = level.Tap(14);
        Assert.NotEmpty(last.Of<WeaponBroke>());
        // The guard depends on the weapon that fired the shot: the bow is already gone by the end
        // of this tap, yet the monster does not strike back.
        Assert.NotEmpty(last.Of<StrikeBackGuarded>());
        Assert.Equal(50, level.Hero.Life);
    }

    [Fact]
    public void A_melee_weapon_does_not_keep_a_monster_from_striking_back()
    {
        var level = Armed(Sword);
        NextFloor(level, Play.Monster(13, 30001));
        level.Tap(13);
        Assert.Equal(46, level.Hero.Life);
    }

    [Fact]
    public void The_bonus_given_back_is_the_one_taken_whatever_the_attack_did_meanwhile()
    {
        var level = Armed(Sword, atk: 8);                     // +4: 12
        level.Grant(HeroValue.Atk, 3);                        // 15
        level.Buy(GlobalEnum.ShopItemType.Weapon, Bow);       // the sword's 4 back: 11, the bow's 1: 12
        // The bonus is remembered as a number, 4, and taken off as such. Undoing it by dividing 15
        // by 1.5 would give 10, and the bow would then make it 11.
        Assert.Equal(12, level.Hero.Atk);
    }

    [Fact]
    public void Replaying_a_floor_after_its_weapon_broke_gives_the_weapon_back_with_the_bonus_it_gave_then()
    {
        // Attack 8, a 150 % sword (12); it breaks on the floor (8); an attack pickup (+3, 11);
        // the floor is played again (12, sword in hand); the sword goes: 8 again, not 7.
        var level = Armed(Sword, atk: 8);
        NextFloor(level, Play.Monster(13, 30001), Play.Atk(11, 3), Play.Exit(10));
        Assert.Equal(12, level.Hero.Atk);
        level.Tap(13);
        level.Tap(13);
        level.Tap(13);
        Assert.Null(level.Weapon);
        level.Tap(11);
        Assert.Equal(11, level.Hero.Atk);
        // Replay is asked for after the exit, when the floor is finished and the pickup and the
        // broken sword are already part of the hero's state.
        level.Tap(10);
        level.Replay();
        Assert.Equal(12, level.Hero.Atk);
        Assert.Equal(Sword, level.Weapon!.Id);
        Assert.Equal(3, level.WeaponUses);
        // The bonus has to come back along with the sword, since it is what gets subtracted later.
        // Worked out anew from attack 11 it would be 5 (16.5 cut to 16, less 11), and 12 − 5 gives
        // the 7 warned of above.
        Assert.Equal(4, level.WeaponAddValue);

        // Floor 2 has a shop as well, so leaving the replayed floor gives the chance to swap the
        // sword.
        level.Arrange(12, Play.Exit(13));
        level.Tap(13);
        level.Continue();
        level.Buy(GlobalEnum.ShopItemType.Weapon, Bow);       // the sword goes: its 4 back
        // The bow adds 0 here, 8.8 being cut to 8, so the attack shows just what the sword gave
        // back.
        Assert.Equal(8 + 0, level.Hero.Atk);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replay_goes_back_to_the_values_and_the_weapon_of_the_floors_start(bool armedAtStart)
    {
        var level = Armed(armedAtStart ? Sword : 0, atk: 8);
        NextFloor(level, Play.Monster(13, 30002), Play.Gold(11, 2), Play.Exit(10));
        // Taken once the floor is laid out and before the first tap: this is the state a replay
        // must return to.
        var start = level.Hero;
        level.Tap(13);                                        // one use
        level.Tap(11);
        level.Tap(10);
        level.Replay();
        Assert.Equal(start, level.Hero);
        // The use spent on the monster is given back, so the sword has its full 3 again.
        Assert.Equal(armedAtStart ? 3 : 0, level.WeaponUses);
        // An unarmed start must stay unarmed; the missing weapon is read as 0 to match the
        // expected id.
        Assert.Equal(armedAtStart ? Sword : 0, level.Weapon?.Id ?? 0);
    }
}
