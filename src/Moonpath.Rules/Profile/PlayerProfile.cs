using Moonpath.Data;
using Moonpath.Protocol;

namespace Moonpath.Rules;

/// <summary>
/// The lasting part of the player's profile and what may be done with it between runs: the
/// diamonds and the journey, the heroes (gained, levelled, chosen), the opened mazes, rewards,
/// the festival gift and the settlement's payout. It reads and writes the saved record itself,
/// so the record always holds what the rules decided; every action resolves at once and tells
/// what it did, in order. The run values in the same record belong to the level's rules.
/// </summary>
public sealed class PlayerProfile
{
    readonly ITableSource m_Tables;
    readonly IClock m_Clock;
    bool m_FestivalGiftTaken;

    public PlayerProfile(ITableSource tables, IClock clock, NetPlayerInfo record)
    {
        m_Tables = tables;
        m_Clock = clock;
        Record = record;
        record.myHeros ??= new List<NetHeroData>();
        record.unlockMazeIds ??= new List<int>();
        record.curSelectNetHero ??= new NetHeroData();
        record.netQuitData ??= new NetQuitSaveLevelData();
        foreach (var hero in record.myHeros)
        {
            hero.mFullLevelTakeSkills ??= new List<int>();
            hero.mSkillIdList ??= new List<int>();
        }
    }

    public NetPlayerInfo Record { get; }
    public int Diamonds => Record.diamondNum;
    public int Journey => Record.journeyNum;
    public IReadOnlyList<int> OpenedMazes => Record.unlockMazeIds;
    public IReadOnlyList<NetHeroData> Heroes => Record.myHeros;

    /// <summary>The first owned hero with the id; null when none is owned.</summary>
    public NetHeroData? Owned(int heroId) => Record.myHeros.Find(h => h.mHeroId == heroId);

    /// <summary>The hero the runs are played with: the last owned hero with the record's current
    /// id (a record repeating an id names the later one), none when the record names none.</summary>
    public NetHeroData? CurrentHero
    {
        get
        {
            var current = Record.curSelectNetHero;
            if (current == null) return null;
            // Chosen in this process: the record holds the hero itself.
            if (Record.myHeros.Contains(current)) return current;
            return Record.myHeros.FindLast(h => h.mHeroId == current.mHeroId);
        }
    }

    HeroTable? Row(int heroId) => m_Tables.FindTableById<HeroTable>(heroId);

    // ------------------------------------------------------------------ days

    /// <summary>The day of the month of this login, in the device's zone.</summary>
    public int LoginDay => GameDates.LocalDate(Record.curOnlineTime, m_Clock.Zone).Day;

    /// <summary>The device's day of the month is no longer the login's (only the day of the
    /// month is compared, so a login a month ago to the day still counts as today).</summary>
    public bool IsNewDay => m_Clock.LocalNow.Day != LoginDay;

    /// <summary>
    /// True when the server last heard from the player on an earlier local day than this login,
    /// so that the daily counts it kept were counted on that day. False when either time is unknown.
    /// </summary>
    public bool LastSeenBeforeLoginDay
        => Record.lastOfflineTime > 0 && Record.curOnlineTime > 0
           && GameDates.LocalDate(Record.lastOfflineTime, m_Clock.Zone) < GameDates.LocalDate(Record.curOnlineTime, m_Clock.Zone);

    // ------------------------------------------------------------------ values

    /// <summary>Adds a signed amount; the total is stored as it comes (there is no lower bound).</summary>
    public IReadOnlyList<ProfileEvent> ChangeDiamonds(int amount, DiamondSource source)
    {
        Record.diamondNum += amount;
        return [new DiamondsChanged(amount, Record.diamondNum, source)];
    }

    public IReadOnlyList<ProfileEvent> AddJourney(int km)
    {
        Record.journeyNum += km;
        return [new JourneyAdded(km, Record.journeyNum)];
    }

    /// <summary>Opens a maze once, at the end of the list.</summary>
    public IReadOnlyList<ProfileEvent> OpenMaze(int mazeId)
    {
        if (Record.unlockMazeIds.Contains(mazeId)) return ProfileEventList.None;
        Record.unlockMazeIds.Add(mazeId);
        return [new MazeOpened(mazeId)];
    }

    /// <summary>Every maze open from the start (no maze to clear first), in table order.</summary>
    public IReadOnlyList<ProfileEvent> OpenDefaultMazes()
    {
        var events = new List<ProfileEvent>();
        foreach (var maze in m_Tables.GetTables<GameMazeTable>() ?? new List<GameMazeTable>())
            if (maze.UnlockId == 0) events.AddRange(OpenMaze(maze.Id));
        return events;
    }

    // ------------------------------------------------------------------ heroes

    /// <summary>The hero of the initial configuration, gained and chosen, and the default mazes.</summary>
    public IReadOnlyList<ProfileEvent> CreateDefaultPlayer()
    {
        var config = m_Tables.FindTableById<InitConfigTable>(GlobConstPath.DefaultHeroId);
        if (config == null) return ProfileEventList.Refuse(Refusal.UnknownHero);
        var events = new List<ProfileEvent>();
        var gained = Add(config.Num, events);
        if (gained == null) return ProfileEventList.Refuse(Refusal.UnknownHero);
        events.AddRange(Choose(gained));
        events.AddRange(OpenDefaultMazes());
        return events;
    }

    /// <summary>
    /// A record whose current hero is none of its heroes (or that has no hero at all) would
    /// leave the player without a hero to play: the first owned hero is taken, or the default one.
    /// </summary>
    public IReadOnlyList<ProfileEvent> EnsureCurrentHero()
    {
        if (CurrentHero != null) return ProfileEventList.None;
        return Record.myHeros.Count > 0 ? Choose(Record.myHeros[0]) : CreateDefaultPlayer();
    }

    /// <summary>Gains a hero for nothing, at its table level with its own skill; one owned
    /// already is not gained twice.</summary>
    public IReadOnlyList<ProfileEvent> GainHero(int heroId)
    {
        if (Row(heroId) == null) return ProfileEventList.Refuse(Refusal.UnknownHero);
        if (Owned(heroId) != null) return ProfileEventList.Refuse(Refusal.OwnedAlready);
        var events = new List<ProfileEvent>();
        Add(heroId, events);
        return events;
    }

    /// <summary>Buys a hero: its unlock price in diamonds, then the hero.</summary>
    public IReadOnlyList<ProfileEvent> UnlockHero(int heroId)
    {
        var row = Row(heroId);
        if (row == null) return ProfileEventList.Refuse(Refusal.UnknownHero);
        if (Owned(heroId) != null) return ProfileEventList.Refuse(Refusal.OwnedAlready);
        int price = HeroLevels.UnlockPrice(row);
        if (Diamonds < price) return ProfileEventList.Refuse(Refusal.NotEnoughDiamonds);
        var events = new List<ProfileEvent>(ChangeDiamonds(-price, DiamondSource.HeroUnlock));
        Add(heroId, events);
        return events;
    }

    /// <summary>Raises an owned hero one level for its level-up price.</summary>
    public IReadOnlyList<ProfileEvent> LevelUpHero(int heroId)
    {
        var row = Row(heroId);
        var hero = Owned(heroId);
        if (row == null) return ProfileEventList.Refuse(Refusal.UnknownHero);
        if (hero == null) return ProfileEventList.Refuse(Refusal.NotOwned);
        if (HeroLevels.IsMax(row, hero.mHeroLevel)) return ProfileEventList.Refuse(Refusal.MaxLevel);
        int price = HeroLevels.LevelUpPrice(row, hero.mHeroLevel);
        if (Diamonds < price) return ProfileEventList.Refuse(Refusal.NotEnoughDiamonds);
        var events = new List<ProfileEvent>(ChangeDiamonds(-price, DiamondSource.HeroLevelUp));
        events.AddRange(RaiseHeroLevel(heroId));
        return events;
    }

    /// <summary>Raises an owned hero one level, for nothing and up to its highest level.</summary>
    public IReadOnlyList<ProfileEvent> RaiseHeroLevel(int heroId)
    {
        var hero = Owned(heroId);
        if (hero == null) return ProfileEventList.Refuse(Refusal.NotOwned);
        var row = Row(heroId);
        if (row != null && HeroLevels.IsMax(row, hero.mHeroLevel)) return ProfileEventList.Refuse(Refusal.MaxLevel);
        hero.mHeroLevel += 1;
        return [new HeroLevelRaised(heroId, hero.mHeroLevel)];
    }

    /// <summary>Takes an owned hero into the next runs; at its highest level it keeps its
    /// second skill for good (once).</summary>
    public IReadOnlyList<ProfileEvent> ChooseHero(int heroId)
    {
        var hero = Owned(heroId);
        if (hero == null) return ProfileEventList.Refuse(Refusal.NotOwned);
        var events = new List<ProfileEvent>();
        var row = Row(heroId);
        if (row != null && HeroLevels.IsMax(row, hero.mHeroLevel) && row.SecondSkillId != 0 && !hero.mFullLevelTakeSkills.Contains(row.SecondSkillId))
        {
            hero.mFullLevelTakeSkills.Add(row.SecondSkillId);
            events.Add(new FullLevelSkillGained(heroId, row.SecondSkillId));
        }
        events.AddRange(Choose(hero));
        return events;
    }

    /// <summary>Makes an owned hero current without anything else (a resumed run's hero).</summary>
    public IReadOnlyList<ProfileEvent> SelectHero(int heroId)
    {
        var hero = Owned(heroId);
        return hero == null ? ProfileEventList.Refuse(Refusal.NotOwned) : Choose(hero);
    }

    /// <summary>As <see cref="SelectHero(int)"/>, for one record of the hero list (a list that
    /// repeats an id keeps them apart).</summary>
    public IReadOnlyList<ProfileEvent> SelectHero(NetHeroData hero)
        => Record.myHeros.Contains(hero) ? Choose(hero) : SelectHero(hero.mHeroId);

    /// <summary>The festival gift was taken since the profile was loaded.</summary>
    public bool FestivalGiftTaken
    {
        get => m_FestivalGiftTaken;
        set => m_FestivalGiftTaken = value;
    }

    IReadOnlyList<ProfileEvent> Choose(NetHeroData hero)
    {
        Record.curSelectNetHero = hero;
        return [new HeroChosen(hero.mHeroId)];
    }

    NetHeroData? Add(int heroId, List<ProfileEvent> events)
    {
        var row = Row(heroId);
        if (row == null) return null;
        var hero = new NetHeroData { mHeroId = heroId, mHeroLevel = row.Level, mHeroBaseSkillId = row.FirstSkillId };
        Record.myHeros.Add(hero);
        events.Add(new HeroGained(heroId, hero.mHeroLevel));
        return hero;
    }

    // ------------------------------------------------------------------ rewards

    /// <summary>
    /// Hands the rewards over in order: diamonds to the profile, gold and skills to the run in
    /// progress (a skill the current hero holds in any of its lists is not given twice).
    /// </summary>
    public IReadOnlyList<ProfileEvent> Grant(IEnumerable<Reward> rewards)
    {
        var events = new List<ProfileEvent>();
        foreach (var reward in rewards)
        {
            events.Add(new RewardGranted(reward));
            switch (reward.Kind)
            {
                case GlobalEnum.RewardType.Diamond:
                    events.AddRange(ChangeDiamonds(reward.Amount, DiamondSource.Reward));
                    break;
                case GlobalEnum.RewardType.Coin:
                    events.Add(new RunGoldGranted(reward.Amount));
                    break;
                case GlobalEnum.RewardType.Skill:
                    var hero = CurrentHero;
                    if (hero != null && !Holds(hero, reward.TypeId)) events.Add(new RunSkillGranted(hero.mHeroId, reward.TypeId));
                    break;
            }
        }
        return events;
    }

    static bool Holds(NetHeroData hero, int skillId)
        => hero.mHeroBaseSkillId == skillId || hero.mFullLevelTakeSkills.Contains(skillId) || hero.mSkillIdList.Contains(skillId);

    /// <summary>The festival gift is due on a first login until it has been taken since the profile was loaded.</summary>
    public bool FestivalGiftDue => Record.isFirstLogin && !m_FestivalGiftTaken;

    public Reward? FestivalGift => Reward.FirstOfBag(m_Tables, GameConfig.DragonBoat_Reward);

    public IReadOnlyList<ProfileEvent> TakeFestivalGift()
    {
        var gift = FestivalGift;
        if (!FestivalGiftDue) return ProfileEventList.Refuse(Refusal.Taken);
        if (gift == null) return ProfileEventList.Refuse(Refusal.NothingToTake);
        m_FestivalGiftTaken = true;
        var events = new List<ProfileEvent>(Grant([gift])) { new FestivalGiftTaken() };
        return events;
    }

    /// <summary>Takes yesterday's ranking reward of the player's own ranking record, once: the
    /// rewards, then the record marks it taken.</summary>
    public IReadOnlyList<ProfileEvent> ClaimRankingReward(RankInfo own, IReadOnlyList<Reward> rewards)
    {
        if (own.isReward != 0) return ProfileEventList.Refuse(Refusal.Taken);
        if (rewards.Count == 0) return ProfileEventList.Refuse(Refusal.NothingToTake);
        var events = new List<ProfileEvent>(Grant(rewards)) { new RankingRewardClaimed() };
        own.isReward = 1;
        return events;
    }

    /// <summary>Pays a level's settlement once, doubled for a watched video.</summary>
    public IReadOnlyList<ProfileEvent> PaySettlement(Settlement settlement, bool doubled)
    {
        if (settlement.IsPaid) return ProfileEventList.Refuse(Refusal.Taken);
        settlement.IsPaid = true;
        int diamonds = doubled ? 2 * settlement.Diamonds : settlement.Diamonds;
        var events = new List<ProfileEvent> { new SettlementPaid(diamonds, doubled) };
        events.AddRange(ChangeDiamonds(diamonds, DiamondSource.Settlement));
        return events;
    }
}

/// <summary>One level's settlement: what it pays, and whether it has paid.</summary>
public sealed class Settlement(int diamonds)
{
    public int Diamonds { get; } = diamonds;
    public bool IsPaid { get; internal set; }
}
