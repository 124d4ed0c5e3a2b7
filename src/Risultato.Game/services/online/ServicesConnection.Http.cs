using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Risultato.Contract;

namespace Risultato.Game.Services.Online;

/// <summary>
/// How the connection talks HTTP: one exchange at a time, each bounded in time (headers and body) and in size,
/// never following a redirect; and what the server's answers may hold before the game keeps or shows them.
/// </summary>
public sealed partial class ServicesConnection
{
    /// <summary>The largest answer read from a route: the server's own answers and problem documents are far smaller.</summary>
    public const int AnswerLimit = 8 * 1024;

    /// <summary>The largest board page read: a hundred entries with the longest names fit several times over.</summary>
    public const int PageLimit = 64 * 1024;

    /// <summary>The longest token taken from the server (it goes back in a header).</summary>
    public const int TokenLimit = 512;

    /// <summary>What one exchange brought back: a status, headers' Retry-After and Date, and a whole body, or why there was none.</summary>
    private readonly record struct Answer(int Status, byte[] Body, bool IsProblem, TimeSpan? RetryAfter, string? Failure, DateTimeOffset? Date = null)
    {
        public bool Ok => Failure == null && Status is >= 200 and < 300;
        public bool Redirect => Failure == null && Status is >= 300 and < 400;

        /// <summary>A failure that passes: no answer, a timeout, 408, 429 or 5xx.</summary>
        public bool Transient => Failure != null || Status is 408 or 429 or >= 500;

        public static Answer Failed(string why) => new(0, Array.Empty<byte>(), false, null, why);
    }

    private static HttpClient NewClient(Uri server)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            // A redirect would carry the account's secret and the scores to an address nobody checked.
            AllowAutoRedirect = false,
            UseCookies = false,
            MaxResponseHeadersLength = 16,
            MaxResponseDrainSize = AnswerLimit,
            ResponseDrainTimeout = TimeSpan.FromSeconds(1),
        };
        // Every exchange carries its own deadline (ExchangeAsync); the client's own would cut a board read and a score alike.
        return new HttpClient(handler) { BaseAddress = server, Timeout = Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = PageLimit };
    }

    /// <summary>
    /// One request and its whole answer, within <paramref name="within"/> (the body included) and at most
    /// <paramref name="limit"/> bytes; a larger, late or broken answer is a failure with its reason.
    /// </summary>
    private async Task<Answer> ExchangeAsync(HttpMethod method, string route, string? json, string? token, int limit, TimeSpan within, CancellationToken ct)
    {
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(ct);
        attempt.CancelAfter(within);
        try
        {
            using var request = new HttpRequestMessage(method, route.TrimStart('/'));
            if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token);
            byte[]? body = await ReadCappedAsync(response.Content, limit, attempt.Token);
            if (body == null) return Answer.Failed($"an answer larger than {limit / 1024} KiB");
            bool problem = response.Content.Headers.ContentType?.MediaType == "application/problem+json";
            return new Answer((int)response.StatusCode, body, problem, RetryAfterOf(response.Headers.RetryAfter), null, response.Headers.Date);
        }
        catch (Exception e) when (!ct.IsCancellationRequested && e is OperationCanceledException or HttpRequestException or IOException or InvalidOperationException)
        {
            return Answer.Failed(attempt.IsCancellationRequested
                ? $"no whole answer within {within.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture)} s"
                : Shorten(e.Message));
        }
    }

    /// <summary>The body, or null when it holds more than <paramref name="limit"/> bytes (never read further).</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int limit, CancellationToken ct)
    {
        if (content.Headers.ContentLength > limit) return null;
        await using var stream = await content.ReadAsStreamAsync(ct);
        var buffer = new byte[Math.Min(limit + 1, (int?)content.Headers.ContentLength + 1 ?? limit + 1)];
        int n = 0;
        while (n < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(n), ct);
            if (read == 0) break;
            n += read;
        }
        if (n > limit) return null;
        if (n == buffer.Length && await stream.ReadAsync(new byte[1], ct) > 0) return null; // more than the length it announced
        return n == buffer.Length ? buffer : buffer.AsSpan(0, n).ToArray();
    }

    private TimeSpan? RetryAfterOf(RetryConditionHeaderValue? header)
    {
        if (header?.Delta is { } delta) return delta;
        if (header?.Date is { } date) return date - clock.UtcNow;
        return null;
    }

    private static T? Parse<T>(byte[] body, JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(body, type); }
        catch (JsonException) { return null; }
    }

    private static string Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.Serialize(value, type);

    /// <summary>The problem document's type, or "" when the answer has none.</summary>
    private static string ProblemTypeOf(in Answer answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer.Body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String)
                return t.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return "";
    }

    /// <summary>The problem document's detail (or title), shortened, or the status.</summary>
    private static string ProblemOf(in Answer answer)
    {
        if (answer.Failure != null) return answer.Failure;
        try
        {
            using var doc = JsonDocument.Parse(answer.Body, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("detail", out var d) && d.ValueKind == JsonValueKind.String) return answer.Status + ": " + Shorten(d.GetString()!);
                if (doc.RootElement.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String) return answer.Status + ": " + Shorten(t.GetString()!);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return answer.Status.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A text from outside made fit for one log line: no control characters, at most 160 characters.</summary>
    internal static string Shorten(string text)
    {
        const int Most = 160;
        var b = new StringBuilder(Math.Min(text.Length, Most + 1));
        foreach (char c in text)
        {
            if (b.Length == Most) { b.Append('…'); break; }
            b.Append(char.IsControl(c) ? ' ' : c);
        }
        return b.ToString();
    }

    /// <summary>A player's id as the server makes them: 16 lower-case hexadecimal digits.</summary>
    internal static bool IsPlayerId(string? id)
    {
        if (id is not { Length: 16 }) return false;
        foreach (char c in id) if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>A secret as the server makes them: 32 bytes in unpadded base64url, 43 characters.</summary>
    internal static bool IsSecret(string? secret) => secret is { Length: 43 } && IsBase64UrlOrDots(secret, dots: false);

    /// <summary>A bearer token: up to <see cref="TokenLimit"/> base64url characters and dots.</summary>
    internal static bool IsToken(string? token) => token is { Length: > 0 and <= TokenLimit } && IsBase64UrlOrDots(token, dots: true);

    private static bool IsBase64UrlOrDots(string s, bool dots)
    {
        foreach (char c in s)
            if (c is not (>= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_') && !(dots && c == '.')) return false;
        return true;
    }

    /// <summary>The page with only the entries the game may show: a rank, an id of the server's shape and a name of the game's rule.</summary>
    internal static BoardPage? Clean(BoardPage? page)
    {
        if (page == null) return null;
        var entries = new List<BoardEntry>(page.Entries?.Count ?? 0);
        if (page.Entries != null)
            foreach (var e in page.Entries)
                if (e != null && e.Rank > 0 && IsPlayerId(e.Id) && PlayerNames.IsValid(e.Name)) entries.Add(e);
        return new BoardPage(Math.Max(0, page.Size), entries);
    }
}
