namespace Risultato.Server.Services;

/// <summary>A refusal the service explains to the client with a problem document.</summary>
public sealed record Refusal(int Status, string Type, string Title, string Detail);

/// <summary>Either a value or the refusal that stands for it.</summary>
public readonly record struct Outcome<T>(T? Value, Refusal? Refusal)
{
    public static implicit operator Outcome<T>(T value) => new(value, null);
    public static implicit operator Outcome<T>(Refusal refusal) => new(default, refusal);
}

public static class Refusals
{
    public static Refusal NotFound(string detail) => new(404, "not-found", "Not found", detail);
    public static Refusal BadRequest(string detail) => new(400, "invalid-request", "Invalid request", detail);
    public static Refusal Unauthorized(string detail) => new(401, "unauthorized", "Not signed in", detail);
    public static Refusal Implausible(string detail) => new(422, "implausible-score", "Implausible submission", detail);
    public static Refusal Conflict(string detail) => new(409, "submission-conflict", "Submission id reused", detail);
}
