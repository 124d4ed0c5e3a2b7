namespace Risultato.Game.Services.Online;

/// <summary>
/// How long the connection waits: the first retry, the longest wait between two (also the most a server's
/// Retry-After is honoured for), one attempt of the worker (headers and body), a board read or account change.
/// </summary>
public sealed record OnlineTiming(TimeSpan FirstRetry, TimeSpan LongestRetry, TimeSpan Attempt, TimeSpan Read)
{
    public static readonly OnlineTiming Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(6));

    /// <summary>The clock the worker's waits between attempts and the tokens' expiry go by.</summary>
    public OnlineClock Clock { get; init; } = OnlineClock.Real;
}

/// <summary>The wall clock and the waits of the online worker; tests hand in one whose time moves only when the worker waits.</summary>
public class OnlineClock
{
    public static readonly OnlineClock Real = new();

    public virtual DateTimeOffset UtcNow => DateTimeOffset.UtcNow;

    public virtual Task Delay(TimeSpan delay, CancellationToken ct) => Task.Delay(delay, ct);
}
