using System.Globalization;

namespace Risultato.Contract;

public enum BoardKind { Points, Weekly, Challenge, Daily }

/// <summary>
/// The boards and what their scores mean. Every board ranks the higher score first; equal scores go to
/// whoever reached theirs first.
/// <list type="bullet">
/// <item><c>points</c>: the player's points total; the highest total received counts.</item>
/// <item><c>weekly</c>: points earned in the current ISO week (UTC), derived by the service from the totals.</item>
/// <item><c>challenge-0</c> .. <c>challenge-4</c>: the best timed run of that pack, in the run's points.</item>
/// <item><c>daily-YYYY-MM-DD</c>: a day's board; the best score counts. A client that ranks times sends a
/// score that grows as the time shrinks (for example one hour in milliseconds minus the time).</item>
/// </list>
/// </summary>
public static class Boards
{
    public const string Points = "points";
    public const string Weekly = "weekly";
    public const string ChallengePrefix = "challenge-";
    public const string DailyPrefix = "daily-";
    public const int ChallengePacks = 5;

    public static readonly IReadOnlyList<string> Fixed =
        [Points, Weekly, "challenge-0", "challenge-1", "challenge-2", "challenge-3", "challenge-4"];

    public static string Challenge(int pack) => ChallengePrefix + pack.ToString(CultureInfo.InvariantCulture);
    public static string Daily(DateOnly day) => DailyPrefix + day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Reads a board name; <paramref name="pack"/> is the challenge pack, <paramref name="day"/> the daily board's day.</summary>
    public static bool TryParse(string? board, out BoardKind kind, out int pack, out DateOnly day)
    {
        kind = default; pack = -1; day = default;
        if (board is null) return false;
        if (board == Points) { kind = BoardKind.Points; return true; }
        if (board == Weekly) { kind = BoardKind.Weekly; return true; }
        if (board.Length == ChallengePrefix.Length + 1 && board.StartsWith(ChallengePrefix, StringComparison.Ordinal))
        {
            char c = board[^1];
            if (c < '0' || c >= '0' + ChallengePacks) return false;
            kind = BoardKind.Challenge; pack = c - '0';
            return true;
        }
        if (board.Length == DailyPrefix.Length + 10 && board.StartsWith(DailyPrefix, StringComparison.Ordinal)
            && DateOnly.TryParseExact(board.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day))
        {
            kind = BoardKind.Daily;
            return true;
        }
        return false;
    }
}
