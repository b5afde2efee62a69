/*
 * Build makes a camera and a canvas and puts the gallery component on it; Start then scans the
 * resource folders once, lays out the title, grid and click area, and shows the first page. A page
 * holds labels and factory functions rather than finished objects, so its pictures come into being
 * only when Show calls them. Key presses and taps both go through Turn, which moves the page index
 * and has Show destroy the old slots and fill the grid again. Rig slots carry a RigCycler that
 * keeps itself going through completion callbacks until its slot is destroyed.
 */
using Moonpath.Core;
using Moonpath.Presentation;
using Moonpath.UI;

namespace Moonpath.App;

/// <summary>
/// A contact sheet of all the game's art, drawn by the game's own renderer: backgrounds,
/// board pieces, the panel skin, every atlas entry, and every rig cycling through its
/// animations. Left/right arrows (or a tap on either half of the screen) turn the pages.
/// </summary>
public sealed class ArtGallery : Behaviour
{
    public const string SceneName = "Gallery";
    const int PerPage = 20;

    /// <summary>
    /// Make is called anew each time the page is shown and must return a node under the given
    /// parent, because Show stretches the result over the slot.
    /// </summary>
    sealed record Item(string Label, Func<Transform, GameObject> Make);
    sealed record Page(string Title, List<Item> Items, int Columns);

    readonly List<Page> m_Pages = new();
    Canvas? m_Canvas;
    Transform? m_Grid;
    Text? m_Title;
    int m_Page;

    /// <summary>The page shown first (the desktop's --gallery N).</summary>
    public static int StartPage;

    public int PageCount => m_Pages.Count;
    public int CurrentPage => m_Page;

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("GalleryCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = MainCameraAdapt.StandardSize;
        cam.backgroundColor = Color.FromBytes(46, 40, 58);
        var canvasGo = GameObject.CreateUI("Gallery");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.worldCamera = cam;
        canvasGo.AddComponent<CanvasScaler>();
        canvasGo.AddComponent<AdaptUICamera>();
        var gallery = canvasGo.AddComponent<ArtGallery>();
        // Start reads the canvas without a null check, so it has to be set before Start runs.
        gallery.m_Canvas = canvas;
    }

    protected override void Start()
    {
        CollectPages();
        var root = m_Canvas!.transform;
        var catcher = UiBuild.Node(root, "Turn");
        UiBuild.Fill(catcher);
        catcher.AddComponent<EmptyImage>();
        UIEvent.AddListener(catcher, EventTriggerType.PointerClick, e => Turn(e.position.X < Screen.width / 2f ? -1 : 1));
        m_Title = UiBuild.Text(root, "Title", "", 44, new Vector2(0, 900), new Vector2(1040, 80), Palette.Cream);
        var grid = UiBuild.Node(root, "Grid");
        UiBuild.Place(grid, new Vector2(0, -40), new Vector2(1040, 1700));
        m_Grid = grid.transform;
        // The inner Max keeps the upper bound at 0 when there are no pages; Math.Clamp throws if
        // the maximum is below the minimum.
        m_Page = Math.Clamp(StartPage, 0, Math.Max(0, m_Pages.Count - 1));
        Show();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Space)) Turn(1);
        if (Input.GetKeyDown(KeyCode.Left)) Turn(-1);
    }

    void Turn(int by)
    {
        if (m_Pages.Count == 0) return;
        // Adding the count keeps the dividend from going negative when turning back: with 7 pages,
        // page 0 and by -1 give 6 % 7 = 6, the last page.
        m_Page = (m_Page + by + m_Pages.Count) % m_Pages.Count;
        Show();
    }

    void Show()
    {
        // Start sets the title before the grid, so once the grid exists the title does too.
        if (m_Grid == null) return;
        for (int i = m_Grid.childCount - 1; i >= 0; i--) GameObject.Destroy(m_Grid.GetChild(i).gameObject);
        if (m_Pages.Count == 0)
        {
            m_Title!.text = Strings.Get("gallery.none");
            return;
        }
        var page = m_Pages[m_Page];
        m_Title!.text = $"{m_Page + 1}/{m_Pages.Count}  {page.Title}  (← →)";
        var layout = m_Grid.gameObject.GetComponent<GridLayoutGroup>() ?? m_Grid.gameObject.AddComponent<GridLayoutGroup>();
        // Each column gives up 12 units for spacing: 5 columns make cells of 1040 / 5 - 12 = 196,
        // and five cells with four gaps take 1028 of the 1040. The cell's extra 36 units of height
        // hold the label.
        float cell = 1040f / page.Columns - 12;
        layout.cellSize = new Vector2(cell, cell + 36);
        layout.spacing = new Vector2(12, 12);
        layout.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.constraintCount = page.Columns;
        foreach (var item in page.Items)
        {
            var slot = UiBuild.Node(m_Grid, item.Label);
            var back = slot.AddComponent<Image>();
            back.color = new Color(1, 1, 1, 0.08f);
            // Slots lie over the full-screen click area, so their images let taps through to it.
            back.raycastTarget = false;
            var picture = item.Make(slot.transform);
            UiBuild.Fill(picture, 6, 40, 6, 6);
            UiBuild.Text(slot.transform, "Name", item.Label, 22, Vector2.Zero, new Vector2(cell, 34), Palette.Cream).rectTransform.anchorMin = Vector2.Zero;
            var label = slot.transform.Find("Name")!.gameObject;
            // Anchored to the bottom edge, the label covers the strip from 2 to 36 units. It is
            // found by the node name given just above, so the two must match.
            UiBuild.Place(label, new Vector2(0, 2), new Vector2(cell, 34), anchor: new Vector2(0.5f, 0), pivot: new Vector2(0.5f, 0));
        }
    }

    // ------------------------------------------------------------------ what there is

    void CollectPages()
    {
        string root = Resources.Root;
        AddSprites(Strings.Get("gallery.backgrounds"), Files(root, "Sprites", "*.png"), "Sprites/", 3);
        AddSprites(Strings.Get("gallery.board"), Files(root, "Sprites/Board", "*.png"), "Sprites/Board/", 5);
        AddSprites(Strings.Get("gallery.skins"), Files(root, "UI", "*.png"), "UI/", 5);
        // Files strips only the last extension, so "x.atlas.json" arrives as "x.atlas" and the
        // slice leaves "x".
        foreach (var atlasName in Files(root, "Atlases", "*.atlas.json").Select(f => f[..^".atlas".Length]))
        {
            var atlas = Resources.Load<SpriteAtlas>("Atlases/" + atlasName, quiet: true);
            if (atlas == null) continue;
            var items = atlas.SpriteNames.OrderBy(n => n, StringComparer.Ordinal)
                .Select(n => new Item(n, parent => SpriteImage(parent, atlas.GetSprite(n)))).ToList();
            AddPaged(Strings.Format("gallery.atlas", atlasName), items, 5);
        }
        // Sorted again because removing the suffix can change the order: "a-b.rig" sorts before
        // "a.rig", but "a" before "a-b".
        var rigs = Files(root, "Rigs", "*.rig.json").Select(f => f[..^".rig".Length]).OrderBy(n => n, StringComparer.Ordinal)
            .Select(n => new Item(n, parent => RigView(parent, n))).ToList();
        AddPaged(Strings.Get("gallery.rigs"), rigs, 4);
    }

    /// <summary>
    /// Only the folder itself is searched, so the Sprites page does not repeat the Board pieces. A
    /// missing folder gives no names, and hence no page.
    /// </summary>
    static IEnumerable<string> Files(string root, string folder, string pattern)
    {
        var dir = System.IO.Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, pattern).Select(System.IO.Path.GetFileNameWithoutExtension)
            .OfType<string>().OrderBy(n => n, StringComparer.Ordinal);
    }

    void AddSprites(string title, IEnumerable<string> names, string folder, int columns)
        => AddPaged(title, names.Select(n => new Item(n, parent => SpriteImage(parent, Resources.Load<Sprite>(folder + n, quiet: true)))).ToList(), columns);

    void AddPaged(string title, List<Item> items, int columns)
    {
        for (int i = 0; i < items.Count; i += PerPage)
        {
            // Rounds up: 45 items give (45 + 19) / 20 = 3 pages, the last with 5 items. Exactly 20
            // give one page with no numbering, and an empty list never enters the loop.
            int pages = (items.Count + PerPage - 1) / PerPage;
            m_Pages.Add(new Page(pages > 1 ? $"{title} ({i / PerPage + 1}/{pages})" : title, items.Skip(i).Take(PerPage).ToList(), columns));
        }
    }

    static GameObject SpriteImage(Transform parent, Sprite? sprite)
    {
        var go = UiBuild.Node(parent, "Picture");
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        // A sprite that did not load shows as a coloured tile, so the gap stays visible under its
        // label.
        if (sprite == null) img.color = Palette.Terracotta;
        return go;
    }

    static GameObject RigView(Transform parent, string id)
    {
        var go = UiBuild.Node(parent, "Rig");
        var view = go.AddComponent<RigGraphic>();
        view.raycastTarget = false;
        view.fitToRect = true;
        view.rig = Resources.Load<RigData>("Rigs/" + id, quiet: true);
        go.AddComponent<RigCycler>();
        return go;
    }

    /// <summary>Plays each animation of the rig once, then the next, for ever.</summary>
    sealed class RigCycler : Behaviour
    {
        int m_Next;

        protected override void Start() => PlayNext();

        /// <summary>
        /// Each completion starts the next animation in name order, with the counter wrapping by
        /// remainder: three names play 0, 1, 2, 0. The chain ends when the rig is missing, has no
        /// animations, or the component was destroyed by a page turn.
        /// </summary>
        void PlayNext()
        {
            var view = GetComponent<RigGraphic>();
            var rig = view?.rig;
            if (view == null || rig == null || rig.animations.Count == 0 || IsDestroyed) return;
            var names = rig.animations.Select(a => a.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
            var name = names[m_Next++ % names.Length];
            var entry = view.Play(name, false);
            entry.Completed += _ => PlayNext();
        }
    }
}
