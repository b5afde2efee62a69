namespace Moonpath.Ads;

/// <summary>
/// What the game asks of a rewarded-video advertising SDK. A phone build wraps its vendor's
/// SDK in this shape and installs it through <see cref="RewardAdManager.SdkFactory"/>; the
/// desktop plays its own video (<see cref="DesktopRewardVideoSdk"/>).
/// </summary>
public interface IRewardVideoSdk
{
    void Init(string appId, string appKey);

    void SetRewardedVideoListener(IRewardVideoListener listener);

    /// <summary>Starts loading a video; the listener hears that it loaded or that it failed.</summary>
    void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras);

    bool IsRewardedVideoReady(string placementId);

    /// <summary>Shows the loaded video; the listener hears when it was closed and whether it earned the reward.</summary>
    void ShowRewardedVideo(string placementId);
}

/// <summary>
/// The SDK's rewarded-video callbacks. They must arrive on the main thread: an adapter for an
/// SDK that calls back from its own threads posts them through <see cref="MainThread.Post"/>.
/// </summary>
public interface IRewardVideoListener
{
    void onRewardedVideoAdLoaded(string placementId);
    void onRewardedVideoAdFailed(string placementId, string code, string message);
    void onRewardedVideoAdPlayStart(string placementId);
    void onRewardedVideoAdPlayEnd(string placementId);
    void onRewardedVideoAdPlayFailed(string placementId, string code, string message);
    void onRewardedVideoAdClosed(string placementId, bool isReward);
    void onRewardedVideoAdPlayClicked(string placementId);
    void onReward(string placementId);
}

/// <summary>What the game asks of an analytics SDK.</summary>
public interface IAnalyticsSdk
{
    void Start(string appKey, string channel);
    void Event(string eventId);
    void StartLevel(string level);
    void FinishLevel(string level);
}
