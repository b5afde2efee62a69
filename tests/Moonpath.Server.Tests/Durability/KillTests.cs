/*
 * Starts a standalone server process on a database file, streams saves to it from several players
 * at once, kills it mid-stream and restarts it on the same file to check that acknowledged saves
 * survived. Each player's task writes only its own slots of sent and acked, and these two numbers
 * bound what the restarted server may return. Save derives the checked fields from one number, so
 * a record put together from two different saves shows up as a mismatch.
 */
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Durability;

public class KillTests
{
    const int Players = 8;

    /// <summary>
    /// The version sent is one behind n, because the server holds n - 1 when save n arrives and n
    /// once it is accepted. For n = 12 this gives version 11, hero level 3, skills 12 and 13 and
    /// floor 42012.
    /// </summary>
    static NetPlayerInfo Save(string guid, int n) => new()
    {
        guid = guid, journeyNum = n, diamondNum = n, version = n - 1,
        myHeros = [new NetHeroData { mHeroId = 18001, mHeroLevel = 1 + n % 10, mSkillIdList = [n, n + 1] }],
        netQuitData = new NetQuitSaveLevelData { quitFloorId = 42000 + n % 100, curHeroId = 18001 },
    };

    [Fact]
    public async Task Every_acknowledged_save_is_there_after_the_server_is_killed_mid_stream()
    {
        using var folder = new TempFolder();
        // Both runs share these arguments, so the second opens the same database; port 0 means the
        // address must be read anew after each start.
        string[] args = ["--urls", "http://127.0.0.1:0", "--db", folder.File("kill.db"), "--secret", Repo.DevSecret, "--Moonpath:Limits:RequestsPerSecond=0"];
        var acked = new int[Players];
        var sent = new int[Players];
        var guids = new string[Players];

        await using (var server = ServerProcess.Start(args))
        {
            var address = await server.WaitListeningAsync();
            var clients = Enumerable.Range(0, Players).Select(_ => new GameClient(address, Repo.DevSecret)).ToArray();
            for (int p = 0; p < Players; p++) guids[p] = await clients[p].LoginGuestAsync("kill-device-" + p);

            int total = 0;
            var enough = new TaskCompletionSource();
            var streams = Enumerable.Range(0, Players).Select(p => Task.Run(async () =>
            {
                for (int n = 1; ; n++)
                {
                    // Written before the request goes out, so a save stored but never answered
                    // still lies within acked and sent.
                    Volatile.Write(ref sent[p], n);
                    Answer answer;
                    try
                    {
                        answer = await clients[p].PostAsync(EndpointPaths.UpdatePlayer, Save(guids[p], n));
                    }
                    catch (HttpRequestException)
                    {
                        // The killed server breaks the connection, which is the way out of the
                        // endless loop; other exceptions surface when the streams are awaited.
                        return;
                    }
                    answer.AssertOk();
                    Volatile.Write(ref acked[p], n);
                    // Interlocked gives each save its own total, so just one task sees 400; the
                    // streams go on saving afterwards, which keeps requests in flight for the
                    // kill.
                    if (Interlocked.Increment(ref total) == 400) enough.TrySetResult();
                }
            })).ToArray();

            await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
            server.Kill();
            // With the streams ended, acked and sent no longer change and can be compared with the
            // stored records.
            await Task.WhenAll(streams).WaitAsync(TimeSpan.FromSeconds(30));
            foreach (var c in clients) c.Dispose();
        }

        await using var restarted = ServerProcess.Start(args);
        var again = await restarted.WaitListeningAsync();
        for (int p = 0; p < Players; p++)
        {
            using var client = new GameClient(again, Repo.DevSecret);
            Assert.Equal(guids[p], await client.LoginGuestAsync("kill-device-" + p));
            var record = (await client.GetAsync(EndpointPaths.GetPlayer + guids[p])).Record<NetPlayerInfo>();
            // The last acknowledged save, or the one in flight when the server died; never older, never mixed.
            Assert.InRange(record.journeyNum, acked[p], sent[p]);
            // Without an acknowledged save the range above would start at 0 and prove nothing for
            // this player.
            Assert.True(acked[p] > 0);
            var expected = Save(guids[p], record.journeyNum);
            Assert.Equal(record.journeyNum, record.version);
            Assert.Equal(WireJson.Write(expected.myHeros[0]), WireJson.Write(record.myHeros[0]));
            Assert.Equal(expected.diamondNum, record.diamondNum);
            Assert.Equal(expected.netQuitData.quitFloorId, record.netQuitData.quitFloorId);
        }
    }
}
