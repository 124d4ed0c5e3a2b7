/*
 * Holds the HTTP paths as constants, next to methods that build a concrete path for one resource.
 * Constants with a part in braces are templates; the methods whose names end in Of fill that part
 * in. The two are separate strings that nothing ties together, so a changed template needs the
 * same change in its method. Each text value passes through Uri.EscapeDataString, which keeps it a
 * single path segment.
 */
namespace Risultato.Contract;

/// <summary>The service's paths. The game's client and outside checks rely on them: they do not change.</summary>
public static class Routes
{
    public const string Players = "/v1/players";
    public const string Tokens = "/v1/tokens";
    public const string MyName = "/v1/players/me/name";
    public const string Me = "/v1/players/me";
    public const string Completions = "/v1/players/me/completions";
    public const string Progress = "/v1/players/me/progress";
    public const string Links = "/v1/players/me/links";
    /// <summary>The player's switch for their public page (<see cref="PlayerPage"/>).</summary>
    public const string MyPage = "/v1/players/me/page";
    public const string Link = "/v1/links/{code}";
    public const string Runs = "/v1/runs";
    public const string Run = "/v1/runs/{runId}";
    public const string RunAnswers = "/v1/runs/{runId}/answers";
    public const string DailyStart = "/v1/daily/{date}/start";
    /// <summary>
    /// Has one segment more than DailyStart, so the word "runs" here cannot be taken for that
    /// template's date.
    /// </summary>
    public const string DailyAnswers = "/v1/daily/runs/{runId}/answers";
    public const string Scores = "/v1/boards/{board}/scores";
    public const string Top = "/v1/boards/{board}/top";
    public const string PlayerRank = "/v1/boards/{board}/players/{id}";
    public const string Around = "/v1/boards/{board}/around/{id}";
    public const string Histogram = "/v1/boards/{board}/histogram";
    /// <summary>A player's page on the public site (HTML).</summary>
    public const string PlayerPage = "/players/{id}";
    public const string Health = "/healthz";
    public const string Ready = "/readyz";

    public const int MaxTopLimit = 100;
    public const int MaxAround = 50;
    /// <summary>The largest rank, score or count the service reads or writes: 2^53 − 1, exact in every JSON reader.</summary>
    public const long MaxNumber = 9_007_199_254_740_991;
    public const int MinHistogramBuckets = 5;
    public const int MaxHistogramBuckets = 60;

    /// <summary>
    /// Escaping turns a slash inside the id into %2F, so it cannot split the path; a null id throws
    /// ArgumentNullException.
    /// </summary>
    public static string PlayerPageOf(string id) => "/players/" + Uri.EscapeDataString(id);
    public static string LinkOf(string code) => "/v1/links/" + Uri.EscapeDataString(code);
    public static string RunOf(string runId) => "/v1/runs/" + Uri.EscapeDataString(runId);
    public static string RunAnswersOf(string runId) => "/v1/runs/" + Uri.EscapeDataString(runId) + "/answers";
    public static string DailyStartOf(string date) => "/v1/daily/" + Uri.EscapeDataString(date) + "/start";
    public static string DailyAnswersOf(string runId) => "/v1/daily/runs/" + Uri.EscapeDataString(runId) + "/answers";
    public static string ScoresOf(string board) => $"/v1/boards/{Uri.EscapeDataString(board)}/scores";
    /// <summary>
    /// Leaves the after parameter out when it is zero or negative, so a first page has one plain
    /// form: ("weekly", 10) gives /v1/boards/weekly/top?limit=10, and an after of 20 appends
    /// &amp;after=20. The limit is written as given, without applying MaxTopLimit.
    /// </summary>
    public static string TopOf(string board, int limit, long after = 0) =>
        after > 0 ? $"/v1/boards/{Uri.EscapeDataString(board)}/top?limit={limit}&after={after}"
                  : $"/v1/boards/{Uri.EscapeDataString(board)}/top?limit={limit}";
    public static string RankOf(string board, string id) => $"/v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(id)}";
    public static string HistogramOf(string board, int buckets) => $"/v1/boards/{Uri.EscapeDataString(board)}/histogram?buckets={buckets}";
    /// <summary>
    /// Board and id are escaped separately, so the slashes between them stay separators; k goes
    /// into the query unchanged, not clamped to MaxAround.
    /// </summary>
    public static string AroundOf(string board, string id, int k) => $"/v1/boards/{Uri.EscapeDataString(board)}/around/{Uri.EscapeDataString(id)}?k={k}";
}
