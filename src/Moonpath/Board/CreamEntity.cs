namespace Moonpath.Board;

/// <summary>
/// A pickup ("cream"): collecting it adds its value to one of the hero's values. Its value
/// starts at the initial configuration's default for the kind; skills may change it, also
/// below zero, and every change is announced on the kind's channel with the square.
/// </summary>
public abstract class CreamEntity : EntityBase
{
    /// <summary>Rows of the initial configuration holding each kind's default value.</summary>
    public const int DefaultGoldId = 83007, DefaultLifeId = 83008, DefaultAtkId = 83009, DefaultShadowId = 83010;

    protected int m_CreamValue = 1;
    protected int m_DefaultCream;
    readonly int m_DefaultId;

    protected CreamEntity(GlobalEnum.EntityType type, int index, int defaultConfigId) : base(type, index)
    {
        m_DefaultId = defaultConfigId;
    }

    public int CreamValue => m_CreamValue;
    public int DefaultCream => m_DefaultCream;

    public override void InitEntity()
    {
        m_DefaultCream = TableManager.Instance?.GetTableById<InitConfigTable>(m_DefaultId)?.Num ?? 0;
        base.InitEntity();
        ChangeCream(m_DefaultCream - m_CreamValue);
    }

    public override void InitSquareItem()
    {
        if (m_SquareItem == null) LoadSquareItem();
        else m_SquareItem.InitSquareItem(m_Index, m_EntityType, m_CreamValue);
    }

    public override void LoadSquareItem() => LoadItem(0);

    // The value may have changed while the item view was loading: show the value of now.
    protected override void OnSquareItemLoaded(int creamNum) => base.OnSquareItemLoaded(m_CreamValue);

    /// <summary>Adds to the value and announces the new value.</summary>
    public virtual void ChangeCream(int creamNum)
    {
        m_CreamValue += creamNum;
        ValueChannel.BroadCastEvent(m_Index, m_CreamValue);
    }

    public void ResetCream() => ChangeCream(m_DefaultCream - m_CreamValue);

    /// <summary>The channel that announces this kind's values.</summary>
    protected abstract FEvent<int, int> ValueChannel { get; }

    /// <summary>Adds the value to the hero.</summary>
    protected abstract void Collect(PlayerInfo player, int value);

    /// <summary>Collecting: once only; a used-up pickup gives nothing again.</summary>
    public override void ToEmpty()
    {
        if (m_ToEmpty) return;
        base.ToEmpty();
        var p = Player;
        if (p != null) Collect(p, m_CreamValue);
    }
}

/// <summary>Life: the maximum grows by the value, then the life.</summary>
public sealed class LifeEntity : CreamEntity
{
    public LifeEntity(int index) : base(GlobalEnum.EntityType.Life, index, DefaultLifeId) { }

    protected override FEvent<int, int> ValueChannel => EventManager.OnCurLifeChange;

    protected override void Collect(PlayerInfo player, int value)
    {
        player.ChangeMaxLifeValue(value);
        player.ChangeLifeValue(value);
    }
}

/// <summary>Attack.</summary>
public sealed class AtkEntity : CreamEntity
{
    public AtkEntity(int index) : base(GlobalEnum.EntityType.Atk, index, DefaultAtkId) { }

    protected override FEvent<int, int> ValueChannel => EventManager.OnCurAtkChange;

    protected override void Collect(PlayerInfo player, int value) => player.ChangeAtkValue(value);
}

/// <summary>Shield (shadow), capped at the maximum by the profile.</summary>
public sealed class ShadowEntity : CreamEntity
{
    public ShadowEntity(int index) : base(GlobalEnum.EntityType.Shadow, index, DefaultShadowId) { }

    protected override FEvent<int, int> ValueChannel => EventManager.OnCurShadowChange;

    protected override void Collect(PlayerInfo player, int value) => player.ChangeCurShadowValue(value);
}

/// <summary>Gold.</summary>
public sealed class GoldEntity : CreamEntity
{
    public GoldEntity(int index) : base(GlobalEnum.EntityType.Gold, index, DefaultGoldId) { }

    protected override FEvent<int, int> ValueChannel => EventManager.OnCurGlodChange;

    protected override void Collect(PlayerInfo player, int value) => player.ChangeGoldValue(value);
}
