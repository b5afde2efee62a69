namespace Moonpath.UI;

/// <summary>
/// Small helpers for building widget trees in code (panel templates, scenes). Positions and
/// sizes are canvas units of the 1080 × 1920 reference; y grows upwards.
/// </summary>
public static class UiBuild
{
    public const string FontPath = "Fonts/MoonpathSans-Regular";
    public const string BoldFontPath = "Fonts/MoonpathSans-Bold";

    /// <summary>Sprites of the panel skin and icons by name, looked up in the skin folders
    /// and then the common atlas; null when the art has no such sprite.</summary>
    public static Sprite? Skin(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return Resources.Load<Sprite>("UI/" + name, quiet: true)
            ?? Resources.Load<Sprite>("Sprites/" + name, quiet: true)
            ?? Resources.Load<SpriteAtlas>("Atlases/Common", quiet: true)?.GetSprite(name);
    }

    /// <summary>A panel template root: a canvas with a scaler, stretched over the screen, with
    /// its entity component.</summary>
    public static (GameObject Root, T Entity) PanelRoot<T>(string name, bool mask = false, bool alwaysShow = false)
        where T : UIBasePanelEntity, new()
    {
        var root = GameObject.CreateUI(name);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        root.AddComponent<CanvasScaler>();
        var entity = root.AddComponent<T>();
        entity.m_Mask = mask;
        entity.m_AlwaysShow = alwaysShow;
        root.SetActive(true);
        return (root, entity);
    }

    public static GameObject Node(Transform parent, string name) => GameObject.CreateUI(name, parent);

    /// <summary>A widget object placed by anchored position and size around a centre anchor.</summary>
    public static RectTransform Place(GameObject go, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = go.rectTransform!;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Stretches over the parent with margins (left, bottom, right, top).</summary>
    public static RectTransform Fill(GameObject go, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.offsetMin = new Vector2(left, bottom);
        rt.offsetMax = new Vector2(-right, -top);
        return rt;
    }

    public static Image Image(Transform parent, string name, Sprite? sprite, Vector2 position, Vector2 size, Color? color = null)
    {
        var go = Node(parent, name);
        Place(go, position, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.white;
        if (sprite != null && sprite.HasBorder) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img;
    }

    public static Text Text(Transform parent, string name, string text, int size, Vector2 position, Vector2 box,
        Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool outline = false)
    {
        var go = Node(parent, name);
        Place(go, position, box);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color ?? Palette.Ink;
        t.alignment = alignment;
        t.supportRichText = true;
        t.raycastTarget = false;
        if (outline)
        {
            var o = go.AddComponent<Outline>();
            o.effectColor = Palette.Outline;
            o.effectDistance = new Vector2(3, -3);
        }
        return t;
    }

    /// <summary>A button: a sliced skin image (or a plain colour), a label, the click sound.</summary>
    public static UIButton Button(Transform parent, string name, string label, Vector2 position, Vector2 size,
        string skin = "btn_primary", int fontSize = 48)
    {
        var go = Node(parent, name);
        Place(go, position, size);
        var img = go.AddComponent<Image>();
        img.sprite = Skin(skin);
        if (img.sprite == null) img.color = Palette.Honey;
        else if (img.sprite.HasBorder) img.type = ImageType.Sliced;
        var button = go.AddComponent<UIButton>();
        button.targetGraphic = img;
        if (!string.IsNullOrEmpty(label))
            Text(go.transform, "Label", label, fontSize, Vector2.Zero, size, Palette.Cream, outline: true);
        return button;
    }
}

/// <summary>The colours of the game's look.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.FromBytes(255, 246, 226);
    public static readonly Color Honey = Color.FromBytes(240, 176, 64);
    public static readonly Color Terracotta = Color.FromBytes(204, 98, 64);
    public static readonly Color Moss = Color.FromBytes(104, 150, 82);
    public static readonly Color Dusk = Color.FromBytes(58, 72, 120);
    public static readonly Color Ink = Color.FromBytes(64, 44, 36);
    public static readonly Color Outline = Color.FromBytes(48, 30, 24, 220);
    public static readonly Color Night = Color.FromBytes(24, 22, 40);
}
