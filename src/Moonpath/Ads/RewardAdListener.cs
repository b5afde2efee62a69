using Moonpath.Core;

namespace Moonpath.Ads;

/// <summary>
/// Receives the SDK's rewarded-video callbacks and hands them to the manager. The loaded,
/// load-failed, closed, play-failed and reward callbacks do their work half a second later
/// in a timed task, so the game never reacts inside the SDK's own call.
/// </summary>
public sealed class RewardAdListener : IRewardVideoListener
{
    const float Defer = 0.5f;

    /// <summary>A video has loaded.</summary>
    public Action? OnRewardedVideoLoadedNotify;
    /// <summary>The video was closed; true when the reward was earned.</summary>
    public Action<bool>? OnRewardNotify;
    /// <summary>Loading failed.</summary>
    public Action? OnRewardLoadFailed;
    /// <summary>The video was closed.</summary>
    public Action? OnRewardClosed;
    /// <summary>The video could not be played; the request that showed it is over.</summary>
    public Action? OnRewardPlayFailed;

    static void Later(Action work) => TimeMgr.Instance?.AddTask(Defer, false, work, false);

    public void onRewardedVideoAdLoaded(string placementId) => Later(() =>
    {
        RewardAdManager.Instance.IsAdLoading = true;
        Tools.Notify(OnRewardedVideoLoadedNotify);
        Tools.LogDebug("Developer onRewardedVideoAdLoaded------");
    });

    public void onRewardedVideoAdFailed(string placementId, string code, string message) => Later(() =>
    {
        RewardAdManager.Instance.IsAdLoading = true;
        Tools.Notify(OnRewardLoadFailed);
        Tools.LogDebug("Developer onRewardedVideoAdLoadFail------:code" + code + "--message:" + message);
    });

    public void onRewardedVideoAdPlayStart(string placementId) => Tools.LogDebug("Developer onRewardedVideoAdPlayStart------");

    public void onRewardedVideoAdPlayEnd(string placementId) => Tools.LogDebug("Developer onRewardedVideoAdPlayEnd------");

    public void onRewardedVideoAdPlayFailed(string placementId, string code, string message)
    {
        Tools.LogDebug("Developer onRewardedVideoAdPlayFail------code:" + code + "---message:" + message);
        // Callers keep input blocked until they hear back: a failed playback ends their request.
        Later(() => Tools.Notify(OnRewardPlayFailed));
    }

    public void onRewardedVideoAdClosed(string placementId, bool isReward) => Later(() =>
    {
        Tools.LogDebug("Developer onRewardedVideoAdPlayClosed------isReward:" + (isReward ? "True" : "False"));
        Tools.Notify(OnRewardNotify, isReward);
        Tools.Notify(OnRewardClosed);
    });

    public void onRewardedVideoAdPlayClicked(string placementId) => Tools.LogDebug("Developer onRewardVideoAdPlayClicked------");

    public void onReward(string placementId) => Later(() => Tools.LogDebug("Developer onReward------"));
}
