using Moonpath.Core;

namespace Moonpath.Net;

/// <summary>
/// The saves of one record the server keeps under versions (the player record, the diamond
/// shop's). Every save carries the version it is based on, and the server's answer gives the
/// next one. The order of a save:
/// <list type="number">
/// <item>One save is under way at a time; a save asked for meanwhile waits and goes out with the
/// version the first one got. While the game quits there is no time to wait: it goes at once,
/// based on the version the one under way will make.</item>
/// <item>A save that got no answer may or may not have landed: it is sent again, byte for byte,
/// before anything newer (the server acknowledges a repeat of the save it just stored).</item>
/// <item>A refusal because the server holds a newer version (saved from another device) stops
/// the saves: the record is never saved over, and <see cref="Conflicted"/> asks for the newer one.</item>
/// </list>
/// </summary>
public sealed class SaveChannel<T> where T : class, IWireRecord<T>
{
    readonly string m_What;
    readonly Func<string, Action<int, string>, bool> m_Post;
    readonly Action<T, int> m_SetVersion;

    T? m_InFlight;
    int m_InFlightBase;
    T? m_Waiting;
    Unanswered? m_Unanswered;
    // Answers to saves sent before the record was loaded again belong to the old copy.
    int m_Generation;

    /// <param name="what">The record's name in the log.</param>
    /// <param name="post">Posts a body, false when nothing can be sent (no login); the callback gets the
    /// HTTP status (0 without an answer) and the deciphered answer.</param>
    /// <param name="setVersion">Puts the version a save is based on into the record before it is written.</param>
    public SaveChannel(string what, Func<string, Action<int, string>, bool> post, Action<T, int> setVersion)
    {
        m_What = what;
        m_Post = post;
        m_SetVersion = setVersion;
    }

    /// <summary>Raised once when a save is refused as based on an older version than the server's.</summary>
    public event Action? Conflicted;

    /// <summary>The server's version of the record as far as the game knows.</summary>
    public int Version { get; private set; }

    /// <summary>Saves have stopped: the server holds newer progress the game has not loaded yet.</summary>
    public bool IsStopped { get; private set; }

    public bool IsBusy => m_InFlight != null;

    /// <summary>Saving goes on from a record just loaded from the server, at its version.</summary>
    public void Resume(int version)
    {
        Version = version;
        m_Generation++;
        IsStopped = false;
        m_InFlight = null;
        m_Waiting = null;
        m_Unanswered = null;
    }

    /// <summary>Stops saving until <see cref="Resume"/>: nothing may be saved over the server's newer record.</summary>
    public void Stop()
    {
        IsStopped = true;
        m_Waiting = null;
    }

    public void Save(T record)
    {
        if (IsStopped)
        {
            Tools.LogWarning(m_What + "没有保存：服务器上有更新的进度，正在载入");
            return;
        }
        bool quitting = EngineHost.CurrentOrNull?.IsQuitting == true;
        if (m_InFlight != null)
        {
            if (!quitting)
            {
                m_Waiting = record;
                return;
            }
            // Posts to one address go out in order, so this one reaches the server after it.
            Send(record, m_InFlightBase + 1);
            return;
        }
        if (m_Unanswered is { } again)
        {
            int generation = m_Generation;
            if (!m_Post(again.Body, (status, text) => Answered(generation, again.Record, again.Base, again.Body, status, text))) return;
            m_Unanswered = null;
            m_InFlight = again.Record;
            m_InFlightBase = again.Base;
            if (quitting) Send(record, again.Base + 1);
            else m_Waiting = record;
            return;
        }
        Send(record, Version);
    }

    void Send(T record, int based)
    {
        m_SetVersion(record, based);
        string body = WireJson.Write(record);
        int generation = m_Generation;
        if (!m_Post(body, (status, text) => Answered(generation, record, based, body, status, text))) return;
        m_InFlight = record;
        m_InFlightBase = based;
    }

    void Answered(int generation, T record, int based, string body, int status, string text)
    {
        if (generation != m_Generation) return;
        if (ReferenceEquals(m_InFlight, record) && m_InFlightBase == based) m_InFlight = null;
        if (IsStopped) return;
        var envelope = NetEnvelope.Unwrap(text);
        if (status == 0 || envelope == null)
        {
            // Whether it landed is unknown: the same bytes go again before anything newer.
            Tools.LogWarning(m_What + "的保存没有得到回应，下次先重发");
            m_Unanswered = new Unanswered(record, based, body);
            return;
        }
        if (envelope.Code == NetEnvelope.CodeConflict)
        {
            Tools.LogWarning(m_What + "没有保存：" + envelope.Msg);
            Stop();
            Conflicted?.Invoke();
            return;
        }
        if (envelope.Code == NetEnvelope.CodeOk)
        {
            Version = WireJson.TryRead<SaveAck>(envelope.Data)?.version ?? based + 1;
            m_SetVersion(record, Version);
        }
        else Tools.LogError(m_What + "的保存没有被接受：" + envelope.Msg);
        if (m_Waiting is { } next && m_InFlight == null)
        {
            m_Waiting = null;
            Send(next, Version);
        }
    }

    sealed record Unanswered(T Record, int Base, string Body);
}
