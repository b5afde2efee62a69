using Moonpath.Rules;

namespace Moonpath.Board;

/// <summary>
/// The panels the board opens. The panels sit above the board (they call its actions), so the
/// board says here what it wants shown and the game's start-up sets who shows it
/// (<see cref="MainSquareDataMgr.Panels"/>).
/// </summary>
public interface IBoardPanels
{
    /// <summary>The battle scene's first panels over the notice: the resource bar and the main menu.</summary>
    void SceneStarted();
    void MainMenu();
    void Hud();
    void Help();
    /// <summary>The floor's banner; <paramref name="done"/> runs once it has gone.</summary>
    void Banner(int floor, bool shop, Action done);
    void FloorResult(int exitSquare, FloorRating rating);
    void Settlement(AccountData account);
    void Shop(int floorId, int shopId, bool resumed);
    /// <summary>The death question; one already open is closed first.</summary>
    void AskRevive(Action decline, Action watch);
    /// <summary>Holding the square shows what its monster is; the action returned takes that away.</summary>
    Action MonsterInfo(GameObject square, int monsterId);
}
