/*
 * Switches the language through the real settings panel and checks what the open panels then show.
 * Each test boots its own BoardGame, opens panels through its UI manager, lets game time pass and
 * reads the active texts back with Texts. Choose does the switching, and needs the settings panel
 * to be open already. One test covers the menu and the stored choice, the other a level in
 * progress.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.UI;

/// <summary>Choosing a language in the settings shows it at once on the screens open, keeps
/// the level being played, and is the language of the next start.</summary>
public class LanguageSwitchTests
{
    static string[] Texts(UIBasePanel panel)
        => panel.gameObject!.GetComponentsInChildren<Text>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.text).ToArray();

    /// <summary>
    /// Finds the button by the language's position in Strings.Languages, so LanguageBtns has to
    /// keep that same order.
    /// </summary>
    static void Choose(BoardGame g, string language)
    {
        var settings = g.Open<UISetPanel>()!;
        var buttons = settings.gameObject!.GetComponent<UISetPanelEntity>()!.LanguageBtns;
        g.TapWidget(buttons[Strings.Languages.ToList().IndexOf(language)]);
        g.Seconds(1f);
        Assert.Equal(language, Strings.Current);
    }

    [Fact]
    public void The_main_menu_and_the_settings_over_it_change_language_at_once_and_the_choice_is_kept()
    {
        using var g = new BoardGame(widgets: true);
        g.UI.OpenPanel<UIMainPanel>();
        g.RunUntil(() => g.Open<UIMainPanel>() != null, 5f, "the main menu");
        g.UI.OpenPanel<UISetPanel>();
        g.Seconds(1f);
        Assert.Contains("开始冒险", Texts(g.Open<UIMainPanel>()!));

        Choose(g, Strings.English);
        Assert.Equal(Strings.English, Strings.Current);
        // Index 0 is the top of the stack: the switch must leave the settings above the menu.
        Assert.Equal(["UISetPanel", "UIMainPanel"], UIManager.OpenStack.Take(2));
        var menu = Texts(g.Open<UIMainPanel>()!);
        Assert.Contains("Start a run", menu);
        Assert.DoesNotContain("开始冒险", menu);
        var settings = Texts(g.Open<UISetPanel>()!);
        Assert.Contains("Settings", settings);
        Assert.Contains("语言 / Language", settings);
        // The menu stays dimmed behind the settings.
        var mask = UIManager.Instance!.Mask!;
        Assert.True(mask.gameObject.activeInHierarchy);
        Assert.Same(g.Open<UISetPanel>()!.transform, mask.transform.parent);
        // A panel closed before the change is built again when it opens.
        g.UI.OpenPanel<UIHelpPanel>();
        g.Seconds(1f);
        Assert.Contains("How to Play", Texts(g.Open<UIHelpPanel>()!));
        Assert.Empty(g.E.Errors);

        // Stands for the next start: the choice is saved, the prefs are unloaded, and a newly made
        // SetPanelDataMgr must still report English.
        PlayerPrefs.Save();
        PlayerPrefsTestHook.Unload();
        Assert.Equal(Strings.English, new SetPanelDataMgr().Language);
    }

    [Fact]
    public void A_level_being_played_goes_on_in_the_new_language()
    {
        using var g = new BoardGame(widgets: true);
        g.StartLevel();
        g.SetHero(maxLife: 90, life: 77, gold: 123);
        g.E.Frames(2);
        // Taken as text before the settings open, so that one comparison after each switch covers
        // the whole level state.
        var before = g.Level.StateText();
        g.UI.OpenPanel<UISetPanel>();
        g.Seconds(1f);

        Choose(g, Strings.English);
        Assert.Equal(before, g.Level.StateText());
        // Fetched after the switch, and again after the second one, so the checks read the panel
        // the manager holds at that time.
        var hud = g.UI.GetPanel<UIBattlePanel>()!;
        var e = hud.gameObject!.GetComponent<UIBattlePanelEntity>()!;
        Assert.True(UIManager.Instance!.IsOpen(hud));
        Assert.Contains("Refresh", Texts(hud));
        // Only the current life is pinned; whatever follows the slash is left open.
        Assert.StartsWith("77/", e.m_TextLife!.text, StringComparison.Ordinal);
        Assert.Equal("123", e.m_TextGold!.text);

        Choose(g, Strings.Chinese);
        Assert.Contains("刷新", Texts(g.UI.GetPanel<UIBattlePanel>()!));
        Assert.Equal(before, g.Level.StateText());
        Assert.Empty(g.E.Errors);
    }
}
