using Moonpath.Data;
namespace Moonpath.Rules;

public sealed partial class Level
{
    /// <summary>Rows of the initial configuration holding each pickup kind's default value.</summary>
    public const int DefaultGoldId = 83007, DefaultLifeId = 83008, DefaultAtkId = 83009, DefaultShadowId = 83010;

    /// <summary>The fields of the floor row (or endless stage) that generation reads.</summary>
    readonly record struct FloorPlan(int Type, int MaxBlank, int MonsterNum, int[] Life, int[] Atk, int[] Shadow, int[] Gold);

    FloorPlan? CurrentPlan()
    {
        if (IsEndless)
        {
            var e = m_Stage;
            return e == null ? null : new FloorPlan(e.Type, e.MaxBlank, e.MonsterNum, e.LifeMaxNum, e.AtkMaxNum, e.ShadowMaxNum, e.GoldMaxNum);
        }
        var t = m_FloorRow;
        return t == null ? null : new FloorPlan(t.Type, t.MaxBlank, t.MonsterNum, t.LifeMaxNum, t.AtkMaxNum, t.ShadowMaxNum, t.GoldMaxNum);
    }

    /// <summary>
    /// Fills the board for the current floor, in this order: the start (the last exit, or the
    /// centre on a first floor), the exit, holes, monsters, then life, attack, shield and gold
    /// pickups; gold fills what is left. False when the floor has no row.
    /// </summary>
    bool GenerateFloor()
    {
        ClearBoard();
        if (!IsEndless) m_FloorRow = m_Tables.FindTableById<GameLevelTable>(m_FloorId);
        var plan = CurrentPlan();
        if (plan == null)
        {
            Problem($"gameLevel id == {m_FloorId} , not exit");
            return false;
        }
        var p = plan.Value;
        m_Deck = m_Start.SharedBoards ? NextDeal() : m_Random;

        int start = FloorNumber == 1 ? GameConfig.INIT_STARTINDEX : m_LastExit;
        if (FloorNumber == 1) m_LastExit = GameConfig.INIT_STARTINDEX;
        // No exit recorded (or one off the board): the centre, as on a first floor.
        if (start < 0 || start >= SquareCount) start = GameConfig.INIT_STARTINDEX;
        m_HeroSquare = start;
        if (Place(GlobalEnum.EntityType.Start, start) == null) Problem("StartEntity load failed!");

        if (p.Type != 1 && Place(GlobalEnum.EntityType.Exit, RandomIndex()) == null) Problem("ExitEntity load failed!");

        int holes = m_Deck.Range(0, p.MaxBlank + 1);
        PlaceHoles(holes);
        // Holes are never shown and never passable: where they would cut the board (the start
        // walled in, the exit out of reach) they are dealt again, and one fewer each time a
        // count keeps failing, so every floor can be played from its start.
        for (int deal = 1; !HolesLeaveBoardWhole(); deal++)
        {
            RemoveHoles();
            if (deal % HoleDealsPerCount == 0) holes--;
            PlaceHoles(holes);
        }

        PlaceMonsters(p);
        PlaceCreams(p.Life, GlobalEnum.EntityType.Life, m_LifeCreams, "LifeEntity load failed!");
        PlaceCreams(p.Atk, GlobalEnum.EntityType.Atk, m_AtkCreams, "AtkEntity load failed!");
        PlaceCreams(p.Shadow, GlobalEnum.EntityType.Shadow, m_ShadowCreams, "ShadowEntity load failed!");
        if (!IsFull())
        {
            m_GoldCreams.Clear();
            int free = SquareCount - m_Placed.Count;
            int count = Math.Max(RandomNum(p.Gold), free);
            PlaceCount(GlobalEnum.EntityType.Gold, count, m_GoldCreams, "GoldEntity load failed!");
        }

        var placed = new PlacedSquare[m_Placed.Count];
        for (int i = 0; i < placed.Length; i++)
        {
            var s = m_Placed[i];
            placed[i] = new PlacedSquare(s.Index, s.Kind, s.Value, s.MonsterId, s.Hp, s.IsMonster ? MonsterAtk(s) : 0);
        }
        Emit(new FloorGenerated(m_FloorId, FloorNumber, m_HeroSquare, placed));
        return true;
    }

    /// <summary>The source a board is dealt from: the level's own, or with shared boards one of its
    /// own per deal, drawn from the seed, the floor number and how often that floor was dealt.</summary>
    LevelRandom m_Deck;
    readonly Dictionary<int, int> m_FloorDeals = new();

    LevelRandom NextDeal()
    {
        int floor = FloorNumber;
        int deal = m_FloorDeals.GetValueOrDefault(floor);
        m_FloorDeals[floor] = deal + 1;
        return new LevelRandom(DealSeed(Seed, floor, deal));
    }

    /// <summary>The seed of one deal (a SplitMix64 finaliser over the three numbers).</summary>
    internal static int DealSeed(int seed, int floor, int deal)
    {
        ulong x = (uint)seed * 0x9E3779B97F4A7C15UL ^ ((ulong)(uint)floor << 32 | (uint)deal);
        x ^= x >> 30;
        x *= 0xBF58476D1CE4E5B9UL;
        x ^= x >> 27;
        x *= 0x94D049BB133111EBUL;
        x ^= x >> 31;
        return unchecked((int)x);
    }

    /// <summary>Deals of one hole count before the count goes down by one.</summary>
    const int HoleDealsPerCount = 8;

    void PlaceHoles(int holes)
    {
        for (int i = 0; i < holes; i++)
        {
            if (Place(GlobalEnum.EntityType.Empty, RandomIndex()) != null) continue;
            Problem("空格子Entity load failed!");
            break;
        }
    }

    /// <summary>Takes the holes off the board; they are the last squares placed so far.</summary>
    void RemoveHoles()
    {
        int first = m_Placed.Count;
        while (first > 0 && m_Placed[first - 1].Kind == GlobalEnum.EntityType.Empty) first--;
        for (int i = first; i < m_Placed.Count; i++) m_Placed[i].Clear();
        m_Placed.RemoveRange(first, m_Placed.Count - first);
    }

    /// <summary>Every square that is not a hole can be walked to from the start, through
    /// squares that are not holes: the start has a move, and the exit (or whichever monster
    /// will hide it) is within a walk.</summary>
    bool HolesLeaveBoardWhole()
    {
        int n = GameConfig.SQUARE_lENGTH, open = 0;
        Span<bool> seen = stackalloc bool[SquareCount];
        Span<int> queue = stackalloc int[SquareCount];
        for (int i = 0; i < SquareCount; i++)
            if (m_Squares[i].Kind != GlobalEnum.EntityType.Empty) open++;
        int head = 0, tail = 0, reached = 0;
        queue[tail++] = m_HeroSquare;
        seen[m_HeroSquare] = true;
        while (head < tail)
        {
            int at = queue[head++];
            reached++;
            int row = at / n, col = at % n;
            for (int d = 0; d < 4; d++)
            {
                int r = row + (d == 0 ? -1 : d == 1 ? 1 : 0), c = col + (d == 2 ? -1 : d == 3 ? 1 : 0);
                if (r < 0 || r >= n || c < 0 || c >= n) continue;
                int next = r * n + c;
                if (seen[next] || m_Squares[next].Kind == GlobalEnum.EntityType.Empty) continue;
                seen[next] = true;
                queue[tail++] = next;
            }
        }
        return reached == open;
    }

    void PlaceMonsters(FloorPlan p)
    {
        m_Monsters.Clear();
        int n = p.MonsterNum;
        if (n <= 0) return;
        int groupId;
        if (IsEndless)
        {
            var ids = m_Stage!.MonsterGroupId ?? [];
            groupId = ids.Length == 0 ? 0 : ids[m_Deck.Range(0, ids.Length)];
        }
        else groupId = m_FloorRow!.MonsterGroup;
        var monsters = m_Tables.FindTableById<MonsterGroupTable>(groupId)?.MonsterGroup;
        if (monsters == null || monsters.Length == 0)
        {
            Problem($"MonsterEntity load failed! id-->{groupId}");
            return;
        }
        Span<int> squares = stackalloc int[SquareCount];
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int square = RandomIndex();
            int monsterId = monsters[m_Deck.Range(0, monsters.Length)];
            if (Place(GlobalEnum.EntityType.Monster, square, monsterId) == null)
            {
                Problem($"MonsterEntity load failed! id-->{monsterId}");
                break;
            }
            squares[count++] = square;
        }
        if (p.Type != 1 || count == 0) return;
        m_Squares[squares[m_Deck.Range(0, count)]].HidesExit = true;
    }

    void PlaceCreams(int[] range, GlobalEnum.EntityType kind, List<Square> list, string failure)
    {
        if (IsFull()) return;
        list.Clear();
        PlaceCount(kind, RandomNum(range), list, failure);
    }

    void PlaceCount(GlobalEnum.EntityType kind, int count, List<Square> list, string failure)
    {
        for (int i = 0; i < count; i++)
        {
            if (Place(kind, RandomIndex()) is { } square)
            {
                list.Add(square);
                continue;
            }
            Problem(failure);
            return;
        }
    }

    /// <summary>Puts an entity of a kind on a free square; null off the board, on a taken
    /// square, or for a monster id without a row.</summary>
    Square? Place(GlobalEnum.EntityType kind, int index, int monsterId = 0)
    {
        if (index < 0 || index >= SquareCount) return null;
        var square = m_Squares[index];
        if (square.Kind != GlobalEnum.EntityType.None) return null;
        MonsterTable? monster = null;
        if (kind == GlobalEnum.EntityType.Monster)
        {
            monster = m_Tables.FindTableById<MonsterTable>(monsterId);
            if (monster == null) return null;
        }
        square.Kind = kind;
        square.Order = m_Placed.Count;
        m_Placed.Add(square);
        switch (kind)
        {
            case GlobalEnum.EntityType.Life: SetDefault(square, DefaultLifeId); break;
            case GlobalEnum.EntityType.Atk: SetDefault(square, DefaultAtkId); break;
            case GlobalEnum.EntityType.Shadow: SetDefault(square, DefaultShadowId); break;
            case GlobalEnum.EntityType.Gold: SetDefault(square, DefaultGoldId); break;
            case GlobalEnum.EntityType.Monster:
                square.MonsterId = monsterId;
                square.Monster = monster;
                square.Hp = Math.Max(0, MonsterHpFromTable(square));
                // A monster whose hit points come out 0 or less starts dead; its skill never starts.
                if (square.Hp == 0) square.Dead = true;
                m_Monsters.Add(square);
                if (monster!.Type != 0 && !square.Dead) StartMonsterSkill(square);
                break;
        }
        return square;
    }

    void SetDefault(Square square, int configId)
    {
        square.DefaultValue = m_Tables.FindTableById<InitConfigTable>(configId)?.Num ?? 0;
        square.Value = square.DefaultValue;
    }

    void StartMonsterSkill(Square square)
    {
        int skillId = square.Monster?.Skill ?? 0;
        if (skillId == 0) return;
        var row = m_Tables.FindTableById<SkillTable>(skillId);
        if (row == null) return;
        var skill = SkillRegistry.Create(row.SkillName, this, row.Id);
        if (skill == null)
        {
            Problem("怪物找不到此类型的技能：" + row.Name);
            return;
        }
        square.Skill = skill;
        skill.InitSkill(square.Index);
    }

    /// <summary>A free square drawn uniformly from the free squares in ascending order; −1 when
    /// the board is full.</summary>
    int RandomIndex()
    {
        Span<int> free = stackalloc int[SquareCount];
        int count = 0;
        for (int i = 0; i < SquareCount; i++)
            if (m_Squares[i].Kind == GlobalEnum.EntityType.None) free[count++] = i;
        if (count == 0) return -1;
        return free[m_Deck.Range(0, count)];
    }

    /// <summary>A count from a one-element array (as it stands) or a two-element range [a, b),
    /// capped at the free squares.</summary>
    int RandomNum(int[]? arr)
    {
        if (arr == null || arr.Length == 0) return 0;
        if (arr.Length < 2) return arr[0];
        return Math.Min(m_Deck.Range(arr[0], arr[1]), SquareCount - m_Placed.Count);
    }

    bool IsFull() => m_Placed.Count > SquareCount - 1;

    /// <summary>Empties the board; monsters left alive take their skills with them.</summary>
    void ClearBoard()
    {
        foreach (var square in m_Placed)
        {
            square.Skill?.ReleaseSkill();
            square.Clear();
        }
        m_Placed.Clear();
        m_Monsters.Clear();
        m_LifeCreams.Clear();
        m_AtkCreams.Clear();
        m_ShadowCreams.Clear();
        m_GoldCreams.Clear();
    }

    // ------------------------------------------------------------------ monster values

    /// <summary>The monster's hit points from its row; in the endless maze grown by the floor count.</summary>
    public int MonsterHpFromTable(Square monster)
        => (monster.Monster?.Hp ?? 0) + (IsEndless && m_Stage != null ? m_EndlessFloor * m_Stage.HpAdd : 0);

    /// <summary>The monster's attack from its row; in the endless maze grown by the floor count.</summary>
    public int MonsterAtk(Square monster)
        => (monster.Monster?.Atk ?? 0) + (IsEndless && m_Stage != null ? m_EndlessFloor * m_Stage.AtkAdd : 0);

    // ------------------------------------------------------------------ lookups

    /// <summary>The square offset squares from the hero in a direction; null off the board.</summary>
    public Square? OffsetSquare(GlobalEnum.DirectType direction, int offset)
    {
        int n = GameConfig.SQUARE_lENGTH;
        int row = m_HeroSquare / n, col = m_HeroSquare % n;
        switch (direction)
        {
            case GlobalEnum.DirectType.Up: row -= offset; break;
            case GlobalEnum.DirectType.Down: row += offset; break;
            case GlobalEnum.DirectType.Left: col -= offset; break;
            case GlobalEnum.DirectType.Right: col += offset; break;
        }
        if (row < 0 || row >= n || col < 0 || col >= n) return null;
        return m_Squares[row * n + col];
    }

    readonly List<int> m_LivingScratch = new();

    /// <summary>A living monster drawn uniformly; null when none lives.</summary>
    public Square? RandomLivingMonster()
    {
        m_LivingScratch.Clear();
        LivingMonsters(m_LivingScratch);
        return m_LivingScratch.Count == 0 ? null : m_Squares[m_LivingScratch[m_Random.Range(0, m_LivingScratch.Count)]];
    }

    /// <summary>The squares of the living monsters, in placement order.</summary>
    public void LivingMonsters(List<int> into)
    {
        foreach (var m in m_Monsters)
            if (m.Hp > 0) into.Add(m.Index);
    }

    /// <summary>The uncollected pickups of a kind, in placement order; empty for other kinds.</summary>
    public IReadOnlyList<Square> PickupsOf(GlobalEnum.EntityType kind)
    {
        var list = kind switch
        {
            GlobalEnum.EntityType.Life => m_LifeCreams,
            GlobalEnum.EntityType.Atk => m_AtkCreams,
            GlobalEnum.EntityType.Shadow => m_ShadowCreams,
            GlobalEnum.EntityType.Gold => m_GoldCreams,
            _ => null,
        };
        if (list == null) return [];
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].Used) list.RemoveAt(i);
        return list;
    }

    /// <summary>Adds to a pickup's value (also below zero).</summary>
    internal void ChangePickup(int index, int delta)
    {
        var square = m_Squares[index];
        if (!square.IsPickup) return;
        square.Value += delta;
        Emit(new PickupValueChanged(index, square.Kind, square.Value));
    }

    // ------------------------------------------------------------------ reach

    /// <summary>
    /// Whether a tap on the square does something now: a square next to the hero in its row or
    /// column; a monster also at exactly the weapon's reach (a drop only from next to it); never
    /// a hole, the hero's own square, a square the hero has left, or outside a floor.
    /// </summary>
    public bool CanTap(int index) => m_Phase == LevelPhase.Floor && InReach(index);

    /// <summary>The square is within the hero's reach on the board as it stands, whatever the
    /// level waits for (the game marks these squares).</summary>
    public bool InReach(int index)
    {
        if (index < 0 || index >= SquareCount) return false;
        var s = m_Squares[index];
        if (s.Kind is GlobalEnum.EntityType.None or GlobalEnum.EntityType.Empty || s.Gone) return false;
        // What a killed monster left (its drop, the exit it hid) is walked onto from next to it.
        int reach = 1;
        if (s.IsMonster && !s.TurnedToDrop && !s.TurnedToExit) reach = Math.Max(m_Reach, 1);
        return InLine(s, reach);
    }

    /// <summary>In the hero's row or column, not on the hero's square, at distance 1 or exactly
    /// <paramref name="reach"/> (distances between are not reachable).</summary>
    bool InLine(Square s, int reach)
    {
        int n = GameConfig.SQUARE_lENGTH;
        int row = m_HeroSquare / n, col = m_HeroSquare % n;
        int d;
        if (s.Row == row && s.Column != col) d = Math.Abs(s.Column - col);
        else if (s.Column == col && s.Row != row) d = Math.Abs(s.Row - row);
        else return false;
        return d == 1 || d == reach;
    }

    /// <summary>The squares a tap acts on now, in board order.</summary>
    public void TappableSquares(List<int> into)
    {
        for (int i = 0; i < SquareCount; i++)
            if (CanTap(i)) into.Add(i);
    }
}

/// <summary>One square of a hand-made board: a monster by id, a pickup with its value, the exit or a hole.</summary>
internal readonly record struct ArrangedSquare(int Index, GlobalEnum.EntityType Kind, int Id = 0, int Value = 0, bool HidesExit = false);

public sealed partial class Level
{
    /// <summary>
    /// Replaces the current floor's board by a hand-made one (tests and tools): the start under
    /// the hero, then the squares in the order given, each placed as generation places it.
    /// Squares not given hold nothing.
    /// </summary>
    internal void Arrange(int hero, params ArrangedSquare[] squares)
    {
        ClearBoard();
        m_HeroSquare = hero;
        Place(GlobalEnum.EntityType.Start, hero);
        foreach (var a in squares)
        {
            var s = Place(a.Kind, a.Index, a.Id) ?? throw new ArgumentException("cannot place " + a);
            if (s.IsPickup)
            {
                s.Value = a.Value;
                (a.Kind switch
                {
                    GlobalEnum.EntityType.Life => m_LifeCreams,
                    GlobalEnum.EntityType.Atk => m_AtkCreams,
                    GlobalEnum.EntityType.Shadow => m_ShadowCreams,
                    _ => m_GoldCreams,
                }).Add(s);
            }
            s.HidesExit = a.HidesExit;
        }
    }
}

public sealed partial class Level
{
    /// <summary>Tests and tools: plays on from another floor row of the maze, its board newly
    /// generated and its start fired, as if the hero had come down to it.</summary>
    internal void GoToFloor(int floorId)
    {
        m_FloorId = floorId;
        if (IsEndless) m_Stage = m_Tables.FindTableById<UnlimitedLevelTable>(floorId) ?? m_Stage;
        m_Shop = null;
        m_Phase = LevelPhase.Floor;
        if (GenerateFloor()) StartFloor();
    }

    /// <summary>Tests and tools: stands the hero on another square without a move; the squares stay as they are.</summary>
    internal void PutHero(int index)
    {
        if (index < 0 || index >= SquareCount) throw new ArgumentOutOfRangeException(nameof(index));
        m_HeroSquare = index;
    }
}
