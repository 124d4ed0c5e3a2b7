using System.Text.Json;
using Risultato.Contract;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

// How everyone on a board did, for the daily result: the bars and, for a player with an account, their standing.
public sealed partial class ServicesConnection
{
    /// <summary>
    /// Reads the board's histogram in <paramref name="buckets"/> bars and the named player's standing on it (when
    /// they have an account and a score there); <paramref name="done"/> runs on the game thread with null bars when
    /// the server cannot be reached.
    /// </summary>
    public void ReadHistogram(string board, int buckets, string? name, Action<HistogramResponse?, RankResponse?> done)
    {
        var account = name != null ? accounts.Find(Server, name) : null;
        LastOperation = Task.Run(async () =>
        {
            HistogramResponse? bars = null;
            RankResponse? own = null;
            try
            {
                bars = await GetAsync(Routes.HistogramOf(board, buckets), ContractJson.Default.HistogramResponse);
                if (bars != null && account is { IsCreated: true })
                    own = await GetAsync(Routes.RankOf(board, account.Id!), ContractJson.Default.RankResponse);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or OperationCanceledException
                                          or Polly.Timeout.TimeoutRejectedException or InvalidOperationException or ObjectDisposedException)
            {
                Post(log => log.Info($"[Online] could not read the histogram of {board}: {e.Message}"));
                bars = null;
            }
            Post(_ => done(bars, own));
        });
    }
}
