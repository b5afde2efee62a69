namespace Moonpath.UI;

/// <summary>One article of the floor shop (also the subject of an item information box).</summary>
public sealed class ShopItemData
{
    public readonly int Id;
    public readonly GlobalEnum.ShopItemType ShopItemType;
    public string IconPath = "";
    public int CoinNum;
    public string ItemInfo = "";
    public string ItemName = "";

    public ShopItemData(int id, GlobalEnum.ShopItemType type)
    {
        Id = id;
        ShopItemType = type;
    }
}
