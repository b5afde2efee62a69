/*
 * Drives the desktop reward video through RewardAdManager with simulated frames, taps and keys,
 * and checks what the caller is told. Start brings up ads and analytics and runs frames until the
 * first video is ready. A test then calls PlayReward with a callback, lets frames pass and closes
 * or skips the video; more frames run before the collected answers are read. Further cases cover
 * the release of textures, the game's sound and a load without network. The frame counts matter:
 * they fit a 5-second video at 50 frames a second.
 */
using Moonpath.Tests.UI;

namespace Moonpath.Tests.Ads;

public class DesktopRewardVideoTests
{
    /// <summary>The real desktop network, started as the scene starts it, with its first video loaded.</summary>
    static (RewardAdManager Ads, DesktopRewardVideoSdk Sdk) Start(GameTestEngine e)
    {
        var ads = RewardAdManager.Instance;
        ads.InitData();
        AnalyticsManager.Instance.Init();
        var sdk = Assert.IsType<DesktopRewardVideoSdk>(ads.Sdk);
        // Loading takes frames, not just the call; 55 are enough for the first video, as the next
        // check confirms.
        e.Frames(55);
        Assert.True(sdk.IsRewardedVideoReady(ads.mPlacementId_rewardvideo_all));
        return (ads, sdk);
    }

    /// <summary>A button of the game under the video, on a panel-like canvas.</summary>
    static UIButton GameButton(UIManager ui, Action onClick)
    {
        var canvasGo = GameObject.CreateUI("Screen");
        canvasGo.layer = UIManager.UI2DLayer;
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.worldCamera = ui.m_UICamera;
        canvasGo.AddComponent<CanvasScaler>();
        var go = UiBuild.Node(canvasGo.transform, "Button");
        UiBuild.Place(go, new Vector2(0, 300), new Vector2(600, 300));
        go.AddComponent<Image>();
        var button = go.AddComponent<UIButton>();
        button.onClick.AddListener(() => onClick());
        return button;
    }

    [Fact]
    public void The_video_plays_over_blocked_input_counts_down_and_grants_only_when_closed_after_its_end()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        int gameClicks = 0;
        var under = GameButton(ui, () => gameClicks++);
        var (ads, sdk) = Start(e);
        var player = sdk.Player;

        var answers = new List<bool>();
        // Held until the end of the test, so the video's own close button has to work while the
        // rest of the input is blocked.
        var block = ui.IgnoreAllEvent("test video");            // what every caller does first
        ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewShoppingGetDImaondAD, answers.Add);
        e.Frame();
        Assert.True(player.IsShowing);
        Assert.True(player.Overlay!.activeInHierarchy);
        // The label rounds up: after one frame about 4.98 seconds are left, and it reads 5.
        Assert.Equal("5 秒", player.CountdownText!.text);
        Assert.True(PanelScene.Shown(player.SkipButton));
        Assert.False(PanelScene.Shown(player.CloseButton));
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdPlayStart------");

        PanelScene.Tap(e, under);                               // the video and the blocker cover the game
        Assert.Equal(0, gameClicks);
        // 101 frames since the request are about 2.02 seconds, so 2.98 are left and the label
        // reads 3.
        e.Frames(100);
        Assert.Equal("3 秒", player.CountdownText.text);
        Assert.Empty(answers);

        // Brackets the end of the video: 241 frames are 4.82 seconds, just short of it, and the
        // next 10 make 251, or 5.02 seconds, just past it.
        e.Frames(140);
        Assert.False(player.IsComplete);
        e.Frames(10);
        Assert.True(player.IsComplete);
        Assert.False(PanelScene.Shown(player.SkipButton));
        Assert.True(PanelScene.Shown(player.CloseButton));
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdPlayEnd------");
        e.Frames(30);
        Assert.Empty(answers);                                  // earned, but not until it is closed
        PanelScene.Tap(e, player.CloseButton!);
        Assert.False(player.Overlay.activeInHierarchy);
        e.Frames(50);
        // Compares the whole list, so a second answer for the same video would fail as well as a
        // missing or false one.
        Assert.Equal(new[] { true }, answers);
        Assert.Contains(e.Debugs, l => l == "Developer onReward------");

        // The next video is loaded for the next request.
        e.Frames(30);
        Assert.True(sdk.IsRewardedVideoReady(ads.mPlacementId_rewardvideo_all));
        block.Release();
        // The same tap counts once the video and the block are gone, which shows that the zero
        // above came from the covering and not from a button out of reach.
        PanelScene.Tap(e, under);
        Assert.Equal(1, gameClicks);
    }

    [Fact]
    public void Video_after_video_the_art_each_one_read_is_let_go_when_it_ends()
    {
        // A cache of this test's own: art other tests left there would be shared, not the video's.
        using var e = new GameTestEngine(draw: true, resources: GameTestEngine.RealResources);
        PanelScene.Open(e);
        var (ads, sdk) = Start(e);
        // textures and cached hold the levels left after the first video, the baseline each later
        // round must return to exactly.
        long textures = 0, most = 0;
        int cached = 0;
        for (int i = 0; i < 20; i++)
        {
            var answers = new List<bool>();
            ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewAD, answers.Add);
            // Even rounds run 260 frames, past the end near frame 250, and then close; odd rounds
            // stop at 40 and skip. Round 0 therefore answers true and round 1 false, and both ways
            // out must let go of the art.
            e.Frames(i % 2 == 0 ? 260 : 40);          // watched to its end, or skipped early
            most = Math.Max(most, e.Renderer.TextureBytes - textures);
            PanelScene.Tap(e, i % 2 == 0 ? sdk.Player.CloseButton! : sdk.Player.SkipButton!);
            e.Frames(80);                              // answered, and the next one loaded
            Assert.Equal(new[] { i % 2 == 0 }, answers);
            if (i == 0)
            {
                // The player's own buttons and frames stay, as the game's widgets do.
                textures = e.Renderer.TextureBytes;
                cached = Resources.CachedCount;
                continue;
            }
            // Checked in every later round, so a leak shows in the round that causes it and not as
            // a sum at the end.
            Assert.Equal(textures, e.Renderer.TextureBytes);
            Assert.Equal(cached, Resources.CachedCount);
        }
        Assert.True(most > 1 << 20, "the videos drew no art of their own");
    }

    [Fact]
    public void Skipping_forfeits_the_reward()
    {
        using var e = new GameTestEngine(draw: true);
        PanelScene.Open(e);
        var (ads, sdk) = Start(e);
        var answers = new List<bool>();
        ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRandomChestAD, answers.Add);
        // About 3 of the 5 seconds, so the skip button is still the one on offer.
        e.Frames(150);
        PanelScene.Tap(e, sdk.Player.SkipButton!);
        Assert.False(sdk.Player.IsShowing);
        e.Frames(50);
        // A skipped video still answers its caller, once and with false, so that no caller is left
        // waiting.
        Assert.Equal(new[] { false }, answers);
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdPlayClosed------isReward:False");
    }

    /// <summary>
    /// In the first case Esc is pressed after 50 frames, about 1 second, and the answer is false.
    /// In the second Return is pressed after 300 frames, about 6 seconds, and the answer is true.
    /// Input is blocked in both, so the keys have to reach the video in spite of the block.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Over_blocked_input_Esc_skips_the_video_and_after_its_end_Enter_or_Esc_takes_the_reward(bool waitForTheEnd, bool earned)
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        GameKeys.Install();
        var (ads, sdk) = Start(e);
        var answers = new List<bool>();
        var block = ui.IgnoreAllEvent("test video");
        ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRandomChestAD, answers.Add);
        e.Frames(waitForTheEnd ? 300 : 50);
        Assert.True(sdk.Player.IsShowing);
        e.Input.Key(waitForTheEnd ? KeyCode.Return : KeyCode.Escape);
        e.Frames(3);
        Assert.False(sdk.Player.IsShowing);
        e.Frames(50);
        Assert.Equal(new[] { earned }, answers);
        // GameKeys is installed for this check: the Esc that skips a video must not also arm the
        // game's quit.
        Assert.False(GameObject.FindObjectOfType<GameKeys>()!.IsQuitArmed);
        block.Release();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_games_sound_is_paused_while_a_video_plays_and_comes_back_only_if_the_music_is_on(bool musicOn)
    {
        using var e = new GameTestEngine(draw: true);
        PanelScene.Open(e);
        var (ads, sdk) = Start(e);
        AudioMgr.Instance!.Play(80031, 0.6f);
        SetPanelDataMgr.Instance.SetSwitch(musicOn);
        // With the music off the sound is already paused before the video, so PausedAll is true
        // during playback in both cases. They differ only after the close: music on gives false,
        // music off stays true, because the end of a video must not bring back sound the player
        // switched off.
        if (!musicOn) AudioMgr.Instance.PauceAll();
        ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRandomChestAD, _ => { });
        e.Frame();
        Assert.True(AudioMgr.Instance.PausedAll);
        e.Frames(260);
        PanelScene.Tap(e, sdk.Player.CloseButton!);
        Assert.Equal(!musicOn, AudioMgr.Instance.PausedAll);
    }

    [Fact]
    public void A_load_without_network_fails_and_counts_as_the_networks_answer()
    {
        using var e = new GameTestEngine();
        e.Platform.Reachability = NetworkReachability.NotReachable;
        var ads = RewardAdManager.Instance;
        var sdk = (DesktopRewardVideoSdk)ads.Sdk;
        ads.InitData();                                          // no network: the manager does not even ask
        Assert.Equal(0, sdk.LoadRequests);
        Assert.Contains(e.Debugs, l => l == "================LOSE========LoadVideo=============");
        // Calls the SDK directly, past the manager's own network check, to see how a failure
        // inside the SDK travels back through the callbacks.
        sdk.LoadRewardedVideo(ads.mPlacementId_rewardvideo_all, RewardAdManager.LoadExtras());
        e.Frames(60);
        // IsAdLoading is true even after the failed load, so it can't be read as a sign that a
        // video is there; IsRewardedVideoReady tells that.
        Assert.True(ads.IsAdLoading);
        Assert.False(sdk.IsRewardedVideoReady(ads.mPlacementId_rewardvideo_all));
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdLoadFail------:code1001--message:network unreachable");
        Assert.Contains(e.Debugs, l => l == "================LOSE========OnFailLoad=============");
    }
}
