/*
 * Checks that the tags on squares in reach match what the rules then do, that a deadly tap needs
 * confirming, and that each result rises as a number over its square. The forecast tests read a
 * tag, tap, and compare life, shield and events with it; the number tests read the texts that are
 * live after each step. Monsters are picked from the tables by their properties, and the hero's
 * values are derived from them, so the expectations follow the tables.
 */
using Moonpath.Rules;
using Moonpath.Tests.UI;

namespace Moonpath.Tests.Board;

/// <summary>The squares the hero can tap tell what the tap would do, as the rules forecast it,
/// and a tap that would kill the hero waits for a second one.</summary>
public class ForecastTests
{
    /// <summary>
    /// Takes the first monster without a skill. More than 2 hit points let it outlive a blow of 1,
    /// and an attack above 1 keeps a hero with exactly that much life above a single point.
    /// </summary>
    static MonsterTable Plain => TableManager.Instance!.GetTables<MonsterTable>()!.First(m => m.Skill == 0 && m.Hp > 2 && m.Atk > 1);

    static string Tag(BoardGame g, int square) => g.At(square).SquareItem!.ForecastText;

    /// <summary>
    /// Strips rich text markup, everything between angle brackets, so that the comparison covers
    /// the words and not their styling.
    /// </summary>
    static string Words(string rich) => System.Text.RegularExpressions.Regex.Replace(rich, "<[^>]+>", "");

    public static IEnumerable<object[]> Blows() =>
    [
        // what, whether the hero's attack kills, its life and shield
        ["a blow that leaves it standing", 0, 50, 0],
        ["a killing blow", 1, 50, 0],
        ["a blow the shield takes", 0, 50, 1],
    ];

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_monster_in_reach_says_what_the_blow_deals_and_costs_and_the_blow_does_just_that(string what, int kills, int life, int shield)
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var m = Plain;
        // One point decides the case: attack equal to the hit points kills, one less leaves the
        // monster with a single point.
        int atk = kills == 1 ? m.Hp : m.Hp - 1;
        g.SetHero(atk: atk, life: life, maxShadow: Math.Max(1, shield), shadow: shield);
        g.Arrange(12, BoardGame.Monster(13, m.Id), BoardGame.Gold(11, 1));

        var forecast = g.Level.Forecast(13);
        // For a monster with 12 hit points and attack 4, the blow of 11 reads as minus 11 with a
        // cost of heart minus 4. With a shield the cost is one shield point whatever the attack.
        string blow = kills == 1 ? SquareItem.KillText : SquareItem.Minus + atk;
        string cost = shield > 0 ? SquareItem.ShieldText + SquareItem.Minus + "1" : SquareItem.Heart + SquareItem.Minus + m.Atk;
        Assert.Equal(blow + " " + cost, Words(Tag(g, 13)));
        Assert.Equal("", Tag(g, 11));                         // a step that costs nothing says nothing

        int lifeBefore = g.Player.CurLife, shieldBefore = g.Player.CurShadow;
        // Taps the rules directly to get the events of the blow, which the comparison with the
        // forecast needs.
        var events = g.Level.Tap(13);
        g.Settle();
        Assert.Equal(atk, events.OfType<HeroAttacked>().Single().Damage);
        Assert.Equal((lifeBefore - forecast.StrikeBack, shieldBefore - (forecast.ShieldUsed ? 1 : 0)), (g.Player.CurLife, g.Player.CurShadow));
        // Evaluated from the left: whether this is the killing case must equal whether a
        // MonsterDied event came.
        Assert.True(kills == 1 == events.OfType<MonsterDied>().Any(), what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deadly_blow_is_marked_and_takes_a_second_tap_unless_the_setting_is_off(bool confirm)
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        SetPanelDataMgr.Instance.SetConfirmDeadly(confirm);
        var m = Plain;
        // Life equal to the monster's attack is the edge of deadly: the strike back would leave
        // exactly 0.
        g.SetHero(atk: 1, life: m.Atk);
        g.Arrange(12, BoardGame.Monster(13, m.Id), BoardGame.Gold(11, 1));
        Assert.Equal(SquareItem.DeadlyText, Tag(g, 13));
        int actions = g.Level.Actions.Count;

        g.TapSquare(13);
        if (confirm)
        {
            // The first tap must leave no action in the level, only the notice and the armed tag.
            // With the setting off, that same tap is already the fatal one.
            Assert.Equal(actions, g.Level.Actions.Count);      // nothing played yet
            Assert.Equal(LevelPhase.Floor, g.Level.Phase);
            Assert.Contains(MainSquareDataMgr.DeadlyNotice, PanelScene.Notices(g.UI));
            Assert.Equal(SquareItem.ArmedText, Tag(g, 13));
            g.TapSquare(13);
        }
        Assert.Equal(LevelPhase.Dying, g.Level.Phase);
    }

    [Fact]
    public void A_tap_elsewhere_disarms_a_deadly_square_and_a_new_setting_outlives_the_game()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var m = Plain;
        g.SetHero(atk: 1, life: m.Atk);
        // Square 6 is next to 11, not to 12, so the second deadly monster comes into reach only
        // after the step.
        g.Arrange(12, BoardGame.Monster(13, m.Id), BoardGame.Gold(11, 1), BoardGame.Monster(6, m.Id));
        g.TapSquare(13);
        Assert.Equal(13, g.Mgr.ArmedSquare);
        g.TapSquare(11);                                      // a step instead: the arming goes
        g.Settle();
        Assert.Equal(-1, g.Mgr.ArmedSquare);
        g.TapSquare(6);                                       // a new deadly square asks again
        Assert.Equal(LevelPhase.Floor, g.Level.Phase);
        Assert.Equal(6, g.Mgr.ArmedSquare);

        SetPanelDataMgr.Instance.SetConfirmDeadly(false);
        PlayerPrefs.Save();
        PlayerPrefsTestHook.Unload();
        // A new manager is built after saving and unloading, so its value has to come from the
        // stored preferences and not from the instance changed above.
        Assert.False(new SetPanelDataMgr().ConfirmDeadly);
    }

    [Fact]
    public void A_curse_monsters_badge_counts_the_moves_to_its_strike_and_shows_what_it_takes()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var tables = TableManager.Instance!;
        // Finds the monster through the name of its skill, so the test depends on no particular
        // id.
        var curse = tables.GetTables<MonsterTable>()!.First(m => tables.FindTableById<SkillTable>(m.Skill)?.SkillName == "Skill26");
        var skill = tables.FindTableById<SkillTable>(curse.Skill)!;
        g.SetHero(life: 999);
        g.Arrange(12, BoardGame.Monster(0, curse.Id), BoardGame.Gold(13, 1), BoardGame.Gold(14, 1), BoardGame.Gold(9, 1), BoardGame.Gold(4, 1), BoardGame.Gold(3, 1));
        string harm = SquareItem.Heart + SquareItem.Minus + SkillBase.Percent(curse.Atk, skill.BasNum);
        Assert.Equal((skill.LaunchNum.ToString(), harm), g.At(0).SquareItem!.StepHarmText);
        int life = g.Player.CurLife, n = skill.LaunchNum;
        var counts = new List<string>();
        // The squares form an unbroken path, since indices run five to a row: 13, 14, then 9, 4
        // and 3. Five steps cover a LaunchNum of up to 5; a larger one would need a longer path.
        foreach (int square in new[] { 13, 14, 9, 4, 3 }.Take(n))
        {
            g.TapSquare(square);
            g.Settle();
            counts.Add(g.At(0).SquareItem!.StepHarmText.Moves);
        }
        // Down to 1 (the next move strikes), then the strike, and the count starts again.
        Assert.Equal(Enumerable.Range(1, n).Select(k => (k < n ? n - k : n).ToString()), counts);
        Assert.Equal(life - SkillBase.Percent(curse.Atk, skill.BasNum), g.Player.CurLife);
    }
}

/// <summary>What each action dealt, took and gave rises from its square as a number.</summary>
public class FloatingNumberTests
{
    static List<string> Risen() => FloatingNumbers.Instance.Live.Select(t => t.text).ToList();

    [Fact]
    public void Blows_hurts_pickups_and_drops_rise_as_numbers_over_their_squares()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        var tables = TableManager.Instance!;
        // The drop group must give gold, so that the kill leaves something to pick up, and the
        // attack must be above 0 for the strike back to show as a loss.
        var m = tables.GetTables<MonsterTable>()!.First(t => t.Skill == 0 && t.Hp > 3 && t.Atk > 0 && tables.FindTableById<DropGroupTable>(t.DropGroup)?.DropGold > 0);
        // One point short of killing, so the monster takes two blows: the first is paid by the
        // shield, the second by life.
        g.SetHero(atk: m.Hp - 1, life: 100, maxShadow: 1, shadow: 0);
        // The hero's way is 12, 11, 6, 5, and the shield on 6 is picked up before the monster is
        // struck.
        g.Arrange(12, BoardGame.Gold(11, 4), BoardGame.Shield(6, 1), BoardGame.Monster(5, m.Id));
        string minus = SquareItem.Minus;

        g.TapSquare(11);
        g.Settle();
        Assert.Equal(["+4 " + FloatingNumbers.GoldWord], Risen());
        g.TapSquare(6);
        g.Settle();
        Assert.Contains("+1 " + FloatingNumbers.ShieldWord, Risen());
        g.Seconds(FloatingNumbers.Duration + 0.1f);
        Assert.Empty(Risen());                                // they go by themselves

        g.TapSquare(5);                                       // the shield takes the strike back
        g.Settle();
        Assert.Equal([minus + "1 " + FloatingNumbers.ShieldWord, minus + (m.Hp - 1)], Risen());   // in the order it happened
        g.TapSquare(5);                                       // the kill: the life pays now
        g.Settle();
        Assert.Contains(minus + m.Atk + " " + FloatingNumbers.LifeWord, Risen());
        // Kept before the pickup, because the kind and amount of the drop make up the text
        // expected below.
        var drop = g.Level.SquareAt(5);
        // Lets the numbers of the kill run out, so that the pickup's number is the only one live.
        g.Seconds(FloatingNumbers.Duration + 0.1f);
        g.TapSquare(5);
        g.Settle();
        var (word, _) = FloatingNumbers.Of(drop.Drop);
        Assert.Equal(["+" + drop.DropNum + " " + word], Risen());
        // The numbers rise where their squares are.
        Assert.Equal(GameBoot.SquarePosition(5).X, FloatingNumbers.Instance.Live[0].transform.position.X, 3);
    }
}
