using Moonpath.Tests.Board;

namespace Moonpath.Tests.Core;

/// <summary>What a normal run writes as warnings: nothing, so a warning in a player's log means something.</summary>
public class QuietLogTests
{
    [Fact]
    public void Leaving_a_floor_by_its_exit_for_the_next_warns_of_nothing()
    {
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true);
        g.StartLevel();
        g.GoToFloor(42002);
        g.UI.OpenPanel<UITipPanel>(new UITipPanelParam("金币不足"));    // a notice makes its widget on the way
        g.Arrange(12, BoardGame.Exit(13));
        g.TapSquare(13);
        g.RunUntil(() => g.Open<UIFloorResaultPanel>() != null, 3f, "the floor result");
        g.Seconds(0.6f);
        g.TapWidget(g.UI.GetPanel<UIFloorResaultPanel>()!.gameObject!.GetComponent<UIFloorResaultPanelEntity>()!.mBtnNext!);
        g.RunUntil(() => g.Mgr.CurFloorId == 42003 && g.Mgr.Entitys.Count > 0, 5f, "floor 3");
        g.Settle();

        Assert.Empty(g.E.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
    }
}
