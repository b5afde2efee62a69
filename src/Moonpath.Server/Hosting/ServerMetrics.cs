using System.Diagnostics.Metrics;

namespace Moonpath.Server.Hosting;

/// <summary>
/// The server's own instruments, beside ASP.NET Core's requests and their durations by route:
/// saves by record and outcome, refusals by endpoint and reason, how many writes each SQLite
/// commit carried, and how long daily challenge runs take to play again.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Moonpath.Server";

    readonly Counter<long> m_Saves;
    readonly Counter<long> m_Refusals;
    readonly Histogram<int> m_CommitBatch;
    readonly Histogram<double> m_DailyVerify;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        m_Saves = meter.CreateCounter<long>("moonpath.saves", "{save}", "Saves of the player, shop and ranking records, by outcome");
        m_Refusals = meter.CreateCounter<long>("moonpath.refusals", "{request}", "Requests refused, by endpoint and reason");
        m_CommitBatch = meter.CreateHistogram<int>("moonpath.sqlite.commit.writes", "{write}", "Writes committed together by one SQLite transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256] });
        m_DailyVerify = meter.CreateHistogram<double>("moonpath.daily.verify.duration", "s", "Time to play a daily challenge run again, verified or not",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1] });
    }

    /// <param name="record">"player", "shop", "rank" or "daily".</param>
    /// <param name="outcome">"saved", "already_saved" or "stale"; for a daily run "best" or "not_better".</param>
    public void Saved(string record, string outcome)
        => m_Saves.Add(1, new KeyValuePair<string, object?>("record", record), new KeyValuePair<string, object?>("outcome", outcome));

    public void Refused(string endpoint, string reason)
        => m_Refusals.Add(1, new KeyValuePair<string, object?>("endpoint", endpoint), new KeyValuePair<string, object?>("reason", reason));

    public void Committed(int writes) => m_CommitBatch.Record(writes);

    public void DailyVerified(TimeSpan took) => m_DailyVerify.Record(took.TotalSeconds);
}
