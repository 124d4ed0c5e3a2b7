using System.Text.Json.Serialization;

namespace Risultato.Contract;

/// <summary>
/// A level completed for the first time, as the player played it: the level's game number, the token texts
/// taken in order (operators included, as the level file writes them), the seconds on the level's stopwatch
/// (null when unknown: a level proven after the fact is paid its base points only) and whether the last hint
/// solved it (then no answer is needed).
/// </summary>
public sealed record CompletionRequest(
    [property: JsonPropertyName("submissionId")] string? SubmissionId,
    [property: JsonPropertyName("level")] int? Level,
    [property: JsonPropertyName("answer")] IReadOnlyList<string>? Answer,
    [property: JsonPropertyName("seconds")] double? Seconds,
    [property: JsonPropertyName("hinted")] bool? Hinted);

/// <summary>What the completion paid (0 for a level paid before), the player's points total and its standing on the points board.</summary>
public sealed record CompletionResponse(
    [property: JsonPropertyName("paid")] long Paid,
    [property: JsonPropertyName("total")] long Total,
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("size")] long Size);

/// <summary>The account's progress as the server paid it: the highest level paid, the points total and how many levels were paid.</summary>
public sealed record ProgressResponse(
    [property: JsonPropertyName("lastCompletedLevel")] int LastCompletedLevel,
    [property: JsonPropertyName("points")] long Points,
    [property: JsonPropertyName("paidLevels")] int PaidLevels);
