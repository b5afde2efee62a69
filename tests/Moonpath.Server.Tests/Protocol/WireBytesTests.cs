/*
 * Guards stored and sent records against changes in the wire codec. Each constant is one record's
 * literal text, and Again reads it and writes it back for a comparison of the whole string.
 * Members added since, the record's version and the quit save's level, are spliced in by Versioned
 * and WithLevel. Lenient mode must fill them with defaults, while Whole mode must refuse a record
 * without them and name the missing member.
 */
using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Protocol;

/// <summary>The bytes of records as the game wrote and the server stored them before this codec: they still read, and write back unchanged.</summary>
public class WireBytesTests
{
    /// <summary>
    /// Has neither version nor quitLevel, so it stands for an old save. It also carries a negative
    /// number, empty lists, and a selected hero equal to the second in the list.
    /// </summary>
    const string Player = """{"lastOfflineTime":1773400000,"curOnlineTime":1773403600,"guid":"5f0c2a9e7b3d4c1a8e6f0b2d4c6a8e0f","isFirstLogin":false,"curLife":27,"lifeMax":43,"atk":-2,"curShadow":1,"shadowMax":3,"goldNum":118,"diamondNum":2450,"journeyNum":1375,"weaponId":50003,"myHeros":[{"mHeroId":18001,"mHeroLevel":10,"mHeroBaseSkillId":60001,"mFullLevelTakeSkills":[],"mSkillIdList":[]},{"mHeroId":18002,"mHeroLevel":4,"mHeroBaseSkillId":60002,"mFullLevelTakeSkills":[60007],"mSkillIdList":[60011,60019]}],"curSelectNetHero":{"mHeroId":18002,"mHeroLevel":4,"mHeroBaseSkillId":60002,"mFullLevelTakeSkills":[60007],"mSkillIdList":[60011,60019]},"netQuitData":{"quitFloorId":42005,"quitLife":27,"quitMaxLife":43,"quitAtk":9,"quitShadow":1,"quitGold":118,"quitWeaponUseTimes":2,"quitShopWeapons":[50001,51002,30001],"quitShopSkills":[60012,60021],"curHeroId":18002,"quitWeaponAddValue":4},"unlockMazeIds":[40001,40002,40003]}""";
    const string Shop = """{"guid":"5f0c2a9e7b3d4c1a8e6f0b2d4c6a8e0f","infoDatas":[{"shopId":79001,"getTimes":3,"lookTimes":1},{"shopId":79002,"getTimes":0,"lookTimes":2}]}""";
    const string Rank = """{"guid":"5f0c2a9e7b3d4c1a8e6f0b2d4c6a8e0f","showId":"482913570","fighting":1375,"isReward":1,"headId":18002}""";
    /// <summary>
    /// Escaped quotes, a backslash and Chinese characters must come back in the same spelling.
    /// </summary>
    const string Guest = """{"imei":"3f2a8c1e-\"设备\"\\x"}""";

    /// <summary>
    /// Any difference in order, spacing or escaping shows, because the result is text and not an
    /// object.
    /// </summary>
    static string Again<T>(string json, WireReadMode mode) where T : class, IWireRecord<T> => WireJson.Write(WireJson.Read<T>(json, mode));

    /// <summary>The record with the version the server now keeps, the one member added since, last.</summary>
    static string Versioned(string json, int version) => json[..^1] + ",\"version\":" + version + "}";

    /// <summary>The player record with the quit save's level, added since, last in the quit save.</summary>
    static string WithLevel(string json, string level = "[]") => json.Replace("\"quitWeaponAddValue\":4}", "\"quitWeaponAddValue\":4,\"quitLevel\":" + level + "}", StringComparison.Ordinal);

    [Fact]
    public void Todays_records_read_and_write_back_byte_for_byte_but_for_the_trailing_version()
    {
        // Read leniently, the two absent members take their defaults and are written out as an
        // empty quitLevel and version 0.
        Assert.Equal(Versioned(WithLevel(Player), 0), Again<NetPlayerInfo>(Player, WireReadMode.Lenient));
        Assert.Equal(Versioned(Shop, 0), Again<ShopInfos>(Shop, WireReadMode.Lenient));
        // With both members present Whole mode accepts the text, and version 7 shows that the
        // stored number is kept and not reset.
        Assert.Equal(Versioned(WithLevel(Player), 7), Again<NetPlayerInfo>(Versioned(WithLevel(Player), 7), WireReadMode.Whole));
        Assert.Equal(Versioned(Shop, 3), Again<ShopInfos>(Versioned(Shop, 3), WireReadMode.Whole));
        // A save without the version it is based on is not a whole record any more.
        Assert.Equal("version", Assert.Throws<WireFormatException>(() => WireJson.Read<NetPlayerInfo>(WithLevel(Player), WireReadMode.Whole)).Member);
        // Rank and Guest pass Whole mode as they stand, so their schemas hold no member beyond
        // those in the text.
        Assert.Equal(Rank, Again<RankInfo>(Rank, WireReadMode.Whole));
        Assert.Equal(Guest, Again<LoginGuestData>(Guest, WireReadMode.Whole));
        // Read without a mode is lenient, since this text lacks two members.
        var p = WireJson.Read<NetPlayerInfo>(Player);
        Assert.Equal((-2, 2450, 18002, 4), (p.atk, p.diamondNum, p.curSelectNetHero.mHeroId, p.netQuitData.quitWeaponAddValue));
        Assert.Equal("3f2a8c1e-\"设备\"\\x", WireJson.Read<LoginGuestData>(Guest).imei);
    }

    [Fact]
    public void A_record_stored_before_the_weapons_add_value_existed_still_loads()
    {
        // The comma before the member goes with it, so the text stays valid JSON.
        string older = Player.Replace(",\"quitWeaponAddValue\":4", "", StringComparison.Ordinal);
        // WithLevel has to run before the value becomes 0, because it finds its place by the text
        // of the value 4 and the closing brace. The missing value comes back as 0, in its usual
        // position.
        Assert.Equal(Versioned(WithLevel(Player).Replace("\"quitWeaponAddValue\":4", "\"quitWeaponAddValue\":0", StringComparison.Ordinal), 0),
            Again<NetPlayerInfo>(older, WireReadMode.Lenient));
        // A save the game sends must be whole, though.
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<NetPlayerInfo>(Versioned(older, 1), WireReadMode.Whole));
        // The text lacks quitLevel too, but the error names the first gap in schema order, with
        // the path through the nested record.
        Assert.Equal("netQuitData.quitWeaponAddValue", e.Member);
    }

    [Fact]
    public void A_record_stored_before_the_quit_saves_level_existed_still_loads_and_one_with_it_keeps_it()
    {
        var p = WireJson.Read<NetPlayerInfo>(Player);
        // A missing list reads as an empty one, not as null, so callers can go through it without
        // a check.
        Assert.Empty(p.netQuitData.quitLevel);
        Assert.Equal(42005, p.netQuitData.quitFloorId);
        // Negative numbers, zero and large ids in one list must keep their values and their order.
        string withLevel = Versioned(WithLevel(Player, "[1,-7,99,40001,0]"), 2);
        Assert.Equal(withLevel, Again<NetPlayerInfo>(withLevel, WireReadMode.Whole));
        Assert.Equal([1, -7, 99, 40001, 0], WireJson.Read<NetPlayerInfo>(withLevel, WireReadMode.Whole).netQuitData.quitLevel);
        // The version is supplied here, so the level is the only thing missing and must be what
        // the error names.
        var e = Assert.Throws<WireFormatException>(() => WireJson.Read<NetPlayerInfo>(Versioned(Player, 2), WireReadMode.Whole));
        Assert.Equal("netQuitData.quitLevel", e.Member);
    }
}
