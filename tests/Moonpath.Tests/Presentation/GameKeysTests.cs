/*
 * Sends scripted key presses to a running game and checks who reacts: the dialog on top, the main
 * menu, the board or the window. Game builds the game and installs GameKeys, Key presses and lets
 * a few frames pass, and Ask puts a recording dialog over the main menu. The tests then look at
 * the answers, the open panels, the level's list of actions or the host's quit flag, and often
 * also at what must not have changed. DeveloperKeys is static, so the test that sets it also
 * resets it.
 */
using Moonpath.Tests.Board;

namespace Moonpath.Tests.Presentation;

/// <summary>The keyboard, headless: keys go in through the scripted input, as a window's would.</summary>
public class GameKeysTests
{
    static BoardGame Game()
    {
        var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true);
        GameKeys.Install();
        return g;
    }

    /// <summary>
    /// The frames after the press let the game read the key and act on it before the caller checks
    /// anything.
    /// </summary>
    static void Key(BoardGame g, KeyCode key)
    {
        g.E.Input.Key(key);
        g.E.Frames(3);
    }

    /// <summary>A confirm dialog over the main menu whose two answers are recorded.</summary>
    static UIConfirmPanel Ask(BoardGame g, List<string> answers)
    {
        // The menu lies underneath on purpose: it has its own use for Enter and Esc, so a key that
        // leaks past the dialog has a visible effect.
        g.UI.OpenPanel<UIMainPanel>();
        var dialog = BattleScene.Open<UIConfirmPanel>(g.E, new UIConfirmOpenParam("要继续吗？", "否", () => answers.Add("cancel"), "是", () => answers.Add("yes"), false));
        g.Seconds(0.8f);    // the dialog has grown and input is free again
        return dialog;
    }

    [Theory]
    [InlineData(KeyCode.Escape, "cancel")]
    [InlineData(KeyCode.Return, "yes")]
    [InlineData(KeyCode.Space, "yes")]
    public void A_key_answers_the_dialog_on_top_as_its_button_would_and_never_quits(KeyCode key, string answer)
    {
        using var g = Game();
        var answers = new List<string>();
        var dialog = Ask(g, answers);

        Key(g, key);
        g.Seconds(0.5f);

        // Comparing the whole list also catches a key that answers twice.
        Assert.Equal(new[] { answer }, answers);
        Assert.False(BattleScene.IsOpen(dialog));
        Assert.False(g.E.Host.IsQuitting);
        // The main menu under it never took the key: Enter would have started a level.
        Assert.True(BattleScene.IsOpen(g.UI.GetPanel<UIMainPanel>()));
        Assert.Null(g.Open<UIBattlePanel>());
    }

    [Fact]
    public void Keys_do_nothing_while_input_is_blocked()
    {
        using var g = Game();
        var answers = new List<string>();
        var dialog = Ask(g, answers);
        g.UI.IgnoreAllEvent("test");
        g.E.Frame();     // drawn once, the blocker takes taps (and so keys)

        Key(g, KeyCode.Escape);
        Key(g, KeyCode.Return);
        // Esc is pressed twice because one press reaching the menu would just arm quitting, while
        // a second would quit.
        Key(g, KeyCode.Escape);
        g.Seconds(0.5f);

        Assert.Empty(answers);
        Assert.True(BattleScene.IsOpen(dialog));
        Assert.False(g.E.Host.IsQuitting);
        Assert.False(GameObject.FindObjectOfType<GameKeys>()!.IsQuitArmed);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_first_and_quits_on_a_second_press_within_two_seconds()
    {
        using var g = Game();
        g.UI.OpenPanel<UIMainPanel>();
        g.Seconds(0.5f);
        var keys = GameObject.FindObjectOfType<GameKeys>()!;

        Key(g, KeyCode.Escape);
        Assert.True(keys.IsQuitArmed);
        Assert.False(g.E.Host.IsQuitting);
        // Slightly longer than the two seconds in which a second press counts.
        g.Seconds(2.2f);
        Assert.False(keys.IsQuitArmed);     // too late: the next press asks again

        Key(g, KeyCode.Escape);
        Assert.False(g.E.Host.IsQuitting);
        // Follows the last press by a few frames, well inside the time allowed, so this one quits.
        Key(g, KeyCode.Escape);
        Assert.True(g.E.Host.IsQuitting);
    }

    [Fact]
    public void Enter_on_the_main_menu_starts_the_level_and_Esc_in_the_level_asks_before_leaving_it()
    {
        using var g = Game();
        g.UI.OpenPanel<UIMainPanel>();
        g.Seconds(0.5f);

        Key(g, KeyCode.Return);
        g.RunUntil(() => g.Open<UIBattlePanel>() != null && g.Mgr.Entitys.Count > 0, 5f, "the level");
        // Lets the level's opening finish, so that the Esc below meets a HUD that takes input.
        g.Seconds(1.5f);

        // The HUD's back button asks; a second Esc is the dialog's cancel, and the run goes on.
        Key(g, KeyCode.Escape);
        g.Seconds(0.8f);
        var dialog = g.Open<UIConfirmPanel>();
        Assert.NotNull(dialog);
        Key(g, KeyCode.Escape);
        g.Seconds(0.5f);
        Assert.Null(g.Open<UIConfirmPanel>());
        Assert.NotNull(g.Open<UIBattlePanel>());
        Assert.False(g.E.Host.IsQuitting);
    }

    /// <summary>
    /// Each row is a key with the change in row and column it stands for; arrows and WASD must give
    /// the same steps.
    /// </summary>
    public static TheoryData<KeyCode, int, int> Steps => new()
    {
        { KeyCode.Up, -1, 0 }, { KeyCode.W, -1, 0 },
        { KeyCode.Down, 1, 0 }, { KeyCode.S, 1, 0 },
        { KeyCode.Left, 0, -1 }, { KeyCode.A, 0, -1 },
        { KeyCode.Right, 0, 1 }, { KeyCode.D, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_step_key_taps_the_square_next_to_the_hero(KeyCode key, int rows, int cols)
    {
        using var g = Game();
        g.StartLevel();
        g.Seconds(1.5f);
        // The board is five squares wide, so square 12 is its row 2, column 2, and its four
        // neighbours are 7, 11, 13 and 17. All four are filled, so a tap in any direction has
        // something to act on.
        g.Arrange(12, BoardGame.Gold(7, 1), BoardGame.Gold(11, 1), BoardGame.Gold(13, 1), BoardGame.Monster(17, 30001));
        // Up gives 12 - 5 = 7 and Right gives 12 + 1 = 13.
        int hero = g.Mgr.PlayerIndex, target = hero + rows * 5 + cols;
        // Counting the actions so far lets the check below look at just what the key added, which
        // must be a single tap.
        int played = g.Level.Actions.Count;

        Key(g, key);

        // Whatever stands there (a pickup to take, a monster to strike), the tap reached it.
        Assert.Equal(new Rules.LevelAction(Rules.LevelActionKind.Tap, target), Assert.Single(g.Level.Actions.Skip(played)));
    }

    [Fact]
    public void A_step_key_does_nothing_under_a_dialog_or_off_the_board()
    {
        using var g = Game();
        g.StartLevel();
        g.Seconds(1.5f);
        // Gold on square 13 gives the Right key a real target, so it is the open panel that holds
        // the key back.
        g.Arrange(12, BoardGame.Gold(13, 1), BoardGame.Gold(3, 1));
        int played = g.Level.Actions.Count;

        BattleScene.Open<UIRefreshSquarePanel>(g.E);
        g.Seconds(0.3f);
        Key(g, KeyCode.Right);
        Assert.Equal(played, g.Level.Actions.Count);
        Key(g, KeyCode.Escape);     // the refresh panel's cancel
        g.Seconds(0.3f);
        Assert.Null(g.Open<UIRefreshSquarePanel>());

        // On the board's edge the key has no square to tap.
        g.Arrange(4, BoardGame.Gold(3, 1));
        Key(g, KeyCode.Right);
        Key(g, KeyCode.Up);
        Assert.Equal(played, g.Level.Actions.Count);
    }
    /// <summary>
    /// Stands in for the real window and counts each switch made through the interface; the public
    /// property lets a test read the state.
    /// </summary>
    sealed class FakeWindow : IWindowBackend
    {
        public int Switches;
        public bool Fullscreen { get; set; }
        bool IWindowBackend.Fullscreen
        {
            get => Fullscreen;
            set { Switches++; Fullscreen = value; }
        }
        /// <summary>
        /// Returns at once, so frames run without real waiting.
        /// </summary>
        public void Wait(double seconds) { }
    }

    /// <summary>
    /// Each entry has a name for the failure message and the press itself, since a chord cannot be
    /// given as one KeyCode.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInput>> FullscreenKeys => new()
    {
        { "F11", i => i.Key(KeyCode.F11) },
        { "Alt+Enter", i => i.Chord(KeyCode.LeftAlt, KeyCode.Return) },
        { "AltGr+Enter", i => i.Chord(KeyCode.RightAlt, KeyCode.Return) },
    };

    [Theory]
    [MemberData(nameof(FullscreenKeys))]
    public void The_fullscreen_keys_switch_the_window_there_and_back_and_answer_no_dialog(string name, Action<ScriptedInput> press)
    {
        var window = new FakeWindow();
        using var g = new BoardGame(edit: BoardGame.ReturningPlayer, widgets: true, window: window);
        GameKeys.Install();
        var answers = new List<string>();
        var dialog = Ask(g, answers);

        press(g.E.Input);
        g.E.Frames(3);
        Assert.True(window.Fullscreen, name + " did not go fullscreen");
        press(g.E.Input);
        g.E.Frames(3);
        Assert.False(window.Fullscreen, name + " did not come back");
        // The final state alone would also fit a key that toggled several times per press; the
        // count rules that out.
        Assert.Equal(2, window.Switches);
        // Enter with Alt held is the window's, not the dialog's default button.
        Assert.Empty(answers);
        Assert.True(BattleScene.IsOpen(dialog));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_ripples_the_screen_only_with_developer_keys(bool developer, bool ripples)
    {
        using var e = new GameTestEngine();
        // A bare scene with a tagged camera carrying the wave effect is enough here, as no board
        // or dialog is involved.
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var wave = cam.AddComponent<WaterWaveEffect>();
        // Set before Install, so the flag already holds when the keys start to work.
        GameKeys.DeveloperKeys = developer;
        try
        {
            GameKeys.Install();
            e.Frame();
            e.Input.Key(KeyCode.A);
            e.Frames(3);
            Assert.Equal(ripples, wave.showEffect);
        }
        finally { GameKeys.DeveloperKeys = false; }
    }
}
