namespace Moonpath.Tests.UI;

public class UIBoxPanelTests
{
    static UIBoxPanelEntity Entity(UIBoxPanel panel) => (UIBoxPanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    static void AdsOff()
    {
        var go = new GameObject("BattleManager");
        go.SetActive(false);
        go.AddComponent<BattleManager>().IsPlayAds = false;
        go.SetActive(true);
    }

    [Fact]
    public void The_chest_shows_its_reward_and_one_video_gives_twice_that_and_restarts_the_chest()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        AdsOff();
        UIShopPanelTests.LeaveMainMenu(e, ui);
        var box = BoxDataMgr.Instance;
        box.InitData();
        box.m_ShowCountDownTime = 0;                     // the hidden period is over: the chest is offered
        Assert.True(box.IsShowing);
        int amount = box.RewardInfo!.RewardNum;
        Assert.True(amount > 0);
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        Assert.Equal(amount.ToString(), w.RewardNum!.text);
        Assert.StartsWith("宝箱将在 00 : ", w.LeftTimeText!.text);

        var shown = new List<bool>();
        EventManager.OnIsShowBox.Subscribe(shown.Add);
        PanelScene.Tap(e, w.GetRewardBtn!);
        Assert.Equal(2 * amount, PanelScene.Profile.DiamondNum);
        Assert.Equal(new[] { false }, shown);            // the cycle starts again, hidden
        Assert.False(box.IsShowing);
        e.Frames(20);
        Assert.False(ui.IsOpen(panel));
        Assert.False(ui.IsIgnoringEvents);
    }

    [Fact]
    public void The_time_left_counts_down_while_the_chest_is_offered()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var box = BoxDataMgr.Instance;
        box.InitData();
        var w = Entity(PanelScene.Show<UIBoxPanel>(e, ui));
        Assert.Equal("", w.LeftTimeText!.text);         // hidden: nothing to count
        box.m_ShowCountDownTime = 0;
        int offered = box.m_GetCountDownTime;
        e.Frame();
        Assert.Equal($"宝箱将在 {Tools.GetTime(offered)} 后消失", w.LeftTimeText.text);
        e.Frames(51);
        Assert.Equal($"宝箱将在 {Tools.GetTime(offered - 1)} 后消失", w.LeftTimeText.text);
    }

    [Fact]
    public void Closing_or_a_video_closed_early_gives_nothing()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        RewardAdManager.Instance.InitData();
        BoxDataMgr.Instance.InitData();
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        var player = ((DesktopRewardVideoSdk)RewardAdManager.Instance.Sdk).Player;
        PanelScene.Tap(e, w.GetRewardBtn!);
        Assert.True(player.IsShowing);
        PanelScene.Tap(e, player.SkipButton!);
        e.Frames(50);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        Assert.True(ui.IsOpen(panel));
        Assert.False(ui.IsIgnoringEvents);
        PanelScene.Tap(e, w.CloseBtn!, 20);
        Assert.False(ui.IsOpen(panel));
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
    }
}
