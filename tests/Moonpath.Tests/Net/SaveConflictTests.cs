using System.Net;

namespace Moonpath.Tests.Net;

/// <summary>The game's saves carry the version of the record they are based on; a newer record on the server is loaded, never saved over.</summary>
public class SaveConflictTests
{
    /// <summary>The same player on another device, speaking to the server directly.</summary>
    sealed class OtherDevice : IDisposable
    {
        readonly HttpClient m_Http;

        public OtherDevice(string phoneUrl)
            => m_Http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer() }) { BaseAddress = new Uri(phoneUrl + "/") };

        public string Guid { get; private set; } = "";

        public void Login(string device) => Guid = WireJson.Read<LoginData>(Post(EndpointPaths.LoginGuest, new LoginGuestData(device)).Envelope.Data).guid;

        public T Get<T>(string path) where T : class, IWireRecord<T>
        {
            string body = m_Http.GetStringAsync(path.TrimStart('/') + Guid).GetAwaiter().GetResult();
            return NetHelper.GetObject<T>(Hypocrite.FromHypocrite(body, LiveServer.Secret))!;
        }

        public (int Status, NetEnvelope.Unwrapped Envelope) Post<T>(string path, T record) where T : class, IWireRecord<T>
        {
            using var form = new FormUrlEncodedContent([new KeyValuePair<string, string>("data", Hypocrite.ToHypocrite(WireJson.Write(record), LiveServer.Secret))]);
            using var answer = m_Http.PostAsync(path.TrimStart('/'), form).GetAwaiter().GetResult();
            string text = Hypocrite.FromHypocrite(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult(), LiveServer.Secret);
            return ((int)answer.StatusCode, NetEnvelope.Unwrap(text)!);
        }

        public void Dispose() => m_Http.Dispose();
    }

    static void InMainScene(NetGame g, string device)
    {
        g.GuestLogin(device);
        g.E.Host.Scenes.LoadScene(GameBoot.MainScene);
        g.E.Frames(3);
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
            g.E.Frames(100);
            Assert.Contains(nameof(UIBattlePanel), UIManager.OpenStack);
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
}
