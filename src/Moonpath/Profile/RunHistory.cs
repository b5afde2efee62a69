using System.Globalization;
using Moonpath.Core;
using Moonpath.Data;
using Moonpath.Rules;

namespace Moonpath.Profile;

/// <summary>One finished run as the history keeps it.</summary>
public sealed class RunEntry
{
    /// <summary>When it ended, Unix seconds.</summary>
    public long endedAt;
    public int mazeId;
    public int heroId;
    public int heroLevel;
    public int floors;
    public int slain;
    public int damageTaken;
    public int goldEarned;
    public int goldSpent;
    /// <summary>A <see cref="RunEnd"/>.</summary>
    public int end;
    /// <summary>A <see cref="DeathCause"/>, read only when the run ended in death.</summary>
    public int cause;
    public int killerMonsterId;
    public int killerSkillId;
}

/// <summary>The history of one player on this machine: the newest runs first, and the sums of every run.</summary>
public sealed class RunHistoryRecord
{
    public List<RunEntry> runs = new();
    public int totalRuns;
    public int totalWins;
    public int totalFloors;
    public int totalSlain;
    public int totalDamageTaken;
    public int totalGoldEarned;
    public int totalGoldSpent;
    /// <summary>The highest floor any run cleared.</summary>
    public int bestFloors;
}

/// <summary>
/// The runs a player finished: the last <see cref="Kept"/> and the lifetime totals, kept in this
/// machine's preferences under a key of the player's own (a record of the preferences, not of
/// the server's player record, so the saved record and the server are untouched). A text that
/// cannot be read starts an empty history; fields a later build adds are ignored by this one.
/// </summary>
public sealed class RunHistory : SingleDataMgr<RunHistory>
{
    public const int Kept = 20;
    public const string KeyPrefix = "runs.";

    string? m_Guid;
    RunHistoryRecord m_Record = new();

    static string KeyOf(string guid) => KeyPrefix + guid;

    /// <summary>The history of the player logged in now.</summary>
    public RunHistoryRecord Current
    {
        get
        {
            string guid = PlayerInfoDataMgr.Instance.CurPlayerInfo?.Guid ?? "";
            if (guid != m_Guid)
            {
                m_Guid = guid;
                m_Record = Load(guid);
            }
            return m_Record;
        }
    }

    static RunHistoryRecord Load(string guid)
    {
        string text = PlayerPrefs.GetString(KeyOf(guid), "");
        if (text.Length == 0) return new RunHistoryRecord();
        var record = JsonUtility.FromJson<RunHistoryRecord>(text);
        if (record == null)
        {
            Tools.LogWarning("战绩记录无法读取，重新开始记录");
            return new RunHistoryRecord();
        }
        record.runs ??= new List<RunEntry>();
        record.runs.RemoveAll(r => r == null);
        return record;
    }

    /// <summary>Keeps a finished run: first in the list, and in the totals.</summary>
    public void Add(Level level, RunStats stats)
    {
        var record = Current;
        record.runs.Insert(0, new RunEntry
        {
            endedAt = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
            mazeId = level.StartValues.MazeId != 0 ? level.StartValues.MazeId : level.MazeId,
            heroId = level.HeroId,
            heroLevel = level.HeroLevel,
            floors = stats.Floors,
            slain = stats.Slain,
            damageTaken = stats.DamageTaken,
            goldEarned = stats.GoldEarned,
            goldSpent = stats.GoldSpent,
            end = (int)stats.End,
            cause = (int)stats.Cause,
            killerMonsterId = stats.KillerMonsterId,
            killerSkillId = stats.KillerSkillId,
        });
        if (record.runs.Count > Kept) record.runs.RemoveRange(Kept, record.runs.Count - Kept);
        record.totalRuns++;
        if (stats.End == RunEnd.Won) record.totalWins++;
        record.totalFloors += stats.Floors;
        record.totalSlain += stats.Slain;
        record.totalDamageTaken += stats.DamageTaken;
        record.totalGoldEarned += stats.GoldEarned;
        record.totalGoldSpent += stats.GoldSpent;
        record.bestFloors = Math.Max(record.bestFloors, stats.Floors);
        if (m_Guid != null) PlayerPrefs.SetString(KeyOf(m_Guid), JsonUtility.ToJson(record));
    }

    // ------------------------------------------------------------------ the words shown

    /// <summary>What ended a run, in the game's words.</summary>
    public static string EndText(RunEnd end, DeathCause cause, int killerMonsterId, int killerSkillId)
    {
        var tables = TableManager.Instance;
        switch (end)
        {
            case RunEnd.Won:
                return Strings.Get("runs.won");
            case RunEnd.GaveUp:
                return Strings.Get("runs.gave_up");
            case RunEnd.Died:
                var skillRow = killerSkillId == 0 ? null : tables?.FindTableById<SkillTable>(killerSkillId);
                var monsterRow = killerMonsterId == 0 ? null : tables?.FindTableById<MonsterTable>(killerMonsterId);
                string? skill = skillRow == null ? null : Strings.Field(skillRow, nameof(SkillTable.Name), skillRow.Name);
                string? monster = monsterRow == null ? null : Strings.Field(monsterRow, nameof(MonsterTable.Name), monsterRow.Name);
                if (skill != null) return monster != null ? Strings.Format("runs.died_skill_of", monster, skill) : Strings.Format("runs.died_skill", skill);
                if (monster != null) return Strings.Format("runs.died_monster", monster);
                return Strings.Get(cause is DeathCause.Pickup or DeathCause.Drop ? "runs.died_pickup" : "runs.died_worn");
            default:
                return "";
        }
    }

    public static string EndText(RunEntry e) => EndText((RunEnd)e.end, (DeathCause)e.cause, e.killerMonsterId, e.killerSkillId);

    public static string EndText(RunStats s) => EndText(s.End, s.Cause, s.KillerMonsterId, s.KillerSkillId);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
