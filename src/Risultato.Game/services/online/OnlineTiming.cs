namespace Risultato.Game.Services.Online;

/// <summary>How long the connection waits: the first retry, the longest wait between two, one attempt, a board read.</summary>
public sealed record OnlineTiming(TimeSpan FirstRetry, TimeSpan LongestRetry, TimeSpan Attempt, TimeSpan Read)
{
    public static readonly OnlineTiming Default = new(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(6));
}
