/*
 * Exercises saving when several clients share one guest account and their copies drift apart. The
 * tests load a record, post it back with the version it was read at, and check either the new
 * version number in the answer or a refusal with 409. They then read the record again to prove
 * that a refused save left no trace. Sequential, repeated and concurrent saves are covered, for
 * the player record and partly for the shop record.
 */
using Moonpath.Protocol;
using Moonpath.Server.Tests.Support;

namespace Moonpath.Server.Tests.Api;

/// <summary>A save carries the version it was based on; one based on an older version never undoes progress.</summary>
public class VersionTests
{
    /// <summary>
    /// Changes the passed record itself and returns it, leaving version as it was read. That
    /// untouched version is what makes a save current or outdated.
    /// </summary>
    static NetPlayerInfo Progress(NetPlayerInfo read, int diamonds)
    {
        read.diamondNum = diamonds;
        read.journeyNum += 10;
        return read;
    }

    [Fact]
    public async Task The_older_copy_of_a_second_device_is_refused_and_the_device_saves_again_once_it_has_reloaded()
    {
        await using var t = await TestServer.StartAsync();
        using var phone = t.NewClient();
        using var tablet = t.NewClient();
        string guid = await phone.LoginGuestAsync("one-player");
        // The same device string gives both clients the same guid, each with a session of its own.
        Assert.Equal(guid, await tablet.LoginGuestAsync("one-player"));
        var onPhone = (await phone.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        var onTablet = (await tablet.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal((0, 0), (onPhone.version, onTablet.version));

        Assert.Equal(1, (await phone.PostAsync(EndpointPaths.UpdatePlayer, Progress(onPhone, 900))).AssertSaved());
        // The tablet's copy is still based on version 0 while the phone's save has made it 1.
        // Accepting it would turn 900 diamonds back into 5.
        var refused = await tablet.PostAsync(EndpointPaths.UpdatePlayer, Progress(onTablet, 5));
        refused.AssertRefused(409);
        Assert.Equal(NetEnvelope.CodeConflict, refused.Code);
        Assert.Contains("load it again", refused.Envelope!.Msg, StringComparison.Ordinal);
        Assert.Contains(t.Logs.Lines, l => l.Text.Contains("UPDATEPLAYER refused", StringComparison.Ordinal) && l.Text.Contains("version 1", StringComparison.Ordinal));

        var reloaded = (await tablet.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal((900, 1), (reloaded.diamondNum, reloaded.version));
        // Reloading brought the base up to version 1, so the same device is accepted now and the
        // record moves on to 2.
        Assert.Equal(2, (await tablet.PostAsync(EndpointPaths.UpdatePlayer, Progress(reloaded, 950))).AssertSaved());
        // The var pattern only names the loaded record, so that one request supplies both values.
        // It matches whatever it is given, so default is not reached and just completes the
        // expression.
        Assert.Equal((950, 2), ((await phone.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>() is var p ? (p.diamondNum, p.version) : default));

        // The shop record is versioned the same way, on its own.
        var shop = new ShopInfos { guid = guid, infoDatas = [new ShopInfo(79001, 1, 0)] };
        // The player record is at version 2 by now, yet this first shop save yields 1. The
        // tablet's empty list, also based on version 0, is then refused and the stored entry
        // survives.
        Assert.Equal(1, (await phone.PostAsync(EndpointPaths.UpdateShopData, shop)).AssertSaved());
        (await tablet.PostAsync(EndpointPaths.UpdateShopData, new ShopInfos { guid = guid })).AssertRefused(409);
        Assert.Equal(1, (await tablet.GetAsync(EndpointPaths.GetShopData + guid)).Record<ShopInfos>().infoDatas[0].getTimes);
    }

    [Fact]
    public async Task An_older_save_sent_again_byte_for_byte_is_refused_while_a_retry_of_the_last_one_is_acknowledged()
    {
        await using var t = await TestServer.StartAsync();
        using var game = t.NewClient();
        string guid = await game.LoginGuestAsync("device");
        // Prepares the encrypted body once, so that posting the string again repeats the very same
        // bytes. version is the base the save claims, not the one it will get.
        string Cipher(int diamonds, int version) => Hypocrite.ToHypocrite(WireJson.Write(new NetPlayerInfo { guid = guid, diamondNum = diamonds, version = version }), Repo.DevSecret);
        string first = Cipher(100, 0), second = Cipher(200, 1);

        Assert.Equal(1, (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, first)).AssertSaved());
        // The answer to a save can be lost; the same save again changes nothing and says so.
        Assert.Equal(1, (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, first)).AssertSaved());
        // Based on version 1, this passes only if the repeated first save did not raise the
        // version. Afterwards the first save is no longer the latest one, so its third sending is
        // refused.
        Assert.Equal(2, (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, second)).AssertSaved());
        (await game.PostCipherAsync(EndpointPaths.UpdatePlayer, first)).AssertRefused(409);
        var stored = (await game.GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        Assert.Equal((200, 2), (stored.diamondNum, stored.version));
    }

    [Fact]
    public async Task Of_concurrent_saves_on_one_version_exactly_one_is_acknowledged()
    {
        await using var t = await TestServer.StartAsync();
        var devices = Enumerable.Range(0, 8).Select(_ => t.NewClient()).ToArray();
        string guid = "";
        foreach (var d in devices) guid = await d.LoginGuestAsync("one-player");
        // All eight saves claim version 0, the default. Each has its own diamondNum, so a losing
        // save differs from the winner's and cannot pass as a retry of it.
        var answers = await Task.WhenAll(devices.Select((d, i) => Task.Run(() => d.PostAsync(EndpointPaths.UpdatePlayer, new NetPlayerInfo { guid = guid, diamondNum = i }))));
        var won = Assert.Single(answers, a => a.Code == NetEnvelope.CodeOk);
        Assert.All(answers.Where(a => a != won), a => a.AssertRefused(409));
        var stored = (await devices[0].GetAsync(EndpointPaths.GetPlayer + guid)).Record<NetPlayerInfo>();
        // Task.WhenAll returns the answers in the order of the devices, so the winner's index
        // equals the diamondNum it sent. If answers[3] won, the stored record must hold 3.
        Assert.Equal(Array.IndexOf(answers, won), stored.diamondNum);
        foreach (var d in devices) d.Dispose();
    }
}
