using Risultato.Contract;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

// How everyone on a board did, for the daily result: the bars and, for a player with an account, their standing.
public sealed partial class ServicesConnection
{
    /// <summary>
    /// Reads the board's histogram in <paramref name="buckets"/> bars and the named player's standing on it (when
    /// they have an account and a score there); <paramref name="done"/> runs on the game thread with null bars when
    /// the server cannot be reached or answers with something that is not a histogram.
    /// </summary>
    public void ReadHistogram(string board, int buckets, string? name, Action<HistogramResponse?, RankResponse?> done)
    {
        var account = name != null ? accounts.Find(Server, name) : null;
        LastOperation = Task.Run(async () =>
        {
            HistogramResponse? bars = null;
            RankResponse? own = null;
            string? failure = null;
            try
            {
                bars = await ReadAsync(Routes.HistogramOf(board, buckets), PageLimit, ContractJson.Default.HistogramResponse);
                if (bars != null && !Sound(bars, buckets)) throw new BoardReadException("a histogram of another shape");
                if (bars != null && account is { IsCreated: true })
                    own = await ReadAsync(Routes.RankOf(board, account.Id!), AnswerLimit, ContractJson.Default.RankResponse, absent: true);
            }
            catch (BoardReadException e) { failure = e.Message; bars = null; }
            catch (OperationCanceledException) { failure = "stopped"; bars = null; }
            if (failure != null) Post(log => log.Info($"[Online] could not read the histogram of {board}: {failure}"));
            Post(_ => done(bars, own));
        });
    }

    /// <summary>The named player's standing on each of <paramref name="boards"/> where they have a score; <paramref name="done"/> gets what was read before any failure.</summary>
    public void ReadStandings(IReadOnlyList<string> boards, string name, Action<List<(string Board, RankResponse Rank)>> done)
    {
        var account = accounts.Find(Server, name);
        var list = boards.ToArray();
        LastOperation = Task.Run(async () =>
        {
            var read = new List<(string, RankResponse)>();
            string? failure = null;
            try
            {
                if (account is { IsCreated: true })
                    foreach (var board in list)
                        if (await ReadAsync(Routes.RankOf(board, account.Id!), AnswerLimit, ContractJson.Default.RankResponse, absent: true) is { } rank)
                            read.Add((board, rank));
            }
            catch (BoardReadException e) { failure = e.Message; }
            catch (OperationCanceledException) { failure = "stopped"; }
            if (failure != null) Post(log => log.Info($"[Online] could not read the standings: {failure}"));
            Post(_ => done(read));
        });
    }

    /// <summary>A histogram the game can draw: at most the bars asked for, none negative or reversed, the counts within the size.</summary>
    private static bool Sound(HistogramResponse h, int buckets)
    {
        if (h.Buckets is null || h.Size < 0 || h.Buckets.Count > buckets) return false;
        long sum = 0;
        foreach (var b in h.Buckets)
        {
            if (b is null || b.Count < 0 || b.To <= b.From) return false;
            sum += b.Count;
        }
        return sum <= h.Size;
    }
}
