/*
 * Drives the chest offer panel against a whole test engine, reading results from the panel's
 * widgets, the profile's diamonds and whether the UI manager still ignores input. Each test first
 * initialises BoxDataMgr and sets its hidden countdown to zero, because the panel refuses to open
 * without an offer. Two tests turn ads off so that a tap is rewarded at once; the other two
 * initialise RewardAdManager and work the desktop video player by its buttons.
 */
namespace Moonpath.Tests.UI;

public class UIBoxPanelTests
{
    static UIBoxPanelEntity Entity(UIBoxPanel panel) => (UIBoxPanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    static void AdsOff()
    {
        // The object stays inactive while the component is added, so IsPlayAds is already false
        // when activation brings the component to life.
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
        // Read before the tap, since the reward restarts the chest. With an amount of 5, for
        // example, the profile must end at 10.
        int amount = box.RewardInfo!.RewardNum;
        Assert.True(amount > 0);
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        Assert.Equal(amount.ToString(), w.RewardNum!.text);
        Assert.StartsWith("宝箱将在 00 : ", w.LeftTimeText!.text);

        var shown = new List<bool>();
        // Subscribed only after the panel is open, so the list holds just what the tap broadcasts.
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
    public void The_time_left_counts_down_and_the_panel_goes_when_the_offer_ends()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        AdsOff();
        UIShopPanelTests.LeaveMainMenu(e, ui);
        var box = BoxDataMgr.Instance;
        box.InitData();
        box.m_ShowCountDownTime = 0;
        int offered = box.m_GetCountDownTime;
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        Assert.Equal($"宝箱将在 {Tools.GetTime(offered)} 后消失", w.LeftTimeText!.text);
        // 51 frames are enough for one step of the countdown and too few for two, hence exactly
        // offered - 1.
        e.Frames(51);
        Assert.Equal($"宝箱将在 {Tools.GetTime(offered - 1)} 后消失", w.LeftTimeText.text);

        box.m_GetCountDownTime = 0;                      // the offer ends with the panel open
        e.Frames(20);
        Assert.False(ui.IsOpen(panel));
        // The widgets outlive the close, so this taps the button of a closed panel, which must pay
        // nothing.
        PanelScene.Tap(e, w.GetRewardBtn!);
        e.Frames(20);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);

        // Opened when the chest is not offered (a tap that came too late): it refuses at once.
        var again = PanelScene.Show<UIBoxPanel>(e, ui);
        Assert.False(ui.IsOpen(again));
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        Assert.False(ui.IsIgnoringEvents);
    }

    [Fact]
    public void A_press_made_while_offered_is_honoured_when_its_video_ends_after_the_offer()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        RewardAdManager.Instance.InitData();
        var box = BoxDataMgr.Instance;
        box.InitData();
        box.m_ShowCountDownTime = 0;
        int amount = box.RewardInfo!.RewardNum;
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        // The cast holds only once InitData has set up the desktop SDK.
        var player = ((DesktopRewardVideoSdk)RewardAdManager.Instance.Sdk).Player;
        PanelScene.Tap(e, w.GetRewardBtn!);
        Assert.True(player.IsShowing);
        // The offer runs out while the video is still playing, after the press was accepted.
        box.m_GetCountDownTime = 0;
        e.Frames(20);
        Assert.True(ui.IsOpen(panel));                   // it waits for the video it started
        // The video has to run long enough to count as watched before its close button is used;
        // the early exit goes through SkipButton instead.
        e.Frames(260);
        PanelScene.Tap(e, player.CloseButton!);
        e.Frames(70);
        Assert.Equal(2 * amount, PanelScene.Profile.DiamondNum);
        Assert.False(ui.IsOpen(panel));
        Assert.False(ui.IsIgnoringEvents);
    }

    [Fact]
    public void Closing_or_a_video_closed_early_gives_nothing()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        RewardAdManager.Instance.InitData();
        BoxDataMgr.Instance.InitData();
        BoxDataMgr.Instance.m_ShowCountDownTime = 0;
        var panel = PanelScene.Show<UIBoxPanel>(e, ui);
        var w = Entity(panel);
        var player = ((DesktopRewardVideoSdk)RewardAdManager.Instance.Sdk).Player;
        PanelScene.Tap(e, w.GetRewardBtn!);
        Assert.True(player.IsShowing);
        PanelScene.Tap(e, player.SkipButton!);
        e.Frames(50);
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
        // Skipping costs only the reward: the panel stays open with input released, so the player
        // can try again or close it.
        Assert.True(ui.IsOpen(panel));
        Assert.False(ui.IsIgnoringEvents);
        PanelScene.Tap(e, w.CloseBtn!, 20);
        Assert.False(ui.IsOpen(panel));
        Assert.Equal(0, PanelScene.Profile.DiamondNum);
    }
}
