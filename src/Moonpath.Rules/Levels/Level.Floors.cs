using Moonpath.Data;
namespace Moonpath.Rules;

public sealed partial class Level
{
    /// <summary>
    /// Starts the level: a new run fills its first floor (square 12), sets up the hero's skills
    /// and starts the floor; a resumed run opens the floor shop it was quit in, on a random
    /// square for the floor after it. Once only.
    /// </summary>
    public IReadOnlyList<LevelEvent> Start()
    {
        if (m_Started) return s_Nothing;
        m_Started = true;
        m_Events.Clear();
        if (m_Start.Resume is { } resume) BeginResumed(resume);
        else BeginNew();
        if (m_Events.Count == 0) return s_Nothing;
        Resolved?.Invoke(this, m_Events);
        return m_Events;
    }

    void BeginNew()
    {
        MazeId = m_Start.MazeId;
        m_Refreshes = RefreshAllowance;
        InitLevelTables();
        if (m_FloorId == 0)
            foreach (var row in m_MazeFloors)
                if (row.Floor == 1)
                {
                    m_FloorId = row.Id;
                    break;
                }
        if (m_FloorId == 0)
        {
            Problem("gameLevel id == 0 , not exit");
            return;
        }
        m_Phase = LevelPhase.Floor;
        if (!GenerateFloor())
        {
            m_Phase = LevelPhase.None;
            return;
        }
        SetUpHeroSkills(resumed: false);
        StartFloor();
    }

    void BeginResumed(LevelResume resume)
    {
        m_Refreshes = RefreshAllowance;
        m_FloorId = resume.FloorId;
        m_FloorRow = m_Tables.FindTableById<GameLevelTable>(resume.FloorId);
        if (m_FloorRow == null)
        {
            Problem($"gameLevel id == {resume.FloorId} , not exit");
            return;
        }
        MazeId = m_FloorRow.Maze;
        // The exit of the interrupted floor was not saved: the next floor starts anywhere.
        m_LastExit = m_Random.Range(0, SquareCount);
        InitLevelTables();
        if (resume.WeaponId != 0) TakeUpWeapon(resume.WeaponId, resume.WeaponAddValue, resume.WeaponUses);
        else m_WeaponId = 0;
        OpenShop(m_FloorRow.ShopId, m_FloorId, resume);
    }

    void InitLevelTables()
    {
        if (IsEndless)
        {
            m_Stages.Clear();
            m_Stages.AddRange(m_Tables.GetTables<UnlimitedLevelTable>() ?? []);
            if (m_Stages.Count == 0)
            {
                Problem("UnlimitedLevelTable 为空，无尽迷宫无法开始");
                return;
            }
            m_Stage = m_Stages[0];
            m_EndlessFloor = 1;
            m_FloorId = m_Stage.Id;
            return;
        }
        m_MazeFloors.Clear();
        foreach (var row in m_Tables.GetTables<GameLevelTable>() ?? [])
            if (row.Maze == MazeId) m_MazeFloors.Add(row);
    }

    /// <summary>The snapshot a replay returns to comes before the floor-start skills, which the
    /// replay fires again: taken after them, a replay would count them twice.</summary>
    void StartFloor()
    {
        m_Phase = LevelPhase.Floor;
        TakeSnapshot();
        Emit(new FloorStarted(FloorNumber));
        HookFloorStart(FloorNumber);
    }

    /// <summary>By the exit square, or a revealed exit a monster hid.</summary>
    void TakeExit(int index)
    {
        MoveHero(index);
        ClearBoard();
        if (IsLastFloor)
        {
            Win(index);
            return;
        }
        m_ExitSquare = index;
        m_Rating = FloorRating.For(m_Tables, m_Moves).After(m_FloorPaid.GetValueOrDefault(FloorNumber));
        m_Phase = LevelPhase.FloorResult;
        Emit(new FloorCleared(index, m_Moves, m_Rating));
    }

    /// <summary>The maze's last floor is behind the hero: the journey grows by attack and maximum
    /// life, and the maze this one unlocks opens.</summary>
    void Win(int exit)
    {
        m_Moves = 0;
        m_LastExit = exit;
        m_HasRefresh = false;
        int journey = m_Hero.Atk + m_Hero.MaxLife;
        m_Account = new AccountData(m_Tables, m_FloorId, GlobalEnum.AccountType.LevelSucceed, false, 0, journey);
        int maze = m_FloorRow?.Maze ?? MazeId, unlocked = 0;
        foreach (var row in m_Tables.GetTables<GameMazeTable>() ?? [])
        {
            if (row.UnlockId != maze) continue;
            unlocked = row.Id;
            break;
        }
        m_Phase = LevelPhase.Won;
        Emit(new LevelWon(m_Account, unlocked));
        m_Account.Stats = m_Stats.Clone();
    }

    void Lose()
    {
        m_Account = new AccountData(m_Tables, m_FloorId, GlobalEnum.AccountType.LevelFail, IsEndless, m_EndlessFloor, 0);
        m_Phase = LevelPhase.Lost;
        Emit(new LevelLost(m_Account));
        m_Account.Stats = m_Stats.Clone();
    }

    // ------------------------------------------------------------------ death

    /// <summary>The video was watched: 30 % of the maximum life (its whole part) on top of the
    /// life left, and the floor goes on.</summary>
    public IReadOnlyList<LevelEvent> Revive()
        => Act(new LevelAction(LevelActionKind.Revive), static (l, _) => l.DoRevive());

    bool DoRevive()
    {
        if (m_Phase != LevelPhase.Dying) return false;
        m_Phase = LevelPhase.Floor;
        float share = m_Hero.MaxLife * 0.3f;
        ChangeLife((int)share, DeathCause.Grant, -1, 0);
        Emit(new HeroRevived(m_Hero.Life));
        return true;
    }

    /// <summary>No revive: the level is lost.</summary>
    public IReadOnlyList<LevelEvent> Decline()
        => Act(new LevelAction(LevelActionKind.Decline), static (l, _) => l.DoDecline());

    bool DoDecline()
    {
        if (m_Phase != LevelPhase.Dying) return false;
        Lose();
        return true;
    }

    /// <summary>The player leaves the level from the board: it is lost.</summary>
    public IReadOnlyList<LevelEvent> Leave()
        => Act(new LevelAction(LevelActionKind.Leave), static (l, _) => l.DoLeave());

    bool DoLeave()
    {
        if (m_Phase is not (LevelPhase.Floor or LevelPhase.Dying)) return false;
        Lose();
        return true;
    }

    // ------------------------------------------------------------------ from floor to floor

    /// <summary>After the floor result: its diamonds, then the floor's shop if it has one,
    /// otherwise the next floor.</summary>
    public IReadOnlyList<LevelEvent> Continue()
        => Act(new LevelAction(LevelActionKind.Continue), static (l, _) => l.DoContinue());

    bool DoContinue()
    {
        if (m_Phase != LevelPhase.FloorResult) return false;
        PayRating();
        int shopId;
        if (IsEndless)
        {
            var stage = m_Tables.FindTableById<UnlimitedLevelTable>(m_FloorId);
            shopId = stage != null && stage.MapChange > 0 && m_EndlessFloor % stage.MapChange == 0 ? stage.ShopId : 0;
        }
        else shopId = m_FloorRow?.ShopId ?? 0;
        m_Moves = 0;
        m_LastExit = m_ExitSquare;
        m_HasRefresh = false;
        if (shopId != 0) OpenShop(shopId, m_FloorId, null);
        else NextFloor(isQuitJoin: false);
        return true;
    }

    /// <summary>After the floor result: its diamonds, then the same floor again on a new board,
    /// from the values and the weapon the hero had at its start.</summary>
    public IReadOnlyList<LevelEvent> Replay()
        => Act(new LevelAction(LevelActionKind.Replay), static (l, _) => l.DoReplay());

    bool DoReplay()
    {
        if (m_Phase != LevelPhase.FloorResult) return false;
        PayRating();
        Emit(new FloorRestarted(FloorNumber));
        RestoreSnapshot();
        m_Moves = 0;
        m_LastExit = m_ExitSquare;
        m_HasRefresh = false;
        m_Phase = LevelPhase.Floor;
        if (!GenerateFloor()) return true;
        StartFloor();
        return true;
    }

    /// <summary>Pays the floor result once: playing the floor again cannot earn its diamonds twice.</summary>
    void PayRating()
    {
        if (m_Rating.Diamonds != 0)
        {
            m_FloorPaid[FloorNumber] = m_FloorPaid.GetValueOrDefault(FloorNumber) + m_Rating.Diamonds;
            Emit(new DiamondsEarned(m_Rating.Diamonds));
        }
        m_Rating = FloorRating.None;
    }

    /// <summary>
    /// Back to the floor's start: the weapon first (dropping or taking it moves the attack and
    /// the maximum shield, which the saved values then overwrite). A weapon that broke on the
    /// floor is taken up again with the bonus it gave then, not one worked out from the attack
    /// of now, so dropping it later gives back exactly what it added.
    /// </summary>
    void RestoreSnapshot()
    {
        var saved = m_Snapshot;
        if (saved.WeaponId == 0) SetWeapon(0);
        else TakeUpWeapon(saved.WeaponId, saved.WeaponAddValue, saved.WeaponUses);
        var v = saved.Values;
        SetValue(HeroValue.MaxLife, v.MaxLife);
        SetValue(HeroValue.Life, v.Life, DeathCause.Grant);
        SetValue(HeroValue.MaxShield, v.MaxShield);
        SetValue(HeroValue.Shield, v.Shield);
        SetValue(HeroValue.Atk, v.Atk);
        SetValue(HeroValue.Gold, v.Gold);
    }

    /// <summary>Records the exit and goes to the next floor, or ends the level on the last.</summary>
    void NextFloor(bool isQuitJoin)
    {
        if (IsEndless || (m_FloorRow?.Floor ?? 0) < m_MazeFloors.Count) BuildNextFloor(isQuitJoin);
        else Win(m_LastExit);
    }

    /// <summary>
    /// The next floor row: the maze's next floor, or in the endless maze the stage of the floor
    /// count (a stage lasts MapChange floors). Once the stages are used up the last one stays:
    /// the endless maze never grows easier, its monsters keep the last stage's strength and
    /// growth while the floor count goes on.
    /// </summary>
    void BuildNextFloor(bool isQuitJoin)
    {
        if (IsEndless)
        {
            if (m_Stage == null || m_Stages.Count == 0) return;
            int k;
            if (m_Stage.MapChange > 0) k = Math.Min(m_EndlessFloor / m_Stage.MapChange, m_Stages.Count - 1);
            else
            {
                Problem("UnlimitedLevelTable MapChange <= 0 : " + m_Stage.Id);
                k = Math.Max(0, m_Stages.IndexOf(m_Stage));
            }
            m_Stage = m_Stages[k];
            m_EndlessFloor++;
            m_FloorId = m_Stage.Id;
        }
        else
        {
            int next = (m_FloorRow?.Floor ?? 0) + 1;
            var row = m_MazeFloors.Find(t => t.Floor == next);
            if (row == null)
            {
                Problem("gameLevel id == 0 , not exit");
                return;
            }
            m_FloorId = row.Id;
        }
        Emit(new FloorChanged(MazeId, m_FloorId));
        m_Phase = LevelPhase.Floor;
        if (!GenerateFloor()) return;
        if (isQuitJoin) SetUpHeroSkills(resumed: true);
        StartFloor();
    }
}
