/*
 * Checks how a held weapon changes the hero's values, how it wears out and how it answers blows,
 * by broadcasting the combat events instead of fighting. Game() prepares a board without scenes,
 * and weapons are then taken through Player.AddWeapon while their state is read from the shared
 * WeaponDataMgr. OnHurtMonster carries the damage, the monster's square and a callback for extra
 * damage, and it also costs uses; OnPrePlayeHurt has the same shape for a blow against the hero.
 * Squares are numbered along rows of five, so 12 is the centre, 13 is beside it and 2 is two rows
 * away.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Hero;

public class WeaponDataMgrTests
{
    static WeaponDataMgr Weapons => WeaponDataMgr.Instance;

    /// <summary>The hero at attack 7, maximum shield 3, on the centre square.</summary>
    static BoardGame Game()
    {
        var g = new BoardGame(scene: false);
        WeaponDataMgr.Instance.Init();
        // Attack 7 makes the truncation visible: 130 % is 9.1 and counts as 9, 150 % is 10.5 and
        // counts as 10.
        g.SetHero(atk: 7, maxShadow: 3);
        g.PutHero(12);
        return g;
    }

    [Theory]
    [InlineData(50001, 2, 0, 0)]    // sword 130 %: 7 × 130 / 100 − 7
    [InlineData(50002, 3, 0, 0)]    // 150 %: 10 − 7
    [InlineData(50005, 0, 2, 0)]    // shield: + 2 maximum shield
    [InlineData(50008, 0, 0, 2)]    // bow: reach 2 (110 % of 7 truncates to 7)
    [InlineData(50011, 1, 0, 3)]    // longbow: reach 3, 120 %
    public void Taking_a_weapon_applies_its_bonuses_and_weapon_0_takes_them_back(int weaponId, int atkBonus, int shadowBonus, int reach)
    {
        using var g = Game();
        var reaches = new List<int>();
        EventManager.OnAtkDistanceOffsetChange.Subscribe(reaches.Add);
        var row = TableManager.Instance!.GetTableById<WeaponTable>(weaponId)!;

        g.Player.AddWeapon(weaponId);
        Assert.Same(row, Weapons.WeaponTab);
        Assert.Equal(row.Durability, Weapons.WeaponUseTimes);
        Assert.Equal(7 + atkBonus, g.Player.Atk);
        Assert.Equal(3 + shadowBonus, g.Player.ShadowMax);
        Assert.Equal(reach, Weapons.AtkDistanceIncrease);

        g.Player.AddWeapon(0);
        Assert.Null(Weapons.WeaponTab);
        Assert.Equal(7, g.Player.Atk);
        Assert.Equal(3, g.Player.ShadowMax);
        Assert.Equal(0, Weapons.AtkDistanceIncrease);
        // A change of reach is announced only when there is one: the bow gives 2 and then 0, a
        // sword gives nothing.
        Assert.Equal(reach == 0 ? Array.Empty<int>() : new[] { reach, 0 }, reaches);
    }

    [Fact]
    public void Taking_the_weapon_held_changes_nothing_and_a_new_one_replaces_it()
    {
        using var g = Game();
        g.Player.AddWeapon(50002);
        // Spends a use first, so that a refill to full durability by the second AddWeapon would
        // show.
        EventManager.OnHurtMonster.BroadCastEvent(10, 13, _ => { });
        int uses = Weapons.WeaponUseTimes;
        g.Player.AddWeapon(50002);
        Assert.Equal(uses, Weapons.WeaponUseTimes);
        Assert.Equal(10, g.Player.Atk);

        // Replaced: the old bonus goes before the new one is computed from the plain attack.
        g.Player.AddWeapon(50001);
        // 130 % of the plain 7 is 9; computed on the boosted 10 it would have been 13.
        Assert.Equal(9, g.Player.Atk);
        int extraHandlers = 0;
        // The callback runs once per weapon listening, so 2 would mean that the replaced one was
        // still subscribed.
        EventManager.OnHurtMonster.BroadCastEvent(10, 13, _ => extraHandlers++);
        Assert.Equal(1, extraHandlers);    // one weapon answers, once
    }

    [Fact]
    public void The_last_use_breaks_the_weapon_after_announcing_0_and_the_profile_keeps_its_id()
    {
        using var g = Game();
        g.Player.AddWeapon(50005);
        Weapons.SetWeaponTimes(1);
        var seen = new List<(int uses, int atk, int maxShadow)>();
        EventManager.OnWeaponUseTimesChange.Subscribe(u => seen.Add((u, g.Player.Atk, g.Player.ShadowMax)));
        EventManager.OnHurtMonster.BroadCastEvent(7, 13, _ => { });
        Assert.Equal(new[] { (0, 7, 5) }, seen);    // announced while the bonuses still stand
        Assert.Null(Weapons.WeaponTab);
        Assert.Equal(3, g.Player.ShadowMax);
        // After the break the profile's id and WeaponTab disagree: the id stays while the held
        // weapon is null.
        Assert.Equal(50005, g.Player.WeaponId);
        EventManager.OnHurtMonster.BroadCastEvent(7, 13, _ => { });
        Assert.Single(seen);                        // a broken weapon listens no more
    }

    [Theory]
    [InlineData(13, 1)]    // next to the hero: one use
    [InlineData(10, 2)]    // two columns away, the bow's marked distance: its AddNum uses
    [InlineData(2, 2)]     // two rows away
    public void A_bow_spends_more_uses_at_its_marked_distance(int monster, int spent)
    {
        using var g = Game();
        g.Player.AddWeapon(50008);
        int before = Weapons.WeaponUseTimes;
        // Starts at -1 so that an answer of 0 can be told from no answer.
        int extra = -1;
        EventManager.OnHurtMonster.BroadCastEvent(7, monster, v => extra = v);
        Assert.Equal(0, extra);
        Assert.Equal(before - spent, Weapons.WeaponUseTimes);
    }

    [Fact]
    public void A_bow_breaks_below_zero_when_its_marked_distance_costs_more_than_is_left()
    {
        using var g = Game();
        g.Player.AddWeapon(50008);
        Weapons.SetWeaponTimes(1);
        var seen = new List<int>();
        EventManager.OnWeaponUseTimesChange.Subscribe(seen.Add);
        EventManager.OnHurtMonster.BroadCastEvent(7, 10, _ => { });
        // 1 left minus 2 spent is announced as -1, not clamped to 0, and the weapon breaks at that
        // value too.
        Assert.Equal(new[] { -1 }, seen);
        Assert.Null(Weapons.WeaponTab);
        Assert.Equal(0, Weapons.AtkDistanceIncrease);
    }

    [Theory]
    [InlineData(1, 5)]     // adjacent: 50 % of 10 more
    [InlineData(5, 5)]
    [InlineData(3, 0)]     // three columns away: the marked distance
    [InlineData(15, 0)]    // three rows away
    public void A_longbow_adds_damage_only_off_its_marked_distance(int monster, int extra)
    {
        using var g = Game();
        // From the corner, squares 3 and 15 are three away; from the centre no square of the board
        // is.
        g.PutHero(0);
        g.Player.AddWeapon(50011);
        int added = -1;
        EventManager.OnHurtMonster.BroadCastEvent(10, monster, v => added = v);
        // Off the marked distance the extra is 10 × 50 / 100 = 5; at it the callback still comes,
        // with 0.
        Assert.Equal(extra, added);
    }

    [Theory]
    [InlineData(50008, 12, 13, 0)]    // bow, adjacent: the strike back lands
    [InlineData(50008, 12, 10, -6)]   // bow, at its marked distance 2: none
    [InlineData(50011, 10, 11, 0)]
    [InlineData(50011, 10, 13, -6)]   // longbow, 3 columns away
    public void Ranged_weapons_guard_against_strikes_back_from_their_marked_distance(int weaponId, int hero, int monster, int answer)
    {
        using var g = Game();
        g.PutHero(hero);
        g.Player.AddWeapon(weaponId);
        int? got = null;
        EventManager.OnPrePlayeHurt.BroadCastEvent(6, monster, v => got = v);
        // The answer is a change to the incoming damage: -6 cancels the blow of 6, and 0 lets it
        // land whole.
        Assert.Equal(answer, got);
    }

    [Fact]
    public void Melee_weapons_do_not_answer_strikes_back()
    {
        using var g = Game();
        g.Player.AddWeapon(50002);
        bool answered = false;
        EventManager.OnPrePlayeHurt.BroadCastEvent(6, 13, _ => answered = true);
        Assert.False(answered);
    }

    [Fact]
    public void Uses_change_only_while_a_weapon_is_held()
    {
        using var g = Game();
        // Without a weapon both calls are ignored, so the count stays 0.
        Weapons.ChangeWeaponTimes(5);
        Weapons.SetWeaponTimes(9);
        Assert.Equal(0, Weapons.WeaponUseTimes);
        g.Player.AddWeapon(50001);
        Weapons.ChangeWeaponTimes(5);
        // The sword came with 8 uses, and adding 5 goes past that durability without a cap.
        Assert.Equal(13, Weapons.WeaponUseTimes);
        Weapons.SetWeaponTimes(2);
        Assert.Equal(2, Weapons.WeaponUseTimes);
    }

    [Fact]
    public void The_bonus_taken_back_is_the_one_given_whatever_the_attack_did_meanwhile()
    {
        using var g = Game();
        g.Player.AddWeapon(50004);             // 220 %: 15 − 7 = 8
        Assert.Equal(15, g.Player.Atk);
        g.Player.ChangeAtkValue(5);             // a pickup on the way
        g.Player.AddWeapon(0);
        // 15 + 5 − 8 = 12: the stored bonus of 8 is subtracted, not one worked out again from the
        // raised attack.
        Assert.Equal(12, g.Player.Atk);
    }
}
