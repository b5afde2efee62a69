namespace Moonpath.Board;

/// <summary>The board manager: the 5 × 5 board of the running floor.</summary>
public sealed class MainSquareDataMgr : SingleDataMgr<MainSquareDataMgr>
{
    /// <summary>The maze of the running level.</summary>
    public int m_CurGameLevel;
    /// <summary>The floor row of the running floor.</summary>
    public int m_CurFloorId;

    /// <summary>The hero's life reached zero: revive or end the level.</summary>
    public void LevelFaild() { }
}
