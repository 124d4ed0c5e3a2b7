using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Board names as routes give them. No board takes a claimed score: the server pays the points and weekly boards
/// from completed levels (<see cref="CompletionService"/>) and writes the challenge and daily boards from the
/// runs and daily puzzles it issued and timed (<see cref="RunService"/>).
/// </summary>
public sealed class ScoreService(TimeProvider clock)
{
    public const int MaxSubmissionIdLength = 64;

    /// <summary>The stored name of a board named in a route: "weekly" is this week's board.</summary>
    public string? Resolve(string board)
    {
        if (!Boards.TryParse(board, out var kind, out _, out _)) return null;
        return kind == BoardKind.Weekly ? Weeks.Board(clock.GetUtcNow()) : board;
    }

    /// <summary>
    /// The answer to a claimed score, kept for the games that still send them: a refusal that names where the
    /// board's scores come from, so that such a game drops the claim rather than sending it again.
    /// </summary>
    public static Refusal Claimed(string board)
    {
        if (!Boards.TryParse(board, out var kind, out _, out _)) return Refusals.NotFound($"There is no board '{board}'.");
        return Refusals.BadRequest(kind switch
        {
            BoardKind.Points or BoardKind.Weekly => $"The server pays the '{board}' board from completed levels: post them to {Routes.Completions}.",
            BoardKind.Challenge => $"The server counts the '{board}' board from the runs it issues: start one at {Routes.Runs} and post its answers.",
            _ => $"The server times the '{board}' board's puzzle itself: start it at {Routes.DailyStart} and post its answers.",
        });
    }
}
