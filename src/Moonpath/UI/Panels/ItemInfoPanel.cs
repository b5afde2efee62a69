using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Hero;

namespace Moonpath.UI.Panels;

/// <summary>What the information box shows and where: the item and the box's vertical
/// anchored position (−260 for the battle screen's icons, 700 for the shop and the board).</summary>
public sealed class ItemInfoParameter : UIOpenParameterBase
{
    public ShopItemData itemInfo;
    public float yPos;

    public ItemInfoParameter(ShopItemData itemInfo, float yPos)
    {
        this.itemInfo = itemInfo;
        this.yPos = yPos;
    }
}

public sealed class ItemInfoPanelEntity : UIBasePanelEntity
{
    public RectTransform? ItemInfoConentRect;
    public Image? ItemIcon;
    public Text? ItemNameText;
    public Text? ItemInfoText;
}

/// <summary>The information box shown while an icon is held down (see <see cref="ShowItemInfo"/>).</summary>
public sealed class ItemInfoPanel : UIBasePanel
{
    public static readonly Vector2 NameWithIcon = new(287, 70);
    public static readonly Vector2 NameWithoutIcon = new(165, 70);
    const float InfoBelowName = 130;
    /// <summary>The box's size at its smallest; it grows downwards-and-up (about its centre) for a longer text.</summary>
    public static readonly Vector2 BoxSize = new(900, 330);
    /// <summary>From the box's top to the name's middle and to the text's top; below the text.</summary>
    const float NameFromTop = 95, InfoFromTop = 145, InfoBottomMargin = 25, InfoRightMargin = 33;
    /// <summary>The colour of a skill's name inside a text.</summary>
    const string SkillNameColor = "#f0b040ff";

    ItemInfoParameter? m_Param;
    ItemInfoPanelEntity? m_Entity;
    readonly float m_ChangeInfoPosTime = 0.2f;
    bool m_CloseWhenLoaded;
    int m_Shown;

    public ItemInfoPanel(UIOpenParameterBase? param) : base(UIConst.UIItemInfoPanel, param) { }

    public ItemInfoParameter? Param => m_Param;

    public override void OnInit(UIOpenParameterBase? param, Action? callBack)
    {
        base.OnInit(param, callBack);
        m_Entity = mEntityBase as ItemInfoPanelEntity;
        m_Param = param as ItemInfoParameter;
        if (m_Entity == null) return;
        if (m_Param == null)
        {
            Tools.LogError("ItemInfoPanel 需要 ItemInfoParameter");
            return;
        }
        var item = m_Param.itemInfo;
        GlobalEnum.SpriteAtlasType atlas = item.ShopItemType switch
        {
            GlobalEnum.ShopItemType.Drug or GlobalEnum.ShopItemType.Life or GlobalEnum.ShopItemType.Atk
                or GlobalEnum.ShopItemType.Shadow or GlobalEnum.ShopItemType.Gold => GlobalEnum.SpriteAtlasType.Common,
            GlobalEnum.ShopItemType.Weapon => GlobalEnum.SpriteAtlasType.WeaponIcon,
            GlobalEnum.ShopItemType.Skill => GlobalEnum.SpriteAtlasType.SkillIcon,
            _ => GlobalEnum.SpriteAtlasType.None,
        };
        bool withIcon = atlas != GlobalEnum.SpriteAtlasType.None;
        var icon = m_Entity.ItemIcon;
        int shown = ++m_Shown;
        if (icon != null)
        {
            icon.gameObject.SetActive(withIcon);
            icon.transform.parent?.gameObject.SetActive(withIcon);
            if (withIcon)
            {
                icon.sprite = null;
                // A box reopened for another item before the sprite came keeps the newer one.
                Tools.SetSprite(atlas, item.IconPath, sprite =>
                {
                    if (!icon.IsDestroyed && shown == m_Shown) icon.sprite = sprite;
                });
            }
        }
        var namePos = withIcon ? NameWithIcon : NameWithoutIcon;
        if (m_Entity.ItemNameText != null)
        {
            m_Entity.ItemNameText.rectTransform.anchoredPosition = namePos;
            m_Entity.ItemNameText.text = item.ItemName;
        }
        if (m_Entity.ItemInfoText != null)
        {
            m_Entity.ItemInfoText.text = item.ShopItemType == GlobalEnum.ShopItemType.Monster ? WithSkill(item.Id, item.ItemInfo) : item.ItemInfo;
            FitBox(namePos.X);
        }
        m_Entity.ItemInfoConentRect?.MoveAnchoredTo(new Vector2(0, m_Param.yPos), m_ChangeInfoPosTime);
        m_Entity.AutoRelease(EventManager.OnLoseFocusNotity.Subscribe(() => Close()));

        if (m_CloseWhenLoaded)
        {
            m_CloseWhenLoaded = false;
            Close();
        }
    }

    /// <summary>A monster's story, then what its skill does, in the numbers of the skill's row.</summary>
    public static string WithSkill(int monsterId, string story)
    {
        var tables = TableManager.Instance;
        var monster = tables?.FindTableById<MonsterTable>(monsterId);
        var skill = monster == null || monster.Skill == 0 ? null : tables!.FindTableById<SkillTable>(monster.Skill);
        if (skill == null) return story;
        string does = SkillDataMgr.Instance.PreViewSkillDes(skill.Id, 1);
        string line = Strings.Format("info.skill_line", SkillNameColor, Strings.Field(skill, nameof(SkillTable.Name), skill.Name), does);
        return string.IsNullOrEmpty(story) ? line : story + "\n" + line;
    }

    /// <summary>The text takes the width beside the icon (or the whole box without one) and
    /// the box grows to hold it, the name staying at the same place from the top.</summary>
    void FitBox(float left)
    {
        var text = m_Entity!.ItemInfoText!;
        var rt = text.rectTransform;
        float width = BoxSize.X - left - InfoRightMargin;
        rt.sizeDelta = new Vector2(width, BoxSize.Y - InfoFromTop - InfoBottomMargin);
        float height = Math.Max(BoxSize.Y, InfoFromTop + text.preferredHeight + InfoBottomMargin);
        rt.sizeDelta = new Vector2(width, height - InfoFromTop - InfoBottomMargin);
        rt.anchoredPosition = new Vector2(left, height / 2 - InfoFromTop - rt.sizeDelta.Y / 2);
        if (m_Entity.ItemInfoConentRect is { } box) box.sizeDelta = new Vector2(BoxSize.X, height);
        if (m_Entity.ItemNameText is { } name) name.rectTransform.anchoredPosition = new Vector2(name.rectTransform.anchoredPosition.X, height / 2 - NameFromTop);
    }

    /// <summary>Closes the box, or, while its template is still loading, closes it as soon as it
    /// opens (a finger lifted in the frame the box was asked for).</summary>
    public void Hide()
    {
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        if (gameObject == null)
        {
            m_CloseWhenLoaded = true;
            return;
        }
        if (ui != null && ui.IsOpen(this)) Close();
    }

    [GameTemplate(UIConst.UIItemInfoPanel)]
    static GameObject Build()
    {
        var (root, entity) = UiBuild.PanelRoot<ItemInfoPanelEntity>(UIConst.UIItemInfoPanel, mask: false);
        var box = UiBuild.Node(root.transform, "ItemInfoConent");
        var rt = UiBuild.Place(box, Vector2.Zero, new Vector2(900, 330));
        var back = box.AddComponent<Image>();
        back.sprite = UiBuild.Skin("tooltip");
        if (back.sprite?.HasBorder == true) back.type = ImageType.Sliced;
        back.raycastTarget = false;
        entity.ItemInfoConentRect = rt;

        var slot = UiBuild.Image(box.transform, "IconSlot", UiBuild.Skin("item_slot"), Vector2.Zero, new Vector2(190, 190));
        UiBuild.Place(slot.gameObject, new Vector2(140, 0), new Vector2(190, 190), anchor: new Vector2(0, 0.5f));
        entity.ItemIcon = UiBuild.Image(slot.transform, "ItemIcon", null, Vector2.Zero, new Vector2(150, 150));
        entity.ItemIcon.preserveAspect = true;

        entity.ItemNameText = UiBuild.Text(box.transform, "ItemName", "", 52, Vector2.Zero, new Vector2(580, 80), Palette.Honey, TextAnchor.MiddleLeft, outline: true);
        UiBuild.Place(entity.ItemNameText.gameObject, NameWithIcon, new Vector2(580, 80), anchor: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f));
        entity.ItemInfoText = UiBuild.Text(box.transform, "ItemInfo", "", 38, Vector2.Zero, new Vector2(580, 160), Palette.Cream, TextAnchor.UpperLeft);
        UiBuild.Place(entity.ItemInfoText.gameObject, new Vector2(NameWithIcon.X, NameWithIcon.Y - InfoBelowName), new Vector2(580, 160),
            anchor: new Vector2(0, 0.5f), pivot: new Vector2(0, 0.5f));
        entity.ItemInfoText.lineSpacing = 1.1f;
        return root;
    }
}
