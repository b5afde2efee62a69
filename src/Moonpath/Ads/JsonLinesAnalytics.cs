using System.Globalization;
using System.Text;
using System.Text.Json;
using Moonpath.Core;

namespace Moonpath.Ads;

/// <summary>
/// The desktop's analytics: one JSON object per line in <c>analytics/events.jsonl</c> under the
/// user's data folder, each with its UTC time, kind ("start", "event", "levelStart",
/// "levelEnd"), name, channel and session. Events sent before the start are kept and written
/// right after it. A file that has grown past <see cref="MaxBytes"/> is moved aside at the start.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsSdk
{
    public const long MaxBytes = 4 * 1024 * 1024;

    readonly List<(DateTime Time, string Kind, string Name)> m_Pending = new();
    string m_Channel = "";
    string m_Session = "";
    bool m_Started;
    bool m_WriteFailed;

    public static string FilePath => Path.Combine(Application.persistentDataPath, "analytics", "events.jsonl");

    public bool Started => m_Started;

    /// <summary>The key the game started with (kept, not written: the lines go to a plain file).</summary>
    public string AppKey { get; private set; } = "";

    public void Start(string appKey, string channel)
    {
        if (m_Started) return;
        m_Started = true;
        AppKey = appKey ?? "";
        m_Channel = channel ?? "";
        m_Session = Guid.NewGuid().ToString("N");
        RollOver();
        Write(DateTime.UtcNow, "start", "");
        foreach (var (time, kind, name) in m_Pending) Write(time, kind, name);
        m_Pending.Clear();
    }

    public void Event(string eventId) => Send("event", eventId);

    public void StartLevel(string level) => Send("levelStart", level);

    public void FinishLevel(string level) => Send("levelEnd", level);

    void Send(string kind, string name)
    {
        if (m_Started) Write(DateTime.UtcNow, kind, name ?? "");
        else m_Pending.Add((DateTime.UtcNow, kind, name ?? ""));
    }

    static void RollOver()
    {
        try
        {
            var file = new FileInfo(FilePath);
            if (file.Exists && file.Length > MaxBytes) file.MoveTo(Path.ChangeExtension(FilePath, ".old.jsonl"), true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tools.LogWarning("analytics: could not move the old events aside: " + e.Message);
        }
    }

    void Write(DateTime time, string kind, string name)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            json.WriteString("name", name);
            json.WriteString("channel", m_Channel);
            json.WriteString("session", m_Session);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            buffer.WriteTo(file);
            m_WriteFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game; one warning per run of failures.
            if (!m_WriteFailed) Tools.LogWarning("analytics: could not write " + FilePath + ": " + e.Message);
            m_WriteFailed = true;
        }
    }

    /// <summary>Text of the lines written so far (empty when there is no file).</summary>
    public static string[] ReadLines()
    {
        try { return File.Exists(FilePath) ? File.ReadAllLines(FilePath, Encoding.UTF8) : Array.Empty<string>(); }
        catch (IOException) { return Array.Empty<string>(); }
    }
}
