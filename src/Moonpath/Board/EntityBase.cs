namespace Moonpath.Board;

/// <summary>
/// What stands on one square of the board: a plain object that knows its square, its kind,
/// whether the hero may step onto (or strike) it now, and the views that show it (the
/// square view of the scene and an item view drawn on it). It reacts to taps on its square
/// and to the hero's moves.
/// </summary>
public abstract class EntityBase
{
    protected int m_RowIndex;
    protected int m_ColumnIndex;
    /// <summary>The square the entity stands on (0–24).</summary>
    public int m_Index;
    protected bool m_IsEmpty;
    protected bool m_ToEmpty;
    protected SquareTween? m_EntityTween;
    protected int m_SpriteOrder;
    /// <summary>What the square holds.</summary>
    public GlobalEnum.EntityType m_EntityType;
    protected bool m_CanClick;
    protected List<IRelease> m_ReleaseIDList;
    protected SquareItem? m_SquareItem;

    /// <summary>Set once the entity has ended: late asset loads then make nothing.</summary>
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

    /// <summary>Used up: collected, stepped on, or killed and passed. Never cleared.</summary>
    public bool HasToEmpty => m_ToEmpty;

    /// <summary>The hero has left the square and no refresh has brought it back.</summary>
    public bool IsSquareGone => m_SquareGone;

    /// <summary>The square's scene object.</summary>
    public GameObject? EntityGo => m_EntityTween?.gameObject;

    public GlobalEnum.EntityType EntityType
    {
        get => m_EntityType;
        set => m_EntityType = value;
    }

    /// <summary>The hero may tap this square now; the reachable mark follows.</summary>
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

    protected static PlayerInfo? Player => PlayerInfoDataMgr.Instance.CurPlayerInfo;
    protected static MainSquareDataMgr Board => MainSquareDataMgr.Instance;

    // ------------------------------------------------------------------ lifecycle

    /// <summary>Attaches the entity to its square view and prepares it.</summary>
    public virtual void InitEntity()
    {
        m_EntityTween = BattleManager.Instance?.GetSquareObj(m_Index);
        var sprite = EntityGo?.GetComponent<SpriteRenderer>();
        m_SpriteOrder = sprite == null ? 0 : sprite.sortingOrder + 1;
        m_CanClick = false;
        SetSqurareItemCanArrive();
        RegisterEvent();
        RegisterFEvent();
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

    /// <summary>Fills the item view once it has arrived; pickups show their current value.</summary>
    protected virtual void OnSquareItemLoaded(int creamNum)
    {
        m_SquareItem!.InitSquareItem(m_Index, m_EntityType, creamNum);
        SetSqurareItemCanArrive();
    }

    /// <summary>Loads a template by address and makes an instance under the square, unless the
    /// entity has ended or lost its square meanwhile.</summary>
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

    public virtual void RegisterFEvent()
    {
        m_ReleaseIDList.Add(EventManager.OnPlayerIndexPosChange.Subscribe(RefreshStatusByPlayer));
        m_ReleaseIDList.Add(EventManager.OnPlayerMove.Subscribe(OnPlayerMoveChange));
    }

    /// <summary>Exactly the squares orthogonally next to the hero are clickable; holes never.</summary>
    public virtual void RefreshStatusByPlayer()
    {
        if (m_EntityType == GlobalEnum.EntityType.Empty) return;
        int hero = Board.PlayerIndex;
        int row = hero / GameConfig.SQUARE_lENGTH, col = hero % GameConfig.SQUARE_lENGTH;
        CanClick = IsRowAdjoin(row, col, 1) || IsColumnAdjoin(row, col, 1);
    }

    /// <summary>The hero moves from one square to another; every entity hears it, in the order
    /// they were placed.</summary>
    public virtual void OnPlayerMoveChange(int oldIndex, int newIndex)
    {
        Board.PlayerIndex = newIndex;
        if (m_Index == oldIndex)
        {
            m_SquareGone = true;
            m_EntityTween?.DisAppearTween();
            if (m_EntityType == GlobalEnum.EntityType.Start) ToEmpty();
        }
        if (m_Index == newIndex)
        {
            ToEmpty();
            m_SquareItem?.ChangeItemToPlayer();
        }
    }

    /// <summary>A tap on a square the hero may step onto moves the hero there.</summary>
    public virtual void OnEntityClick(PointerEventData? eventData)
    {
        // A quick tap back onto the square just left would put the hero on a vanishing square.
        if (!m_CanClick || m_SquareGone) return;
        EventManager.OnPrePlayerMove.BroadCastEvent(m_Index);
        EventManager.OnPlayerMove.BroadCastEvent(Board.PlayerIndex, m_Index);
    }

    public virtual void ToEmpty() => m_ToEmpty = true;

    /// <summary>Ends the entity when the board is emptied.</summary>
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

    /// <summary>In the hero's row, not on the hero's column, at column distance 1 or exactly offset.</summary>
    public bool IsRowAdjoin(int playerRow, int playerColumn, int offset)
    {
        if (m_RowIndex != playerRow || m_ColumnIndex == playerColumn) return false;
        int d = Math.Abs(m_ColumnIndex - playerColumn);
        return d == 1 || d == offset;
    }

    /// <summary>In the hero's column, not on the hero's row, at row distance 1 or exactly offset.</summary>
    public bool IsColumnAdjoin(int playerRow, int playerColumn, int offset)
    {
        if (m_ColumnIndex != playerColumn || m_RowIndex == playerRow) return false;
        int d = Math.Abs(m_RowIndex - playerRow);
        return d == 1 || d == offset;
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
        m_EntityTween?.ShowTween();
        RefreshStatusByPlayer();
        m_SquareItem?.ToEmpty();
    }
}
