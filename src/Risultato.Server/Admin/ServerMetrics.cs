/*
 * Publishes measurements in two ways. Callers push database timings, failures and rate-limit
 * refusals through the public methods as they happen, while the gauges are callbacks that run only
 * when a listener collects. Those callbacks read the live BoardIndex and two fields that
 * ChangeLogRead writes, through Volatile because collection may run on another thread.
 */
using System.Diagnostics.Metrics;
using Risultato.Server.Ranking;

namespace Risultato.Server.Admin;

/// <summary>
/// The service's own instruments, beside ASP.NET Core's (requests, connections): database round trips,
/// the database being away, rate-limit refusals, board sizes and how far the change log is behind.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Risultato.Server";

    private readonly Histogram<double> database;
    private readonly Counter<long> unavailable;
    private readonly Counter<long> rateLimited;
    private long lastSeq;
    /// <summary>
    /// Starts at construction time, so until the log is first read to its end the lag counts from
    /// this object's creation.
    /// </summary>
    private long caughtUpAtMs = Environment.TickCount64;

    public ServerMetrics(IMeterFactory meters, BoardIndex index)
    {
        var meter = meters.Create(MeterName);
        database = meter.CreateHistogram<double>("risultato.db.duration", "s", "Database round trips, by operation",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        unavailable = meter.CreateCounter<long>("risultato.db.unavailable", "{error}", "Database calls that failed because the database could not be reached or was busy (each answered 503)");
        rateLimited = meter.CreateCounter<long>("risultato.rate_limited", "{request}", "Requests refused by the rate limits (429)");
        meter.CreateObservableGauge("risultato.board.entries", () => Boards(index), "{entry}", "Entries on each board this instance serves");
        meter.CreateObservableGauge("risultato.players", () => (long)index.Players, "{player}", "Players this instance knows");
        meter.CreateObservableGauge("risultato.changelog.seq", () => Volatile.Read(ref lastSeq), "{change}", "The last change-log sequence number this instance has read");
        meter.CreateObservableGauge("risultato.changelog.lag", () => (Environment.TickCount64 - Volatile.Read(ref caughtUpAtMs)) / 1000.0, "s",
            "Seconds since this instance last read the change log to its end: how far behind the database it may be");
    }

    /// <summary>
    /// Runs lazily while the listener enumerates. Size locks one board at a time, so the figures
    /// are not a single snapshot, and a board dropped after the names were copied reports 0.
    /// </summary>
    private static IEnumerable<Measurement<long>> Boards(BoardIndex index)
    {
        foreach (var board in index.BoardNames())
            yield return new Measurement<long>(index.Size(board), new KeyValuePair<string, object?>("board", board));
    }

    /// <summary>
    /// Seconds match the histogram's unit and bounds: 3 ms is recorded as 0.003 and lands in the
    /// bucket ending at 0.005.
    /// </summary>
    public void Database(string operation, TimeSpan took) =>
        database.Record(took.TotalSeconds, new KeyValuePair<string, object?>("operation", operation));

    public void Unavailable(string operation) => unavailable.Add(1, new KeyValuePair<string, object?>("operation", operation));

    public void RateLimited() => rateLimited.Add(1);

    /// <summary>
    /// A partial read advances the sequence but not the time, so the lag keeps growing until a read
    /// reaches the end.
    /// </summary>
    public void ChangeLogRead(long seq, bool reachedEnd)
    {
        if (seq > Volatile.Read(ref lastSeq)) Volatile.Write(ref lastSeq, seq);
        if (reachedEnd) Volatile.Write(ref caughtUpAtMs, Environment.TickCount64);
    }
}
