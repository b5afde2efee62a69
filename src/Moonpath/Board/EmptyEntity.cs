using Moonpath.Data;

namespace Moonpath.Board;

/// <summary>A hole: its square is never shown and can never be tapped.</summary>
public sealed class EmptyEntity : EntityBase
{
    public EmptyEntity(int index) : base(GlobalEnum.EntityType.Empty, index) { }

    public override void InitEntity()
    {
        base.InitEntity();
        EntityGo?.SetActive(false);
    }
}
