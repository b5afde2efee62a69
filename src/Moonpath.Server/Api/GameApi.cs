/*
 * Answers the game's HTTP calls for logins, player and shop records, rankings and the daily
 * challenge. Map binds each path to a handler; apart from the health check, wire.Handle runs it
 * and takes the text it returns, and a refusal is thrown as a RefusedException. Handlers for a
 * player's own data find the login session and compare the guid sent with the session's before
 * they use the store, so a login has to come first; the two top lists also answer without one.
 * Player and shop records carry a version that the client gets on loading and sends back on
 * saving, which is how a save over newer data is detected.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Moonpath.Protocol;
using Moonpath.Rules;
using Moonpath.Server.Daily;
using Moonpath.Server.Hosting;
using Moonpath.Server.Logins;
using Moonpath.Server.Rankings;
using Moonpath.Server.Sessions;
using Moonpath.Server.Storage;

namespace Moonpath.Server.Api;

/// <summary>
/// The endpoints the game calls, at the paths its endpoint configuration names. Players are
/// named by guid on the wire, but a guid alone grants nothing: reading or writing a player's
/// data needs that player's login session.
/// </summary>
sealed class GameApi(
    IGameStore store,
    SessionService sessions,
    RankingService rankings,
    DailyService daily,
    RecordRules rules,
    NewGuestLimiter newGuests,
    ServerMetrics metrics,
    ILoginProvider loginProvider,
    MoonpathSettings settings,
    WireExchange wire,
    ILogger<GameApi> log)
{
    /// <summary>
    /// Guids made by NewGuid are 32 characters long, so this bound leaves room for them.
    /// </summary>
    const int MaxGuidLength = 64;
    const int MaxCodeLength = 256;
    const int MaxDeviceIdLength = 128;

    /// <summary>
    /// Written once at construction, as it depends on the settings alone; a setting changed later
    /// does not show in the answer.
    /// </summary>
    readonly string m_VersionJson = WireJson.Write(new VersionData
    {
        url = settings.DownloadUrl,
        version = settings.EffectiveVersion,
        packageDays = settings.PackageDays,
    });

    /// <summary>
    /// Handlers take the current day and time from the rankings' clock, so rank rows, daily runs
    /// and save times agree on when a day ends.
    /// </summary>
    RankingClock Clock => rankings.Clock;

    public void Map(IEndpointRouteBuilder routes)
    {
        // The third argument is the name handed to wire.Handle. It is separate from the path, so
        // changing one does not change the other.
        Get(routes, EndpointPaths.Version, "VERISON", _ => Task.FromResult(m_VersionJson));
        Get(routes, EndpointPaths.Login, "LOGIN", Login);
        Post(routes, EndpointPaths.LoginGuest, "LOGINGUEST", LoginGuest);
        Get(routes, EndpointPaths.GetPlayer, "GETPLAYER", GetPlayer);
        Post(routes, EndpointPaths.UpdatePlayer, "UPDATEPLAYER", UpdatePlayer);
        Get(routes, EndpointPaths.GetShopData, "GETSHOPDATA", GetShop);
        Post(routes, EndpointPaths.UpdateShopData, "UPDATESHOPDATA", UpdateShop);
        Get(routes, EndpointPaths.GetNowRank, "GETNOWYRANK", GetTodayTop);
        Get(routes, EndpointPaths.GetYesterdayRank, "GETYESTERDAYRANK", GetYesterdayTop);
        Get(routes, EndpointPaths.GetSelfRank, "GETSELFRANK", GetSelfRank);
        Post(routes, EndpointPaths.UpdateSelfRank, "UPDATESELFRANK", UpdateSelfRank);
        Get(routes, EndpointPaths.GetDaily, "GETDAILY", GetDaily);
        Post(routes, EndpointPaths.UpdateDaily, "UPDATEDAILY", UpdateDaily);
        // Bypasses wire.Handle and answers in plain text. ContentLength has to equal the body's
        // byte count, 2 for "ok", so the two must be changed together.
        routes.MapGet(EndpointPaths.Health, (RequestDelegate)(c =>
        {
            c.Response.ContentType = "text/plain; charset=utf-8";
            c.Response.ContentLength = 2;
            return c.Response.WriteAsync("ok", c.RequestAborted);
        }));
    }

    /// <summary>
    /// A path constant may hold a query part as well, and just the route part is mapped. The cast
    /// picks the RequestDelegate overload, which leaves writing the response to wire.Handle; as a
    /// plain delegate, the framework would handle the return value itself.
    /// </summary>
    void Get(IEndpointRouteBuilder routes, string path, string name, Func<HttpContext, Task<string>> work)
        => routes.MapGet(EndpointPaths.Split(path).Route, (RequestDelegate)(c => wire.Handle(c, name, work)));

    void Post(IEndpointRouteBuilder routes, string path, string name, Func<HttpContext, Task<string>> work)
        => routes.MapPost(EndpointPaths.Split(path).Route, (RequestDelegate)(c => wire.Handle(c, name, work)));

    /// <summary>
    /// Gives the query part of a path constant, which the handlers pass on to fetch their argument.
    /// Call it for paths that have such a part; for others the result would be null despite the
    /// return type.
    /// </summary>
    static string Query(string path) => EndpointPaths.Split(path).Query!;

    // ------------------------------------------------------------------ logins

    async Task<string> Login(HttpContext c)
    {
        // The provider turns the code into a kind and a subject, and OpenSession makes the
        // player's identity from the two. Both are taken as non-null once Accepted is true.
        string code = WireExchange.Argument(c, Query(EndpointPaths.Login), MaxCodeLength);
        var resolved = await loginProvider.ResolveAsync(code, c.RequestAborted).ConfigureAwait(false);
        if (!resolved.Accepted) throw new RefusedException($"{loginProvider.Name} login refused: {resolved.Refusal}", Refusals.Login);
        return await OpenSession(c, resolved.Kind!, resolved.Subject!).ConfigureAwait(false);
    }

    async Task<string> LoginGuest(HttpContext c)
    {
        // Tested before the body is read, so a server closed to guests does no parsing for them.
        if (!settings.Login.AllowGuest) throw new RefusedException("guest login is closed on this server", Refusals.Login);
        var body = await wire.ReadRecord<LoginGuestData>(c).ConfigureAwait(false);
        // Trimmed before the checks and before hashing, so " ab " and "ab" are the same player and
        // an id of blanks counts as empty.
        string device = body.imei.Trim();
        if (device.Length == 0) throw new RefusedException("the device id is empty");
        if (device.Length > MaxDeviceIdLength) throw new RefusedException($"the device id is longer than {MaxDeviceIdLength} characters");
        if (device.Any(char.IsControl)) throw new RefusedException("the device id holds control characters");
        // Has to use the same kind and the same trimmed id as the OpenSession call below;
        // otherwise the existence check would look for a different identity than the login does.
        byte[] identity = IdentityHash("guest", device);
        // Only a login that would make a player counts against the address: returning devices always get in.
        if (!await store.IdentityExistsAsync(identity, c.RequestAborted).ConfigureAwait(false)
            && !newGuests.TryTake(c.Connection.RemoteIpAddress, out var wait))
        {
            // Rounded up and at least 1, so the client is not told to come back too early: 2.3 s
            // gives 3 and 0.2 s gives 1. Without a known wait the answer is 60.
            int seconds = wait is { } w ? Math.Max(1, (int)Math.Ceiling(w.TotalSeconds)) : 60;
            c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            throw new RefusedException($"too many new guest players from this address; try again in {seconds} s", Refusals.RateLimited, StatusCodes.Status429TooManyRequests);
        }
        return await OpenSession(c, "guest", device).ConfigureAwait(false);
    }

    /// <summary>
    /// The kind in front keeps equal subjects of different login kinds apart. Stored identities are
    /// looked up by this hash, so changing the text that is hashed would leave existing players
    /// unfound.
    /// </summary>
    static byte[] IdentityHash(string kind, string subject) => SHA256.HashData(Encoding.UTF8.GetBytes(kind + ":" + subject));

    /// <summary>
    /// Shared last step of both logins: the store finds or creates the player and records the
    /// session, then the token is issued and the player's guid returned.
    /// </summary>
    async Task<string> OpenSession(HttpContext c, string kind, string subject)
    {
        // The store receives the hash, while the token itself goes to sessions.Issue.
        var (token, hash) = SessionService.NewToken();
        long now = Clock.UnixNow;
        // NewGuid and NewShowId are passed as functions, so the store can draw the values itself
        // while it logs the player in. The expiry is the current Unix time plus the lifetime in
        // whole seconds. The request's cancellation token is not passed, so a client hanging up
        // does not cancel the login through it.
        var outcome = await store.LoginAsync(new LoginRequest(
            kind,
            IdentityHash(kind, subject),
            now,
            hash,
            now + (long)sessions.Lifetime.TotalSeconds,
            settings.MaxSessionsPerPlayer,
            NewGuid,
            NewShowId)).ConfigureAwait(false);
        // Comes after the store call, so a login that throws there issues no token.
        sessions.Issue(c, token);
        // The log names the player by ShowId and leaves the guid out.
        log.LogInformation("{Kind} login of player {ShowId}{New}", kind, outcome.Player.ShowId, outcome.Created ? " (new player)" : "");
        return WireJson.Write(new LoginData { guid = outcome.Player.Guid });
    }

    /// <summary>128 random bits: the guid travels in the player's own answers only, but must not be guessable either.</summary>
    static string NewGuid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Nine digits: short to show, and digits are in every font the game ships.</summary>
    static string NewShowId() => RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ own data

    async Task<SessionPlayer> Session(HttpContext c)
        => await sessions.FindAsync(c, c.RequestAborted).ConfigureAwait(false)
           ?? throw new RefusedException("no valid login session: log in first", Refusals.Session);

    /// <summary>The session's player, when <paramref name="guid"/> names that player; a guid of anybody else is refused.</summary>
    async Task<SessionPlayer> Own(HttpContext c, string guid)
    {
        // The session is looked up before the guid is compared, so a caller who is not logged in
        // gets the session refusal and not the forbidden one.
        var me = await Session(c).ConfigureAwait(false);
        CheckOwn(me, guid);
        return me;
    }

    static void CheckOwn(SessionPlayer me, string guid)
    {
        // The time taken does not depend on where the two texts differ, though unequal lengths
        // fail at once. A null guid is compared as empty text, and letter case counts: NewGuid
        // writes lower case, so the same digits in upper case are refused.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(me.Player.Guid), Encoding.UTF8.GetBytes(guid ?? "")))
            throw new RefusedException("the guid is not the logged-in player's", Refusals.Forbidden);
    }

    /// <summary>
    /// Loads the player's row by the session's id, so callers work on the store's present state and
    /// not on what the session lookup returned. A missing row becomes a refusal, which spares
    /// callers a null check.
    /// </summary>
    async Task<StoredPlayer> Stored(SessionPlayer me)
        => await store.GetPlayerAsync(me.Player.Id).ConfigureAwait(false)
           ?? throw new RefusedException("unknown player", Refusals.UnknownPlayer);

    async Task<string> GetPlayer(HttpContext c)
    {
        // The guid comes from the query and is checked against the session before any record is
        // loaded.
        var me = await Own(c, WireExchange.Argument(c, Query(EndpointPaths.GetPlayer), MaxGuidLength)).ConfigureAwait(false);
        var stored = await Stored(me).ConfigureAwait(false);
        // Until the first save the record is the new player's: no heroes, an empty quit save.
        var record = stored.Record == null ? new NetPlayerInfo() : WireJson.Read<NetPlayerInfo>(stored.Record);
        // From here to the version, the fields are overwritten from the stored row, so whatever
        // the saved text holds for them does not reach the client.
        record.guid = stored.Player.Guid;
        // First until a record is stored, also when another device stored it since this login:
        // a game loading that record must not set the player up anew over it.
        record.isFirstLogin = stored.IsFirstLogin && stored.Record == null;
        // The store keeps times as long and the record holds int, hence the clamping conversion.
        record.curOnlineTime = ToWireTime(stored.CurOnlineTime);
        record.lastOfflineTime = ToWireTime(stored.LastOfflineTime);
        record.version = stored.RecordVersion;
        return WireJson.Write(record);
    }

    async Task<string> UpdatePlayer(HttpContext c)
    {
        var me = await Session(c).ConfigureAwait(false);
        // The guid to check is inside the body, so the record must be read before CheckOwn can
        // run.
        var record = await wire.ReadRecord<NetPlayerInfo>(c).ConfigureAwait(false);
        CheckOwn(me, record.guid);
        // Check returns the reason for a refusal, or null when the record passes.
        if (rules.Check(record) is { } bad) throw new RefusedException(bad, Refusals.Value);
        // The times and the first-login flag are the server's; the stored copy does not keep the client's.
        record.lastOfflineTime = 0;
        record.curOnlineTime = 0;
        record.isFirstLogin = false;
        // The version the client sends is the one it loaded. A record loaded at 4 is written as 5,
        // while the store is given 4 to tell whether somebody saved in between.
        int based = record.version;
        record.version = based + 1;
        // Serialised here, after the server's values are set, since the store receives finished
        // text. A later change to record would not be saved.
        var outcome = await store.SavePlayerRecordAsync(me.Player.Id, based, WireJson.Write(record), Clock.UnixNow).ConfigureAwait(false);
        return Acknowledge(outcome, based, "player");
    }

    /// <summary>The answer to a versioned save: its new version, or a refusal that tells the game to load the newer record.</summary>
    string Acknowledge(SaveOutcome outcome, int based, string record)
    {
        // A missing player is left out of the save metric. Of the remaining results, whatever is
        // neither Saved nor AlreadySaved counts as stale.
        if (outcome.Result != SaveResult.NoPlayer)
            metrics.Saved(record, outcome.Result switch { SaveResult.Saved => "saved", SaveResult.AlreadySaved => "already_saved", _ => "stale" });
        // AlreadySaved is acknowledged like Saved, with the version the store reports, so the
        // client can carry on from it. Stale becomes a 409 that names both versions, and the
        // client has to load before it saves again.
        return outcome.Result switch
        {
            SaveResult.Saved or SaveResult.AlreadySaved => WireJson.Write(new SaveAck { version = outcome.Version }),
            SaveResult.Stale => throw new RefusedException(
                $"the {record} record was saved since version {based} (it is at version {outcome.Version}): load it again instead of saving over it",
                Refusals.Conflict, StatusCodes.Status409Conflict, NetEnvelope.CodeConflict),
            _ => throw new RefusedException("unknown player", Refusals.UnknownPlayer),
        };
    }

    async Task<string> GetShop(HttpContext c)
    {
        var me = await Own(c, WireExchange.Argument(c, Query(EndpointPaths.GetShopData), MaxGuidLength)).ConfigureAwait(false);
        var stored = await Stored(me).ConfigureAwait(false);
        // A player without a stored shop gets an empty one; the guid and version are then filled
        // in from the row in either case.
        var shop = stored.Shop == null ? new ShopInfos() : WireJson.Read<ShopInfos>(stored.Shop);
        shop.guid = stored.Player.Guid;
        shop.version = stored.ShopVersion;
        return WireJson.Write(shop);
    }

    async Task<string> UpdateShop(HttpContext c)
    {
        var me = await Session(c).ConfigureAwait(false);
        var shop = await wire.ReadRecord<ShopInfos>(c).ConfigureAwait(false);
        CheckOwn(me, shop.guid);
        if (rules.Check(shop) is { } bad) throw new RefusedException(bad, Refusals.Value);
        // Same scheme as in UpdatePlayer, but with the shop's own version, so saving the shop does
        // not make a loaded player record stale.
        int based = shop.version;
        shop.version = based + 1;
        var outcome = await store.SaveShopAsync(me.Player.Id, based, WireJson.Write(shop), Clock.UnixNow).ConfigureAwait(false);
        return Acknowledge(outcome, based, "shop");
    }

    // ------------------------------------------------------------------ rankings

    async Task<string> GetSelfRank(HttpContext c)
    {
        var me = await Own(c, WireExchange.Argument(c, Query(EndpointPaths.GetSelfRank), MaxGuidLength)).ConfigureAwait(false);
        // Looks up today's row, so a player who has saved no rank yet today gets zeros below,
        // whatever an earlier day held.
        var row = await store.GetRankAsync(me.Player.Id, Clock.Today).ConfigureAwait(false);
        return WireJson.Write(new RankInfo
        {
            guid = me.Player.Guid,
            showId = me.Player.ShowId,
            fighting = row?.Fighting ?? 0,
            isReward = row?.IsReward ?? 0,
            headId = row?.HeadId ?? 0,
        });
    }

    async Task<string> UpdateSelfRank(HttpContext c)
    {
        var me = await Session(c).ConfigureAwait(false);
        var rank = await wire.ReadRecord<RankInfo>(c).ConfigureAwait(false);
        CheckOwn(me, rank.guid);
        // Zero is a valid fighting value; the refusal starts at -1.
        if (rank.fighting < 0) throw new RefusedException("fighting must not be negative", Refusals.Value);
        if (rank.isReward is not (0 or 1)) throw new RefusedException("isReward must be 0 or 1", Refusals.Value);
        // Stored under today's date and without a version, unlike the player and shop records. A
        // false result is answered as an unknown player, not as a conflict.
        if (!await store.SaveRankAsync(me.Player.Id, Clock.Today, new RankUpdate(rank.fighting, rank.headId, rank.isReward), Clock.UnixNow).ConfigureAwait(false))
            throw new RefusedException("unknown player", Refusals.UnknownPlayer);
        metrics.Saved("rank", "saved");
        return WireExchange.Saved;
    }

    async Task<string> GetTodayTop(HttpContext c)
    {
        // Calls FindAsync directly and not Session, because a missing login is no error here: a
        // null viewer gets the public list.
        var viewer = await sessions.FindAsync(c, c.RequestAborted).ConfigureAwait(false);
        var top = await rankings.TodayAsync(c.RequestAborted).ConfigureAwait(false);
        return TopJson(top, viewer, list => new NowRankingListInfos { topTen = list });
    }

    async Task<string> GetYesterdayTop(HttpContext c)
    {
        // As for today's list, the login is optional; the day and the wrapping record are what
        // differ.
        var viewer = await sessions.FindAsync(c, c.RequestAborted).ConfigureAwait(false);
        var top = await rankings.YesterdayAsync(c.RequestAborted).ConfigureAwait(false);
        return TopJson(top, viewer, list => new YesterdayRankListInfos { yesterdayTopTen = list });
    }

    // Most viewers are not on the list and all of them get the same text; it is written once per cached list.
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<IReadOnlyList<RankedPlayer>, string> m_PublicLists = new();

    /// <summary>
    /// Turns a ranking into JSON. A viewer who is on the list gets a text written for that viewer;
    /// everybody else shares one text per list object.
    /// </summary>
    string TopJson<T>(IReadOnlyList<RankedPlayer> top, SessionPlayer? viewer, Func<List<RankInfo>, T> wrap) where T : class, IWireRecord<T>
    {
        long? id = viewer?.Player.Id;
        // Not cached, since the text depends on the viewer's id.
        if (id != null && top.Any(p => p.PlayerId == id)) return WireJson.Write(wrap(RankingService.ToWire(top, id)));
        // The key is the list object itself, not its contents, and the entry can go once the list
        // is collected. The list must therefore not change after its first use, and one list
        // object must stay with one wrap, as wrap is not part of the key.
        return m_PublicLists.GetValue(top, t => WireJson.Write(wrap(RankingService.ToWire(t, null))));
    }

    // ------------------------------------------------------------------ the daily challenge

    async Task<string> GetDaily(HttpContext c)
    {
        var me = await Own(c, WireExchange.Argument(c, Query(EndpointPaths.GetDaily), MaxGuidLength)).ConfigureAwait(false);
        // Read once, so the seed, the list and the player's own result belong to the same day even
        // if midnight passes between the awaits.
        int day = Clock.Today;
        int seed = await daily.SeedAsync(day, c.RequestAborted).ConfigureAwait(false);
        var top = await daily.TopAsync(day, c.RequestAborted).ConfigureAwait(false);
        var own = await store.GetDailyOwnAsync(day, me.Player.Id, c.RequestAborted).ConfigureAwait(false);
        // Without a run today, floors, steps and rank are 0. The player count is raised to the
        // player's own rank where needed: a list that counts 7 players beside an own rank of 8
        // gives 8. Entries of other players go out with an empty guid.
        return WireJson.Write(new DailyInfo
        {
            guid = me.Player.Guid,
            day = DailyService.ToWireDay(day),
            seed = seed,
            maze = DailyChallenge.MazeId,
            floors = own?.Floors ?? 0,
            steps = own?.Steps ?? 0,
            rank = own?.Rank ?? 0,
            players = Math.Max(top.Players, own == null ? 0 : own.Rank),
            topTen = top.Runs.Select(r => new DailyEntry
            {
                guid = r.PlayerId == me.Player.Id ? r.Guid : "",
                showId = r.ShowId,
                headId = r.HeroId,
                heroLevel = r.HeroLevel,
                floors = r.Floors,
                steps = r.Steps,
            }).ToList(),
        });
    }

    /// <summary>
    /// A finished run for the day's list. Nothing in it is taken on trust: it must be of today
    /// (or of yesterday just after midnight) on that day's seed, start from a hero the stored
    /// record holds at a level it reached, and its actions must play again, with the game's rules
    /// and tables, to the very result it claims. The best run of the day is kept.
    /// </summary>
    async Task<string> UpdateDaily(HttpContext c)
    {
        var me = await Session(c).ConfigureAwait(false);
        // Passes a size limit of its own, because a run carries its list of actions.
        var run = await wire.ReadRecord<DailyRun>(c, DailyChallenge.MaxRunBytes).ConfigureAwait(false);
        CheckOwn(me, run.guid);
        // DayOfRun maps the day named in the run to one still open, or to null, which is answered
        // with 410.
        if (daily.DayOfRun(run.day) is not int day)
            throw new RefusedException($"the daily challenge of {run.day} is not open (today is {DailyService.ToWireDay(Clock.Today)})", Refusals.DailyDay, StatusCodes.Status410Gone);
        // A run of an earlier day needs the seed already stored for that day; if there is none, it
        // is refused with 410.
        int seed = day == Clock.Today
            ? await daily.SeedAsync(day, c.RequestAborted).ConfigureAwait(false)
            : await daily.StoredSeedAsync(day, c.RequestAborted).ConfigureAwait(false)
              ?? throw new RefusedException($"the daily challenge of {run.day} had no seed", Refusals.DailyDay, StatusCodes.Status410Gone);
        var stored = await Stored(me).ConfigureAwait(false);
        // The seed and the owned heroes come from the server's data, so the run's own claims are
        // checked against them and do not replace them.
        var (verdict, took) = DailyService.Verify(run, seed, DailyService.OwnedHeroes(stored.Record));
        // Recorded before the verdict is looked at, so refused runs are measured too.
        metrics.DailyVerified(took);
        // Each listed reason has its own refusal; any other falls to DailyTampered. All are sent
        // as 422.
        if (!verdict.Verified)
            throw new RefusedException("the daily run was not verified: " + verdict.Reason, verdict.Refusal switch
            {
                DailyRefusal.Start => Refusals.DailyStart,
                DailyRefusal.TooLong => Refusals.DailyTooLong,
                DailyRefusal.Unfinished => Refusals.DailyUnfinished,
                DailyRefusal.Score => Refusals.DailyScore,
                _ => Refusals.DailyTampered,
            }, StatusCodes.Status422UnprocessableEntity, NetEnvelope.CodeUnverified);
        // From here on the score is the verdict's and not the numbers the client sent.
        var score = verdict.Score;
        var own = await store.GetDailyOwnAsync(day, me.Player.Id, c.RequestAborted).ConfigureAwait(false);
        // A run no better than the day's best changes nothing: no write for it (the store's own check keeps racing runs right).
        bool kept = (own == null || score.Beats(new DailyScore(own.Floors, own.Steps)))
            && await store.SaveDailyRunAsync(me.Player.Id, day,
                new DailyRunRow(score.Floors, score.Steps, run.hero, run.heroLevel, WireJson.Write(run)), Clock.UnixNow, c.RequestAborted).ConfigureAwait(false);
        // not_better covers both a run that did not beat the day's best and one the store declined
        // to keep.
        metrics.Saved("daily", kept ? "best" : "not_better");
        if (kept)
        {
            // Has to precede the TopAsync call below, so that daily knows the day's list has
            // changed before it is read. The own row is then loaded again, as its best result and
            // rank may differ now.
            daily.Changed(day);
            own = await store.GetDailyOwnAsync(day, me.Player.Id, c.RequestAborted).ConfigureAwait(false);
        }
        var top = await daily.TopAsync(day, c.RequestAborted).ConfigureAwait(false);
        log.LogDebug("Daily run of player {ShowId} verified in {Ms:0.0} ms: {Floors} floors in {Steps} steps{Kept}",
            me.Player.ShowId, took.TotalMilliseconds, score.Floors, score.Steps, kept ? " (the day's best)" : "");
        // If there is no own row, this run's score stands in for the best and the rank is 0. The
        // player count is at least the own rank, as in GetDaily.
        return WireJson.Write(new DailyResult
        {
            floors = score.Floors,
            steps = score.Steps,
            bestFloors = own?.Floors ?? score.Floors,
            bestSteps = own?.Steps ?? score.Steps,
            improved = kept ? 1 : 0,
            rank = own?.Rank ?? 0,
            players = Math.Max(top.Players, own?.Rank ?? 0),
        });
    }

    /// <summary>
    /// Fits a long Unix time into the int of the wire records without wrapping round: -5 becomes 0,
    /// and anything above 2147483647 becomes 2147483647.
    /// </summary>
    static int ToWireTime(long unix) => (int)Math.Clamp(unix, 0, int.MaxValue);
}
