using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Closes the timed runs whose time is up and that nobody answered or read since, once every
/// <see cref="ServerOptions.RunSweepInterval"/>, so that a run's score reaches its board within a moment of its
/// last second even when the game never calls again. Each close is the run's own (under the player's lock, checked
/// again there), so every instance may sweep and a run is closed once whoever comes first.
/// </summary>
public sealed class RunSweeper(IStore store, RunService runs, ServiceState state, ServerOptions options, TimeProvider clock,
    ILogger<RunSweeper> log) : BackgroundService
{
    private const int Batch = 200;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (state.Ready) await SweepAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (Web.ErrorHandler.IsUnavailable(e))
            {
                log.LogWarning("Cannot close the runs whose time is up now: {Error}", e.Message);
            }
            try { await Task.Delay(options.RunSweepInterval, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Closes the runs due now; returns how many were looked at.</summary>
    public async Task<int> SweepAsync(CancellationToken ct)
    {
        int seen = 0;
        while (true)
        {
            var due = await store.RunsPastDeadlineAsync(clock.GetUtcNow().ToUnixTimeMilliseconds(), Batch, ct);
            foreach (var (runId, player) in due) await runs.CloseIfDueAsync(player, runId, ct);
            seen += due.Count;
            if (due.Count < Batch) return seen;
        }
    }
}
