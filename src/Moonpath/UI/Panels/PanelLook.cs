using Moonpath.Core;
using Moonpath.Profile;

namespace Moonpath.UI.Panels;

/// <summary>
/// The pieces the hero, shop, chest, reward, settings and ranking panels are built from, so
/// they share one look: the frame, the title ribbon, round icon buttons, the diamond capsule.
/// </summary>
internal static class PanelLook
{
    /// <summary>The panel frame, sliced, as the object that centre-scale panels grow.</summary>
    public static GameObject Frame(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = UiBuild.Node(parent, name);
        UiBuild.Place(go, position, size);
        var img = go.AddComponent<Image>();
        img.sprite = UiBuild.Skin("panel_frame");
        if (img.sprite == null) img.color = Palette.Cream;
        else if (img.sprite.HasBorder) img.type = ImageType.Sliced;
        return go;
    }

    /// <summary>A sliced plate (the lighter inner panel by default).</summary>
    public static Image Plate(Transform parent, string name, Vector2 position, Vector2 size, string skin = "panel_inner", Color? color = null)
    {
        var img = UiBuild.Image(parent, name, UiBuild.Skin(skin), position, size, color);
        if (img.sprite == null) img.color = color ?? new Color(1f, 0.93f, 0.8f, 1f);
        return img;
    }

    /// <summary>The title ribbon across the top edge of a frame, with its text.</summary>
    public static Text Ribbon(Transform parent, string title, float y, float width = 620f)
    {
        var ribbon = UiBuild.Image(parent, "TitleRibbon", UiBuild.Skin("title_ribbon"), new Vector2(0, y), new Vector2(width, 150));
        if (ribbon.sprite == null) ribbon.color = Palette.Terracotta;
        return UiBuild.Text(ribbon.transform, "Title", title, 60, new Vector2(0, 14), new Vector2(width - 220, 100), Palette.Cream, outline: true);
    }

    /// <summary>A round button with an icon of the common atlas on it.</summary>
    public static UIButton RoundButton(Transform parent, string name, string icon, Vector2 position, float size = 128f, string skin = "btn_round_red")
    {
        var button = UiBuild.Button(parent, name, "", position, new Vector2(size, size), skin);
        UiBuild.Image(button.transform, "Icon", UiBuild.Skin(icon), Vector2.Zero, new Vector2(size * 0.62f, size * 0.62f));
        return button;
    }

    /// <summary>The player's diamonds in the diamond capsule; returns the number's text.</summary>
    public static Text DiamondCapsule(Transform parent, Vector2 position)
    {
        var capsule = UiBuild.Image(parent, "Diamonds", UiBuild.Skin("capsule_diamond"), position, new Vector2(300, 92));
        if (capsule.sprite == null) capsule.color = Palette.Dusk;
        var text = UiBuild.Text(capsule.transform, "DiamondNum", "0", 44, new Vector2(34, 0), new Vector2(200, 80), Palette.Cream, outline: true);
        return text;
    }

    /// <summary>Shows the profile's diamonds now and whenever they change while the panel is open.</summary>
    public static void FollowDiamonds(UIBasePanelEntity entity, Text? text)
    {
        if (text == null) return;
        void Draw() => text.text = (PlayerInfoDataMgr.Instance.CurPlayerInfo?.DiamondNum ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Draw();
        entity.AutoRelease(EventManager.OnPlayerDiamondChange.Subscribe((_, _) => Draw()));
    }

    /// <summary>A label with a colour and size for body text on the light plates.</summary>
    public static Text Body(Transform parent, string name, string text, int size, Vector2 position, Vector2 box, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = UiBuild.Text(parent, name, text, size, position, box, Palette.Ink, alignment);
        t.lineSpacing = 1.1f;
        return t;
    }

    /// <summary>Adds or removes a click handler through the pointer-event lists; adding twice keeps one.</summary>
    public static void Listen(UIButton? button, Action<PointerEventData> handler, bool on)
    {
        if (button == null) return;
        UIEvent.RemoveListener(button.gameObject, EventTriggerType.PointerClick, handler);
        if (on) UIEvent.AddListener(button.gameObject, EventTriggerType.PointerClick, handler);
    }

    /// <summary>Ends the entity's subscriptions of an earlier opening, for a panel opened
    /// again while it is open (one set of subscriptions, not two).</summary>
    public static void ReleaseAll(UIBasePanelEntity entity)
    {
        foreach (var handle in entity.releaseIDList) handle.Release();
        entity.releaseIDList.Clear();
    }

    /// <summary>A notice through the notice panel.</summary>
    public static void Tip(string text) => UITipPanel.Notice(text);

    public static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
