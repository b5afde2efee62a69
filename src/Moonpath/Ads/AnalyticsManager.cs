using Moonpath.Core;

namespace Moonpath.Ads;

/// <summary>Analytics: named events and level start and end, sent through the installed SDK.</summary>
public sealed class AnalyticsManager : SingleDataMgr<AnalyticsManager>
{
    public enum EventID
    {
        ViewAD = 0,
        Login = 1,
        ViewReviveAD = 2,
        ViewRereshGridAD = 3,
        ViewDoubleGetAD = 4,
        ViewRandomChestAD = 5,
        ViewFemaleBossAD = 6,
        ViewShoppingGetDImaondAD = 7,
        ViewRefreshProductAD = 8,
        CheckRank = 9,
    }

    /// <summary>Levels as the analytics service names them; the game defines none yet.</summary>
    public enum LevelID { }

    // Deployment values of this game at the analytics service (carried by every copy of the game).
    public static readonly string APPKEY_Moonpath = "5e0b7c2a91d4f38e6a1c0d97";
    public static readonly string CHANNELID = "moonpath_official";

    /// <summary>Makes the SDK a new manager talks to; a phone build installs its vendor's adapter.</summary>
    public static Func<IAnalyticsSdk> SdkFactory = () => new JsonLinesAnalytics();

    readonly IAnalyticsSdk m_Sdk;

    public AnalyticsManager()
    {
        m_Sdk = SdkFactory();
    }

    public IAnalyticsSdk Sdk => m_Sdk;

    public void Init() => m_Sdk.Start(APPKEY_Moonpath, CHANNELID);

    /// <summary>Sends the event named after the value ("CheckRank").</summary>
    public void Event(EventID eventID) => m_Sdk.Event(eventID.ToString());

    public void StartLevel(LevelID level) => m_Sdk.StartLevel(level.ToString());

    public void FinishLevel(LevelID level) => m_Sdk.FinishLevel(level.ToString());
}
