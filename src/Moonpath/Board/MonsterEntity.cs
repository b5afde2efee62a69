using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Engine.Tweening;
using Moonpath.Presentation;
using Moonpath.Profile;
using Moonpath.UI;

namespace Moonpath.Board;

/// <summary>
/// The view of a monster: its figure and its attack and hit points on the item view; struck,
/// its square jumps and it plays its hit; killed, it gives way to its drop or to the exit it hid.
/// </summary>
public class MonsterEntity : EntityBase
{
    protected int m_MonsterId;
    protected MonsterTable? m_MonsterTabConfig;
    protected int m_MonsterHp;
    protected int m_MonsterAtk;
    protected bool m_HasChangeToExit;
    protected bool m_HasChangeToItem;
    protected GlobalEnum.ResourcrIdType m_DropItem = GlobalEnum.ResourcrIdType.None;
    protected int m_DropNum;
    protected MonsterRigEntity? m_RigEntity;
    protected ExitRigEntity? m_ToExitRigEntity;

    public MonsterEntity(int index, int monsterId) : base(GlobalEnum.EntityType.Monster, index)
    {
        m_MonsterId = monsterId;
    }

    public int MonsterId => m_MonsterId;
    public MonsterTable? MonsterTabConfig => m_MonsterTabConfig;
    /// <summary>The hit points shown.</summary>
    public int MonsterHp => m_MonsterHp;
    public bool HasChangeToExit => m_HasChangeToExit;
    public bool HasChangeToItem => m_HasChangeToItem;
    public GlobalEnum.ResourcrIdType DropItem => m_DropItem;
    public int DropNum => m_DropNum;
    public MonsterRigEntity? RigEntity => m_RigEntity;
    public ExitRigEntity? ToExitRigEntity => m_ToExitRigEntity;

    public override void Place(Rules.PlacedSquare placed)
    {
        m_MonsterHp = placed.Hp;
        m_MonsterAtk = placed.Atk;
    }

    public override void InitEntity()
    {
        m_MonsterTabConfig = TableManager.Instance?.FindTableById<MonsterTable>(m_MonsterId);
        base.InitEntity();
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
        item.SetMonsterValue(m_MonsterAtk, m_MonsterHp);
        item.InitMonsterTipsPanle(m_MonsterId);
        ShowForecastOnItem();
        if (m_HasChangeToItem) item.ChangeToDropItem(m_DropItem, m_DropNum);
        else if (m_HasChangeToExit) item.ChangeToExit();
        if (m_ShownEmpty) item.ToEmpty();
        // A resumed level may stand the hero on a kill's square (or have left it) before its item came.
        if (ItemGaveWay) item.ChangeItemToPlayer();
    }

    public override void SetSqurareItemCanArrive()
    {
        var item = m_SquareItem;
        if (item == null) return;
        if (m_HasChangeToItem && m_CanClick) item.ChangeToItemSelect();
        else item.CanArrive(m_CanClick);
    }

    // ------------------------------------------------------------------ what it shows

    /// <summary>The blow lands: the square jumps and the figure plays its hit; <paramref name="done"/>
    /// runs when the hit has played (at once without a figure that can play one).</summary>
    public void ShowHit(Action done)
    {
        var rig = m_RigEntity;
        bool animated = rig != null && !rig.IsDestroyed && rig.RigAnimation?.rig?.HasAnimation(nameof(GlobalEnum.AniState.Hit)) == true;
        if (!animated || m_MonsterHp <= 0)
        {
            done();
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
        rig!.PlayAnim(GlobalEnum.AniState.Hit, 0, done);
    }

    /// <summary>The hero's attack effect on the square.</summary>
    public void PlayAtkEffect()
    {
        var heroId = PlayerInfoDataMgr.Instance.CurPlayerInfo?.CurHeroData?.HeroId ?? 0;
        var hero = TableManager.Instance?.FindTableById<HeroTable>(heroId);
        if (hero == null || hero.AtkEffectId == 0) return;
        int square = m_Index;
        EffectRigEntity.Load(hero.AtkEffectId.ToString(CultureInfo.InvariantCulture), fx =>
        {
            var at = BattleManager.Scene?.GetSquareObj(square);
            if (at != null) fx.Position = at.transform.position;
            fx.PlayAnim(GlobalEnum.AniState.Idle, 0, () => PoolMgr.Instance?.DisposeEntity(fx));
        });
    }

    public void ShowHp(int hp)
    {
        m_MonsterHp = hp;
        if (m_SquareItem != null && !m_SquareItem.IsDestroyed) m_SquareItem.SetMonsterValue(m_MonsterAtk, m_MonsterHp);
    }

    /// <summary>Dead: the figure goes and the item shows the drop.</summary>
    public void ChangeToDropItem(GlobalEnum.ResourcrIdType drop, int num)
    {
        if (m_HasChangeToItem) return;
        m_HasChangeToItem = true;
        m_DropItem = drop;
        m_DropNum = num;
        DestroyMonsterRig();
        m_SquareItem?.ChangeToDropItem(m_DropItem, m_DropNum);
        RefreshStatusByPlayer();
    }

    /// <summary>Dead, and it hid the exit: the figure gives way to the exit's.</summary>
    public void ChangeToExit()
    {
        if (m_HasChangeToExit) return;
        m_HasChangeToExit = true;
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
