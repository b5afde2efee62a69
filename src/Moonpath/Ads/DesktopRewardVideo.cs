using Moonpath.Core;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;
using Moonpath.UI;

namespace Moonpath.Ads;

/// <summary>
/// The desktop's rewarded-video SDK. There is no ad network on the desktop, so a "video" is a
/// short animated scene of the game itself, played on an overlay above everything (input
/// blockers included): a countdown, a skip button that forfeits the reward, and once the video
/// has played to its end a close button that grants it. Loading picks the scene's art (its files
/// must be there); it fails without network, as a real network's load would. The art is read
/// when the video plays and let go when it ends, so video after video costs no more memory.
/// </summary>
public sealed class DesktopRewardVideoSdk : IRewardVideoSdk
{
    /// <summary>Seconds a load takes.</summary>
    public float LoadSeconds = 0.5f;
    /// <summary>Seconds a video plays before its reward is earned.</summary>
    public float VideoSeconds = 5f;

    IRewardVideoListener? m_Listener;
    DesktopAdPlayer? m_Player;
    bool m_Inited;

    public bool IsInitialised => m_Inited;
    public IRewardVideoListener? Listener => m_Listener;
    /// <summary>The extras of the latest load request.</summary>
    public IReadOnlyDictionary<string, string>? LastExtras { get; private set; }
    /// <summary>Load requests so far.</summary>
    public int LoadRequests { get; private set; }

    public void Init(string appId, string appKey)
    {
        m_Inited = !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appKey);
        if (!m_Inited) Tools.LogError("rewarded video: no application id or key");
    }

    public void SetRewardedVideoListener(IRewardVideoListener listener) => m_Listener = listener;

    /// <summary>The player that runs loads and shows; made on first use, remade after its scene went.</summary>
    public DesktopAdPlayer Player
    {
        get
        {
            if (m_Player == null || m_Player.IsDestroyed) m_Player = DesktopAdPlayer.Create(this);
            return m_Player;
        }
    }

    public void LoadRewardedVideo(string placementId, IReadOnlyDictionary<string, string> extras)
    {
        LoadRequests++;
        LastExtras = extras;
        if (!m_Inited)
        {
            m_Listener?.onRewardedVideoAdFailed(placementId, "1", "sdk not initialised");
            return;
        }
        Player.Load(placementId, LoadSeconds);
    }

    public bool IsRewardedVideoReady(string placementId) => m_Inited && m_Player != null && !m_Player.IsDestroyed && m_Player.IsReady(placementId);

    public void ShowRewardedVideo(string placementId)
    {
        if (!IsRewardedVideoReady(placementId))
        {
            m_Listener?.onRewardedVideoAdPlayFailed(placementId, "2", "no video is ready");
            return;
        }
        m_Player!.Show(placementId, VideoSeconds);
    }

    internal void Loaded(string placementId) => m_Listener?.onRewardedVideoAdLoaded(placementId);
    internal void LoadFailed(string placementId, string code, string message) => m_Listener?.onRewardedVideoAdFailed(placementId, code, message);
    internal void Started(string placementId) => m_Listener?.onRewardedVideoAdPlayStart(placementId);
    internal void Ended(string placementId)
    {
        m_Listener?.onRewardedVideoAdPlayEnd(placementId);
        m_Listener?.onReward(placementId);
    }
    internal void Closed(string placementId, bool rewarded) => m_Listener?.onRewardedVideoAdClosed(placementId, rewarded);
    internal void Clicked(string placementId) => m_Listener?.onRewardedVideoAdPlayClicked(placementId);
}

/// <summary>
/// Runs the desktop videos: counts loads down, builds the overlay and plays it. Lives on an
/// object of its own that survives scene changes.
/// </summary>
public sealed class DesktopAdPlayer : Behaviour
{
    /// <summary>What a loaded video will show: the paths of its art, read when it plays.</summary>
    sealed record Content(string Hero, string Monster, string? Background);

    public static string SkipLabel => Strings.Get("video.skip");
    public static string CloseLabel => Strings.Get("video.close");
    public static string WatchHint => Strings.Get("video.watch_hint");
    public static string DoneHint => Strings.Get("video.done_hint");
    const int HeroFirst = 11001, HeroLast = 11005, MonsterFirst = 12001, MonsterLast = 12030;
    static readonly string[] s_Looks = { "forest", "cave", "ice", "lava", "castle", "endless" };

    DesktopRewardVideoSdk? m_Sdk;
    readonly Dictionary<string, float> m_Loading = new();
    readonly Dictionary<string, Content> m_Ready = new();
    // Its own generator: the advert's pick must not move the game's seeded draws.
    readonly Random m_Pick = new();

    // The art of the video playing, read for it and let go when it ends.
    readonly List<IDisposable> m_Art = new();
    string? m_Showing;
    float m_Elapsed, m_Duration;
    bool m_Complete;
    bool m_PausedAudio;
    int m_Beat;

    // The overlay.
    GameObject? m_Root;
    RigGraphic? m_Hero, m_Monster;
    Image? m_Background, m_Progress;
    Text? m_Countdown, m_Hint;
    UIButton? m_Skip, m_Close;

    public bool IsShowing => m_Showing != null;
    public bool IsComplete => m_Complete;
    /// <summary>Seconds left until the reward is earned.</summary>
    public float Remaining => m_Showing == null ? 0f : Math.Max(0f, m_Duration - m_Elapsed);
    public GameObject? Overlay => m_Root;
    public UIButton? SkipButton => m_Skip;
    public UIButton? CloseButton => m_Close;
    public Text? CountdownText => m_Countdown;

    internal static DesktopAdPlayer Create(DesktopRewardVideoSdk sdk)
    {
        var go = new GameObject("DesktopRewardVideo");
        GameObject.DontDestroyOnLoad(go);
        var player = go.AddComponent<DesktopAdPlayer>();
        player.m_Sdk = sdk;
        return player;
    }

    public bool IsReady(string placementId) => m_Showing == null && m_Ready.ContainsKey(placementId);

    internal void Load(string placementId, float seconds)
    {
        // A load already under way or done answers once more when it ends; no second fetch.
        if (m_Ready.ContainsKey(placementId) && m_Showing != placementId)
        {
            m_Sdk?.Loaded(placementId);
            return;
        }
        if (!m_Loading.ContainsKey(placementId)) m_Loading[placementId] = Math.Max(0f, seconds);
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (m_Loading.Count > 0) TickLoads(dt);
        if (m_Showing != null && !m_Complete) TickVideo(dt);
    }

    void TickLoads(float dt)
    {
        foreach (var placement in m_Loading.Keys.ToArray())
        {
            float left = m_Loading[placement] - dt;
            if (left > 0f)
            {
                m_Loading[placement] = left;
                continue;
            }
            m_Loading.Remove(placement);
            if (Application.internetReachability == NetworkReachability.NotReachable)
            {
                m_Sdk?.LoadFailed(placement, "1001", "network unreachable");
                continue;
            }
            var content = PickContent();
            if (content == null)
            {
                m_Sdk?.LoadFailed(placement, "404", "advert art missing");
                continue;
            }
            m_Ready[placement] = content;
            m_Sdk?.Loaded(placement);
        }
    }

    /// <summary>Picks a hero, a monster and a look whose art is there.</summary>
    Content? PickContent()
    {
        static bool Rig(string path) => Resources.FindFile(path, ".rig.json") != null;
        string hero = "Rigs/" + m_Pick.Next(HeroFirst, HeroLast + 1), monster = "Rigs/" + m_Pick.Next(MonsterFirst, MonsterLast + 1);
        if (!Rig(hero)) hero = "Rigs/" + HeroFirst;
        if (!Rig(monster)) monster = "Rigs/" + MonsterFirst;
        if (!Rig(hero) || !Rig(monster)) return null;
        string background = "Sprites/bg_" + s_Looks[m_Pick.Next(s_Looks.Length)];
        return new Content(hero, monster, Resources.FindFile(background, ".png") != null ? background : null);
    }

    /// <summary>Reads a piece of the playing video's art (shared with the game when it has it already).</summary>
    T? Art<T>(string? path) where T : class
    {
        if (path == null) return null;
        var load = Resources.LoadPrivate<T>(path);
        m_Art.Add(load);
        return load.Asset;
    }

    /// <summary>The video's art goes when the video does.</summary>
    void ReleaseArt()
    {
        if (m_Hero != null) m_Hero.rig = null;
        if (m_Monster != null) m_Monster.rig = null;
        if (m_Background != null) m_Background.sprite = null;
        foreach (var art in m_Art) art.Dispose();
        m_Art.Clear();
    }

    protected override void OnDestroy() => ReleaseArt();

    // ------------------------------------------------------------------ playing

    internal void Show(string placementId, float seconds)
    {
        if (!m_Ready.Remove(placementId, out var content)) return;
        m_Showing = placementId;
        m_Duration = Math.Max(0.1f, seconds);
        m_Elapsed = 0f;
        m_Complete = false;
        m_Beat = 0;
        BuildOverlay();
        ReleaseArt();
        var background = Art<Sprite>(content.Background);
        m_Background!.sprite = background;
        m_Background.color = background == null ? Palette.Dusk : Color.white;
        m_Hero!.rig = Art<RigData>(content.Hero);
        m_Monster!.rig = Art<RigData>(content.Monster);
        m_Hero.Play("Idle", true);
        m_Monster.Play("Idle", true);
        m_Skip!.gameObject.SetActive(true);
        m_Close!.gameObject.SetActive(false);
        m_Hint!.text = WatchHint;
        ShowTime();
        // A video takes the sound over while it plays, as on a phone.
        m_PausedAudio = AudioMgr.HasInstance && AudioMgr.Instance is { PausedAll: false };
        if (m_PausedAudio) AudioMgr.Instance!.PauceAll();
        m_Root!.SetActive(true);
        m_Sdk?.Started(placementId);
    }

    void TickVideo(float dt)
    {
        m_Elapsed += dt;
        PlayBeats();
        if (m_Elapsed >= m_Duration)
        {
            m_Elapsed = m_Duration;
            m_Complete = true;
            m_Skip!.gameObject.SetActive(false);
            m_Close!.gameObject.SetActive(true);
            m_Close.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
            m_Close.transform.ScaleTo(Vector3.One, 0.3f).WithEase(Ease.OutBack).WithUnscaledTime();
            m_Hint!.text = DoneHint;
            ShowTime();
            m_Sdk?.Ended(m_Showing!);
            return;
        }
        ShowTime();
    }

    /// <summary>The little fight of the advert: three strikes, the monster falls, the hero cheers.</summary>
    void PlayBeats()
    {
        float f = m_Elapsed / m_Duration;
        float[] at = { 0.12f, 0.36f, 0.6f, 0.78f };
        while (m_Beat < at.Length && f >= at[m_Beat])
        {
            int beat = m_Beat++;
            if (beat < 3)
            {
                Strike(m_Hero!, "Attack");
                if (beat < 2) Strike(m_Monster!, "Hit");
                else if (m_Monster!.rig?.HasAnimation("End") == true) m_Monster.Play("End", false);
            }
            else Strike(m_Hero!, "Idle2");
        }
    }

    static void Strike(RigGraphic view, string animation)
    {
        if (view.rig == null || !view.rig.HasAnimation(animation)) return;
        view.Play(animation, false);
        view.Queue("Idle", true);
    }

    void ShowTime()
    {
        if (m_Progress != null) m_Progress.fillAmount = m_Duration <= 0 ? 1f : m_Elapsed / m_Duration;
        if (m_Countdown != null) m_Countdown.text = m_Complete ? Strings.Get("video.done") : Strings.Format("video.seconds", (int)MathF.Ceiling(Remaining));
    }

    void Skip() => Finish(false);

    void CloseVideo()
    {
        if (m_Complete) Finish(true);
    }

    void Finish(bool rewarded)
    {
        var placement = m_Showing;
        if (placement == null) return;
        m_Showing = null;
        m_Complete = false;
        m_Root?.SetActive(false);
        ReleaseArt();
        if (m_PausedAudio && AudioMgr.HasInstance && SetPanelDataMgr.Instance.Switch) AudioMgr.Instance?.ResumeAll();
        m_PausedAudio = false;
        m_Sdk?.Closed(placement, rewarded);
    }

    // ------------------------------------------------------------------ the overlay

    void BuildOverlay()
    {
        if (m_Root != null && !m_Root.IsDestroyed) return;
        var root = GameObject.CreateUI("RewardVideoOverlay", transform);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = short.MaxValue;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<AdaptUICamera>();
        var t = root.transform;

        // Swallows every tap that misses the video's own buttons.
        var backdrop = UiBuild.Node(t, "Backdrop");
        UiBuild.Fill(backdrop);
        var back = backdrop.AddComponent<Image>();
        back.color = new Color(0.05f, 0.04f, 0.09f, 0.97f);

        var screen = UiBuild.Node(t, "Video");
        UiBuild.Place(screen, new Vector2(0, 60), new Vector2(1000, 1420));
        screen.AddComponent<RectMask2D>();
        m_Background = screen.AddComponent<Image>();
        UIEvent.AddListener(screen, EventTriggerType.PointerClick, _ => { if (m_Showing != null) m_Sdk?.Clicked(m_Showing); });
        var st = screen.transform;

        m_Hero = Figure(st, "Hero", new Vector2(-220, -450), flip: false);
        m_Monster = Figure(st, "Monster", new Vector2(230, -450), flip: false);

        UiBuild.Text(st, "Title", GlobalGameData.GameName, 120, new Vector2(0, 470), new Vector2(960, 160), Palette.Cream, outline: true);
        UiBuild.Text(st, "Slogan", Strings.Get("video.slogan"), 46, new Vector2(0, 350), new Vector2(960, 80), Palette.Cream, outline: true);
        UiBuild.Text(st, "CallToAction", Strings.Get("video.call_to_action"), 52, new Vector2(0, -590), new Vector2(960, 90), Palette.Honey, outline: true);

        var tag = UiBuild.Image(st, "AdTag", UiBuild.Skin("capsule"), new Vector2(-400, 660), new Vector2(150, 64));
        UiBuild.Text(tag.transform, "Label", Strings.Get("video.ad_tag"), 36, Vector2.Zero, new Vector2(150, 64), Palette.Cream);

        var timer = UiBuild.Image(t, "Countdown", UiBuild.Skin("capsule"), new Vector2(230, 855), new Vector2(260, 84));
        UiBuild.Image(timer.transform, "Icon", UiBuild.Skin("icon_timer"), new Vector2(-88, 0), new Vector2(64, 64));
        m_Countdown = UiBuild.Text(timer.transform, "Seconds", "", 40, new Vector2(30, 0), new Vector2(170, 70), Palette.Cream);

        m_Skip = UiBuild.Button(t, "Skip", SkipLabel, new Vector2(430, 855), new Vector2(180, 84), "btn_secondary", 40);
        m_Skip.onClick.AddListener(Skip);
        KeyButton.Mark(m_Skip, KeyRole.Back);

        var bar = UiBuild.Image(t, "ProgressBack", UiBuild.Skin("progress_back"), new Vector2(0, -705), new Vector2(1000, 40));
        m_Progress = UiBuild.Image(bar.transform, "ProgressFill", UiBuild.Skin("progress_fill"), Vector2.Zero, new Vector2(980, 28));
        m_Progress.type = ImageType.Filled;
        m_Progress.fillMethod = FillMethod.Horizontal;
        m_Hint = UiBuild.Text(t, "Hint", WatchHint, 36, new Vector2(0, -770), new Vector2(1000, 60), Palette.Cream);

        m_Close = UiBuild.Button(t, "Close", CloseLabel, new Vector2(0, -870), new Vector2(460, 120), "btn_primary", 52);
        m_Close.onClick.AddListener(CloseVideo);
        KeyButton.Mark(m_Close, KeyRole.Back);
        KeyButton.Mark(m_Close, KeyRole.Default);
        m_Close.gameObject.SetActive(false);
        m_Root = root;
    }

    static RigGraphic Figure(Transform parent, string name, Vector2 feet, bool flip)
    {
        var go = UiBuild.Node(parent, name);
        UiBuild.Place(go, feet, new Vector2(10, 10), pivot: new Vector2(0.5f, 0));
        var view = go.AddComponent<RigGraphic>();
        view.scale = 2.2f;
        view.flipX = flip;
        view.raycastTarget = false;
        return view;
    }
}
