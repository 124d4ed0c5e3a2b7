using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// The rules of a submission: idempotency by submission id, the best score kept, the weekly points derived
/// from the totals, plausibility. Everything is decided inside the player's write transaction and answered
/// only once the transaction has committed.
/// </summary>
public sealed class ScoreService(IStore store, BoardIndex index, TimeProvider clock, ILogger<ScoreService> log)
{
    public const int MaxSubmissionIdLength = 64;

    /// <summary>The stored name of a board named in a route: "weekly" is this week's board.</summary>
    public string? Resolve(string board)
    {
        if (!Boards.TryParse(board, out var kind, out _, out _)) return null;
        return kind == BoardKind.Weekly ? Weeks.Board(clock.GetUtcNow()) : board;
    }

    public async Task<Outcome<RankResponse>> SubmitAsync(long playerId, string board, SubmitScoreRequest request, CancellationToken ct)
    {
        if (!Boards.TryParse(board, out var kind, out int pack, out var day)) return Refusals.NotFound($"There is no board '{board}'.");
        if (kind == BoardKind.Weekly) return Refusals.BadRequest("The weekly board is derived from the points totals: submit to 'points'.");
        if (request.Score is not long score) return Refusals.BadRequest("'score' is required.");
        if (score > Routes.MaxNumber) return Refusals.BadRequest($"'score' is at most {Routes.MaxNumber}.");
        if (string.IsNullOrEmpty(request.SubmissionId) || request.SubmissionId.Length > MaxSubmissionIdLength)
            return Refusals.BadRequest($"'submissionId' is required, at most {MaxSubmissionIdLength} characters.");

        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();

        var now = clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        string? refusal = kind switch
        {
            BoardKind.Challenge => Plausibility.CheckChallenge(pack, score),
            BoardKind.Daily => Plausibility.CheckDaily(day, now, score),
            _ => null,
        };
        if (refusal is not null) return Implausible(playerId, board, score, refusal);

        var applied = new List<Change>(3);
        string weekly = Weeks.Board(now);
        IReadOnlyList<string> boards = kind == BoardKind.Points ? [board, weekly] : [board];
        await using (var write = await store.BeginPlayerWriteAsync(playerId, request.SubmissionId, boards, ct))
        {
            if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
            if (write.Submission is { } earlier)
            {
                if (earlier.Board != board || earlier.Score != score)
                    return Refusals.Conflict("This submission id was used for another score.");
                // A retry after an answer that never arrived: the first attempt may have committed without
                // reaching this instance's index (the connection broke after the commit). Bring it in now.
                foreach (var b in boards) if (write.Entry(b) is { } stored) applied.Add(stored);
            }
            else
            {
                if (kind == BoardKind.Points)
                {
                    var p = write.Player;
                    (refusal, long? pace) = Plausibility.CheckTotal(score, p.BestTotal, p.Pace, nowMs);
                    if (refusal is not null) return Implausible(playerId, board, score, refusal);
                    long best = p.BestTotal is long b ? Math.Max(b, score) : score;
                    long bestAt = p.BestTotal is long b2 && b2 >= score ? p.BestAt : nowMs;
                    if (p.BestTotal is null || score > p.BestTotal) write.PutScore(Boards.Points, score, nowMs);
                    // The week's points: the best total now less the best total when the week began (for a
                    // player's first total ever, that total itself: points earned before are not this week's).
                    string week = Weeks.Of(now);
                    long weekBase = p.Week == week ? p.WeekBase : p.BestTotal ?? score;
                    long earned = best - weekBase;
                    if (earned > 0 && earned > (write.Entry(weekly)?.Score ?? 0)) write.PutScore(weekly, earned, nowMs);
                    write.UpdateTotals(best, bestAt, week, weekBase, pace);
                }
                else
                {
                    long? current = write.Entry(board)?.Score;
                    if (current is null || score > current) write.PutScore(board, score, nowMs);
                }
                write.RecordSubmission(request.SubmissionId, board, score, nowMs);
            }
            applied.AddRange(await write.CommitAsync());
        }
        foreach (var change in applied) index.Apply(change);
        if (applied.Count > 0) store.Announce();
        if (index.StatusOf(playerId) != PlayerStatus.Shown)
            return new RankResponse(0, index.KeptScore(board, playerId) ?? score, index.Size(board), Hidden: true);
        var standing = index.StandingOf(board, playerId);
        return standing is { } s ? new RankResponse(s.Rank, s.Score, s.Size) : new RankResponse(0, 0, index.Size(board));
    }

    private Refusal Implausible(long playerId, string board, long score, string why)
    {
        log.LogWarning("Refused score {Score} on {Board} from player {Player}: {Reason}", score, board, PlayerIds.Format(playerId), why);
        return Refusals.Implausible(why);
    }
}
