using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Risultato.Server.Services;

namespace Risultato.Server.Web;

/// <summary>
/// The service's sign-in as ASP.NET Core authentication: a valid bearer token makes the request its player's
/// (claim <see cref="Auth.PlayerClaim"/>); a route that needs a player says so with
/// <c>RequireAuthorization()</c>, and without one is answered 401 with the problem document before its
/// handler runs.
/// </summary>
public sealed class BearerHandler(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder)
    : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";

    public static void AddTo(IServiceCollection services)
    {
        services.AddAuthentication(SchemeName).AddScheme<AuthenticationSchemeOptions, BearerHandler>(SchemeName, null);
        services.AddAuthorization();
    }

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (Auth.Player(Context) is not long id)
            return Task.FromResult(Request.Headers.Authorization.Count == 0 ? AuthenticateResult.NoResult() : AuthenticateResult.Fail("not a valid token"));
        var identity = new ClaimsIdentity([new Claim(Auth.PlayerClaim, PlayerIds.Format(id))], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        if (Response.HasStarted) return Task.CompletedTask;
        Response.Clear();
        Response.Headers.WWWAuthenticate = SchemeName;
        return Problems.Result(Refusals.Unauthorized("A valid bearer token is required.")).ExecuteAsync(Context);
    }

    protected override Task HandleForbiddenAsync(AuthenticationProperties properties) =>
        Problems.Write(Context, new Refusal(403, "forbidden", "Forbidden", "This token may not do that."));
}
