using Moonpath.Tests.Board;

namespace Moonpath.Tests.Hero;

public class SkillFrameworkTests
{
    static SkillDataMgr Skills => SkillDataMgr.Instance;

    static T Live<T>(int skillId) where T : SkillBase => Assert.IsType<T>(Skills.CurAllSkills.Single(s => s.SkillId == skillId));

    [Fact]
    public void A_skill_added_twice_is_refused_with_its_log_line_and_one_stays_live()
    {
        using var g = new BoardGame();
        Skills.AddSkill(60019);
        Skills.AddSkill(60019);
        Assert.Single(Skills.CurAllSkills, s => s.SkillId == 60019);
        Assert.Equal(new[] { 60019 }, Skills.CurAllSkillIds);
        Assert.Contains("技能包含重复id了，不能加入次技能：60019", g.E.Errors);
        Assert.Contains("技能添加成功：Skill09", g.E.Debugs);
        Skills.AddSkill(69999);                               // no row: refused silently
        Assert.Single(Skills.CurAllSkills);
        Skills.RemoveSkill(60020);
        Assert.Contains("玩家身上不包含次技能：60020 ,移除失败！", g.E.Errors);
        Skills.RemoveSkill(60019);
        Assert.Empty(Skills.CurAllSkills);
    }

    [Fact]
    public void A_level_start_adds_the_run_skills_then_the_own_skill_then_the_full_level_skills()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        var hero = g.Player.CurHeroData!;
        // A resumed run keeps its run skills in the record.
        hero.SkillIdList.AddRange(new[] { 60020, 60019 });
        hero.FullLevelTakeSkills.Add(60006);
        EventManager.OnGameFloorInit.BroadCastEvent();
        Assert.Equal(new[] { 60020, 60019, 60001, 60006 }, Skills.CurAllSkillIds);
        Assert.Equal(new[] { "Skill10", "Skill09", "Skill01", "Skill12" }, Skills.CurAllSkills.Select(s => s.GetType().Name));
        Assert.All(Skills.CurAllSkills, s => Assert.Equal(-1, s.GridIndex));
    }

    [Fact]
    public void A_skill_that_fires_when_added_fires_again_at_every_level_start()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        var casts = new List<int>();
        EventManager.OnSkillCast.Subscribe(d => casts.Add(d.skill.Id));
        g.StartLevel();
        Assert.Equal(new[] { 60001 }, casts);                 // the hero's own skill, once per level
        var hero = g.Player.CurHeroData!;
        int shield = g.Player.ShadowMax;
        hero.AddSkill(60025);                                 // bought in the shop: +2 maximum shield at once
        Assert.Equal(shield + 2, g.Player.ShadowMax);
        Assert.Contains(60025, Skills.CurAllSkillIds!);

        g.Mgr.BackToMain();
        g.StartLevel();
        Assert.Equal(new[] { 60001, 60025, 60001 }, casts);
        Assert.Equal(new[] { 60001 }, Skills.CurAllSkillIds);  // the run's skill went with the run
    }

    [Fact]
    public void Move_skills_count_moves_and_strikes_from_0_and_pre_move_skills_from_1()
    {
        using var g = new BoardGame();
        Skills.AddSkill(60016);
        Skills.AddSkill(60023);
        var move = Live<Skill06>(60016);
        var pre = Live<Skill13>(60023);
        Assert.Equal((0, 0), (move.PassedMoveTimes, move.HurtedMoveTimes));
        Assert.Equal((1, 1), (pre.PassedMoveTimes, pre.HurtedMoveTimes));
        EventManager.OnPrePlayerMove.BroadCastEvent(13);
        EventManager.OnPlayerMoveFinish.BroadCastEvent();
        EventManager.OnHurtMonster.BroadCastEvent(5, 14, _ => { });
        Assert.Equal(2, move.PassedMoveTimes + move.HurtedMoveTimes);
        Assert.Equal(2, pre.PassedMoveTimes);
        Assert.Equal(2, pre.HurtedMoveTimes);
        Assert.Equal(13, pre.PreIndex);

        Skills.RemoveAllSkill();
        Assert.Equal((0, 0), (move.PassedMoveTimes, move.HurtedMoveTimes));
        Assert.Equal((1, 1), (pre.PassedMoveTimes, pre.HurtedMoveTimes));
        Assert.Null(move.SkillTable);
        EventManager.OnPlayerMoveFinish.BroadCastEvent();
        Assert.Equal(0, move.PassedMoveTimes);               // released: deaf to its events
    }

    [Fact]
    public void A_strike_skill_keeps_the_hurt_before_its_condition_and_a_guard_skill_only_when_it_fires()
    {
        using var g = new BoardGame();
        g.SetHero(shadow: 0);
        Skills.AddSkill(60012);                               // Skill02: only with a shield
        var strike = Live<Skill02>(60012);
        int added = 0;
        EventManager.OnHurtMonster.BroadCastEvent(9, 13, v => added += v);
        Assert.Equal(9, strike.CurOriginalHurt);
        Assert.Equal(0, added);

        Skills.AddSkill(60026);                               // Skill16: chance 25
        var guard = Live<Skill16>(60026);
        var outcomes = new HashSet<bool>();
        for (int seed = 1; seed < 40 && outcomes.Count < 2; seed++)
        {
            Skills.RemoveSkill(60026);
            Skills.AddSkill(60026);
            guard = Live<Skill16>(60026);
            EngineRandom.InitState(seed);
            int answer = 0;
            EventManager.OnPrePlayeHurt.BroadCastEvent(7, 13, v => answer += v);
            bool fired = answer != 0;
            Assert.Equal(fired ? 7 : 0, guard.CurOriginalHurt);
            outcomes.Add(fired);
        }
        Assert.Equal(2, outcomes.Count);
    }

    [Fact]
    public void A_cast_on_enemies_plays_the_effect_on_each_target_and_vibrates_once()
    {
        using var g = new BoardGame();
        g.GenerateFloor(42003);
        g.WaitFloorShown();
        var targets = g.All<MonsterEntity>().Take(3).Cast<EntityBase>().ToList();
        Assert.Equal(3, targets.Count);
        var row = TableManager.Instance!.GetTableById<SkillTable>(60014)!;      // effect 78020 on the enemies
        Assert.Equal(GlobalEnum.SkillDirectorType.Enemy, (GlobalEnum.SkillDirectorType)row.EffectObject);
        int vibrations() => g.E.Infos.Count(l => l.StartsWith("Vibrate 150 ms"));
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(row, targets));
        g.E.Frames(4);
        var shown = GameObject.FindObjectsOfType<EffectRigEntity>().Where(fx => fx.name == "78020" && fx.Active).ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal(targets.Select(t => t.EntityGo!.transform.position).OrderBy(p => p.X).ThenBy(p => p.Y),
            shown.Select(fx => fx.Position).OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.Equal(1, vibrations());
        g.Seconds(2f);
        Assert.Equal(3, PoolMgr.Instance!.CountOf("78020"));    // all back in the pool
    }

    [Theory]
    [InlineData(60032, "78014", true)]     // the whole screen, with sound 80022
    [InlineData(60006, "78010", true)]     // on the hero, with sound 80014
    [InlineData(60019, "78012", false)]    // on the hero, no sound
    [InlineData(60027, null, false)]       // effect 0: nothing at all
    public void A_cast_on_the_screen_or_the_hero_plays_its_effect_there_and_its_sound(int skillId, string? effect, bool sound)
    {
        using var g = new BoardGame();
        g.GenerateFloor(42003);
        g.WaitFloorShown();
        var row = TableManager.Instance!.GetTableById<SkillTable>(skillId)!;
        bool screen = (GlobalEnum.SkillDirectorType)row.EffectObject == GlobalEnum.SkillDirectorType.Screen;
        var wave = Camera.main!.GetComponent<WaterWaveEffect>()!;
        wave.showEffect = false;
        int playing = AudioMgr.Instance!.PlayingCount;
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(row, new List<EntityBase>()));
        g.E.Frames(4);

        var shown = GameObject.FindObjectsOfType<EffectRigEntity>().Where(fx => fx.Active && fx.name == effect).ToList();
        if (effect == null)
        {
            Assert.DoesNotContain(GameObject.FindObjectsOfType<EffectRigEntity>(), fx => fx.Active && fx.name.StartsWith("780", StringComparison.Ordinal));
        }
        else
        {
            var fx = Assert.Single(shown);
            var at = screen ? Vector3.Zero : g.Mgr.RoleEntiy!.Position;
            Assert.Equal(at, fx.Position);
        }
        Assert.Equal(screen, wave.showEffect);
        Assert.Equal(screen ? 1 : 0, g.E.Infos.Count(l => l.StartsWith("Vibrate 300 ms")));
        Assert.Equal(0, g.E.Infos.Count(l => l.StartsWith("Vibrate 150 ms")));
        Assert.Equal(playing + (sound ? 1 : 0), AudioMgr.Instance.PlayingCount);
        if (effect != null)
        {
            g.Seconds(2f);
            Assert.Equal(1, PoolMgr.Instance!.CountOf(effect));   // back in the pool when it has played
        }
    }

    [Fact]
    public void A_description_preview_uses_the_row_at_the_level_or_the_live_skills_own()
    {
        using var g = new BoardGame(scene: false);
        SkillDataMgr.Instance.InitData();
        Assert.Equal("每次冒险开始时，最大生命和攻击力提升10%。", Skills.PreViewSkillDes(60001, 3));   // 4 + 3 × 2
        Assert.Equal("", Skills.PreViewSkillDes(69999, 3));
        g.Player.CurHeroData!.HeroLevel = 5;
        Skills.AddSkill(60001);                               // the hero's own skill: its text follows the level
        Assert.Equal("每次冒险开始时，最大生命和攻击力提升14%。", Skills.PreViewSkillDes(60001, 1));
    }
}
