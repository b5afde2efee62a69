/*
 * Checks the settings panel and what its switches govern: music and sounds, vibration, the deadly
 * confirmation and animation speed. Each test taps a switch on a drawn panel, then compares the
 * widget's look with the stored setting and with the effect, such as a playing audio source or a
 * call to the host. Settings and audio are reached through singletons, while the host activity and
 * the tween time scale are statics that the tests put back in a finally block. Tests that need
 * level music run on a board game in place of the plain panel scene.
 */
namespace Moonpath.Tests.UI;

public class UISetPanelTests
{
    /// <summary>
    /// Stands in for the host and keeps the method names in call order. The arguments are dropped,
    /// so a test can tell that a vibration was requested but not for how long.
    /// </summary>
    sealed class RecordingHost : IHostActivity
    {
        public readonly List<string> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add(method);
    }

    static UISetPanelEntity Entity(UISetPanel panel) => (UISetPanelEntity)panel.gameObject!.GetComponent<UIBasePanelEntity>()!;

    /// <summary>
    /// The looping source is taken to be the music. Single throws when none or several loop, so
    /// call this only once a track has been started.
    /// </summary>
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
        // The position is noted right after switching off. It must be the same 50 frames later,
        // which tells a halted track from one that merely went quiet.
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
        // By the time it stopped, the track had run through the 40 frames of Show. A restart from
        // zero would still be behind that point after 10 frames, so a later position means it
        // resumed.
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
        // Static, so the finally block clears it; otherwise the recorder would stay in place for
        // tests that run later.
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
            // One entry in all: the request made while the switch was off left nothing behind and
            // was not sent late.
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
        // Changes the setting behind the closed panel's back. A handler left subscribed would swap
        // the sprite and pause the audio, which the next two checks would notice.
        SetPanelDataMgr.Instance.SetSwitch(false);
        Assert.Same(w.Image_On!.sprite, track.sprite);    // no longer drawn by the closed panel
        Assert.False(AudioMgr.Instance!.PausedAll);
        Assert.Null(w.SwitchBtn.GetComponent<UIEvent>()!.OnPointerClickrNotify);
    }

    /// <summary>
    /// Finds a maze that uses the given map, since the level event takes a maze id while the music
    /// belongs to the map. First throws if no maze uses it.
    /// </summary>
    static int MazeOnMap(int mapId) => TableManager.Instance!.GetTables<GameMazeTable>()!.First(m => m.MapPath == mapId).Id;

    static int BgmOf(int mapId) => TableManager.Instance!.GetTableById<MapTable>(mapId)!.Bgm;

    [Fact]
    public void Music_switched_back_on_plays_the_track_of_the_map_chosen_while_it_was_off()
    {
        using var g = new Board.BoardGame(widgets: true);
        var audio = AudioMgr.Instance!;
        EventManager.OnChangeGameLevel.BroadCastEvent(MazeOnMap(81001), -1);
        Assert.True(audio.IsPlaying(BgmOf(81001)));

        var panel = PanelScene.Show<UISetPanel>(g.E, g.UI);
        var w = Entity(panel);
        PanelScene.Tap(g.E, w.SwitchBtn!);
        PanelScene.Tap(g.E, w.CloseBtn!, 20);
        // Another map while the music is off: nothing is heard, and nothing starts by itself.
        EventManager.OnChangeGameLevel.BroadCastEvent(MazeOnMap(81002), -1);
        g.E.Frames(10);
        // Looks at every source and not only the looping one, so neither the old track nor the new
        // one may be running.
        Assert.DoesNotContain(audio.gameObject.GetComponents<AudioSource>(), s => s.isPlaying);

        PanelScene.Show<UISetPanel>(g.E, g.UI);
        PanelScene.Tap(g.E, w.SwitchBtn!);
        Assert.True(SetPanelDataMgr.Instance.Switch);
        Assert.True(audio.IsPlaying(BgmOf(81002)));
        Assert.False(audio.IsPlaying(BgmOf(81001)));
        // Exactly one looping source may play, so the old and the new track cannot sound together.
        Assert.Single(audio.gameObject.GetComponents<AudioSource>(), s => s.isPlaying && s.loop);
    }

    [Fact]
    public void The_settings_outlive_the_run_and_a_game_muted_last_time_starts_muted()
    {
        // The file's text is carried over in a variable because the first engine is disposed
        // before the second game starts.
        string saved;
        using (var first = new GameTestEngine(draw: true))
        {
            var ui = PanelScene.Open(first);
            // A new player has both on.
            Assert.True(SetPanelDataMgr.Instance.Switch);
            Assert.True(SetPanelDataMgr.Instance.Vibrate);
            var w = Entity(PanelScene.Show<UISetPanel>(first, ui));
            PanelScene.Tap(first, w.SwitchBtn!);
            PanelScene.Tap(first, w.VibrateBtn!);
            first.Frame();    // the preferences reach the disk at the end of the frame
            saved = File.ReadAllText(PlayerPrefs.FilePath);
        }

        // The next start, on the same preferences.
        using var g = new Board.BoardGame(widgets: true, edit: _ =>
        {
            // The folder may not exist yet in the new game, and writing the file would then fail.
            // Creating one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(PlayerPrefs.FilePath)!);
            File.WriteAllText(PlayerPrefs.FilePath, saved);
        });
        Assert.False(SetPanelDataMgr.Instance.Switch);
        Assert.False(SetPanelDataMgr.Instance.Vibrate);
        var audio = AudioMgr.Instance!;
        Assert.True(audio.PausedAll);
        EventManager.OnChangeGameLevel.BroadCastEvent(MazeOnMap(81001), -1);
        audio.Play(GlobConstPath.BtnClick, 1f);
        g.E.Frames(5);
        // Covers both requests above, the level's music and the button click: neither may start
        // while muted.
        Assert.Equal(0, audio.PlayingCount);
        var w2 = Entity(PanelScene.Show<UISetPanel>(g.E, g.UI));
        Assert.Same(w2.Image_Off!.sprite, w2.SwitchBtn!.GetComponent<Image>()!.sprite);
        Assert.Same(w2.Image_Off.sprite, w2.VibrateBtn!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Each_switch_says_on_or_off_beside_it_as_large_as_its_label_and_in_two_colours()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        var w = Entity(PanelScene.Show<UISetPanel>(e, ui));
        foreach (var (button, state) in new[] { (w.SwitchBtn!, w.SwitchState!), (w.VibrateBtn!, w.VibrateState!) })
        {
            var label = state.transform.parent!.Find("Label")!.GetComponent<Text>()!;
            Assert.True(state.fontSize >= label.fontSize, $"the state ({state.fontSize}) is smaller than its label ({label.fontSize})");
            Assert.Equal("开", state.text);
            var on = state.color;
            PanelScene.Tap(e, button);
            Assert.Equal("关", state.text);
            var off = state.color;
            // Told apart by colour alone, not only by the glyph.
            float distance = MathF.Abs(on.r - off.r) + MathF.Abs(on.g - off.g) + MathF.Abs(on.b - off.b);
            // The sum of three channel differences runs from 0 to 3. A change of 0.2 in each
            // channel gives 0.6 and passes; 0.1 in each gives 0.3 and fails.
            Assert.True(distance > 0.5f, $"on {on} and off {off} look alike");
        }
    }

    [Fact]
    public void The_deadly_confirm_switch_and_the_speed_buttons_set_what_they_show()
    {
        using var e = new GameTestEngine(draw: true);
        var ui = PanelScene.Open(e);
        try
        {
            var w = Entity(PanelScene.Show<UISetPanel>(e, ui));
            Assert.Equal("开", w.ConfirmState!.text);
            PanelScene.Tap(e, w.ConfirmBtn!);
            Assert.False(SetPanelDataMgr.Instance.ConfirmDeadly);
            Assert.Equal("关", w.ConfirmState.text);

            // Turns the row of speed buttons into one string, read anew at each call, where the
            // primary sprite counts as lit. A single comparison then shows both that the right
            // button is lit and that the others are not.
            string Lit() => string.Join(",", w.SpeedBtns.Select(b => b.GetComponent<Image>()!.sprite == UiBuild.Skin("btn_primary") ? "on" : "off"));
            Assert.Equal("on,off,off", Lit());
            // Runs from the last choice to the first. The first is lit when the panel opens, so in
            // this order each tap picks a choice that is not yet set.
            for (int i = AnimationSpeed.Choices.Count - 1; i >= 0; i--)
            {
                PanelScene.Tap(e, w.SpeedBtns[i]);
                Assert.Equal(AnimationSpeed.Choices[i].Value, SetPanelDataMgr.Instance.AnimationSpeed);
                Assert.Equal(AnimationSpeed.FactorOf(AnimationSpeed.Choices[i].Value), Engine.Tweening.Tweens.TimeScale);
                Assert.Equal(string.Join(",", Enumerable.Range(0, AnimationSpeed.Choices.Count).Select(k => k == i ? "on" : "off")), Lit());
            }
        }
        finally
        {
            // The time scale is shared by all tweens. Left at another speed, it would change how
            // long animations take in later tests, which wait a fixed number of frames.
            Engine.Tweening.Tweens.TimeScale = 1f;
        }
    }
}
