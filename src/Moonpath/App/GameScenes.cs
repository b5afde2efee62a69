using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Net;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.UI;
using Moonpath.UI.Panels;

namespace Moonpath.App;

/// <summary>
/// What the game sets up in a new engine before its first scene: sorting layers, object
/// layers, the default font, and its two scenes ("Login", "Main").
/// Scene objects with values normally set in an editor are built inactive, given their
/// values, then activated, so their Awake sees the values.
/// </summary>
public static class GameBoot
{
    public static string GameName => GlobalGameData.GameName;
    public const string LoginScene = SceneMgr.LoginScene;
    public const string MainScene = SceneMgr.MainScene;
    public const string FontPath = UiBuild.FontPath;
    public const string BoldFontPath = UiBuild.BoldFontPath;

    /// <summary>Resources read while the main scene's loading bar runs.</summary>
    static readonly string[] s_MainPreload =
    {
        "Sprites/bg_forest", "Sprites/cloud_forest_1", "Sprites/cloud_forest_2",
        "Atlases/Common", "Atlases/SkillIcon", "Atlases/WeaponIcon", "Atlases/Role", "Atlases/MainPanel",
        "Audio/Music/forest", BoldFontPath,
    };

    /// <summary>What the first screen (the login) reads: its background, the common atlas and the fonts.</summary>
    static readonly string[] s_FirstScreen = { "Sprites/bg_login", "Atlases/Common", FontPath };

    /// <summary>Reads the first screen's art ahead (a worker thread may, while the window opens);
    /// the scene then finds it read, or waits for the reading under way.</summary>
    public static void PreloadFirstScreen() => Parallel.ForEach(s_FirstScreen, path => Resources.Preload(path));

    /// <param name="language">the language of this start instead of the one chosen in the settings</param>
    public static void Configure(EngineHost host, string? language = null)
    {
        SortingLayer.Define(
            nameof(GlobalEnum.EntityLayer.Default), nameof(GlobalEnum.EntityLayer.BackGround),
            nameof(GlobalEnum.EntityLayer.OnBackGround), nameof(GlobalEnum.EntityLayer.Entity),
            nameof(GlobalEnum.EntityLayer.Effect), nameof(GlobalEnum.EntityLayer.UI), nameof(GlobalEnum.EntityLayer.TopUI));
        _ = UIManager.UI2DLayer;
        _ = UIManager.DisUILayer;
        var font = Resources.Load<Font>(FontPath, quiet: true);
        if (font != null) Font.Default = font;
        else Tools.LogWarning(FontPath + " 缺失：文字将无法显示");
        // Its glyphs are rasterised while the first scene is built (the bold one, for the board's
        // numbers, while the main scene comes in).
        font?.Prefetch();
        GameTemplates.RegisterAll();
        RigTemplates.RegisterAll();
        Strings.Use(language ?? SetPanelDataMgr.Instance.Language);
        ConnectLayers();
        host.Scenes.Register(new SceneDefinition { Name = LoginScene, Build = BuildLogin, Preload = s_FirstScreen });
        host.Scenes.Register(new SceneDefinition { Name = MainScene, Build = BuildMain, Preload = s_MainPreload });
        host.Scenes.Register(ArtGallery.SceneName, ArtGallery.Build);
    }

    /// <summary>What the lower layers ask to be shown, answered by the panels above them.</summary>
    static void ConnectLayers()
    {
        MainSquareDataMgr.Panels = new BoardPanels();
        // Texts are written as panels are built, so a new language builds them again.
        Strings.Changed += static () =>
        {
            if (!UIManager.HasInstance) return;
            UIManager.Instance?.RebuildPanels();
            MainSquareDataMgr.Instance.ShowTexts();
        };
        RankingListPanelDataMgr.ShowList = static () => UIManager.Instance?.OpenPanel<UIRankingListPanel>();
        SaveSync.LeavingOldRecords = static () => MainSquareDataMgr.Instance.BackToMain();
        SaveSync.ShowingNewRecords = static () => UIManager.Instance?.OpenPanel<UIResourcePanel>();
        NetManager.LoginNotice = static text =>
        {
            if (GameObject.FindObjectOfType<LoginPanel>() is not { IsDestroyed: false } login) return false;
            login.Notice(text);
            return true;
        };
    }

    // ------------------------------------------------------------------ cameras

    /// <summary>The world camera (board, background, effects) with its fitting and post effects.</summary>
    static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = MainCameraAdapt.StandardSize;
        cam.backgroundColor = Palette.Night;
        cam.cullingMask = LayerMask.Everything & ~(1 << UIManager.UI2DLayer) & ~(1 << UIManager.DisUILayer);
        go.AddComponent<MainCameraAdapt>();
        go.AddComponent<WaterWaveEffect>();
        go.AddComponent<ScreenGrayCamera>();
        go.SetActive(true);
        return cam;
    }

    /// <summary>The camera that draws the open panels, over the world.</summary>
    static Camera UICamera(Camera main)
    {
        var go = new GameObject("UICamera");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        cam.depth = 1;
        cam.clearFlags = CameraClearFlags.Nothing;
        cam.cullingMask = 1 << UIManager.UI2DLayer;
        cam.orthographicSize = main.orthographicSize;
        // Fitted as the main camera is, so panels keep matching the world after a resize.
        go.AddComponent<MainCameraAdapt>();
        go.SetActive(true);
        return cam;
    }

    /// <summary>A full-screen canvas (for scene screens that are not panels).</summary>
    static Canvas ScreenCanvas(string name, Camera cam, int order)
    {
        var go = GameObject.CreateUI(name);
        go.layer = UIManager.UI2DLayer;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.UI);
        canvas.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<AdaptUICamera>();
        return canvas;
    }

    // ------------------------------------------------------------------ login

    static void BuildLogin(Scene scene)
    {
        var main = MainCamera();
        var ui = UICamera(main);
        var canvas = ScreenCanvas("LoginCanvas", ui, 0);
        LoginScreen.Build(canvas.transform);
    }

    // ------------------------------------------------------------------ main

    /// <summary>Side of a board square and the distance between square centres, in world units.</summary>
    public const float SquareSize = 1.9f;
    public const float SquarePitch = 1.96f;
    /// <summary>World height of the board's centre: room for the battle screen's bar above and skills below.</summary>
    public const float BoardCenterY = -0.8f;

    /// <summary>Centre of a board square (row = index / 5 from the top, column = index % 5 from the left).</summary>
    public static Vector3 SquarePosition(int index)
    {
        int row = index / GameConfig.SQUARE_lENGTH, col = index % GameConfig.SQUARE_lENGTH;
        return new Vector3((col - 2) * SquarePitch, BoardCenterY - (row - 2) * SquarePitch, 0);
    }

    public const int SquareOrderPerRow = SquareItem.OrderPerRow;
    public const int SquareLabelsOrder = SquareItem.LabelsOrder;

    static void BuildMain(Scene scene)
    {
        // The login flow loads the tables with the profile; a main scene entered without it
        // (the developer start) still needs them.
        if (TableManager.Instance is { } tables && tables.Config == null) tables.Init();

        var main = MainCamera();
        var ui = UICamera(main);

        var bg = new GameObject("Background");
        var bgRender = bg.AddComponent<SpriteRenderer>();
        bgRender.sortingLayerName = nameof(GlobalEnum.EntityLayer.BackGround);
        bgRender.sprite = Resources.Load<Sprite>("Sprites/bg_forest", quiet: true);
        bg.AddComponent<AdaptBg>();
        var clouds = new List<GameObject>();
        for (int i = 1; i <= 2; i++)
        {
            var cloud = new GameObject("Cloud" + i);
            cloud.transform.SetParent(bg.transform, false);
            // Above the board, behind the battle screen's top bar.
            cloud.transform.localPosition = new Vector3(0, 7.9f - i * 1.1f, 0);
            var sr = cloud.AddComponent<SpriteRenderer>();
            sr.sortingLayerName = nameof(GlobalEnum.EntityLayer.OnBackGround);
            sr.sprite = Resources.Load<Sprite>("Sprites/cloud_forest_" + i, quiet: true);
            cloud.SetActive(i == 1);
            clouds.Add(cloud);
        }

        var board = new GameObject("SquareRoot");
        board.transform.localPosition = new Vector3(0, BoardCenterY, 0);
        AddBoardPiece(board.transform, "BoardFrame", "Sprites/Board/board_frame", 10.4f, 10);
        AddBoardPiece(board.transform, "BoardBed", "Sprites/Board/board_bed", 9.56f, 11);
        var squares = new List<GameObject>();
        for (int i = 0; i < GameConfig.SQUARE_lENGTH * GameConfig.SQUARE_lENGTH; i++)
        {
            var sq = new GameObject("Square" + i);
            sq.transform.SetParent(board.transform, false);
            sq.transform.localPosition = SquarePosition(i) - new Vector3(0, BoardCenterY, 0);
            var sr = sq.AddComponent<SpriteRenderer>();
            sr.sprite = BattleManager.SquareSprite("forest", i);
            sr.size = new Vector2(SquareSize, SquareSize);
            if (sr.sprite.texture == Texture2D.White) sr.color = Palette.Cream;
            sr.sortingLayerName = nameof(GlobalEnum.EntityLayer.Entity);
            sr.sortingOrder = i / GameConfig.SQUARE_lENGTH * SquareOrderPerRow;
            var box = sq.AddComponent<BoxCollider2D>();
            box.size = new Vector2(SquareSize, SquareSize);
            sq.AddComponent<SquareTween>();
            sq.AddComponent<SquareTapFeedback>().Index = i;
            squares.Add(sq);
        }

        BuildUIManager(ui);

        var battle = new GameObject("BattleManager");
        battle.SetActive(false);
        var mgr = battle.AddComponent<BattleManager>();
        mgr.m_SquareObjList = squares;
        mgr.m_SquareRoot = board.transform;
        mgr.m_BgRender = bgRender;
        mgr.m_RigBgClouds = clouds;
        mgr.SaveNet = true;
        mgr.SaveNetIntervalTime = 30;
        mgr.IsPlayAds = true;
        // On a desktop the window loses focus whenever the player looks elsewhere; the game saves
        // at once and quits only after half an hour away.
        mgr.ExitTime = 1800f;
        battle.SetActive(true);
    }

    static void AddBoardPiece(Transform board, string name, string path, float size, int order)
    {
        var sprite = Resources.Load<Sprite>(path, quiet: true);
        if (sprite == null) return;
        var go = new GameObject(name);
        go.transform.SetParent(board, false);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.drawMode = SpriteDrawMode.Sliced;
        sr.size = new Vector2(size, size);
        sr.sortingLayerName = nameof(GlobalEnum.EntityLayer.OnBackGround);
        sr.sortingOrder = order;
    }

    /// <summary>The panel manager with its roots, dimming mask and input blocker.</summary>
    static UIManager BuildUIManager(Camera uiCamera)
    {
        var go = new GameObject("UIManager");
        go.SetActive(false);
        var mgr = go.AddComponent<UIManager>();
        mgr.m_UICamera = uiCamera;

        var mask = GameObject.CreateUI("Mask");
        var maskImage = mask.AddComponent<Image>();
        maskImage.sprite = UiBuild.Skin("mask");
        maskImage.color = new Color(0, 0, 0, 0.65f);
        mask.SetActive(false);
        mgr.m_Mask = maskImage;

        var blocker = GameObject.CreateUI("GlobalMask");
        blocker.layer = UIManager.UI2DLayer;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.worldCamera = uiCamera;
        canvas.sortingLayerName = nameof(GlobalEnum.EntityLayer.TopUI);
        canvas.sortingOrder = short.MaxValue;
        blocker.AddComponent<EmptyImage>();
        blocker.SetActive(false);
        mgr.m_GlobalMask = blocker;

        go.SetActive(true);
        return mgr;
    }
}
