namespace Moonpath.Board;

/// <summary>The floor's exit: stepping onto it plays the exit's opening and leaves the floor.</summary>
public sealed class ExitEntity : EntityBase
{
    ExitRigEntity? m_RigEntity;

    public ExitEntity(int index) : base(GlobalEnum.EntityType.Exit, index) { }

    public ExitRigEntity? RigEntity => m_RigEntity;

    /// <summary>The exit's view, over an item view that shows only the reachable mark.</summary>
    public override void LoadSquareItem()
    {
        base.LoadSquareItem();
        LoadTemplate(GameConfig.ExitRigId, go =>
        {
            var rig = Tools.GetComponent<ExitRigEntity>(go);
            m_RigEntity = rig;
            rig.InitRig(true);
            if (EntityGo != null) rig.Init(EntityGo);
        });
    }

    public override void OnEntityClick(PointerEventData? eventData)
    {
        if (!m_CanClick || !Board.SettleBlowsBeforeExit()) return;
        EventManager.OnPlayerMove.BroadCastEvent(Board.PlayerIndex, m_Index);
        Leave(m_Index, m_RigEntity);
    }

    /// <summary>Blocks input and, a moment after the hero's step, takes the way out.</summary>
    public static void Leave(int exitIndex, ExitRigEntity? exitRig)
    {
        var block = UIManager.Instance?.IgnoreAllEvent("floor exit");
        TimeMgr.Instance?.AddTask(0.1f, false, () => PlayExit(exitIndex, exitRig, block), false);
    }

    public override void DestroyRigEntity()
    {
        var rig = m_RigEntity;
        m_RigEntity = null;
        if (rig != null && !rig.IsDestroyed) rig.DestroyRigEntity();
    }

    /// <summary>
    /// The way out of a floor, for the exit square and for a monster that hid the exit: the
    /// hero's figure goes, the exit opens, the squares disappear and the board is emptied; then
    /// the level ends (last floor) or the floor result opens. Input stays blocked until then.
    /// </summary>
    static void PlayExit(int exitIndex, ExitRigEntity? exitRig, InputBlock? block)
    {
        var board = MainSquareDataMgr.Instance;
        board.DestroyPlayerRig();
        AudioMgr.Instance?.Play(GlobConstPath.GirdExit, 1f);
        if (exitRig == null || exitRig.IsDestroyed)
        {
            // No view to open: go on rather than leave the input blocked for good.
            LeaveBoard(exitIndex, block);
            return;
        }
        exitRig.PlayAnim(GlobalEnum.AniState.End, 0, () => LeaveBoard(exitIndex, block));
    }

    static void LeaveBoard(int exitIndex, InputBlock? block)
    {
        BattleManager.Instance?.ExitCurLevel();
        TimeMgr.Instance?.AddTask(0.15f, false, () =>
        {
            try
            {
                var board = MainSquareDataMgr.Instance;
                board.ResetEntitys();
                if (board.IsLastFloor()) board.NextFloor(exitIndex);
                else UIManager.Instance?.OpenPanel<UIFloorResaultPanel>(new UIFloorResaultPanelParam(exitIndex));
            }
            finally
            {
                block?.Release();
            }
        }, false);
    }
}
