/*
 * Checks small UI helpers on a simulated engine: pointer listeners, button variants, vibration and
 * sprite loading. Tests that tap build a canvas with Screen, place widgets with Widget, run a
 * frame and then tap at screen pixels, letting further frames deliver the events. The vibration
 * test replaces the host activity with FakeHost, which records calls instead of carrying them out.
 * That activity is static, so it has to be cleared again afterwards.
 */
namespace Moonpath.Tests.UI;

public class WidgetHelperTests
{
    sealed class FakeHost : IHostActivity
    {
        public readonly List<(string, object[])> Calls = new();
        public void Call(string method, params object[] args) => Calls.Add((method, args));
    }

    static (Camera Cam, Transform Root) Screen()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Orthographic size is half the view's height, so the camera sees 19.2 world units from
        // top to bottom.
        cam.orthographicSize = 9.6f;
        var canvasGo = GameObject.CreateUI("canvas");
        canvasGo.AddComponent<Canvas>().worldCamera = cam;
        return (cam, canvasGo.transform);
    }

    static GameObject Widget(Transform root, string name, Vector2 size)
    {
        var go = GameObject.CreateUI(name, root);
        go.rectTransform!.sizeDelta = size;
        // The image gives the pointer something to hit; a bare rectangle would not receive the
        // taps.
        go.AddComponent<Image>();
        return go;
    }

    [Fact]
    public void Pointer_lists_are_reached_by_object_and_removed_by_kind()
    {
        using var e = new GameTestEngine(draw: true);
        var (_, root) = Screen();
        var go = Widget(root, "w", new Vector2(300, 300));
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate; a second, identical lambda
        // would not match.
        Action<PointerEventData> down = _ => calls.Add("down");
        UIEvent.AddListener(go, EventTriggerType.PointerDown, down);
        UIEvent.AddListener(go, EventTriggerType.PointerClick, _ => calls.Add("click"));
        // Throws during the click: the exception must end up in the engine's error list and not
        // break the frame.
        UIEvent.AddListener(go, EventTriggerType.PointerClick, _ => throw new InvalidOperationException("bad listener"));
        UIEvent.AddListener(go, EventTriggerType.PointerUp, _ => calls.Add("up"));
        // Four listeners of three kinds share one component on the object.
        Assert.Single(go.GetComponents<UIEvent>());
        e.Frame();
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        // Up was registered last yet arrives before click, so the order follows the pointer's
        // events and not the registration.
        Assert.Equal(new[] { "down", "up", "click" }, calls);
        Assert.Contains(e.Errors, l => l.Contains("bad listener"));
        UIEvent.RemoveListener(go, EventTriggerType.PointerDown, down);
        calls.Clear();
        e.Input.Tap(new Vector2(540, 960));
        e.Frames(3);
        Assert.Equal(new[] { "up", "click" }, calls);
        // Removing from an object that never had a listener must pass without an exception.
        UIEvent.RemoveListener(new GameObject("never"), EventTriggerType.PointerDown, down);
    }

    [Fact]
    public void Button_variants_click_and_sound_as_they_should()
    {
        using var e = new GameTestEngine(draw: true);
        TableManager.Instance!.Init();
        var (_, root) = Screen();
        var plainGo = Widget(root, "plain", new Vector2(300, 300));
        // The screen's centre is x = 540, so offsets of −300 and 300 put the buttons at 240 and
        // 840, where the taps go. Each is 300 wide, so they do not overlap.
        plainGo.rectTransform!.anchoredPosition = new Vector2(-300, 0);
        var plain = plainGo.AddComponent<UIButton>();
        var bornGo = Widget(root, "born", new Vector2(300, 300));
        bornGo.rectTransform!.anchoredPosition = new Vector2(300, 0);
        var born = bornGo.AddComponent<UIBornButton>();
        int plainClicks = 0, bornClicks = 0;
        plain.onClick.AddListener(() => plainClicks++);
        born.onClick.AddListener(() => bornClicks++);
        e.Frame();
        e.Input.Tap(new Vector2(240, 960));
        e.Frames(3);
        Assert.Equal(1, plainClicks);
        Assert.Equal(1, AudioMgr.Instance!.PlayingCount);     // the click sound
        e.Input.Tap(new Vector2(840, 960));
        e.Frames(3);
        Assert.Equal(0, bornClicks);                          // its listeners never run
    }

    [Fact]
    public void An_ignore_alpha_button_takes_its_threshold_to_its_image()
    {
        using var e = new GameTestEngine();
        var go = GameObject.CreateUI("b");
        // Kept inactive until the threshold is set, since the button hands it to the image when it
        // wakes.
        go.SetActive(false);
        var img = go.AddComponent<Image>();
        var b = go.AddComponent<UIIgnoreAlphaButton>();
        b.alpahThreshold = 0.3f;
        go.SetActive(true);
        Assert.Equal(0.3f, img.alphaHitTestMinimumThreshold);
        // This object is active from the start, so the button wakes as it is added and passes on
        // its default of 0.1.
        var def = GameObject.CreateUI("d");
        var img2 = def.AddComponent<Image>();
        def.AddComponent<UIIgnoreAlphaButton>();
        Assert.Equal(0.1f, img2.alphaHitTestMinimumThreshold);
    }

    [Fact]
    public void Vibration_goes_to_the_host_only_while_the_setting_is_on()
    {
        using var e = new GameTestEngine();
        var host = new FakeHost();
        HostBridge.CurrentActivity = host;
        try
        {
            var ui = new GameObject("UIManager").AddComponent<UIManager>();
            e.Frame();
            var switches = new List<bool>();
            EventManager.OnSetPanelVibrateChange.Subscribe(switches.Add);
            // Sent before any SetVibrate call, so it also shows that the setting starts switched
            // on.
            ui.VibrateMobile(150);
            SetPanelDataMgr.Instance.SetVibrate(false);
            ui.VibrateMobile(300);
            SetPanelDataMgr.Instance.SetVibrate(false);
            Assert.Equal(new[] { false, false }, switches);        // announced even when unchanged
            SetPanelDataMgr.Instance.SetVibrate(true);
            ui.VibrateMobile(300);
            // Three vibrations were asked for, but the 300 sent while the setting was off is
            // missing; the 300 recorded here is the later one.
            Assert.Equal(new[] { ("Vibrate", 150), ("Vibrate", 300) }, host.Calls.Select(c => (c.Item1, (int)c.Item2[0])));
        }
        finally { HostBridge.CurrentActivity = null; }
    }

    [Fact]
    public void Sprites_by_atlas_arrive_later_and_a_missing_atlas_never_calls_back()
    {
        using var e = new GameTestEngine();
        Sprite? gold = null;
        bool missingCalled = false, noAtlasCalled = false;
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Common, "icon_gold", s => gold = s);
        // Sets the flag only when called with null, which tells an answer without a sprite from no
        // answer at all.
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.Common, "no_such_icon", s => missingCalled = s == null);
        Tools.SetSprite(GlobalEnum.SpriteAtlasType.None, "icon_gold", _ => noAtlasCalled = true);
        Sprite? bg = null;
        Tools.SetBgSprite("bg_forest", s => bg = s);
        // Even an existing sprite is not delivered within the call; callers must be ready to wait
        // for a frame.
        Assert.Null(gold);
        e.Frame();
        Assert.Equal("icon_gold", gold!.name);
        Assert.True(missingCalled);                            // the atlas answers with no sprite
        Assert.False(noAtlasCalled);
        Assert.Equal(1080, bg!.texture.width);
    }
}
