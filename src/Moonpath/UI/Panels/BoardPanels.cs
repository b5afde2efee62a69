/*
 * Turns the board's requests into panel openings on the UI manager. Calls pass through the UI
 * property, which yields null while no manager exists; most requests then do nothing, but a banner
 * still runs its continuation. Answers return through the delegates handed in, and MonsterInfo
 * hands back an action that undoes its own setup.
 */
using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Rules;
using Moonpath.Data;

namespace Moonpath.UI.Panels;

/// <summary>The panels that show what the board asks for.</summary>
public sealed class BoardPanels : IBoardPanels
{
    public static string ReviveQuestion => Strings.Get("battle.revive_question");

    static UIManager? UI => UIManager.HasInstance ? UIManager.Instance : null;

    public void SceneStarted()
    {
        UI?.OpenPanel<UIResourcePanel>();
        UI?.OpenPanel<UIMainPanel>();
    }

    public void MainMenu() => UI?.OpenPanel<UIMainPanel>();

    public void Hud() => UI?.OpenPanel<UIBattlePanel>();

    public void Help() => UI?.OpenPanel<UIHelpPanel>();

    public void Banner(int floor, bool shop, Action done)
    {
        // Without a UI no panel could call done, so it runs here at once and the waiting board
        // goes on.
        if (UI is { } ui) ui.OpenPanel<UIFloorChangePanel>(new UIFloorChangePanelParam(floor, done, shop));
        else done();
    }

    public void FloorResult(int exitSquare, FloorRating rating)
        => UI?.OpenPanel<UIFloorResaultPanel>(new UIFloorResaultPanelParam(exitSquare, rating));

    public void Settlement(AccountData account) => UI?.OpenPanel<UIAccountPanel>(new UIAccountPanelParam(account));

    public void Shop(int floorId, int shopId, bool resumed)
        => UI?.OpenPanel<UIGameShopPanel>(new UIShopParameter(new GameShopPanelData(floorId, shopId), resumed));

    public void AskRevive(Action decline, Action watch)
    {
        var ui = UI;
        if (ui == null) return;
        var param = new UIConfirmOpenParam(ReviveQuestion, Strings.Get("common.no"), decline, Strings.Get("battle.revive"), watch, true);
        var open = ui.GetPanel<UIConfirmPanel>();
        // A confirm panel still open is closed first, and the question opens from its close
        // callback. UI is read again there because the manager may be gone by then.
        if (open != null && ui.IsOpen(open)) open.Close(() => UI?.OpenPanel<UIConfirmPanel>(param));
        else ui.OpenPanel<UIConfirmPanel>(param);
    }

    public Action MonsterInfo(GameObject square, int monsterId)
    {
        var info = Tools.GetComponent<ShowItemInfo>(square);
        info.ItemParameter = new ItemInfoParameter(new ShopItemData(monsterId, GlobalEnum.ShopItemType.Monster), 700);
        return () =>
        {
            // The square may have been destroyed before the board calls this, and the component
            // with it.
            if (info.IsDestroyed) return;
            info.HideItemInfo();
            GameObject.DestroyImmediate(info);
        };
    }
}
