using System.Net;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Risultato.Server.Services;
using Risultato.Server.Storage;
using Risultato.Server.Web;

namespace Risultato.Server.Admin;

/// <summary>
/// The operators' key, kept as its SHA-256 only and compared in constant time. Without one the operator API
/// is off. The key itself is never logged nor kept in the clear past start-up.
/// </summary>
public sealed class OperatorKey(string key)
{
    private readonly byte[]? hash = key.Length > 0 ? SHA256.HashData(Encoding.UTF8.GetBytes(key)) : null;

    public bool IsSet => hash is not null;

    /// <summary>Whether the request carries the key as <c>Authorization: Bearer KEY</c>.</summary>
    public bool Matches(HttpRequest request)
    {
        if (hash is null) return false;
        string? header = request.Headers.Authorization;
        if (header is null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return false;
        var given = SHA256.HashData(Encoding.UTF8.GetBytes(header[7..].Trim()));
        return CryptographicOperations.FixedTimeEquals(given, hash);
    }

    /// <summary>
    /// Why the request may not use an operator route, or null when it may: the key must be set, the request
    /// must come over HTTPS or to a loopback address (a key sent in the clear over a network is a key given
    /// away), and it must carry the key.
    /// </summary>
    public Refusal? Refuse(HttpContext http)
    {
        if (!IsSet) return new Refusal(404, "operator-api-off", "Not found", "The operator API is off: the server runs without an operator key.");
        if (!http.Request.IsHttps && !IsLoopback(http.Connection.LocalIpAddress))
            return new Refusal(403, "operator-api-needs-https", "HTTPS required", "The operator API answers over HTTPS, or over plain HTTP on a loopback address only.");
        if (!Matches(http.Request))
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return Refusals.Unauthorized("The operator key is required as a bearer token.");
        }
        return null;
    }

    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address);
}

/// <summary>
/// The operator key as an authentication scheme of its own, with the policy the operator routes require: a
/// request that carries the key (over HTTPS or loopback) is the operator's; any other is answered 404 while
/// the operator API is off, 403 over plain HTTP on another address, 401 otherwise.
/// </summary>
public sealed class OperatorHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, OperatorKey key)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Operator";
    public const string PolicyName = "operator";

    public static void AddTo(IServiceCollection services)
    {
        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, OperatorHandler>(SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(PolicyName, p => p.AddAuthenticationSchemes(SchemeName).RequireAuthenticatedUser());
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (key.Refuse(Context) is not null) return Task.FromResult(AuthenticateResult.NoResult());
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Role, "operator")], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (Response.HasStarted) return Task.CompletedTask;
        Response.Clear();
        var refused = key.Refuse(Context) ?? Refusals.Unauthorized("The operator key is required as a bearer token.");
        return Problems.Result(refused).ExecuteAsync(Context);
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Problems.Write(Context, new Refusal(403, "forbidden", "Forbidden", "Only the operators may do that."));
}

/// <summary>The operator API under /admin/v1: the same actions as the command line's <c>admin</c> verbs.</summary>
public static class OperatorApi
{
    public const string Prefix = "/admin/v1";

    public static void Map(WebApplication app)
    {
        var admin = app.MapGroup(Prefix).ExcludeFromDescription().RequireAuthorization(OperatorHandler.PolicyName).AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            return http.RequestServices.GetRequiredService<Ranking.ServiceState>().Ready
                ? await next(ctx)
                : Problems.Result(Problems.Unavailable("The service is starting or cannot reach its database."));
        });

        admin.MapGet("/players", async (string? query, int? limit, ModerationService moderation, CancellationToken ct) =>
        {
            int n = limit ?? 20;
            if (string.IsNullOrWhiteSpace(query)) return Problems.Result(Refusals.BadRequest("'query' is a name (or its start) or a player id."));
            if (n is < 1 or > 100) return Problems.Result(Refusals.BadRequest("'limit' is 1 to 100."));
            var found = await moderation.FindAsync(query, n, ct);
            return TypedResults.Json(new PlayersView(found.ConvertAll(PlayerView.Of)), AdminJson.Default.PlayersView);
        });

        admin.MapPost("/players/{id}/{verb}", async (string id, string verb, HttpContext http, ModerationService moderation, CancellationToken ct) =>
        {
            if (!ModerationService.TryParseVerb(verb, out var v)) return Problems.Result(Refusals.NotFound($"There is no action '{verb}'."));
            ActionRequest? body;
            try { body = await JsonSerializer.DeserializeAsync(http.Request.Body, AdminJson.Default.ActionRequest, ct); }
            catch (JsonException) { return Problems.Result(Refusals.BadRequest("The body is a JSON object: {\"reason\", \"name\", \"board\", \"operator\"}.")); }
            if (body is null) return Problems.Result(Refusals.BadRequest("A body with a 'reason' is required."));
            string who = (string.IsNullOrWhiteSpace(body.Operator) ? "operator" : body.Operator.Trim()) + " (API from " + http.Connection.RemoteIpAddress + ")";
            var o = await moderation.ActAsync(v, id, body.Board, body.Name, body.Reason, who, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(AuditView.Of(o.Value!), AdminJson.Default.AuditView);
        });

        admin.MapGet("/audit", async (string? player, long? before, int? limit, ModerationService moderation, CancellationToken ct) =>
        {
            int n = limit ?? 50;
            if (n is < 1 or > 500) return Problems.Result(Refusals.BadRequest("'limit' is 1 to 500."));
            var o = await moderation.AuditAsync(player, before ?? 0, n, ct);
            return o.Refusal is { } r ? Problems.Result(r) : TypedResults.Json(new AuditPage(o.Value!.ConvertAll(AuditView.Of)), AdminJson.Default.AuditPage);
        });
    }
}
