using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Balance;

/// <summary>What the simulated player does besides playing the board.</summary>
public sealed record PlayerOptions
{
    /// <summary>Revives per level paid for with a video; 0: the player never watches one.</summary>
    public int Revives { get; init; }

    /// <summary>Watches a video for the landlady's gift in every shop.</summary>
    public bool Gifts { get; init; }

    /// <summary>A level still running after this many actions is given up (counted as stalled).</summary>
    public int MaxActions { get; init; } = 4000;

    /// <summary>The endless maze, which ends only in death, is left after this many floors.</summary>
    public int EndlessFloors { get; init; } = 60;
}

/// <summary>
/// A careful player, played through the rules alone. On the board it sees what the screen
/// shows (the numbers on the squares, its own values) and the outcome of every fight within
/// reach, which it plays out on a copy of the level as the fight forecast does; it takes
/// pickups while a way on stays open, fights what it survives with a margin, leaves by the exit
/// once nothing is worth the risk, and refreshes the squares only when it has nothing left to
/// tap. It never foresees a step: a curse that strikes on a step is a surprise to it, as to a
/// player. In the floor shop it drinks the potion when hurt and buys the skills and weapons it
/// likes as far as its gold goes; it never replays a floor and watches videos only as
/// <see cref="PlayerOptions"/> allow (in the first maze restocking and refilling are free, and
/// it refills its square refreshes there when it runs out).
/// </summary>
public sealed class Player
{
    const int Squares = Level.SquareCount;
    const double Blocked = double.PositiveInfinity;

    readonly Level m_Level;
    readonly PlayerOptions m_Options;
    readonly LevelRun m_Run = new();
    readonly List<int> m_Tappable = new(8);
    readonly double[] m_Cost = new double[Squares];
    readonly double[] m_Dist = new double[Squares];
    readonly int[] m_Prev = new int[Squares];
    readonly bool[] m_Done = new bool[Squares];
    readonly bool[] m_Target = new bool[Squares];
    bool m_NewFloor, m_FloorCornered, m_FloorStuck, m_Striking;
    int m_FloorRefreshes;

    Player(Level level, PlayerOptions options)
    {
        m_Level = level;
        m_Options = options;
    }

    /// <summary>Plays one level from its start to its end.</summary>
    public static LevelRun Play(ITableSource tables, LevelStart start, int seed, PlayerOptions? options = null)
        => new Player(new Level(tables, start, seed), options ?? new PlayerOptions()).Run();

    /// <summary>Plays a level already made (and not yet started) to its end.</summary>
    public static LevelRun Play(Level level, PlayerOptions? options = null)
        => new Player(level, options ?? new PlayerOptions()).Run();

    /// <summary>A new player's start in a maze with a hero at a level: the hero's values at that
    /// level, its own skill, and at its highest level the skill that level brings.</summary>
    public static LevelStart StartFor(ITableSource tables, int mazeId, int heroId, int heroLevel)
    {
        var hero = tables.FindTableById<HeroTable>(heroId) ?? throw new ArgumentException("no hero " + heroId);
        var maze = tables.FindTableById<GameMazeTable>(mazeId);
        return new LevelStart
        {
            MazeId = mazeId,
            LevelType = maze?.Type == 1 ? GlobalEnum.GameLevelType.Challenges : GlobalEnum.GameLevelType.Normal,
            HeroId = heroId,
            HeroLevel = heroLevel,
            OwnSkillId = hero.FirstSkillId,
            FullLevelSkills = heroLevel >= hero.MaxLevel && hero.SecondSkillId != 0 ? [hero.SecondSkillId] : [],
            Values = HeroValues.ForHero(hero, heroLevel, 0),
        };
    }

    LevelRun Run()
    {
        Observe(m_Level.Start());
        while (!m_Level.IsOver && m_Level.Phase != LevelPhase.None)
        {
            if (m_Run.Actions >= m_Options.MaxActions)
            {
                m_Run.Stalled = true;
                break;
            }
            if (m_Level.IsEndless && m_Run.FloorReached > m_Options.EndlessFloors) break;
            switch (m_Level.Phase)
            {
                case LevelPhase.Floor:
                    PlayFloor();
                    break;
                case LevelPhase.Dying:
                    if (m_Run.RevivesUsed < m_Options.Revives)
                    {
                        m_Run.RevivesUsed++;
                        Act(m_Level.Revive());
                    }
                    else Act(m_Level.Decline());
                    break;
                case LevelPhase.FloorResult:
                    Act(m_Level.Continue());
                    break;
                case LevelPhase.Shop:
                    Shop();
                    break;
            }
        }
        return m_Run;
    }

    void Act(IReadOnlyList<LevelEvent> events)
    {
        m_Run.Actions++;
        Observe(events);
    }

    void Observe(IReadOnlyList<LevelEvent> events)
    {
        foreach (var e in events)
        {
            switch (e)
            {
                case FloorGenerated g:
                    m_Run.Floors++;
                    m_Run.FloorReached = g.FloorNumber;
                    m_NewFloor = true;
                    m_FloorCornered = m_FloorStuck = false;
                    m_FloorRefreshes = 0;
                    break;
                case FloorCleared c:
                    m_Run.ClearedFloors++;
                    m_Run.Moves += c.Moves;
                    if (c.Rating.Rated)
                    {
                        m_Run.RatedFloors++;
                        m_Run.Stars += c.Rating.Stars;
                    }
                    break;
                case DiamondsEarned d:
                    m_Run.Diamonds += d.Amount;
                    break;
                case HeroDied:
                    m_Run.Deaths++;
                    if (!m_Striking) m_Run.StepDeaths++;
                    break;
                case LevelWon w:
                    m_Run.Won = true;
                    m_Run.Journey = w.Account.Journey;
                    m_Run.Diamonds += w.Account.DiamondNum;
                    break;
                case LevelLost l:
                    m_Run.Diamonds += l.Account.DiamondNum;
                    break;
            }
        }
    }

    void Tap(int square)
    {
        var s = m_Level.SquareAt(square);
        m_Striking = s.IsLivingMonster;
        Act(m_Level.Tap(square));
        m_Striking = false;
    }

    // ------------------------------------------------------------------ the board

    /// <summary>A fight within reach as the forecast plays it out: struck until it falls.</summary>
    readonly record struct Fight(bool Dies, bool Finished, int LifeLost, int ShieldUsed);

    Fight PlayOut(int square)
    {
        var copy = m_Level.Copy();
        var before = copy.Hero;
        for (int taps = 0; taps < 60; taps++)
        {
            var events = copy.Tap(square);
            if (copy.Phase == LevelPhase.Dying) return new Fight(true, false, before.Life, 0);
            if (events.Count == 0 || !copy.SquareAt(square).IsLivingMonster) break;
        }
        var after = copy.Hero;
        return new Fight(false, !copy.SquareAt(square).IsLivingMonster, before.Life - after.Life, before.Shield - after.Shield);
    }

    void PlayFloor()
    {
        m_Tappable.Clear();
        m_Level.TappableSquares(m_Tappable);
        bool first = m_NewFloor;
        m_NewFloor = false;
        if (m_Tappable.Count == 0)
        {
            if (first) m_Run.NoMoveBoards++;
            else if (!m_FloorStuck)
            {
                m_FloorStuck = true;
                m_Run.StuckFloors++;
            }
            if (!TryRefresh()) Act(m_Level.Leave());
            return;
        }

        var hero = m_Level.Hero;
        int heroSquare = m_Level.HeroSquare;
        Analyse(hero, heroSquare, out bool exitKnown, out double avgAtk, out int maxAtk);
        // What the monsters' descriptions say a step may cost: poison on every step, a curse's
        // blow on some step the player cannot tell (no countdown is shown).
        StepThreats(out int poison, out int curse, out double drain);
        int stepThreat = poison + curse;
        // Weak: the walk out may kill; only the way out, or a fight against the threat, will do.
        bool weak = hero.Life <= curse + poison * (StepsToTarget(heroSquare) + 1);
        double margin = 1 + Math.Max(0.15 * hero.MaxLife, 0.5 * maxAtk) + stepThreat;
        // While poison or curses drain the steps, the walk goes for the monsters behind them first.
        int hunt = drain > 0 ? FirstStepTo(heroSquare, i => Drain(m_Level.SquareAt(i)) > 0) : -1;
        double lifeWeight = 1.0 + 1.5 * (1.0 - (double)hero.Life / Math.Max(1, hero.MaxLife));
        bool hiddenExit = (m_Level.FloorRow?.Type ?? m_Level.Stage?.Type ?? 0) == 1;

        int best = -1, exitTap = -1, safeStep = -1, anyStep = -1, survivable = -1, leastBad = -1;
        double bestNet = 0, leastBadCost = double.MaxValue;
        bool allDeadly = true;
        foreach (int t in m_Tappable)
        {
            var s = m_Level.SquareAt(t);
            if (IsExit(s))
            {
                exitTap = t;
                allDeadly = false;
                continue;
            }
            double net;
            if (s.IsLivingMonster)
            {
                var fight = PlayOut(t);
                if (fight.Dies)
                {
                    double naive = NaiveFightCost(s, hero);
                    if (naive < leastBadCost)
                    {
                        leastBadCost = naive;
                        leastBad = t;
                    }
                    continue;
                }
                allDeadly = false;
                if (survivable < 0) survivable = t;
                if (!fight.Finished || hero.Life - fight.LifeLost <= margin) continue;
                double gain = 2.5 + ExpectedDrop(s, hero, avgAtk);
                if (hiddenExit && !exitKnown) gain += 6;
                if (s.Monster is { Type: not 0 }) gain += 4 + 2 * Threat(s) + 8 * Drain(s);
                net = gain - fight.LifeLost * lifeWeight - fight.ShieldUsed * 0.5 * avgAtk;
            }
            else
            {
                allDeadly = false;
                if (hero.Life <= poison) continue;
                anyStep = t;
                if (weak || !KeepsWayOut(t)) continue;
                safeStep = t;
                // What stays within a walk counts too, so the walk does not box itself in; a
                // step onto the exit's last way in leaves nothing but the exit behind it.
                net = StepValue(s, hero, avgAtk) - drain * lifeWeight;
                if (t == hunt) net += 3 * drain * lifeWeight;
                else if (drain == 0 && !ClosesExit(t, heroSquare)) net += (NextToExit(t) ? 0.05 : 0.25) * ReachableWorth(hero, avgAtk);
            }
            if (net > bestNet)
            {
                bestNet = net;
                best = t;
            }
        }

        if (allDeadly && !m_FloorCornered)
        {
            m_FloorCornered = true;
            m_Run.CorneredFloors++;
            if (first) m_Run.CorneredBoards++;
        }

        if (best >= 0) { Tap(best); return; }
        if (exitTap >= 0) { Tap(exitTap); return; }
        int toward = FirstStepTo(heroSquare);
        if (toward >= 0 && m_Tappable.Contains(toward))
        {
            var s = m_Level.SquareAt(toward);
            if (!s.IsLivingMonster || PlayOut(toward) is { Dies: false })
            {
                Tap(toward);
                return;
            }
        }
        if (safeStep >= 0) { Tap(safeStep); return; }
        if (survivable >= 0) { Tap(survivable); return; }
        if (TryRefresh()) return;
        if (anyStep >= 0) { Tap(anyStep); return; }
        if (leastBad >= 0) { Tap(leastBad); return; }
        Act(m_Level.Leave());
    }

    /// <summary>What steps may cost while the monsters behind them live: the poison of every
    /// step, the curses' blows (which may all fall on one step) and the life lost per step on
    /// average.</summary>
    void StepThreats(out int poison, out int curse, out double drain)
    {
        poison = curse = 0;
        drain = 0;
        foreach (var s in m_Level.Placed)
        {
            if (!s.IsLivingMonster) continue;
            poison += Poison(s);
            curse += Threat(s);
            drain += Drain(s);
        }
    }

    double Drain(Square s)
    {
        int threat = Threat(s);
        return Poison(s) + (threat == 0 ? 0 : (double)threat / Math.Max(1, s.Skill!.SkillTable!.LaunchNum));
    }

    /// <summary>The life a monster's poison takes on every step.</summary>
    static int Poison(Square s)
        => s.Skill?.SkillTable is { SkillName: "Skill17", BasNum: < 0 } row ? -row.BasNum : 0;

    /// <summary>The blow of a monster's curse, as its description states it (B % of its attack).</summary>
    int Threat(Square s)
    {
        if (s.Skill?.SkillTable is not { SkillName: "Skill26" } row) return 0;
        return (int)MathF.Ceiling(m_Level.MonsterAtk(s) * row.BasNum * 0.01f);
    }

    /// <summary>Refreshes one floor may take: past them a floor that cannot be finished is fought out.</summary>
    const int RefreshesPerFloor = 2;

    bool TryRefresh()
    {
        if (m_FloorRefreshes >= RefreshesPerFloor) return false;
        if (m_Level.RefreshesLeft <= 0 && m_Level.IsPlayAd()) Act(m_Level.RefillRefreshes());
        if (m_Level.RefreshesLeft <= 0) return false;
        // Nothing would come back: the refresh changes nothing.
        bool any = false;
        foreach (var s in m_Level.Placed)
            if (s.Used && s.Gone && s.Index != m_Level.HeroSquare) any = true;
        if (!any) return false;
        m_Run.RefreshesUsed++;
        m_FloorRefreshes++;
        Act(m_Level.Refresh());
        return true;
    }

    static bool IsExit(Square s)
        => s.Kind == GlobalEnum.EntityType.Exit || (s.IsMonster && s.TurnedToExit && !s.Used);

    /// <summary>The cost of walking onto each square on the board as the player reads it: a
    /// monster by the life its strikes back would take (what the numbers show, before skills),
    /// nothing where the hero stands, holes and squares already left.</summary>
    void Analyse(HeroValues hero, int heroSquare, out bool exitKnown, out double avgAtk, out int maxAtk)
    {
        exitKnown = false;
        int atkSum = 0, living = 0;
        maxAtk = 0;
        for (int i = 0; i < Squares; i++)
        {
            var s = m_Level.SquareAt(i);
            m_Target[i] = false;
            if (i == heroSquare || s.Kind is GlobalEnum.EntityType.None or GlobalEnum.EntityType.Empty || s.Gone)
            {
                m_Cost[i] = Blocked;
                continue;
            }
            if (IsExit(s))
            {
                exitKnown = true;
                m_Target[i] = true;
            }
            if (s.IsLivingMonster)
            {
                int atk = m_Level.MonsterAtk(s);
                atkSum += atk;
                living++;
                maxAtk = Math.Max(maxAtk, atk);
                double cost = NaiveFightCost(s, hero);
                m_Cost[i] = cost >= hero.Life ? Blocked : cost + 0.01;
            }
            else m_Cost[i] = 0.01;
        }
        avgAtk = living == 0 ? 1 : (double)atkSum / living;
        if (exitKnown) return;
        // The exit hides in a monster: every monster may hold it.
        for (int i = 0; i < Squares; i++)
            if (m_Level.SquareAt(i).IsLivingMonster && m_Cost[i] != Blocked) m_Target[i] = true;
    }

    double NaiveFightCost(Square s, HeroValues hero)
    {
        int atk = Math.Max(1, hero.Atk);
        int taps = (s.Hp + atk - 1) / atk;
        return Math.Max(0, taps - hero.Shield) * (double)m_Level.MonsterAtk(s);
    }

    /// <summary>After stepping onto <paramref name="square"/> (the square left behind goes) the
    /// exit, or a monster that may hide it, is still within a walk.</summary>
    bool KeepsWayOut(int square)
    {
        Walk(square);
        if (m_Target[square]) return true;
        // A step from which the only ways on are fights that kill is a trap.
        bool next = false;
        foreach (int n in Neighbours(square))
            if (n != m_Level.HeroSquare && m_Cost[n] != Blocked) next = true;
        if (!next) return false;
        bool any = false;
        for (int i = 0; i < Squares; i++) any |= m_Target[i];
        // Nothing left to reach (a hidden exit with no monster standing): any step will do.
        if (!any) return true;
        for (int i = 0; i < Squares; i++)
            if (m_Target[i] && m_Dist[i] < Blocked) return true;
        return false;
    }

    /// <summary>The step is next to the exit and, once taken, the exit has no other way in.</summary>
    bool ClosesExit(int square, int heroSquare)
    {
        bool nextToExit = false;
        foreach (int e in Neighbours(square))
        {
            var s = m_Level.SquareAt(e);
            if (!IsExit(s) || s.Gone) continue;
            nextToExit = true;
            foreach (int n in Neighbours(e))
                if (n != square && n != heroSquare && m_Cost[n] != Blocked) return false;
        }
        return nextToExit;
    }

    /// <summary>Next to the exit: a way in best kept for last.</summary>
    bool NextToExit(int square)
    {
        foreach (int e in Neighbours(square))
            if (IsExit(m_Level.SquareAt(e)) && !m_Level.SquareAt(e).Gone) return true;
        return false;
    }

    static IEnumerable<int> Neighbours(int square)
    {
        if (square >= 5) yield return square - 5;
        if (square < 20) yield return square + 5;
        if (square % 5 > 0) yield return square - 1;
        if (square % 5 < 4) yield return square + 1;
    }

    /// <summary>The worth of the squares within a walk of the last <see cref="Walk"/>.</summary>
    double ReachableWorth(HeroValues hero, double avgAtk)
    {
        double worth = 0;
        for (int i = 0; i < Squares; i++)
            if (m_Dist[i] < Blocked) worth += StepValue(m_Level.SquareAt(i), hero, avgAtk) + 0.05;
        return worth;
    }

    /// <summary>The nearest square (by the walk's cost) of those chosen, after a <see cref="Walk"/>; −1 for none.</summary>
    int Nearest(Func<int, bool> chosen)
    {
        int target = -1;
        for (int i = 0; i < Squares; i++)
            if (m_Dist[i] < Blocked && chosen(i) && (target < 0 || m_Dist[i] < m_Dist[target])) target = i;
        return target;
    }

    /// <summary>Steps on the cheapest walk to the exit or a monster that may hide it; 0 when none can be reached.</summary>
    int StepsToTarget(int heroSquare)
    {
        Walk(heroSquare);
        int steps = 0;
        for (int at = Nearest(i => m_Target[i]); at >= 0 && at != heroSquare; at = m_Prev[at]) steps++;
        return steps;
    }

    /// <summary>The neighbour of the hero on the cheapest walk to the nearest square chosen (by
    /// default the exit or a monster that may hide it); −1 when none can be reached.</summary>
    int FirstStepTo(int heroSquare, Func<int, bool>? chosen = null)
    {
        Walk(heroSquare);
        int at = Nearest(chosen ?? (i => m_Target[i]));
        if (at < 0 || at == heroSquare) return -1;
        while (m_Prev[at] != heroSquare && m_Prev[at] >= 0) at = m_Prev[at];
        return m_Prev[at] == heroSquare ? at : -1;
    }

    /// <summary>Cheapest walks from a square over the costs of <see cref="Analyse"/> (Dijkstra on
    /// 25 squares; the start's own cost does not count).</summary>
    void Walk(int from)
    {
        for (int i = 0; i < Squares; i++)
        {
            m_Dist[i] = Blocked;
            m_Prev[i] = -1;
            m_Done[i] = false;
        }
        m_Dist[from] = 0;
        while (true)
        {
            int u = -1;
            for (int i = 0; i < Squares; i++)
                if (!m_Done[i] && m_Dist[i] < Blocked && (u < 0 || m_Dist[i] < m_Dist[u])) u = i;
            if (u < 0) return;
            m_Done[u] = true;
            // Stepping onto the exit ends the floor: nothing lies beyond it.
            if (u != from && IsExit(m_Level.SquareAt(u))) continue;
            int row = u / 5, col = u % 5;
            if (row > 0) Relax(u, u - 5);
            if (row < 4) Relax(u, u + 5);
            if (col > 0) Relax(u, u - 1);
            if (col < 4) Relax(u, u + 1);
        }
    }

    void Relax(int u, int v)
    {
        double c = m_Cost[v];
        if (c == Blocked || m_Done[v]) return;
        double d = m_Dist[u] + c;
        if (d >= m_Dist[v]) return;
        m_Dist[v] = d;
        m_Prev[v] = u;
    }

    /// <summary>What a square is worth stepping onto, in life points.</summary>
    static double StepValue(Square s, HeroValues hero, double avgAtk)
    {
        if (s.IsMonster)
            return s.TurnedToDrop && !s.Used ? Worth(s.Drop, s.DropNum, hero, avgAtk) : 0;
        if (!s.IsPickup || s.Used) return 0;
        return s.Kind switch
        {
            GlobalEnum.EntityType.Life => 1.5 * s.Value,
            GlobalEnum.EntityType.Atk => 6.0 * s.Value,
            GlobalEnum.EntityType.Shadow => hero.Shield < hero.MaxShield ? Math.Min(s.Value, hero.MaxShield - hero.Shield) * avgAtk : 0.2 * s.Value,
            _ => 0.4 * s.Value,
        };
    }

    static double Worth(GlobalEnum.ResourcrIdType drop, int amount, HeroValues hero, double avgAtk) => drop switch
    {
        GlobalEnum.ResourcrIdType.Life => 1.5 * amount,
        GlobalEnum.ResourcrIdType.Atk => 6.0 * amount,
        GlobalEnum.ResourcrIdType.Gold => 0.4 * amount,
        _ => 0,
    };

    /// <summary>A monster's drop as the player expects it: its group's chances, not the draw.</summary>
    double ExpectedDrop(Square s, HeroValues hero, double avgAtk)
    {
        var row = s.Monster == null ? null : m_Level.Tables.FindTableById<DropGroupTable>(s.Monster.DropGroup);
        if (row == null) return 0;
        double life = row.DropHPRate is [not -1, var lifeTo, ..] ? Math.Clamp(lifeTo, 0, 100) / 100.0 : 0;
        double atk = row.DropAtkRate is [not -1 and var from, var to, ..] ? Math.Clamp(to - Math.Max(from, (int)(life * 100)), 0, 100) / 100.0 : 0;
        double gold = Math.Max(0, 1 - life - atk);
        return life * Worth(GlobalEnum.ResourcrIdType.Life, row.DropHP, hero, avgAtk)
            + atk * Worth(GlobalEnum.ResourcrIdType.Atk, row.DropAtk, hero, avgAtk)
            + gold * Worth(GlobalEnum.ResourcrIdType.Gold, row.DropGold, hero, avgAtk);
    }

    // ------------------------------------------------------------------ the floor shop

    /// <summary>How much the shopper likes each skill kind (0: never buys it).</summary>
    static readonly Dictionary<string, int> s_Taste = new()
    {
        ["Skill01"] = 5, ["Skill02"] = 3, ["Skill03"] = 4, ["Skill04"] = 4, ["Skill05"] = 5, ["Skill06"] = 5,
        ["Skill07"] = 4, ["Skill08"] = 4, ["Skill09"] = 6, ["Skill10"] = 2, ["Skill11"] = 2, ["Skill12"] = 6,
        ["Skill13"] = 5, ["Skill14"] = 2, ["Skill15"] = 3, ["Skill16"] = 3, ["Skill17"] = 4, ["Skill18"] = 3,
        ["Skill19"] = 4, ["Skill20"] = 2, ["Skill21"] = 5, ["Skill22"] = 5, ["Skill23"] = 2, ["Skill24"] = 2,
        ["Skill25"] = 4,
    };

    void Shop()
    {
        var tables = m_Level.Tables;
        var visit = m_Level.Shop!;
        var hero = m_Level.Hero;
        if (visit.DrugId != 0 && hero.Life < 0.65 * hero.MaxLife && hero.Gold >= m_Level.PriceOf(GlobalEnum.ShopItemType.Drug, visit.DrugId))
            Act(m_Level.Buy(GlobalEnum.ShopItemType.Drug, visit.DrugId));

        var skills = visit.Skills
            .Select(id => (id, taste: s_Taste.GetValueOrDefault(tables.FindTableById<SkillTable>(id)?.SkillName ?? "")))
            .Where(x => x.taste > 0)
            .OrderByDescending(x => x.taste).ThenBy(x => x.id);
        foreach (var (id, _) in skills)
            if (m_Level.Hero.Gold >= m_Level.PriceOf(GlobalEnum.ShopItemType.Skill, id))
                Act(m_Level.Buy(GlobalEnum.ShopItemType.Skill, id));

        var held = m_Level.Weapon;
        int heldScore = held == null ? -1 : WeaponScore(held);
        foreach (var row in visit.Weapons.Select(id => tables.FindTableById<WeaponTable>(id)).OfType<WeaponTable>()
                     .OrderByDescending(WeaponScore).ThenBy(w => w.Id))
        {
            bool better = held == null || m_Level.WeaponUses <= 3 || WeaponScore(row) > heldScore;
            if (!better || m_Level.Hero.Gold < row.Price) continue;
            Act(m_Level.Buy(GlobalEnum.ShopItemType.Weapon, row.Id));
            break;
        }

        if (m_Options.Gifts && visit.GiftRewardId != 0) Act(m_Level.TakeGift());
        Act(m_Level.LeaveShop());
    }

    /// <summary>The attack a weapon gives, with reach and shield as the shopper values them.</summary>
    static int WeaponScore(WeaponTable w) => w.AtkNum + w.Type switch
    {
        1 => 10 * w.AddNum,
        3 or 4 => 40,
        _ => 0,
    };
}
