/*
 * Drives the rewarded-video flow of RewardAdManager against a scripted network, so that the test
 * decides when a load, a close or a failure is reported. Start swaps the manager's SDK factory,
 * runs the start-up calls and returns both sides. Ask then sends one request and gathers its
 * answers in a list. The tests fire the listener's callbacks by hand and step frames, 50 to the
 * second, because many answers come only after a delay.
 */
namespace Moonpath.Tests.Ads;

/// <summary>An ad network the test answers for: it records what the game asks and says nothing by itself.</summary>
sealed class ScriptedSdk : IRewardVideoSdk
{
    /// <summary>
    /// Null until the manager registers its listener during Start; the tests call it to play the
    /// network's part.
    /// </summary>
    public IRewardVideoListener? Listener;
    /// <summary>
    /// One entry for each load request, so the count shows whether a reload was asked for. The
    /// first entry comes from Start itself.
    /// </summary>
    public readonly List<IReadOnlyDictionary<string, string>> Loads = new();
    public int Shows;
    public bool Ready;
    public string? AppId, AppKey;

    public void Init(string appId, string appKey) { AppId = appId; AppKey = appKey; }
    public void SetRewardedVideoListener(IRewardVideoListener listener) => Listener = listener;
    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras) => Loads.Add(extras);
    public bool IsRewardedVideoReady(string placementId) => Ready;
    public void ShowRewardedVideo(string placementId)
    {
        Shows++;
        // A shown video is used up: the next request finds none ready until the test sets the flag
        // again.
        Ready = false;
    }
}

public class RewardAdManagerTests
{
    const string Placement = "b8d3f05a7e21c4";

    /// <summary>A manager talking to a scripted network, started as the scene starts it.</summary>
    static (RewardAdManager Ads, ScriptedSdk Sdk) Start(GameTestEngine e)
    {
        var sdk = new ScriptedSdk();
        // The factory is static, so the previous one is put back in the finally block even when
        // start-up throws; otherwise later tests would talk to this test's network.
        var previous = RewardAdManager.SdkFactory;
        RewardAdManager.SdkFactory = () => sdk;
        try
        {
            // Instance and InitData both run while the factory is swapped, so whichever of them
            // creates the network gets the scripted one.
            var ads = RewardAdManager.Instance;
            ads.InitData();
            AnalyticsManager.Instance.Init();
            return (ads, sdk);
        }
        finally { RewardAdManager.SdkFactory = previous; }
    }

    /// <summary>
    /// Answers are appended rather than overwritten, so a test can tell no answer (empty list) from
    /// one answer and from a repeated one. The list goes on filling after this method returns, as
    /// later frames bring callbacks.
    /// </summary>
    static List<bool> Ask(RewardAdManager ads)
    {
        var answers = new List<bool>();
        ads.PlayReward(RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewRandomChestAD, answers.Add);
        return answers;
    }

    /// <summary>
    /// Parses each line the analytics wrote as JSON, keeps those whose kind is "event" and returns
    /// their names in written order. A line without a kind throws and so fails the test.
    /// </summary>
    static string[] AnalyticsNames() => JsonLinesAnalytics.ReadLines()
        .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
        .Where(r => r.GetProperty("kind").GetString() == "event")
        .Select(r => r.GetProperty("name").GetString()!).ToArray();

    [Fact]
    public void Starting_initialises_the_network_with_the_device_in_the_extras_and_loads_a_video()
    {
        using var e = new GameTestEngine();
        e.Platform.DeviceModel = "Pixel Test";
        var (ads, sdk) = Start(e);
        Assert.Equal(RewardAdManager.APPID_Moonpath, sdk.AppId);
        Assert.Matches("^[0-9a-f]{14}$", RewardAdManager.APPID_Moonpath);
        Assert.Matches("^[0-9a-f]{32}$", RewardAdManager.APPKEY);
        Assert.Matches("^[0-9a-f]{14}$", ads.mPlacementId_rewardvideo_all);
        Assert.Same(ads.callbackListener, sdk.Listener);
        var extras = Assert.Single(sdk.Loads);
        Assert.Equal(2, extras.Count);
        // The device's id and model are the keys here, and the fixed words are the values.
        Assert.Equal("USERID", extras[SystemInfo.deviceUniqueIdentifier]);
        Assert.Equal("USERDEVICE", extras["Pixel Test"]);
        Assert.Contains(e.Debugs, l => l == "Developer init video....placementId:" + Placement);
        // Whatever its name suggests, the flag is false while the load is pending and turns true
        // once the loaded report has gone through.
        Assert.False(ads.IsAdLoading);
        sdk.Listener!.onRewardedVideoAdLoaded(Placement);
        e.Frames(24);
        Assert.False(ads.IsAdLoading);                  // the listener's half-second deferral
        e.Frame();
        Assert.True(ads.IsAdLoading);
    }

    /// <summary>
    /// The earned flag passed to the close callback must reach the answer unchanged, while the next
    /// load starts in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_video_answers_whether_it_earned_the_reward_a_second_after_it_closed_and_loads_the_next(bool earned)
    {
        using var e = new GameTestEngine();
        var (ads, sdk) = Start(e);
        sdk.Ready = true;
        var answers = Ask(ads);
        Assert.Equal(1, sdk.Shows);
        Assert.Equal(new[] { "ViewRandomChestAD" }, AnalyticsNames());
        Assert.Contains(e.Debugs, l => l == "=====================广告开始播放=====================");
        sdk.Listener!.onRewardedVideoAdPlayStart(Placement);
        sdk.Listener.onRewardedVideoAdPlayEnd(Placement);
        sdk.Listener.onRewardedVideoAdClosed(Placement, earned);
        // The first wait ends on frame 25, which leaves 24 frames for the second, so the answer is
        // due on frame 49 and not yet on 48.
        e.Frames(48);                                   // 0.5 s in the listener, 0.5 s in the manager
        Assert.Empty(answers);
        e.Frame();
        Assert.Equal(new[] { earned }, answers);
        Assert.Equal(2, sdk.Loads.Count);               // every closed video starts the next load
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdPlayClosed------isReward:" + (earned ? "True" : "False"));
        // Two more seconds show that no late callback answers a second time.
        e.Frames(100);
        Assert.Single(answers);
    }

    [Fact]
    public void A_new_request_answers_the_waiting_one_no_and_each_is_answered_once()
    {
        using var e = new GameTestEngine();
        var (ads, sdk) = Start(e);
        // The loaded report alone does not make a video showable: Ready stays false, so both
        // requests below take the reload path.
        sdk.Listener!.onRewardedVideoAdLoaded(Placement);
        e.Frames(30);

        // No video ready: a reload is asked for and fails, so the request ends with a false.
        var first = Ask(ads);
        var second = Ask(ads);
        // Replaced: it hears no at once (it holds the input until it hears), then nothing more.
        Assert.Equal(new[] { false }, first);
        // One load from Start and one for each of the two requests.
        Assert.Equal(3, sdk.Loads.Count);
        sdk.Listener.onRewardedVideoAdFailed(Placement, "7", "no fill");
        e.Frames(50);
        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { false }, second);
        Assert.Contains(e.Debugs, l => l == "================LOSE========SecondLoadFail=============");

        // Later a video is watched to its end; the load that follows must not answer it again.
        sdk.Ready = true;
        var third = Ask(ads);
        sdk.Listener.onRewardedVideoAdClosed(Placement, true);
        e.Frames(50);
        sdk.Listener.onRewardedVideoAdLoaded(Placement);
        e.Frames(50);
        Assert.Equal(new[] { true }, third);
        Assert.Equal(new[] { false }, second);
    }

    [Fact]
    public void Without_network_and_video_the_request_fails_at_once_with_the_network_notice()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Moonpath.Tests.UI.PanelScene.Open(e);
        var (ads, sdk) = Start(e);
        // The network goes away only after Start, so the start-up load is already counted; the
        // single load at the end shows that this request asked for none.
        e.Platform.Reachability = NetworkReachability.NotReachable;
        var answers = Ask(ads);
        Assert.Equal(new[] { false }, answers);
        e.Frames(2);
        Assert.Equal(new[] { RewardAdManager.NetErrorTip }, Moonpath.Tests.UI.PanelScene.Notices(ui));
        Assert.Equal("网络不可用，请检查网络设置，会影响游戏数据保存哦！", RewardAdManager.NetErrorTip);
        Assert.Single(sdk.Loads);
    }

    [Fact]
    public void With_network_but_no_video_it_reloads_and_asks_the_player_to_press_again()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Moonpath.Tests.UI.PanelScene.Open(e);
        var (ads, sdk) = Start(e);
        var answers = Ask(ads);
        e.Frames(2);
        // The notice says that loading is not finished and the ad is being loaded again.
        Assert.Equal(new[] { "未加载完成，广告重新加载中" }, Moonpath.Tests.UI.PanelScene.Notices(ui));
        Assert.Equal(2, sdk.Loads.Count);
        Assert.False(ads.IsFailFlag);
        sdk.Listener!.onRewardedVideoAdLoaded(Placement);
        // One frame more than the listener's 25-frame wait. The successful load still ends the
        // request with a false, since no video was watched and the player has to press again.
        e.Frames(26);
        Assert.Equal(new[] { false }, answers);
        Assert.Contains("广告加载完成，请重新点击播放", Moonpath.Tests.UI.PanelScene.Notices(ui));
    }

    [Fact]
    public void A_network_that_never_answers_counts_as_no_network_after_ten_seconds()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = Moonpath.Tests.UI.PanelScene.Open(e);
        var (ads, _) = Start(e);
        var answers = Ask(ads);
        e.Frames(2);
        Assert.DoesNotContain(RewardAdManager.NetErrorTip, Moonpath.Tests.UI.PanelScene.Notices(ui));
        // 2 + 497 frames make 9.98 seconds, just short of the limit; the two frames after that
        // pass it.
        e.Frames(497);
        Assert.Empty(answers);
        e.Frames(2);
        Assert.Equal(new[] { false }, answers);
        Assert.Contains(RewardAdManager.NetErrorTip, Moonpath.Tests.UI.PanelScene.Notices(ui));
    }

    [Fact]
    public void A_video_that_fails_to_play_ends_the_request_with_a_false_and_loads_another()
    {
        using var e = new GameTestEngine();
        var (ads, sdk) = Start(e);
        sdk.Ready = true;
        var answers = Ask(ads);
        sdk.Listener!.onRewardedVideoAdPlayFailed(Placement, "3", "decoder");
        e.Frames(26);
        Assert.Equal(new[] { false }, answers);
        // The load from Start, and the one that follows the failed playback.
        Assert.Equal(2, sdk.Loads.Count);
        Assert.Contains(e.Debugs, l => l == "Developer onRewardedVideoAdPlayFail------code:3---message:decoder");
    }

    [Fact]
    public void With_the_scenes_ad_flag_off_every_request_is_granted_at_once_and_sends_no_event()
    {
        using var e = new GameTestEngine();
        var ui = Moonpath.Tests.UI.PanelScene.Open(e);
        var go = new GameObject("BattleManager");
        // The object stays inactive while the component is added, so the flag is already off when
        // the manager comes to life.
        go.SetActive(false);
        go.AddComponent<BattleManager>().IsPlayAds = false;
        go.SetActive(true);
        var (ads, sdk) = Start(e);
        var answers = Ask(ads);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(0, sdk.Shows);
        Assert.Empty(AnalyticsNames());
        GameObject.Destroy(go);
        // Destruction takes effect as the frame runs, so the manager is gone only after this step.
        e.Frame();
        sdk.Ready = true;
        Ask(ads);                                   // no controller: videos are shown
        Assert.Equal(1, sdk.Shows);
    }
}
