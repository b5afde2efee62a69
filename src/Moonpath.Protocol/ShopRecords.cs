namespace Moonpath.Protocol;

/// <summary>Progress on one diamond shop offer.</summary>
public class ShopInfo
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
}

/// <summary>The diamond shop record of one player.</summary>
public class ShopInfos
{
    public string guid = "";
    public List<ShopInfo> infoDatas = new();
}
