/*
 * Builds the two HTTP clients the connection runs on and turns refused answers into text for the
 * log. The send pipeline carries the worker's calls: its retry wraps the timeout, so each attempt
 * gets a fresh limit and the retries go on until cancelled. The read pipeline puts a timeout
 * outside the retry as well: with the default 6 seconds, each of two attempts gets 3, and the
 * outer limit also counts the 200 ms between them.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Polly.Retry;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

/// <summary>How the connection talks HTTP: its two clients' resilience pipelines, JSON bodies, and the server's problem documents.</summary>
public sealed partial class ServicesConnection
{
    /// <summary>
    /// The body is held in memory as a string, so a retry can send the same content again.
    /// </summary>
    private static StringContent Json<T>(T value, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) =>
        new(JsonSerializer.Serialize(value, type), Encoding.UTF8, "application/json");

    /// <summary>The problem document's detail (or title), or the status line.</summary>
    private static async Task<string> ProblemOf(HttpResponseMessage response, CancellationToken ct)
    {
        // A body that is not JSON, such as a proxy's HTML page, falls through to the status line;
        // cancellation and read failures go to the caller.
        try
        {
            string text = await response.Content.ReadAsStringAsync(ct);
            using var doc = JsonDocument.Parse(text);
            // TryGetProperty throws InvalidOperationException on an array or a bare value, which
            // the catch below does not take.
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) return d.GetString()!;
                if (doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String) return t.GetString()!;
            }
        }
        catch (JsonException) { }
        // For example "404 Not Found".
        return ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
    }

    private HttpClient NewClient(Uri server, ResiliencePipeline<HttpResponseMessage> pipeline)
    {
        var handler = new ResilienceHandler(pipeline)
        {
            InnerHandler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5), PooledConnectionLifetime = TimeSpan.FromMinutes(2) },
        };
        // HttpClient's own timeout would span all retries and their waits and cut the sender
        // short, so the pipelines set the limits.
        return new HttpClient(handler) { BaseAddress = server, Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Scores: retried for as long as it takes, each attempt bounded.</summary>
    private ResiliencePipeline<HttpResponseMessage> SendPipeline(OnlineTiming timing) =>
        new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new HttpRetryStrategyOptions
            {
                MaxRetryAttempts = int.MaxValue,
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = timing.FirstRetry,
                MaxDelay = timing.LongestRetry,
                ShouldRetryAfterHeader = true,
                OnRetry = args =>
                {
                    // AttemptNumber counts from 0; the flag holds this to one line until
                    // ReportReachable clears it.
                    if (args.AttemptNumber == 0 && !unreachableLogged)
                    {
                        unreachableLogged = true;
                        // Worked out now, because the posted line runs later on the game thread.
                        string why = args.Outcome.Exception?.Message ?? ((int?)args.Outcome.Result?.StatusCode)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "";
                        Post(log => log.Info($"[Online] {Server} cannot be reached ({why}); the scores wait in the outbox"));
                    }
                    return default;
                },
            })
            .AddTimeout(timing.Attempt)
            .Build();

    /// <summary>Board reads and account changes: the player is waiting, so one quick retry and a bound on the whole.</summary>
    private static ResiliencePipeline<HttpResponseMessage> ReadPipeline(OnlineTiming timing) =>
        new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddTimeout(timing.Read)
            .AddRetry(new HttpRetryStrategyOptions { MaxRetryAttempts = 1, Delay = TimeSpan.FromMilliseconds(200), BackoffType = DelayBackoffType.Constant, UseJitter = false })
            .AddTimeout(timing.Read / 2)
            .Build();
}
