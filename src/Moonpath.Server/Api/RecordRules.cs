using Moonpath.Data;
using Moonpath.Protocol;

namespace Moonpath.Server.Api;

/// <summary>
/// What a saved record may hold beyond its shape: no negative currencies, counts or levels, a
/// kept level of bounded size, and nothing past the limits the game's tables give (a hero's
/// highest level, an offer's daily claims and the videos it needs). Ids the tables do not know are only kept non-negative:
/// the game keeps entries of offers it no longer has.
/// </summary>
sealed class RecordRules
{
    readonly IReadOnlyDictionary<int, int> m_MaxLevel;
    readonly IReadOnlyDictionary<int, (int NeedAD, int Limit)> m_Offers;

    public RecordRules(IReadOnlyDictionary<int, int> heroMaxLevel, IReadOnlyDictionary<int, (int NeedAD, int Limit)> offers)
    {
        m_MaxLevel = heroMaxLevel;
        m_Offers = offers;
    }

    /// <summary>The limits of the tables this server was built with (the game build's own).</summary>
    public static RecordRules FromGameTables(ITableSource tables)
    {
        var heroes = new Dictionary<int, int>();
        foreach (var row in tables.GetTables<HeroTable>() ?? [])
            heroes.TryAdd(row.Id, row.MaxLevel);
        var offers = new Dictionary<int, (int, int)>();
        foreach (var row in tables.GetTables<MallTable>() ?? [])
            offers.TryAdd(row.Id, (row.NeedAD, row.Limit));
        return new RecordRules(heroes, offers);
    }

    /// <summary>Why the player record cannot be stored, naming the member; null when it can.</summary>
    public string? Check(NetPlayerInfo p)
    {
        return NotNegative("version", p.version)
            ?? NotNegative("goldNum", p.goldNum)
            ?? NotNegative("diamondNum", p.diamondNum)
            ?? NotNegative("journeyNum", p.journeyNum)
            ?? Heroes(p.myHeros)
            ?? Hero("curSelectNetHero", p.curSelectNetHero)
            ?? NotNegative("netQuitData.quitGold", p.netQuitData.quitGold)
            ?? NotNegative("netQuitData.quitWeaponUseTimes", p.netQuitData.quitWeaponUseTimes)
            ?? QuitLevel(p.netQuitData.quitLevel);
    }

    // The game reads the level's numbers itself and checks what they rebuild; here only their size.
    static string? QuitLevel(List<int> numbers) => numbers.Count > NetQuitSaveLevelData.MaxLevelNumbers
        ? $"netQuitData.quitLevel holds {numbers.Count} numbers, more than {NetQuitSaveLevelData.MaxLevelNumbers}"
        : null;

    /// <summary>Why the shop record cannot be stored, naming the member; null when it can.</summary>
    public string? Check(ShopInfos shop)
    {
        if (NotNegative("version", shop.version) is { } bad) return bad;
        for (int i = 0; i < shop.infoDatas.Count; i++)
        {
            var info = shop.infoDatas[i];
            string at = $"infoDatas[{i}]";
            if ((NotNegative(at + ".getTimes", info.getTimes) ?? NotNegative(at + ".lookTimes", info.lookTimes)) is { } negative) return negative;
            if (!m_Offers.TryGetValue(info.shopId, out var offer)) continue;
            if (info.getTimes > offer.Limit) return $"{at}.getTimes {info.getTimes} is above offer {info.shopId}'s {offer.Limit} claims a day";
            if (info.lookTimes > offer.NeedAD) return $"{at}.lookTimes {info.lookTimes} is above the {offer.NeedAD} videos offer {info.shopId} needs";
        }
        return null;
    }

    string? Heroes(List<NetHeroData> heroes)
    {
        for (int i = 0; i < heroes.Count; i++)
            if (Hero($"myHeros[{i}]", heroes[i]) is { } bad) return bad;
        return null;
    }

    string? Hero(string at, NetHeroData hero)
    {
        if (NotNegative(at + ".mHeroLevel", hero.mHeroLevel) is { } bad) return bad;
        if (m_MaxLevel.TryGetValue(hero.mHeroId, out int max) && hero.mHeroLevel > max)
            return $"{at}.mHeroLevel {hero.mHeroLevel} is above hero {hero.mHeroId}'s highest level {max}";
        return null;
    }

    static string? NotNegative(string member, int value) => value < 0 ? $"{member} must not be negative (it is {value})" : null;
}
