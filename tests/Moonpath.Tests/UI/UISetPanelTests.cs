namespace Moonpath.Tests.UI;

public class UISetPanelTests
{
    sealed class RecordingHost : IHostActivity
    {
        public readonly List<string> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add(method);
    }

    static UISetPanelEntity Entity(UISetPanel panel) => (UISetPanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    static AudioSource Music() => AudioMgr.Instance!.gameObject.GetComponents<AudioSource>().Single(s => s.loop);

    [Fact]
    public void Music_off_silences_what_plays_and_every_later_sound_and_on_resumes_where_it_stopped()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var audio = AudioMgr.Instance!;
        audio.Play(80031, 0.6f);                          // a floor's music
        var panel = PanelScene.Show<UISetPanel>(e, ui);
        var w = Entity(panel);
        var track = w.SwitchBtn!.GetComponent<Image>()!;
        Assert.Same(w.Image_On!.sprite, track.sprite);
        Assert.True(Music().isPlaying);

        PanelScene.Tap(e, w.SwitchBtn);
        Assert.False(SetPanelDataMgr.Instance.Switch);
        Assert.Same(w.Image_Off!.sprite, track.sprite);
        Assert.False(Music().isPlaying);
        float stoppedAt = Music().time;
        int playing = audio.PlayingCount;
        audio.Play(GlobConstPath.Victory, 1f);
        Assert.Equal(playing, audio.PlayingCount);        // no new sound starts
        e.Frames(50);
        Assert.Equal(stoppedAt, Music().time);

        // Closed and opened again: opening with music off keeps it off, the switch turns it on.
        PanelScene.Tap(e, w.CloseBtn!, 20);
        PanelScene.Show<UISetPanel>(e, ui);
        Assert.False(Music().isPlaying);
        PanelScene.Tap(e, w.SwitchBtn);
        Assert.True(SetPanelDataMgr.Instance.Switch);
        Assert.Same(w.Image_On.sprite, track.sprite);
        Assert.True(Music().isPlaying);
        e.Frames(10);
        Assert.True(Music().time > stoppedAt);
        playing = audio.PlayingCount;
        audio.Play(GlobConstPath.Victory, 1f);
        Assert.Equal(playing + 1, audio.PlayingCount);
    }

    [Fact]
    public void The_vibration_switch_shows_its_state_and_the_setting_gates_vibration()
    {
        using var e = new GameTestEngine(draw: true);
        var host = new RecordingHost();
        HostBridge.CurrentActivity = host;
        try
        {
            var ui = PanelScene.Open(e);
            var w = Entity(PanelScene.Show<UISetPanel>(e, ui));
            var track = w.VibrateBtn!.GetComponent<Image>()!;
            Assert.Same(w.Image_On!.sprite, track.sprite);
            PanelScene.Tap(e, w.VibrateBtn);
            Assert.False(SetPanelDataMgr.Instance.Vibrate);
            Assert.Same(w.Image_Off!.sprite, track.sprite);
            ui.VibrateMobile(150);
            Assert.Empty(host.Calls);
            PanelScene.Tap(e, w.VibrateBtn);
            ui.VibrateMobile(150);
            Assert.Equal(new[] { "Vibrate" }, host.Calls);
        }
        finally { HostBridge.CurrentActivity = null; }
    }

    [Fact]
    public void A_closed_panel_lets_go_of_the_settings()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var panel = PanelScene.Show<UISetPanel>(e, ui);
        var w = Entity(panel);
        var track = w.SwitchBtn!.GetComponent<Image>()!;
        PanelScene.Tap(e, w.CloseBtn!, 20);
        Assert.False(ui.IsOpen(panel));
        SetPanelDataMgr.Instance.SetSwitch(false);
        Assert.Same(w.Image_On!.sprite, track.sprite);    // no longer drawn by the closed panel
        Assert.False(AudioMgr.Instance!.PausedAll);
        Assert.Null(w.SwitchBtn.GetComponent<UIEvent>()!.OnPointerClickrNotify);
    }
}
