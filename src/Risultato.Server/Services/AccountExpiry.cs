using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Deletes the accounts that never sent a score within <see cref="ServerOptions.UnusedAccountDays"/> of their
/// creation, once every <see cref="ServerOptions.ExpiryCheckInterval"/>. Each goes the way of a player's own
/// deletion (under the player's lock, checked again there, through the change log), so a first score sent at
/// the same moment either lands before and keeps the account, or finds it gone. Every instance may run it.
/// </summary>
public sealed class AccountExpiry(IStore store, BoardIndex index, ServiceState state, ServerOptions options, TimeProvider clock,
    ILogger<AccountExpiry> log) : BackgroundService
{
    private const int Batch = 1000;

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        if (options.UnusedAccountDays == 0) return;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (state.Ready) await ExpireAsync(stop);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception e) when (Web.ErrorHandler.IsUnavailable(e))
            {
                log.LogWarning("Cannot expire unused accounts now: {Error}", e.Message);
            }
            try { await Task.Delay(state.Ready ? options.ExpiryCheckInterval : TimeSpan.FromSeconds(1), stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Deletes the accounts due now; returns how many.</summary>
    public async Task<int> ExpireAsync(CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        long before = (now - TimeSpan.FromDays(options.UnusedAccountDays)).ToUnixTimeMilliseconds();
        int expired = 0;
        while (true)
        {
            var due = await store.UnusedPlayersAsync(before, Batch, ct);
            int was = expired;
            foreach (long id in due)
            {
                Change change;
                await using (var write = await store.BeginPlayerWriteAsync(id, null, [], ct))
                {
                    if (write is null || write.Player.BestTotal is not null || await write.HasScoresAsync()) continue;
                    change = await write.DeleteAsync(now.ToUnixTimeMilliseconds());
                    await write.CommitAsync();
                }
                index.Apply(change);
                expired++;
            }
            if (due.Count < Batch || expired == was) break;
        }
        if (expired > 0)
        {
            store.Announce();
            log.LogInformation("Deleted {Count} accounts that sent no score within {Days} days", expired, options.UnusedAccountDays);
        }
        return expired;
    }
}
