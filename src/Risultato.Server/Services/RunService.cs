using System.Collections.Concurrent;
using System.Numerics;
using System.Security.Cryptography;
using Risultato.Contract;
using Risultato.Rulebook;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Timed runs and daily puzzles, issued and timed by the server. A run's quizzes are drawn from a seed the
/// server chose; an answer counts when it is right and arrives by the server's clock within the run's length
/// plus <see cref="RunRules.GraceMilliseconds"/>; the run's score (right answers × the pack's quiz value) is
/// written to its pack's board, the best run kept, once the run is closed: at its last quiz answered, or when
/// its time is up (on the next answer or read of it, or by <see cref="RunSweeper"/>, whichever comes first).
/// A daily puzzle is started once per account and date; its time is the server's from the start to the fifth
/// right answer, less the game's fixed pauses, plus 10 s a hint. Every change of a run is made under its
/// player's write lock, so two instances (or an answer and the sweep) close a run once.
/// </summary>
public sealed class RunService(IStore store, BoardIndex index, LevelCatalogue catalogue, TimeProvider clock, ILogger<RunService> log)
{
    private readonly ConcurrentDictionary<DateOnly, Lazy<DailyPuzzle>> puzzles = new();

    /// <summary>The most answers one request may carry: a whole run's.</summary>
    public const int MaxAnswers = Rules.QuizzesPerRun;

    public async Task<Outcome<RunResponse>> StartRunAsync(long playerId, StartRunRequest request, CancellationToken ct)
    {
        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        if (request.Pack is not int pack || pack < 0 || pack >= CatalogueLayout.Packs.Count)
            return Refusals.BadRequest($"'pack' is 0 to {CatalogueLayout.Packs.Count - 1}.");
        long seed = NewSeed();
        int[] quizzes = QuizzesOf(pack, seed);
        if (quizzes.Length == 0) return Refusals.NotFound($"Pack {pack} has no quizzes to draw.");
        int seconds = CatalogueLayout.Packs[pack].timerSfide;
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var run = new RunRow(NewRunId(), playerId, Boards.Challenge(pack), seed, now, now + RunRules.AnswerWindowMilliseconds(seconds), 0, 0, null, false);
        await using (var write = await store.BeginPlayerWriteAsync(playerId, null, [], ct))
        {
            if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
            await write.AddRunAsync(run);
            await write.CommitAsync();
        }
        return new RunResponse(run.RunId, seed, quizzes, seconds, now);
    }

    public async Task<Outcome<RunStateResponse>> AnswerRunAsync(long playerId, string runId, RunAnswersRequest? request, CancellationToken ct)
    {
        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        if (request?.Answers is not { } answers || answers.Count == 0 || answers.Count > MaxAnswers)
            return Refusals.BadRequest($"'answers' holds 1 to {MaxAnswers} answers.");
        var o = await OnRunAsync(playerId, runId, Boards.ChallengePrefix, ct, (run, quizzes, now) =>
        {
            long solved = run.Solved;
            foreach (var a in answers)
            {
                int at = a.Quiz is int q ? Array.IndexOf(quizzes, q) : -1;
                if (at < 0) return Refused(playerId, run, $"Quiz {a.Quiz?.ToString() ?? "(none)"} is not one of this run's.");
                if (a.Answer is not { } answer) return Refusals.BadRequest("Each answer of a run needs its tokens.");
                if (LevelPay.CheckAnswer(catalogue.Level(quizzes[at])!.Quiz, answer) is string wrong)
                    return Refused(playerId, run, $"Quiz {quizzes[at]}: {wrong}");
                solved |= 1L << at;
            }
            bool all = BitOperations.PopCount((ulong)solved) == quizzes.Length;
            return run with { Solved = solved, Closed = all, FinishedAt = all ? now : null };
        });
        return o.Refusal is { } r ? r : RunStateOf(o.Value.Row);
    }

    public async Task<Outcome<RunStateResponse>> RunStateAsync(long playerId, string runId, CancellationToken ct)
    {
        var o = await OnRunAsync(playerId, runId, Boards.ChallengePrefix, ct, null);
        return o.Refusal is { } r ? r : RunStateOf(o.Value.Row);
    }

    /// <summary>Closes a run whose time is up (the sweep's call); nothing for one closed already.</summary>
    public async Task CloseIfDueAsync(long playerId, string runId, CancellationToken ct)
    {
        var o = await OnRunAsync(playerId, runId, Boards.ChallengePrefix, ct, null);
        if (o.Refusal is { } r) log.LogDebug("Run {Run} was not closed: {Reason}", runId, r.Detail);
    }

    /// <summary>Starts the player's daily puzzle of <paramref name="date"/>, or answers the one started before (a second start is the same run).</summary>
    public async Task<Outcome<DailyStartResponse>> StartDailyAsync(long playerId, string date, CancellationToken ct)
    {
        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        if (!DailyPuzzle.TryParseDate(date, out var day)) return Refusals.NotFound($"There is no daily puzzle '{date}' (dates are written 2026-12-24).");
        var now = clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // One day either side, for players whose day is not the UTC one.
        if (day < today.AddDays(-1) || day > today.AddDays(1))
            return new Refusal(422, "closed-day", "That day's puzzle is closed", $"Only the puzzles of {today.AddDays(-1):yyyy-MM-dd} to {today.AddDays(1):yyyy-MM-dd} can be started now.");
        string board = Boards.Daily(day);
        long nowMs = now.ToUnixTimeMilliseconds();
        await using var write = await store.BeginPlayerWriteAsync(playerId, null, [], ct);
        if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
        if (await write.RunOnBoardAsync(board) is { } earlier)
            return new DailyStartResponse(earlier.RunId, earlier.StartedAt);
        var run = new RunRow(NewRunId(), playerId, board, 0, nowMs, null, 0, 0, null, false);
        await write.AddRunAsync(run);
        await write.CommitAsync();
        // Made now on a worker, so that the first answer finds the day's quizzes ready.
        _ = Task.Run(() => PuzzleOf(day));
        return new DailyStartResponse(run.RunId, nowMs);
    }

    public async Task<Outcome<DailyStateResponse>> AnswerDailyAsync(long playerId, string runId, RunAnswersRequest? request, CancellationToken ct)
    {
        if (index.StatusOf(playerId) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        if (request?.Answers is not { } answers || answers.Count == 0 || answers.Count > DailyPuzzle.QuizCount)
            return Refusals.BadRequest($"'answers' holds 1 to {DailyPuzzle.QuizCount} answers.");
        var o = await OnRunAsync(playerId, runId, Boards.DailyPrefix, ct, (run, _, now) =>
        {
            var puzzle = PuzzleOf(DayOf(run.Board));
            long solved = run.Solved;
            int hints = run.Hints;
            foreach (var a in answers)
            {
                if (a.Quiz is not int q || q < 1 || q > puzzle.Quizzes.Count)
                    return Refused(playerId, run, $"Quiz {a.Quiz?.ToString() ?? "(none)"} is not one of the day's (1 to {puzzle.Quizzes.Count}).");
                var g = puzzle.Quizzes[q - 1].Quiz;
                int shown = a.Hints ?? 0;
                if (shown < 0 || shown > g.hints.Count) return Refusals.BadRequest($"Quiz {q} has {g.hints.Count} hints: 'hints' is 0 to {g.hints.Count}.");
                // The last hint is a solution: a quiz it solved needs no answer.
                if (shown < g.hints.Count || g.hints.Count == 0)
                {
                    if (a.Answer is not { } answer) return Refusals.BadRequest($"Quiz {q} needs its tokens unless its last hint solved it.");
                    if (LevelPay.CheckAnswer(new QuizData(g.risultato, g.numbers, g.operatori, g.hints), answer) is string wrong)
                        return Refused(playerId, run, $"Quiz {q}: {wrong}");
                }
                long bit = 1L << (q - 1);
                if ((solved & bit) != 0) continue; // sent again: counted once
                solved |= bit;
                hints += shown;
            }
            bool all = BitOperations.PopCount((ulong)solved) == puzzle.Quizzes.Count;
            return run with { Solved = solved, Hints = hints, Closed = all, FinishedAt = all ? now : null };
        });
        return o.Refusal is { } r ? r : DailyStateOf(o.Value.Row);
    }

    private static DailyStateResponse DailyStateOf(RunRow run) =>
        new(BitOperations.PopCount((ulong)run.Solved), run.Hints, run.FinishedAt is long f ? DailyMilliseconds(run, f) : null);

    private static long DailyMilliseconds(RunRow run, long finishedAt) =>
        RunRules.DailyResultMilliseconds(finishedAt - run.StartedAt, RunRules.DailyPauseMilliseconds, run.Hints);

    /// <summary>
    /// Runs <paramref name="answer"/> (when given) on the player's run under the player's lock: closes it first
    /// when its time is up (then the answers count nothing), writes what the answers changed, and puts the
    /// result on the run's board when it closes.
    /// </summary>
    private async Task<Outcome<RunState>> OnRunAsync(long playerId, string runId, string boardPrefix, CancellationToken ct,
        Func<RunRow, int[], long, Outcome<RunRow>>? answer)
    {
        // An answer counts by when it arrived, not by how long it then waited for the player's lock.
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (string.IsNullOrEmpty(runId) || runId.Length > 64) return NoRun();
        // The board a run writes never changes: it is read first, so the player's entry on it comes with the lock.
        if (await store.FindRunAsync(runId, ct) is not { } found || found.Player != playerId || !found.Board.StartsWith(boardPrefix, StringComparison.Ordinal))
            return NoRun();
        var applied = new List<Change>(1);
        RunRow run;
        await using (var write = await store.BeginPlayerWriteAsync(playerId, null, [found.Board], ct))
        {
            if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
            if (await write.RunAsync(runId) is not { } current) return NoRun();
            run = current;
            if (run.Closed) return State(run);
            int[] quizzes = run.Deadline is null ? [] : QuizzesOf(PackOf(run.Board), run.Seed);
            RunRow next;
            if (run.Deadline is long deadline && now > deadline) next = run with { Closed = true };
            else if (answer is null) return State(run);
            else
            {
                var o = answer(run, quizzes, now);
                if (o.Refusal is { } r) return r;
                next = o.Value!;
            }
            if (next == run) return State(run);
            await write.UpdateRunAsync(next);
            if (next.Closed && ResultOf(next, quizzes.Length) is long score && score > 0)
            {
                long? best = write.Entry(next.Board)?.Score;
                if (best is null || score > best) write.PutScore(next.Board, score, next.FinishedAt ?? next.Deadline!.Value - RunRules.GraceMilliseconds);
            }
            applied.AddRange(await write.CommitAsync());
            run = next;
        }
        foreach (var change in applied) index.Apply(change);
        if (applied.Count > 0) store.Announce();
        return State(run);
    }

    /// <summary>The board score of a closed run: a timed run's points, or a daily puzzle's time as a score (higher first).</summary>
    private static long? ResultOf(RunRow run, int quizCount)
    {
        if (run.Deadline is not null) return Rules.RunPoints(PackOf(run.Board), BitOperations.PopCount((ulong)run.Solved));
        return run.FinishedAt is long f ? RunRules.DailyScore(DailyMilliseconds(run, f)) : null;
    }

    /// <summary>A run as the service answers it.</summary>
    private readonly record struct RunState(RunRow Row);

    private static Outcome<RunState> State(RunRow run) => new RunState(run);

    public static RunStateResponse RunStateOf(RunRow run)
    {
        int right = BitOperations.PopCount((ulong)run.Solved);
        return new RunStateResponse(right, Rules.RunPoints(PackOf(run.Board), right), run.Closed);
    }

    private int[] QuizzesOf(int pack, long seed)
    {
        var (first, last) = catalogue.PackRange(pack);
        return RunRules.Draw((ulong)seed, first, last);
    }

    private DailyPuzzle PuzzleOf(DateOnly day)
    {
        // Three days are open at once; older puzzles are let go.
        foreach (var old in puzzles.Keys)
            if (old < day.AddDays(-3)) puzzles.TryRemove(old, out _);
        return puzzles.GetOrAdd(day, d => new Lazy<DailyPuzzle>(() => DailyPuzzle.ForDate(d))).Value;
    }

    private static int PackOf(string board) => board[^1] - '0';

    private static DateOnly DayOf(string board) => DateOnly.ParseExact(board.AsSpan(Boards.DailyPrefix.Length), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A seed a JSON reader holds exactly: 53 random bits.</summary>
    private static long NewSeed() => (long)(BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) >> 11);

    /// <summary>128 random bits: nobody guesses another player's run.</summary>
    private static string NewRunId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private static Refusal NoRun() => Refusals.NotFound("There is no such run of this player.");

    private Refusal Refused(long playerId, RunRow run, string why)
    {
        log.LogWarning("Refused answers to run {Run} ({Board}) from player {Player}: {Reason}", run.RunId, run.Board, PlayerIds.Format(playerId), why);
        return new Refusal(422, "refused-answer", "Answer refused", why);
    }
}
