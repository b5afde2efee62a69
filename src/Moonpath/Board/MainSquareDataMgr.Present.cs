using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Hero;
using Moonpath.Presentation;
using Moonpath.Rules;
using Moonpath.UI;

namespace Moonpath.Board;

public sealed partial class MainSquareDataMgr
{
    /// <summary>Seconds a floor's squares take to pop up before its start is announced.</summary>
    public const float FloorShowDelay = 0.1f, FloorAnnounceDelay = 1.2f;
    /// <summary>A resumed run: from the HUD over the maze's background to its shop.</summary>
    public const float ResumeShopDelay = 0.2f;
    /// <summary>The hero's walk to a new square (its start delay and its move).</summary>
    public const float WalkTime = 0.15f;

    bool m_ShowingResume;
    /// <summary>The square the hero's figure stands on as shown (the rules may be a move ahead).</summary>
    int m_ShownHero = GameConfig.INIT_STARTINDEX;

    static FloatingNumbers Floating => FloatingNumbers.Instance;
    bool m_BoardShown;
    bool m_HudOpen;

    /// <summary>Queues the showing of one action's events, in their order.</summary>
    void Present(Rules.Level level, IReadOnlyList<LevelEvent> events)
    {
        m_Presenter.Speed = AnimationSpeed.Factor;
        // The level reuses its list for the next action.
        var list = events.ToArray();
        for (int i = 0; i < list.Length; i++) PresentOne(level, list, i);
        m_Presenter.Then(RefreshMarks);
    }

    void PresentOne(Rules.Level level, LevelEvent[] events, int i)
    {
        var p = m_Presenter;
        switch (events[i])
        {
            case FloorChanged f:
                Banner(events, i);
                p.Then(() => EventManager.OnChangeGameLevel.BroadCastEvent(f.MazeId, f.FloorId));
                break;
            case FloorGenerated g:
                Banner(events, i);
                p.Then(() => BuildViews(g));
                if (!m_HudOpen)
                {
                    m_HudOpen = true;
                    p.Then(() => Panels?.Hud());
                }
                p.Beat(FloorShowDelay);
                p.Then(ShowSquares);
                p.Beat(FloorAnnounceDelay);
                break;
            case HeroSkillsReady:
                p.Then(() => EventManager.OnGameFloorInit.BroadCastEvent());
                break;
            case FloorStarted s:
                bool first = s.FloorNumber == 1 && level.FloorId == GlobConstPath.FirstId && level.Actions.Count == 0;
                p.Then(() =>
                {
                    EventManager.OnCurGameFloorChange.BroadCastEvent(s.FloorNumber);
                    if (first && Player?.IsFirstLogin == true) Panels?.Help();
                });
                break;
            case HeroMoved m:
                p.Then(() => ShowMove(m.From, m.To));
                break;
            case HeroArrived:
                if (i < events.Length - 1) p.Beat(WalkTime);
                break;
            case HeroValueChanged v:
                p.Then(() => Player?.AnnounceRun(v.Value, v.Set, v.Now));
                break;
            case HeroDied:
                p.Then(AskRevive);
                break;
            case HeroAttacked a:
                ShowBlow(a.Square);
                break;
            case MonsterHurt h:
                p.Then(() =>
                {
                    if (h.WasAlive) AudioMgr.Instance?.Play(GlobConstPath.NormalAtk, 1f);
                    (GetEntityByIndex(h.Square) as MonsterEntity)?.ShowHp(h.Hp);
                    if (h.Amount != 0) Floating.Show(h.Square, FloatingNumbers.Amount(-h.Amount), h.Amount > 0 ? FloatingNumbers.DamageColor : FloatingNumbers.HealColor);
                });
                break;
            case HeroHurt h:
                p.Then(() => Floating.Show(m_ShownHero, FloatingNumbers.Amount(-h.Amount, FloatingNumbers.LifeWord), FloatingNumbers.HurtColor));
                break;
            case StruckBack { ShieldUsed: true }:
                p.Then(() => Floating.Show(m_ShownHero, FloatingNumbers.Amount(-1, FloatingNumbers.ShieldWord), FloatingNumbers.ShieldColor));
                break;
            case PickupTaken t when t.Value != 0:
                p.Then(() =>
                {
                    var (word, colour) = FloatingNumbers.Of(t.Kind);
                    Floating.Show(t.Square, FloatingNumbers.Amount(t.Value, word), t.Value < 0 ? FloatingNumbers.HurtColor : colour);
                });
                break;
            case DropTaken d when d.Amount != 0:
                p.Then(() =>
                {
                    var (word, colour) = FloatingNumbers.Of(d.Drop);
                    Floating.Show(d.Square, FloatingNumbers.Amount(d.Amount, word), colour);
                });
                break;
            case MonsterDied:
                p.Then(() => AudioMgr.Instance?.Play(GlobConstPath.MonsterDied, 1f));
                break;
            case DropRevealed r:
                p.Then(() => (GetEntityByIndex(r.Square) as MonsterEntity)?.ChangeToDropItem(r.Drop, r.Amount));
                break;
            case ExitRevealed x:
                p.Then(() => (GetEntityByIndex(x.Square) as MonsterEntity)?.ChangeToExit());
                break;
            case PickupValueChanged v:
                p.Then(() => ShowPickupValue(v.Square, v.Kind, v.Value));
                break;
            case WeaponChanged w:
                p.Then(() => EventManager.OnWeaponChange.BroadCastEvent(w.WeaponId));
                break;
            case WeaponUsed u:
                p.Then(() => EventManager.OnWeaponUseTimesChange.BroadCastEvent(u.Uses));
                break;
            case ReachChanged r:
                p.Then(() => EventManager.OnAtkDistanceOffsetChange.BroadCastEvent(r.Reach));
                break;
            case SkillGained g:
                // A skill the profile gave has been announced by the profile already.
                if (SkillDataMgr.Instance.ForwardedSkill == g.SkillId) break;
                p.Then(() => EventManager.OnPlayerHeroSkillsChange.BroadCastEvent(level.HeroId, g.SkillId));
                break;
            case SkillCast c:
                p.Then(() => ShowCast(c));
                break;
            case SquaresRefreshed r:
                p.Then(() =>
                {
                    foreach (int square in r.Squares) GetEntityByIndex(square)?.ReFresh();
                });
                break;
            case FloorCleared c:
                ShowExit(c.ExitSquare, () => Panels?.FloorResult(c.ExitSquare, c.Rating));
                break;
            case LevelWon w:
                ShowExit(level.LastExit, () =>
                {
                    Panels?.Settlement(w.Account);
                    // The run is over: its gold, weapon and skills go, unless a quit save keeps them.
                    Player?.ResetAllData();
                });
                break;
            case LevelLost l:
                p.Then(() => Panels?.Settlement(l.Account));
                break;
            case ShopOpened s:
                ShowShop(level, s.Visit);
                break;
        }
    }

    /// <summary>The floor banner before a board that is not shown yet: floor n, or the shop.</summary>
    void Banner(LevelEvent[] events, int i)
    {
        if (m_BoardShown || m_ShowingResume) return;
        // Once per transition: the steps of this action after it find the board coming.
        for (int j = 0; j < i; j++)
            if (events[j] is FloorChanged or FloorGenerated or ShopOpened) return;
        int number = 0;
        bool shop = false;
        for (int j = i; j < events.Length; j++)
        {
            if (events[j] is FloorGenerated g)
            {
                number = g.FloorNumber;
                break;
            }
            if (events[j] is ShopOpened)
            {
                shop = true;
                break;
            }
        }
        m_Presenter.Then(ResetViews);
        m_Presenter.Await(done =>
        {
            if (Panels is { } panels) panels.Banner(number, shop, done);
            else done();
        }, 10f, interruptible: false);
    }

    void ShowShop(Rules.Level level, ShopVisit visit)
    {
        var p = m_Presenter;
        if (m_ShowingResume)
        {
            // A resumed run: the HUD over the maze's background, then the shop it was quit in.
            m_ShowingResume = false;
            int maze = level.MazeId, floor = visit.FloorId;
            p.Then(() =>
            {
                EventManager.OnChangeGameLevel.BroadCastEvent(maze, floor);
                m_HudOpen = true;
                Panels?.Hud();
            });
            p.Hold(ResumeShopDelay);
            p.Then(() => Panels?.Shop(visit.FloorId, visit.ShopId, true));
            return;
        }
        Banner([new ShopOpened(visit)], 0);
        p.Then(() => Panels?.Shop(visit.FloorId, visit.ShopId, visit.Resumed));
    }

    // ------------------------------------------------------------------ a level resumed

    /// <summary>
    /// A level rebuilt where it was left, shown as it stands at once: the maze's background and
    /// the HUD, then the board with every square as the rules hold it (squares left gone, kills
    /// turned to their drop or exit, the hero on its square) and the question it waited on; or
    /// the floor result, or the floor shop.
    /// </summary>
    void ShowResumed(Rules.Level level)
    {
        m_Presenter.Clear();
        m_ShowingResume = false;
        ResetViews();
        EventManager.OnChangeGameLevel.BroadCastEvent(level.MazeId, level.FloorId);
        m_HudOpen = true;
        Panels?.Hud();
        switch (level.Phase)
        {
            case LevelPhase.Floor:
            case LevelPhase.Dying:
                ShowBoardAsItStands(level);
                if (level.Phase == LevelPhase.Dying) AskRevive();
                break;
            case LevelPhase.FloorResult:
                Panels?.FloorResult(level.ExitSquare, level.Rating);
                break;
            case LevelPhase.Shop when level.Shop is { } visit:
                m_Presenter.Hold(ResumeShopDelay);
                m_Presenter.Then(() => Panels?.Shop(visit.FloorId, visit.ShopId, visit.Resumed));
                break;
        }
    }

    void ShowBoardAsItStands(Rules.Level level)
    {
        var placed = level.Placed.Select(s => new PlacedSquare(s.Index, s.Kind, s.Value, s.MonsterId, s.Hp, s.IsMonster ? level.MonsterAtk(s) : 0)).ToArray();
        BuildViews(new FloorGenerated(level.FloorId, level.FloorNumber, level.HeroSquare, placed));
        foreach (var view in m_PlacementOrder)
        {
            var square = level.SquareAt(view.Index);
            if (view is MonsterEntity monster)
            {
                if (square.TurnedToDrop) monster.ChangeToDropItem(square.Drop, square.DropNum);
                else if (square.TurnedToExit) monster.ChangeToExit();
            }
            if (view.Index == level.HeroSquare) view.OnHeroArrived();
            else if (square.Gone) view.ShowAsGone();
            else if (square.Used) view.ReFresh();
            if (view.EntityType == GlobalEnum.EntityType.Empty || square.Gone || view.EntityGo is not { } go) continue;
            go.SetActive(true);
            go.transform.localScale = Vector3.One;
        }
        GenerateRoleEntity();
        RefreshMarks();
    }

    // ------------------------------------------------------------------ the board's views

    /// <summary>The views of a generated floor, hidden until they pop up.</summary>
    void BuildViews(FloorGenerated floor)
    {
        ResetViews();
        m_ShownHero = floor.HeroSquare;
        foreach (var placed in floor.Placed)
        {
            var view = EntityFactory.GenerateEntity(placed.Kind, placed.Index, placed.MonsterId);
            if (view == null) continue;
            view.Place(placed);
            view.InitEntity();
            m_Views[placed.Index] = view;
            m_PlacementOrder.Add(view);
        }
        m_BoardShown = true;
    }

    /// <summary>Empties the board's views; the hero's figure goes.</summary>
    void ResetViews()
    {
        m_BoardGeneration++;
        foreach (var view in m_PlacementOrder.ToArray()) view.ReSetEntity();
        m_PlacementOrder.Clear();
        Array.Clear(m_Views);
        m_PendingBlows.Clear();
        DestroyPlayerRig();
        m_BoardShown = false;
    }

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
            var root = BattleManager.Scene?.SquareRoot;
            if (generation != m_BoardGeneration || root == null) return;
            DestroyPlayerRig();
            var go = t.Instantiate(root);
            var role = Tools.GetComponent<RoleEntity>(go);
            m_RoleEntiy = role;
            role.InitRig(true);
            role.Init();
        }, false, null);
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

    /// <summary>Every view's reachable mark follows the hero's reach, and its forecast what a tap there would do.</summary>
    void RefreshMarks()
    {
        foreach (var view in m_PlacementOrder) view.RefreshStatusByPlayer();
        ShowForecasts();
    }

    /// <summary>The board's words again, in the language now chosen.</summary>
    public void ShowTexts() => ShowForecasts();

    /// <summary>The rules' forecast on every square the hero can tap now; none elsewhere, nor
    /// while the level waits for anything but a tap.</summary>
    void ShowForecasts()
    {
        var level = m_Level;
        foreach (var view in m_PlacementOrder)
        {
            var forecast = level != null && level.CanTap(view.Index) ? level.Forecast(view.Index) : null;
            view.ShowForecast(forecast, forecast != null && view.Index == m_ArmedSquare);
        }
    }

    /// <summary>The hero's move: the square left shrinks away, the one reached shows the hero,
    /// and the figure walks there (it listens to the move).</summary>
    void ShowMove(int from, int to)
    {
        m_ShownHero = to;
        GetEntityByIndex(from)?.OnHeroLeft();
        var target = GetEntityByIndex(to);
        target?.OnHeroArrived();
        // A dead monster's square: its drop, or the exit it hid, is taken.
        if (target is MonsterEntity { HasChangeToItem: true } or MonsterEntity { HasChangeToExit: true })
            AudioMgr.Instance?.Play(GlobConstPath.MonsterDied, 1f);
        EventManager.OnPlayerMove.BroadCastEvent(from, to);
        EventManager.OnPlayerIndexPosChange.BroadCastEvent();
        RefreshMarks();
    }

    /// <summary>A blow: the hero strikes, the effect plays, and the rest of the action waits
    /// until the monster's hit has played (the player's next action lands it at once).</summary>
    void ShowBlow(int square)
    {
        var p = m_Presenter;
        p.Then(() =>
        {
            RoleEntityPlayAtkAnim(square);
            (GetEntityByIndex(square) as MonsterEntity)?.PlayAtkEffect();
        });
        p.Await(done =>
        {
            if (GetEntityByIndex(square) is not MonsterEntity monster)
            {
                done();
                return;
            }
            m_PendingBlows.Add(square);
            monster.ShowHit(done);
        }, 2f, interruptible: true);
        p.Then(() => m_PendingBlows.Remove(square));
    }

    void ShowPickupValue(int square, GlobalEnum.EntityType kind, int value)
    {
        (GetEntityByIndex(square) as CreamEntity)?.ShowValue(value);
        var channel = kind switch
        {
            GlobalEnum.EntityType.Life => EventManager.OnCurLifeChange,
            GlobalEnum.EntityType.Atk => EventManager.OnCurAtkChange,
            GlobalEnum.EntityType.Shadow => EventManager.OnCurShadowChange,
            _ => EventManager.OnCurGlodChange,
        };
        channel.BroadCastEvent(square, value);
    }

    void ShowCast(SkillCast cast)
    {
        var row = TableManager.Instance?.FindTableById<SkillTable>(cast.SkillId);
        if (row == null) return;
        Tools.LogDebug(row.SkillName + " 释放了");
        var targets = cast.Targets.Where(square => GetEntityByIndex(square) != null).ToArray();
        EventManager.OnSkillCast.BroadCastEvent(new SkillDirectorData(row, targets, cast.Owner));
    }

    /// <summary>
    /// The way out of a floor, by the exit square or a monster that hid the exit: input is
    /// blocked, the hero's figure goes, the exit opens, the squares disappear and the views are
    /// emptied; then <paramref name="then"/> (the floor result, or the settlement).
    /// </summary>
    void ShowExit(int exit, Action then)
    {
        var p = m_Presenter;
        InputBlock? block = null;
        p.Then(() => block = UIManager.HasInstance ? UIManager.Instance?.IgnoreAllEvent("floor exit") : null);
        p.Hold(0.1f);
        p.Then(() =>
        {
            DestroyPlayerRig();
            AudioMgr.Instance?.Play(GlobConstPath.GirdExit, 1f);
        });
        p.Await(done =>
        {
            var view = GetEntityByIndex(exit);
            var rig = view is ExitEntity e ? e.RigEntity : (view as MonsterEntity)?.ToExitRigEntity;
            // No view to open: go on rather than leave the input blocked for good.
            if (rig == null || rig.IsDestroyed) done();
            else rig.PlayAnim(GlobalEnum.AniState.End, 0, done);
        }, 5f, interruptible: false);
        p.Then(() => BattleManager.Scene?.ExitCurLevel());
        p.Hold(0.15f);
        p.Then(() =>
        {
            try
            {
                ResetViews();
                then();
            }
            finally
            {
                block?.Release();
            }
        });
    }
}

public sealed partial class MainSquareDataMgr
{
    /// <summary>Tests and tools: the views of the level's board as it stands now (a board
    /// <see cref="Rules.Level.Arrange"/>d by hand), shown at once.</summary>
    internal void ShowBoardNow()
    {
        var level = m_Level;
        if (level == null) return;
        m_Presenter.Finish();
        var placed = level.Placed.Select(s => new PlacedSquare(s.Index, s.Kind, s.Value, s.MonsterId, s.Hp, s.IsMonster ? level.MonsterAtk(s) : 0)).ToArray();
        BuildViews(new FloorGenerated(level.FloorId, level.FloorNumber, level.HeroSquare, placed));
        foreach (var view in m_PlacementOrder)
        {
            if (view.EntityType == GlobalEnum.EntityType.Empty || view.EntityGo is not { } go) continue;
            go.SetActive(true);
            go.transform.localScale = Vector3.One;
        }
        GenerateRoleEntity();
        RefreshMarks();
    }

    /// <summary>Tests: shows the hero where the level stands it now, the marks with it.</summary>
    internal void ShowHeroNow()
    {
        m_Presenter.Finish();
        m_ShownHero = m_Level?.HeroSquare ?? m_ShownHero;
        m_RoleEntiy?.Init();
        RefreshMarks();
    }
}
