/*
 * Checks the clock of the timed chest, which changes between hidden and shown, and the reward data
 * it offers. ChestWatch drives the engine by fixed steps and notes the step at which OnIsShowBox
 * fires, so the tests can compare exact moments. The tables have to be loaded before InitData, and
 * the watch has to exist before it to catch the first announcement. Tests on odd rows bring their
 * own small JSON tables in place of the game's.
 */
namespace Moonpath.Tests.Profile;

/// <summary>The timed chest of the battle screen and the reward records the chest, the ranking and the reward panel share.</summary>
public class ShopChestAndRewardTests
{
    /// <summary>Fixed steps until the given second of the chest's clock, recording when it showed or hid.</summary>
    sealed class ChestWatch : IDisposable
    {
        readonly GameTestEngine m_E;
        readonly IRelease m_Sub;
        public readonly List<(int Step, bool Shown)> Changes = new();
        /// <summary>
        /// Raised after the frame has run, so a change is noted with the number of steps completed
        /// before it: the end of a 2 s period falls in the 100th step and is noted as 99.
        /// </summary>
        public int Step;

        public ChestWatch(GameTestEngine e)
        {
            m_E = e;
            m_Sub = EventManager.OnIsShowBox.Subscribe(shown => Changes.Add((Step, shown)));
        }

        /// <summary>
        /// The second is counted from the creation of the watch, not from the last call, at 50
        /// steps each: after RunTo(10), RunTo(12) adds 100 steps and RunTo(10) adds none.
        /// </summary>
        public void RunTo(int second)
        {
            while (Step < second * 50)
            {
                m_E.Frame();
                Step++;
            }
        }

        public void Dispose() => m_Sub.Release();
    }

    [Fact]
    public void The_chest_hides_for_one_period_shows_for_the_next_and_starts_over()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        int hidden = TableManager.Instance.GetTableById<TimeTable>(BoxDataMgr.GetTimeId)!.Time;
        int offered = TableManager.Instance.GetTableById<TimeTable>(BoxDataMgr.ShowTimeId)!.Time;
        using var watch = new ChestWatch(e);
        var box = BoxDataMgr.Instance;
        box.InitData();
        // InitData itself announces the hidden state, before any step has run.
        Assert.Equal(new[] { (0, false) }, watch.Changes);

        watch.RunTo(hidden + offered + hidden + 1);
        // Announced on the fixed step that ends each whole second of the period.
        Assert.Equal(new[]
        {
            (0, false),
            (hidden * 50 - 1, true),
            ((hidden + offered) * 50 - 1, false),
            ((hidden + offered + hidden) * 50 - 1, true),
        }, watch.Changes);
        Assert.True(box.IsShowing);
        // The run went one second into the second offered period, so one second has been taken off
        // its countdown.
        Assert.Equal(offered - 1, box.m_GetCountDownTime);
    }

    [Fact]
    public void Restarting_the_chest_starts_its_hidden_period_afresh_with_one_countdown()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        int hidden = TableManager.Instance.GetTableById<TimeTable>(BoxDataMgr.GetTimeId)!.Time;
        using var watch = new ChestWatch(e);
        var box = BoxDataMgr.Instance;
        box.InitData();
        // The baseline includes the first countdown; restarts that left the old one running would
        // raise the count.
        int tasks = TimeMgr.Instance!.TaskCount;
        // Stops 10 s before the chest would appear, so a countdown that survived the restart would
        // show it too early.
        watch.RunTo(hidden - 10);
        box.InitData();
        box.InitData();
        Assert.Equal(tasks, TimeMgr.Instance.TaskCount);
        Assert.Equal(hidden, box.m_ShowCountDownTime);
        // A full hidden period from second hidden - 10 ends at hidden * 2 - 10, and the extra
        // second lets that step be reached.
        watch.RunTo(hidden * 2 - 10 + 1);
        Assert.Equal((hidden * 2 - 10) * 50 - 1, watch.Changes.Single(c => c.Shown).Step);
    }

    [Fact]
    public void The_chest_holds_the_first_reward_of_its_bag_at_that_rewards_own_amount()
    {
        using var e = new GameTestEngine();
        TableManager.Instance!.Init();
        BoxDataMgr.Instance.InitData();
        var bag = TableManager.Instance.GetTableById<RewardBagTable>(BoxDataMgr.BoxRewardId)!;
        var row = TableManager.Instance.GetTableById<RewardTable>(bag.RewardId[0])!;
        var reward = BoxDataMgr.Instance.RewardInfo!;
        Assert.Equal((row.Id, row.RewardNum, GlobalEnum.RewardType.Diamond), (reward.RewardId, reward.RewardNum, reward.RewardType));
    }

    [Fact]
    public void A_chest_period_under_a_second_counts_as_one_instead_of_switching_without_end()
    {
        var dir = GameTestEngine.MakeResources(
            ("Jsons/TableConfig.json", "{\"tables\":[\"TimeTable\",\"RewardTable\",\"RewardBagTable\"]}"),
            ("Jsons/TimeTable.json", "{\"TimeArray\":[{\"Id\":76001,\"Time\":0},{\"Id\":76002,\"Time\":2}]}"),
            ("Jsons/RewardTable.json", "{\"RewardArray\":[{\"Id\":70006,\"Type\":1,\"RewardNum\":8,\"Path\":\"icon_diamond\"}]}"),
            ("Jsons/RewardBagTable.json", "{\"RewardBagArray\":[{\"Id\":74002,\"RewardId\":[70006]}]}"));
        // The folder lists just the three tables the chest needs, with a hidden time of 0 s and an
        // offered time of 2 s.
        using var e = new GameTestEngine(resources: dir);
        TableManager.Instance!.Init();
        using var watch = new ChestWatch(e);
        BoxDataMgr.Instance.InitData();
        watch.RunTo(4);
        // With 0 counted as 1 s, the chest hides at the start, shows after 1 s, hides after 3 s
        // and shows again after 4 s.
        Assert.Equal(new[] { false, true, false, true }, watch.Changes.Select(c => c.Shown));
        Assert.Contains(e.Errors, l => l.Contains("76001", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_is_read_from_its_row_without_quotes_around_the_path_and_hands_the_rules_its_amount()
    {
        var dir = GameTestEngine.MakeResources(
            ("Jsons/TableConfig.json", "{\"tables\":[\"RewardTable\"]}"),
            ("Jsons/RewardTable.json", "{\"RewardArray\":[{\"Id\":70001,\"Type\":3,\"RewardNum\":10,\"Path\":\"\\\"icon_gold\\\"\"}]}"));
        using var e = new GameTestEngine(resources: dir);
        TableManager.Instance!.Init();
        // An amount of -1 asks for the one in the row, here 10; the row's path has quotation marks
        // inside the string, which must be gone from the icon path.
        var gold = new RewardInfoData(70001, -1);
        Assert.Equal(("icon_gold", 10, GlobalEnum.RewardType.Coin), (gold.RewardIconPath, gold.RewardNum, gold.RewardType));
        // An amount given wins over the row's, and the panel may change it; the rules take it as it stands.
        Assert.Equal(25, new RewardInfoData(70001, 25).RewardNum);
        gold.RewardNum = 3;
        // The amount passed on is the 3 just set, not the 10 read from the row.
        Assert.Equal(new Moonpath.Rules.Reward(70001, GlobalEnum.RewardType.Coin, 0, 3, "icon_gold"), gold.ToReward());
        // A row the table lacks gives an empty reward rather than a failure.
        var missing = new RewardInfoData(79999, -1);
        // Even the id is 0 and not the 79999 asked for, so a caller can tell that no row was
        // found.
        Assert.Equal((0, 0, ""), (missing.RewardId, missing.RewardNum, missing.RewardIconPath));
    }
}
