using Moonpath.Core;
using Moonpath.UI;

namespace Moonpath.Ads;

/// <summary>
/// Rewarded videos: keeps one video loaded, plays it on request and tells the caller whether
/// the reward was earned. Callers block input, ask <see cref="PlayReward"/>, grant the reward
/// only on true and unblock input. Each request is answered once.
/// </summary>
public sealed class RewardAdManager : SingleDataMgr<RewardAdManager>
{
    public enum RewardADType { Reward1, Reward2, Reward3, Reward4, Reward5, Reward6, Reward7, Reward8 }

    public enum BannerType { Banner1, Banner2 }

    public static string NetErrorTip => Strings.Get("notice.net_error");
    public static string ReloadingTip => Strings.Get("notice.video_reloading");
    public static string ReloadedTip => Strings.Get("notice.video_reloaded");
    const string LoseLoad = "================LOSE========OnFailLoad=============";
    /// <summary>Seconds after a load request at which a silent SDK counts as no network.</summary>
    const float LoadTimeout = 10f;

    // Deployment ids of this game at the ad network (not secrets: every copy of the game carries them).
    public static readonly string APPID_Moonpath = "a61c0e5f93b27d";
    public static readonly string APPKEY = "4f8e2a91c03d7b65e1a9f0c28d4b7e36";
    public static string USERID = "";
    public static string USER_EXTRA_DATA = "";

    /// <summary>Makes the SDK a new manager talks to. A phone build installs its vendor's
    /// adapter here before the main scene starts; the desktop plays its own videos.</summary>
    public static Func<IRewardVideoSdk> SdkFactory = () => new DesktopRewardVideoSdk();

    public RewardAdListener? callbackListener;
    public string mPlacementId_rewardvideo_all = "b8d3f05a7e21c4";
    public bool IsAdLoading;
    public bool IsFailFlag;
    /// <summary>The caller of the latest <see cref="PlayReward"/> still waiting for its answer.</summary>
    public Action<bool>? ResultNotify;

    readonly IRewardVideoSdk m_Sdk;

    public RewardAdManager()
    {
        m_Sdk = SdkFactory();
    }

    public IRewardVideoSdk Sdk => m_Sdk;

    /// <summary>The extras sent with each load: the device values as keys, their names as values.</summary>
    public static Dictionary<string, string> LoadExtras() => new()
    {
        [USERID] = "USERID",
        [USER_EXTRA_DATA] = "USERDEVICE",
    };

    static bool HasNetwork => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>Rewarded videos are really shown unless the scene's controller says otherwise.</summary>
    /// <summary>Whether videos are really shown; the battle scene's switch answers (set where it lives).
    /// Off, every video reward is granted at once.</summary>
    public static Func<bool> ShowVideos = static () => true;

    static bool PlayAds => ShowVideos();

    /// <summary>Initialises the SDK and loads the first video.</summary>
    public void InitData()
    {
        USERID = SystemInfo.deviceUniqueIdentifier;
        USER_EXTRA_DATA = SystemInfo.deviceModel;
        m_Sdk.Init(APPID_Moonpath, APPKEY);
        callbackListener = new RewardAdListener();
        m_Sdk.SetRewardedVideoListener(callbackListener);
        callbackListener.OnRewardNotify += OnRewardResult;
        callbackListener.OnRewardLoadFailed += OnFailLoad;
        callbackListener.OnRewardClosed += LoadVideo;
        callbackListener.OnRewardPlayFailed += OnPlayFailed;
        LoadVideo();
    }

    public void LoadVideo()
    {
        if (HasNetwork)
        {
            TimeMgr.Instance?.AddTask(LoadTimeout, false, OnLoadTimeout, false);
            Tools.LogDebug("Developer init video....placementId:" + mPlacementId_rewardvideo_all);
            m_Sdk.LoadRewardedVideo(mPlacementId_rewardvideo_all, LoadExtras());
            return;
        }
        if (IsFailFlag) Answer(false);
        Tools.LogDebug(LoseLoad);
        Tools.LogDebug("================LOSE========LoadVideo=============");
    }

    void OnLoadTimeout()
    {
        if (IsAdLoading) return;
        Tip(NetErrorTip);
        Answer(false);
    }

    /// <summary>Plays a rewarded video; <paramref name="callBack"/> hears true when the reward is to be granted.</summary>
    public void PlayReward(RewardADType reward, AnalyticsManager.EventID eventID, Action<bool>? callBack)
    {
        // A caller still waiting is answered no before the newer one takes its place: it holds
        // the input until it hears, and would otherwise hold it for good.
        Answer(false);
        if (!PlayAds)
        {
            ResultNotify = callBack;
            Answer(true);
            return;
        }
        // Asked before the scene started the service: start it now rather than leave the caller waiting.
        if (callbackListener == null) InitData();
        AnalyticsManager.Instance.Event(eventID);
        ResultNotify = callBack;
        Tools.LogDebug("=====================广告开始播放=====================");
        ShowVideo();
        Tools.LogDebug("=====================广告播放结束=====================");
    }

    /// <summary>
    /// The way every reward paid for by a video goes: input is blocked (a hold of
    /// <paramref name="owner"/>'s), the video plays, <paramref name="callBack"/> hears whether
    /// to grant, and the hold goes once it has run, whatever it did.
    /// </summary>
    /// <returns>The hold, held until the answer has been handled.</returns>
    public InputBlock? PlayRewardHoldingInput(string owner, RewardADType reward, AnalyticsManager.EventID eventID, Action<bool> callBack)
    {
        var block = UIManager.HasInstance ? UIManager.Instance?.IgnoreAllEvent(owner) : null;
        PlayReward(reward, eventID, granted =>
        {
            try
            {
                callBack(granted);
            }
            finally
            {
                block?.Release();
            }
        });
        return block;
    }

    public void ShowVideo()
    {
        if (m_Sdk.IsRewardedVideoReady(mPlacementId_rewardvideo_all))
        {
            Tools.LogDebug("Developer show video....");
            m_Sdk.ShowRewardedVideo(mPlacementId_rewardvideo_all);
            return;
        }
        if (!HasNetwork)
        {
            Answer(false);
            Tip(NetErrorTip);
            return;
        }
        Tip(ReloadingTip);
        var listener = callbackListener!;
        // Once per reload, however often the player presses meanwhile.
        listener.OnRewardedVideoLoadedNotify -= OnReloadSuccess;
        listener.OnRewardedVideoLoadedNotify += OnReloadSuccess;
        listener.OnRewardLoadFailed -= OnSecondLoadFail;
        listener.OnRewardLoadFailed += OnSecondLoadFail;
        IsFailFlag = true;
        LoadVideo();
        IsFailFlag = false;
    }

    // Both reload handlers go once the reload has answered either way: one left behind would
    // answer a later, successful request with a false.
    void StopWaitingForReload()
    {
        if (callbackListener == null) return;
        callbackListener.OnRewardedVideoLoadedNotify -= OnReloadSuccess;
        callbackListener.OnRewardLoadFailed -= OnSecondLoadFail;
    }

    void OnReloadSuccess()
    {
        StopWaitingForReload();
        Tip(ReloadedTip);
        Answer(false);
    }

    void OnSecondLoadFail()
    {
        Tools.LogDebug("================LOSE========SecondLoadFail=============");
        StopWaitingForReload();
        TimeMgr.Instance?.AddTask(0.5f, false, () => Answer(false), false);
    }

    void OnFailLoad() => Tools.LogDebug(LoseLoad);

    void OnRewardResult(bool rewarded) => TimeMgr.Instance?.AddTask(0.5f, false, () => Answer(rewarded), false);

    void OnPlayFailed()
    {
        Answer(false);
        LoadVideo();
    }

    /// <summary>Tells the waiting caller, once.</summary>
    void Answer(bool granted)
    {
        var notify = ResultNotify;
        ResultNotify = null;
        Tools.Notify(notify, granted);
    }

    public void PlayBanner(BannerType banner) { }

    public void Do_DisposedBannerAD() { }

    static void Tip(string text)
    {
        if (UIManager.HasInstance) UIManager.Instance?.OpenPanel<UITipPanel>(new UITipPanelParam(text));
    }
}
