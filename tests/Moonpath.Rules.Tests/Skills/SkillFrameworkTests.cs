/*
 * Checks how a level turns skill ids into live skill objects, and when two of those skills record
 * the hurt of a strike. The tests build a level from one small table set, start it through the
 * shared test helpers, then read the level's hero skills in order. The last test also lays a
 * monster on the board by hand and taps it under many seeds, so that both outcomes of a chance
 * roll are met.
 */
using Moonpath.Rules.Tests.Support;

namespace Moonpath.Rules.Tests.Skills;

public class SkillFrameworkTests
{
    /// <summary>
    /// Row 60099 names a class that does not exist, which the refusal test relies on; the other
    /// rows name real skill classes.
    /// </summary>
    static Tables Tables() => new Tables()
        .Maze(40001)
        .Floor(42001, 40001, 1)
        .Monster(30001, hp: 100, atk: 7)
        .Skill(60020, "Skill10", 60)
        .Skill(60019, "Skill09", 1)
        .Skill(60001, "Skill01", 4, 2)
        .Skill(60006, "Skill12", 4)
        .Skill(60012, "Skill02", 40)
        .Skill(60026, "Skill16", 50, 0, 25)
        .Skill(60099, "SkillXX");

    [Fact]
    public void A_level_sets_up_the_run_skills_then_the_own_skill_then_the_full_level_skills()
    {
        var level = Tables().Start(Play.Hero(own: 60001, full: [60006], run: [60020, 60019]));
        Assert.Equal([60020, 60019, 60001, 60006], level.HeroSkills.Select(s => s.SkillId));
        Assert.Equal(["Skill10", "Skill09", "Skill01", "Skill12"], level.HeroSkills.Select(s => s.GetType().Name));
        Assert.All(level.HeroSkills, s => Assert.Equal(-1, s.GridIndex));
    }

    [Fact]
    public void A_skill_is_live_once_and_a_row_without_its_class_is_refused_with_its_message()
    {
        var tables = Tables();
        var level = tables.Start(Play.Hero(own: 60019, run: [60019, 60099]));
        Assert.Equal([60019], level.HeroSkills.Select(s => s.SkillId));   // the run's copy of the own skill stays one skill
        Assert.Empty(level.GrantSkill(60019));                // held: refused, not played
        level.GrantSkill(69999);                              // no row: nothing goes live
        Assert.DoesNotContain(level.HeroSkills, s => s.SkillId == 69999);
        // Built by hand because the shared Start helper drops the list of problems that this
        // assertion reads.
        var start = new Level(tables.Set, Play.Hero(run: [60099]), 1);
        Assert.Contains(new TableProblem("找不到此类型的技能：SkillXX"), start.Start());
    }

    [Fact]
    public void A_strike_skill_keeps_the_hurt_before_its_condition_and_a_guard_skill_only_when_it_fires()
    {
        var tables = Tables();
        var fired = new HashSet<bool>();
        // Seeds are tried until the guard has both fired and held back; the count of 2 at the end
        // fails if 59 seeds show only one outcome.
        for (int seed = 1; seed < 60 && fired.Count < 2; seed++)
        {
            var level = tables.Start(Play.Hero(life: 50, atk: 9, run: [60012, 60026]), seed);
            level.Arrange(12, Play.Monster(13, 30001));
            // Rolling on a clone foretells the skill's roll without using it up. It must come
            // after Arrange and right before Tap, while the random state is the one the tap will
            // meet.
            bool chance = level.Random.Clone().Range(0, 101) <= 25;
            level.Tap(13);
            var strike = Assert.IsType<Skill02>(level.HeroSkills[0]);
            var guard = Assert.IsType<Skill16>(level.HeroSkills[1]);
            Assert.Equal(9, strike.CurOriginalHurt);               // kept although it did not fire (no shield)
            // 7 is the monster's attack and stays 0 when the roll is above 25; the strike skill's
            // 9 is the hero's own attack.
            Assert.Equal(chance ? 7 : 0, guard.CurOriginalHurt);
            fired.Add(chance);
        }
        Assert.Equal(2, fired.Count);
    }
}
