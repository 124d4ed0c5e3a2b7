/*
 * Exposes timed runs and daily puzzles over HTTP and leaves the game rules to RunService. Each
 * handler takes the player's id from the signed-in principal, passes it on with the path and body
 * values, and awaits an outcome. An outcome with a Refusal is written as a problem document;
 * otherwise its Value is serialised with the generated ContractJson metadata. A client starts a
 * run or a daily first, then sends answers under the run id it was given.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using Risultato.Contract;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>The routes of timed runs and daily puzzles: the server issues them, times them and counts their answers.</summary>
public static class RunRoutes
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost(Routes.Runs, async ([FromBody] StartRunRequest body, ClaimsPrincipal user, RunService runs, CancellationToken ct) =>
        {
            // The player comes from the principal, so a body cannot start a run in another
            // player's name.
            var o = await runs.StartRunAsync(Auth.Id(user), body, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.RunResponse, statusCode: 201);
        }).WithName("StartRun").RequireAuthorization().Produces<RunResponse>(201)
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(413).ProducesProblem(415);

        v1.MapPost(Routes.RunAnswers, async (string runId, [FromBody] RunAnswersRequest body, ClaimsPrincipal user, RunService runs, CancellationToken ct) =>
        {
            // Caller id and run id go in together, so whether this player may answer this run is
            // decided in the service.
            var o = await runs.AnswerRunAsync(Auth.Id(user), runId, body, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.RunStateResponse);
        }).WithName("AnswerRun").RequireAuthorization().Produces<RunStateResponse>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(413).ProducesProblem(415).ProducesProblem(422);

        v1.MapGet(Routes.Run, async (string runId, ClaimsPrincipal user, RunService runs, CancellationToken ct) =>
        {
            var o = await runs.RunStateAsync(Auth.Id(user), runId, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.RunStateResponse);
        }).WithName("Run").RequireAuthorization().Produces<RunStateResponse>().ProducesProblem(401).ProducesProblem(403).ProducesProblem(404);

        // The date is bound as plain text, so a malformed one reaches the service and is judged
        // there. With no body to read, 413 and 415 are not declared.
        v1.MapPost(Routes.DailyStart, async (string date, ClaimsPrincipal user, RunService runs, CancellationToken ct) =>
        {
            var o = await runs.StartDailyAsync(Auth.Id(user), date, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.DailyStartResponse);
        }).WithName("StartDaily").RequireAuthorization().Produces<DailyStartResponse>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(422);

        // Takes the same request type as an ordinary run, but returns the daily's own state type.
        v1.MapPost(Routes.DailyAnswers, async (string runId, [FromBody] RunAnswersRequest body, ClaimsPrincipal user, RunService runs, CancellationToken ct) =>
        {
            var o = await runs.AnswerDailyAsync(Auth.Id(user), runId, body, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.DailyStateResponse);
        }).WithName("AnswerDaily").RequireAuthorization().Produces<DailyStateResponse>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(404).ProducesProblem(413).ProducesProblem(415).ProducesProblem(422);
    }
}
