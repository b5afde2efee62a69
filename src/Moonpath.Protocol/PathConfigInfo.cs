namespace Moonpath.Protocol;

/// <summary>
/// The endpoint configuration the client deciphers from its "Jsons/InfoOne" asset: the base
/// address of every request and one path per endpoint, relative to it.
/// </summary>
/// <remarks>
/// The members and their order are the client's. A GET that takes an argument gets it
/// appended to its path, so such paths end where the argument begins ("…?guid=").
/// Defaults are those the client assumes for a missing key.
/// </remarks>
public class PathConfigInfo : IWireRecord<PathConfigInfo>
{
    public string URL = "";
    public string PhoneUrl = "";
    public string LOGIN = "";
    public string LOGINGUEST = "";
    public string GETPLAYER = "";
    public string UPDATEPLAYER = "";
    public string GETGANERRAY = "";
    public string UPDATEGANERRAY = "";
    public string GETTREEINFOS = "";
    public string UPDATETREEINFOS = "";
    public string UPDATECANNON = "";
    public string GETCANNON = "";
    public string VERISON = "";
    public string GETSIGNINDATA = "";
    public string SENDSIGNINDATA = "";
    public string PLAYERUNDERLINE = "";
    public string PLAYERONLINETIME = "";
    public string INITTASK = "";
    public string UPDATETASK = "";
    public string INTURNTABLE = "";
    public string UPURNTABLE = "";
    public string DEFINITEHB = "";
    public string UPDATEDEFINITEHB = "";
    public string GETSHOPDATA = "";
    public string UPDATESHOPDATA = "";
    public string GETSETTINGDATAS = "/";
    public string UPDATESETTINGDATAS = "/";
    public string GETDRAGONDATAS = "/";
    public string UPDATEDRAGONDATAS = "/";
    public string GETHATCHDATA = "/";
    public string SENDHATCHDATA = "/";
    public string GETHATCHBAGDATA = "/";
    public string SENDHATCHBAGDATA = "/";
    public string GETEGGBEATERDATA = "/";
    public string SETEGGBEATERDATA = "/";
    public string GETREWARDBAG = "/";
    public string SETREWARDBAG = "/";
    public string GETSTORY = "/";
    public string SETSTORY = "/";
    public string GETYESTERDAYRANK = "/";
    public string GETNOWYRANK = "/";
    public string GETSELFRANK = "";
    public string UPDATESELFRANK = "";
    public string GETDAILY = "";
    public string UPDATEDAILY = "";

    public static WireSchema<PathConfigInfo> Schema { get; } = new WireSchema<PathConfigInfo>(() => new PathConfigInfo())
        .String("URL", r => r.URL, (r, v) => r.URL = v)
        .String("PhoneUrl", r => r.PhoneUrl, (r, v) => r.PhoneUrl = v)
        .String("LOGIN", r => r.LOGIN, (r, v) => r.LOGIN = v)
        .String("LOGINGUEST", r => r.LOGINGUEST, (r, v) => r.LOGINGUEST = v)
        .String("GETPLAYER", r => r.GETPLAYER, (r, v) => r.GETPLAYER = v)
        .String("UPDATEPLAYER", r => r.UPDATEPLAYER, (r, v) => r.UPDATEPLAYER = v)
        .String("GETGANERRAY", r => r.GETGANERRAY, (r, v) => r.GETGANERRAY = v)
        .String("UPDATEGANERRAY", r => r.UPDATEGANERRAY, (r, v) => r.UPDATEGANERRAY = v)
        .String("GETTREEINFOS", r => r.GETTREEINFOS, (r, v) => r.GETTREEINFOS = v)
        .String("UPDATETREEINFOS", r => r.UPDATETREEINFOS, (r, v) => r.UPDATETREEINFOS = v)
        .String("UPDATECANNON", r => r.UPDATECANNON, (r, v) => r.UPDATECANNON = v)
        .String("GETCANNON", r => r.GETCANNON, (r, v) => r.GETCANNON = v)
        .String("VERISON", r => r.VERISON, (r, v) => r.VERISON = v)
        .String("GETSIGNINDATA", r => r.GETSIGNINDATA, (r, v) => r.GETSIGNINDATA = v)
        .String("SENDSIGNINDATA", r => r.SENDSIGNINDATA, (r, v) => r.SENDSIGNINDATA = v)
        .String("PLAYERUNDERLINE", r => r.PLAYERUNDERLINE, (r, v) => r.PLAYERUNDERLINE = v)
        .String("PLAYERONLINETIME", r => r.PLAYERONLINETIME, (r, v) => r.PLAYERONLINETIME = v)
        .String("INITTASK", r => r.INITTASK, (r, v) => r.INITTASK = v)
        .String("UPDATETASK", r => r.UPDATETASK, (r, v) => r.UPDATETASK = v)
        .String("INTURNTABLE", r => r.INTURNTABLE, (r, v) => r.INTURNTABLE = v)
        .String("UPURNTABLE", r => r.UPURNTABLE, (r, v) => r.UPURNTABLE = v)
        .String("DEFINITEHB", r => r.DEFINITEHB, (r, v) => r.DEFINITEHB = v)
        .String("UPDATEDEFINITEHB", r => r.UPDATEDEFINITEHB, (r, v) => r.UPDATEDEFINITEHB = v)
        .String("GETSHOPDATA", r => r.GETSHOPDATA, (r, v) => r.GETSHOPDATA = v)
        .String("UPDATESHOPDATA", r => r.UPDATESHOPDATA, (r, v) => r.UPDATESHOPDATA = v)
        .String("GETSETTINGDATAS", r => r.GETSETTINGDATAS, (r, v) => r.GETSETTINGDATAS = v)
        .String("UPDATESETTINGDATAS", r => r.UPDATESETTINGDATAS, (r, v) => r.UPDATESETTINGDATAS = v)
        .String("GETDRAGONDATAS", r => r.GETDRAGONDATAS, (r, v) => r.GETDRAGONDATAS = v)
        .String("UPDATEDRAGONDATAS", r => r.UPDATEDRAGONDATAS, (r, v) => r.UPDATEDRAGONDATAS = v)
        .String("GETHATCHDATA", r => r.GETHATCHDATA, (r, v) => r.GETHATCHDATA = v)
        .String("SENDHATCHDATA", r => r.SENDHATCHDATA, (r, v) => r.SENDHATCHDATA = v)
        .String("GETHATCHBAGDATA", r => r.GETHATCHBAGDATA, (r, v) => r.GETHATCHBAGDATA = v)
        .String("SENDHATCHBAGDATA", r => r.SENDHATCHBAGDATA, (r, v) => r.SENDHATCHBAGDATA = v)
        .String("GETEGGBEATERDATA", r => r.GETEGGBEATERDATA, (r, v) => r.GETEGGBEATERDATA = v)
        .String("SETEGGBEATERDATA", r => r.SETEGGBEATERDATA, (r, v) => r.SETEGGBEATERDATA = v)
        .String("GETREWARDBAG", r => r.GETREWARDBAG, (r, v) => r.GETREWARDBAG = v)
        .String("SETREWARDBAG", r => r.SETREWARDBAG, (r, v) => r.SETREWARDBAG = v)
        .String("GETSTORY", r => r.GETSTORY, (r, v) => r.GETSTORY = v)
        .String("SETSTORY", r => r.SETSTORY, (r, v) => r.SETSTORY = v)
        .String("GETYESTERDAYRANK", r => r.GETYESTERDAYRANK, (r, v) => r.GETYESTERDAYRANK = v)
        .String("GETNOWYRANK", r => r.GETNOWYRANK, (r, v) => r.GETNOWYRANK = v)
        .String("GETSELFRANK", r => r.GETSELFRANK, (r, v) => r.GETSELFRANK = v)
        .String("UPDATESELFRANK", r => r.UPDATESELFRANK, (r, v) => r.UPDATESELFRANK = v)
        .String("GETDAILY", r => r.GETDAILY, (r, v) => r.GETDAILY = v)
        .String("UPDATEDAILY", r => r.UPDATEDAILY, (r, v) => r.UPDATEDAILY = v);
}

/// <summary>The asset record around the enciphered <see cref="PathConfigInfo"/>.</summary>
public class PathConfigInfoOne : IWireRecord<PathConfigInfoOne>
{
    /// <summary>Base64 of the enciphered endpoint configuration.</summary>
    public string one = "";

    public static WireSchema<PathConfigInfoOne> Schema { get; } = new WireSchema<PathConfigInfoOne>(() => new PathConfigInfoOne())
        .String("one", r => r.one, (r, v) => r.one = v);
}

/// <summary>
/// The paths the game server serves. The server maps its routes from these and the
/// endpoint tool writes them into the client's asset, so the two cannot drift apart.
/// </summary>
public static class EndpointPaths
{
    public const string Version = "/version";
    public const string Login = "/login?code=";
    public const string LoginGuest = "/login/guest";
    public const string GetPlayer = "/player?guid=";
    public const string UpdatePlayer = "/player/update";
    public const string GetShopData = "/shop?guid=";
    public const string UpdateShopData = "/shop/update";
    public const string GetNowRank = "/rank/today";
    public const string GetYesterdayRank = "/rank/yesterday";
    public const string GetSelfRank = "/rank/self?guid=";
    public const string UpdateSelfRank = "/rank/self/update";
    public const string GetDaily = "/daily?guid=";
    public const string UpdateDaily = "/daily/submit";

    /// <summary>A plain GET answered without cipher, for probes and as the load test's baseline.</summary>
    public const string Health = "/healthz";

    /// <summary>The default layout for a server at <paramref name="baseAddress"/>; keys the game never calls stay empty.</summary>
    public static PathConfigInfo DefaultLayout(string baseAddress) => new()
    {
        URL = baseAddress,
        PhoneUrl = baseAddress,
        VERISON = Version,
        LOGIN = Login,
        LOGINGUEST = LoginGuest,
        GETPLAYER = GetPlayer,
        UPDATEPLAYER = UpdatePlayer,
        GETSHOPDATA = GetShopData,
        UPDATESHOPDATA = UpdateShopData,
        GETNOWYRANK = GetNowRank,
        GETYESTERDAYRANK = GetYesterdayRank,
        GETSELFRANK = GetSelfRank,
        UPDATESELFRANK = UpdateSelfRank,
        GETDAILY = GetDaily,
        UPDATEDAILY = UpdateDaily,
    };

    /// <summary>Splits a configured path into the route and, for a GET with an argument, its query name.</summary>
    public static (string Route, string? Query) Split(string configured)
    {
        int q = configured.IndexOf('?', StringComparison.Ordinal);
        if (q < 0) return (configured, null);
        string name = configured[(q + 1)..];
        if (name.EndsWith('=')) name = name[..^1];
        return (configured[..q], name);
    }
}

/// <summary>Reads and writes the client's endpoint asset ("Jsons/InfoOne").</summary>
public static class EndpointAsset
{
    /// <summary>The asset text for <paramref name="info"/> enciphered under <paramref name="secret"/>.</summary>
    public static string Encode(PathConfigInfo info, string secret)
        => WireJson.Write(new PathConfigInfoOne { one = Hypocrite.ToHypocrite(WireJson.Write(info), secret) });

    /// <summary>The endpoint configuration in an asset, or null when it does not decipher under <paramref name="secret"/>.</summary>
    public static PathConfigInfo? Decode(string assetText, string secret)
    {
        var outer = WireJson.TryRead<PathConfigInfoOne>(assetText);
        if (outer == null) return null;
        return WireJson.TryRead<PathConfigInfo>(Hypocrite.FromHypocrite(outer.one, secret));
    }
}
