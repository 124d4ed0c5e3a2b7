/*
 * Binds the service's HTTP routes to their services and turns each outcome into JSON, an empty 204
 * or a problem document. Map puts the routes in one group tagged with NeedsReady and hands that
 * group to the other route classes, so their routes carry the tag too. UseReadyGate adds
 * middleware that looks for the tag on the endpoint already chosen, so routing must have run
 * before it. The account routes await PlayerService, while the board reads resolve the board's
 * name and then ask BoardIndex without awaiting anything.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Mvc;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>The /v1 routes: each reads its input, asks a service, and writes the answer.</summary>
public static class Api
{
    /// <summary>Marks the routes that answer 503 until the boards are loaded (<see cref="UseReadyGate"/>).</summary>
    public sealed class NeedsReady
    {
        /// <summary>
        /// The gate tests for this type's presence alone, so one stateless instance can tag the
        /// whole group.
        /// </summary>
        public static readonly NeedsReady Instance = new();
    }

    /// <summary>
    /// Answers 503 to a request for a <see cref="NeedsReady"/> route while the service starts or cannot reach its
    /// database: after the limits and the sign-in, just before the route, as an endpoint filter would, but without
    /// the filter's cost on every request (its arguments boxed, its context and its result allocated).
    /// </summary>
    public static void UseReadyGate(WebApplication app)
    {
        // Resolved once while the pipeline is built and captured by the middleware, which reads
        // Ready anew on each request; the gate therefore opens or closes without a restart.
        var state = app.Services.GetRequiredService<ServiceState>();
        // Ready comes first, so in normal running the metadata is not looked up. A request that
        // matched no endpoint gives null here and passes on, and so does an endpoint without the
        // tag.
        app.Use((http, next) =>
            state.Ready || http.GetEndpoint()?.Metadata.GetMetadata<NeedsReady>() is null
                ? next(http)
                : Problems.Result(Problems.Unavailable("The service is starting or cannot reach its database.")).ExecuteAsync(http));
    }

    public static void Map(WebApplication app)
    {
        // The empty prefix leaves the paths as they are; the group exists to share the tag and the
        // declared statuses. ProducesProblem only describes an answer for the API document, it
        // does not produce one.
        var v1 = app.MapGroup("").WithMetadata(NeedsReady.Instance)
            .ProducesProblem(400).ProducesProblem(429).ProducesProblem(500).ProducesProblem(503);

        v1.MapPost(Routes.Players, async ([FromBody] CreatePlayerRequest body, PlayerService players, CancellationToken ct) =>
        {
            var o = await players.CreateAsync(body, ct);
            // Refusal decides the outcome: when it is set, Value is not looked at.
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.CreatePlayerResponse, statusCode: 201);
        }).WithName("CreatePlayer").Produces<CreatePlayerResponse>(201).ProducesProblem(413).ProducesProblem(415);

        v1.MapPost(Routes.Tokens, async ([FromBody] TokenRequest body, PlayerService players, CancellationToken ct) =>
        {
            var o = await players.TokenAsync(body, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(o.Value, ContractJson.Default.TokenResponse);
        }).WithName("CreateToken").Produces<TokenResponse>().ProducesProblem(401).ProducesProblem(413).ProducesProblem(415);

        v1.MapPut(Routes.MyName, async ([FromBody] RenameRequest body, ClaimsPrincipal user, PlayerService players, CancellationToken ct) =>
        {
            // The id comes from the token's claim and not from the body, so a caller can rename no
            // one else. The service returns just a refusal, and null means success, answered as
            // 204.
            var r = await players.RenameAsync(Auth.Id(user), body, ct);
            return r is null ? TypedResults.NoContent() : Problems.Result(r);
        }).WithName("Rename").RequireAuthorization().Produces(204).ProducesProblem(401).ProducesProblem(403).ProducesProblem(413).ProducesProblem(415);

        v1.MapDelete(Routes.Me, async (ClaimsPrincipal user, PlayerService players, CancellationToken ct) =>
        {
            var r = await players.DeleteAsync(Auth.Id(user), ct);
            return r is null ? TypedResults.NoContent() : Problems.Result(r);
        }).WithName("DeleteAccount").RequireAuthorization().Produces(204).ProducesProblem(401);

        // No board takes a claimed score. The route stays, out of the document, so that a game of an earlier
        // version hears a refusal of its queued claims (and drops them) rather than sending them again and again.
        v1.MapPost(Routes.Scores, (string board) => Problems.Result(ScoreService.Claimed(board)))
            .RequireAuthorization().ExcludeFromDescription();

        // These take the group rather than the app; mapped on the app itself, their routes would
        // lose the NeedsReady tag and answer before the boards are loaded.
        CompletionRoutes.Map(v1);
        RunRoutes.Map(v1);
        LinkRoutes.Map(v1);
        PageSettingRoutes.Map(v1);

        v1.MapGet(Routes.Top, (string board, int? limit, long? after, ScoreService scores, BoardIndex index) =>
        {
            // The index is asked with the stored name that Resolve returns, not with the caller's
            // text. A null from Resolve means there is no such board and gives 404.
            if (scores.Resolve(board) is not string stored) return NoBoard(board);
            int n = limit ?? 10;
            if (n < 1 || n > Routes.MaxTopLimit) return Problems.Result(Refusals.BadRequest($"'limit' is 1 to {Routes.MaxTopLimit}."));
            // A missing 'after' is null, which matches neither pattern, so it passes and becomes 0
            // in the call below; -1 is refused.
            if (after is < 0 or > Routes.MaxNumber) return Problems.Result(Refusals.BadRequest($"'after' is a rank, 0 to {Routes.MaxNumber}."));
            var (size, rows) = index.Top(stored, after ?? 0, n);
            return new JsonAnswer<BoardPage>(Page(size, rows), ContractJson.Default.BoardPage);
        }).WithName("Top").Produces<BoardPage>().ProducesProblem(404);

        v1.MapGet(Routes.PlayerRank, (string board, string id, ScoreService scores, BoardIndex index) =>
        {
            if (scores.Resolve(board) is not string stored) return NoBoard(board);
            // Asked before the standing, so that a player who is not shown gets the moderation
            // refusal instead of "no score". An id that does not parse skips this check and ends
            // in the 404 below.
            if (PlayerIds.TryParse(id, out long hidden) && index.StatusOf(hidden) != PlayerStatus.Shown) return Problems.Result(Admin.ModerationRefusals.Hidden());
            // The || keeps an unparsed id from reaching StandingOf; a malformed id and a player
            // without a standing get the same 404.
            if (!PlayerIds.TryParse(id, out long player) || index.StandingOf(stored, player) is not { } s)
                return Problems.Result(Refusals.NotFound("That player has no score on this board."));
            return new JsonAnswer<RankResponse>(new RankResponse(s.Rank, s.Score, s.Size), ContractJson.Default.RankResponse);
        }).WithName("Rank").Produces<RankResponse>().ProducesProblem(404);

        v1.MapGet(Routes.Histogram, (string board, int? buckets, ScoreService scores, BoardIndex index) =>
        {
            if (scores.Resolve(board) is not string stored) return NoBoard(board);
            int n = buckets ?? 20;
            if (n < Routes.MinHistogramBuckets || n > Routes.MaxHistogramBuckets)
                return Problems.Result(Refusals.BadRequest($"'buckets' is {Routes.MinHistogramBuckets} to {Routes.MaxHistogramBuckets}."));
            var (size, bars) = index.Histogram(stored, n);
            var list = new HistogramBucket[bars.Length];
            // To is exclusive, as the page's histogram also reads it: a bar from 0 to 50 holds
            // scores 0 to 49. Both bounds go out unchanged, so clients must read them the same
            // way.
            for (int i = 0; i < bars.Length; i++) list[i] = new HistogramBucket(bars[i].From, bars[i].To, bars[i].Count);
            return TypedResults.Json(new HistogramResponse(size, list), ContractJson.Default.HistogramResponse);
        }).WithName("Histogram").Produces<HistogramResponse>().ProducesProblem(400).ProducesProblem(404);

        v1.MapGet(Routes.Around, (string board, string id, int? k, ScoreService scores, BoardIndex index) =>
        {
            if (scores.Resolve(board) is not string stored) return NoBoard(board);
            int n = k ?? 5;
            // Zero is allowed here, unlike 'limit' and 'buckets'; a missing k counts as 5.
            if (n < 0 || n > Routes.MaxAround) return Problems.Result(Refusals.BadRequest($"'k' is 0 to {Routes.MaxAround}."));
            if (PlayerIds.TryParse(id, out long hidden) && index.StatusOf(hidden) != PlayerStatus.Shown) return Problems.Result(Admin.ModerationRefusals.Hidden());
            if (!PlayerIds.TryParse(id, out long player) || index.Around(stored, player, n) is not { } found)
                return Problems.Result(Refusals.NotFound("That player has no score on this board."));
            return new JsonAnswer<BoardPage>(Page(found.Size, found.Rows), ContractJson.Default.BoardPage);
        }).WithName("Around").Produces<BoardPage>().ProducesProblem(404);
    }

    /// <summary>
    /// Turns index rows into contract entries in the same order, with player ids in their text
    /// form. An empty list gives an empty array, and size is still reported beside it.
    /// </summary>
    private static BoardPage Page(long size, List<BoardIndex.Row> rows)
    {
        var entries = new BoardEntry[rows.Count];
        for (int i = 0; i < rows.Count; i++) entries[i] = new BoardEntry(rows[i].Rank, PlayerIds.Format(rows[i].Player), rows[i].Name, rows[i].Score);
        return new BoardPage(size, entries);
    }

    private static IResult NoBoard(string board) => Problems.Result(Refusals.NotFound($"There is no board '{board}'."));
}
