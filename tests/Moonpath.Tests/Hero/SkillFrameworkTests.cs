/*
 * Runs skills through a simulated board game and checks what a cast causes: hero values, pooled
 * effects, sound, vibration and description text. Each test builds its own game from a returning
 * player's record and disposes of it at the end. Casts come either from play (a level start,
 * AddSkill) or from a broadcast of OnSkillCast by hand, which checks the showing without having
 * the skill gained first. Game time is moved on with Settle, Frames or Seconds before results are
 * read, because effects and sounds need frames to appear and to end.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Hero;

/// <summary>Skills in the game: gained through the profile, fired by the level, shown by the director and the HUD.</summary>
public class SkillFrameworkTests
{
    static SkillDataMgr Skills => SkillDataMgr.Instance;

    [Fact]
    public void A_skill_that_fires_when_added_fires_at_every_level_start_and_at_once_when_gained_in_a_level()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        var casts = new List<int>();
        // Subscribed before the level starts, so the cast at its start is recorded too; the list
        // keeps order and repeats.
        EventManager.OnSkillCast.Subscribe(d => casts.Add(d.skill.Id));
        g.StartLevel();
        Assert.Equal([60001], casts);                          // the hero's own skill, once per level
        var hero = g.Player.CurHeroData!;
        // Read before the reward, so the check is on the gain of 2 and not on a fixed total.
        int shield = g.Player.ShadowMax;
        hero.AddSkill(60025);                                  // a reward in the level: +2 maximum shield at once
        g.Settle();
        Assert.Equal(shield + 2, g.Player.ShadowMax);
        Assert.Contains(60025, Skills.CurAllSkillIds);
        Assert.Equal([60025], g.Level.RunSkills);
        Assert.Equal([60001, 60025], casts);

        // Leaving and starting again adds one more 60001 and no 60025, so the list grows from two
        // casts to three.
        g.Mgr.BackToMain();
        g.StartLevel();
        Assert.Equal([60001, 60025, 60001], casts);
        Assert.Equal([60001], Skills.CurAllSkillIds);          // the run's skill went with the run
        Assert.Empty(g.E.Errors);
    }

    [Fact]
    public void A_cast_on_enemies_plays_the_effect_on_each_target_and_vibrates_once()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        // Three monsters let effects per target (3) be told apart from vibrations per cast (1).
        g.Arrange(12, BoardGame.Monster(0, 30001), BoardGame.Monster(4, 30001), BoardGame.Monster(20, 30001));
        var targets = g.All<MonsterEntity>().Cast<EntityBase>().ToList();
        var row = TableManager.Instance!.GetTableById<SkillTable>(60014)!;      // effect 78020 on the enemies
        Assert.Equal(GlobalEnum.SkillDirectorType.Enemy, (GlobalEnum.SkillDirectorType)row.EffectObject);
        // Counts over the whole log, so the expected 1 also means that nothing before the cast
        // vibrated this way.
        int vibrations() => g.E.Infos.Count(l => l.StartsWith("Vibrate 150 ms"));
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(row, targets.Select(t => t.Index).ToArray()));
        g.E.Frames(4);
        var shown = GameObject.FindObjectsOfType<EffectRigEntity>().Where(fx => fx.name == "78020" && fx.Active).ToList();
        Assert.Equal(3, shown.Count);
        // Both sides are sorted by X, then Y, because the found effects need not come in the order
        // of the targets.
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
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer);
        g.StartLevel();
        // Lets whatever the level start set off run out before the counts below are taken as the
        // baseline.
        g.Seconds(2f);
        var row = TableManager.Instance!.GetTableById<SkillTable>(skillId)!;
        bool screen = (GlobalEnum.SkillDirectorType)row.EffectObject == GlobalEnum.SkillDirectorType.Screen;
        var wave = Camera.main!.GetComponent<WaterWaveEffect>()!;
        // Cleared first, so that a true afterwards comes from this cast.
        wave.showEffect = false;
        int vibrations = g.E.Infos.Count(l => l.StartsWith("Vibrate"));
        int playing = AudioMgr.Instance!.PlayingCount;
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(row, []));
        g.E.Frames(4);

        var shown = GameObject.FindObjectsOfType<EffectRigEntity>().Where(fx => fx.Active && fx.name == effect).ToList();
        if (effect == null)
        {
            // With no name to look for, the whole family of effects whose names begin with 780
            // must be absent.
            Assert.DoesNotContain(GameObject.FindObjectsOfType<EffectRigEntity>(), fx => fx.Active && fx.name.StartsWith("780", StringComparison.Ordinal));
        }
        else
        {
            var fx = Assert.Single(shown);
            var at = screen ? Vector3.Zero : g.Mgr.RoleEntiy!.Position;
            Assert.Equal(at, fx.Position);
        }
        Assert.Equal(screen, wave.showEffect);
        // A screen cast adds one vibration to the baseline; a cast on the hero, or one with effect
        // 0, adds none.
        Assert.Equal(vibrations + (screen ? 1 : 0), g.E.Infos.Count(l => l.StartsWith("Vibrate")));
        Assert.Equal(playing + (sound ? 1 : 0), AudioMgr.Instance.PlayingCount);
        if (effect != null)
        {
            g.Seconds(2f);
            Assert.True(PoolMgr.Instance!.CountOf(effect) >= 1);   // back in the pool when it has played
        }
    }

    [Fact]
    public void A_description_preview_uses_the_row_at_the_level_or_the_live_skills_own()
    {
        using var g = new BoardGame(edit: r =>
        {
            // Runs first, since the next line needs a hero in the record to change.
            BoardGame.ReturningPlayer(r);
            r.myHeros[0].mHeroLevel = 5;
        });
        var row = TableManager.Instance!.GetTableById<SkillTable>(60001)!;
        string At(int level) => $"每次冒险开始时，最大生命和攻击力提升{row.BasNum + level * row.AddNum}%。";
        Assert.Equal(At(3), Skills.PreViewSkillDes(60001, 3));
        Assert.Equal("", Skills.PreViewSkillDes(69999, 3));
        g.StartLevel();                                        // the hero's own skill: its text follows the level
        // Level 1 is asked for but the text is that of level 5, BasNum + 5 × AddNum: once the
        // skill is live, the argument no longer counts.
        Assert.Equal(At(5), Skills.PreViewSkillDes(60001, 1));
    }
}
