using System.Globalization;
using Moonpath.Engine.Tweening;

namespace Moonpath.Board;

/// <summary>
/// A monster: struck by taps within reach, it strikes back at once (a shield point absorbs a
/// whole strike back); killed, it turns into its drop, or into the exit when it hides it; the
/// next tap moves the hero onto it and takes the drop or leaves the floor.
/// </summary>
public class MonsterEntity : EntityBase
{
    protected int m_MonsterId;
    protected bool m_IsHideExit;
    protected bool m_HasChangeToExit;
    protected bool m_HasChangeToItem;
    protected int m_MonsterHp;
    protected MonsterTable? m_MonsterTabConfig;
    protected GlobalEnum.ResourcrIdType m_DropItem = GlobalEnum.ResourcrIdType.None;
    protected int m_DropNum;
    protected int m_IncreaseMonsterHurt;
    protected int m_IncreaseHeroHurt;
    protected int m_AtkDistanceIncrease;
    protected int m_DefaultAtkDistance = 1;
    protected MonsterRigEntity? m_RigEntity;
    protected ExitRigEntity? m_ToExitRigEntity;
    bool m_MonsterDied;
    /// <summary>The damage of the strike whose hit animation is running.</summary>
    int? m_PendingBlow;
    int m_BlowCount;

    public MonsterEntity(int index, int monsterId) : base(GlobalEnum.EntityType.Monster, index)
    {
        m_MonsterId = monsterId;
    }

    public int MonsterId => m_MonsterId;
    public MonsterTable? MonsterTabConfig => m_MonsterTabConfig;

    /// <summary>Hit points left; never below 0.</summary>
    public int MonsterHp
    {
        get => m_MonsterHp;
        private set
        {
            m_MonsterHp = Math.Max(0, value);
            if (m_MonsterHp == 0 && !m_MonsterDied) OnMonsterDie();
        }
    }

    public bool Died => m_MonsterHp <= 0;
    public bool IsHideExit => m_IsHideExit;
    public bool HasChangeToExit => m_HasChangeToExit;
    public bool HasChangeToItem => m_HasChangeToItem;
    public GlobalEnum.ResourcrIdType DropItem => m_DropItem;
    public int DropNum => m_DropNum;
    public int AtkDistance => Math.Max(m_AtkDistanceIncrease, m_DefaultAtkDistance);
    public MonsterRigEntity? RigEntity => m_RigEntity;
    public ExitRigEntity? ToExitRigEntity => m_ToExitRigEntity;

    // ------------------------------------------------------------------ values

    /// <summary>The row's hit points; in the endless maze grown by the floor count.</summary>
    public int GetMonsterHp() => (m_MonsterTabConfig?.Hp ?? 0) + EndlessGrowth(r => r.HpAdd);

    /// <summary>The row's attack; in the endless maze grown by the floor count.</summary>
    public int GetMonsterAtk() => (m_MonsterTabConfig?.Atk ?? 0) + EndlessGrowth(r => r.AtkAdd);

    static int EndlessGrowth(Func<UnlimitedLevelTable, int> add)
    {
        var board = Board;
        if (!board.IsEndlessLevel()) return 0;
        var row = TableManager.Instance?.FindTableById<UnlimitedLevelTable>(board.CurFloorId);
        return row == null ? 0 : board.CurEndLessFloorNum * add(row);
    }

    public void SetHideExit() => m_IsHideExit = true;

    // ------------------------------------------------------------------ preparing

    public override void InitEntity()
    {
        m_HasChangeToItem = false;
        m_IsHideExit = false;
        m_HasChangeToExit = false;
        m_AtkDistanceIncrease = WeaponDataMgr.Instance.AtkDistanceIncrease;
        m_DefaultAtkDistance = 1;
        m_MonsterTabConfig = TableManager.Instance?.GetTableById<MonsterTable>(m_MonsterId);
        MonsterHp = GetMonsterHp();
        m_DropItem = GlobalEnum.ResourcrIdType.None;
        m_DropNum = 0;
        base.InitEntity();
    }

    public override void RegisterEvent()
    {
        base.RegisterEvent();
        m_ReleaseIDList.Add(EventManager.OnAtkDistanceOffsetChange.Subscribe(OnAtkDistanceOffsetChange));
    }

    /// <summary>The item view with the monster's values, and the monster's figure.</summary>
    public override void LoadSquareItem()
    {
        LoadTemplate(UIConst.SquareItem, go =>
        {
            var item = go.GetComponent<SquareItem>();
            if (item == null)
            {
                Tools.LogError(UIConst.SquareItem + " 模板缺少 SquareItem");
                GameObject.DestroyImmediate(go);
                return;
            }
            m_SquareItem = item;
            SetItemParams();
        });
        if (m_MonsterTabConfig == null) return;
        LoadTemplate(Tools.FormatPath(m_MonsterTabConfig.Path), go =>
        {
            // Killed before its figure arrived: nothing left to show.
            if (m_HasChangeToItem || m_HasChangeToExit)
            {
                GameObject.DestroyImmediate(go);
                return;
            }
            var rig = Tools.GetComponent<MonsterRigEntity>(go);
            m_RigEntity = rig;
            rig.InitRig(true);
            if (EntityGo != null) rig.Init(EntityGo);
        });
    }

    protected virtual void SetItemParams()
    {
        var item = m_SquareItem;
        if (item == null) return;
        item.InitSquareItem(m_Index, GlobalEnum.EntityType.Monster, 0);
        SetSqurareItemCanArrive();
        item.SetMonsterValue(GetMonsterAtk(), m_MonsterHp);
        item.InitMonsterTipsPanle(m_MonsterId);
        if (m_HasChangeToItem) item.ChangeToDropItem(m_DropItem, m_DropNum);
    }

    public override void SetSqurareItemCanArrive()
    {
        var item = m_SquareItem;
        if (item == null) return;
        if (m_HasChangeToItem && m_CanClick) item.ChangeToItemSelect();
        else item.CanArrive(m_CanClick);
    }

    /// <summary>In the hero's row or column at distance 1 or exactly the weapon's reach; a
    /// drop or the exit only from next to it.</summary>
    public override void RefreshStatusByPlayer()
    {
        m_CanClick = false;
        // What the monster left (its drop, the exit it hid) is walked onto from next to it.
        int reach = m_HasChangeToItem || m_HasChangeToExit ? 1 : Math.Max(m_AtkDistanceIncrease, m_DefaultAtkDistance);
        int hero = Board.PlayerIndex;
        int row = hero / GameConfig.SQUARE_lENGTH, col = hero % GameConfig.SQUARE_lENGTH;
        CanClick = IsRowAdjoin(row, col, reach) || IsColumnAdjoin(row, col, reach);
    }

    void OnAtkDistanceOffsetChange(int distance)
    {
        m_AtkDistanceIncrease = distance;
        RefreshStatusByPlayer();
    }

    // ------------------------------------------------------------------ combat

    public override void OnEntityClick(PointerEventData? eventData)
    {
        if (!m_CanClick || m_SquareGone) return;
        if (m_HasChangeToExit && !Board.SettleBlowsBeforeExit()) return;
        if (m_HasChangeToItem || m_HasChangeToExit)
        {
            HurtMonster(m_IncreaseMonsterHurt);
            return;
        }
        m_IncreaseMonsterHurt = 0;
        EventManager.OnHurtMonster.BroadCastEvent(Player?.Atk ?? 0, m_Index, UpdateIncreaseHurt);
        HurtMonster(m_IncreaseMonsterHurt);
        Board.RoleEntityPlayAtkAnim(m_Index);
        PlayAtkEffect();
    }

    void PlayAtkEffect()
    {
        var heroId = Player?.CurHeroData?.HeroId ?? 0;
        var hero = TableManager.Instance?.FindTableById<HeroTable>(heroId);
        if (hero == null || hero.AtkEffectId == 0) return;
        int square = m_Index;
        EffectRigEntity.Load(hero.AtkEffectId.ToString(CultureInfo.InvariantCulture), fx =>
        {
            var at = BattleManager.Instance?.GetSquareObj(square);
            if (at != null) fx.Position = at.transform.position;
            fx.PlayAnim(GlobalEnum.AniState.Idle, 0, () => PoolMgr.Instance?.DisposeEntity(fx));
        });
    }

    void UpdateIncreaseHurt(int add) => m_IncreaseMonsterHurt += add;

    void UpdateHeroHurtValue(int add) => m_IncreaseHeroHurt += add;

    /// <summary>A strike by the hero with extra damage: it lands when the hit animation ends.</summary>
    public void HurtMonster(int hurtOffset)
    {
        int damage = hurtOffset + (Player?.Atk ?? 0);
        // A tap while the last blow's animation runs lands that blow first, so every tap counts;
        // when that blow killed the monster there is nothing left for this one to strike.
        if (LandPendingBlow() && m_MonsterHp <= 0) return;
        var rig = m_RigEntity;
        bool animated = rig != null && !rig.IsDestroyed && rig.RigAnimation?.rig?.HasAnimation(nameof(GlobalEnum.AniState.Hit)) == true;
        if (!animated || m_MonsterHp <= 0)
        {
            HurtMonsterDirect(damage, true);
            return;
        }
        var square = EntityGo?.transform;
        if (square != null)
        {
            Tweens.Kill(square);
            Tweens.NewSequence()
                .Append(square.ScaleTo(1.2f, 0.1f))
                .Append(square.ScaleTo(1f, 0.05f))
                .WithTarget(square);
        }
        int blow = ++m_BlowCount;
        m_PendingBlow = damage;
        rig!.PlayAnim(GlobalEnum.AniState.Hit, 0, () =>
        {
            if (blow == m_BlowCount) LandPendingBlow();
        });
    }

    /// <summary>Lands the strike whose hit animation is still running, if any.</summary>
    internal bool LandPendingBlow()
    {
        if (m_PendingBlow is not int damage) return false;
        m_PendingBlow = null;
        m_BlowCount++;
        HurtMonsterDirect(damage, true);
        return true;
    }

    /// <summary>Applies damage (negative heals). A normal strike draws a strike back first;
    /// skills pass false and draw none.</summary>
    public void HurtMonsterDirect(int hurtValue, bool isNormalHurt)
    {
        if (m_Destroyed) return;
        if (m_MonsterHp > 0) AudioMgr.Instance?.Play(GlobConstPath.NormalAtk, 1f);
        if (m_ToEmpty)
        {
            EventManager.OnPlayerMove.BroadCastEvent(Board.PlayerIndex, m_Index);
            return;
        }
        if (m_MonsterHp > 0 && isNormalHurt) StrikeBack();
        MonsterHp = m_MonsterHp - hurtValue;
        if (m_SquareItem != null && !m_SquareItem.IsDestroyed) m_SquareItem.SetMonsterValue(GetMonsterAtk(), m_MonsterHp);
        if (m_MonsterHp > 0 || m_ToEmpty) return;

        AudioMgr.Instance?.Play(GlobConstPath.MonsterDied, 1f);
        if (m_IsHideExit && !m_HasChangeToExit)
        {
            m_HasChangeToExit = true;
            ChangeToExit();
            return;
        }
        if (!m_IsHideExit && m_DropItem == GlobalEnum.ResourcrIdType.None)
        {
            DecideDrop();
            ChangeToDropItem();
            RefreshStatusByPlayer();
            return;
        }
        EventManager.OnPlayerMove.BroadCastEvent(Board.PlayerIndex, m_Index);
        if (!m_IsHideExit)
        {
            GetDrop();
            return;
        }
        ExitEntity.Leave(m_Index, m_ToExitRigEntity);
    }

    /// <summary>The monster strikes back: a shield point absorbs the whole strike; otherwise the
    /// hurt, after weapons and skills, comes off the life.</summary>
    void StrikeBack()
    {
        var p = Player;
        if (p == null) return;
        if (p.CurShadow > 0)
        {
            p.ChangeCurShadowValue(-1);
            return;
        }
        m_IncreaseHeroHurt = GetMonsterAtk();
        EventManager.OnPrePlayeHurt.BroadCastEvent(m_IncreaseHeroHurt, m_Index, UpdateHeroHurtValue);
        // Guards that take off more than the whole strike leave it at nothing; a strike back never heals.
        p.ChangeLifeValue(-Math.Max(0, m_IncreaseHeroHurt));
    }

    /// <summary>The death handler: runs once, when the hit points first reach 0.</summary>
    protected virtual void OnMonsterDie() => m_MonsterDied = true;

    /// <summary>Life, attack or gold by the drop group's percent intervals; gold is what remains.</summary>
    void DecideDrop()
    {
        var row = m_MonsterTabConfig == null ? null : TableManager.Instance?.GetTableById<DropGroupTable>(m_MonsterTabConfig.DropGroup);
        if (row == null)
        {
            m_DropItem = GlobalEnum.ResourcrIdType.Gold;
            m_DropNum = 0;
            return;
        }
        int a = Tools.RandomInt(0, 100);
        var hp = row.DropHPRate;
        var atk = row.DropAtkRate;
        if (hp.Length >= 2 && hp[0] != -1 && a < hp[1])
        {
            m_DropItem = GlobalEnum.ResourcrIdType.Life;
            m_DropNum = row.DropHP;
        }
        else if (atk.Length >= 2 && atk[0] != -1 && atk[0] <= a && a < atk[1])
        {
            m_DropItem = GlobalEnum.ResourcrIdType.Atk;
            m_DropNum = row.DropAtk;
        }
        else
        {
            m_DropItem = GlobalEnum.ResourcrIdType.Gold;
            m_DropNum = row.DropGold;
        }
    }

    void ChangeToDropItem()
    {
        m_HasChangeToItem = true;
        DestroyMonsterRig();
        m_SquareItem?.ChangeToDropItem(m_DropItem, m_DropNum);
    }

    void ChangeToExit()
    {
        DestroyMonsterRig();
        m_SquareItem?.ChangeToExit();
        RefreshStatusByPlayer();
        LoadTemplate(GameConfig.ExitRigId, go =>
        {
            var rig = Tools.GetComponent<ExitRigEntity>(go);
            m_ToExitRigEntity = rig;
            rig.InitRig(true);
            if (EntityGo != null) rig.Init(EntityGo);
        });
    }

    void GetDrop()
    {
        var p = Player;
        if (p == null) return;
        switch (m_DropItem)
        {
            case GlobalEnum.ResourcrIdType.Life:
                p.ChangeMaxLifeValue(m_DropNum);
                p.ChangeLifeValue(m_DropNum);
                break;
            case GlobalEnum.ResourcrIdType.Atk:
                p.ChangeAtkValue(m_DropNum);
                break;
            case GlobalEnum.ResourcrIdType.Gold:
                p.ChangeGoldValue(m_DropNum);
                break;
        }
    }

    void DestroyMonsterRig()
    {
        var rig = m_RigEntity;
        m_RigEntity = null;
        if (rig != null && !rig.IsDestroyed) rig.DestroyRigEntity();
    }

    public override void DestroyRigEntity()
    {
        DestroyMonsterRig();
        var exit = m_ToExitRigEntity;
        m_ToExitRigEntity = null;
        if (exit != null && !exit.IsDestroyed) exit.DestroyRigEntity();
    }
}
