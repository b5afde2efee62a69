using Moonpath.Core;

namespace Moonpath.Net;

/// <summary>
/// The endpoint configuration: the base address of every game request and one path per
/// endpoint, read from the enciphered asset "Jsons/InfoOne" when the login screen is made.
/// </summary>
public class PathConfig
{
    /// <summary>The folder of the JSON assets.</summary>
    public const string JSONCONFIG = "Jsons/";
    const string AssetName = "InfoOne";

    /// <summary>The asset's record: the Base64 of the enciphered <see cref="Info"/>.</summary>
    public sealed class InfoOne : PathConfigInfoOne { }

    /// <summary>The base address and the endpoint paths, in the client's order.</summary>
    public sealed class Info : PathConfigInfo { }

    /// <summary>The configuration in force (empty until <see cref="Init"/> has read the asset).</summary>
    public static Info One { get; private set; } = new();

    /// <summary>
    /// The base address for this run when the host knows a better one than the asset's (the
    /// desktop's built-in server, whose port is chosen at start-up, or --server); null keeps
    /// the asset's. The endpoint paths always come from the asset.
    /// </summary>
    public static string? BaseAddress { get; set; }

    static Task<string?>? s_PendingAddress;

    /// <summary>The base address will be known when <paramref name="address"/> ends (the desktop's
    /// built-in server, started beside the window); a null result keeps <see cref="BaseAddress"/>.</summary>
    public static void SetBaseAddressLater(Task<string?> address) => s_PendingAddress = address;

    /// <summary>Runs <paramref name="then"/> on the main thread once the base address is known:
    /// at once, or when the pending address arrives.</summary>
    public static void WhenAddressKnown(Action then)
    {
        var pending = s_PendingAddress;
        if (pending == null || pending.IsCompleted)
        {
            Adopt(pending);
            then();
            return;
        }
        pending.ContinueWith(_ => MainThread.Post(() =>
        {
            Adopt(pending);
            then();
        }), TaskScheduler.Default);
    }

    static void Adopt(Task<string?>? pending)
    {
        if (pending == null || s_PendingAddress != pending) return;
        s_PendingAddress = null;
        if (pending.IsCompletedSuccessfully && !string.IsNullOrEmpty(pending.Result)) BaseAddress = pending.Result;
    }

    /// <summary>Reads and deciphers the asset under the bridge's key string; false (and logged) when it cannot.</summary>
    public static bool Init()
    {
        var info = Read();
        if (!string.IsNullOrEmpty(BaseAddress)) info.PhoneUrl = BaseAddress.TrimEnd('/');
        One = info;
        return info.PhoneUrl.Length > 0 && info.VERISON.Length > 0;
    }

    static Info Read()
    {
        var asset = Resources.Load<TextAsset>(JSONCONFIG + AssetName, quiet: true);
        if (asset == null)
        {
            Tools.LogError(JSONCONFIG + AssetName + " 缺失：没有服务器地址");
            return new Info();
        }
        var outer = ReadInto(asset.text, new InfoOne());
        if (outer == null || string.IsNullOrEmpty(outer.one))
        {
            Tools.LogError(JSONCONFIG + AssetName + " 无法读取");
            return new Info();
        }
        string secret = WeChatBridge.KeyString;
        if (!Hypocrite.IsValidKey(secret))
        {
            // The key itself is never written to the log.
            Tools.LogError("密钥不是 16 字节（UTF-8），无法解开服务器配置");
            return new Info();
        }
        var info = ReadInto(Hypocrite.FromHypocrite(outer.one, secret), new Info());
        if (info == null)
        {
            Tools.LogError(JSONCONFIG + AssetName + " 无法用本版本的密钥解开");
            return new Info();
        }
        return info;
    }

    static TDerived? ReadInto<TBase, TDerived>(string text, TDerived target)
        where TBase : class, IWireRecord<TBase> where TDerived : class, TBase
    {
        try
        {
            WireJson.ReadInto<TBase>(text, target);
            return target;
        }
        catch (WireFormatException)
        {
            return null;
        }
    }

    static InfoOne? ReadInto(string text, InfoOne target) => ReadInto<PathConfigInfoOne, InfoOne>(text, target);

    static Info? ReadInto(string text, Info target) => ReadInto<PathConfigInfo, Info>(text, target);
}
