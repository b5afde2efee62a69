using Moonpath.Data;

namespace Moonpath.Core;

/// <summary>
/// The table sets by name ("GameLevelTables"), each with a reader that makes the set from the
/// JSON text of its asset. The reader leaves <see cref="BaseTable.Init"/> to the caller, so a
/// set that cannot be read and a set that is read but not yet indexed stay distinguishable.
/// </summary>
public static class TableRegistry
{
    static readonly Dictionary<string, Func<string, BaseTable?>> s_Readers = new(StringComparer.Ordinal)
    {
        [nameof(AchieveTaskTables)] = Read<AchieveTaskTables>,
        [nameof(AdsTables)] = Read<AdsTables>,
        [nameof(AudioTables)] = Read<AudioTables>,
        [nameof(DailyTaskTables)] = Read<DailyTaskTables>,
        [nameof(DropGroupTables)] = Read<DropGroupTables>,
        [nameof(DrugTables)] = Read<DrugTables>,
        [nameof(EffectTables)] = Read<EffectTables>,
        [nameof(GameLevelTables)] = Read<GameLevelTables>,
        [nameof(GameMazeTables)] = Read<GameMazeTables>,
        [nameof(HeroTables)] = Read<HeroTables>,
        [nameof(InitConfigTables)] = Read<InitConfigTables>,
        [nameof(MallTables)] = Read<MallTables>,
        [nameof(MapTables)] = Read<MapTables>,
        [nameof(MonsterGroupTables)] = Read<MonsterGroupTables>,
        [nameof(MonsterTables)] = Read<MonsterTables>,
        [nameof(RaceTables)] = Read<RaceTables>,
        [nameof(RankingTables)] = Read<RankingTables>,
        [nameof(RateTables)] = Read<RateTables>,
        [nameof(RewardBagTables)] = Read<RewardBagTables>,
        [nameof(RewardTables)] = Read<RewardTables>,
        [nameof(RotaryTableTables)] = Read<RotaryTableTables>,
        [nameof(ShopTables)] = Read<ShopTables>,
        [nameof(SkillTables)] = Read<SkillTables>,
        [nameof(StarratingTables)] = Read<StarratingTables>,
        [nameof(TalkTables)] = Read<TalkTables>,
        [nameof(TimeTables)] = Read<TimeTables>,
        [nameof(TreasureTables)] = Read<TreasureTables>,
        [nameof(UnlimitedLevelTables)] = Read<UnlimitedLevelTables>,
        [nameof(WeaponTables)] = Read<WeaponTables>,
    };

    /// <summary>Every set type name with its reader.</summary>
    public static IReadOnlyDictionary<string, Func<string, BaseTable?>> Readers => s_Readers;

    /// <summary>The reader of a set type name; false for a name that is not a table set.</summary>
    public static bool TryGetReader(string setTypeName, out Func<string, BaseTable?> reader)
        => s_Readers.TryGetValue(setTypeName, out reader!);

    /// <summary>Reads the set named <paramref name="setTypeName"/> from JSON text; null when the
    /// name is not a table set or the text cannot be read as that set.</summary>
    public static BaseTable? Read(string setTypeName, string json)
        => TryGetReader(setTypeName, out var reader) ? reader(json) : null;

    /// <summary>The set type name of a row type, e.g. "GameLevelTables" for GameLevelTable.</summary>
    public static string SetTypeNameOf<TRow>() where TRow : BaseTable, ITableRow => TRow.SetTypeName;

    static BaseTable? Read<TSet>(string json) where TSet : BaseTable, new()
        => JsonUtility.FromJson<TSet>(json);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> s_Fillable = new();

    /// <summary>
    /// Checks the rows of a set after its <see cref="BaseTable.Init"/>: false when a row is null
    /// (the set cannot be used). A text or array field written as null is taken as absent and
    /// left empty, as a missing key would be, since every reader of the tables relies on that.
    /// </summary>
    public static bool CompleteRows(BaseTable set)
    {
        if (set.DataArray == null) return false;
        foreach (var row in set.DataArray)
        {
            if (row == null) return false;
            foreach (var f in s_Fillable.GetOrAdd(row.GetType(), FillableFields))
            {
                if (f.GetValue(row) != null) continue;
                f.SetValue(row, f.FieldType == typeof(string) ? "" : Array.CreateInstance(f.FieldType.GetElementType()!, 0));
            }
        }
        return true;
    }

    static System.Reflection.FieldInfo[] FillableFields(Type rowType)
        => rowType.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && (f.FieldType == typeof(string) || f.FieldType.IsArray))
            .ToArray();
}
