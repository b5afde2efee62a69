using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// What a square shows over its tile: the pickup or drop icon with its "+N", a monster's
/// attack and hit points, its skill badge, and the mark of a square the hero can reach.
/// Made from the template "SquareItem" under the square's object by the entities.
/// </summary>
public sealed class SquareItem : Behaviour
{
    /// <summary>Sorting orders of a board row: rows nearer the player draw over the ones behind,
    /// so a figure's head may rise over the square above it. Within a square: the tile, its
    /// mark (+1), the figure or icon (+2), the numbers (+3).</summary>
    public const int OrderPerRow = 10;

    /// <summary>Added to the orders of a square's numbers and the small icons read with them
    /// (value icons, the skill badge): past every row's figures, so a tall figure (a tree's
    /// crown) never covers the numbers of the square above it.</summary>
    public const int LabelsOrder = GameConfig.SQUARE_lENGTH * OrderPerRow;

    public SpriteRenderer? m_SpriteRender;
    /// <summary>[0] life, [1] attack, [2] shield, [3] gold.</summary>
    public List<Sprite?> m_ItemSpriteList = new();
    /// <summary>The same kinds as dropped by a monster (with a glint); the pickup icons when empty.</summary>
    public List<Sprite?> m_DropSpriteList = new();
    public SpriteRenderer? m_SpriteSelect;
    /// <summary>[0] a square the hero may step onto (also a selected drop), [1] a monster within reach.</summary>
    public List<Sprite?> m_SelectSpriteList = new();
    public WorldText? m_TextValue;
    public GameObject? m_NodeMonster;
    public GameObject? m_NodeMonsterSkill;
    public WorldText? m_TextMonnsterAtk;
    public WorldText? m_TextMonsterLife;
    GlobalEnum.EntityType m_EntityType;
    public static readonly Color ColorRed = Color.FromBytes(255, 64, 39, 255);
    public static readonly Color ColorGreen = Color.FromBytes(45, 240, 91, 255);
    readonly List<IRelease> m_FEventList = new();
    int m_Index;
    Action? m_HideItemInfo;
    Tween? NodeMonsterSkillTween;
    SpriteRenderer? m_MonsterSkillSpriteRenderer;
    /// <summary>The tag over a square the hero can tap: what the tap would do.</summary>
    public GameObject? m_NodeForecast;
    public SpriteRenderer? m_ForecastBack;
    public WorldText? m_TextForecast;
    public Sprite? m_ForecastSprite;
    public Sprite? m_DeadlySprite;
    /// <summary>The badge of a monster that harms as the hero walks: moves left and the harm.</summary>
    public Sprite? m_BadgeSprite;
    public Sprite? m_CurseBadgeSprite;
    public WorldText? m_TextBadgeMoves;
    public WorldText? m_TextHarm;
    TapForecast? m_Forecast;
    bool m_Armed;

    // The forecast's words and colours (rich text of the world text).
    public static string KillText => Strings.Get("board.kill");
    public static string DeadlyText => Strings.Get("board.deadly_tag");
    public static string ArmedText => Strings.Get("board.armed");
    public static string NoHarmText => Strings.Get("board.no_harm");
    public static string ShieldText => Strings.Get("board.shield");
    /// <summary>A minus that reads at a small size (the hyphen is a dot there).</summary>
    public const string Minus = "−";
    public const string Heart = "♥";
    const string Gold = "#ffd75aff", White = "#fff6e2ff", Pink = "#ff8a80ff", Sky = "#9fd0ffff", Green = "#7de08cff";

    public int Index => m_Index;
    public GlobalEnum.EntityType EntityType => m_EntityType;
    /// <summary>The forecast shown (null: none); what the tag says.</summary>
    public TapForecast? Forecast => m_Forecast;
    public string ForecastText => m_NodeForecast != null && m_NodeForecast.activeSelf ? m_TextForecast?.text ?? "" : "";

    /// <summary>
    /// What a tap on the square would do, from the rules' forecast: a blow shows its damage (or
    /// the kill) and the strike back it draws (life, a shield point, or nothing); any tap that
    /// would kill the hero is marked deadly, and once armed asks for the second tap. A step that
    /// costs nothing shows no tag.
    /// </summary>
    public void ShowForecast(TapForecast? forecast, bool armed)
    {
        m_Forecast = forecast;
        m_Armed = armed;
        string text = ForecastWords(forecast, armed);
        bool deadly = forecast?.HeroDies == true;
        m_NodeForecast?.SetActive(text.Length > 0);
        if (m_TextForecast != null) m_TextForecast.text = text;
        if (m_ForecastBack != null && m_TextForecast != null && text.Length > 0)
        {
            m_ForecastBack.sprite = deadly ? m_DeadlySprite : m_ForecastSprite;
            FitForecast();
        }
    }

    /// <summary>Sizes of the tag in world units: its left edge, its height, the padding round the words.</summary>
    const float TagLeft = -0.88f, TagHeight = 0.5f, TagPad = 0.18f;
    const int TagFontSize = 34, TagFontMin = 24;

    /// <summary>The tag grows from the square's left edge with its words, up to the badge of a
    /// skill monster (or the square's right edge); longer words are set smaller to fit.</summary>
    object? m_FittedTo;

    protected override void Update()
    {
        // The font's glyphs may come after the words were set: the tag fits them again then.
        if (m_NodeForecast != null && m_NodeForecast.activeSelf && m_TextForecast != null && !ReferenceEquals(m_TextForecast.font.Data, m_FittedTo))
            FitForecast();
    }

    void FitForecast()
    {
        var text = m_TextForecast!;
        m_FittedTo = text.font.Data;
        bool badge = m_NodeMonsterSkill != null && m_NodeMonsterSkill.activeSelf;
        float room = (badge ? 0.32f : 0.88f) - TagLeft - TagPad;
        text.fontSize = TagFontSize;
        float width = text.preferredWidth;
        if (width > room)
        {
            text.fontSize = Math.Max(TagFontMin, (int)(TagFontSize * room / width));
            width = text.preferredWidth;
        }
        float w = MathF.Max(0.7f, width + TagPad);
        m_ForecastBack!.size = new Vector2(w, TagHeight);
        m_NodeForecast!.transform.localPosition = new Vector3(TagLeft + w / 2, 0.68f, 0);
    }

    /// <summary>The tag's words for a forecast; empty for none.</summary>
    public static string ForecastWords(TapForecast? f, bool armed)
    {
        if (f == null || f.Kind == TapKind.None) return "";
        if (f.HeroDies) return armed ? ArmedText : DeadlyText;
        if (f.Kind != TapKind.Strike) return "";
        string blow = f.Kills ? Colour(Gold, KillText) : Colour(White, Minus + Num(f.Damage));
        string cost = f.ShieldUsed ? Colour(Sky, ShieldText + Minus + "1")
            : f.Guarded || f.StrikeBack <= 0 ? Colour(Green, NoHarmText)
            : Colour(Pink, Heart + Minus + Num(f.StrikeBack));
        return blow + " " + cost;
    }

    static string Colour(string c, string text) => "<color=" + c + ">" + text + "</color>";

    static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A monster that harms as the hero walks shows, in its badge, the moves until it
    /// next does (1: the next move) and, under it, the life it will take; 0 moves shows the
    /// plain badge.</summary>
    public void SetStepHarm(int moves, int harm)
    {
        bool on = moves > 0 && harm > 0;
        if (m_MonsterSkillSpriteRenderer != null) m_MonsterSkillSpriteRenderer.sprite = on ? m_CurseBadgeSprite : m_BadgeSprite;
        if (m_TextBadgeMoves != null)
        {
            m_TextBadgeMoves.gameObject.SetActive(on);
            m_TextBadgeMoves.text = on ? Num(moves) : "";
            // The next move strikes: red, as the harm is.
            m_TextBadgeMoves.color = moves == 1 ? ColorRed : Color.white;
        }
        if (m_TextHarm != null)
        {
            m_TextHarm.gameObject.SetActive(on);
            m_TextHarm.text = on ? Heart + Minus + Num(harm) : "";
        }
    }

    /// <summary>Moves to the next harm and the harm shown on the badge ("" when none).</summary>
    public (string Moves, string Harm) StepHarmText
        => (m_TextBadgeMoves?.gameObject.activeSelf == true ? m_TextBadgeMoves.text : "", m_TextHarm?.gameObject.activeSelf == true ? m_TextHarm.text : "");

    public void InitSquareItem(int index, GlobalEnum.EntityType entityType, int creamNum)
    {
        m_Index = index;
        m_EntityType = entityType;
        ReleaseEvents();
        m_FEventList.Add(EventManager.OnCurAtkChange.Subscribe((i, v) => OnValueChange(GlobalEnum.EntityType.Atk, i, v)));
        m_FEventList.Add(EventManager.OnCurLifeChange.Subscribe((i, v) => OnValueChange(GlobalEnum.EntityType.Life, i, v)));
        m_FEventList.Add(EventManager.OnCurGlodChange.Subscribe((i, v) => OnValueChange(GlobalEnum.EntityType.Gold, i, v)));
        m_FEventList.Add(EventManager.OnCurShadowChange.Subscribe((i, v) => OnValueChange(GlobalEnum.EntityType.Shadow, i, v)));
        gameObject.SetActive(true);
        OrderAboveSquare();

        m_MonsterSkillSpriteRenderer = m_NodeMonsterSkill?.GetComponent<SpriteRenderer>();
        bool monster = entityType == GlobalEnum.EntityType.Monster;
        m_NodeMonster?.SetActive(monster);
        if (!monster) m_NodeMonsterSkill?.SetActive(false);
        m_TextValue?.gameObject.SetActive(!monster);

        int kind = entityType switch
        {
            GlobalEnum.EntityType.Life => 0,
            GlobalEnum.EntityType.Atk => 1,
            GlobalEnum.EntityType.Shadow => 2,
            GlobalEnum.EntityType.Gold => 3,
            _ => -1,
        };
        if (kind < 0) creamNum = 0;
        SetIcon(m_ItemSpriteList, kind);
        SetValueColor(kind == 1 ? ColorRed : ColorGreen);
        SetValueText(creamNum > 0 ? Plus(creamNum) : "");
    }

    /// <summary>Holding the monster's square shows what the monster is.</summary>
    public void InitMonsterTipsPanle(int monsterId)
    {
        var square = transform.parent?.gameObject;
        if (square == null) return;
        m_HideItemInfo = MainSquareDataMgr.Panels?.MonsterInfo(square, monsterId);
    }

    /// <summary>The hero stands here now: the item goes.</summary>
    public void ChangeItemToPlayer()
    {
        gameObject.SetActive(false);
        RemoveItemInfo();
        ShowForecast(null, false);
    }

    public void CanArrive(bool can)
    {
        if (m_SpriteSelect == null) return;
        m_SpriteSelect.gameObject.SetActive(can);
        if (can) m_SpriteSelect.sprite = At(m_SelectSpriteList, m_EntityType == GlobalEnum.EntityType.Monster ? 1 : 0);
    }

    /// <summary>A killed monster leaves its drop on the square.</summary>
    public void ChangeToDropItem(GlobalEnum.ResourcrIdType dropItemId, int num)
    {
        m_NodeMonster?.SetActive(false);
        m_NodeMonsterSkill?.SetActive(false);
        RemoveItemInfo();
        ShowForecast(null, false);
        m_TextValue?.gameObject.SetActive(true);
        m_SpriteSelect?.gameObject.SetActive(false);
        int kind = dropItemId switch
        {
            GlobalEnum.ResourcrIdType.Life => 0,
            GlobalEnum.ResourcrIdType.Atk => 1,
            GlobalEnum.ResourcrIdType.Shadow => 2,
            GlobalEnum.ResourcrIdType.Gold => 3,
            _ => -1,
        };
        SetIcon(m_DropSpriteList.Count > 0 ? m_DropSpriteList : m_ItemSpriteList, kind);
        SetValueColor(kind == 1 ? ColorRed : ColorGreen);
        SetValueText(Plus(num));
    }

    /// <summary>A reachable drop: the step mark.</summary>
    public void ChangeToItemSelect()
    {
        if (m_SpriteSelect == null) return;
        m_SpriteSelect.gameObject.SetActive(true);
        m_SpriteSelect.sprite = At(m_SelectSpriteList, 0);
    }

    public void SetMonsterValue(int monsterAtk, int monsterLife)
    {
        bool alive = monsterLife > 0;
        m_NodeMonster?.SetActive(alive);
        if (!alive) RemoveItemInfo();
        if (m_TextMonnsterAtk != null) m_TextMonnsterAtk.text = monsterAtk.ToString(CultureInfo.InvariantCulture);
        if (m_TextMonsterLife != null) m_TextMonsterLife.text = monsterLife.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The skill badge of a monster whose row kind is 1, drawn at the given order
    /// within the numbers' band (over every figure, as the numbers are).</summary>
    public void SetMonsterSkillIcon(int skillType, int spriteOrder)
    {
        m_NodeMonsterSkill?.SetActive(skillType == 1);
        m_MonsterSkillSpriteRenderer ??= m_NodeMonsterSkill?.GetComponent<SpriteRenderer>();
        if (m_MonsterSkillSpriteRenderer != null) m_MonsterSkillSpriteRenderer.sortingOrder = LabelsOrder + spriteOrder;
    }

    /// <summary>The badge pops when the monster's skill is cast.</summary>
    public void SkillIconTween()
    {
        if (m_NodeMonsterSkill == null) return;
        NodeMonsterSkillTween?.Kill();
        var t = m_NodeMonsterSkill.transform;
        t.localScale = Vector3.Zero;
        NodeMonsterSkillTween = t.ScaleTo(1f, 0.2f).WithEase(Ease.OutBack);
    }

    /// <summary>A refreshed square shows nothing but, while the hero can step onto it, the step mark.</summary>
    public void ToEmpty()
    {
        BecomeWalkable(GlobalEnum.EntityType.Empty);
        m_TextValue?.gameObject.SetActive(false);
        SetIcon(m_ItemSpriteList, -1);
        gameObject.SetActive(true);
    }

    /// <summary>A killed monster that hid the exit: its numbers go, and the mark becomes the
    /// step mark of a square to walk onto.</summary>
    public void ChangeToExit() => BecomeWalkable(GlobalEnum.EntityType.Exit);

    /// <summary>No monster any more: its numbers, badge and information go; a mark shown stays,
    /// in the look of a square to step onto.</summary>
    void BecomeWalkable(GlobalEnum.EntityType now)
    {
        bool marked = m_SpriteSelect != null && m_SpriteSelect.gameObject.activeSelf;
        m_EntityType = now;
        RemoveItemInfo();
        m_NodeMonster?.SetActive(false);
        m_NodeMonsterSkill?.SetActive(false);
        ShowForecast(null, false);
        CanArrive(marked);
    }

    public void DisPose()
    {
        ReleaseEvents();
        RemoveItemInfo();
    }

    protected override void OnDestroy() => ReleaseEvents();

    void OnValueChange(GlobalEnum.EntityType kind, int index, int value)
    {
        if (index != m_Index || kind != m_EntityType) return;
        SetValueText(value >= 0 ? Plus(value) : value.ToString(CultureInfo.InvariantCulture));
    }

    static string Plus(int value) => string.Format(CultureInfo.InvariantCulture, "+{0}", value);

    void ReleaseEvents()
    {
        foreach (var r in m_FEventList) r.Release();
        m_FEventList.Clear();
    }

    void RemoveItemInfo()
    {
        var hide = m_HideItemInfo;
        m_HideItemInfo = null;
        hide?.Invoke();
    }

    void SetIcon(List<Sprite?> sprites, int kind)
    {
        if (m_SpriteRender == null) return;
        var sprite = kind < 0 ? null : At(sprites, kind);
        m_SpriteRender.sprite = sprite;
        m_SpriteRender.gameObject.SetActive(sprite != null);
    }

    void SetValueColor(Color c)
    {
        if (m_TextValue != null) m_TextValue.color = c;
    }

    void SetValueText(string text)
    {
        if (m_TextValue != null) m_TextValue.text = text;
    }

    static Sprite? At(List<Sprite?> list, int i) => i >= 0 && i < list.Count ? list[i] : null;

    /// <summary>The mark just over the tile, the icon over the figures' feet line, the numbers
    /// over every figure on the board (whatever stands next to the square).</summary>
    void OrderAboveSquare()
    {
        var square = transform.parent?.gameObject.GetComponent<SpriteRenderer>();
        if (square == null) return;
        int layer = square.sortingLayerID, order = square.sortingOrder;
        void Set(Renderer? r, int add)
        {
            if (r == null) return;
            r.sortingLayerID = layer;
            r.sortingOrder = order + add;
        }
        const int labels = LabelsOrder + 3;
        Set(m_SpriteSelect, 1);
        Set(m_SpriteRender, 2);
        Set(m_TextValue, labels);
        Set(m_TextMonnsterAtk, labels);
        Set(m_TextMonsterLife, labels);
        if (m_NodeMonster != null)
        {
            var icons = new List<SpriteRenderer>();
            m_NodeMonster.GetComponentsInChildren(icons, true);
            foreach (var r in icons) Set(r, labels);
        }
        Set(m_NodeMonsterSkill?.GetComponent<SpriteRenderer>(), LabelsOrder + 1);
        // Over the numbers and the badge: the tag and the badge's words.
        Set(m_ForecastBack, labels + 1);
        Set(m_TextForecast, labels + 2);
        Set(m_TextBadgeMoves, labels + 2);
        Set(m_TextHarm, labels + 2);
    }

    // ------------------------------------------------------------------ template

    /// <summary>Sizes in world units of a 1.9-unit square.</summary>
    [GameTemplate(UIConst.SquareItem)]
    static GameObject Build()
    {
        var root = new GameObject(UIConst.SquareItem);
        root.SetActive(false);
        var item = root.AddComponent<SquareItem>();

        var select = Child(root.transform, "Select", Vector3.Zero);
        item.m_SpriteSelect = select.AddComponent<SpriteRenderer>();
        item.m_SelectSpriteList.Add(Board("mark_step"));
        item.m_SelectSpriteList.Add(Board("mark_reach"));
        item.m_SpriteSelect.sprite = item.m_SelectSpriteList[0];
        select.SetActive(false);

        var icon = Child(root.transform, "Icon", new Vector3(0, 0.14f, 0));
        icon.transform.localScale = new Vector3(0.92f, 0.92f, 1f);
        item.m_SpriteRender = icon.AddComponent<SpriteRenderer>();
        foreach (var n in new[] { "life", "atk", "shadow", "gold" })
        {
            item.m_ItemSpriteList.Add(Board("cream_" + n));
            item.m_DropSpriteList.Add(Board("drop_" + n));
        }

        item.m_TextValue = Number(root.transform, "Value", new Vector3(0, -0.6f, 0), 48, TextAnchor.MiddleCenter);

        var monster = Child(root.transform, "Monster", Vector3.Zero);
        item.m_NodeMonster = monster;
        var common = Resources.Load<SpriteAtlas>("Atlases/Common", quiet: true);
        ValueIcon(monster.transform, "AtkIcon", common?.GetSprite("icon_atk"), new Vector3(-0.7f, -0.66f, 0));
        item.m_TextMonnsterAtk = Number(monster.transform, "Atk", new Vector3(-0.5f, -0.66f, 0), 44, TextAnchor.MiddleLeft);
        item.m_TextMonnsterAtk.color = ColorRed;
        ValueIcon(monster.transform, "LifeIcon", common?.GetSprite("icon_life"), new Vector3(0.16f, -0.66f, 0));
        item.m_TextMonsterLife = Number(monster.transform, "Life", new Vector3(0.36f, -0.66f, 0), 44, TextAnchor.MiddleLeft);
        item.m_TextMonsterLife.color = ColorGreen;
        monster.SetActive(false);

        var badge = Child(root.transform, "MonsterSkill", new Vector3(0.62f, 0.62f, 0));
        item.m_BadgeSprite = Board("monster_badge");
        item.m_CurseBadgeSprite = Board("monster_badge_curse") ?? item.m_BadgeSprite;
        badge.AddComponent<SpriteRenderer>().sprite = item.m_BadgeSprite;
        item.m_NodeMonsterSkill = badge;
        item.m_TextBadgeMoves = Number(badge.transform, "Moves", new Vector3(0, 0.01f, 0), 40, TextAnchor.MiddleCenter);
        item.m_TextBadgeMoves.color = Color.white;
        item.m_TextBadgeMoves.gameObject.SetActive(false);
        item.m_TextHarm = Number(badge.transform, "Harm", new Vector3(0, -0.42f, 0), 32, TextAnchor.MiddleCenter);
        item.m_TextHarm.color = ColorRed;
        item.m_TextHarm.gameObject.SetActive(false);
        badge.SetActive(false);

        // The forecast's tag along the top, left of the badge.
        var forecast = Child(root.transform, "Forecast", new Vector3(-0.28f, 0.68f, 0));
        item.m_ForecastSprite = Board("tag_forecast");
        item.m_DeadlySprite = Board("tag_deadly") ?? item.m_ForecastSprite;
        item.m_ForecastBack = forecast.AddComponent<SpriteRenderer>();
        item.m_ForecastBack.sprite = item.m_ForecastSprite;
        item.m_ForecastBack.drawMode = SpriteDrawMode.Sliced;
        item.m_ForecastBack.size = new Vector2(1.2f, 0.46f);
        item.m_NodeForecast = forecast;
        var words = Child(forecast.transform, "Text", Vector3.Zero);
        item.m_TextForecast = words.AddComponent<WorldText>();
        item.m_TextForecast.font = Resources.Load<Font>(UiBuild.BoldFontPath, quiet: true) ?? Font.Default;
        item.m_TextForecast.fontSize = TagFontSize;
        item.m_TextForecast.alignment = TextAnchor.MiddleCenter;
        item.m_TextForecast.color = Color.white;
        forecast.SetActive(false);

        root.SetActive(true);
        return root;
    }

    static Sprite? Board(string name) => Resources.Load<Sprite>("Sprites/Board/" + name, quiet: true);

    static GameObject Child(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }

    static WorldText Number(Transform parent, string name, Vector3 position, int size, TextAnchor alignment)
    {
        var go = Child(parent, name, position);
        var text = go.AddComponent<WorldText>();
        text.font = Resources.Load<Font>(UiBuild.BoldFontPath, quiet: true) ?? Font.Default;
        text.fontSize = size;
        text.alignment = alignment;
        text.color = ColorGreen;
        var outline = go.AddComponent<Outline>();
        outline.effectColor = Palette.Outline;
        outline.effectDistance = new Vector2(3, -3);
        return text;
    }

    static void ValueIcon(Transform parent, string name, Sprite? sprite, Vector3 position)
    {
        if (sprite == null) return;
        var go = Child(parent, name, position);
        go.transform.localScale = new Vector3(0.38f, 0.38f, 1f);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
    }
}
