using Moonpath.Ads;
using Moonpath.Engine.Tweening;

namespace Moonpath.Board;

/// <summary>
/// The board manager: the state of the running level (maze, floor, the entity on each of the
/// 25 squares, the hero's square), the generation of every floor from the tables, and the way
/// from floor to floor: floor result, shop, next floor, replay, death and revive, the end of
/// the level, the resumed run and the square refresh.
/// </summary>
public sealed class MainSquareDataMgr : SingleDataMgr<MainSquareDataMgr>
{
    GlobalEnum.GameLevelType m_LevelType;
    /// <summary>The running maze (a maze row id; 40013 is the endless maze).</summary>
    public int m_CurGameLevel;
    /// <summary>The current floor row id (a floor row, or an endless row); 0 when none.</summary>
    public int m_CurFloorId;
    int m_LastExitIndex = -1;
    int m_PlayerIndex;
    int m_MoveSquareNum;
    readonly Dictionary<int, EntityBase> m_EntitysDic = new();
    readonly List<EntityBase> m_Monsters = new();
    readonly List<CreamEntity> m_LifeCreams = new();
    readonly List<CreamEntity> m_AtkCreams = new();
    readonly List<CreamEntity> m_GoldCreams = new();
    readonly List<CreamEntity> m_ShadowCreams = new();
    GameLevelTable? m_TableConfig;
    readonly List<GameLevelTable> m_CurLevelTables = new();
    RoleEntity? m_RoleEntiy;
    CurFloorData m_CurFloorData = new();
    UnlimitedLevelTable? m_CurEndlessTab;
    readonly List<UnlimitedLevelTable> m_AllEndlessTabs = new();
    int m_CurEndLessFloorNum;
    bool m_HasRefresh;
    int m_CurFreshTimes;

    /// <summary>The placement order of the entities (the map's order).</summary>
    readonly List<EntityBase> m_PlacementOrder = new();
    /// <summary>The free-square draws: a generator of their own, seeded from the engine's for each floor.</summary>
    Random m_IndexRandom = new(0);
    /// <summary>Changes whenever the board is emptied, so the delayed steps of a floor that is
    /// gone do nothing.</summary>
    int m_BoardGeneration;
    /// <summary>Changes whenever the run values are reset (a level starts or ends), so a banner
    /// still showing when the level was left does not build a floor afterwards.</summary>
    int m_RunGeneration;
    /// <summary>The death question is waiting for the player's answer.</summary>
    bool m_ReviveAsked;

    public const int TotalSquares = GameConfig.SQUARE_lENGTH * GameConfig.SQUARE_lENGTH;

    // ------------------------------------------------------------------ properties

    public GlobalEnum.GameLevelType LevelType => m_LevelType;
    public int CurGameLevel => m_CurGameLevel;
    public int CurFloorId => m_CurFloorId;

    public int LastExitIndex
    {
        get => m_LastExitIndex;
        set => m_LastExitIndex = value;
    }

    /// <summary>The hero's square; every assignment is announced, changed or not.</summary>
    public int PlayerIndex
    {
        get => m_PlayerIndex;
        set
        {
            m_PlayerIndex = value;
            EventManager.OnPlayerIndexPosChange.BroadCastEvent();
        }
    }

    /// <summary>The hero's moves on this floor; no longer counted once the floor was refreshed.</summary>
    public int MoveSquareNum
    {
        get => m_MoveSquareNum;
        set
        {
            if (m_HasRefresh) return;
            m_MoveSquareNum = value;
        }
    }

    public RoleEntity? RoleEntiy => m_RoleEntiy;
    public int CurEndLessFloorNum => m_CurEndLessFloorNum;
    public bool HasRefresh { get => m_HasRefresh; set => m_HasRefresh = value; }
    public int CurFreshTimes => m_CurFreshTimes;
    public int TotalSquareNum => TotalSquares;
    public CurFloorData CurFloorData => m_CurFloorData;

    /// <summary>The current floor row of a normal maze.</summary>
    public GameLevelTable? TableConfig => m_TableConfig;
    /// <summary>The current endless row.</summary>
    public UnlimitedLevelTable? CurEndlessTab => m_CurEndlessTab;
    /// <summary>The floor rows of the running maze, in table order.</summary>
    public IReadOnlyList<GameLevelTable> CurLevelTables => m_CurLevelTables;

    /// <summary>The number of the current floor: the endless count, or the floor row's Floor.</summary>
    public int CurFloorNum => IsEndlessLevel() ? m_CurEndLessFloorNum : m_TableConfig?.Floor ?? 0;

    /// <summary>The entities in placement order (a copy).</summary>
    public IReadOnlyList<EntityBase> Entitys => m_PlacementOrder.ToArray();

    static PlayerInfo? Player => PlayerInfoDataMgr.Instance.CurPlayerInfo;

    // ------------------------------------------------------------------ start and reset

    /// <summary>Once per main scene.</summary>
    public void Init()
    {
        m_CurFloorData = new CurFloorData();
        ResetValue();
    }

    /// <summary>The run values back to a level's start.</summary>
    public void ResetValue()
    {
        m_RunGeneration++;
        m_ReviveAsked = false;
        m_LastExitIndex = -1;
        m_CurFloorId = 0;
        m_MoveSquareNum = 0;
        m_HasRefresh = false;
        m_CurFreshTimes = Math.Max(0, InitFreshTimes());
        Player?.ResetAllData();
        m_CurFloorData.ResetCurFloorData();
    }

    /// <summary>The refreshes a level starts with (and a refill gives).</summary>
    public static int InitFreshTimes() => TableManager.Instance?.GetTableById<InitConfigTable>(GlobConstPath.InitTimesId)?.Num ?? 0;

    public bool IsEndlessLevel() => m_CurGameLevel == GlobConstPath.EndLessMazeId;

    /// <summary>Starts a maze from its first floor: the banner of floor 1, then the board.</summary>
    public void StartLevelGame(int level, GlobalEnum.GameLevelType levelType)
    {
        m_LevelType = levelType;
        ResetValue();
        m_CurGameLevel = level;
        InitLevelTables();
        if (m_CurFloorId == 0) m_CurFloorId = GetInitLevelId();
        if (m_CurFloorId == 0)
        {
            Tools.LogError(string.Format("gameLevel id == {0} , not exit", m_CurFloorId));
            return;
        }
        OpenBanner(1, OnFirstFloorBanner);
    }

    /// <summary>The floor banner; its step runs when it closes, unless the level was left meanwhile.</summary>
    void OpenBanner(int floor, Action step)
    {
        int run = m_RunGeneration;
        UIManager.Instance?.OpenPanel<UIFloorChangePanel>(new UIFloorChangePanelParam(floor, () =>
        {
            if (run == m_RunGeneration) step();
        }, false));
    }

    void OnFirstFloorBanner()
    {
        RefreshEntitys();
        UIManager.Instance?.OpenPanel<UIBattlePanel>();
        int generation = m_BoardGeneration;
        After(0.1f, generation, () =>
        {
            ShowSquares();
            After(1.2f, generation, () =>
            {
                EventManager.OnGameFloorInit.BroadCastEvent();
                // The snapshot a replay returns to comes before the floor-start skills, which
                // the replay fires again: taken after them, a replay would count them twice.
                m_CurFloorData.SaveCurFloorData();
                EventManager.OnCurGameFloorChange.BroadCastEvent(CurFloorNum);
                if (m_CurFloorId == GlobConstPath.FirstId && Player?.IsFirstLogin == true)
                    UIManager.Instance?.OpenPanel<UIHelpPanel>();
            });
        });
    }

    /// <summary>A delayed step of the current floor; skipped when the board was emptied meanwhile.</summary>
    void After(float seconds, int generation, Action step)
    {
        TimeMgr.Instance?.AddTask(seconds, false, () =>
        {
            if (generation == m_BoardGeneration) step();
        }, false);
    }

    void InitLevelTables()
    {
        var tables = TableManager.Instance;
        if (IsEndlessLevel())
        {
            m_AllEndlessTabs.Clear();
            m_AllEndlessTabs.AddRange(tables?.GetTables<UnlimitedLevelTable>() ?? new List<UnlimitedLevelTable>());
            if (m_AllEndlessTabs.Count == 0)
            {
                Tools.LogError("UnlimitedLevelTable 为空，无尽迷宫无法开始");
                return;
            }
            m_CurEndlessTab = m_AllEndlessTabs[0];
            m_CurEndLessFloorNum = 1;
            m_CurFloorId = m_CurEndlessTab.Id;
            return;
        }
        m_CurLevelTables.Clear();
        foreach (var row in tables?.GetTables<GameLevelTable>() ?? new List<GameLevelTable>())
            if (row.Maze == m_CurGameLevel) m_CurLevelTables.Add(row);
    }

    int GetInitLevelId()
    {
        foreach (var row in m_CurLevelTables)
            if (row.Floor == 1) return row.Id;
        return 0;
    }

    // ------------------------------------------------------------------ generation

    /// <summary>The fields of the current floor row that generation reads (endless or normal).</summary>
    readonly record struct FloorRow(int Type, int MaxBlank, int MonsterNum, int[] Life, int[] Atk, int[] Shadow, int[] Gold);

    FloorRow? CurFloorRow()
    {
        if (IsEndlessLevel())
        {
            var e = m_CurEndlessTab;
            return e == null ? null : new FloorRow(e.Type, e.MaxBlank, e.MonsterNum, e.LifeMaxNum, e.AtkMaxNum, e.ShadowMaxNum, e.GoldMaxNum);
        }
        var t = m_TableConfig;
        return t == null ? null : new FloorRow(t.Type, t.MaxBlank, t.MonsterNum, t.LifeMaxNum, t.AtkMaxNum, t.ShadowMaxNum, t.GoldMaxNum);
    }

    /// <summary>Fills the empty board for the current floor: start, exit, holes, monsters, life,
    /// attack, shield, gold.</summary>
    void RefreshEntitys()
    {
        // A board left over (a caller that skipped the emptying) would keep its listeners.
        if (m_EntitysDic.Count > 0) ResetEntitys();
        if (!IsEndlessLevel()) m_TableConfig = TableManager.Instance?.GetTableById<GameLevelTable>(m_CurFloorId);
        var row = CurFloorRow();
        if (row == null)
        {
            Tools.LogError(string.Format("gameLevel id == {0} , not exit", m_CurFloorId));
            return;
        }
        m_IndexRandom = new Random(Tools.RandomInt(int.MinValue, int.MaxValue));
        var r = row.Value;
        RefreshStartEntity();
        RefreshExitEntity(r);
        ReFreshEmptyEntity(r);
        ReFreshMonsterEntity(r);
        ReFreshCreams(r.Life, GlobalEnum.EntityType.Life, m_LifeCreams, "LifeEntity load failed!");
        ReFreshCreams(r.Atk, GlobalEnum.EntityType.Atk, m_AtkCreams, "AtkEntity load failed!");
        ReFreshCreams(r.Shadow, GlobalEnum.EntityType.Shadow, m_ShadowCreams, "ShadowEntity load failed!");
        ReFreshGoldEntity(r);
    }

    /// <summary>Makes, prepares and enters the entity of a kind on a square; null when the
    /// factory gives none of that kind.</summary>
    T? Place<T>(GlobalEnum.EntityType type, int index, int entityId = 0) where T : EntityBase
    {
        if (index < 0 || index >= TotalSquares || m_EntitysDic.ContainsKey(index)) return null;
        if (EntityFactory.GenerateEntity(type, index, entityId) is not T entity) return null;
        entity.InitEntity();
        m_EntitysDic[index] = entity;
        m_PlacementOrder.Add(entity);
        return entity;
    }

    void RefreshStartEntity()
    {
        int start;
        if (CurFloorNum == 1)
        {
            m_LastExitIndex = GameConfig.INIT_STARTINDEX;
            start = GameConfig.INIT_STARTINDEX;
        }
        else start = m_LastExitIndex;
        // No exit recorded (or one off the board): the centre, as on a first floor.
        if (start < 0 || start >= TotalSquares) start = GameConfig.INIT_STARTINDEX;
        PlayerIndex = start;
        if (Place<StartEntity>(GlobalEnum.EntityType.Start, start) == null) Tools.LogError("StartEntity load failed!");
    }

    void RefreshExitEntity(FloorRow row)
    {
        if (row.Type == 1) return;
        if (Place<ExitEntity>(GlobalEnum.EntityType.Exit, RandomIndex()) == null) Tools.LogError("ExitEntity load failed!");
    }

    void ReFreshEmptyEntity(FloorRow row)
    {
        int count = Tools.RandomInt(0, row.MaxBlank + 1);
        for (int i = 0; i < count; i++)
        {
            if (Place<EmptyEntity>(GlobalEnum.EntityType.Empty, RandomIndex()) != null) continue;
            Tools.LogError("空格子Entity load failed!");
            return;
        }
    }

    void ReFreshMonsterEntity(FloorRow row)
    {
        m_Monsters.Clear();
        int n = row.MonsterNum;
        if (n <= 0) return;
        int groupId;
        if (IsEndlessLevel())
        {
            var ids = m_CurEndlessTab!.MonsterGroupId;
            groupId = ids.Length == 0 ? 0 : ids[Tools.RandomInt(0, ids.Length)];
        }
        else groupId = m_TableConfig!.MonsterGroup;
        var monsters = TableManager.Instance?.GetTableById<MonsterGroupTable>(groupId)?.MonsterGroup;
        if (monsters == null || monsters.Length == 0)
        {
            Tools.LogError(string.Format("MonsterEntity load failed! id-->{0}", groupId));
            return;
        }
        var squares = new List<int>(n);
        for (int i = 0; i < n; i++)
        {
            int square = RandomIndex();
            int monsterId = monsters[Tools.RandomInt(0, monsters.Length)];
            var monster = Place<MonsterEntity>(GlobalEnum.EntityType.Monster, square, monsterId);
            if (monster == null)
            {
                Tools.LogError(string.Format("MonsterEntity load failed! id-->{0}", monsterId));
                break;
            }
            squares.Add(square);
            m_Monsters.Add(monster);
        }
        if (row.Type != 1 || squares.Count == 0) return;
        int hiding = squares[Tools.RandomInt(0, squares.Count)];
        (m_EntitysDic[hiding] as MonsterEntity)?.SetHideExit();
    }

    void ReFreshCreams(int[] range, GlobalEnum.EntityType type, List<CreamEntity> list, string failure)
    {
        if (IsFull()) return;
        list.Clear();
        int count = RandomNum(range);
        PlaceCreams(type, count, list, failure);
    }

    void ReFreshGoldEntity(FloorRow row)
    {
        if (IsFull()) return;
        m_GoldCreams.Clear();
        int free = TotalSquares - m_EntitysDic.Count;
        int count = Math.Max(RandomNum(row.Gold), free);
        PlaceCreams(GlobalEnum.EntityType.Gold, count, m_GoldCreams, "GoldEntity load failed!");
    }

    void PlaceCreams(GlobalEnum.EntityType type, int count, List<CreamEntity> list, string failure)
    {
        for (int i = 0; i < count; i++)
        {
            var cream = Place<CreamEntity>(type, RandomIndex());
            if (cream == null)
            {
                Tools.LogError(failure);
                return;
            }
            list.Add(cream);
        }
    }

    /// <summary>A free square drawn uniformly from the free squares in ascending order; −1 when
    /// the board is full.</summary>
    int RandomIndex()
    {
        var free = new List<int>(TotalSquares);
        for (int i = 0; i < TotalSquares; i++)
            if (!m_EntitysDic.ContainsKey(i)) free.Add(i);
        if (free.Count == 0) return -1;
        return free[m_IndexRandom.Next(0, free.Count)];
    }

    /// <summary>A count from a one-element array (as it stands) or a two-element range [a, b),
    /// capped at the free squares.</summary>
    int RandomNum(int[] arr)
    {
        if (arr == null || arr.Length == 0) return 0;
        if (arr.Length < 2) return arr[0];
        return Math.Min(Tools.RandomInt(arr[0], arr[1]), TotalSquares - m_EntitysDic.Count);
    }

    bool IsFull() => m_EntitysDic.Count > TotalSquares - 1;

    /// <summary>The squares pop up one after another, 0.05 s each; the hero's figure is made on
    /// the start square.</summary>
    void ShowSquares()
    {
        var sequence = Tweens.NewSequence();
        foreach (var entity in m_PlacementOrder)
        {
            if (entity.EntityType == GlobalEnum.EntityType.Empty) continue;
            var go = entity.EntityGo;
            if (go != null)
            {
                go.SetActive(true);
                sequence.Append(go.transform.ScaleTo(Vector3.One, 0.05f));
            }
            if (entity.EntityType == GlobalEnum.EntityType.Start) GenerateRoleEntity();
        }
    }

    void GenerateRoleEntity()
    {
        var heroId = Player?.CurHeroData?.HeroId ?? 0;
        var row = TableManager.Instance?.GetTableById<HeroTable>(heroId);
        if (row == null) return;
        int generation = m_BoardGeneration;
        ResourceMgr.GetManager(LoadType.Resource)?.LoadAsset<Template>(Tools.FormatPath(row.Path), t =>
        {
            var root = BattleManager.Instance?.SquareRoot;
            if (generation != m_BoardGeneration || root == null) return;
            DestroyPlayerRig();
            var go = t.Instantiate(root);
            var role = Tools.GetComponent<RoleEntity>(go);
            m_RoleEntiy = role;
            role.InitRig(true);
            role.Init();
        }, false, null);
    }

    // ------------------------------------------------------------------ lookups

    public EntityBase? GetEntityByIndex(int index) => m_EntitysDic.TryGetValue(index, out var e) ? e : null;

    /// <summary>The entity offset squares from the hero in a direction; null off the board.</summary>
    public EntityBase? GetOffsetEntity(GlobalEnum.DirectType directType, int offset)
    {
        int n = GameConfig.SQUARE_lENGTH;
        int row = m_PlayerIndex / n, col = m_PlayerIndex % n;
        switch (directType)
        {
            case GlobalEnum.DirectType.Up: row -= offset; break;
            case GlobalEnum.DirectType.Down: row += offset; break;
            case GlobalEnum.DirectType.Left: col -= offset; break;
            case GlobalEnum.DirectType.Right: col += offset; break;
        }
        if (row < 0 || row >= n || col < 0 || col >= n) return null;
        return GetEntityByIndex(row * n + col);
    }

    /// <summary>A living monster drawn uniformly; null when none lives.</summary>
    public MonsterEntity? GetRandomMonsterEntity()
    {
        var living = GetAllMonsterEntity();
        return living.Count == 0 ? null : living[Tools.RandomInt(0, living.Count)];
    }

    /// <summary>The living monsters in placement order, as a new list.</summary>
    public List<MonsterEntity> GetAllMonsterEntity()
    {
        var living = new List<MonsterEntity>();
        foreach (var e in m_Monsters)
            if (e is MonsterEntity m && m.MonsterHp > 0) living.Add(m);
        return living;
    }

    /// <summary>The uncollected pickups of a kind (the manager's own list); null for other kinds.</summary>
    public List<CreamEntity>? GetCreamEntityByType(GlobalEnum.EntityType type)
    {
        List<CreamEntity>? list = type switch
        {
            GlobalEnum.EntityType.Life => m_LifeCreams,
            GlobalEnum.EntityType.Atk => m_AtkCreams,
            GlobalEnum.EntityType.Shadow => m_ShadowCreams,
            GlobalEnum.EntityType.Gold => m_GoldCreams,
            _ => null,
        };
        if (list != null) HandleCreamList(list);
        return list;
    }

    static void HandleCreamList(List<CreamEntity> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].HasToEmpty) list.RemoveAt(i);
    }

    public void RoleEntityPlayAtkAnim(int index)
    {
        var role = m_RoleEntiy;
        if (role != null && !role.IsDestroyed) role.PlayAnim(GlobalEnum.AniState.Attack, 0, null);
    }

    public void DestroyPlayerRig()
    {
        var role = m_RoleEntiy;
        m_RoleEntiy = null;
        if (role != null && !role.IsDestroyed) role.DestroyRigEntity();
    }

    // ------------------------------------------------------------------ from floor to floor

    /// <summary>Leaves the floor by its exit square: the next floor, or the end of the level on
    /// the maze's last floor.</summary>
    public void NextFloor(int lastExitIndex)
    {
        m_MoveSquareNum = 0;
        m_LastExitIndex = lastExitIndex;
        m_HasRefresh = false;
        if (IsEndlessLevel() || (m_TableConfig?.Floor ?? 0) < m_CurLevelTables.Count)
        {
            OpenBanner(CurFloorNum + 1, () => ShopClosedAndNextFloor(false));
            return;
        }
        var p = Player;
        p?.ChangeJourneyNumValue(p.Atk + p.MaxLife);
        UIManager.Instance?.OpenPanel<UIAccountPanel>(
            new UIAccountPanelParam(new AccountData(m_CurFloorId, GlobalEnum.AccountType.LevelSucceed)));
        ResetValue();
        SetNextUnlockId();
    }

    public bool IsLastFloor()
        => !IsEndlessLevel() && (m_TableConfig?.Floor ?? 0) >= m_CurLevelTables.Count;

    /// <summary>Opens the maze that the finished one unlocks.</summary>
    void SetNextUnlockId()
    {
        int maze = m_TableConfig?.Maze ?? m_CurGameLevel;
        foreach (var row in TableManager.Instance?.GetTables<GameMazeTable>() ?? new List<GameMazeTable>())
        {
            if (row.UnlockId != maze) continue;
            Player?.AddUnlockMazeId(row.Id);
            return;
        }
    }

    /// <summary>Builds and shows the next floor (after the banner or the shop).</summary>
    public void ShopClosedAndNextFloor(bool isQuitJoin)
    {
        if (IsEndlessLevel())
        {
            if (m_CurEndlessTab == null || m_AllEndlessTabs.Count == 0) return;
            int k;
            if (m_CurEndlessTab.MapChange > 0)
            {
                k = m_CurEndLessFloorNum / m_CurEndlessTab.MapChange;
                if (k >= m_AllEndlessTabs.Count) k = 0;
            }
            else
            {
                Tools.LogError("UnlimitedLevelTable MapChange <= 0 : " + m_CurEndlessTab.Id);
                k = Math.Max(0, m_AllEndlessTabs.IndexOf(m_CurEndlessTab));
            }
            m_CurEndlessTab = m_AllEndlessTabs[k];
            m_CurEndLessFloorNum++;
            m_CurFloorId = m_CurEndlessTab.Id;
        }
        else
        {
            int next = (m_TableConfig?.Floor ?? 0) + 1;
            var row = m_CurLevelTables.Find(t => t.Floor == next);
            if (row == null)
            {
                Tools.LogError(string.Format("gameLevel id == {0} , not exit", 0));
                return;
            }
            m_CurFloorId = row.Id;
        }
        EventManager.OnChangeGameLevel.BroadCastEvent(m_CurGameLevel, m_CurFloorId);
        RefreshEntitys();
        int generation = m_BoardGeneration;
        After(0.1f, generation, () =>
        {
            ShowSquares();
            After(1.2f, generation, () =>
            {
                if (isQuitJoin) SkillDataMgr.Instance.InitResumedRun();
                m_CurFloorData.SaveCurFloorData();
                EventManager.OnCurGameFloorChange.BroadCastEvent(CurFloorNum);
            });
        });
    }

    /// <summary>Plays the floor just finished again on a new board, from the hero's values at its start.</summary>
    public void ReStartCurFloor(int lastExitIndex)
    {
        var p = Player;
        var saved = m_CurFloorData;
        if (p != null)
        {
            // The weapon first: taking or dropping it moves the attack and the maximum shield,
            // which the saved values then overwrite with those of the floor's start.
            p.AddWeapon(saved.weaponId);
            if (saved.weaponId != 0)
            {
                var weapons = WeaponDataMgr.Instance;
                weapons.SetWeaponTimes(saved.weaponTimes);
                // Setting the uses announces nothing; the HUD still shows the uses of before.
                if (weapons.WeaponTab != null) EventManager.OnWeaponUseTimesChange.BroadCastEvent(weapons.WeaponUseTimes);
            }
            p.ChangeMaxLifeValue(saved.maxLife - p.MaxLife);
            p.ChangeLifeValue(saved.life - p.CurLife);
            p.ChangeMaxShadowValue(saved.maxShadow - p.ShadowMax);
            p.ChangeCurShadowValue(saved.shadow - p.CurShadow);
            p.ChangeAtkValue(saved.atk - p.Atk);
            p.ChangeGoldValue(saved.gold - p.GoldNum);
        }
        m_MoveSquareNum = 0;
        m_LastExitIndex = lastExitIndex;
        m_HasRefresh = false;
        OpenBanner(CurFloorNum, () =>
        {
            RefreshEntitys();
            int generation = m_BoardGeneration;
            After(0.1f, generation, () =>
            {
                ShowSquares();
                After(1.2f, generation, () =>
                {
                    m_CurFloorData.SaveCurFloorData();
                    EventManager.OnCurGameFloorChange.BroadCastEvent(CurFloorNum);
                });
            });
        });
    }

    /// <summary>Restores the board manager to a floor saved in the shop, before the shop reopens.
    /// The exit of that floor was not saved: the next floor starts on a random square.</summary>
    public void StartFloorByPreQuitSave(int floorId, GlobalEnum.GameLevelType levelType)
    {
        m_CurFloorId = floorId;
        m_LevelType = levelType;
        m_HasRefresh = false;
        m_MoveSquareNum = 0;
        m_TableConfig = TableManager.Instance?.GetTableById<GameLevelTable>(floorId);
        if (m_TableConfig == null) return;
        m_CurGameLevel = m_TableConfig.Maze;
        m_LastExitIndex = Tools.RandomInt(0, TotalSquares);
        InitLevelTables();
    }

    // ------------------------------------------------------------------ death and revive

    /// <summary>The hero's life would reach 0: ask whether to revive for a video.</summary>
    public void LevelFaild()
    {
        m_ReviveAsked = true;
        var param = new UIConfirmOpenParam("角色死亡，是否复活？", "否", LeftCallBack, "复活", RightCallBack, true);
        var ui = UIManager.Instance;
        if (ui == null) return;
        var open = ui.GetPanel<UIConfirmPanel>();
        if (open != null && ui.IsOpen(open)) open.Close(() => UIManager.Instance?.OpenPanel<UIConfirmPanel>(param));
        else ui.OpenPanel<UIConfirmPanel>(param);
    }

    /// <summary>No revive: the level ends as failed and the quit save goes.</summary>
    void LeftCallBack()
    {
        m_ReviveAsked = false;
        UIManager.Instance?.OpenPanel<UIAccountPanel>(
            new UIAccountPanelParam(new AccountData(m_CurFloorId, GlobalEnum.AccountType.LevelFail)));
        Player?.ResetQuitData();
    }

    /// <summary>Revive for a watched video: 30 % of the maximum life on top of the life left;
    /// a video not watched to the end asks again.</summary>
    void RightCallBack()
    {
        RewardAdManager.Instance.PlayRewardHoldingInput("revive video", RewardAdManager.RewardADType.Reward1, AnalyticsManager.EventID.ViewReviveAD, watched =>
        {
            var p = Player;
            if (watched && p != null)
            {
                m_ReviveAsked = false;
                float share = p.MaxLife * 0.3f;
                p.ChangeLifeValue((int)share);
            }
            else LevelFaild();
        });
    }

    /// <summary>Ends the level and shows the main menu.</summary>
    public void BackToMain()
    {
        Player?.CurHeroData?.RemoveAllSkill();
        BattleManager.Instance?.ExitCurLevel();
        ResetEntitys();
        ResetValue();
        UIManager.Instance?.ClearPanel();
        TimeMgr.Instance?.AddTask(0.5f, false, () => UIManager.Instance?.OpenPanel<UIMainPanel>(), false);
    }

    /// <summary>
    /// Before the hero leaves by the exit: the strikes whose hit animations still run land now,
    /// strikes back included, so the floor is never left with a strike back still to come.
    /// False when the hero is dying (the death question is open): the exit is not taken.
    /// </summary>
    public bool SettleBlowsBeforeExit()
    {
        foreach (var e in m_Monsters.ToArray())
            if (e is MonsterEntity m) m.LandPendingBlow();
        return !m_ReviveAsked;
    }

    /// <summary>The death question is waiting for the player's answer.</summary>
    public bool IsReviveAsked => m_ReviveAsked;

    /// <summary>Empties the board: every entity ends, the hero's figure goes.</summary>
    public void ResetEntitys()
    {
        m_BoardGeneration++;
        foreach (var entity in m_PlacementOrder.ToArray()) entity.ReSetEntity();
        m_EntitysDic.Clear();
        m_PlacementOrder.Clear();
        m_Monsters.Clear();
        m_LifeCreams.Clear();
        m_AtkCreams.Clear();
        m_GoldCreams.Clear();
        m_ShadowCreams.Clear();
        DestroyPlayerRig();
    }

    // ------------------------------------------------------------------ square refresh

    /// <summary>Brings back every used-up square but the hero's as an empty square.</summary>
    public void ReFreshToEmptyEntitys()
    {
        foreach (var entity in m_PlacementOrder.ToArray())
            if (entity.HasToEmpty && entity.Index != m_PlayerIndex) entity.ReFresh();
    }

    /// <summary>Adds to the refreshes left; never below 0.</summary>
    public void ChangeFreshTimes(int times) => m_CurFreshTimes = Math.Max(0, m_CurFreshTimes + times);

    /// <summary>In the first maze the shop refresh and the refill of refreshes need no video.</summary>
    public bool IsPlayAd() => m_CurGameLevel == GlobConstPath.FirstMazeId;
}
