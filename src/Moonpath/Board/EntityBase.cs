using Moonpath.Core;
using Moonpath.Data;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// The view of one square of the board: the scene's square object and the item view drawn on
/// it. It shows what the level's square holds as the board manager presents it, marks whether
/// the hero can reach it, and passes taps on its square to the board manager. The level's
/// <see cref="Rules.Square"/> is the truth; a view may show it a moment later.
/// </summary>
public abstract class EntityBase
{
    protected int m_RowIndex;
    protected int m_ColumnIndex;
    /// <summary>The square the entity stands on (0–24).</summary>
    public int m_Index;
    protected SquareTween? m_EntityTween;
    protected int m_SpriteOrder;
    /// <summary>What the square holds.</summary>
    public GlobalEnum.EntityType m_EntityType;
    protected bool m_CanClick;
    protected List<IRelease> m_ReleaseIDList;
    protected SquareItem? m_SquareItem;

    /// <summary>Set once the view has ended: late asset loads then make nothing.</summary>
    protected bool m_Destroyed;
    /// <summary>The hero has left this square and it has not been refreshed since: it is
    /// shrinking away or gone, and takes no taps even while it is still on screen.</summary>
    protected bool m_SquareGone;
    readonly Action<PointerEventData> m_ClickHandler;

    protected EntityBase(GlobalEnum.EntityType type, int index)
    {
        m_Index = index;
        m_RowIndex = index / GameConfig.SQUARE_lENGTH;
        m_ColumnIndex = index % GameConfig.SQUARE_lENGTH;
        m_EntityType = type;
        m_ReleaseIDList = new List<IRelease>();
        m_ClickHandler = OnEntityClick;
    }

    public int RowIndex => m_RowIndex;
    public int ColumnIndex => m_ColumnIndex;
    public int Index => m_Index;

    /// <summary>The level's square this view shows.</summary>
    public Rules.Square? Square => Board.Level?.SquareAt(m_Index);

    /// <summary>Used up: collected, stepped on, or killed and passed (the level's word).</summary>
    public bool HasToEmpty => Square?.Used ?? false;

    /// <summary>The hero has left the square and no refresh has brought it back.</summary>
    public bool IsSquareGone => m_SquareGone;

    /// <summary>The square's scene object.</summary>
    public GameObject? EntityGo => m_EntityTween?.gameObject;

    public GlobalEnum.EntityType EntityType
    {
        get => m_EntityType;
        set => m_EntityType = value;
    }

    /// <summary>The hero can reach this square; the reachable mark follows.</summary>
    public bool CanClick
    {
        get => m_CanClick;
        set
        {
            m_CanClick = value;
            SetSqurareItemCanArrive();
        }
    }

    /// <summary>The item view drawn on the square, once it has loaded.</summary>
    public SquareItem? SquareItem => m_SquareItem;

    protected static MainSquareDataMgr Board => MainSquareDataMgr.Instance;

    // ------------------------------------------------------------------ lifecycle

    /// <summary>Takes what the square held when its floor was generated.</summary>
    public virtual void Place(Rules.PlacedSquare placed) { }

    /// <summary>Attaches the view to its square and prepares it.</summary>
    public virtual void InitEntity()
    {
        m_EntityTween = BattleManager.Scene?.GetSquareObj(m_Index);
        var sprite = EntityGo?.GetComponent<SpriteRenderer>();
        m_SpriteOrder = sprite == null ? 0 : sprite.sortingOrder + 1;
        m_CanClick = false;
        SetSqurareItemCanArrive();
        RegisterEvent();
        InitSquareItem();
        RefreshStatusByPlayer();
    }

    public virtual void InitSquareItem()
    {
        if (m_SquareItem == null) LoadSquareItem();
        else m_SquareItem.InitSquareItem(m_Index, m_EntityType, 0);
    }

    /// <summary>Loads the item view onto the square.</summary>
    public virtual void LoadSquareItem() => LoadItem(0);

    /// <summary>Loads "SquareItem" under the square and shows this entity's kind with the value.</summary>
    protected void LoadItem(int creamNum)
    {
        LoadTemplate(UIConst.SquareItem, go =>
        {
            var item = go.GetComponent<SquareItem>();
            if (item == null)
            {
                Tools.LogError(UIConst.SquareItem + " 模板缺少 SquareItem");
                GameObject.DestroyImmediate(go);
                return;
            }
            m_SquareItem = item;
            OnSquareItemLoaded(creamNum);
        });
    }

    /// <summary>Fills the item view once it has arrived.</summary>
    protected virtual void OnSquareItemLoaded(int creamNum)
    {
        m_SquareItem!.InitSquareItem(m_Index, m_EntityType, creamNum);
        SetSqurareItemCanArrive();
        ShowForecastOnItem();
        if (m_ShownEmpty) m_SquareItem.ToEmpty();
        if (m_ItemGaveWay) m_SquareItem.ChangeItemToPlayer();
    }

    /// <summary>Loads a template by address and makes an instance under the square, unless the
    /// view has ended or lost its square meanwhile.</summary>
    protected void LoadTemplate(string address, Action<GameObject> made)
    {
        var loader = ResourceMgr.GetManager(LoadType.Resource);
        if (loader == null) return;
        loader.LoadAsset<Template>(address, t =>
        {
            var parent = EntityGo;
            if (m_Destroyed || parent == null || parent.IsDestroyed) return;
            var go = t.Instantiate();
            Tools.SetParent(go.transform, parent.transform);
            made(go);
        }, false, () => Tools.LogError(address + " 加载失败：" + GetType().Name + " " + m_Index));
    }

    public virtual void SetSqurareItemCanArrive() => m_SquareItem?.CanArrive(m_CanClick);

    Rules.TapForecast? m_Forecast;
    bool m_ForecastArmed;

    /// <summary>What a tap here would do, shown on the square (kept for an item still loading).</summary>
    public void ShowForecast(Rules.TapForecast? forecast, bool armed)
    {
        m_Forecast = forecast;
        m_ForecastArmed = armed;
        m_SquareItem?.ShowForecast(forecast, armed);
    }

    /// <summary>The item view has come: it shows the forecast made meanwhile.</summary>
    protected void ShowForecastOnItem() => m_SquareItem?.ShowForecast(m_Forecast, m_ForecastArmed);

    /// <summary>Takes taps on the square's object.</summary>
    public virtual void RegisterEvent()
    {
        var go = EntityGo;
        if (go != null) UIEvent.AddListener(go, EventTriggerType.PointerClick, m_ClickHandler);
    }

    public virtual void UnRegisterEvent()
    {
        var go = EntityGo;
        if (go != null && !go.IsDestroyed) UIEvent.RemoveListener(go, EventTriggerType.PointerClick, m_ClickHandler);
    }

    /// <summary>The reachable mark follows the hero's reach on the board (holes never).</summary>
    public virtual void RefreshStatusByPlayer()
    {
        if (m_EntityType == GlobalEnum.EntityType.Empty) return;
        CanClick = Board.Level?.InReach(m_Index) ?? false;
    }

    /// <summary>A tap on the square goes to the board manager, which asks the level.</summary>
    public virtual void OnEntityClick(PointerEventData? eventData)
    {
        // A quick tap back onto the square just left would put the hero on a vanishing square.
        if (m_SquareGone) return;
        Board.OnSquareTapped(m_Index);
    }

    // ------------------------------------------------------------------ what the views show

    bool m_ItemGaveWay;

    /// <summary>The item has given way to the hero (it stood here), until a refresh shows the square again.</summary>
    protected bool ItemGaveWay => m_ItemGaveWay;

    /// <summary>The hero left the square: it shrinks away.</summary>
    public virtual void OnHeroLeft()
    {
        m_SquareGone = true;
        m_EntityTween?.DisAppearTween();
    }

    /// <summary>The hero stepped onto the square: its item gives way to the hero.</summary>
    public virtual void OnHeroArrived()
    {
        m_ItemGaveWay = true;
        m_SquareItem?.ChangeItemToPlayer();
    }

    /// <summary>Ends the view when the board is emptied.</summary>
    public virtual void ReSetEntity()
    {
        CanClick = false;
        DesdroyEntity();
    }

    public virtual void DesdroyEntity()
    {
        m_Destroyed = true;
        UnRegisterEvent();
        RemoveFevents();
        DestroyItem();
        DestroyRigEntity();
    }

    public virtual void DestroyRigEntity() { }

    // ------------------------------------------------------------------ helpers

    public void RemoveFevents()
    {
        foreach (var r in m_ReleaseIDList) r.Release();
        m_ReleaseIDList.Clear();
    }

    public void DestroyItem()
    {
        var item = m_SquareItem;
        m_SquareItem = null;
        if (item == null || item.IsDestroyed) return;
        item.DisPose();
        GameObject.DestroyImmediate(item.gameObject);
    }

    /// <summary>Shows a used-up square again as an empty square the hero may step on.</summary>
    public void ReFresh()
    {
        m_SquareGone = false;
        m_ShownEmpty = true;
        m_ItemGaveWay = false;
        m_EntityTween?.ShowTween();
        RefreshStatusByPlayer();
        m_SquareItem?.ToEmpty();
    }

    /// <summary>A square the hero left, shown gone at once (a level resumed where it was).</summary>
    public void ShowAsGone()
    {
        m_SquareGone = true;
        // The hero walked onto every square it left but the one it started on.
        if (m_EntityType != GlobalEnum.EntityType.Start)
        {
            m_ItemGaveWay = true;
            m_SquareItem?.ChangeItemToPlayer();
        }
        EntityGo?.SetActive(false);
    }

    /// <summary>Refreshed: the item, once it comes, shows the square empty.</summary>
    protected bool m_ShownEmpty;
}
