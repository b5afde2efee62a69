namespace Moonpath.Tests.Board;

public class CombatTests
{
    /// <summary>A shown floor 2 of the third maze with a cave bat (Hp 12, Atk 4) and the hero next to it.</summary>
    static (BoardGame g, MonsterEntity bat) BatFloor()
    {
        var g = new BoardGame();
        g.GenerateFloorWhere(42042, () => g.All<MonsterEntity>().Any(m => m.MonsterId == 30007));
        g.WaitFloorShown();
        var bat = g.All<MonsterEntity>().First(m => m.MonsterId == 30007);
        g.PutHero(BoardGame.Neighbours(bat.Index).First());
        g.SetHero(maxLife: 50, life: 50, atk: 5, shadow: 0);
        return (g, bat);
    }

    /// <summary>A tap on the monster and the time its hit animation takes to land the blow.</summary>
    static void Strike(BoardGame g, EntityBase monster)
    {
        g.TapSquare(monster.Index);
        g.Seconds(0.5f);
    }

    [Fact]
    public void Every_strike_draws_a_strike_back_even_the_killing_one()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        Assert.Equal(12, bat.MonsterHp);
        Assert.True(bat.CanClick);
        var hurts = new List<(int hurt, int square)>();
        EventManager.OnPrePlayeHurt.Subscribe((h, i, _) => hurts.Add((h, i)));
        Strike(g, bat);
        Strike(g, bat);
        Assert.Equal(2, bat.MonsterHp);
        Assert.Equal(42, g.Player.CurLife);
        Strike(g, bat);
        Assert.True(bat.Died);
        Assert.Equal(38, g.Player.CurLife);                  // 3 × 4, the third included
        Assert.Equal(Enumerable.Repeat((4, bat.Index), 3), hurts);
        Assert.True(bat.HasChangeToItem);
        Assert.Null(bat.RigEntity);
        Assert.NotEqual(GlobalEnum.ResourcrIdType.None, bat.DropItem);
    }

    [Fact]
    public void A_tap_during_the_last_blows_animation_lands_that_blow_first()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        g.TapSquare(bat.Index);
        g.TapSquare(bat.Index);
        Assert.Equal(7, bat.MonsterHp);                       // the first blow, landed by the second tap
        g.Seconds(0.5f);
        Assert.Equal(2, bat.MonsterHp);
        Assert.Equal(42, g.Player.CurLife);
        g.TapSquare(bat.Index);
        g.TapSquare(bat.Index);                               // the first kills: the second finds nothing to strike
        g.Seconds(0.5f);
        Assert.True(bat.HasChangeToItem);
        Assert.False(bat.HasToEmpty);
        Assert.Equal(38, g.Player.CurLife);
    }

    [Fact]
    public void A_shield_point_absorbs_a_whole_strike_back()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        g.SetHero(maxShadow: 3, shadow: 2);
        int asked = 0;
        EventManager.OnPrePlayeHurt.Subscribe((_, _, _) => asked++);
        Strike(g, bat);
        Strike(g, bat);
        Assert.Equal(0, g.Player.CurShadow);
        Assert.Equal(50, g.Player.CurLife);
        Assert.Equal(0, asked);                               // no hurt was computed
        Strike(g, bat);
        Assert.Equal(46, g.Player.CurLife);
    }

    [Fact]
    public void A_fatal_strike_back_asks_to_revive_and_leaves_the_life_as_it_was()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        g.SetHero(life: 3);
        Strike(g, bat);
        Assert.Equal(3, g.Player.CurLife);
        Assert.Equal(7, bat.MonsterHp);
        g.Seconds(0.6f);
        var confirm = g.Open<UIConfirmPanel>();
        Assert.NotNull(confirm);
        var param = Assert.IsType<UIConfirmOpenParam>(confirm.OpenParam);
        Assert.Equal("角色死亡，是否复活？", param.mContent);
        Assert.Equal("否", param.mBtnCancelStr);
        Assert.Equal("复活", param.mBtnRightStr);
        Assert.True(param.mIsVedio);
    }

    [Fact]
    public void Guards_that_take_off_more_than_the_strike_back_do_not_heal_the_hero()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        EventManager.OnPrePlayeHurt.Subscribe((h, _, add) => add(-2 * h));
        Strike(g, bat);
        Assert.Equal(50, g.Player.CurLife);
        g.SetHero(life: 40);
        Strike(g, bat);
        Assert.Equal(40, g.Player.CurLife);
    }

    [Fact]
    public void A_skill_hit_draws_no_strike_back_and_a_killing_one_leaves_the_drop()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        bat.HurtMonsterDirect(5, false);
        Assert.Equal(7, bat.MonsterHp);
        Assert.Equal(50, g.Player.CurLife);
        bat.HurtMonsterDirect(-3, false);                    // a heal
        Assert.Equal(10, bat.MonsterHp);
        bat.HurtMonsterDirect(10, false);
        Assert.True(bat.HasChangeToItem);
        Assert.Equal(50, g.Player.CurLife);
        Assert.Equal(0, bat.MonsterHp);
    }

    [Fact]
    public void The_next_tap_on_a_drop_moves_the_hero_onto_it_and_takes_it()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        bat.HurtMonsterDirect(12, false);
        var (kind, amount) = (bat.DropItem, bat.DropNum);
        var row = TableManager.Instance!.GetTableById<DropGroupTable>(bat.MonsterTabConfig!.DropGroup)!;
        Assert.Equal(kind switch { GlobalEnum.ResourcrIdType.Life => row.DropHP, GlobalEnum.ResourcrIdType.Atk => row.DropAtk, _ => row.DropGold }, amount);
        var before = (g.Player.MaxLife, g.Player.CurLife, g.Player.Atk, g.Player.GoldNum);
        g.SetHero(life: 45);
        Strike(g, bat);
        Assert.Equal(bat.Index, g.Mgr.PlayerIndex);
        Assert.True(bat.HasToEmpty);
        switch (kind)
        {
            case GlobalEnum.ResourcrIdType.Life:
                Assert.Equal(before.MaxLife + amount, g.Player.MaxLife);
                Assert.Equal(45 + amount, g.Player.CurLife);
                break;
            case GlobalEnum.ResourcrIdType.Atk: Assert.Equal(before.Atk + amount, g.Player.Atk); break;
            default:
                Assert.Equal(before.GoldNum + amount, g.Player.GoldNum);
                Assert.Equal(45, g.Player.CurLife);       // no strike back from a drop
                break;
        }
    }

    [Fact]
    public void A_quick_tap_back_onto_a_dead_monsters_square_just_left_does_nothing()
    {
        var (g, bat) = BatFloor();
        using var _ = g;
        int from = g.Mgr.PlayerIndex;
        int on = BoardGame.Neighbours(bat.Index).First(i => i != from && g.At(i) is CreamEntity or StartEntity);
        bat.HurtMonsterDirect(12, false);
        Strike(g, bat);                                       // onto the drop
        Assert.Equal(bat.Index, g.Mgr.PlayerIndex);
        var moves = new List<(int, int)>();
        EventManager.OnPlayerMove.Subscribe((x, y) => moves.Add((x, y)));
        g.TapSquare(on);
        g.TapSquare(bat.Index);                               // still shrinking away
        g.Seconds(0.5f);
        Assert.Equal(new[] { (bat.Index, on) }, moves);
        Assert.Equal(on, g.Mgr.PlayerIndex);
        Assert.True(bat.IsSquareGone);
    }

    [Theory]
    [InlineData(50, false)]
    [InlineData(3, true)]
    public void Leaving_by_the_exit_during_a_strikes_hit_animation_takes_the_strike_back_first(int life, bool dies)
    {
        using var g = new BoardGame();
        int between = -1;
        g.GenerateFloorWhere(42042, () =>
        {
            var bat = g.All<MonsterEntity>().FirstOrDefault(m => m.MonsterId == 30007);
            var exit = g.All<ExitEntity>().FirstOrDefault();
            if (bat == null || exit == null) return false;
            between = Enumerable.Range(0, 25).FirstOrDefault(i => g.At(i) is CreamEntity
                && BoardGame.Neighbours(i).Contains(bat.Index) && BoardGame.Neighbours(i).Contains(exit.Index), -1);
            return between >= 0;
        });
        g.WaitFloorShown();
        var bat = g.All<MonsterEntity>().First(m => m.MonsterId == 30007);
        var exit = g.All<ExitEntity>().Single();
        g.PutHero(between);
        g.SetHero(maxLife: 50, life: life, atk: 5, shadow: 0);

        g.TapSquare(bat.Index);
        g.TapSquare(exit.Index);                              // the bat's hit animation still runs
        Assert.Equal(7, bat.MonsterHp);
        Assert.Equal(dies ? life : life - 4, g.Player.CurLife);
        g.Seconds(3f);
        Assert.Equal(dies, g.Open<UIConfirmPanel>() != null);
        Assert.Equal(!dies, g.Open<UIFloorResaultPanel>() != null);
        Assert.Equal(dies ? between : exit.Index, g.Mgr.PlayerIndex);
        Assert.Equal(dies, g.Mgr.IsReviveAsked);
        Assert.False(g.UI.IsIgnoringEvents);
        if (!dies) return;

        // Revived (videos are granted at once here), the hero may leave.
        var question = Assert.IsType<UIConfirmOpenParam>(g.Open<UIConfirmPanel>()!.OpenParam);
        question.mBtnRightCallback!();
        g.Seconds(0.5f);
        Assert.Equal(life + 15, g.Player.CurLife);
        Assert.False(g.Mgr.IsReviveAsked);
        g.Open<UIConfirmPanel>()?.Close();
        g.Seconds(0.5f);
        g.TapSquare(exit.Index);
        g.Seconds(3f);
        Assert.NotNull(g.Open<UIFloorResaultPanel>());
    }

    /// <summary>Kills a monster with the engine's generator seeded, returning the draw its drop was decided by.</summary>
    static int KillWithSeed(MonsterEntity m, int seed)
    {
        EngineRandom.InitState(seed);
        int draw = Tools.RandomInt(0, 100);
        EngineRandom.InitState(seed);
        m.HurtMonsterDirect(m.MonsterHp, false);
        return draw;
    }

    [Theory]
    [InlineData(42003, 30004)]    // drop group 32002: life [0, 40), attack [40, 60), gold the rest
    [InlineData(42022, 30005)]    // drop group 32011: life switched off (−1), attack [0, 30)
    public void Drops_follow_the_percent_intervals_of_the_drop_group(int floor, int monsterId)
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(floor, () => g.All<MonsterEntity>().Any(m => m.MonsterId == monsterId));
        var row = TableManager.Instance!.GetTableById<DropGroupTable>(TableManager.Instance.GetTableById<MonsterTable>(monsterId)!.DropGroup)!;
        var kinds = new HashSet<GlobalEnum.ResourcrIdType>();
        for (int seed = 1; seed <= 60; seed++)
        {
            var m = g.All<MonsterEntity>().FirstOrDefault(x => x.MonsterId == monsterId && !x.Died);
            if (m == null)
            {
                g.GenerateFloorWhere(floor, () => g.All<MonsterEntity>().Any(x => x.MonsterId == monsterId));
                m = g.All<MonsterEntity>().First(x => x.MonsterId == monsterId);
            }
            int a = KillWithSeed(m, seed);
            var expected = row.DropHPRate[0] != -1 && a < row.DropHPRate[1] ? GlobalEnum.ResourcrIdType.Life
                : row.DropAtkRate[0] <= a && a < row.DropAtkRate[1] ? GlobalEnum.ResourcrIdType.Atk
                : GlobalEnum.ResourcrIdType.Gold;
            Assert.True(expected == m.DropItem, $"draw {a}: {m.DropItem}, expected {expected}");
            kinds.Add(m.DropItem);
        }
        Assert.Contains(GlobalEnum.ResourcrIdType.Gold, kinds);
        Assert.Contains(GlobalEnum.ResourcrIdType.Atk, kinds);
        Assert.Equal(row.DropHPRate[0] != -1, kinds.Contains(GlobalEnum.ResourcrIdType.Life));
    }

    [Fact]
    public void A_weapon_reach_of_3_reaches_1_or_exactly_3_and_a_drop_only_from_next_to_it()
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(42002, () => g.All<MonsterEntity>().Any(m => BoardGame.Col(m.Index) == 4));
        g.WaitFloorShown();
        var m = g.All<MonsterEntity>().First(x => BoardGame.Col(x.Index) == 4);
        g.Player.AddWeapon(50011);                            // reach 3
        Assert.Equal(3, m.AtkDistance);
        g.PutHero(m.Index - 3);
        Assert.True(m.CanClick);
        g.PutHero(m.Index - 2);
        Assert.False(m.CanClick);
        g.PutHero(m.Index - 1);
        Assert.True(m.CanClick);
        g.PutHero(m.Index - 3);
        m.HurtMonsterDirect(m.MonsterHp, false);
        Assert.False(m.CanClick);
        g.PutHero(m.Index - 1);
        Assert.True(m.CanClick);

        // The weapon's reach arrives by event at monsters already on the board.
        var other = g.All<MonsterEntity>().First(x => x != m);
        g.Player.AddWeapon(0);
        Assert.Equal(1, other.AtkDistance);
    }

    [Fact]
    public void The_monster_hiding_the_exit_becomes_the_exit_and_the_next_tap_leaves_the_floor()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42026);                               // a hidden-exit floor, not the maze's last
        g.WaitFloorShown();
        var keeper = g.All<MonsterEntity>().Single(m => m.IsHideExit);
        var others = g.All<MonsterEntity>().Where(m => !m.IsHideExit).ToList();
        others[0].HurtMonsterDirect(1000, false);
        Assert.True(others[0].HasChangeToItem);                // the others drop as usual
        g.PutHero(BoardGame.Neighbours(keeper.Index).First());
        g.SetHero(maxLife: 500, life: 500, atk: 1000);
        Strike(g, keeper);
        Assert.True(keeper.HasChangeToExit);
        Assert.False(keeper.HasChangeToItem);
        Assert.Equal(GlobalEnum.ResourcrIdType.None, keeper.DropItem);
        g.Seconds(0.1f);
        Assert.NotNull(keeper.ToExitRigEntity);
        Assert.Null(keeper.RigEntity);
        g.TapSquare(keeper.Index);
        Assert.Equal(keeper.Index, g.Mgr.PlayerIndex);
        Assert.True(g.UI.IsIgnoringEvents);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        Assert.Equal(keeper.Index, Assert.IsType<UIFloorResaultPanelParam>(g.UI.GetPanel<UIFloorResaultPanel>()!.OpenParam).lastExitIndex);
        Assert.Empty(g.Entities);
    }

    [Fact]
    public void A_skill_monsters_badge_is_drawn_above_its_figure()
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(42022, () => g.All<MonsterSkillEntity>().Any(m => m.MonsterId == 30005));
        g.WaitFloorShown();
        var poison = g.All<MonsterSkillEntity>().First(m => m.MonsterId == 30005);
        var badge = poison.SquareItem!.m_NodeMonsterSkill!;
        Assert.True(badge.activeInHierarchy);
        var badgeRenderer = badge.GetComponent<SpriteRenderer>()!;
        var figure = poison.RigEntity!.gameObject.GetComponent<SortingGroup>()!;
        Assert.Equal(figure.sortingLayerID, badgeRenderer.sortingLayerID);
        Assert.True(badgeRenderer.sortingOrder > figure.sortingOrder,
            $"badge {badgeRenderer.sortingOrder} under the figure {figure.sortingOrder}");
        Assert.Equal(poison.SquareItem.m_TextMonsterLife!.sortingOrder, badgeRenderer.sortingOrder);
    }

    [Fact]
    public void A_monsters_skill_acts_while_it_lives_and_goes_with_its_board()
    {
        using var g = new BoardGame();
        g.GenerateFloorWhere(42022, () => g.All<MonsterSkillEntity>().Any(m => m.MonsterId == 30005));
        g.WaitFloorShown();
        var poison = g.All<MonsterSkillEntity>().First(m => m.MonsterId == 30005);     // Skill17 with −1: life −1 per move
        Assert.IsType<Skill17>(poison.Skill);
        Assert.Equal(poison.Index, poison.Skill!.GridIndex);
        g.SetHero(maxLife: 30, life: 30);
        var casts = new List<int>();
        EventManager.OnSkillCast.Subscribe(d => casts.Add(d.skill.Id));
        EventManager.OnPlayerMoveFinish.BroadCastEvent();
        EventManager.OnPlayerMoveFinish.BroadCastEvent();
        Assert.Equal(28, g.Player.CurLife);
        Assert.Equal(new[] { 60036, 60036 }, casts);

        // The board is emptied with the monster alive: its skill acts on no later floor.
        g.GenerateFloorWhere(42023, () => !g.All<MonsterSkillEntity>().Any(m => m.Skill is Skill17));
        casts.Clear();
        EventManager.OnPlayerMoveFinish.BroadCastEvent();
        Assert.Equal(28, g.Player.CurLife);
        Assert.DoesNotContain(60036, casts);
    }
}
