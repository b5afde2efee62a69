/*
 * Drives a running server through its HTTP endpoints the way a game client would: login, loading
 * and saving the player and shop records, and what outlasts a later login, a restart or a database
 * of the first schema. Each test starts its own TestServer and talks to it through GameClient
 * instances. A login comes before records are read or saved, because it yields the guid that the
 * later paths and bodies carry. Time is taken from the test clock, so expected timestamps can be
 * worked out to the second.
 */
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

public class PlayerFlowTests
{
    /// <summary>
    /// Gives the record recognisable non-default values, so one lost between saving and loading
    /// shows up in a comparison. isFirstLogin, lastOfflineTime and curOnlineTime hold values the
    /// server has to replace: the round trip below expects false and clock times, not true, 2 and
    /// 1. version is left unset, so the record counts as based on version 0.
    /// </summary>
    static NetPlayerInfo Saved(string guid, int journey) => new()
    {
        guid = guid, isFirstLogin = true, lastOfflineTime = 1, curOnlineTime = 2,
        curLife = 30, lifeMax = 40, atk = 5, curShadow = 1, shadowMax = 3, goldNum = 12, diamondNum = 250, journeyNum = journey, weaponId = 50002,
        myHeros = [new NetHeroData { mHeroId = 18001, mHeroLevel = 2, mHeroBaseSkillId = 60001, mSkillIdList = [60007] }],
        curSelectNetHero = new NetHeroData { mHeroId = 18001, mHeroLevel = 2, mHeroBaseSkillId = 60001 },
        netQuitData = new NetQuitSaveLevelData { quitFloorId = 42003, quitLife = 9, quitShopWeapons = [50001, 51001], quitShopSkills = [60002], curHeroId = 18001 },
        unlockMazeIds = [40001, 40002],
    };

    [Fact]
    public async Task The_version_check_answers_the_builds_version_and_download_address()
    {
        await using var t = await TestServer.StartAsync();
        using var client = t.NewClient();
        // Nothing has logged in here, so the version has to be readable without a session.
        var version = (await client.GetAsync(EndpointPaths.Version)).Record<VersionData>();
        Assert.Equal(GameVersion.Text, version.version);
        Assert.Equal("https://moonpath.example/download", version.url);
    }

    [Fact]
    public async Task A_new_guest_gets_a_fresh_record_keeps_what_it_saves_and_is_known_at_the_next_login()
    {
        await using var t = await TestServer.StartAsync();
        // Taken before the login, so both times in the fresh record can be compared with it
        // exactly.
        long t0 = t.Time.Now.ToUnixTimeSeconds();
        string guid;
        using (var game = t.NewClient())
        {
            guid = await game.LoginGuestAsync("3f2a8c1e-device");
            Assert.Matches("^[0-9a-f]{32}$", guid);
            var fresh = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
            Assert.Equal(guid, fresh.guid);
            Assert.True(fresh.isFirstLogin);
            Assert.Equal(t0, fresh.curOnlineTime);
            Assert.Equal(t0, fresh.lastOfflineTime);
            Assert.Empty(fresh.myHeros);
            Assert.Equal(0, fresh.netQuitData.quitFloorId);

            // A player who has saved no shop data still gets a record with the own guid and an
            // empty list, not a refusal.
            var shop = (await game.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>();
            Assert.Equal((guid, 0), (shop.guid, shop.infoDatas.Count));

            // Moves the saves away from the login. Without this gap, lastOfflineTime after the
            // next login could not show whether it follows the login at t0 or the later activity
            // at t0 + 300.
            t.Time.Advance(TimeSpan.FromMinutes(5));
            Assert.Equal(1, (await game.PostAsync(EndpointPaths.UpdatePlayer, Saved(guid, 77))).AssertSaved());
            Assert.Equal(1, (await game.PostAsync(EndpointPaths.UpdateShopData, new ShopInfos { guid = guid, infoDatas = [new ShopInfo(79002, 1, 2)] })).AssertSaved());
        }

        t.Time.Advance(TimeSpan.FromHours(3));
        // The new client starts without the first one's cookies, so only the device string can
        // lead back to the same guid.
        using var later = t.NewClient();
        Assert.Equal(guid, await later.LoginGuestAsync("3f2a8c1e-device"));
        var back = (await later.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        // Starts from what was sent and changes just the fields the server decides: the first
        // login is over, the online time is that of the second login, the offline time is the
        // first session's last activity (5 minutes = 300 seconds after t0), and the single save
        // made version 1.
        var expected = Saved(guid, 77);
        expected.isFirstLogin = false;
        expected.curOnlineTime = (int)t.Time.Now.ToUnixTimeSeconds();
        expected.lastOfflineTime = (int)t0 + 300;
        expected.version = 1;
        // Comparing the written JSON covers the nested heroes, quit data and lists in one
        // assertion.
        Assert.Equal(WireJson.Write(expected), WireJson.Write(back));
        var shopBack = (await later.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>();
        // The literal text pins the field names and their order on the wire. version is 1 although
        // the saved object set none, since the server counts it.
        Assert.Equal("{\"guid\":\"" + guid + "\",\"infoDatas\":[{\"shopId\":79002,\"getTimes\":1,\"lookTimes\":2}],\"version\":1}", WireJson.Write(shopBack));

        using var otherDevice = t.NewClient();
        Assert.NotEqual(guid, await otherDevice.LoginGuestAsync("another-device"));
    }

    [Fact]
    public async Task Desktop_codes_log_in_through_LOGIN_and_other_codes_are_refused()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string device = Guid.NewGuid().ToString();
        var login = (await game.GetAsync(EndpointPaths.Login + "local-" + device)).Record<LoginData>();
        Assert.True((await game.GetAsync(EndpointPaths.GetPlayer + login.guid)).Record<NetPlayerInfo>().isFirstLogin);
        using var again = t.NewClient();
        // The GUID was sent in lower case first; in upper case it must reach the same account, or
        // one device could end up with two.
        Assert.Equal(login.guid, (await again.GetAsync(EndpointPaths.Login + "local-" + device.ToUpperInvariant())).Record<LoginData>().guid);

        // The prefix alone is not enough: "local-not-a-guid" has it but carries no GUID, while
        // "12" and "wx-code-123" lack it. Each refusal is also expected to leave the server usable
        // for the next code in the loop.
        foreach (string code in new[] { "", "12", "-100", "local-", "local-not-a-guid", "wx-code-123" })
        {
            (await game.GetAsync(EndpointPaths.Login + Uri.EscapeDataString(code))).AssertRefused();
        }
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("LOGIN refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Guest_login_can_be_closed_by_the_operator()
    {
        // The setting has to be in place before the server starts, hence the callback. The same
        // login succeeds in the other tests, which leave it alone.
        await using var t = await TestServer.StartAsync(o => o.Settings["Moonpath:Login:AllowGuest"] = "false");
        using var game = t.NewClient();
        (await game.PostAsync(EndpointPaths.LoginGuest, new LoginGuestData("device"))).AssertRefused();
    }

    [Fact]
    public async Task A_restarted_server_still_knows_its_players_sessions()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // Stops the first server before the second opens the same database file, so nothing held
        // in its memory can help the session along.
        await t.Server.DisposeAsync();

        // Secret, database and clock are carried over. A different secret would leave the client
        // unable to talk to the server as before.
        await using var restarted = await GameServer.StartAsync(new GameServerOptions
        {
            Secret = Repo.DevSecret, DatabasePath = t.DatabasePath, TimeProvider = t.Time,
        });
        using var sameGame = new GameClient(restarted.BaseAddress, Repo.DevSecret);
        // Copies the session in place of a new login, which would hide a lost one. Only name and
        // value are taken, and Add binds each cookie to the new server's address.
        foreach (System.Net.Cookie c in game.Cookies.GetAllCookies())
            sameGame.Cookies.Add(restarted.BaseAddress, new System.Net.Cookie(c.Name, c.Value));
        (await sameGame.PostAsync(EndpointPaths.UpdatePlayer, Saved(guid, 5))).AssertOk();
        Assert.Equal(5, (await sameGame.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().journeyNum);
    }

    [Fact]
    public async Task A_record_stored_by_an_older_server_still_loads_and_the_game_saves_on_from_it()
    {
        // A database of the first schema, holding a record written before the weapon's add value and the version existed.
        using var folder = new TempFolder();
        string path = folder.File("old.db");
        const string old = "{\"lastOfflineTime\":0,\"curOnlineTime\":0,\"guid\":\"00112233445566778899aabbccddeeff\",\"isFirstLogin\":false,\"curLife\":30,\"lifeMax\":40,\"atk\":5,\"curShadow\":1,\"shadowMax\":3,\"goldNum\":12,\"diamondNum\":640,\"journeyNum\":88,\"weaponId\":0,\"myHeros\":[{\"mHeroId\":18001,\"mHeroLevel\":3,\"mHeroBaseSkillId\":60001,\"mFullLevelTakeSkills\":[],\"mSkillIdList\":[]}],\"curSelectNetHero\":{\"mHeroId\":18001,\"mHeroLevel\":3,\"mHeroBaseSkillId\":60001,\"mFullLevelTakeSkills\":[],\"mSkillIdList\":[]},\"netQuitData\":{\"quitFloorId\":0,\"quitLife\":0,\"quitMaxLife\":0,\"quitAtk\":0,\"quitShadow\":0,\"quitGold\":0,\"quitWeaponUseTimes\":0,\"quitShopWeapons\":[],\"quitShopSkills\":[],\"curHeroId\":0},\"unlockMazeIds\":[40001]}";
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Builds the old file by running the first migration script and setting SQLite's
            // user_version to 1, so the server finds a database one step into its migrations. The
            // player row and its guest identity both use player id 1, which ties the login below
            // to this record.
            cmd.CommandText = Moonpath.Server.Storage.SqliteGameStore.s_Migrations[0] + ";PRAGMA user_version=1;"
                + "INSERT INTO players (id, guid, show_id, created_at, last_seen, cur_online, last_offline, is_first_login, record, record_saved_at) "
                + "VALUES (1, '00112233445566778899aabbccddeeff', '123456789', 1, 1, 1, 1, 0, $r, 1);"
                + "INSERT INTO identities (identity_hash, kind, player_id, created_at) VALUES ($h, 'guest', 1, 1);";
            cmd.Parameters.AddWithValue("$r", old);
            // The identity is found by the SHA-256 hash of "guest:" plus the device string, so
            // this text has to match the "old-device" login below; otherwise that login would
            // create a new player.
            cmd.Parameters.AddWithValue("$h", System.Security.Cryptography.SHA256.HashData("guest:old-device"u8));
            cmd.ExecuteNonQuery();
        }
        // Disposed connections stay in the pool and keep the file open; clearing the pool releases
        // it before the server takes over.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        await using var t = await TestServer.StartAsync(o => o.DatabasePath = path);
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("old-device");
        var record = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        // The first three values come from the stored JSON. The last two are absent from it and
        // must load as 0 instead of failing.
        Assert.Equal((640, 88, 3, 0, 0), (record.diamondNum, record.journeyNum, record.myHeros[0].mHeroLevel, record.netQuitData.quitWeaponAddValue, record.version));
        record.diamondNum += 10;
        // The loaded version 0 is a valid base for the next save, which becomes version 1 and
        // takes the diamonds from 640 to 650.
        Assert.Equal(1, (await game.PostAsync(EndpointPaths.UpdatePlayer, record)).AssertSaved());
        Assert.Equal(650, (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>().diamondNum);
    }
}
