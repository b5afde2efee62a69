namespace Moonpath.Tests.Net;

/// <summary>The game's saves carry the version of the record they are based on; a newer record on the server is loaded, never saved over.</summary>
public class SaveConflictTests
{
    static void InMainScene(NetGame g, string device)
    {
        g.GuestLogin(device);
        g.E.Host.Scenes.LoadScene(GameBoot.MainScene);
        // The scene's art loads on workers; until the login panel is gone its notices go there.
        g.Until(() => GameObject.FindObjectOfType<LoginPanel>() is not { IsDestroyed: false }
            && UIManager.Instance?.GetPanel<UIMainPanel>() is { } menu && UIManager.Instance.IsOpen(menu), "the main menu");
    }

    static void UntilSaved(NetGame g, int version, string what)
        => g.Until(() => SaveSync.Instance.Player.Version == version && SaveSync.Instance.Shop.Version == version
            && !SaveSync.Instance.Player.IsBusy && !SaveSync.Instance.Shop.IsBusy, what);

    [Fact]
    public void Periodic_focus_loss_and_quit_saves_each_carry_the_version_the_last_one_got()
    {
        using var server = LiveServer.Start();
        int diamonds;
        using (var g = new NetGame(server.PhoneUrl))
        {
            InMainScene(g, "saving-device");
            var battle = BattleManager.Instance!;
            g.E.Frames(battle.SaveNetIntervalTime * 50 + 2);
            UntilSaved(g, 1, "the periodic save's answer");
            g.E.Host.SetFocus(false);
            UntilSaved(g, 2, "the focus-loss save's answer");
            g.E.Host.SetFocus(true);
            PlayerInfoDataMgr.Instance.CurPlayerInfo!.ChangeDiamondValue(17);
            diamonds = PlayerInfoDataMgr.Instance.CurPlayerInfo.DiamondNum;
            g.E.Host.RequestQuit();
            g.E.Frame();
            Assert.Empty(g.E.Errors);
        }
        using var other = new OtherDevice(server.PhoneUrl);
        other.Login("saving-device");
        var record = other.Get<NetPlayerInfo>(EndpointPaths.GetPlayer);
        Assert.Equal(3, record.version);
        Assert.Equal(3, other.Get<ShopInfos>(EndpointPaths.GetShopData).version);
        Assert.Equal(diamonds, record.diamondNum);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Newer_progress_from_another_device_is_loaded_and_told_instead_of_being_saved_over(bool inLevel)
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "shared-device");
        var battle = BattleManager.Instance!;
        battle.SaveData();
        UntilSaved(g, 1, "the first save");

        // The other device loads what this one saved and plays on.
        using var other = new OtherDevice(server.PhoneUrl);
        other.Login("shared-device");
        var theirs = other.Get<NetPlayerInfo>(EndpointPaths.GetPlayer);
        theirs.diamondNum = 4321;
        theirs.journeyNum = 987;
        Assert.Equal(200, other.Post(EndpointPaths.UpdatePlayer, theirs).Status);
        var theirShop = other.Get<ShopInfos>(EndpointPaths.GetShopData);
        theirShop.infoDatas[0].lookTimes = 1;
        Assert.Equal(200, other.Post(EndpointPaths.UpdateShopData, theirShop).Status);

        // This device still plays on its older copy, then saves.
        if (inLevel)
        {
            UIManager.Instance!.GetPanel<UIMainPanel>()?.Close();
            battle.StartGameLevel(GlobConstPath.FirstMazeId, GlobalEnum.GameLevelType.Normal);
            // Level art loads on workers, so a loaded machine may take longer than a fixed count of frames.
            g.Until(() => UIManager.OpenStack.Contains(nameof(UIBattlePanel)), "the level");
        }
        PlayerInfoDataMgr.Instance.CurPlayerInfo!.ChangeDiamondValue(5);
        battle.SaveData();
        g.Until(() => GameObject.FindObjectsOfType<TipItem>().Any(t => t.gameObject.activeSelf && t.m_Tip!.text == SaveSync.NoticeNewerProgress), "the notice");
        Assert.Equal(GameBoot.MainScene, g.ActiveScene);
        var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
        Assert.Equal((4321, 987, 2), (profile.DiamondNum, profile.JourneyNum, profile.m_NetPlayerInfo.version));
        Assert.Equal(1, ShopDataMgr.Instance.ShopInfos[0].lookTimes);
        Assert.Equal(nameof(UIMainPanel), UIManager.OpenStack.First(p => p != nameof(UITipPanel) && p != nameof(UIResourcePanel)));
        Assert.DoesNotContain(nameof(UIBattlePanel), UIManager.OpenStack);

        // Nothing was saved over the newer record; saving goes on from it.
        Assert.Equal(4321, other.Get<NetPlayerInfo>(EndpointPaths.GetPlayer).diamondNum);
        BattleManager.Instance!.SaveData();
        UntilSaved(g, 3, "a save after the reload");
        var stored = other.Get<NetPlayerInfo>(EndpointPaths.GetPlayer);
        Assert.Equal((4321, 3), (stored.diamondNum, stored.version));
    }

    [Fact]
    public void A_request_the_server_holds_back_shows_the_notice_to_try_later()
    {
        using var server = LiveServer.Start(configure: o =>
        {
            // One token in 100 s: a slow run refills none, so every answer after the burst is a refusal.
            o.Settings["Moonpath:Limits:RequestsPerSecond"] = "0.01";
            o.Settings["Moonpath:Limits:RequestBurst"] = "8";
        });
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "eager-device");
        // Twice the burst: however many requests the menu itself has sent, the last ones are refused.
        int answers = 0;
        for (int n = 0; n < 16; n++) NetManager.Instance!.GetSelfRankNetData(PlayerInfoDataMgr.Instance.CurPlayerInfo!.Guid, _ => answers++);
        g.Until(() => answers == 16, "the answers");
        g.Until(() => GameObject.FindObjectsOfType<TipItem>().Any(t => t.gameObject.activeSelf && t.m_Tip!.text == NetManager.NoticeTooMany), "the notice");
        Assert.True(NetManager.Instance!.WasRateLimited);
        // A burst of refusals is one notice, not one each.
        Assert.Single(GameObject.FindObjectsOfType<TipItem>(), t => t.gameObject.activeSelf && t.m_Tip!.text == NetManager.NoticeTooMany);
    }

    [Fact]
    public void Newer_progress_saved_before_this_devices_first_save_is_loaded_as_it_is_not_as_a_new_player()
    {
        using var server = LiveServer.Start();
        using var g = new NetGame(server.PhoneUrl);
        InMainScene(g, "new-device");
        Assert.True(PlayerInfoDataMgr.Instance.CurPlayerInfo!.IsFirstLogin);
        // The other device of this new player saves first: a hero of level 3.
        using var other = new OtherDevice(server.PhoneUrl);
        other.Login("new-device");
        var theirs = other.Get<NetPlayerInfo>(EndpointPaths.GetPlayer);
        var hero = new NetHeroData { mHeroId = 18001, mHeroLevel = 3, mHeroBaseSkillId = 60001 };
        theirs.myHeros = [hero];
        theirs.curSelectNetHero = hero;
        theirs.diamondNum = 55;
        Assert.Equal(200, other.Post(EndpointPaths.UpdatePlayer, theirs).Status);

        BattleManager.Instance!.SaveData();
        g.Until(() => PlayerInfoDataMgr.Instance.CurPlayerInfo?.DiamondNum == 55 && !SaveSync.Instance.IsLoadingNewer, "the newer progress");
        var profile = PlayerInfoDataMgr.Instance.CurPlayerInfo!;
        Assert.False(profile.IsFirstLogin);
        Assert.Equal([(18001, 3)], profile.MyHeros.Select(h => (h.HeroId, h.HeroLevel)));
        Assert.Equal(3, profile.CurHeroData!.HeroLevel);
    }
}
