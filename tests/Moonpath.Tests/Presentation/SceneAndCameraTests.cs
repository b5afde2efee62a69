/*
 * Covers scene loading with its progress bar, the fitting of cameras, canvas, background and
 * textures to the screen size, and the full-screen grey and ripple effects. Each test starts its
 * own engine, often with a chosen screen size, and steps time by hand, so timing results follow
 * from frame counts and not from the real clock. The loading tests register a builder for the
 * scene and collect the percentages sent through ProgressValueNotify. The effect tests read the
 * effect's fields or count the offscreen passes of the last drawn frame.
 */
namespace Moonpath.Tests.Presentation;

public class SceneAndCameraTests
{
    [Fact]
    public void A_quick_load_still_reports_every_percent_and_waits_to_come_in()
    {
        using var e = new GameTestEngine();
        int built = 0;
        e.Host.Scenes.Register("Main", _ => built++);
        var seen = new List<int>();
        var mgr = SceneMgr.Instance!;
        mgr.ProgressValueNotify += seen.Add;
        mgr.LoadSceneAsync("Main", false);
        // The first value is sent from inside LoadSceneAsync, before any frame, so a listener has
        // to subscribe before the call.
        Assert.Equal(new[] { 0 }, seen);
        e.Frames(400, 1f / 60f);
        // Skip drops that opening 0. Distinct is needed because 100 is sent repeatedly while the
        // load waits, and since it keeps the order of first appearance, a step out of order fails
        // too.
        Assert.Equal(Enumerable.Range(1, 100), seen.Skip(1).Distinct());
        Assert.True(seen.Count(v => v == 100) > 1);
        // With false as the second argument a full bar does not build the scene; that waits for
        // ComeInScene.
        Assert.Equal(0, built);
        mgr.ComeInScene();
        e.Frames(3, 1f / 60f);
        Assert.Equal(1, built);
        Assert.Equal("Main", e.Host.Scenes.ActiveScene.name);
    }

    [Fact]
    public void The_bar_steps_at_most_once_per_hundredth_of_a_second()
    {
        using var e = new GameTestEngine();
        e.Host.Scenes.Register("Main", _ => { });
        var seen = new List<int>();
        SceneMgr.Instance!.ProgressValueNotify += seen.Add;
        SceneMgr.Instance.LoadSceneAsync("Main", true);
        e.Frames(30, 0.001f);
        // Thirty frames of 0.001 s make 0.03 s, which is three steps of a hundredth; the fourth is
        // leeway for one more at the edge.
        Assert.True(seen.Max() <= 4, $"reached {seen.Max()} within 0.03 s");
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    public void The_bar_reaches_95_in_its_95_hundredths_of_a_second_at_any_frame_rate(float frame)
    {
        using var e = new GameTestEngine();
        e.Host.Scenes.Register("Main", _ => { });
        var seen = new List<(int Value, float At)>();
        SceneMgr.Instance!.ProgressValueNotify += v => seen.Add((v, Time.time));
        SceneMgr.Instance.LoadSceneAsync("Main", false);
        e.Frames((int)(2f / frame), frame);
        float start = seen.First(s => s.Value == 1).At, at95 = seen.First(s => s.Value == 95).At;
        // From 1 to 95 there are 94 steps, or 0.94 s, and a value can be seen up to a frame early
        // or late. At 30 frames a second the accepted span is therefore about 0.907 to 0.983 s.
        Assert.InRange(at95 - start, 0.94f - frame, 0.95f + frame);
        // Every step once, in order, never faster than 0.01 s apart on average.
        Assert.Equal(Enumerable.Range(0, 101), seen.Select(s => s.Value).Distinct());
    }

    /// <summary>What the screen fitting made of a size: camera sizes, the panel canvas's match,
    /// the background's drawn size and the texture limit.</summary>
    static (float Main, float Ui, float Match, Vector2 Bg, int Limit) Fitted(GameTestEngine e)
    {
        // Objects are found by name, so the main scene has to be loaded and its first frames run
        // before this is called.
        var main = GameObject.Find("Main Camera")!.GetComponent<Camera>()!;
        var ui = GameObject.Find("UICamera")!.GetComponent<Camera>()!;
        var scaler = UIManager.Instance!.GetComponentInChildren<CanvasScaler>()!;
        var bg = GameObject.Find("Background")!.GetComponent<SpriteRenderer>()!;
        return (main.orthographicSize, ui.orthographicSize, scaler.matchWidthOrHeight, bg.size, QualitySettings.globalTextureMipmapLimit);
    }

    [Theory]
    [InlineData(450, 1000)]
    [InlineData(900, 500)]
    [InlineData(1500, 2000)]
    public void A_resized_screen_is_fitted_as_a_screen_of_that_size_from_the_start(int w, int h)
    {
        (float, float, float, Vector2, int) fresh;
        using (var e = new GameTestEngine(w, h))
        {
            GameBoot.Configure(e.Host);
            e.Host.Scenes.LoadScene(GameBoot.MainScene);
            e.Frames(3);
            // The result is a tuple of plain values, so it can be compared after this engine is
            // disposed and the next one has started.
            fresh = Fitted(e);
        }
        using (var e = new GameTestEngine(540, 960))
        {
            GameBoot.Configure(e.Host);
            e.Host.Scenes.LoadScene(GameBoot.MainScene);
            e.Frames(3);
            var before = Fitted(e);
            e.Renderer.ScreenWidth = w;
            e.Renderer.ScreenHeight = h;
            e.Frames(2);
            var after = Fitted(e);
            Assert.Equal(fresh, after);
            // Guards the comparison above: if the new size led to the same fitting as 540 by 960,
            // equality would prove nothing about the resize.
            Assert.NotEqual(before, after);
        }
    }

    /// <summary>
    /// Each step of the limit halves the texture's sides, and it is taken only when the smaller art
    /// still covers the screen. 540 of 1080 is exactly half, giving 1; 375 of 1080 is about 0.35,
    /// still more than a quarter, so it stays 1; 200 of 1080 is about 0.19, giving 2.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0)]
    [InlineData(1536, 2048, 0)]
    [InlineData(540, 960, 1)]
    [InlineData(518, 921, 1)]
    [InlineData(768, 1024, 0)]
    [InlineData(375, 500, 1)]
    [InlineData(200, 360, 2)]
    public void Art_goes_to_the_window_no_finer_than_the_screen_shows_it(int w, int h, int limit)
        => Assert.Equal(limit, MainCameraAdapt.TextureLimit(w, h, 1080, 1920));

    /// <summary>
    /// A screen taller than 9:16 needs a larger size to keep the width: 9.6 × (2340 / 1920) = 11.7.
    /// Wider ones, such as 1536 by 2048, stay at 9.6.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 11.7f)]
    [InlineData(1080, 1920, 9.6f)]
    [InlineData(1536, 2048, 9.6f)]
    [InlineData(540, 960, 9.6f)]
    public void The_camera_keeps_the_reference_width(int w, int h, float size)
    {
        using var e = new GameTestEngine(w, h);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        go.AddComponent<MainCameraAdapt>();
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(9.6f / size, GlobalGameData.CameraFactor, 3);
    }

    [Fact]
    public void A_background_fills_the_view_of_a_reference_camera()
    {
        using var e = new GameTestEngine();
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>().orthographicSize = 9.6f;
        var bg = new GameObject("bg");
        var sr = bg.AddComponent<SpriteRenderer>();
        bg.AddComponent<AdaptBg>();
        e.Frame();
        // The orthographic size is half the view's height, so 9.6 gives 19.2, and a 9:16 screen
        // makes that 10.8 wide.
        Assert.Equal(10.8f, sr.size.X, 3);
        Assert.Equal(19.2f, sr.size.Y, 3);
    }

    [Fact]
    public void Grey_fade_moves_towards_its_targets_and_reset_stops_it()
    {
        using var e = new GameTestEngine();
        var camGo = new GameObject("cam");
        camGo.AddComponent<Camera>();
        var grey = camGo.AddComponent<ScreenGrayCamera>();
        e.Frame();
        grey.GrayCamera(2f, 1f, 0.5f);
        e.Frames(30, 0.05f);
        // After 1.5 s both values must be close to their targets of 1 and 0.5, yet not past them.
        Assert.InRange(grey.gray, 0.9f, 1f);
        Assert.InRange(grey.black, 0.5f, 0.56f);
        grey.ResetCamera();
        Assert.False(grey.graying);
        Assert.Equal(0f, grey.gray);
        Assert.Equal(1f, grey.black);
    }

    [Fact]
    public void The_ripple_starts_from_the_corner_on_request()
    {
        using var e = new GameTestEngine();
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var wave = camGo.AddComponent<WaterWaveEffect>();
        // Lets the clock leave zero, so that a start time that was never set cannot pass for the
        // current time.
        e.Frames(5);
        ScreenEffectMgr.Instance!.ShowWaveEffect();
        Assert.True(wave.showEffect);
        Assert.Equal(Vector4.Zero, wave.startPos);
        Assert.Equal(Time.time, wave.waveStartTime);
    }

    /// <summary>Offscreen passes in the last frame: targets drawn into and blits made.</summary>
    static (int Targets, int Blits) Passes(GameTestEngine e)
    {
        int targets = 0, blits = 0;
        foreach (var op in e.Host.Pipeline.LastFrame.Ops)
        {
            // A null target is the screen itself, so it does not count as an offscreen pass.
            if (op.Kind == DrawOpKind.SetTarget && op.Target != null) targets++;
            if (op.Kind == DrawOpKind.Blit) blits++;
        }
        return (targets, blits);
    }

    [Fact]
    public void The_main_camera_draws_straight_to_the_screen_unless_an_effect_shows()
    {
        using var e = new GameTestEngine(540, 960, draw: true);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var wave = camGo.AddComponent<WaterWaveEffect>();
        var grey = camGo.AddComponent<ScreenGrayCamera>();
        new GameObject("thing").AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.White);
        e.Frames(2);
        Assert.Equal((0, 0), Passes(e));

        ScreenEffectMgr.Instance!.ShowWaveEffect();
        e.Frame();
        Assert.Equal((1, 1), Passes(e));
        grey.GrayCamera(2f, 1f, 1f);
        e.Frames(2);
        // Two active effects are chained, each with a target and a blit of its own; switching one
        // off takes exactly one of each away.
        Assert.Equal((2, 2), Passes(e));
        grey.ResetCamera();
        e.Frame();
        Assert.Equal((1, 1), Passes(e));

        // The ring leaves the far corner after (corner distance + width) / speed seconds.
        float corner = MathF.Sqrt(540f / 960f * (540f / 960f) + 1f);
        // Dividing by 0.02 turns seconds into frames. Four frames have already run since the
        // ripple began, so stopping five short lands about one frame before its end, and the ten
        // that follow go past it.
        e.Frames((int)((corner + wave.waveWidth) / wave.waveSpeed / 0.02f) - 5);
        Assert.Equal((1, 1), Passes(e));
        e.Frames(10);
        // The flag stays set after the ring has left the screen, so the passes must stop because
        // of the elapsed time and not because of showEffect.
        Assert.True(wave.showEffect);
        Assert.Equal((0, 0), Passes(e));
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1080, 2340, 11.7f / 9.6f)]
    public void An_animated_background_scales_with_the_camera_and_is_flat(int w, int h, float f)
    {
        using var e = new GameTestEngine(w, h);
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        camGo.AddComponent<MainCameraAdapt>();
        var bg = new GameObject("bg");
        bg.AddComponent<RigRenderer>();
        bg.AddComponent<AdaptRigBg>();
        e.Frame();
        // The factor is the camera's size over the reference 9.6, so 11.7 gives 1.21875; z is 0,
        // which flattens the rig.
        Assert.Equal(new Vector3(f, f, 0), bg.transform.localScale);
    }
}
