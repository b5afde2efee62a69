namespace Moonpath.Protocol;

/// <summary>Progress on one diamond shop offer.</summary>
public class ShopInfo : IWireRecord<ShopInfo>
{
    public int shopId;
    public int getTimes;
    public int lookTimes;

    public ShopInfo() { }

    public ShopInfo(int shopId, int getTimes, int lookTimes)
    {
        this.shopId = shopId;
        this.getTimes = getTimes;
        this.lookTimes = lookTimes;
    }

    public static WireSchema<ShopInfo> Schema { get; } = new WireSchema<ShopInfo>(() => new ShopInfo())
        .Int("shopId", r => r.shopId, (r, v) => r.shopId = v)
        .Int("getTimes", r => r.getTimes, (r, v) => r.getTimes = v)
        .Int("lookTimes", r => r.lookTimes, (r, v) => r.lookTimes = v);
}

/// <summary>The diamond shop record of one player.</summary>
public class ShopInfos : IWireRecord<ShopInfos>
{
    public string guid = "";
    public List<ShopInfo> infoDatas = new();
    /// <summary>The server's version of the stored record this one is based on, as in <see cref="NetPlayerInfo.version"/>.</summary>
    public int version;

    public static WireSchema<ShopInfos> Schema { get; } = new WireSchema<ShopInfos>(() => new ShopInfos())
        .String("guid", r => r.guid, (r, v) => r.guid = v)
        .Records("infoDatas", r => r.infoDatas, (r, v) => r.infoDatas = v)
        .Int("version", r => r.version, (r, v) => r.version = v);
}

/// <summary>The answer to an accepted save of a versioned record: the version the record now has.</summary>
public class SaveAck : IWireRecord<SaveAck>
{
    public int version;

    public static WireSchema<SaveAck> Schema { get; } = new WireSchema<SaveAck>(() => new SaveAck())
        .Int("version", r => r.version, (r, v) => r.version = v);
}
