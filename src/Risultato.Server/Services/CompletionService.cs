using System.Globalization;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Pays levels from what the player did. A completion names the level, the answer's token texts and the
/// stopwatch's seconds; the answer is checked against the server's own catalogue with the shared evaluator
/// (a level the last hint solved needs none), each level is paid once per account with the game's formula
/// (the time bonus no faster than a person can play, unknown seconds base points only), and the points
/// board is the sum paid, the week's board the sum paid in the current ISO week. Decided inside the
/// player's write transaction, answered once it committed.
/// </summary>
public sealed class CompletionService(IStore store, BoardIndex index, LevelCatalogue catalogue, TimeProvider clock, ILogger<CompletionService> log)
{
    /// <summary>Stopwatch readings above this (a hundred days) are not a stopwatch's.</summary>
    public const double MaxSeconds = 100 * 24 * 3600;

    /// <summary>How a completion's submission is recorded: its level, so a reused id for another level is told apart.</summary>
    public static string SubmissionBoard(int level) => "level-" + level.ToString(CultureInfo.InvariantCulture);

    public async Task<Outcome<CompletionResponse>> SubmitAsync(long playerId, CompletionRequest request, CancellationToken ct)
    {
        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        if (string.IsNullOrEmpty(request.SubmissionId) || request.SubmissionId.Length > ScoreService.MaxSubmissionIdLength)
            return Refusals.BadRequest($"'submissionId' is required, at most {ScoreService.MaxSubmissionIdLength} characters.");
        if (request.Level is not int level) return Refusals.BadRequest("'level' is required.");
        if (request.Seconds is double s && !(s >= 0 && s <= MaxSeconds))
            return Refusals.BadRequest($"'seconds' is 0 to {MaxSeconds}, or null when unknown.");
        bool hinted = request.Hinted ?? false;
        if (catalogue.Level(level) is not { } entry)
            return Refused(playerId, level, $"There is no level {level} (the catalogue has {catalogue.LevelCount}).");
        int tokens = 3;
        if (!hinted)
        {
            if (request.Answer is not { } answer) return Refusals.BadRequest("'answer' is required unless the last hint solved the level.");
            if (LevelPay.CheckAnswer(entry.Quiz, answer) is string wrong) return Refused(playerId, level, wrong);
            tokens = answer.Count;
        }

        var now = clock.GetUtcNow();
        long nowMs = now.ToUnixTimeMilliseconds();
        string weekly = Weeks.Board(now);
        long points = LevelPay.Points(level, entry.Quiz, request.Seconds, tokens);
        long? centis = request.Seconds is double sec ? (long)Math.Round(sec * 100) : null;
        var payment = await store.PayCompletionAsync(new CompletionPay(playerId, request.SubmissionId, SubmissionBoard(level), level, points, centis, hinted,
            nowMs, Boards.Points, weekly), ct);
        switch (payment.Result)
        {
            case PayResult.NoPlayer: return Refusals.Unauthorized("The token's player no longer exists.");
            case PayResult.OtherLevel: return Refusals.Conflict("This submission id was used for another level.");
            case PayResult.NotOpen:
                return Refused(playerId, level, $"Level {level} is not open yet: the account's last paid level is {payment.Highest}.");
        }
        long paid = payment.Paid;
        // A retry brings in the entries as stored: its first attempt may have committed without reaching this instance's index.
        var applied = payment.Changes;
        foreach (var change in applied) index.Apply(change);
        if (applied.Count > 0) store.Announce();
        // A hidden player's total is kept aside, off the board: it is told its own total without a rank.
        if (index.StatusOf(playerId) != PlayerStatus.Shown)
            return new CompletionResponse(paid, index.KeptScore(Boards.Points, playerId) ?? 0, 0, index.Size(Boards.Points));
        var standing = index.StandingOf(Boards.Points, playerId);
        return standing is { } st
            ? new CompletionResponse(paid, st.Score, st.Rank, st.Size)
            : new CompletionResponse(paid, 0, 0, index.Size(Boards.Points));
    }

    public async Task<ProgressResponse> ProgressAsync(long playerId, CancellationToken ct)
    {
        var levels = await store.PaidLevelsAsync(playerId, ct);
        return new ProgressResponse(levels.Highest, levels.Points, levels.Count);
    }

    private Refusal Refused(long playerId, int level, string why)
    {
        log.LogWarning("Refused a completion of level {Level} from player {Player}: {Reason}", level, PlayerIds.Format(playerId), why);
        return new Refusal(422, "refused-completion", "Completion refused", why);
    }
}
