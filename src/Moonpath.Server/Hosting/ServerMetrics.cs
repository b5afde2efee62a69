using System.Diagnostics.Metrics;

namespace Moonpath.Server.Hosting;

/// <summary>
/// The server's own instruments, beside ASP.NET Core's requests and their durations by route:
/// saves by record and outcome, refusals by endpoint and reason, and how many writes each
/// SQLite commit carried.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Moonpath.Server";

    readonly Counter<long> m_Saves;
    readonly Counter<long> m_Refusals;
    readonly Histogram<int> m_CommitBatch;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        m_Saves = meter.CreateCounter<long>("moonpath.saves", "{save}", "Saves of the player, shop and ranking records, by outcome");
        m_Refusals = meter.CreateCounter<long>("moonpath.refusals", "{request}", "Requests refused, by endpoint and reason");
        m_CommitBatch = meter.CreateHistogram<int>("moonpath.sqlite.commit.writes", "{write}", "Writes committed together by one SQLite transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
    }

    /// <param name="record">"player", "shop" or "rank".</param>
    /// <param name="outcome">"saved", "already_saved" or "stale".</param>
    public void Saved(string record, string outcome)
        => m_Saves.Add(1, new KeyValuePair<string, object?>("record", record), new KeyValuePair<string, object?>("outcome", outcome));

    public void Refused(string endpoint, string reason)
        => m_Refusals.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint), new KeyValuePair<string, object?>("reason", reason));

    public void Committed(int writes) => m_CommitBatch.Record(writes);
}
