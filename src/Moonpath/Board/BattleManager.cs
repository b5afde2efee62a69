using Moonpath.Ads;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Hero;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// Runs the main scene: seeds the random generator, starts the managers of the board,
/// weapons, heroes and skills, opens the first panels, saves (periodically, on pause and on
/// quit), follows the maze and floor with background, clouds, square tiles and music, and
/// quits after a long pause. Owns the 25 square objects of the board.
/// </summary>
public sealed class BattleManager : Singleton<BattleManager>
{
    /// <summary>The 25 square objects in board index order (set in the scene).</summary>
    public List<GameObject> m_SquareObjList = new();
    /// <summary>Parent of the board's views (set in the scene).</summary>
    public Transform? m_SquareRoot;
    /// <summary>The battle background (set in the scene).</summary>
    public SpriteRenderer? m_BgRender;
    readonly List<SquareTween> m_SquaresTween = new();
    IRelease? m_OnBgChange;
    Transform? m_EffetRoot;
    public bool SaveNet;
    public int SaveNetIntervalTime = 30;
    /// <summary>Rewarded videos are really shown; off grants every video reward at once.</summary>
    public bool IsPlayAds = true;
    /// <summary>Seconds without focus after which the application quits.</summary>
    public float ExitTime = 120f;
    /// <summary>The two cloud layers of the background (set in the scene).</summary>
    public List<GameObject> m_RigBgClouds = new();
    int m_PlayingBgmId;
    bool m_IsPaused;

    readonly Action m_SaveTask;
    readonly Action m_QuitTask;

    public BattleManager()
    {
        m_SaveTask = SaveData;
        m_QuitTask = Application.Quit;
    }

    public Transform? SquareRoot => m_SquareRoot;
    public Transform? EffetRoot => m_EffetRoot;
    public int PlayingBgmId => m_PlayingBgmId;
    /// <summary>The square views in board index order (filled when the scene starts).</summary>
    public IReadOnlyList<SquareTween> SquaresTween => m_SquaresTween;
    /// <summary>Saves run so far (tests watch it: a save itself answers nothing).</summary>
    internal int SaveCount { get; private set; }

    public bool IsPaused
    {
        get => m_IsPaused;
        set
        {
            m_IsPaused = value;
            if (value)
            {
                EventManager.OnLoseFocusNotity.BroadCastEvent();
                SaveData();
                TimeMgr.Instance?.AddTask(ExitTime, false, m_QuitTask, false);
            }
            else if (TimeMgr.HasInstance) TimeMgr.Instance?.RemoveTask(m_QuitTask);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        EngineRandom.InitState(unchecked((int)DateTime.Now.Ticks));
        Input.multiTouchEnabled = false;
        var effects = new GameObject("EffetRoot");
        effects.transform.SetParent(transform, false);
        m_EffetRoot = effects.transform;

        AnimationSpeed.Apply();
        MainSquareDataMgr.Instance.Init();
        WeaponDataMgr.Instance.Init();
        RoleDataMgr.Instance.OnInitData();
        SkillDataMgr.Instance.InitData();
        SkillDirector.Instance?.InitData();
        m_OnBgChange = EventManager.OnChangeGameLevel.Subscribe(OnGameBgChange);
    }

    /// <summary>The battle scene's manager while the scene is up; asking never makes one (a
    /// made one would start a new scene's state under a level being shown).</summary>
    public static BattleManager? Scene => HasInstance ? Instance : null;

    // The layers below ask the scene through these; a static constructor sets them before any scene is made.
    static BattleManager()
    {
        RewardAdManager.ShowVideos = static () => !HasInstance || Instance?.IsPlayAds != false;
        EffectRigEntity.Root = static () => HasInstance ? Instance?.EffetRoot : null;
    }

    protected override void Start()
    {
        m_SquaresTween.Clear();
        foreach (var go in m_SquareObjList) m_SquaresTween.Add(Tools.GetComponent<SquareTween>(go));

        var ui = UIManager.Instance;
        ui?.OpenPanel<UITipPanel>(new UITipPanelParam(""));
        MainSquareDataMgr.Panels?.SceneStarted();

        var time = TimeMgr.Instance;
        if (SaveNet) time?.AddTask(SaveNetIntervalTime, true, m_SaveTask, false);
        time?.AddTask(0.2f, false, () =>
        {
            RewardAdManager.Instance.InitData();
            AnalyticsManager.Instance.Init();
        }, false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        m_OnBgChange?.Release();
        m_OnBgChange = null;
        // The scheduler outlives the scene: these tasks belong to this one.
        if (TimeMgr.HasInstance && TimeMgr.Instance is { } time)
        {
            time.RemoveTask(m_SaveTask);
            while (time.RemoveTask(m_QuitTask)) { }
        }
    }

    /// <summary>Starts a level of a maze at its first floor with the hero's table values.</summary>
    public void StartGameLevel(int LevelId, GlobalEnum.GameLevelType levelType)
    {
        PlayerInfoDataMgr.Instance.CurPlayerInfo?.ResetValueByStartLevel();
        MainSquareDataMgr.Instance.StartLevelGame(LevelId, levelType);
    }

    /// <summary>Starts the day's challenge with the current hero at its table values, on the day's seed.</summary>
    public void StartDailyLevel(int day, int seed)
    {
        PlayerInfoDataMgr.Instance.CurPlayerInfo?.ResetValueByStartLevel();
        MainSquareDataMgr.Instance.StartDailyLevel(day, seed);
    }

    /// <summary>The square view of a board index, or null outside the board.</summary>
    public SquareTween? GetSquareObj(int index)
        => index >= 0 && index < m_SquaresTween.Count ? m_SquaresTween[index] : null;

    /// <summary>Every square view disappears.</summary>
    public void ExitCurLevel()
    {
        foreach (var square in m_SquaresTween) square.DisAppearTween();
    }

    /// <summary>The player record, the diamond shop record, the ranking record, in that order.</summary>
    public void SaveData()
    {
        SaveCount++;
        PlayerInfoDataMgr.Instance.SaveData();
        ShopDataMgr.Instance.SaveData();
        RankingListPanelDataMgr.Instance.SaveData();
    }

    /// <summary>The map of a maze (floor −1: chosen on the maze map) or of a floor: background,
    /// clouds, music and the square tiles of its look. A map id without a map row changes nothing.</summary>
    void OnGameBgChange(int mazeId, int floorId)
    {
        var tables = TableManager.Instance;
        if (tables == null) return;
        int mapId;
        if (floorId == -1) mapId = tables.FindTableById<GameMazeTable>(mazeId)?.MapPath ?? 0;
        else if (mazeId == GlobConstPath.EndLessMazeId) mapId = tables.FindTableById<UnlimitedLevelTable>(floorId)?.BackgroundPath ?? 0;
        else mapId = tables.FindTableById<GameLevelTable>(floorId)?.MapPath ?? 0;
        var map = tables.FindTableById<MapTable>(mapId);
        if (map == null) return;

        string look = LookOf(map);
        if (m_RigBgClouds.Count > 0)
        {
            bool second = map.Cloud == 1;
            SetCloud(0, !second, look);
            SetCloud(1, second, look);
        }

        if (map.Bgm != m_PlayingBgmId)
        {
            m_PlayingBgmId = map.Bgm;
            AudioMgr.Instance?.PlayMusic(map.Bgm, 0.6f);
        }

        Tools.SetBgSprite(map.BackgroundPath, sprite =>
        {
            if (m_BgRender != null && !m_BgRender.IsDestroyed) m_BgRender.sprite = sprite;
        });
        if (look.Length > 0) SetSquareLook(look);
    }

    /// <summary>The look of a map ("forest" for "bg_forest"): names its square tiles and clouds.</summary>
    static string LookOf(MapTable map)
    {
        const string prefix = "bg_";
        var bg = map.BackgroundPath ?? "";
        return bg.StartsWith(prefix, StringComparison.Ordinal) ? bg[prefix.Length..] : "";
    }

    void SetCloud(int layer, bool shown, string look)
    {
        if (layer >= m_RigBgClouds.Count || m_RigBgClouds[layer] == null) return;
        var cloud = m_RigBgClouds[layer];
        cloud.SetActive(shown);
        if (look.Length == 0) return;
        var sprite = Resources.Load<Sprite>($"Sprites/cloud_{look}_{layer + 1}", quiet: true);
        var sr = cloud.GetComponent<SpriteRenderer>();
        if (sprite != null && sr != null) sr.sprite = sprite;
    }

    void SetSquareLook(string look)
    {
        for (int i = 0; i < m_SquareObjList.Count; i++)
        {
            var sr = m_SquareObjList[i]?.GetComponent<SpriteRenderer>();
            if (sr != null) sr.sprite = SquareSprite(look, i);
        }
    }

    protected override void OnApplicationFocus(bool focused) => IsPaused = !focused;

    protected override void OnApplicationPause(bool paused) => IsPaused = paused;

    protected override void OnApplicationQuit()
    {
        SaveData();
        // A level quit half-way is kept too.
        MainSquareDataMgr.Instance.WriteRecord();
    }

    /// <summary>The tile of a square in a map look: three variants, laid out so neighbours differ.
    /// Without the art a plain tile keeps the board visible.</summary>
    public static Sprite SquareSprite(string look, int index)
    {
        int row = index / GameConfig.SQUARE_lENGTH, col = index % GameConfig.SQUARE_lENGTH;
        int variant = (row * 2 + col) % 3 + 1;
        return Resources.Load<Sprite>($"Sprites/Board/square_{look}_{variant}", quiet: true)
            ?? UiBuild.Skin("square")
            ?? new Sprite("square", Texture2D.White, new Rect(0, 0, 1, 1), pixelsPerUnit: 1f);
    }
}
