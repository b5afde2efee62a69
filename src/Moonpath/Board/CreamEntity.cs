using Moonpath.Data;

namespace Moonpath.Board;

/// <summary>
/// The view of a pickup ("cream"): its icon and value. The value shown follows the level's
/// changes as they are presented (skills may lower it below zero).
/// </summary>
public abstract class CreamEntity : EntityBase
{
    protected int m_CreamValue;

    protected CreamEntity(GlobalEnum.EntityType type, int index) : base(type, index) { }

    /// <summary>The value shown.</summary>
    public int CreamValue => m_CreamValue;

    public override void Place(Rules.PlacedSquare placed) => m_CreamValue = placed.Value;

    public override void InitSquareItem()
    {
        if (m_SquareItem == null) LoadSquareItem();
        else m_SquareItem.InitSquareItem(m_Index, m_EntityType, m_CreamValue);
    }

    // The value may have changed while the item view was loading: show the value of now.
    protected override void OnSquareItemLoaded(int creamNum) => base.OnSquareItemLoaded(m_CreamValue);

    /// <summary>Shows a new value (its item view hears it on the kind's channel).</summary>
    public void ShowValue(int value) => m_CreamValue = value;
}

/// <summary>Life: collecting it raises the maximum, then the life.</summary>
public sealed class LifeEntity(int index) : CreamEntity(GlobalEnum.EntityType.Life, index);

public sealed class AtkEntity(int index) : CreamEntity(GlobalEnum.EntityType.Atk, index);

/// <summary>Shield (shadow).</summary>
public sealed class ShadowEntity(int index) : CreamEntity(GlobalEnum.EntityType.Shadow, index);

public sealed class GoldEntity(int index) : CreamEntity(GlobalEnum.EntityType.Gold, index);
