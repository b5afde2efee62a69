/*
 * Checks the envelope of msg, code and data around every answer, and the client's way of taking it
 * off again. Write builds the envelope, Unwrap does what the client does, and Survives tells
 * whether a record comes through that unchanged. The unwrap works on the text and damages two
 * closing braces in a row inside a record, which limits the shapes a record may have. The larger
 * tests therefore send sample records through Write, Unwrap and a strict read, and pin the members
 * of the wire records in their order.
 */
using Moonpath.Protocol;

namespace Moonpath.Server.Tests.Protocol;

public class NetEnvelopeTests
{
    [Fact]
    public void Writes_the_compact_envelope_in_member_order()
    {
        // The record goes in as finished JSON and is placed as it is, not quoted as a string.
        Assert.Equal("{\"msg\":\"ok\",\"code\":200,\"data\":{\"guid\":\"g\"}}", NetEnvelope.Write("ok", 200, "{\"guid\":\"g\"}"));
    }

    [Fact]
    public void The_client_unwrap_yields_a_record_with_one_string_member()
    {
        // The text ends in two braces, the record's and the envelope's, and exactly the record's
        // must be left in Data.
        var u = NetEnvelope.Unwrap("{\"msg\":\"\",\"code\":200,\"data\":{\"guid\":\"abc\"}}")!;
        Assert.Equal(200, u.Code);
        Assert.Equal("{\"guid\":\"abc\"}", u.Data);
    }

    [Fact]
    public void The_client_unwrap_reports_code_400_with_its_message()
    {
        // Code 400 marks an error, and the message must still be readable, since it tells the
        // reason.
        var u = NetEnvelope.Unwrap(NetEnvelope.Write("bad", 400, "{}"))!;
        Assert.True(u.IsError);
        Assert.Equal("bad", u.Msg);
    }

    /// <summary>
    /// Empty text, text that is not JSON, an array, and an object whose msg is a number and whose
    /// data is absent all give null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("{\"msg\":1,\"code\":200}")]
    public void Text_without_an_envelope_unwraps_to_nothing(string answer)
    {
        Assert.Null(NetEnvelope.Unwrap(answer));
    }

    /// <summary>
    /// The pair of braces stands in the middle of the record, before a list's closing bracket, and
    /// at the record's end.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"b\":{\"c\":1}},\"d\":2}")]
    [InlineData("{\"list\":[{\"a\":{\"b\":1}}]}")]
    [InlineData("{\"a\":{\"b\":{\"c\":1}}}")]
    public void The_client_unwrap_damages_records_where_two_objects_end_together(string record)
    {
        // This is why no record the server sends may hold such a pair.
        Assert.False(NetEnvelope.Survives(NetEnvelope.Write("ok", 200, record), record));
        // This overload also takes the message and code, and must come to the same verdict.
        Assert.False(NetEnvelope.Survives(NetEnvelope.Write("ok", 200, record), "ok", 200, record));
    }

    /// <summary>
    /// The last message holds paired braces itself, and another holds quotes and control
    /// characters. None of that may touch the record.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("排行数据异常。")]
    [InlineData("quote \" backslash \\ tab \t bell \u0007")]
    [InlineData("braces { } and }} and {,")]
    public void Any_message_is_removed_exactly_so_the_record_survives(string msg)
    {
        const string record = "{\"guid\":\"g\",\"n\":[1,2]}";
        string envelope = NetEnvelope.Write(msg, 200, record);
        var u = NetEnvelope.Unwrap(envelope)!;
        Assert.Equal(record, u.Data);
        // The client sees the message as SafeMessage gives it, which is what callers should
        // compare with.
        Assert.Equal(NetEnvelope.SafeMessage(msg), u.Msg);
        Assert.True(NetEnvelope.Survives(envelope, msg, 200, record));
    }

    /// <summary>One record the server sends, written and read back through its own schema.</summary>
    public sealed record Sent(string Name, Func<string> Write, Func<string, string> Reread)
    {
        /// <summary>
        /// Labels the theory case with the record's type name; two samples of one type therefore
        /// read alike.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Closes over T in two delegates, so records of different types fit in one list. Rereading
    /// uses Whole mode, which throws on a missing or null member, and writes the result again for
    /// comparison.
    /// </summary>
    static Sent Of<T>(T record) where T : class, IWireRecord<T>
        => new(typeof(T).Name, () => WireJson.Write(record), json => WireJson.Write(WireJson.Read<T>(json, WireReadMode.Whole)));

    /// <summary>Every record the server sends, filled with every kind of value it can hold.</summary>
    public static TheoryData<Sent> SentRecords()
    {
        // Used both in the hero list and as the selected hero below, so the same nested record is
        // written in two places of one player.
        var hero = new NetHeroData { mHeroId = 18001, mHeroLevel = 3, mHeroBaseSkillId = 60001, mFullLevelTakeSkills = [60002], mSkillIdList = [60003, 60004] };
        var rank = new RankInfo { guid = "0123456789abcdef0123456789abcdef", showId = "123456789", fighting = 42, isReward = 1, headId = 18002 };
        // Several types appear at their defaults and filled, because empty lists and nested
        // default records put different characters next to the closing braces. A new record type
        // the server sends needs a sample here to be covered.
        return new TheoryData<Sent>
        {
            Of(new VersionData { url = "https://moonpath.example/download?build=1", version = "1.0.0", packageDays = 3 }),
            Of(new VersionData()),
            Of(new LoginData { guid = "0123456789abcdef0123456789abcdef" }),
            Of(new NetPlayerInfo()),
            Of(new NetPlayerInfo
            {
                lastOfflineTime = 1_700_000_000, curOnlineTime = 1_700_000_100, guid = "g", isFirstLogin = true,
                curLife = 5, lifeMax = 10, atk = 3, curShadow = 1, shadowMax = 2, goldNum = -4, diamondNum = 100, journeyNum = 7, weaponId = 50001,
                myHeros = [hero, new NetHeroData { mHeroId = 18002 }], curSelectNetHero = hero,
                netQuitData = new NetQuitSaveLevelData { quitFloorId = 42003, quitShopWeapons = [50001, 51001], quitShopSkills = [60005], curHeroId = 18001 },
                unlockMazeIds = [40001, 40002],
            }),
            Of(new ShopInfos()),
            Of(new ShopInfos { guid = "g", infoDatas = [new ShopInfo(79001, 1, 2), new ShopInfo(79002, 0, 0)] }),
            Of(new RankInfo()),
            Of(rank),
            Of(new NowRankingListInfos()),
            Of(new NowRankingListInfos { topTen = [rank, new RankInfo(9)] }),
            Of(new YesterdayRankListInfos { yesterdayTopTen = [rank, new RankInfo(3), new RankInfo()] }),
            Of(new DailyInfo()),
            Of(new DailyInfo
            {
                guid = "g", day = 20261206, seed = 123456789, maze = 40013, floors = 12, steps = 140, rank = 2, players = 30,
                topTen = [new DailyEntry { guid = "g", showId = "100000001", headId = 18001, heroLevel = 3, floors = 14, steps = 150 }, new DailyEntry()],
            }),
            Of(new DailyResult { floors = 12, steps = 140, bestFloors = 14, bestSteps = 150, improved = 0, rank = 2, players = 30 }),
        };
    }

    [Theory]
    [MemberData(nameof(SentRecords))]
    public void Every_record_the_server_sends_survives_the_client_unwrap(Sent record)
    {
        // Writing checks the schema too: no record or nested record ends with a record.
        string json = record.Write();
        // The message is fixed, so a failure points at the record's shape.
        string envelope = NetEnvelope.Write("ok", 200, json);
        var u = NetEnvelope.Unwrap(envelope)!;
        Assert.Equal(json, u.Data);
        Assert.True(NetEnvelope.Survives(envelope, "ok", 200, json));
        // Reads from the unwrapped text, so it proves that what the client is left with is a
        // complete record, not merely equal text.
        Assert.Equal(json, record.Reread(u.Data));
    }

    /// <summary>
    /// Names and order are the wire contract: renaming, moving or inserting a member in a schema
    /// fails here, even where a write and read within the server would still agree.
    /// </summary>
    [Fact]
    public void Wire_records_keep_the_member_names_and_order_of_the_client()
    {
        // Joins the names in schema order, which is the order members are written in.
        static string Names<T>() where T : class, IWireRecord<T> => string.Join(",", T.Schema.Names);
        Assert.Equal("lastOfflineTime,curOnlineTime,guid,isFirstLogin,curLife,lifeMax,atk,curShadow,shadowMax,goldNum,diamondNum,journeyNum,weaponId,myHeros,curSelectNetHero,netQuitData,unlockMazeIds,version", Names<NetPlayerInfo>());
        Assert.Equal("mHeroId,mHeroLevel,mHeroBaseSkillId,mFullLevelTakeSkills,mSkillIdList", Names<NetHeroData>());
        Assert.Equal("quitFloorId,quitLife,quitMaxLife,quitAtk,quitShadow,quitGold,quitWeaponUseTimes,quitShopWeapons,quitShopSkills,curHeroId,quitWeaponAddValue,quitLevel", Names<NetQuitSaveLevelData>());
        Assert.Equal("guid,showId,fighting,isReward,headId", Names<RankInfo>());
        Assert.Equal("guid,infoDatas,version", Names<ShopInfos>());
        Assert.Equal("version", Names<SaveAck>());
        Assert.Equal("shopId,getTimes,lookTimes", Names<ShopInfo>());
        Assert.Equal("url,version,packageDays", Names<VersionData>());
        Assert.Equal("msg,code", Names<HttpData>());
        Assert.Equal("imei", Names<LoginGuestData>());
        // The client's 43 keys, then the daily challenge's two, trailing, so an older asset still reads.
        Assert.Equal(45, PathConfigInfo.Schema.Names.Count());
        // UPDATESELFRANK is the last of the older 43, so a key slipped in before the two daily
        // ones changes this tail although the count alone might be corrected.
        Assert.Equal(["UPDATESELFRANK", "GETDAILY", "UPDATEDAILY"], PathConfigInfo.Schema.Names.TakeLast(3));
    }
}
