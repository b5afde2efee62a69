/*
 * Polls the ESC key each frame and keeps one deadline in unscaled time, which decides both whether
 * a press quits and when the hint is hidden. Install puts the component on an object of its own
 * that survives scene loads.
 */
namespace Moonpath.Presentation;

/// <summary>
/// ESC never quits silently: the first press shows a hint, a second press within two seconds
/// quits (the quit notifications and the save run as for closing the window).
/// </summary>
public sealed class QuitGuard : Behaviour
{
    public const string Hint = "再按一次 ESC 退出游戏";
    const float Window = 2f;
    /// <summary>
    /// Starts below any clock reading, so the guard begins disarmed.
    /// </summary>
    float m_ArmedUntil = -1f;
    GameObject? m_Toast;

    public static QuitGuard Install()
    {
        var go = new GameObject("QuitGuard");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<QuitGuard>();
    }

    /// <summary>
    /// The end is exclusive: a press at 10 s arms until 12 s, and a press at exactly 12 s only arms
    /// again.
    /// </summary>
    public bool IsArmed => Time.unscaledTime < m_ArmedUntil;

    protected override void Update()
    {
        // Runs before the key check, so a late press in this same frame can show the hint again.
        if (m_Toast != null && m_Toast.activeSelf && !IsArmed) m_Toast.SetActive(false);
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        if (IsArmed)
        {
            Tools.LogInfo("ESC 退出游戏");
            Application.Quit();
            return;
        }
        m_ArmedUntil = Time.unscaledTime + Window;
        ShowToast();
    }

    void ShowToast()
    {
        // Built on the first press, then only switched on and off.
        if (m_Toast == null)
        {
            m_Toast = GameObject.CreateUI("QuitHint", transform);
            var canvas = m_Toast.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceOverlay;
            canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.TopUI);
            canvas.sortingOrder = short.MaxValue;
            var scaler = m_Toast.AddComponent<CanvasScaler>();
            m_Toast.AddComponent<AdaptUICamera>();
            var back = UiBuild.Image(m_Toast.transform, "Back", UiBuild.Skin("tooltip"), new Vector2(0, -700), new Vector2(760, 120), new Color(0, 0, 0, 0.7f));
            UiBuild.Text(back.transform, "Text", Hint, 48, Vector2.Zero, new Vector2(740, 110), Palette.Cream);
        }
        m_Toast.SetActive(true);
    }
}
