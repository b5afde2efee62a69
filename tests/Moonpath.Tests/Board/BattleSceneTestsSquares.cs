/*
 * Checks what a board square and the item on it show: icon, value text, monster numbers, skill
 * badge, step or reach mark, sorting order and the show and hide tweens. The first tests build one
 * item with Item and drive it by direct calls and EventManager broadcasts, while the later ones
 * play real floors through BoardGame and read the marks with Mark. Time passes only when a test
 * steps frames, 0.02 seconds each, so an assertion placed straight after a call sees the state
 * before any tween has moved. Every test creates its own engine or game in a using, and the scene
 * must be loaded before BattleManager.Instance is read.
 */
using System.Numerics;

namespace Moonpath.Tests.Board;

public class SquareViewTests
{
    /// <summary>An item made from its template under a square of the real scene.</summary>
    static SquareItem Item(GameTestEngine e, int index = 7)
    {
        // The scene has to start first, because it provides the BattleManager and the squares read
        // below.
        BattleScene.Start(e);
        var square = BattleManager.Instance!.GetSquareObj(index)!;
        // The item is parented to the square, so tests reach the square's own components through
        // item.transform.parent. If the asset is not a Template the result is null and the next
        // line throws, which fails the test at once.
        var go = AssetLoader.Resolve(UIConst.SquareItem, typeof(Template)) is Template t ? t.Instantiate(square.transform) : null;
        return go!.GetComponent<SquareItem>()!;
    }

    /// <summary>
    /// Returns a word instead of an empty string for a switched-off text, so a hidden text and an
    /// active but empty one can be told apart. It reads activeSelf, so a hidden parent does not
    /// count as hidden here.
    /// </summary>
    static string Shown(SquareItem item) => item.m_TextValue!.gameObject.activeSelf ? item.m_TextValue.text : "(hidden)";

    /// <summary>
    /// The icon column is an index into m_ItemSpriteList, and -1 means the icon object is switched
    /// off. The last row keeps the gold icon, index 3, although a value of 0 leaves the text empty.
    /// </summary>
    [Theory]
    [InlineData(GlobalEnum.EntityType.Life, 0, 3, "+3", false)]
    [InlineData(GlobalEnum.EntityType.Atk, 1, 1, "+1", true)]
    [InlineData(GlobalEnum.EntityType.Shadow, 2, 2, "+2", false)]
    [InlineData(GlobalEnum.EntityType.Gold, 3, 3, "+3", false)]
    [InlineData(GlobalEnum.EntityType.Empty, -1, 4, "", false)]
    [InlineData(GlobalEnum.EntityType.Gold, 3, 0, "", false)]
    public void A_pickup_shows_its_icon_and_value_red_for_attack_green_otherwise(GlobalEnum.EntityType type, int icon, int value, string text, bool red)
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, type, value);
        Assert.True(item.gameObject.activeSelf);
        Assert.Equal(text, Shown(item));
        // The colour is checked even where the text is empty, and those rows expect green as well.
        Assert.Equal(red ? SquareItem.ColorRed : SquareItem.ColorGreen, item.m_TextValue!.color);
        Assert.False(item.m_NodeMonster!.activeSelf);
        if (icon < 0) Assert.False(item.m_SpriteRender!.gameObject.activeSelf);
        else Assert.Same(item.m_ItemSpriteList[icon], item.m_SpriteRender!.sprite);
    }

    [Fact]
    public void A_pickup_follows_its_own_value_channel_only_showing_negative_values_plainly()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, GlobalEnum.EntityType.Gold, 3);
        Assert.Equal("+3", Shown(item));
        // A broadcast carries the square index and then the new value, which replaces the shown
        // one: 3 becomes -1, not 2.
        EventManager.OnCurGlodChange.BroadCastEvent(7, -1);
        Assert.Equal("-1", Shown(item));
        // Neither broadcast may reach the item: the first names another square, the second uses
        // the life channel while the item is gold.
        EventManager.OnCurGlodChange.BroadCastEvent(8, 9);
        EventManager.OnCurLifeChange.BroadCastEvent(7, 9);
        Assert.Equal("-1", Shown(item));
        // A zero that arrives through the channel is written as "+0", unlike a zero given to
        // InitSquareItem, which leaves the text empty.
        EventManager.OnCurGlodChange.BroadCastEvent(7, 0);
        Assert.Equal("+0", Shown(item));
        // After DisPose the item no longer listens, so the broadcast of 5 leaves the old "+0"
        // standing.
        item.DisPose();
        EventManager.OnCurGlodChange.BroadCastEvent(7, 5);
        Assert.Equal("+0", Shown(item));
    }

    [Fact]
    public void Initialising_again_keeps_one_set_of_subscriptions()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, GlobalEnum.EntityType.Atk, 1);
        item.InitSquareItem(7, GlobalEnum.EntityType.Life, 2);
        // The second initialisation made this a life item, so the attack subscription of the first
        // must be gone. If it were still held, the text would become "+8".
        EventManager.OnCurAtkChange.BroadCastEvent(7, 8);
        Assert.Equal("+2", Shown(item));
        EventManager.OnCurLifeChange.BroadCastEvent(7, 4);
        Assert.Equal("+4", Shown(item));
    }

    [Fact]
    public void A_monster_shows_attack_and_hit_points_and_after_the_kill_its_drop()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, GlobalEnum.EntityType.Monster, 0);
        item.SetMonsterValue(6, 12);
        item.InitMonsterTipsPanle(30001);
        Assert.True(item.m_NodeMonster!.activeSelf);
        // A monster switches the value text off altogether, where an empty square leaves it active
        // with no text.
        Assert.Equal("(hidden)", Shown(item));
        Assert.Equal("6", item.m_TextMonnsterAtk!.text);
        Assert.Equal("12", item.m_TextMonsterLife!.text);
        // The information component sits on the square, the item's parent, and not on the item.
        var info = item.transform.parent!.gameObject.GetComponent<ShowItemInfo>()!;
        Assert.Equal(GlobalEnum.ShopItemType.Monster, info.ItemParameter!.itemInfo.ShopItemType);
        Assert.Equal(30001, info.ItemParameter.itemInfo.Id);
        Assert.Equal(700, info.ItemParameter.yPos);

        // Zero hit points count as the kill: the monster node goes off and the square loses its
        // information, which leaves the item free to show a drop.
        item.SetMonsterValue(6, 0);
        Assert.False(item.m_NodeMonster.activeSelf);
        Assert.Null(item.transform.parent.gameObject.GetComponent<ShowItemInfo>());

        item.ChangeToDropItem(GlobalEnum.ResourcrIdType.Gold, 5);
        Assert.Equal("+5", Shown(item));
        Assert.Equal(SquareItem.ColorGreen, item.m_TextValue!.color);
        // Drops take their picture from m_DropSpriteList, a separate list from the
        // m_ItemSpriteList that pickups use.
        Assert.Same(item.m_DropSpriteList[3], item.m_SpriteRender!.sprite);
        Assert.False(item.m_SpriteSelect!.gameObject.activeSelf);
        item.ChangeToDropItem(GlobalEnum.ResourcrIdType.Atk, 2);
        Assert.Equal(SquareItem.ColorRed, item.m_TextValue.color);
    }

    [Fact]
    public void The_reach_mark_shows_the_monster_look_for_monsters_and_the_step_look_otherwise()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        var mark = item.m_SpriteSelect!;
        item.InitSquareItem(7, GlobalEnum.EntityType.Life, 3);
        item.CanArrive(true);
        Assert.True(mark.gameObject.activeSelf);
        Assert.Same(item.m_SelectSpriteList[0], mark.sprite);
        item.CanArrive(false);
        Assert.False(mark.gameObject.activeSelf);
        item.InitSquareItem(7, GlobalEnum.EntityType.Monster, 0);
        // The call is the same as for the pickup above; the entity type set by InitSquareItem
        // selects sprite 1 instead of 0.
        item.CanArrive(true);
        Assert.Same(item.m_SelectSpriteList[1], mark.sprite);
        // Swaps the sprite back to the step look while the mark stays on, with no new CanArrive
        // call.
        item.ChangeToItemSelect();
        Assert.True(mark.gameObject.activeSelf);
        Assert.Same(item.m_SelectSpriteList[0], mark.sprite);
    }

    [Fact]
    public void The_item_draws_its_mark_and_icon_just_above_its_square_and_its_numbers_and_badge_in_the_band_over_the_figures()
    {
        using var e = new GameTestEngine();
        var item = Item(e, 17);
        int square = BattleManager.Instance!.GetSquareObj(17)!.GetComponent<SpriteRenderer>()!.sortingOrder;
        // Square 17 lies in row 3, since 17 / 5 = 3 on a board five squares wide, and the sorting
        // order grows by SquareOrderPerRow with each row.
        Assert.Equal(3 * GameBoot.SquareOrderPerRow, square);
        item.InitSquareItem(17, GlobalEnum.EntityType.Monster, 0);
        Assert.Equal(square + 1, item.m_SpriteSelect!.sortingOrder);
        Assert.Equal(square + 2, item.m_SpriteRender!.sortingOrder);
        Assert.Equal(square + GameBoot.SquareLabelsOrder + 3, item.m_TextMonsterLife!.sortingOrder);
        // The order passed is square + 1, and the badge is expected at that order raised by
        // SquareLabelsOrder, the same band as the hit points.
        item.SetMonsterSkillIcon(1, square + 1);
        Assert.True(item.m_NodeMonsterSkill!.activeSelf);
        Assert.Equal(square + GameBoot.SquareLabelsOrder + 1, item.m_NodeMonsterSkill.GetComponent<SpriteRenderer>()!.sortingOrder);
        // Skill 0 means no skill, so the badge is switched off.
        item.SetMonsterSkillIcon(0, square + 1);
        Assert.False(item.m_NodeMonsterSkill.activeSelf);
    }

    [Fact]
    public void The_skill_badge_pops_back_to_full_size()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, GlobalEnum.EntityType.Monster, 0);
        item.SetMonsterSkillIcon(1, 1);
        item.SkillIconTween();
        Assert.Equal(Vector3.Zero, item.m_NodeMonsterSkill!.transform.localScale);
        e.Frames(5);
        // Restarted after 5 frames, the tween must begin from zero again. The 15 frames that
        // follow, 0.3 seconds, are enough to bring the badge to full size.
        item.SkillIconTween();
        Assert.Equal(Vector3.Zero, item.m_NodeMonsterSkill.transform.localScale);
        e.Frames(15);
        Assert.Equal(1f, item.m_NodeMonsterSkill.transform.localScale.X, 3);
    }

    [Fact]
    public void The_hero_stepping_on_the_item_hides_it_and_its_information()
    {
        using var e = new GameTestEngine();
        var item = Item(e);
        item.InitSquareItem(7, GlobalEnum.EntityType.Monster, 0);
        item.InitMonsterTipsPanle(30001);
        item.ChangeItemToPlayer();
        Assert.False(item.gameObject.activeSelf);
        Assert.Null(item.transform.parent!.gameObject.GetComponent<ShowItemInfo>());
        // Brought back by a refresh, it shows nothing of what stood there (only a step mark, when reachable).
        item.ToEmpty();
        Assert.True(item.gameObject.activeSelf);
        Assert.False(item.m_NodeMonster!.activeSelf);
        Assert.False(item.m_SpriteSelect!.gameObject.activeSelf);
        Assert.Equal(GlobalEnum.EntityType.Empty, item.EntityType);
    }

    // ------------------------------------------------------------------ square tweens

    [Fact]
    public void A_square_shows_in_a_fifth_of_a_second_and_goes_in_a_tenth()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var square = BattleManager.Instance!.GetSquareObj(3)!;
        square.ShowTween();
        Assert.True(square.gameObject.activeSelf);
        // Five frames are 0.1 seconds, half of the show, so the scale must lie strictly on its
        // way. Six more make 0.22 seconds, just past the end.
        e.Frames(5);
        Assert.InRange(square.transform.localScale.X, 0.3f, 0.99f);
        e.Frames(6);
        Assert.Equal(1f, square.transform.localScale.X, 3);
        square.DisAppearTween();
        // Three frames are 0.06 seconds, still inside the tenth of a second, so the square is
        // active. Four more bring it to 0.14 seconds, when it must be both shrunk and switched
        // off.
        e.Frames(3);
        Assert.True(square.gameObject.activeSelf);
        e.Frames(4);
        Assert.False(square.gameObject.activeSelf);
        Assert.Equal(0f, square.transform.localScale.X, 3);
    }

    [Fact]
    public void A_square_shown_while_it_disappears_stays_shown()
    {
        using var e = new GameTestEngine();
        BattleScene.Start(e);
        var square = BattleManager.Instance!.GetSquareObj(3)!;
        square.ShowTween();
        // Twelve frames, 0.24 seconds, let the first show finish, so the hide starts from full
        // size.
        e.Frames(12);
        square.DisAppearTween();
        e.Frames(2);
        square.ShowTween();
        // Runs well past the moment the interrupted hide would have ended. A hide that still
        // completed would switch the square off and fail the check below.
        e.Frames(20);
        Assert.True(square.gameObject.activeSelf);
        Assert.Equal(1f, square.transform.localScale.X, 3);
    }

    [Fact]
    public void A_square_asked_to_show_before_its_first_frame_is_not_hidden_by_its_start()
    {
        using var e = new GameTestEngine();
        var go = new GameObject("Square");
        var square = go.AddComponent<SquareTween>();
        // Called before any frame has run, so the component's start comes after the request and
        // must not undo it.
        square.ShowTween();
        e.Frames(15);
        Assert.True(go.activeSelf);
        Assert.Equal(1f, go.transform.localScale.X, 3);
    }

    const int Tree = 30006;

    /// <summary>Where a renderer sorts: its sorting group's layer and order when it has one.</summary>
    static (int Layer, int Order) SortKey(Renderer r)
    {
        // Climbs from the renderer itself to the root and takes the nearest enabled sorting group;
        // disabled groups are passed over.
        for (var t = r.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<SortingGroup>() is { enabled: true } g) return (g.sortingLayerID, g.sortingOrder);
        return (r.sortingLayerID, r.sortingOrder);
    }

    /// <summary>
    /// The layer decides first and the order only within one layer: (0, 9) is before (1, 2). Equal
    /// keys are not before each other, so a tie counts as a failure in the drawing test.
    /// </summary>
    static bool Before((int Layer, int Order) a, (int Layer, int Order) b) => a.Layer < b.Layer || (a.Layer == b.Layer && a.Order < b.Order);

    /// <summary>The world box a renderer draws in.</summary>
    static Rect WorldBox(Renderer r)
    {
        var local = r.GetLocalBounds();
        var m = r.transform.localToWorldMatrix;
        // All four corners are transformed, because a rotation or mirrored scale can turn any of
        // them into the smallest or largest. The box is then taken from their extremes.
        var corners = new[] { new Vector2(local.xMin, local.yMin), new Vector2(local.xMax, local.yMin), new Vector2(local.xMin, local.yMax), new Vector2(local.xMax, local.yMax) }
            .Select(c => Vector3.Transform(new Vector3(c, 0), m)).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), y0 = corners.Min(c => c.Y), y1 = corners.Max(c => c.Y);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely share an edge, such as 0 to 1 and 1 to 2,
    /// do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Fact]
    public void Every_squares_numbers_draw_over_whatever_stands_next_to_them()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true);
        // A tree monster right under a square that shows numbers: its crown reaches up over it.
        g.GenerateFloorWhere(42005, () => g.All<MonsterEntity>().Any(m => m.MonsterId == Tree && m.Index >= 5
            && g.At(m.Index - 5) is CreamEntity or MonsterEntity));
        g.WaitFloorShown();

        var renderers = g.E.Host.Pipeline.Renderers.Where(r => r.isActiveAndEnabled).ToList();
        var items = g.Entities.Select(e => e.SquareItem).OfType<SquareItem>().ToList();
        // The numbers and the small icons that read with them (the heart beside hit points, the skill badge).
        var labels = renderers.Where(r => items.Any(i => r.transform.IsChildOf(i.transform))
            && (r is WorldText || r.transform.parent?.name == "Monster" || r.gameObject.name == "MonsterSkill")).ToList();
        // What stands on the squares: figures, and the pickups' own pictures.
        var figures = renderers.Where(r => r is RigRenderer || items.Any(i => r == i.m_SpriteRender)).ToList();
        // The fixture shows the case: a tree's figure reaches over another square's numbers.
        var trees = g.All<MonsterEntity>().Where(m => m.MonsterId == Tree).Select(m => m.RigEntity?.GetComponentInChildren<RigRenderer>()).OfType<Renderer>().ToList();
        // Guards the test against passing on a board with nothing to check. Labels under the
        // object two levels above the tree's renderer are left out, so the tree's own numbers
        // cannot satisfy it.
        Assert.Contains(labels, l => trees.Any(t => Overlap(WorldBox(l), WorldBox(t)) && !l.transform.IsChildOf(t.transform.parent!.parent!)));

        // Pairs each label with each figure and keeps the overlapping pairs where the figure does
        // not sort strictly below the label. The strings name the offending pairs when the
        // assertion fails.
        var covered = (from l in labels
                       from f in figures
                       where Overlap(WorldBox(l), WorldBox(f)) && !Before(SortKey(f), SortKey(l))
                       select $"{l.transform.parent?.name}/{l.gameObject.name} under {f.gameObject.name}").ToList();
        Assert.Empty(covered);
    }

    /// <summary>The mark a square shows now: "step", "reach" (a monster within reach) or none.</summary>
    static string? Mark(EntityBase e)
    {
        var item = e.SquareItem;
        // Uses activeInHierarchy, so a mark that is on under a hidden square still counts as none.
        if (item?.m_SpriteSelect is not { } mark || !mark.gameObject.activeInHierarchy) return null;
        // An unexpected sprite gives "?", so it fails a comparison instead of passing as no mark.
        return mark.sprite == item.m_SelectSpriteList[0] ? "step" : mark.sprite == item.m_SelectSpriteList[1] ? "reach" : "?";
    }

    [Fact]
    public void The_exit_next_to_the_hero_shows_the_step_mark_as_pickups_do()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42002);
        g.WaitFloorShown();
        var exit = g.All<ExitEntity>().Single();
        g.PutHero(BoardGame.Neighbours(exit.Index).First());
        Assert.Equal("step", Mark(exit));
        // Looks for a plain square that is neither the exit nor next to it. For an exit at 12 that
        // rules out 7, 17, 11, 13 and 12 itself.
        int far = Enumerable.Range(0, 25).First(i => i != exit.Index && !BoardGame.Neighbours(exit.Index).Contains(i) && g.At(i) is CreamEntity);
        g.PutHero(far);
        Assert.Null(Mark(exit));
    }

    [Fact]
    public void Squares_a_refresh_brings_back_show_the_step_mark_next_to_the_hero_and_nothing_else()
    {
        using var g = new BoardGame();
        bool Cream(int i) => g.At(i) is CreamEntity;
        // Deals until the hero has two cream squares in a row to walk, the second not being the
        // start. With the hero at 12, squares 7 and 2 would do.
        g.GenerateFloorWhere(42002, () => BoardGame.Neighbours(g.Mgr.PlayerIndex)
            .Any(a => Cream(a) && BoardGame.Neighbours(a).Any(b => b != g.Mgr.PlayerIndex && Cream(b))));
        g.WaitFloorShown();
        int start = g.Mgr.PlayerIndex;
        int first = BoardGame.Neighbours(start).First(a => Cream(a) && BoardGame.Neighbours(a).Any(b => b != start && Cream(b)));
        int second = BoardGame.Neighbours(first).First(b => b != start && Cream(b));
        g.TapSquare(first);
        g.Seconds(0.5f);
        g.TapSquare(second);
        g.Seconds(0.5f);
        Assert.Equal(second, g.Mgr.PlayerIndex);
        // The refresh brings back the two squares the hero has used. The second step always ends
        // two squares from the start, so the first one is adjacent to the hero and the start is
        // not.
        g.Mgr.RefreshSquares();
        g.Seconds(0.5f);

        // The square just left is next to the hero, the start square two steps away.
        foreach (var (index, mark) in new[] { (first, "step"), (start, (string?)null) })
        {
            var used = g.At(index);
            Assert.True(used.EntityGo!.activeSelf);
            Assert.Equal(mark, Mark(used));
            // The square itself is active again, so its icon and value have to be checked as
            // hidden separately.
            Assert.False(used.SquareItem!.m_SpriteRender!.gameObject.activeInHierarchy);
            Assert.False(used.SquareItem.m_TextValue!.gameObject.activeInHierarchy);
        }
    }

    [Fact]
    public void A_killed_monster_that_hid_the_exit_shows_the_step_mark_not_the_attack_mark_and_only_from_next_to_it()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        // The bow strikes at three squares, but the exit is walked onto from next to it.
        g.StartArmed(50011, shopFloor: 42025);
        // A floor of the second maze whose exit a monster hides.
        int hidden = TableManager.Instance!.GetTables<GameLevelTable>()!.First(f => f.Maze == 40002 && f.Type == 1).Id;
        // The monster must stand in column 0 or 1, because the hero is later put one and three
        // squares to its right. From column 1 that reaches column 4; from column 2 it would wrap
        // into the next row.
        g.GenerateFloorWhere(hidden, () => g.All<MonsterEntity>().Single(m => m.Square!.HidesExit).Index is int k && k % 5 <= 1);
        g.WaitFloorShown();
        var keeper = g.All<MonsterEntity>().Single(m => m.Square!.HidesExit);
        g.PutHero(keeper.Index + 1);
        Assert.Equal("reach", Mark(keeper));
        // Attack 1000 is meant to kill with one tap, and the high life keeps the tap from merely
        // arming the square, as it does when the hero is forecast to die.
        g.SetHero(maxLife: 500, life: 500, atk: 1000);
        g.TapSquare(keeper.Index);
        g.Seconds(0.6f);
        Assert.True(keeper.HasChangeToExit);
        Assert.Equal("step", Mark(keeper));
        Assert.False(keeper.SquareItem!.m_NodeMonster!.activeSelf);

        // The bow still reaches three squares, so a monster at this distance could be struck. The
        // square is an exit now, so it must show no mark and refuse the click.
        Assert.Equal(3, g.Level.Reach);
        g.PutHero(keeper.Index + 3);
        Assert.Null(Mark(keeper));
        Assert.False(keeper.CanClick);
    }
}
