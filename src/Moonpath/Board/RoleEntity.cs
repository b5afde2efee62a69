using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;

namespace Moonpath.Board;

/// <summary>
/// The hero's figure on the board: it stands on the hero's square, turns toward the side it
/// moves to, walks to each new square and announces when it has arrived. The level counts the
/// moves; the figure only shows them.
/// </summary>
public sealed class RoleEntity : RigEntity
{
    IRelease? m_OnPlayerMove;

    static readonly Vector3 FacingLeft = Vector3.Zero;
    static readonly Vector3 FacingRight = new(0, 180, 0);

    /// <summary>Stands the figure on the hero's square, above it, and starts following the moves.</summary>
    public void Init()
    {
        var square = BattleManager.Scene?.GetSquareObj(MainSquareDataMgr.Instance.PlayerIndex);
        if (square != null)
        {
            Position = square.transform.position;
            SetOrder(square.gameObject);
        }
        AddEvents();
    }

    public override void AddEvents()
    {
        m_OnPlayerMove?.Release();
        m_OnPlayerMove = EventManager.OnPlayerMove.Subscribe(OnPlayerMoveEvent);
    }

    public override void RemoveEvents()
    {
        m_OnPlayerMove?.Release();
        m_OnPlayerMove = null;
    }

    protected override void OnDestroy()
    {
        RemoveEvents();
        base.OnDestroy();
    }

    /// <summary>Moving to a higher column is moving right.</summary>
    public bool IsTargetInRight(int oldIndex, int newIndex)
        => oldIndex % GameConfig.SQUARE_lENGTH < newIndex % GameConfig.SQUARE_lENGTH;

    public void OnPlayerMoveEvent(int oldIndex, int newIndex)
    {
        ChangeRotation(IsTargetInRight(oldIndex, newIndex) ? FacingRight : FacingLeft);
        TimeMgr.Instance?.AddTask(0.05f, false, () => WalkTo(newIndex), false);
    }

    void WalkTo(int index)
    {
        if (IsDestroyed) return;
        var square = BattleManager.Scene?.GetSquareObj(index);
        if (square == null) return;
        SetOrder(square.gameObject);
        AudioMgr.Instance?.Play(GlobConstPath.GridMove, 1f);
        transform.MoveTo(square.transform.position, 0.1f)
            .OnComplete(() => EventManager.OnPlayerMoveFinish.BroadCastEvent());
    }

    public void ChangeRotation(Vector3 rotation) => LocalRotation = rotation;
}
