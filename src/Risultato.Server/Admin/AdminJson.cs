/*
 * Defines the JSON bodies of the operators' interface and the source-generated AdminJson context
 * that reads and writes them. The Of methods turn storage rows into views, formatting player ids
 * as text and Unix milliseconds as UTC dates. AdminJson leaves null members out. A new top-level
 * body type has to be registered on it, while nested ones such as PlayerView are reached through
 * the types that hold them.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Admin;

/// <summary>An operator action's body: why, and for a rename the new name, for a removal the board.</summary>
public sealed record ActionRequest(
    [property: JsonPropertyName("reason")] string? Reason,
    [property: JsonPropertyName("name")] string? Name = null,
    [property: JsonPropertyName("board")] string? Board = null,
    [property: JsonPropertyName("operator")] string? Operator = null);

public sealed record PlayerView(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("bestTotal")] long? BestTotal,
    [property: JsonPropertyName("createdAt")] DateTimeOffset CreatedAt)
{
    /// <summary>
    /// A null BestTotal carries over, so the member is absent from the JSON rather than 0.
    /// </summary>
    public static PlayerView Of(PlayerSummary p) =>
        new(PlayerIds.Format(p.Id), p.Name, SqlStore.StatusText(p.Status), p.BestTotal, DateTimeOffset.FromUnixTimeMilliseconds(p.CreatedAtMs));
}

public sealed record PlayersView([property: JsonPropertyName("players")] IReadOnlyList<PlayerView> Players);

public sealed record AuditView(
    [property: JsonPropertyName("seq")] long Seq,
    [property: JsonPropertyName("at")] DateTimeOffset At,
    [property: JsonPropertyName("operator")] string Operator,
    [property: JsonPropertyName("action")] string Action,
    [property: JsonPropertyName("player")] string Player,
    [property: JsonPropertyName("board")] string? Board,
    [property: JsonPropertyName("detail")] string Detail,
    [property: JsonPropertyName("reason")] string Reason)
{
    /// <summary>
    /// The stored Actor goes out under the name "operator". Board is absent when the entry has
    /// none.
    /// </summary>
    public static AuditView Of(AuditEntry e) =>
        new(e.Seq, DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs), e.Actor, e.Action, PlayerIds.Format(e.Player), e.Board, e.Detail, e.Reason);
}

public sealed record AuditPage([property: JsonPropertyName("entries")] IReadOnlyList<AuditView> Entries);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, WriteIndented = true)]
[JsonSerializable(typeof(ActionRequest))]
[JsonSerializable(typeof(PlayersView))]
[JsonSerializable(typeof(AuditView))]
[JsonSerializable(typeof(AuditPage))]
public sealed partial class AdminJson : JsonSerializerContext;
