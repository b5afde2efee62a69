/*
 * Exercises rig views in a headless engine: a view is bound to its skeleton, told to play an
 * animation, and then frames are stepped by hand to see what the track and the finish callback
 * did. Tests that need just a view build it through World and call InitRig themselves when they
 * want it bound. Tests of the Load methods start a battle scene instead, because they look at the
 * effect root and the pool, and they wait two frames for the view to arrive through its callback.
 * Frames steps 0.02 s by default, so 200 frames are 4 seconds of play.
 */
namespace Moonpath.Tests.Presentation;

public class RigEntityTests
{
    /// <summary>A headless engine with the game's layers and the rig templates.</summary>
    static GameTestEngine Engine()
    {
        var e = new GameTestEngine();
        GameBoot.Configure(e.Host);
        return e;
    }

    /// <summary>
    /// Goes round the pool and the loading callback by building the world template directly and
    /// putting the wanted view type on its root. The view comes back unbound, so the caller decides
    /// whether to call InitRig and with which argument.
    /// </summary>
    static T World<T>(string id) where T : RigEntity, new()
    {
        var go = RigTemplates.BuildWorld(id);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Needs a bound view that has a current track; otherwise the read fails with a null reference
    /// instead of a failed assertion.
    /// </summary>
    static string TrackName(RigEntity view) => view.RigAnimation!.GetTrack()!.animationName;

    [Fact]
    public void Every_rig_file_has_a_world_view_with_its_feet_lowered_and_a_panel_view()
    {
        using var e = Engine();
        var ids = RigTemplates.RigIds().ToList();
        // These two ids come from constants rather than from the list itself, so a missing rig for
        // either one fails here, not later when something asks for it.
        Assert.Contains(GameConfig.ExitRigId, ids);
        Assert.Contains(GlobConstPath.SkillCastEffect.ToString(), ids);
        foreach (var id in ids)
        {
            Assert.True(AssetLoader.HasTemplate(id), id);
            // One rig id leads to two templates: the plain id is the world view's address and
            // UIAddress turns the same id into the panel view's. The id is passed as the message,
            // so a failure names the rig.
            Assert.True(AssetLoader.HasTemplate(EffectUIRigEntity.UIAddress(id)), id);
        }
        var hero = RigTemplates.BuildWorld("11001");
        var skeleton = hero.transform.GetChild(0);
        Assert.Equal(new Vector3(0, -GameConfig.RIGOFFSETY, 0), skeleton.localPosition);
        Assert.NotNull(skeleton.gameObject.GetComponent<RigRenderer>()!.rig);
        var panel = RigTemplates.BuildUI("78005");
        Assert.NotNull(panel.GetComponent<RigGraphic>()!.rig);
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void A_board_view_binds_to_the_skeleton_on_its_first_child_and_loops_idle()
    {
        using var e = Engine();
        var view = World<MonsterRigEntity>("12001");
        view.InitRig(true);
        Assert.True(view.KeepIdle);
        Assert.Same(view.transform.GetChild(0).gameObject.GetComponent<RigRenderer>(), view.RigAnimation);
        // Both properties give out the one renderer found on the first child, so a change made
        // through either is seen through the other.
        Assert.Same(view.RigAnimation, view.RigMeshRenderer);
        Assert.NotNull(view.gameObject.GetComponent<SortingGroup>());
        Assert.Equal("Idle", TrackName(view));
        // The looping idle may be current already or still queued behind the current track, so
        // either state passes.
        Assert.True(view.RigAnimation!.GetTrack()!.loop || view.RigAnimation.GetTrack()!.next?.loop == true);
        e.Frames(200);
        Assert.Equal("Idle", TrackName(view));
    }

    [Fact]
    public void A_view_without_a_skeleton_cannot_be_bound()
    {
        using var e = Engine();
        var bare = new GameObject("Bare");
        // The child is there but carries no renderer, so the exception proves that the skeleton is
        // looked for, not just a first child.
        new GameObject("Child").transform.SetParent(bare.transform, false);
        var view = bare.AddComponent<RigEntity>();
        Assert.Throws<InvalidOperationException>(() => view.InitRig(true));
        var ui = GameObject.CreateUI("BareUI").AddComponent<UIRigEntity>();
        Assert.Throws<InvalidOperationException>(() => ui.InitRig(false));
    }

    [Fact]
    public void A_kept_idle_view_plays_a_one_shot_once_reports_once_and_goes_back_to_idle_whatever_the_loop()
    {
        using var e = Engine();
        var view = World<RigEntity>("12001");
        view.InitRig(true);
        int finished = 0;
        // The loop argument of 5 would make an effect loop for ever; on a view bound with
        // InitRig(true) it has no such result, and Hit still plays a single time.
        view.PlayAnim(GlobalEnum.AniState.Hit, 5, () => finished++);
        Assert.Equal("Hit", TrackName(view));
        // Ten frames are 0.2 s, before the end of Hit; the next twenty reach 0.6 s, after it. A
        // rig whose Hit is shorter or longer than that window would need other counts.
        e.Frames(10);
        Assert.Equal(0, finished);
        e.Frames(20);
        Assert.Equal(1, finished);
        Assert.Equal("Idle", TrackName(view));
        e.Frames(200);
        Assert.Equal(1, finished);
        Assert.Equal("Idle", TrackName(view));
    }

    /// <summary>
    /// Zero and negative loop values both mean one play with one report, while a positive value
    /// loops and never reports. A value of -3 is there to show that the sign decides, not a
    /// comparison with zero alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 0)]
    public void An_effect_plays_once_and_reports_or_loops_for_ever_and_never_reports(int loop, int reports)
    {
        using var e = Engine();
        var view = World<EffectRigEntity>("78005");
        view.InitRig(false);
        int finished = 0;
        view.PlayAnim(GlobalEnum.AniState.Idle, loop, () => finished++);
        e.Frames(200);
        Assert.Equal(reports, finished);
        // After 4 seconds a finished one-shot still has its track in place, so the name and the
        // loop flag can be read in both cases.
        var track = view.RigAnimation!.GetTrack()!;
        Assert.Equal("Idle", track.animationName);
        Assert.Equal(loop > 0, track.loop);
    }

    [Fact]
    public void A_failing_finish_is_logged_and_an_animation_the_rig_lacks_leaves_the_view_as_it_was()
    {
        using var e = Engine();
        var view = World<RigEntity>("78005");
        view.InitRig(false);
        // This finish throws on purpose. The exception must end up in the engine's error list,
        // which is checked at the end, and must not escape from the frame that runs it.
        view.PlayAnim(GlobalEnum.AniState.Idle, 0, () => throw new InvalidOperationException("boom"));
        // A tenth of a second moves the track off its starting time, so a restart caused by the
        // refused call would show up as a changed time.
        e.Frames(5);
        var before = view.RigAnimation!.GetTrack()!;
        float time = before.time;
        int called = 0;
        view.PlayAnim(GlobalEnum.AniState.Attack, 0, () => called++);
        Assert.Contains(e.Errors, l => l.Contains("动画异常:") && l.Contains("Attack"));
        Assert.Same(before, view.RigAnimation.GetTrack());
        Assert.Equal(time, before.time);
        // Two more seconds let the first Idle run out, which proves that its own finish was kept
        // and that the refused Attack's callback was not put in its place.
        e.Frames(100);
        Assert.Equal(0, called);
        Assert.Contains(e.Errors, l => l.Contains("boom"));
    }

    [Fact]
    public void SetOrder_draws_the_view_two_above_its_square_on_the_square_layer()
    {
        using var e = Engine();
        var view = World<ExitRigEntity>(GameConfig.ExitRigId);
        view.InitRig(true);
        var square = new GameObject("Square");
        var sr = square.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = nameof(GlobalEnum.EntityLayer.Entity);
        sr.sortingOrder = 10;
        // Init takes layer and order from the square's SpriteRenderer: order 10 plus 2 gives 12,
        // which leaves 11 free between the two.
        view.Init(square);
        var group = view.gameObject.GetComponent<SortingGroup>()!;
        Assert.Equal(nameof(GlobalEnum.EntityLayer.Entity), group.sortingLayerName);
        Assert.Equal(12, group.sortingOrder);

        // An object without a SpriteRenderer gives nothing to copy, so the earlier order stays.
        view.SetOrder(new GameObject("NoSprite"));
        Assert.Equal(12, group.sortingOrder);
    }

    [Fact]
    public void Layer_and_order_do_nothing_before_the_view_is_bound()
    {
        using var e = Engine();
        var view = World<RigEntity>("12001");
        // The group is added by hand so that there is something the setters could have changed;
        // because InitRig was not called, both values stay at zero.
        var group = view.gameObject.AddComponent<SortingGroup>();
        view.OrderInlayer = 7;
        view.SortingLayer = 3;
        Assert.Equal(0, group.sortingOrder);
        Assert.Equal(0, group.sortingLayerID);
    }

    [Fact]
    public void The_transform_values_read_and_write_the_view_and_its_active_flag()
    {
        using var e = Engine();
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(5, 5, 0);
        var view = World<RigEntity>("12001");
        view.transform.SetParent(parent.transform, false);
        view.Position = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), view.transform.position);
        // World position less the parent's: 1 - 5 = -4, 2 - 5 = -3 and 3 - 0 = 3.
        Assert.Equal(new Vector3(-4, -3, 3), view.LocalPosition);
        view.LocalRotation = new Vector3(0, 180, 0);
        Assert.Equal(180, view.transform.localEulerAngles.Y, 3);
        view.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Vector3(2, 2, 1), view.transform.localScale);
        view.Active = false;
        Assert.False(view.gameObject.activeSelf);
    }

    sealed class CountingView : RigEntity
    {
        public int Removed;
        public override void RemoveEvents() => Removed++;
    }

    [Fact]
    public void Destroying_a_board_view_removes_it_at_once_and_lets_go_of_its_events()
    {
        using var e = Engine();
        var view = World<CountingView>("12001");
        view.InitRig(true);
        var go = view.gameObject;
        // No frame is stepped before the assertions, so a destruction put off to the end of the
        // frame would fail here.
        view.DestroyRigEntity();
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, view.Removed);
    }

    [Fact]
    public void A_world_effect_comes_under_the_effect_root_on_the_effect_layer_and_is_bound_again_when_reused()
    {
        using var e = new GameTestEngine();
        var battle = Moonpath.Tests.Board.BattleScene.Start(e);
        EffectRigEntity? first = null;
        EffectRigEntity.Load("78001", fx => first = fx);
        e.Frames(2);
        Assert.NotNull(first);
        Assert.Same(battle.EffetRoot, first!.transform.parent);
        Assert.Equal(nameof(GlobalEnum.EntityLayer.Effect), first.gameObject.GetComponent<SortingGroup>()!.sortingLayerName);
        Assert.False(first.KeepIdle);
        // The finish callback hands the view back to the pool, which switches it off; 60 frames
        // give the 1.2 s in which Idle has to end.
        first.PlayAnim(GlobalEnum.AniState.Idle, 0, () => PoolMgr.Instance!.DisposeEntity(first.gameObject));
        e.Frames(60);
        Assert.False(first.gameObject.activeSelf);

        EffectRigEntity? second = null;
        EffectRigEntity.Load("78001", fx => second = fx);
        e.Frames(2);
        // The pool hands out the same component, so anything left from its first use has to be put
        // right by Load: here the active flag and the parent are checked.
        Assert.Same(first, second);
        Assert.True(second!.gameObject.activeSelf);
        Assert.Same(battle.EffetRoot, second.transform.parent);
    }

    [Fact]
    public void One_key_gives_a_world_view_in_the_world_and_a_widget_in_a_panel_from_separate_pools()
    {
        using var e = new GameTestEngine();
        Moonpath.Tests.Board.BattleScene.Start(e);
        string key = GlobConstPath.SkillCastEffect.ToString();
        EffectRigEntity? world = null;
        EffectUIRigEntity? panel = null;
        EffectRigEntity.Load(key, fx => world = fx);
        EffectUIRigEntity.Load(key, fx => panel = fx);
        e.Frames(2);
        Assert.NotNull(world!.RigAnimation);
        Assert.NotNull(panel!.RigAnimation);
        Assert.NotSame(world.gameObject, panel.gameObject);
        Assert.NotNull(panel.gameObject.rectTransform);

        // Frees the world view first, so that a pool shared between the two kinds would have an
        // object ready to give to the panel.
        PoolMgr.Instance!.DisposeEntity(world.gameObject);
        EffectUIRigEntity? again = null;
        EffectUIRigEntity.Load(key, fx => again = fx);
        e.Frames(2);
        // The pooled world view is not handed to a panel.
        Assert.NotSame(world.gameObject, again!.gameObject);
        Assert.NotNull(again.RigAnimation);
    }

    [Fact]
    public void A_panel_view_hangs_where_it_is_put_and_plays_like_a_world_view()
    {
        using var e = new GameTestEngine();
        Moonpath.Tests.Board.BattleScene.Start(e);
        var holder = GameObject.CreateUI("Holder", UIManager.Instance!.GetRootByType(GlobalEnum.CanvasType.UI2D));
        // Without this sibling the index check below would pass whatever the last argument of Init
        // did; with it, the view has to be moved in front.
        GameObject.CreateUI("Sibling", holder.transform);
        EffectUIRigEntity? fx = null;
        EffectUIRigEntity.Load(GlobConstPath.BoxEffect.ToString(), v => fx = v);
        e.Frames(2);
        fx!.Init(holder.transform, new Vector3(3, 4, 0), true);
        Assert.Same(holder.transform, fx.transform.parent);
        Assert.Same(fx.transform, holder.transform.GetChild(0));
        Assert.Equal(new Vector3(3, 4, 0), fx.LocalPosition);
        // A loop of 1 keeps the track playing through all 6 seconds, and a null finish is
        // accepted.
        fx.PlayAnim(GlobalEnum.AniState.Idle, 1, null);
        e.Frames(300);
        Assert.True(fx.RigAnimation!.GetTrack()!.isPlaying);
    }
}
