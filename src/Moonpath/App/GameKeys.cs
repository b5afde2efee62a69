using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;
using Moonpath.UI;

namespace Moonpath.App;

/// <summary>
/// The one place the game reads keys, in every scene:
/// - Esc presses the back (or close) button of what is on top, as a tap would; where nothing
///   is open to close it asks before quitting: a second press within two seconds quits (the
///   quit notifications and the save run as for closing the window).
/// - Enter and Space press the default button of what is on top.
/// - The arrow keys and WASD tap the square next to the hero, so a step goes the way a tap does.
/// - F11 and Alt+Enter switch between a window and the whole screen; that press goes no further
///   (Alt+Enter presses no default button).
/// - With <see cref="DeveloperKeys"/>, A starts the screen ripple instead of stepping left.
/// Keys press only what a tap could reach (<see cref="EventSystem.Tap"/>): nothing under a
/// dialog, nothing while input is blocked.
/// </summary>
public sealed class GameKeys : Behaviour
{
    public static string QuitHint => Strings.Get("notice.quit_hint");

    /// <summary>Developer triggers (--developer), off for players.</summary>
    public static bool DeveloperKeys;

    const float QuitWindow = 2f;
    float m_ArmedUntil = -1f;
    GameObject? m_Toast;

    public static GameKeys Install()
    {
        var go = new GameObject(nameof(GameKeys));
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<GameKeys>();
    }

    /// <summary>A first Esc has asked; a second one within the window quits.</summary>
    public bool IsQuitArmed => Time.unscaledTime < m_ArmedUntil;

    protected override void Update()
    {
        if (m_Toast != null && m_Toast.activeSelf && !IsQuitArmed) m_Toast.SetActive(false);
        if (ToggleFullscreen()) return;
        if (DeveloperKeys && DeveloperKey()) return;
        if (Input.GetKeyDown(KeyCode.Escape)) Back();
        if (Input.GetKeyDown(KeyCode.Return)) Press(KeyRole.Default, KeyCode.Return);
        if (Input.GetKeyDown(KeyCode.Space)) Press(KeyRole.Default, KeyCode.Space);
        if (StepKey() is { } step) Step(step.Key, (step.Row, step.Col));
    }

    /// <summary>F11 or Alt+Enter, as desktop games do.</summary>
    static bool ToggleFullscreen()
    {
        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);
        if (!Input.GetKeyDown(KeyCode.F11) && !(alt && Input.GetKeyDown(KeyCode.Return))) return false;
        Screen.fullScreen = !Screen.fullScreen;
        Tools.LogInfo(Screen.fullScreen ? "fullscreen" : "windowed");
        return true;
    }

    static bool DeveloperKey()
    {
        if (!Input.GetKeyDown(KeyCode.A)) return false;
        // Only where a camera has the ripple (the main scene).
        if (Camera.main?.GetComponent<WaterWaveEffect>() != null) ScreenEffectMgr.Instance?.ShowWaveEffect();
        return true;
    }

    void Back()
    {
        if (Press(KeyRole.Back, KeyCode.Escape)) return;
        // Held input (an opening panel, an awaited video) is not a place to offer quitting.
        if (UIManager.HasInstance && UIManager.Instance is { IsIgnoringEvents: true }) return;
        if (IsQuitArmed)
        {
            Tools.LogInfo("ESC 退出游戏");
            Application.Quit();
            return;
        }
        m_ArmedUntil = Time.unscaledTime + QuitWindow;
        ShowToast();
    }

    /// <summary>Presses the topmost reachable button of the role; false when there is none.</summary>
    static bool Press(KeyRole role, KeyCode key)
    {
        var events = EventSystem.current;
        if (events == null) return false;
        var buttons = GameObject.FindObjectsOfType<KeyButton>();
        buttons.RemoveAll(b => b.Role != role || !b.isActiveAndEnabled);
        buttons.Sort((a, b) => b.CanvasOrder.CompareTo(a.CanvasOrder));
        foreach (var b in buttons)
        {
            if (!events.Tap(b.gameObject)) continue;
            Tools.LogDebug($"key {key}: {b.gameObject.name}");
            return true;
        }
        return false;
    }

    /// <summary>The step key that went down with the rows and columns it moves by, or null.</summary>
    static (KeyCode Key, int Row, int Col)? StepKey()
    {
        foreach (var (key, row, col) in s_Steps)
            if (Input.GetKeyDown(key)) return (key, row, col);
        return null;
    }

    static readonly (KeyCode, int, int)[] s_Steps =
    {
        (KeyCode.Up, -1, 0), (KeyCode.W, -1, 0), (KeyCode.Down, 1, 0), (KeyCode.S, 1, 0),
        (KeyCode.Left, 0, -1), (KeyCode.A, 0, -1), (KeyCode.Right, 0, 1), (KeyCode.D, 0, 1),
    };

    /// <summary>Taps the neighbouring square; the square decides what the tap does.</summary>
    static void Step(KeyCode key, (int Row, int Col) by)
    {
        if (!BattleManager.HasInstance || BattleManager.Instance is not { } battle) return;
        int side = GameConfig.SQUARE_lENGTH, hero = MainSquareDataMgr.Instance.PlayerIndex;
        int row = hero / side + by.Row, col = hero % side + by.Col;
        if (row < 0 || row >= side || col < 0 || col >= side) return;
        int index = row * side + col;
        if (battle.GetSquareObj(index)?.gameObject is { } square && EventSystem.current?.Tap(square) == true)
            Tools.LogDebug($"key {key}: square {index}");
    }

    void ShowToast()
    {
        if (m_Toast == null)
        {
            m_Toast = GameObject.CreateUI("QuitHint", transform);
            var canvas = m_Toast.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.TopUI);
            canvas.sortingOrder = short.MaxValue;
            m_Toast.AddComponent<CanvasScaler>();
            m_Toast.AddComponent<AdaptUICamera>();
            var back = UiBuild.Image(m_Toast.transform, "Back", UiBuild.Skin("tooltip"), new Vector2(0, -700), new Vector2(760, 120), new Color(0, 0, 0, 0.7f));
            UiBuild.Text(back.transform, "Text", QuitHint, 48, Vector2.Zero, new Vector2(740, 110), Palette.Cream);
        }
        m_Toast.SetActive(true);
    }
}
