/*
 * Tests the reward panel: the title it shows, how it lists rewards, and what taking them does to
 * the player's profile. Each test opens a UI scene, shows the panel with rewards built from real
 * table rows, and reads its entity and items. The longer test then shows the same panel a second
 * time, so its later checks depend on the skill granted and the items created in the first half.
 */
namespace Moonpath.Tests.UI;

public class UIGetRewardPanelTests
{
    /// <summary>
    /// The component is looked up by its base type and then cast, so a panel with the wrong entity
    /// fails here with a cast error.
    /// </summary>
    static UIGetRewardEntity Entity(UIGetRewardPanel panel) => (UIGetRewardEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    /// <summary>
    /// Takes the first row of that type in table order, and throws if the table has none.
    /// </summary>
    static RewardTable RowOf(GlobalEnum.RewardType type)
        => TableManager.Instance!.GetTables<RewardTable>()!.First(r => r.Type == (int)type);

    [Theory]
    [InlineData("", "恭喜获得")]
    [InlineData("里程排行奖励", "里程排行奖励")]
    public void The_title_is_the_given_one_or_the_default(string title, string shown)
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var reward = new RewardInfoData(RowOf(GlobalEnum.RewardType.Diamond).Id, -1);
        var panel = PanelScene.Show<UIGetRewardPanel>(e, ui, new UIGetRewardParameter(reward, null, title));
        Assert.Equal(shown, Entity(panel).m_TitleText!.text);
    }

    [Fact]
    public void Taking_the_rewards_grants_each_by_its_kind_then_closes_and_calls_back()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var info = PanelScene.Profile;
        var diamond = new RewardInfoData(RowOf(GlobalEnum.RewardType.Diamond).Id, 100);
        var coin = new RewardInfoData(RowOf(GlobalEnum.RewardType.Coin).Id, -1);
        var skill = new RewardInfoData(RowOf(GlobalEnum.RewardType.Skill).Id, -1);
        // Each event and the callback write to one list, so a single comparison checks both that
        // they happened and in which order.
        var order = new List<string>();
        EventManager.OnPlayerDiamondChange.Subscribe((_, _) => order.Add("diamond"));
        EventManager.OnPlayeGoldChange.Subscribe((_, _) => order.Add("gold"));
        EventManager.OnPlayerHeroSkillsChange.Subscribe((_, _) => order.Add("skill"));
        var panel = PanelScene.Show<UIGetRewardPanel>(e, ui, new UIGetRewardParameter(new List<RewardInfoData> { diamond, coin, skill }, "", () => order.Add("callback")));
        var w = Entity(panel);

        Assert.Equal(3, panel.Items.Count);
        Assert.Equal(new[] { " × 100", " × " + coin.RewardNum, " × 1" }, panel.Items.Select(i => i.m_RewardNum!.text));
        Assert.Equal(new[] { diamond.RewardIconPath, coin.RewardIconPath, skill.RewardIconPath }, panel.Items.Select(i => i.m_RewardIconImage!.sprite!.name));
        Assert.NotNull(Resources.Load<SpriteAtlas>("Atlases/SkillIcon")!.GetSprite(skill.RewardIconPath));   // skill icons from their own atlas

        // The grants and the callback are all done by the time the tap returns, while the panel
        // needs further frames to finish closing.
        PanelScene.Tap(e, w.CloseBtn!);
        Assert.Equal(new[] { "diamond", "gold", "skill", "callback" }, order);
        // Compared with the bare reward, not with a difference, so the profile must start with no
        // diamonds and no gold.
        Assert.Equal(100, info.DiamondNum);
        Assert.Equal(coin.RewardNum, info.GoldNum);
        Assert.Contains(skill.RewardTypeId, info.CurHeroData!.SkillIdList);
        e.Frames(20);
        Assert.False(ui.IsOpen(panel));

        // Skills the hero already has (gained in the run, or its own) are skipped; a shorter
        // list reuses the items and hides the rest.
        order.Clear();
        var own = new RewardInfoData(skill.RewardId, 1);
        // The row is made by hand so that its TypeId is the hero's own base skill, whatever the
        // table contains.
        own.rewardTable = new RewardTable { Id = 70999, Type = (int)GlobalEnum.RewardType.Skill, TypeId = info.CurHeroData.HeroBaseSkillId, Path = "60001" };
        panel = PanelScene.Show<UIGetRewardPanel>(e, ui, new UIGetRewardParameter(new List<RewardInfoData> { skill, own }, "端午节快乐！", null));
        Assert.Equal(3, panel.Items.Count);
        Assert.Equal(new[] { true, true, false }, panel.Items.Select(i => PanelScene.Shown(i)));
        PanelScene.Tap(e, w.CloseBtn!);
        // The event handlers from the first half are still subscribed, so an empty list shows that
        // neither skill was granted again.
        Assert.Empty(order);
        Assert.Equal(new[] { skill.RewardTypeId }, info.CurHeroData.SkillIdList);
    }
}
