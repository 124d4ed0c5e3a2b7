using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// The rules of a submission to a challenge or daily board: idempotency by submission id, the best score
/// kept, plausibility. The points and weekly boards take no submissions: the server pays them from
/// completions (<see cref="CompletionService"/>). Everything is decided inside the player's write transaction and answered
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
        if (kind is BoardKind.Weekly or BoardKind.Points)
            return Refusals.BadRequest($"The server pays the '{board}' board from completed levels: post them to {Routes.Completions}.");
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

        var applied = new List<Change>(1);
        IReadOnlyList<string> boards = [board];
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
                long? current = write.Entry(board)?.Score;
                if (current is null || score > current) write.PutScore(board, score, nowMs);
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
