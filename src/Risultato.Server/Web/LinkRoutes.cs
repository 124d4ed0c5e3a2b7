/*
 * Maps a route where a signed-in player creates a link code and one where another computer redeems
 * it, both through LinkService.
 */
using System.Security.Claims;
using Risultato.Contract;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>The routes that sign a second computer in to an account with a one-time code.</summary>
public static class LinkRoutes
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost(Routes.Links, async (ClaimsPrincipal user, LinkService links, CancellationToken ct) =>
        {
            var o = await links.CreateAsync(Auth.Id(user), ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.LinkCodeResponse, statusCode: 201);
        }).WithName("CreateLinkCode").RequireAuthorization().Produces<LinkCodeResponse>(201).ProducesProblem(401).ProducesProblem(403);

        // Has no RequireAuthorization, because the computer redeeming the code is not signed in
        // yet: the code from the URL is all that RedeemAsync gets to find the account.
        v1.MapPost(Routes.Link, async (string code, LinkService links, CancellationToken ct) =>
        {
            var o = await links.RedeemAsync(code, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.LinkedAccountResponse);
        }).WithName("RedeemLinkCode").Produces<LinkedAccountResponse>().ProducesProblem(403).ProducesProblem(404);
    }
}
