/*
 * Maps two routes for signed-in players, one that submits a completion and one that reads
 * progress, both acting on the player id taken from the token.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using Risultato.Contract;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>The routes that pay levels and tell an account its progress.</summary>
public static class CompletionRoutes
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost(Routes.Completions, async ([FromBody] CompletionRequest body, ClaimsPrincipal user, CompletionService completions, CancellationToken ct) =>
        {
            var o = await completions.SubmitAsync(Auth.Id(user), body, ct);
            // A refusal wins over the value and carries its own status; otherwise the answer is
            // 200 with the service's response.
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.CompletionResponse);
        }).WithName("SubmitCompletion").RequireAuthorization().Produces<CompletionResponse>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(409).ProducesProblem(413).ProducesProblem(415).ProducesProblem(422);

        // ProgressAsync has no refusal to unpack, so its result is serialised directly and a
        // failure can surface only as an exception.
        v1.MapGet(Routes.Progress, async (ClaimsPrincipal user, CompletionService completions, CancellationToken ct) =>
            TypedResults.Json(await completions.ProgressAsync(Auth.Id(user), ct), ContractJson.Default.ProgressResponse))
            .WithName("Progress").RequireAuthorization().Produces<ProgressResponse>().ProducesProblem(401);
    }
}
