using System.Text.Json.Serialization;

namespace Risultato.Contract;

/// <summary>A timed run asked of the server: the pack it is played in (0 to 4).</summary>
public sealed record StartRunRequest([property: JsonPropertyName("pack")] int? Pack);

/// <summary>
/// A timed run the server issued: its id, the seed its quizzes were drawn from, the quizzes (game level numbers,
/// in play order), its length in seconds and when it started by the server's clock (milliseconds since 1970).
/// </summary>
public sealed record RunResponse(
    [property: JsonPropertyName("runId")] string RunId,
    [property: JsonPropertyName("seed")] long Seed,
    [property: JsonPropertyName("quizzes")] IReadOnlyList<int> Quizzes,
    [property: JsonPropertyName("seconds")] int Seconds,
    [property: JsonPropertyName("startedAt")] long StartedAt);

/// <summary>
/// One answer of a run or a daily puzzle: the quiz (a run's level number, or the daily puzzle's quiz 1 to 5), the
/// token texts taken in order, and for the daily puzzle the hints shown for it (when they are all of its hints,
/// the last one solved it and no answer is needed).
/// </summary>
public sealed record RunAnswer(
    [property: JsonPropertyName("quiz")] int? Quiz,
    [property: JsonPropertyName("answer")] IReadOnlyList<string>? Answer,
    [property: JsonPropertyName("hints")] int? Hints = null);

/// <summary>Answers of a run, as they are made or all at its end; an answer sent twice counts once.</summary>
public sealed record RunAnswersRequest([property: JsonPropertyName("answers")] IReadOnlyList<RunAnswer>? Answers);

/// <summary>
/// Where a run stands: its right answers counted in time, its score (right answers × the quiz's value) and
/// whether it is closed (time up or every quiz answered: the score is on the pack's board).
/// </summary>
public sealed record RunStateResponse(
    [property: JsonPropertyName("right")] int Right,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("closed")] bool Closed);

/// <summary>A daily puzzle the server times: its id and when it started by the server's clock (milliseconds since 1970).</summary>
public sealed record DailyStartResponse(
    [property: JsonPropertyName("runId")] string RunId,
    [property: JsonPropertyName("startedAt")] long StartedAt);

/// <summary>
/// Where a daily puzzle stands: its quizzes solved and hints used so far, and once all five are solved the
/// time the server measured (start to the fifth right answer, less the game's fixed pauses, plus 10 s a hint).
/// </summary>
public sealed record DailyStateResponse(
    [property: JsonPropertyName("right")] int Right,
    [property: JsonPropertyName("hints")] int Hints,
    [property: JsonPropertyName("milliseconds")] long? Milliseconds);
