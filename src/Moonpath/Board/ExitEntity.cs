using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Presentation;

namespace Moonpath.Board;

/// <summary>The view of the floor's exit: its figure, which opens when the hero leaves by it.</summary>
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

    public override void DestroyRigEntity()
    {
        var rig = m_RigEntity;
        m_RigEntity = null;
        if (rig != null && !rig.IsDestroyed) rig.DestroyRigEntity();
    }
}
