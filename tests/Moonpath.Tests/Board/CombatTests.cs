/*
 * Plays blows, strikes back, drops, deaths and exits on a small arranged board and checks two
 * layers against each other: g.Level, where a tap is decided at once, and the square views, whose
 * numbers and figures follow as animations end. Each test starts from BatFloor, which puts the
 * hero on square 12 and a bat on 13, then taps and calls Settle or Seconds to let the views catch
 * up. What is asserted between a tap and the next wait is part of the test, so moving a wait
 * changes what is tested.
 */
using Moonpath.Rules;

namespace Moonpath.Tests.Board;

/// <summary>Blows as the player sees them: when they land, what the squares show, the death question.</summary>
public class CombatTests
{
    /// <summary>A cave bat next to the hero on a floor of the third maze; the hero's blows of 5 kill it in three.</summary>
    const int Bat = 30007;

    /// <summary>The bat's hit points and attack, as the tables give them.</summary>
    static (int Hp, int Atk) BatStats()
    {
        // The range 11 to 15 is what makes three blows of 5 exact: two blows leave 1 to 5 points
        // and the third takes them. A table change that leaves the range fails here, not in the
        // counts further down.
        var row = TableManager.Instance!.GetTableById<MonsterTable>(Bat)!;
        Assert.InRange(row.Hp, 11, 15);
        return (row.Hp, row.Atk);
    }

    /// <summary>
    /// The maximum life is 50 whatever life is passed, so a revive's 30 percent is 15 in these
    /// tests.
    /// </summary>
    static BoardGame BatFloor(int life = 50, int shield = 0, params ArrangedSquare[] more)
    {
        var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel(40003);
        g.Arrange(12, [BoardGame.Monster(13, Bat), .. more]);
        g.SetHero(maxLife: 50, life: life, atk: 5, maxShadow: 3, shadow: shield);
        return g;
    }

    static MonsterEntity BatView(BoardGame g) => (MonsterEntity)g.At(13);

    [Fact]
    public void A_blow_lands_when_the_monsters_hit_has_played_and_every_blow_draws_a_strike_back()
    {
        using var g = BatFloor();
        var (hp, atk) = BatStats();
        var bat = BatView(g);
        Assert.True(bat.CanClick);
        Assert.Equal($"{hp}", bat.SquareItem!.m_TextMonsterLife!.text);
        g.TapSquare(13);
        // The rules have decided the blow; the numbers change when the hit animation ends.
        Assert.Equal(hp - 5, g.Level.SquareAt(13).Hp);
        Assert.Equal($"{hp}", bat.SquareItem.m_TextMonsterLife.text);
        // The hit animation is still on the figure's track, which shows that the old number above
        // is waiting for it and is not a missed update.
        Assert.Equal(nameof(GlobalEnum.AniState.Hit), bat.RigEntity!.RigAnimation!.player!.GetTrack()!.animationName);
        g.Settle();
        Assert.Equal($"{hp - 5}", bat.SquareItem.m_TextMonsterLife.text);
        Assert.Equal(50 - atk, g.Player.CurLife);
        g.TapSquare(13);
        g.Settle();
        g.TapSquare(13);
        g.Settle();
        Assert.Equal(50 - 3 * atk, g.Player.CurLife);        // three strikes back, the killing blow's included
        Assert.True(bat.HasChangeToItem);
        Assert.Null(bat.RigEntity);                           // the figure gave way to the drop
        Assert.False(bat.SquareItem.m_NodeMonster!.activeSelf);
        Assert.True(bat.SquareItem.m_TextValue!.gameObject.activeSelf);
    }

    [Fact]
    public void A_tap_during_the_last_blows_animation_lands_that_blow_first()
    {
        using var g = BatFloor();
        var (hp, atk) = BatStats();
        var bat = BatView(g);
        g.TapSquare(13);
        // There is no Settle between the taps: the second has to finish the first blow's display
        // before it strikes. The label then reads hp - 5 while the rules already stand at hp - 10.
        g.TapSquare(13);
        Assert.Equal($"{hp - 5}", bat.SquareItem!.m_TextMonsterLife!.text);   // the first blow, landed by the second tap
        g.Settle();
        Assert.Equal($"{hp - 10}", bat.SquareItem.m_TextMonsterLife.text);
        g.TapSquare(13);
        g.TapSquare(13);                                       // the first kills: the second finds nothing to strike
        g.Settle();
        Assert.True(bat.HasChangeToItem);
        Assert.Equal(12, g.Mgr.PlayerIndex);                   // the drop was not taken
        // Four taps but three strikes back, since the one that found nothing to strike cost no
        // life either.
        Assert.Equal(50 - 3 * atk, g.Player.CurLife);
    }

    [Fact]
    public void A_shield_point_takes_a_whole_strike_back()
    {
        using var g = BatFloor(shield: 2);
        var (_, atk) = BatStats();
        // Each blow uses up one point whatever the bat's attack is, so two blows empty the shield
        // and leave life at 50. The third blow kills the bat, yet its strike back still comes and
        // now costs life.
        for (int i = 0; i < 2; i++)
        {
            g.TapSquare(13);
            g.Settle();
        }
        Assert.Equal((0, 50), (g.Player.CurShadow, g.Player.CurLife));
        g.TapSquare(13);
        g.Settle();
        Assert.Equal(50 - atk, g.Player.CurLife);
    }

    [Fact]
    public void A_fatal_strike_back_asks_to_revive_and_a_watched_video_revives_with_30_percent()
    {
        using var g = BatFloor(life: 3);
        // With 3 life the strike back is fatal. A single tap on a deadly square only arms it, so
        // the blow goes through TapThrough.
        g.TapThrough(13);
        g.Settle();
        // A fatal strike is not subtracted: the 3 points stay, and the revive adds to them.
        Assert.Equal(3, g.Player.CurLife);
        g.Seconds(0.6f);
        var confirm = g.Open<UIConfirmPanel>();
        Assert.NotNull(confirm);
        var param = Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam);
        Assert.Equal("角色死亡，是否复活？", param.mContent);
        Assert.Equal(("否", "复活", true), (param.mBtnCancelStr, param.mBtnRightStr, param.mIsVedio));
        Assert.True(g.Mgr.IsReviveAsked);

        param.mBtnRightCallback!();                             // videos are granted at once here
        g.Settle();
        // 30 percent of the maximum of 50 is 15, so the hero goes on with 18.
        Assert.Equal(3 + 15, g.Player.CurLife);
        Assert.False(g.Mgr.IsReviveAsked);
    }

    [Fact]
    public void Refusing_to_revive_settles_the_level_as_lost_and_drops_the_quit_save()
    {
        using var g = BatFloor(life: 3);
        // A quit floor other than 0 is set first, so that the 0 asserted below proves that losing
        // cleared it.
        g.Player.QuitSaveLevelData.quitFloorId = 42045;
        g.TapThrough(13);
        g.Settle();
        g.Seconds(0.6f);
        var param = Assert.IsType<UIConfirmOpenParam>(g.Open<UIConfirmPanel>()!.OpenParam);
        param.mBtnCancelCallback!();
        g.RunUntil(() => g.Open<UIAccountPanel>() != null, 3f, "the settlement");
        var account = Assert.IsType<UIAccountPanelParam>(g.Open<UIAccountPanel>()!.OpenParam).PanelData;
        Assert.Equal(GlobalEnum.AccountType.LevelFail, account.AccountType);
        Assert.Equal(0, g.Player.QuitSaveLevelData.quitFloorId);
        Assert.Equal(Rules.LevelPhase.Lost, g.Level.Phase);
    }

    [Fact]
    public void The_next_tap_on_a_drop_takes_it_and_a_quick_tap_back_onto_its_square_does_nothing()
    {
        using var g = BatFloor(more: BoardGame.Gold(14, 1));
        // Attack 100 is far above the bat's 15 points at most, so one tap kills it and the next
        // takes the drop.
        g.SetHero(atk: 100);
        g.TapSquare(13);
        g.Settle();
        var drop = g.Level.SquareAt(13);
        g.TapSquare(13);
        g.Settle();
        Assert.Equal(13, g.Mgr.PlayerIndex);
        Assert.True(drop.Used);
        Assert.False(BatView(g).SquareItem!.gameObject.activeSelf);   // the hero stands on it
        // The step to 14 and the tap back come without a wait between them, so the tap back meets
        // a square the hero has just left, and he must still end on 14.
        g.TapSquare(14);
        g.TapSquare(13);                                       // still shrinking away
        g.Settle();
        Assert.Equal(14, g.Mgr.PlayerIndex);
        Assert.True(BatView(g).IsSquareGone);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(3, true)]
    public void Leaving_by_the_exit_during_a_blows_hit_takes_the_strike_back_first(int life, bool dies)
    {
        using var g = BatFloor(life: life, more: BoardGame.Exit(11));
        var (_, atk) = BatStats();
        g.TapThrough(13);
        g.TapSquare(11);                                        // the bat's hit animation still runs
        // Read without a wait, because the tap on the exit must itself bring in the pending
        // strike. With 50 life the loss shows at once; with 3 the strike is fatal and the life
        // stays at 3.
        Assert.Equal(dies ? life : life - atk, g.Player.CurLife);
        g.Seconds(3f);
        // The death question and the floor result exclude each other: a dying hero stays on 12, a
        // living one reaches the exit on 11. Input has to be accepted again in both cases.
        Assert.Equal(dies, g.Open<UIConfirmPanel>() != null);
        Assert.Equal(!dies, g.Open<UIFloorResaultPanel>() != null);
        Assert.Equal(dies ? 12 : 11, g.Mgr.PlayerIndex);
        Assert.False(g.UI.IsIgnoringEvents);
        if (!dies) return;

        // Revived, the hero may leave.
        Assert.IsType<UIConfirmOpenParam>(g.Open<UIConfirmPanel>()!.OpenParam).mBtnRightCallback!();
        g.Seconds(0.5f);
        // The callback was called directly and not through the button, so the panel may still be
        // open. It is closed if so, before the exit is tapped again.
        g.Open<UIConfirmPanel>()?.Close();
        g.Seconds(0.5f);
        g.TapSquare(11);
        g.Seconds(3f);
        Assert.NotNull(g.Open<UIFloorResaultPanel>());
    }

    [Fact]
    public void The_monster_hiding_the_exit_shows_the_exit_and_the_next_tap_leaves_the_floor()
    {
        using var g = BatFloor();
        // Arranged anew with a bat that hides the exit; attack 1000 then kills it with one tap.
        g.Arrange(12, BoardGame.Monster(13, Bat, hidesExit: true));
        g.SetHero(atk: 1000);
        g.TapSquare(13);
        g.Settle();
        var keeper = BatView(g);
        Assert.True(keeper.HasChangeToExit);
        Assert.False(keeper.HasChangeToItem);
        // The exit's figure replaces the bat's a moment after the kill, so both are checked only
        // now.
        g.Seconds(0.1f);
        Assert.NotNull(keeper.ToExitRigEntity);
        Assert.Null(keeper.RigEntity);
        g.TapSquare(13);
        Assert.True(g.UI.IsIgnoringEvents);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        Assert.Equal(13, Assert.IsType<UIFloorResaultPanelParam>(g.UI.GetPanel<UIFloorResaultPanel>()!.OpenParam).lastExitIndex);
        Assert.Empty(g.Entities);
    }

    [Fact]
    public void A_skill_monsters_badge_is_drawn_above_its_figure_and_pops_when_its_skill_fires()
    {
        // Square 0 is out of the hero's reach, so the skill is set off by his step onto 11 and not
        // by a blow.
        using var g = BatFloor(more: [BoardGame.Monster(0, 30005), BoardGame.Gold(11, 1)]);   // Skill17 with −1: life −1 per move
        var poison = (MonsterSkillEntity)g.At(0);
        var badge = poison.SquareItem!.m_NodeMonsterSkill!;
        Assert.True(badge.activeInHierarchy);
        var badgeRenderer = badge.GetComponent<SpriteRenderer>()!;
        var figure = poison.RigEntity!.gameObject.GetComponent<SortingGroup>()!;
        // Sorting orders compare only within one sorting layer, so the layers must match before
        // the order below means anything.
        Assert.Equal(figure.sortingLayerID, badgeRenderer.sortingLayerID);
        Assert.True(badgeRenderer.sortingOrder > figure.sortingOrder, $"badge {badgeRenderer.sortingOrder} under the figure {figure.sortingOrder}");
        Assert.Equal(poison.SquareItem.m_TextMonsterLife!.sortingOrder, badgeRenderer.sortingOrder);

        var casts = new List<int>();
        EventManager.OnSkillCast.Subscribe(d => casts.Add(d.skill.Id));
        g.TapSquare(11);
        g.Settle();
        Assert.Equal([60036], casts);
        Assert.Equal(49, g.Player.CurLife);
        Assert.True(badge.transform.localScale.X < 0.5f);         // popping back up from nothing
        g.Seconds(0.3f);
        Assert.Equal(1f, badge.transform.localScale.X, 2);
    }
}
