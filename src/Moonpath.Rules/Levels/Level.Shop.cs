using Moonpath.Data;
namespace Moonpath.Rules;

public sealed partial class Level
{
    /// <summary>Weapon and skill places on the shop's counter (the potion has one of its own).</summary>
    public const int WeaponSlots = 3, SkillSlots = 3;

    /// <summary>The visit to a floor shop as the level keeps it.</summary>
    sealed class ShopState
    {
        public int ShopId, FloorId, TalkId, GiftRewardId, DrugId;
        public bool GiftTaken, Resumed;
        public ShopTable? Row;
        public List<int> Weapons = new(), Skills = new();

        public ShopVisit Visit(Level level)
            => new(ShopId, FloorId, TalkId, GiftRewardId, GiftTaken, Resumed, DrugId, Weapons.ToArray(), Skills.ToArray());

        public ShopState Clone()
        {
            var copy = (ShopState)MemberwiseClone();
            copy.Weapons = new List<int>(Weapons);
            copy.Skills = new List<int>(Skills);
            return copy;
        }
    }

    /// <summary>
    /// Opens a floor shop: the landlady's gift is drawn from the floor's reward bag, then the
    /// goods: a resumed visit shows what the quit save kept (without skills the hero holds),
    /// any other draws them anew from the shop's row.
    /// </summary>
    void OpenShop(int shopId, int floorId, LevelResume? resumed)
    {
        var shop = new ShopState { ShopId = shopId, FloorId = floorId, Resumed = resumed != null };
        shop.Row = m_Tables.FindTableById<ShopTable>(shopId);
        if (shop.Row == null) Problem("ShopTable 没有 " + shopId);
        int bagId;
        if (IsEndless)
        {
            var stage = m_Tables.FindTableById<UnlimitedLevelTable>(floorId);
            shop.TalkId = stage?.NPCTalk ?? 0;
            bagId = stage?.NPCReward ?? 0;
        }
        else
        {
            var floor = m_Tables.FindTableById<GameLevelTable>(floorId);
            shop.TalkId = floor?.NPCTalk ?? 0;
            bagId = floor?.NPCReward ?? 0;
        }
        shop.GiftRewardId = DrawGift(bagId);
        m_Shop = shop;
        m_Phase = LevelPhase.Shop;
        if (resumed != null) ShowSavedGoods(shop, resumed);
        else DrawGoods(shop);
        Emit(new ShopOpened(shop.Visit(this)));
    }

    /// <summary>The gift of a reward bag: the reward whose rate interval [low, high) holds a roll
    /// in [0, 100); 0 when none does or the bag is malformed.</summary>
    int DrawGift(int bagId)
    {
        var bag = m_Tables.FindTableById<RewardBagTable>(bagId);
        if (bag == null)
        {
            if (bagId != 0) Problem("RewardBagTable 没有 " + bagId);
            return 0;
        }
        int roll = m_Random.Range(0, 100);
        var rates = bag.RateId ?? [];
        var rewards = bag.RewardId ?? [];
        if (rates.Length != rewards.Length)
        {
            Problem("表数据出错。");
            return 0;
        }
        for (int i = 0; i < rates.Length; i++)
        {
            var rate = m_Tables.FindTableById<RateTable>(rates[i]);
            if (rate?.Rate == null || rate.Rate.Length != 2)
            {
                Problem("TurntableTable 概率区间长度不对");
                continue;
            }
            if (rate.Rate[0] <= roll && roll < rate.Rate[1]) return rewards[i];
        }
        return 0;
    }

    /// <summary>The quit save's goods: its last weapon id is the potion's while the potion was on
    /// display; skills the hero holds meanwhile are not for sale.</summary>
    void ShowSavedGoods(ShopState shop, LevelResume resumed)
    {
        var weapons = new List<int>(resumed.ShopWeapons);
        shop.DrugId = 0;
        if (weapons.Count > 0 && shop.Row != null && weapons[^1] == shop.Row.DrugId)
        {
            shop.DrugId = weapons[^1];
            weapons.RemoveAt(weapons.Count - 1);
        }
        shop.Weapons.Clear();
        for (int i = 0; i < weapons.Count && i < WeaponSlots; i++) shop.Weapons.Add(weapons[i]);
        shop.Skills.Clear();
        var skills = resumed.ShopSkills;
        for (int i = 0; i < skills.Count && i < SkillSlots; i++)
            if (!HoldsSkill(skills[i])) shop.Skills.Add(skills[i]);
    }

    bool HoldsSkill(int skillId)
    {
        foreach (int id in AllSkillIds)
            if (id == skillId) return true;
        return false;
    }

    /// <summary>The shop's goods the hero may buy (never the weapon in hand, never a skill held),
    /// each place taking one at random while any are left, and the potion in its own place.</summary>
    void DrawGoods(ShopState shop)
    {
        shop.Weapons.Clear();
        shop.Skills.Clear();
        shop.DrugId = 0;
        var row = shop.Row;
        if (row == null) return;
        var weapons = new List<int>(row.WeaponId ?? []);
        weapons.Remove(m_Weapon?.Row.Id ?? 0);
        var skills = new List<int>(row.SkillId ?? []);
        foreach (int held in AllSkillIds) skills.Remove(held);
        Fill(weapons, WeaponSlots, shop.Weapons);
        Fill(skills, SkillSlots, shop.Skills);
        shop.DrugId = row.DrugId;
    }

    void Fill(List<int> candidates, int slots, List<int> shown)
    {
        for (int i = 0; i < slots && candidates.Count > 0; i++)
        {
            int pick = m_Random.Range(0, candidates.Count);
            shown.Add(candidates[pick]);
            candidates.RemoveAt(pick);
        }
    }

    /// <summary>What an article costs; 0 when its row is missing.</summary>
    public int PriceOf(GlobalEnum.ShopItemType kind, int id) => kind switch
    {
        GlobalEnum.ShopItemType.Drug => m_Tables.FindTableById<DrugTable>(id)?.Cost ?? 0,
        GlobalEnum.ShopItemType.Weapon => m_Tables.FindTableById<WeaponTable>(id)?.Price ?? 0,
        GlobalEnum.ShopItemType.Skill => m_Tables.FindTableById<SkillTable>(id)?.Price ?? 0,
        _ => 0,
    };

    /// <summary>
    /// Buys an article on display: a skill for the run, a weapon in hand, or the potion (half the
    /// maximum life back); then its price comes off the gold and it leaves the counter. Without
    /// the gold for it nothing changes (<see cref="NotEnoughGold"/>).
    /// </summary>
    public IReadOnlyList<LevelEvent> Buy(GlobalEnum.ShopItemType kind, int id)
        => Act(new LevelAction(LevelActionKind.Buy, (int)kind, id), static (l, a) => l.DoBuy((GlobalEnum.ShopItemType)a.A, a.B));

    bool DoBuy(GlobalEnum.ShopItemType kind, int id)
    {
        var shop = m_Shop;
        if (m_Phase != LevelPhase.Shop || shop == null) return false;
        bool onDisplay = kind switch
        {
            GlobalEnum.ShopItemType.Drug => id != 0 && shop.DrugId == id,
            GlobalEnum.ShopItemType.Weapon => shop.Weapons.Contains(id),
            GlobalEnum.ShopItemType.Skill => shop.Skills.Contains(id),
            _ => false,
        };
        if (!onDisplay) return false;
        int price = PriceOf(kind, id);
        if (m_Hero.Gold < price)
        {
            Emit(new NotEnoughGold(kind, id, price));
            return false;
        }
        switch (kind)
        {
            case GlobalEnum.ShopItemType.Skill:
                shop.Skills.Remove(id);
                GainSkill(id);
                break;
            case GlobalEnum.ShopItemType.Weapon:
                shop.Weapons.Remove(id);
                SetWeapon(id);
                break;
            default:
                shop.DrugId = 0;
                ChangeLife(m_Hero.MaxLife / 2, DeathCause.Shop, -1, 0);
                break;
        }
        ChangeValue(HeroValue.Gold, -price);
        Emit(new ArticleBought(kind, id, price));
        return true;
    }

    /// <summary>New goods drawn from the shop's row (after a video, or free in the first maze);
    /// the gift stays as drawn.</summary>
    public IReadOnlyList<LevelEvent> Restock()
        => Act(new LevelAction(LevelActionKind.Restock), static (l, _) => l.DoRestock());

    bool DoRestock()
    {
        if (m_Phase != LevelPhase.Shop || m_Shop == null) return false;
        DrawGoods(m_Shop);
        Emit(new ShopRestocked(m_Shop.Visit(this)));
        return true;
    }

    /// <summary>The landlady's gift, once per visit (after a video): gold and skills go to the
    /// run at once, diamonds to the profile.</summary>
    public IReadOnlyList<LevelEvent> TakeGift()
        => Act(new LevelAction(LevelActionKind.TakeGift), static (l, _) => l.DoTakeGift());

    bool DoTakeGift()
    {
        var shop = m_Shop;
        if (m_Phase != LevelPhase.Shop || shop == null || shop.GiftTaken || shop.GiftRewardId == 0) return false;
        shop.GiftTaken = true;
        Emit(new GiftTaken(shop.GiftRewardId));
        var reward = m_Tables.FindTableById<RewardTable>(shop.GiftRewardId);
        if (reward == null)
        {
            Problem("RewardTable 没有 " + shop.GiftRewardId);
            return true;
        }
        switch ((GlobalEnum.RewardType)reward.Type)
        {
            case GlobalEnum.RewardType.Coin:
                ChangeValue(HeroValue.Gold, reward.RewardNum);
                break;
            case GlobalEnum.RewardType.Skill:
                // A skill held in any list is not given twice.
                if (!HoldsSkill(reward.TypeId))
                {
                    shop.Skills.Remove(reward.TypeId);
                    GainSkill(reward.TypeId);
                }
                break;
            case GlobalEnum.RewardType.Diamond:
                Emit(new DiamondsEarned(reward.RewardNum));
                break;
            default:
                Problem("奖励类型未知：" + reward.Id);
                break;
        }
        return true;
    }

    /// <summary>On to the next floor.</summary>
    public IReadOnlyList<LevelEvent> LeaveShop()
        => Act(new LevelAction(LevelActionKind.LeaveShop), static (l, _) => l.DoLeaveShop());

    bool DoLeaveShop()
    {
        var shop = m_Shop;
        if (m_Phase != LevelPhase.Shop || shop == null) return false;
        m_Shop = null;
        NextFloor(shop.Resumed);
        return true;
    }

    /// <summary>The run is given up in the shop: no settlement.</summary>
    public IReadOnlyList<LevelEvent> Abandon()
        => Act(new LevelAction(LevelActionKind.Abandon), static (l, _) => l.DoAbandon());

    bool DoAbandon()
    {
        if (m_Phase != LevelPhase.Shop) return false;
        m_Shop = null;
        m_Phase = LevelPhase.Abandoned;
        Emit(new LevelAbandoned());
        return true;
    }
}
