namespace Moonpath.Tests.Board;

/// <summary>The real main scene, headless: the game's set-up, a local profile, the first frames.</summary>
internal static class BattleScene
{
    /// <summary>Builds the main scene and lets its first panels load.</summary>
    public static BattleManager Start(GameTestEngine e, bool profile = true, int frames = 3)
    {
        GameBoot.Configure(e.Host);
        if (profile) PlayerInfoDataMgr.Instance.InitData((NetPlayerInfo?)null);
        e.Host.Scenes.LoadScene(GameBoot.MainScene);
        e.Frames(frames);
        return BattleManager.Instance!;
    }

    public static PlayerInfo Info => PlayerInfoDataMgr.Instance.CurPlayerInfo!;

    /// <summary>Waits until the panel of class T has loaded; fails after a second.</summary>
    public static T Panel<T>(GameTestEngine e) where T : UIBasePanel
    {
        for (int i = 0; i < 50; i++)
        {
            var p = UIManager.Instance!.GetPanel<T>();
            if (p != null) return p;
            e.Frame();
        }
        throw new Xunit.Sdk.XunitException(typeof(T).Name + " never loaded");
    }

    public static T Open<T>(GameTestEngine e, UIOpenParameterBase? param = null) where T : UIBasePanel
    {
        UIManager.Instance!.OpenPanel<T>(param);
        return Panel<T>(e);
    }

    public static bool IsOpen(UIBasePanel? panel) => panel != null && UIManager.Instance!.IsOpen(panel);

    /// <summary>The named widget under a panel's instance (depth first).</summary>
    public static GameObject Find(UIBasePanel panel, string name) => Find(panel.gameObject!.transform, name)
        ?? throw new Xunit.Sdk.XunitException($"{panel.UIName} has no {name}");

    public static GameObject? Find(Transform t, string name)
    {
        if (t.gameObject.name == name) return t.gameObject;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } hit) return hit;
        return null;
    }

    /// <summary>A click on a widget, as the pointer dispatcher delivers it.</summary>
    public static void Click(GameObject go)
    {
        var data = new PointerEventData();
        foreach (var handler in go.GetComponents<IPointerClickHandler>()) handler.OnPointerClick(data);
    }

    /// <summary>Where a canvas point of the reference screen is in tap pixels.</summary>
    public static Vector2 Pixels(Vector2 canvas) => new(540 + canvas.X, 960 - canvas.Y);

    /// <summary>The tap pixels of a board square's centre.</summary>
    public static Vector2 SquarePixels(int index)
    {
        var p = GameBoot.SquarePosition(index);
        return new Vector2(540 + p.X * 100, 960 - p.Y * 100);
    }
}
