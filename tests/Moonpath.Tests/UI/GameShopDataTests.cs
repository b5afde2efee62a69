/*
 * Checks how ShopItemData turns an id and a kind into the icon, price, description and name shown
 * for an article. The kind selects the table, and the expected values are read from that same
 * table, so changed game data does not break the test. Kinds without a price of their own are
 * expected to cost 0. A second test covers an unknown kind and a missing row.
 */
namespace Moonpath.Tests.UI;

public class GameShopDataTests
{
    /// <summary>
    /// Has to run once the engine is up and before a ShopItemData is built, because the article's
    /// values come from the loaded tables.
    /// </summary>
    static TableManager Tables(GameTestEngine e)
    {
        TableManager.Instance!.Init();
        return TableManager.Instance;
    }

    /// <summary>
    /// Each id is a row of its kind's table; life, attack, shadow and gold share the treasure table
    /// and so fall to the last arm of the switch below.
    /// </summary>
    public static TheoryData<int, GlobalEnum.ShopItemType> Articles => new()
    {
        { 51001, GlobalEnum.ShopItemType.Drug },
        { 50008, GlobalEnum.ShopItemType.Weapon },
        { 60016, GlobalEnum.ShopItemType.Skill },
        { 30001, GlobalEnum.ShopItemType.Monster },
        { 25001, GlobalEnum.ShopItemType.Life },
        { 25002, GlobalEnum.ShopItemType.Atk },
        { 25003, GlobalEnum.ShopItemType.Shadow },
        { 25004, GlobalEnum.ShopItemType.Gold },
    };

    [Theory]
    [MemberData(nameof(Articles))]
    public void An_article_reads_icon_price_text_and_name_from_the_table_of_its_kind(int id, GlobalEnum.ShopItemType type)
    {
        using var e = new GameTestEngine();
        var t = Tables(e);
        var d = new ShopItemData(id, type);
        (string Icon, int Price, string Info, string Name) expected = type switch
        {
            GlobalEnum.ShopItemType.Drug => t.GetTableById<DrugTable>(id) is { } r ? (r.Path.ToString(), r.Cost, r.Describe, r.Name) : default,
            GlobalEnum.ShopItemType.Weapon => t.GetTableById<WeaponTable>(id) is { } r ? (r.Path.ToString(), r.Price, r.Describe, r.Name) : default,
            // A skill says what it does at level 1, its placeholder filled in.
            GlobalEnum.ShopItemType.Skill => t.GetTableById<SkillTable>(id) is { } r
                ? (r.Path.ToString(), r.Price, r.Describe.Replace("{0}", (r.BasNum + r.AddNum).ToString()), r.Name) : default,
            GlobalEnum.ShopItemType.Monster => t.GetTableById<MonsterTable>(id) is { } r ? ("", 0, r.Describe, r.Name) : default,
            _ => t.GetTableById<TreasureTable>(id) is { } r ? (r.Path, 0, r.Describe, r.Reveal) : default,
        };
        // A missing row leaves the expected tuple at its default with a null name, and this stops
        // the test there with a clear cause.
        Assert.False(string.IsNullOrEmpty(expected.Name));
        // A brace would mean that a placeholder was left in the text the player reads.
        Assert.DoesNotContain("{", expected.Info);
        Assert.Equal((id, type), (d.Id, d.ShopItemType));
        Assert.Equal(expected, (d.IconPath, d.CoinNum, d.ItemInfo, d.ItemName));
    }

    [Theory]
    [InlineData(51001, 9)]     // no such kind
    [InlineData(1, 0)]         // no such potion
    public void An_article_of_no_kind_or_without_its_row_keeps_only_its_id_and_kind(int id, int type)
    {
        using var e = new GameTestEngine();
        Tables(e);
        // C# lets any int be cast to an enum, so 9 arrives as a kind without a name and no
        // exception is thrown.
        var d = new ShopItemData(id, (GlobalEnum.ShopItemType)type);
        Assert.Equal((id, (GlobalEnum.ShopItemType)type), (d.Id, d.ShopItemType));
        // The texts are empty strings and not null, so they can go straight to a label.
        Assert.Equal(("", 0, "", ""), (d.IconPath, d.CoinNum, d.ItemInfo, d.ItemName));
    }
}
