using Moonpath.Board;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;
using Moonpath.UI;
using Moonpath.UI.Panels;

namespace Moonpath.App;

/// <summary>
/// Plays a recorded level back on the board at the game's pace: each action waits until the
/// board has shown the one before and the place where the player played it is there to be
/// pressed (a square, the floor result's and the shop's buttons, the death question), then
/// presses it. What a video paid for (a revive, the landlady's gift, a restock or refill) is
/// played without the video: the record holds its answer. At the end it says whether the board
/// came to the same end as the rules alone do with the record.
/// </summary>
public sealed class LevelReplayer : Behaviour
{
    /// <summary>Seconds between one action shown and the next played.</summary>
    public const float Pause = 0.6f;
    /// <summary>Seconds an action may wait for its place before the replay gives up.</summary>
    public const float Patience = 20f;

    LevelRecord? m_Record;
    Rules.Level? m_Level;
    float m_Pause = Pause;
    int m_Next;
    float m_Wait;
    float m_Waited;

    /// <summary>The actions played so far.</summary>
    public int Played => m_Next;
    public LevelRecord? Record => m_Record;
    /// <summary>Whether the board came to the recorded end; null while the replay runs.</summary>
    public bool? SameEnd { get; private set; }
    /// <summary>Why the replay ended as it did, once it has.</summary>
    public string? Outcome { get; private set; }

    /// <summary>Starts the record's level on the board and plays its actions back, each
    /// <paramref name="pause"/> seconds after the last was shown (0: as soon as the board is
    /// idle, as a benchmark of the board's own pace plays it).</summary>
    public static LevelReplayer Play(LevelRecord record, float pause = Pause)
    {
        var go = new GameObject(nameof(LevelReplayer));
        var replayer = go.AddComponent<LevelReplayer>();
        replayer.m_Record = record;
        replayer.m_Pause = pause;
        replayer.m_Wait = pause;
        var board = MainSquareDataMgr.Instance;
        board.Begin(record.Start, record.Seed, keepRecord: false);
        replayer.m_Level = board.Level;
        Tools.LogInfo($"replay: maze {record.Start.MazeId}, seed {record.Seed}, {record.Actions.Count} actions");
        // Another build's tables may decide the same actions otherwise.
        if (record.Game.Length > 0 && record.Game != GameVersion.Text)
            Tools.LogWarning($"replay: recorded by version {record.Game}, played by {GameVersion.Text}");
        return replayer;
    }

    protected override void Update()
    {
        var record = m_Record;
        if (record == null || SameEnd != null) return;
        var board = MainSquareDataMgr.Instance;
        var level = m_Level;
        if (level == null || board.Level != level)
        {
            End(false, $"the level went after {m_Next} of {record.Actions.Count} actions");
            return;
        }
        m_Wait -= Time.deltaTime;
        if (m_Wait > 0 || !board.Presenter.IsIdle) return;
        if (m_Next >= record.Actions.Count)
        {
            Compare(record, level);
            return;
        }
        var action = record.Actions[m_Next];
        int before = level.Actions.Count;
        if (Ready() && TryPlay(board, level, action) && level.Actions.Count > before)
        {
            m_Next++;
            m_Waited = 0;
            m_Wait = m_Pause;
            return;
        }
        m_Waited += Time.deltaTime;
        if (m_Waited > Patience) End(false, $"action {m_Next + 1} of {record.Actions.Count} ({action.Kind} {action.A} {action.B}) found no place to be played");
    }

    /// <summary>Nothing is on its way in or out, and a reward shown is taken as the player would.</summary>
    static bool Ready()
    {
        var ui = UIManager.Instance;
        if (ui == null || ui.IsIgnoringEvents) return false;
        if (ui.GetPanel<UIGetRewardPanel>() is { } reward && ui.IsOpen(reward))
        {
            Press(reward.gameObject?.GetComponent<UIGetRewardEntity>()?.CloseBtn);
            return false;
        }
        return true;
    }

    static bool Press(Component? widget)
        => widget != null && EventSystem.current is { } events && events.Tap(widget.gameObject);

    static T? Open<T>() where T : UIBasePanel
        => UIManager.Instance is { } ui && ui.GetPanel<T>() is { } panel && ui.IsOpen(panel) ? panel : null;

    static bool TryPlay(MainSquareDataMgr board, Rules.Level level, LevelAction action)
    {
        switch (action.Kind)
        {
            case LevelActionKind.Tap:
                var square = BattleManager.Instance?.GetSquareObj(action.A);
                return level.Phase == LevelPhase.Floor && square != null && Press(square);
            case LevelActionKind.Refresh:
                board.RefreshSquares();
                return true;
            case LevelActionKind.RefillRefreshes:
                board.RefillRefreshes();
                return true;
            case LevelActionKind.Revive:
            case LevelActionKind.Decline:
                if (Open<UIConfirmPanel>() is not { } question || !board.IsReviveAsked) return false;
                question.Close();
                board.AnswerRevive(action.Kind == LevelActionKind.Revive);
                return true;
            case LevelActionKind.Leave:
                board.LeaveLevel();
                return true;
            case LevelActionKind.Continue:
            case LevelActionKind.Replay:
                var result = Open<UIFloorResaultPanel>()?.gameObject?.GetComponent<UIFloorResaultPanelEntity>();
                return Press(action.Kind == LevelActionKind.Continue ? result?.mBtnNext : result?.mBtnOneMore);
            case LevelActionKind.Buy:
            case LevelActionKind.Restock:
            case LevelActionKind.TakeGift:
            case LevelActionKind.LeaveShop:
            case LevelActionKind.Abandon:
                return Open<UIGameShopPanel>() is { } shop && InShop(shop, action);
            case LevelActionKind.Grant:
                level.Grant((HeroValue)action.A, action.B);
                return true;
            case LevelActionKind.GrantSkill:
                level.GrantSkill(action.A);
                return true;
            default:
                return false;
        }
    }

    static bool InShop(UIGameShopPanel shop, LevelAction action)
    {
        switch (action.Kind)
        {
            case LevelActionKind.Buy: shop.Buy((GlobalEnum.ShopItemType)action.A, action.B); return true;
            case LevelActionKind.Restock: shop.Restock(); return true;
            case LevelActionKind.TakeGift: shop.TakeGift(); return true;
            case LevelActionKind.Abandon: shop.Abandon(); return true;
            default: return Press(shop.gameObject?.GetComponent<GameShopPanelEntity>()?.NextBtn);
        }
    }

    void Compare(LevelRecord record, Rules.Level level)
    {
        var tables = TableManager.Instance?.Tables;
        if (tables == null)
        {
            End(false, "no tables to compare with");
            return;
        }
        var alone = Rules.Level.Replay(tables, record);
        bool same = alone.StateText() == level.StateText() && alone.Actions.SequenceEqual(level.Actions);
        string played = record.Actions.Count == 1 ? "the recorded action played" : $"the {record.Actions.Count} recorded actions played";
        End(same, same
            ? played + "; the board came to the recorded end"
            : played + ", but the board's level ended elsewhere than the record's");
    }

    void End(bool same, string why)
    {
        SameEnd = same;
        Outcome = why;
        if (same) Tools.LogInfo("replay: " + why);
        else Tools.LogWarning("replay: " + why);
    }
}
