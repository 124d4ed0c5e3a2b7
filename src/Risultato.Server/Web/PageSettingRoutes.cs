/*
 * Maps the read and the change of a player's page setting, going straight to IStore with the id
 * from the token. Both answer with the setting and the page's path.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Web;

/// <summary>The player's switch for their page on the public site: read it, set it.</summary>
public static class PageSettingRoutes
{
    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapGet(Routes.MyPage, async (ClaimsPrincipal user, IStore store, CancellationToken ct) =>
        {
            long id = Auth.Id(user);
            // Null means the store has no such player, as when a token outlives its account, and
            // gives 401; false is a real setting and passes the pattern.
            return await store.PageHiddenAsync(id, ct) is bool hidden
                ? TypedResults.Json(Answer(id, hidden), ContractJson.Default.PageSettingResponse)
                : Problems.Result(Refusals.Unauthorized("The token's player no longer exists."));
        }).WithName("PageSetting").RequireAuthorization().Produces<PageSettingResponse>().ProducesProblem(401);

        v1.MapPut(Routes.MyPage, async ([FromBody] PageSettingRequest body, ClaimsPrincipal user, IStore store, BoardIndex index, CancellationToken ct) =>
        {
            long id = Auth.Id(user);
            // A missing 'hidden' is refused rather than read as false, which would make the page
            // visible by accident.
            if (body.Hidden is not bool hidden) return Problems.Result(Refusals.BadRequest("'hidden' is required: true or false."));
            // Checked before the store is touched, so a banned player's setting stays as it was.
            if (index.StatusOf(id) == PlayerStatus.Banned) return Problems.Result(Admin.ModerationRefusals.Banned());
            return await store.SetPageHiddenAsync(id, hidden, ct)
                ? TypedResults.Json(Answer(id, hidden), ContractJson.Default.PageSettingResponse)
                : Problems.Result(Refusals.Unauthorized("The token's player no longer exists."));
        }).WithName("SetPageSetting").RequireAuthorization().Produces<PageSettingResponse>()
            .ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(415);
    }

    private static PageSettingResponse Answer(long id, bool hidden) => new(hidden, Routes.PlayerPageOf(PlayerIds.Format(id)));
}
