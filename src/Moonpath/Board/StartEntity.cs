namespace Moonpath.Board;

/// <summary>The square the floor starts on. It has no item view; it is used up when the hero
/// leaves it.</summary>
public sealed class StartEntity : EntityBase
{
    public StartEntity(int index) : base(GlobalEnum.EntityType.Start, index)
    {
        Board.PlayerIndex = index;
    }

    public override void LoadSquareItem() { }
}
