using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Hero;

namespace Moonpath.UI.Panels;

/// <summary>
/// The toggle of a floor shop article. Only the shop turns it on (when touched) and off (when
/// laid out or bought): a second touch on a chosen article keeps it chosen.
/// </summary>
public sealed class ShopItemToggle : Toggle
{
    public override void OnPointerClick(PointerEventData eventData) { }
}

/// <summary>One article of the floor shop: icon, name, price in gold, and its toggle. Touching
/// it makes it the selection; holding it shows its information; bought, it goes.</summary>
public sealed class GameShopItem : Behaviour
{
    /// <summary>Where the information box of an article stands.</summary>
    public const float InfoY = 700f;

    public Image? m_ItemIcon;
    public Text? m_ItemGoldNum;
    public Toggle? m_ItemToggle;
    public ShopItemData? m_ItemData;
    // Look only: the article's name under its icon.
    public Text? m_ItemNameText;

    // Made on first use: copies of a component do not carry delegates over.
    Action<PointerEventData>? m_OnDown;
    IRelease? m_OnBuy;

    Action<PointerEventData> OnDown => m_OnDown ??= _ => OnSelect();

    public bool IsOn => m_ItemToggle != null && m_ItemToggle.isOn;

    /// <summary>Shows the article for the data; a potion becomes the selection at once.</summary>
    public void InitItem(ShopItemData data)
    {
        if (m_ItemToggle != null) m_ItemToggle.isOn = false;
        m_ItemData = data;
        if (data.ShopItemType == GlobalEnum.ShopItemType.Drug) OnSelect();

        var atlas = data.ShopItemType switch
        {
            GlobalEnum.ShopItemType.Weapon => GlobalEnum.SpriteAtlasType.WeaponIcon,
            GlobalEnum.ShopItemType.Skill => GlobalEnum.SpriteAtlasType.SkillIcon,
            _ => GlobalEnum.SpriteAtlasType.Common,
        };
        if (data.ShopItemType == GlobalEnum.ShopItemType.Skill) data.ItemInfo = SkillDataMgr.Instance.PreViewSkillDes(data.Id, 1);
        var icon = m_ItemIcon;
        if (icon != null) icon.sprite = null;
        Tools.SetSprite(atlas, data.IconPath, sprite =>
        {
            // An article laid out again before its icon came keeps the newer one.
            if (IsDestroyed || m_ItemData != data) return;
            if (icon != null && !icon.IsDestroyed) icon.sprite = sprite;
            Tools.GetComponent<ShowItemInfo>(gameObject).ItemParameter = new ItemInfoParameter(data, InfoY);
        });
        if (m_ItemGoldNum != null) m_ItemGoldNum.text = data.CoinNum.ToString(CultureInfo.InvariantCulture);
        if (m_ItemNameText != null) m_ItemNameText.text = data.ItemName;

        var target = m_ItemToggle != null ? m_ItemToggle.gameObject : gameObject;
        UIEvent.RemoveListener(target, EventTriggerType.PointerDown, OnDown);
        UIEvent.AddListener(target, EventTriggerType.PointerDown, OnDown);
        m_OnBuy?.Release();
        m_OnBuy = EventManager.OnBuyShopItem.Subscribe(SucceedBuyItem);
        gameObject.SetActive(true);
    }

    public void HeidShopItem() => gameObject.SetActive(false);

    void OnSelect()
    {
        if (m_ItemData == null) return;
        if (m_ItemToggle != null)
        {
            bool was = m_ItemToggle.isOn;
            m_ItemToggle.isOn = true;
            m_ItemToggle.Select();
            if (!was && gameObject.activeInHierarchy && m_ItemIcon != null)
            {
                var t = m_ItemIcon.transform;
                t.localScale = new Vector3(0.8f, 0.8f, 1f);
                t.ScaleTo(1f, 0.25f).WithEase(Ease.OutBack);
            }
        }
        EventManager.OnChangeSelectShopItem.BroadCastEvent(m_ItemData);
    }

    /// <summary>A purchase: the chosen article goes.</summary>
    void SucceedBuyItem()
    {
        if (!IsOn) return;
        m_ItemToggle!.isOn = false;
        HeidShopItem();
    }

    protected override void OnDestroy()
    {
        m_OnBuy?.Release();
        m_OnBuy = null;
    }
}
