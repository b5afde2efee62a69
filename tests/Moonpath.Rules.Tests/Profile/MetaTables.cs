using Moonpath.Protocol;

namespace Moonpath.Rules.Tests.Profile;

/// <summary>A clock a test moves by hand: running seconds and the device's date.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }
    public DateTime LocalNow { get; set; } = new(2026, 12, 22, 10, 0, 0);
    public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;

    public void Advance(double seconds) => Seconds += seconds;

    /// <summary>A Unix time of a date in <see cref="Zone"/> (UTC unless changed).</summary>
    public int Unix(DateTime local) => (int)new DateTimeOffset(local, Zone.GetUtcOffset(local)).ToUnixTimeSeconds();
}

/// <summary>
/// Small tables for the meta-game's rules, built in memory: heroes, mazes, rewards and bags,
/// diamond-shop offers, the chest's periods and ranking rows. A new one holds nothing but the
/// configuration row of the default hero; a test adds what it is about.
/// </summary>
public sealed class MetaTables
{
    public readonly TableSet Set = new();
    public readonly ManualClock Clock = new();

    public MetaTables(int defaultHero = 18001)
    {
        Set.Add(new InitConfigTable { Id = GlobConstPath.DefaultHeroId, Num = defaultHero });
    }

    public MetaTables Hero(int id, int unlockCost = 100, int costInc = 150, int maxLevel = 5, int level = 1,
        int hp = 30, int hpInc = 6, int atk = 4, int atkInc = 2, int shield = 1, int shieldInc = 0, int firstSkill = 60001, int secondSkill = 60002)
    {
        Set.Add(new HeroTable
        {
            Id = id, Name = "hero" + id, Level = level, MaxLevel = maxLevel, UnlockCost = unlockCost, LvUpCostInc = costInc,
            Hp = hp, HpInc = hpInc, Atk = atk, AtkInc = atkInc, Shadow = shield, ShadowInc = shieldInc,
            FirstSkillId = firstSkill, SecondSkillId = secondSkill,
        });
        return this;
    }

    public MetaTables Maze(int id, int unlockId = 0)
    {
        Set.Add(new GameMazeTable { Id = id, Name = "maze" + id, UnlockId = unlockId });
        return this;
    }

    public MetaTables Reward(int id, GlobalEnum.RewardType kind, int amount, int typeId = 0, string path = "icon")
    {
        Set.Add(new RewardTable { Id = id, Type = (int)kind, RewardNum = amount, TypeId = typeId, Path = path });
        return this;
    }

    public MetaTables Bag(int id, params int[] rewards)
    {
        Set.Add(new RewardBagTable { Id = id, RewardId = rewards });
        return this;
    }

    public MetaTables Offer(int id, int reward, int needAd, int limit)
    {
        Set.Add(new MallTable { Id = id, RewardId = reward, NeedAD = needAd, Limit = limit });
        return this;
    }

    public MetaTables ChestTimes(int hidden, int offered)
    {
        Set.Add(new TimeTable { Id = Chest.HiddenTimeId, Time = hidden }, new TimeTable { Id = Chest.OfferedTimeId, Time = offered });
        return this;
    }

    /// <summary>A ranking row: ranks above <paramref name="low"/> up to <paramref name="high"/> earn the rewards at the amounts.</summary>
    public MetaTables Ranking(int id, int low, int high, int[] rewards, int[] amounts)
    {
        Set.Add(new RankingTable { Id = id, CombatRanking = [low, high], CombatReward = rewards, CombatRewardNum = amounts });
        return this;
    }

    /// <summary>A profile of the record (a new player's when none is given).</summary>
    public PlayerProfile Profile(NetPlayerInfo? record = null)
        => new(Set, Clock, record ?? new NetPlayerInfo { guid = "g", isFirstLogin = true, curOnlineTime = Clock.Unix(Clock.LocalNow) });

    /// <summary>A returning player who owns these heroes (id, level), the first one current.</summary>
    public PlayerProfile Owning(int diamonds, params (int Id, int Level)[] heroes)
    {
        var record = new NetPlayerInfo { guid = "g", diamondNum = diamonds, curOnlineTime = Clock.Unix(Clock.LocalNow) };
        foreach (var (id, level) in heroes) record.myHeros.Add(new NetHeroData { mHeroId = id, mHeroLevel = level, mHeroBaseSkillId = 60001 });
        if (heroes.Length > 0) record.curSelectNetHero = new NetHeroData { mHeroId = heroes[0].Id };
        return new PlayerProfile(Set, Clock, record);
    }
}
