namespace Moonpath.Board;

/// <summary>Base of everything that stands on a square of the board.</summary>
public abstract class EntityBase
{
    /// <summary>The square the entity stands on (0–24).</summary>
    public int m_Index;

    /// <summary>What the square holds.</summary>
    public GlobalEnum.EntityType m_EntityType;
}
