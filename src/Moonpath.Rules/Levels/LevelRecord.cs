/*
 * Saves a played level and reads it back, as JSON text (ToJson and Parse) or as a flat list of
 * whole numbers (ToInts and FromInts). Both forms carry the seed, the start values and the action
 * list, from which Level.Replay rebuilds the level. Each writer has a matching reader, and a
 * change to one side needs the same change in the other. JSON finds fields by name and stores
 * actions as words, while the number form depends wholly on position and stores the enum's
 * numbers. Readers build a new record and report malformed data by throwing FormatException.
 */
using Moonpath.Data;
using System.Text;
using System.Text.Json;

namespace Moonpath.Rules;

/// <summary>
/// The numeric values matter twice: ToInts stores them as they are, and s_ActionNames is indexed by
/// them. Reordering members would make saved number lists replay as different actions.
/// </summary>
public enum LevelActionKind
{
    Tap,
    Refresh,
    RefillRefreshes,
    Revive,
    Decline,
    Leave,
    Continue,
    /// <summary>
    /// Plays the current floor again within a level; the static Level.Replay, which runs a whole
    /// record, is a different thing.
    /// </summary>
    Replay,
    Buy,
    Restock,
    TakeGift,
    LeaveShop,
    Abandon,
    Grant,
    /// <summary>
    /// Number 14, matching the last entry of s_ActionNames. A new kind belongs after it so that 0
    /// to 14 keep their meaning, and it also needs a name, an ArgCount entry, cases in WriteAction
    /// and ReadAction if it has arguments, and an arm in Level.Apply.
    /// </summary>
    GrantSkill,
}

/// <summary>One action a player (or the game on the player's behalf) played on a level.
/// <see cref="A"/> and <see cref="B"/> are its arguments: the square of a tap; the article kind
/// and id of a purchase; the value and amount of a grant; the skill of a skill grant.</summary>
public readonly record struct LevelAction(LevelActionKind Kind, int A = 0, int B = 0);

/// <summary>
/// A level as it can be played again: its seed, its starting values and its actions. With the
/// same tables it decides the same level. Its JSON form is described in docs/formats.md.
/// </summary>
public sealed record LevelRecord(int Seed, LevelStart Start, IReadOnlyList<LevelAction> Actions)
{
    /// <summary>
    /// Parse compares this exactly and before anything else, so changing it makes existing JSON
    /// records unreadable.
    /// </summary>
    public const string FormatName = "moonpath-level";
    /// <summary>
    /// Covers the JSON form only; the number list is versioned apart by IntsVersion. Parse accepts
    /// this one value and no older or newer one.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The game build that played it (informative: a replay needs the same tables).</summary>
    public string Game { get; init; } = "";

    /// <summary>
    /// Entry k names the LevelActionKind whose value is k, for example 8 is "buy" for Buy.
    /// WriteAction indexes it and ReadAction searches it, and FromInts takes its length as the
    /// limit for valid kinds.
    /// </summary>
    static readonly string[] s_ActionNames =
    [
        "tap", "refresh", "refill", "revive", "decline", "leave", "continue", "replay",
        "buy", "restock", "gift", "leaveShop", "abandon", "grant", "grantSkill",
    ];

    /// <summary>
    /// Indexed by a grant's A, which Level.Apply casts to HeroValue, so the order here must follow
    /// that enum's numbers. "gold" at index 5 means A = 5.
    /// </summary>
    static readonly string[] s_ValueNames = ["life", "maxLife", "atk", "shield", "maxShield", "gold"];

    /// <summary>
    /// Used in both directions: WriteAction looks up by kind, ReadAction searches by text, so each
    /// text must stay unique.
    /// </summary>
    static readonly Dictionary<GlobalEnum.ShopItemType, string> s_ArticleNames = new()
    {
        [GlobalEnum.ShopItemType.Drug] = "drug",
        [GlobalEnum.ShopItemType.Weapon] = "weapon",
        [GlobalEnum.ShopItemType.Skill] = "skill",
    };

    // ------------------------------------------------------------------ writing

    public string ToJson()
    {
        using var stream = new MemoryStream();
        // This inner block must close before the stream is read: disposing the writer flushes its
        // buffered bytes, and without that ToArray would return incomplete JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            // Left out when empty; Parse turns a missing "game" back into an empty string, so the
            // round trip holds.
            if (Game.Length > 0) w.WriteString("game", Game);
            w.WriteNumber("seed", Seed);
            WriteStart(w, Start);
            w.WriteStartArray("actions");
            foreach (var a in Actions) WriteAction(w, a);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Writes the names that ReadStart looks up. Lists are written even when empty, because the
    /// reader demands the arrays; only "sharedBoards" and "resume" may be absent, meaning false and
    /// null.
    /// </summary>
    static void WriteStart(Utf8JsonWriter w, LevelStart s)
    {
        w.WriteStartObject("start");
        w.WriteNumber("maze", s.MazeId);
        w.WriteNumber("levelType", (int)s.LevelType);
        w.WriteNumber("hero", s.HeroId);
        w.WriteNumber("heroLevel", s.HeroLevel);
        w.WriteNumber("ownSkill", s.OwnSkillId);
        WriteInts(w, "fullLevelSkills", s.FullLevelSkills);
        WriteInts(w, "runSkills", s.RunSkills);
        var v = s.Values;
        w.WriteNumber("life", v.Life);
        w.WriteNumber("maxLife", v.MaxLife);
        w.WriteNumber("atk", v.Atk);
        w.WriteNumber("shield", v.Shield);
        w.WriteNumber("maxShield", v.MaxShield);
        w.WriteNumber("gold", v.Gold);
        if (s.SharedBoards) w.WriteBoolean("sharedBoards", true);
        // Present only for a run that starts from a resumed state; without the object ReadStart
        // leaves Resume null.
        if (s.Resume is { } r)
        {
            w.WriteStartObject("resume");
            w.WriteNumber("floor", r.FloorId);
            w.WriteNumber("weapon", r.WeaponId);
            w.WriteNumber("weaponUses", r.WeaponUses);
            w.WriteNumber("weaponAddValue", r.WeaponAddValue);
            WriteInts(w, "shopWeapons", r.ShopWeapons);
            WriteInts(w, "shopSkills", r.ShopSkills);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void WriteInts(Utf8JsonWriter w, string name, IReadOnlyList<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// An action becomes a short array, its name first and then only the arguments its kind uses: a
    /// tap on square 7 is ["tap", 7], a grant of 50 gold is ["grant", "gold", 50], leaving is
    /// ["leave"].
    /// </summary>
    static void WriteAction(Utf8JsonWriter w, LevelAction a)
    {
        w.WriteStartArray();
        w.WriteStringValue(s_ActionNames[(int)a.Kind]);
        switch (a.Kind)
        {
            case LevelActionKind.Tap:
            case LevelActionKind.GrantSkill:
                w.WriteNumberValue(a.A);
                break;
            case LevelActionKind.Buy:
                w.WriteStringValue(s_ArticleNames.TryGetValue((GlobalEnum.ShopItemType)a.A, out var article) ? article : a.A.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WriteNumberValue(a.B);
                break;
            case LevelActionKind.Grant:
                w.WriteStringValue(s_ValueNames[a.A]);
                w.WriteNumberValue(a.B);
                break;
        }
        w.WriteEndArray();
    }

    // ------------------------------------------------------------------ as numbers

    /// <summary>The version of <see cref="ToInts"/>'s layout, its first number.</summary>
    public const int IntsVersion = 1;

    /// <summary>
    /// The record as a list of whole numbers, for a saved record that carries numbers only: the
    /// layout's version, a check of the level's state it was taken at (see
    /// <see cref="Level.StateCheck"/>), the seed, the start (maze, level type, hero, its level,
    /// own skill, the six values, the full-level and the run skills each after its count, then 0,
    /// or 1 and the resume: floor, weapon, uses, add value, the shop's weapons and skills each
    /// after its count; then 1 for shared boards, else 0), then each action: its kind and its
    /// arguments.
    /// </summary>
    public List<int> ToInts(int check)
    {
        // The capacity is only an estimate that saves regrowth; a purchase or grant takes three
        // numbers and the list grows if needed. The check is stored as given, and nothing here
        // computes or compares it.
        var n = new List<int>(32 + Actions.Count * 2) { IntsVersion, check, Seed };
        var s = Start;
        n.AddRange([s.MazeId, (int)s.LevelType, s.HeroId, s.HeroLevel, s.OwnSkillId]);
        var v = s.Values;
        n.AddRange([v.Life, v.MaxLife, v.Atk, v.Shield, v.MaxShield, v.Gold]);
        AddList(n, s.FullLevelSkills);
        AddList(n, s.RunSkills);
        // The 1 or 0 mark tells the reader whether the resume numbers follow, since the list has
        // no names to show a gap.
        if (s.Resume is { } r)
        {
            n.AddRange([1, r.FloorId, r.WeaponId, r.WeaponUses, r.WeaponAddValue]);
            AddList(n, r.ShopWeapons);
            AddList(n, r.ShopSkills);
        }
        else n.Add(0);
        n.Add(s.SharedBoards ? 1 : 0);
        // Actions carry no count and run to the end of the list, so nothing can be appended after
        // them without changing the layout. Tap 7, leave, grant 50 gold becomes 0, 7, 5, 13, 5,
        // 50, and ArgCount tells the reader where each action ends.
        foreach (var a in Actions)
        {
            n.Add((int)a.Kind);
            int args = ArgCount(a.Kind);
            if (args > 0) n.Add(a.A);
            if (args > 1) n.Add(a.B);
        }
        return n;
    }

    /// <summary>Reads <see cref="ToInts"/>'s numbers back, with the check they carry.</summary>
    /// <exception cref="FormatException">The numbers are not such a record.</exception>
    public static (LevelRecord Record, int Check) FromInts(IReadOnlyList<int> n)
    {
        // The one read position, shared by the local functions Next and List. Every read advances
        // it, so the order of the calls below is the layout itself.
        int i = 0;
        int Next() => i < n.Count ? n[i++] : throw new FormatException("the level's numbers end too soon");
        int[] List()
        {
            int count = Next();
            // By now i is past the count, so n.Count - i is what remains. With 10 numbers and i at
            // 8, a count of 3 is refused before an array of that size is allocated.
            if (count < 0 || count > n.Count - i) throw new FormatException("a list of the level's numbers has a bad length: " + count);
            var list = new int[count];
            for (int k = 0; k < count; k++) list[k] = Next();
            return list;
        }
        int version = Next();
        if (version != IntsVersion) throw new FormatException($"the level's numbers are of layout {version}, not {IntsVersion}");
        int check = Next(), seed = Next();
        int maze = Next(), type = Next(), hero = Next(), heroLevel = Next(), own = Next();
        // C# evaluates arguments left to right, so these six reads take life, maximum life,
        // attack, shield, maximum shield and gold in the order ToInts added them. The initializer
        // of the resume below relies on the same rule.
        var values = new HeroValues(Next(), Next(), Next(), Next(), Next(), Next());
        var full = List();
        var run = List();
        LevelResume? resume = null;
        int hasResume = Next();
        if (hasResume == 1)
            resume = new LevelResume { FloorId = Next(), WeaponId = Next(), WeaponUses = Next(), WeaponAddValue = Next(), ShopWeapons = List(), ShopSkills = List() };
        else if (hasResume != 0) throw new FormatException("the level's resume mark is " + hasResume);
        // Read after the resume block, whose length varies; a misaligned list often shows up here
        // as a mark other than 0 or 1.
        int shared = Next();
        if (shared is not (0 or 1)) throw new FormatException("the level's shared boards mark is " + shared);
        var start = new LevelStart
        {
            MazeId = maze, LevelType = (GlobalEnum.GameLevelType)type, HeroId = hero, HeroLevel = heroLevel, OwnSkillId = own,
            FullLevelSkills = full, RunSkills = run, Values = values, Resume = resume, SharedBoards = shared == 1,
        };
        var actions = new List<LevelAction>();
        while (i < n.Count)
        {
            int kind = Next();
            if (kind < 0 || kind >= s_ActionNames.Length) throw new FormatException("unknown action " + kind);
            int args = ArgCount((LevelActionKind)kind);
            // Arguments a kind does not use become 0, the defaults of LevelAction, so the action
            // equals the one played without them.
            actions.Add(new LevelAction((LevelActionKind)kind, args > 0 ? Next() : 0, args > 1 ? Next() : 0));
        }
        // The check is handed back uncompared; matching it against a level's state is left to the
        // caller.
        return (new LevelRecord(seed, start, actions), check);
    }

    /// <summary>
    /// Shared by ToInts and FromInts, which keeps them in step. Changing the count of an existing
    /// kind would shift every number after such an action in lists already saved, so it calls for a
    /// new IntsVersion.
    /// </summary>
    static int ArgCount(LevelActionKind kind) => kind switch
    {
        LevelActionKind.Tap or LevelActionKind.GrantSkill => 1,
        LevelActionKind.Buy or LevelActionKind.Grant => 2,
        _ => 0,
    };

    /// <summary>
    /// Writes the count before the values, as the reader's List expects; an empty list is a single
    /// 0.
    /// </summary>
    static void AddList(List<int> n, IReadOnlyList<int> values)
    {
        n.Add(values.Count);
        foreach (int v in values) n.Add(v);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a record; a text that is not one says what is wrong with it.</summary>
    /// <exception cref="FormatException">The text is not a level record of a known version.</exception>
    public static LevelRecord Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // Turns a syntax error into the exception type the method promises and keeps the
            // JsonException as its inner cause.
            throw new FormatException("not JSON: " + e.Message, e);
        }
        // The elements read below are views into the document and must not be used after it is
        // disposed. The record keeps only numbers, arrays and strings taken out of them.
        using (doc)
        {
            var root = doc.RootElement;
            // Must come first, because looking up a property on an element that is not an object
            // throws InvalidOperationException.
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a level record is a JSON object");
            if (Str(root, "format") != FormatName) throw new FormatException($"not a level record (\"format\" must be \"{FormatName}\")");
            int version = Int(root, "version");
            // Checked before the start and the actions, so a record of another version is reported
            // as such and not as a missing field.
            if (version != FormatVersion) throw new FormatException($"level record version {version} is not known (this build reads {FormatVersion})");
            var start = ReadStart(Obj(root, "start"));
            var actions = new List<LevelAction>();
            foreach (var item in Arr(root, "actions").EnumerateArray()) actions.Add(ReadAction(item));
            return new LevelRecord(Int(root, "seed"), start, actions)
            {
                Game = root.TryGetProperty("game", out var game) && game.ValueKind == JsonValueKind.String ? game.GetString()! : "",
            };
        }
    }

    static LevelStart ReadStart(JsonElement s)
    {
        LevelResume? resume = null;
        if (s.TryGetProperty("resume", out var r) && r.ValueKind == JsonValueKind.Object)
        {
            resume = new LevelResume
            {
                FloorId = Int(r, "floor"),
                WeaponId = Int(r, "weapon"),
                WeaponUses = Int(r, "weaponUses"),
                WeaponAddValue = Int(r, "weaponAddValue"),
                ShopWeapons = Ints(r, "shopWeapons"),
                ShopSkills = Ints(r, "shopSkills"),
            };
        }
        return new LevelStart
        {
            MazeId = Int(s, "maze"),
            LevelType = (GlobalEnum.GameLevelType)Int(s, "levelType"),
            HeroId = Int(s, "hero"),
            HeroLevel = Int(s, "heroLevel"),
            OwnSkillId = Int(s, "ownSkill"),
            FullLevelSkills = Ints(s, "fullLevelSkills"),
            RunSkills = Ints(s, "runSkills"),
            Values = new HeroValues(Int(s, "life"), Int(s, "maxLife"), Int(s, "atk"), Int(s, "shield"), Int(s, "maxShield"), Int(s, "gold")),
            Resume = resume,
            SharedBoards = s.TryGetProperty("sharedBoards", out var shared) && shared.ValueKind == JsonValueKind.True,
        };
    }

    static LevelAction ReadAction(JsonElement item)
    {
        // The order of the tests matters: GetArrayLength throws on anything but an array, and
        // item[0] needs at least one element.
        if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() == 0 || item[0].ValueKind != JsonValueKind.String)
            throw new FormatException("an action is an array that starts with its name: " + item.GetRawText());
        string name = item[0].GetString()!;
        int kind = Array.IndexOf(s_ActionNames, name);
        if (kind < 0) throw new FormatException("unknown action \"" + name + "\"");
        int Arg(int i)
        {
            if (item.GetArrayLength() <= i || !item[i].TryGetInt32(out int v))
                throw new FormatException($"action \"{name}\" needs a number at position {i}: {item.GetRawText()}");
            return v;
        }
        string Name(int i)
        {
            if (item.GetArrayLength() <= i || item[i].ValueKind != JsonValueKind.String)
                throw new FormatException($"action \"{name}\" needs a name at position {i}: {item.GetRawText()}");
            return item[i].GetString()!;
        }
        switch ((LevelActionKind)kind)
        {
            case LevelActionKind.Tap:
            case LevelActionKind.GrantSkill:
                return new LevelAction((LevelActionKind)kind, Arg(1));
            case LevelActionKind.Buy:
                string article = Name(1);
                // The number is read only once the kind matches, so an unknown kind is reported
                // ahead of a missing id.
                foreach (var (type, text) in s_ArticleNames)
                    if (text == article) return new LevelAction(LevelActionKind.Buy, (int)type, Arg(2));
                throw new FormatException("unknown article kind \"" + article + "\"");
            case LevelActionKind.Grant:
                int value = Array.IndexOf(s_ValueNames, Name(1));
                if (value < 0) throw new FormatException("unknown value \"" + Name(1) + "\"");
                return new LevelAction(LevelActionKind.Grant, value, Arg(2));
            // Kinds without arguments end here with A and B at 0. A new kind that has arguments
            // needs its own case, or they would be dropped.
            default:
                return new LevelAction((LevelActionKind)kind);
        }
    }

    static JsonElement Obj(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new FormatException($"\"{name}\" must be an object");

    static JsonElement Arr(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v : throw new FormatException($"\"{name}\" must be an array");

    /// <summary>
    /// Returns null instead of throwing, so that a missing "format" gets Parse's own message about
    /// what the text should be.
    /// </summary>
    static string? Str(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Numbers that are not an int, such as 1.5 or 3000000000, are refused rather than rounded or
    /// cut.
    /// </summary>
    static int Int(JsonElement e, string name)
        => e.TryGetProperty(name, out var v) && v.TryGetInt32(out int i) ? i : throw new FormatException($"\"{name}\" must be a whole number");

    /// <summary>
    /// An empty array gives an empty result, but a missing one throws through Arr.
    /// </summary>
    static int[] Ints(JsonElement e, string name)
    {
        var list = new List<int>();
        foreach (var item in Arr(e, name).EnumerateArray())
            list.Add(item.TryGetInt32(out int i) ? i : throw new FormatException($"\"{name}\" must hold whole numbers"));
        return list.ToArray();
    }
}
