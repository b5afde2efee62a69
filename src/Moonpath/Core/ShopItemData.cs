/*
 * Turns an id and a kind into display data by a single table lookup made in the constructor. The
 * kind picks the table, and Fill copies the row's values into the fields. Nothing is looked up
 * again afterwards, so an instance keeps the texts and price it was built with unless a caller
 * assigns the public fields.
 */
using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>One article of the floor shop (also the subject of an item information box): its
/// icon, price, name and description, read from the table of its kind.</summary>
public sealed class ShopItemData
{
    public readonly int Id;
    public readonly GlobalEnum.ShopItemType ShopItemType;
    public string IconPath = "";
    public int CoinNum;
    public string ItemInfo = "";
    public string ItemName = "";

    /// <summary>
    /// The id has meaning only together with the type: id 3 as Drug and id 3 as Weapon are rows of
    /// different tables. Without a table manager, a matching row or a handled type, no error is
    /// raised: Id and ShopItemType are set, the texts stay empty and the price 0.
    /// </summary>
    public ShopItemData(int id, GlobalEnum.ShopItemType type)
    {
        Id = id;
        ShopItemType = type;
        var tables = TableManager.Instance;
        if (tables == null) return;
        switch (type)
        {
            case GlobalEnum.ShopItemType.Drug:
                if (tables.GetTableById<DrugTable>(id) is { } drug)
                    Fill(Tools.FormatPath(drug.Path), drug.Cost, Strings.Field(drug, nameof(DrugTable.Describe), drug.Describe), Strings.Field(drug, nameof(DrugTable.Name), drug.Name));
                break;
            case GlobalEnum.ShopItemType.Weapon:
                if (tables.GetTableById<WeaponTable>(id) is { } weapon)
                    Fill(Tools.FormatPath(weapon.Path), weapon.Price, Strings.Field(weapon, nameof(WeaponTable.Describe), weapon.Describe), Strings.Field(weapon, nameof(WeaponTable.Name), weapon.Name));
                break;
            case GlobalEnum.ShopItemType.Skill:
                if (tables.GetTableById<SkillTable>(id) is { } skill)
                    Fill(Tools.FormatPath(skill.Path), skill.Price, Tools.SkillDescription(skill, 1), Strings.Field(skill, nameof(SkillTable.Name), skill.Name));
                break;
            case GlobalEnum.ShopItemType.Monster:
                if (tables.GetTableById<MonsterTable>(id) is { } monster)
                    Fill("", 0, Strings.Field(monster, nameof(MonsterTable.Describe), monster.Describe), Strings.Field(monster, nameof(MonsterTable.Name), monster.Name));
                break;
            // These four kinds share one table, so the id alone selects the row. The name comes
            // from Reveal, and the price is always 0.
            case GlobalEnum.ShopItemType.Life:
            case GlobalEnum.ShopItemType.Atk:
            case GlobalEnum.ShopItemType.Shadow:
            case GlobalEnum.ShopItemType.Gold:
                if (tables.GetTableById<TreasureTable>(id) is { } treasure)
                    Fill(Tools.FormatPath(treasure.Path), 0, Strings.Field(treasure, nameof(TreasureTable.Describe), treasure.Describe), Strings.Field(treasure, nameof(TreasureTable.Reveal), treasure.Reveal));
                break;
        }
    }

    /// <summary>
    /// Null info or name becomes an empty string; the icon path is stored as given.
    /// </summary>
    void Fill(string iconPath, int coinNum, string itemInfo, string itemName)
    {
        IconPath = iconPath;
        CoinNum = coinNum;
        ItemInfo = itemInfo ?? "";
        ItemName = itemName ?? "";
    }
}
