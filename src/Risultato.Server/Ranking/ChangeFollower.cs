using Risultato.Contract;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Ranking;

/// <summary>
/// Brings the service up and keeps this instance's boards in step. At start it migrates the schema, takes
/// the signing key and loads the live boards, retrying until the database answers; until then every API
/// request is answered 503. Then it reads the change log when another instance announces a write, and every
/// <see cref="ServerOptions.PollInterval"/> in any case, from a <see cref="LogPosition"/> that cannot skip a
/// commit however late it lands. It records its position in the database, and the log is pruned only behind
/// every live instance's (and, as a safety net, after <see cref="ServerOptions.LogRetention"/>). An instance
/// that finds the log pruned past its position, or that was away longer than the retention (paused, cut off),
/// reloads its boards from the tables.
/// </summary>
public sealed class ChangeFollower(IStore store, BoardIndex index, TokenService tokens, ServiceState state,
    ServerOptions options, TimeProvider clock, ILogger<ChangeFollower> log) : BackgroundService
{
    private readonly string instance = Guid.NewGuid().ToString("N");
    private LogPosition position = LogPosition.Start;
    private DateTimeOffset lastRead;
    private DateTimeOffset nextRecord;
    private DateTimeOffset nextPrune;
    private string? server;
    private long nextServerCheckMs;

    private readonly SemaphoreSlim woken = new(0, 1);

    private void Wake()
    {
        try { woken.Release(); } catch (SemaphoreFullException) { }
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        await StartAsyncCore(stop);
        var listening = options.Listen ? store.FollowAnnouncementsAsync(Wake, stop) : Task.CompletedTask;
        bool failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await PollAsync(stop);
                if (failing) log.LogInformation("The database answers again");
                failing = false;
                // The next read comes when another instance announces changes, or at the poll interval.
                await woken.WaitAsync(options.PollInterval, stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { await listening; return; }
            catch (Exception e)
            {
                if (!failing) log.LogWarning("Cannot read the change log: {Error}", e.Message);
                failing = true;
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task StartAsyncCore(CancellationToken stop)
    {
        for (int attempt = 1; !stop.IsCancellationRequested; attempt++)
        {
            try
            {
                await store.MigrateAsync(stop);
                var key = options.TokenKey.Length > 0
                    ? System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(options.TokenKey))
                    : await store.GetOrAddSettingAsync("token-key", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), stop);
                tokens.UseKey(key);
                server = await store.ServerIdentityAsync(stop);
                position = await store.PositionAsync(stop);
                var load = new BoardLoad();
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                await store.LoadAsync(LiveBoards(clock.GetUtcNow()), load, stop);
                var read = System.Diagnostics.Stopwatch.GetElapsedTime(started);
                index.Install(load);
                var built = System.Diagnostics.Stopwatch.GetElapsedTime(started) - read;
                lastRead = clock.GetUtcNow();
                state.Ready = true;
                // What the load left behind (the parts' batches, the readers' buffers, young objects on every heap a
                // read ran on) is given back now, in one pause of well under 0.1 s at a million players, rather than
                // kept resident until the heap happens to need a full collection.
                if (index.Players >= CollectAfterLoad) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                log.LogInformation("Ready on {Engine}: {Players} players, {Boards} boards with entries, change log at {Seq}; read in {Read:F2} s, built in {Built:F2} s",
                    store.Engine, index.Players, index.BoardNames().Count, position.Seq, read.TotalSeconds, built.TotalSeconds);
                return;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                if (attempt == 1 || attempt % 30 == 0) log.LogWarning("The database is not reachable yet ({Error}); retrying", e.Message);
                try { await Task.Delay(TimeSpan.FromSeconds(1), stop); } catch (OperationCanceledException) { return; }
            }
        }
    }

    // Below this many players a load leaves too little behind to be worth a pause.
    private const int CollectAfterLoad = 100_000;

    /// <summary>The boards kept in memory: the fixed ones, this week's and last week's, and the last days'.</summary>
    public static IReadOnlyCollection<string> LiveBoards(DateTimeOffset now)
    {
        var list = new List<string> { Boards.Points };
        for (int k = 0; k < Boards.ChallengePacks; k++) list.Add(Boards.Challenge(k));
        list.Add(Weeks.Board(now));
        list.Add(Weeks.Board(now.AddDays(-7)));
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        for (int d = -8; d <= 1; d++) list.Add(Boards.Daily(today.AddDays(d)));
        return list;
    }

    /// <summary>Applies every change committed since the last read; returns how many it read.</summary>
    public async Task<int> PollAsync(CancellationToken ct)
    {
        await FollowServerAsync(ct);
        var now = clock.GetUtcNow();
        if (now - lastRead > options.LogRetention)
            await ReloadAsync($"this instance last read the change log {(now - lastRead).TotalSeconds:F0} s ago, longer than it is kept", ct);
        int total = 0;
        while (true)
        {
            var read = await store.ReadLogAsync(position, BatchSize, ct);
            if (read.PrunedSeq > position.Seq)
            {
                await ReloadAsync($"the change log was pruned up to {read.PrunedSeq}, past this instance's position {position.Seq}", ct);
                continue;
            }
            foreach (var change in read.Changes) index.Apply(change);
            bool advanced = read.Next.Seq > position.Seq;
            position = read.Next;
            total += read.Changes.Count;
            // A full page that moved nothing on holds only transactions asked for again: the next poll asks anew.
            if (read.Changes.Count < BatchSize || !advanced) break;
        }
        lastRead = now;
        await MaintainAsync(now, ct);
        return total;
    }

    private const int BatchSize = 5000;

    /// <summary>
    /// After a failover the new primary lacks the commits the old one showed to readers but never replicated
    /// (none was acknowledged: a synchronous standby has every acknowledged commit), and it hands out their
    /// change numbers and transaction ids again, so a position read from the old primary can hide the new
    /// primary's changes. When another database server answers, the boards are loaded again from its tables.
    /// </summary>
    private async Task FollowServerAsync(CancellationToken ct)
    {
        if (Environment.TickCount64 < nextServerCheckMs) return;
        nextServerCheckMs = Environment.TickCount64 + 1000;
        var now = await store.ServerIdentityAsync(ct);
        if (now is null || now == server) return;
        if (server is not null) await ReloadAsync($"another database server answers ({now})", ct);
        server = now;
    }

    /// <summary>Builds the boards afresh from the tables and swaps them in; the log is then read from before the load.</summary>
    private async Task ReloadAsync(string why, CancellationToken ct)
    {
        log.LogWarning("Reloading the boards from the tables: {Reason}", why);
        var fresh = new BoardIndex();
        index.BeginReload();
        LogPosition at;
        try
        {
            at = await store.PositionAsync(ct);
            var load = new BoardLoad();
            await store.LoadAsync(LiveBoards(clock.GetUtcNow()), load, ct);
            fresh.Install(load);
        }
        catch
        {
            index.CancelReload();
            throw;
        }
        index.ReplaceWith(fresh);
        position = at;
        lastRead = clock.GetUtcNow();
        log.LogInformation("Reloaded: {Players} players, {Boards} boards with entries, change log at {Seq}", index.Players, index.BoardNames().Count, position.Seq);
    }

    private async Task MaintainAsync(DateTimeOffset now, CancellationToken ct)
    {
        if (now >= nextRecord)
        {
            nextRecord = now + RecordInterval;
            await store.RecordPositionAsync(instance, position, now.ToUnixTimeMilliseconds(), ct);
        }
        if (now < nextPrune) return;
        nextPrune = now + PruneInterval;
        long nowMs = now.ToUnixTimeMilliseconds();
        long retention = (long)options.LogRetention.TotalMilliseconds;
        // Live: recorded a position within the retention. The log goes once they all have read it, or once too old.
        await store.PruneAsync(nowMs - retention, nowMs - retention, (now - TimeSpan.FromDays(7)).ToUnixTimeMilliseconds(), ct);
        var live = new HashSet<string>(LiveBoards(now));
        index.Drop(b => (b.StartsWith("weekly-", StringComparison.Ordinal) || b.StartsWith(Boards.DailyPrefix, StringComparison.Ordinal)) && !live.Contains(b));
    }

    private TimeSpan RecordInterval => TimeSpan.FromMilliseconds(Math.Min(1000, options.LogRetention.TotalMilliseconds / 4));
    private TimeSpan PruneInterval => TimeSpan.FromMilliseconds(Math.Min(60_000, options.LogRetention.TotalMilliseconds / 2));
}

/// <summary>Whether the service has its schema, key and boards, so that it can answer.</summary>
public sealed class ServiceState
{
    private volatile bool ready;
    public bool Ready { get => ready; set => ready = value; }
}
