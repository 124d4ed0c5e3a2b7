/*
 * Decides what a client sees when a request fails. ErrorHandler sorts an exception into a bad
 * request, an unavailable database or an internal error, and logs the last two. Problems then
 * writes the matching Refusal, as a problem document or as an HTML page. Route handlers use
 * Problems.Result directly for refusals they return themselves, so both paths give the same shape.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>
/// Turns failures into problem documents without internals: a database that cannot be reached (or is busy)
/// is 503 with Retry-After, anything else 500. The exception goes to the log only.
/// </summary>
public sealed class ErrorHandler(ILogger<ErrorHandler> log) : IExceptionHandler
{
    public const int RetryAfterSeconds = 2;

    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken ct)
    {
        // The client has gone, so nothing is written or logged, and true marks the exception as
        // handled. A cancellation with the client still connected goes on to the checks below.
        if (exception is OperationCanceledException && http.RequestAborted.IsCancellationRequested) return true;
        if (exception is BadHttpRequestException bad)
        {
            await Problems.Write(http, Strict.Explain(bad));
            return true;
        }
        if (IsUnavailable(exception))
        {
            log.LogWarning("Database unavailable during {Method} {Path}: {Error}", http.Request.Method, http.Request.Path, exception.Message);
            await Problems.Write(http, Problems.Unavailable("The database cannot be reached; try again shortly."));
            return true;
        }
        log.LogError(exception, "Failed {Method} {Path}", http.Request.Method, http.Request.Path);
        await Problems.Write(http, new Refusal(500, "internal", "Internal error", "The request could not be completed."));
        return true;
    }

    public static bool IsUnavailable(Exception e)
    {
        // Walks from the outer exception inwards, and the first recognised type decides, even when
        // its answer is false.
        for (var x = e; x is not null; x = x.InnerException)
        {
            switch (x)
            {
                // Must stand before NpgsqlException, its base class, which counts as unavailable
                // whatever the cause. SQLSTATE 23505 matches nothing here and so ends as a 500,
                // while 53300 matches by its first two characters and gives 503.
                case PostgresException pg:
                    return pg.SqlState.StartsWith("08", StringComparison.Ordinal) || pg.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || pg.SqlState.StartsWith("57", StringComparison.Ordinal) || pg.SqlState is "55000" or "55006" or "3D000" or "40001" or "40P01";
                case NpgsqlException: return true;
                case SqliteException s:
                    return s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14 or 15;
                case SocketException or TimeoutException or IOException: return true;
            }
        }
        return false;
    }
}

public static class Problems
{
    public static Refusal Unavailable(string detail) => new(503, "unavailable", "Service unavailable", detail);

    public const string TypePrefix = Risultato.Contract.ProblemTypes.Prefix;

    /// <summary>
    /// The refusal as a problem document (<c>type</c>, <c>title</c>, <c>status</c>, <c>detail</c>); on the public
    /// page, the same as a small HTML page in the reader's language, so that a browser never shows JSON.
    /// </summary>
    public static IResult Result(Refusal r) => new ProblemResult(r);

    public static async Task Write(HttpContext http, Refusal r)
    {
        // Once the response has started, its status and headers are sent and cannot be replaced.
        // Before that, Clear drops whatever a handler had set, so the error does not mix with half
        // an answer.
        if (http.Response.HasStarted) return;
        http.Response.Clear();
        await Result(r).ExecuteAsync(http);
    }

    private sealed class ProblemResult(Refusal r) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Set before the page and JSON branches part, so both carry Retry-After.
            if (r.Status == 503)
                http.Response.Headers.RetryAfter = ErrorHandler.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (PublicPage.IsPage(http.Request)) return PublicPage.WriteError(http, r);
            return TypedResults.Problem(detail: r.Detail, statusCode: r.Status, title: r.Title, type: TypePrefix + r.Type).ExecuteAsync(http);
        }
    }
}
