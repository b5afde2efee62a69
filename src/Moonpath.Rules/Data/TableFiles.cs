using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Moonpath.Data;

/// <summary>
/// Reads the table assets from a folder without the engine: "TableConfig.json" names the
/// tables in loading order and each "&lt;Row&gt;.json" holds one set, in the layout the game's
/// table manager reads (keys are the field names; missing keys and nulls leave empty values).
/// Tools and checks use it to play the real content through the rules alone.
/// </summary>
public static class TableFiles
{
    /// <summary>The tables of a folder; throws <see cref="InvalidDataException"/> naming the
    /// first table that is missing or unreadable, since a partial set would play other content.</summary>
    public static TableSet Load(string folder)
        => Load(name =>
        {
            string path = Path.Combine(folder, name + ".json");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }, folder);

    /// <summary>The tables from any source (the server's built-in copies): <paramref name="read"/>
    /// gives a file's text by its name without ".json", or null when there is no such file.</summary>
    public static TableSet Load(Func<string, string?> read, string where)
    {
        var set = new TableSet();
        string configText = read("TableConfig") ?? throw new InvalidDataException("no table list TableConfig.json in " + where);
        var config = Read(configText, TableJson.Default.TableConfig)
            ?? throw new InvalidDataException("TableConfig.json in " + where + " is not a table list");
        foreach (string name in config.tables ?? [])
        {
            if (!s_Sets.TryGetValue(name + "s", out var parse)) throw new InvalidDataException(name + ": no table set " + name + "s");
            string text = read(name) ?? throw new InvalidDataException(name + ": " + name + ".json is missing in " + where);
            var table = parse(text) ?? throw new InvalidDataException(name + ": " + name + ".json in " + where + " does not read as " + name + "s");
            table.Init();
            if (!set.AddSet(table)) throw new InvalidDataException(name + ": listed twice");
        }
        return set;
    }

    /// <summary>Reads one set by its set type name ("GameLevelTables"); null when the name is
    /// not a table set or the text is not that set.</summary>
    public static BaseTable? ReadSet(string setTypeName, string json)
        => s_Sets.TryGetValue(setTypeName, out var read) ? read(json) : null;

    /// <summary>The set type names, in no particular order.</summary>
    public static IEnumerable<string> SetTypeNames => s_Sets.Keys;

    static readonly Dictionary<string, Func<string, BaseTable?>> s_Sets = new(StringComparer.Ordinal)
    {
        [nameof(AchieveTaskTables)] = json => ReadSet(json, TableJson.Default.AchieveTaskTables, TableJson.Default.AchieveTaskTable),
        [nameof(AdsTables)] = json => ReadSet(json, TableJson.Default.AdsTables, TableJson.Default.AdsTable),
        [nameof(AudioTables)] = json => ReadSet(json, TableJson.Default.AudioTables, TableJson.Default.AudioTable),
        [nameof(DailyTaskTables)] = json => ReadSet(json, TableJson.Default.DailyTaskTables, TableJson.Default.DailyTaskTable),
        [nameof(DropGroupTables)] = json => ReadSet(json, TableJson.Default.DropGroupTables, TableJson.Default.DropGroupTable),
        [nameof(DrugTables)] = json => ReadSet(json, TableJson.Default.DrugTables, TableJson.Default.DrugTable),
        [nameof(EffectTables)] = json => ReadSet(json, TableJson.Default.EffectTables, TableJson.Default.EffectTable),
        [nameof(GameLevelTables)] = json => ReadSet(json, TableJson.Default.GameLevelTables, TableJson.Default.GameLevelTable),
        [nameof(GameMazeTables)] = json => ReadSet(json, TableJson.Default.GameMazeTables, TableJson.Default.GameMazeTable),
        [nameof(HeroTables)] = json => ReadSet(json, TableJson.Default.HeroTables, TableJson.Default.HeroTable),
        [nameof(InitConfigTables)] = json => ReadSet(json, TableJson.Default.InitConfigTables, TableJson.Default.InitConfigTable),
        [nameof(MallTables)] = json => ReadSet(json, TableJson.Default.MallTables, TableJson.Default.MallTable),
        [nameof(MapTables)] = json => ReadSet(json, TableJson.Default.MapTables, TableJson.Default.MapTable),
        [nameof(MonsterGroupTables)] = json => ReadSet(json, TableJson.Default.MonsterGroupTables, TableJson.Default.MonsterGroupTable),
        [nameof(MonsterTables)] = json => ReadSet(json, TableJson.Default.MonsterTables, TableJson.Default.MonsterTable),
        [nameof(RaceTables)] = json => ReadSet(json, TableJson.Default.RaceTables, TableJson.Default.RaceTable),
        [nameof(RankingTables)] = json => ReadSet(json, TableJson.Default.RankingTables, TableJson.Default.RankingTable),
        [nameof(RateTables)] = json => ReadSet(json, TableJson.Default.RateTables, TableJson.Default.RateTable),
        [nameof(RewardBagTables)] = json => ReadSet(json, TableJson.Default.RewardBagTables, TableJson.Default.RewardBagTable),
        [nameof(RewardTables)] = json => ReadSet(json, TableJson.Default.RewardTables, TableJson.Default.RewardTable),
        [nameof(RotaryTableTables)] = json => ReadSet(json, TableJson.Default.RotaryTableTables, TableJson.Default.RotaryTableTable),
        [nameof(ShopTables)] = json => ReadSet(json, TableJson.Default.ShopTables, TableJson.Default.ShopTable),
        [nameof(SkillTables)] = json => ReadSet(json, TableJson.Default.SkillTables, TableJson.Default.SkillTable),
        [nameof(StarratingTables)] = json => ReadSet(json, TableJson.Default.StarratingTables, TableJson.Default.StarratingTable),
        [nameof(TalkTables)] = json => ReadSet(json, TableJson.Default.TalkTables, TableJson.Default.TalkTable),
        [nameof(TimeTables)] = json => ReadSet(json, TableJson.Default.TimeTables, TableJson.Default.TimeTable),
        [nameof(TreasureTables)] = json => ReadSet(json, TableJson.Default.TreasureTables, TableJson.Default.TreasureTable),
        [nameof(UnlimitedLevelTables)] = json => ReadSet(json, TableJson.Default.UnlimitedLevelTables, TableJson.Default.UnlimitedLevelTable),
        [nameof(WeaponTables)] = json => ReadSet(json, TableJson.Default.WeaponTables, TableJson.Default.WeaponTable),
    };

    static TSet? ReadSet<TSet, TRow>(string json, JsonTypeInfo<TSet> set, JsonTypeInfo<TRow> row)
        where TSet : BaseTable where TRow : BaseTable
    {
        var table = Read(json, set);
        if (table == null) return null;
        // A set's only member is its array of rows.
        foreach (var member in set.Properties)
        {
            if (member.Get?.Invoke(table) is not TRow[] rows) continue;
            foreach (var r in rows)
                if (r == null) return null;
                else Complete(r, row);
        }
        return table;
    }

    static T? Read<T>(string json, JsonTypeInfo<T> info) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(json, info);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A text or array written as null reads as absent: empty, as a missing key.</summary>
    static void Complete<T>(T row, JsonTypeInfo<T> info) where T : class
    {
        foreach (var p in info.Properties)
        {
            if (p.Set == null || p.Get?.Invoke(row) != null) continue;
            if (p.PropertyType == typeof(string)) p.Set(row, "");
            else if (p.PropertyType == typeof(int[])) p.Set(row, Array.Empty<int>());
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(TableConfig))]
[JsonSerializable(typeof(AchieveTaskTables))]
[JsonSerializable(typeof(AdsTables))]
[JsonSerializable(typeof(AudioTables))]
[JsonSerializable(typeof(DailyTaskTables))]
[JsonSerializable(typeof(DropGroupTables))]
[JsonSerializable(typeof(DrugTables))]
[JsonSerializable(typeof(EffectTables))]
[JsonSerializable(typeof(GameLevelTables))]
[JsonSerializable(typeof(GameMazeTables))]
[JsonSerializable(typeof(HeroTables))]
[JsonSerializable(typeof(InitConfigTables))]
[JsonSerializable(typeof(MallTables))]
[JsonSerializable(typeof(MapTables))]
[JsonSerializable(typeof(MonsterGroupTables))]
[JsonSerializable(typeof(MonsterTables))]
[JsonSerializable(typeof(RaceTables))]
[JsonSerializable(typeof(RankingTables))]
[JsonSerializable(typeof(RateTables))]
[JsonSerializable(typeof(RewardBagTables))]
[JsonSerializable(typeof(RewardTables))]
[JsonSerializable(typeof(RotaryTableTables))]
[JsonSerializable(typeof(ShopTables))]
[JsonSerializable(typeof(SkillTables))]
[JsonSerializable(typeof(StarratingTables))]
[JsonSerializable(typeof(TalkTables))]
[JsonSerializable(typeof(TimeTables))]
[JsonSerializable(typeof(TreasureTables))]
[JsonSerializable(typeof(UnlimitedLevelTables))]
[JsonSerializable(typeof(WeaponTables))]
internal sealed partial class TableJson : JsonSerializerContext;
