namespace Moonpath.Board;

/// <summary>The square the floor starts on. Its item view shows nothing but the reachable
/// mark (once a refresh brings the square back); it is used up when the hero leaves it.</summary>
public sealed class StartEntity : EntityBase
{
    public StartEntity(int index) : base(GlobalEnum.EntityType.Start, index)
    {
        Board.PlayerIndex = index;
    }
}
