using System.Text.Json;
using System.Text.Json.Serialization;

namespace Risultato.Contract;

/// <summary>
/// A missing name arrives as null, which PlayerNames.IsValid refuses just as it does an empty one.
/// </summary>
public sealed record CreatePlayerRequest([property: JsonPropertyName("name")] string? Name);

/// <summary>The secret is shown once: the service keeps only its hash.</summary>
public sealed record CreatePlayerResponse(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("secret")] string Secret);

public sealed record TokenRequest(
    [property: JsonPropertyName("id")] string? Id,
    [property: JsonPropertyName("secret")] string? Secret);

/// <summary>
/// ExpiresAt is written as ISO 8601 text with its offset, so both sides read the same instant
/// whatever their time zones.
/// </summary>
public sealed record TokenResponse(
    [property: JsonPropertyName("token")] string Token,
    [property: JsonPropertyName("expiresAt")] DateTimeOffset ExpiresAt);

public sealed record RenameRequest([property: JsonPropertyName("name")] string? Name);

/// <summary>
/// A player's standing on one board: rank 1 is the top. <see cref="Hidden"/> (sent only when true) tells a
/// player hidden by the operators that their scores are kept but shown on no board: rank 0.
/// </summary>
/// <summary>The problem documents' type names: the service writes each as <see cref="Prefix"/> and a word; a client acts on these.</summary>
public static class ProblemTypes
{
    public const string Prefix = "urn:risultato:problem:";

    /// <summary>The player is hidden by the operators: their scores are kept but shown on no board.</summary>
    public const string Hidden = Prefix + "hidden";

    /// <summary>A daily puzzle's date is not the server's day or one either side (the caller's clock is off by more than a day).</summary>
    public const string ClosedDay = Prefix + "closed-day";
}

public sealed record RankResponse(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("score")] long Score,
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("hidden"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Hidden = false);

public sealed record BoardEntry(
    [property: JsonPropertyName("rank")] long Rank,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("score")] long Score);

public sealed record BoardPage(
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("entries")] IReadOnlyList<BoardEntry> Entries);

/// <summary>One bar of a board's histogram: the entries scoring from <c>from</c> (included) to <c>to</c> (excluded).</summary>
public sealed record HistogramBucket(
    [property: JsonPropertyName("from")] long From,
    [property: JsonPropertyName("to")] long To,
    [property: JsonPropertyName("count")] long Count);

/// <summary>How everyone on a board did: bars of equal width from the lowest score to the highest (none on an empty board).</summary>
public sealed record HistogramResponse(
    [property: JsonPropertyName("size")] long Size,
    [property: JsonPropertyName("buckets")] IReadOnlyList<HistogramBucket> Buckets);

/// <summary>The player's switch for their public page: true hides it (the page answers 404, as for no player).</summary>
public sealed record PageSettingRequest([property: JsonPropertyName("hidden")] bool? Hidden);

/// <summary>Whether the player's public page is hidden, and its path on the server (<see cref="Routes.PlayerPage"/>).</summary>
public sealed record PageSettingResponse(
    [property: JsonPropertyName("hidden")] bool Hidden,
    [property: JsonPropertyName("path")] string Path);

/// <summary>The JSON of every message, generated at build time (no reflection).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CreatePlayerRequest))]
[JsonSerializable(typeof(CreatePlayerResponse))]
[JsonSerializable(typeof(TokenRequest))]
[JsonSerializable(typeof(TokenResponse))]
[JsonSerializable(typeof(RenameRequest))]
[JsonSerializable(typeof(RankResponse))]
[JsonSerializable(typeof(BoardEntry))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(HistogramResponse))]
[JsonSerializable(typeof(CompletionRequest))]
[JsonSerializable(typeof(CompletionResponse))]
[JsonSerializable(typeof(ProgressResponse))]
[JsonSerializable(typeof(LinkCodeResponse))]
[JsonSerializable(typeof(LinkedAccountResponse))]
[JsonSerializable(typeof(PageSettingRequest))]
[JsonSerializable(typeof(PageSettingResponse))]
[JsonSerializable(typeof(StartRunRequest))]
[JsonSerializable(typeof(RunResponse))]
[JsonSerializable(typeof(RunAnswersRequest))]
[JsonSerializable(typeof(RunStateResponse))]
[JsonSerializable(typeof(DailyStartResponse))]
[JsonSerializable(typeof(DailyStateResponse))]
public sealed partial class ContractJson : JsonSerializerContext;
