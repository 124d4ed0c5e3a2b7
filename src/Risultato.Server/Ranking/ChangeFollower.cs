using Risultato.Contract;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Ranking;

/// <summary>
/// Brings the service up and keeps this instance's boards in step. At start it migrates the schema, takes
/// the signing key and loads the live boards, retrying until the database answers; until then every API
/// request is answered 503. Then it reads the change log every <see cref="ServerOptions.PollInterval"/>.
/// A sequence number can commit after a higher one (two players' transactions finishing out of order), so
/// a hole in the numbers is read again until it fills or is ten seconds old (a rolled-back write).
/// </summary>
public sealed class ChangeFollower(IStore store, BoardIndex index, TokenService tokens, ServiceState state,
    ServerOptions options, TimeProvider clock, ILogger<ChangeFollower> log) : BackgroundService
{
    private static readonly TimeSpan HoleLifetime = TimeSpan.FromSeconds(10);
    private readonly SortedDictionary<long, DateTimeOffset> holes = new();
    private readonly Queue<(DateTimeOffset At, long Seq)> marks = new();
    private long seen;
    private DateTimeOffset nextPrune;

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
                seen = await store.LastChangeAsync(stop);
                await store.LoadAsync(LiveBoards(clock.GetUtcNow()), c => index.Apply(c), stop);
                state.Ready = true;
                log.LogInformation("Ready on {Engine}: {Players} players, {Boards} boards with entries, change log at {Seq}",
                    store.Engine, index.Players, index.BoardNames().Count, seen);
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
        var now = clock.GetUtcNow();
        foreach (var old in holes.Where(h => now - h.Value > HoleLifetime).Select(h => h.Key).ToArray()) holes.Remove(old);
        long from = holes.Count > 0 ? Math.Min(holes.Keys.First() - 1, seen) : seen;
        int total = 0;
        while (true)
        {
            var batch = await store.ChangesAfterAsync(from, 5000, ct);
            foreach (var change in batch)
            {
                holes.Remove(change.Seq);
                if (change.Seq > seen)
                {
                    for (long missing = seen + 1; missing < change.Seq && holes.Count < 100_000; missing++) holes[missing] = now;
                    seen = change.Seq;
                }
                index.Apply(change);
            }
            total += batch.Count;
            if (batch.Count < 5000) break;
            from = batch[^1].Seq;
        }
        await MaintainAsync(now, ct);
        return total;
    }

    private async Task MaintainAsync(DateTimeOffset now, CancellationToken ct)
    {
        if (marks.Count == 0 || now - marks.Last().At > TimeSpan.FromMinutes(1)) marks.Enqueue((now, seen));
        if (now < nextPrune) return;
        nextPrune = now + TimeSpan.FromMinutes(5);
        // Change-log rows older than ten minutes have reached every running instance; a starting one loads the tables.
        long upTo = 0;
        while (marks.Count > 0 && now - marks.Peek().At > TimeSpan.FromMinutes(10)) upTo = marks.Dequeue().Seq;
        await store.PruneAsync(upTo, (now - TimeSpan.FromDays(7)).ToUnixTimeMilliseconds(), ct);
        var live = new HashSet<string>(LiveBoards(now));
        index.Drop(b => (b.StartsWith("weekly-", StringComparison.Ordinal) || b.StartsWith(Boards.DailyPrefix, StringComparison.Ordinal)) && !live.Contains(b));
    }
}

/// <summary>Whether the service has its schema, key and boards, so that it can answer.</summary>
public sealed class ServiceState
{
    private volatile bool ready;
    public bool Ready { get => ready; set => ready = value; }
}
