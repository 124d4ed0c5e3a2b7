/*
 * Assembles the web host: Build reads the settings, fits the connection cap to the system,
 * registers the services, lays out the middleware and routes, and returns the application without
 * running it. CreateStore picks the storage engine before the container exists, while
 * ConfigureLimits turns the settings into chained rate limiters. One ServerOptions instance is
 * shared by Kestrel, the container and the limiters, so a setting has to be adjusted before they
 * read it. Requests pass through the middleware in the order of the Use calls, so moving one
 * changes what the later ones see.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;
using Risultato.Server.Web;

namespace Risultato.Server;

/// <summary>Builds the service: settings, storage engine, services, limits, routes.</summary>
public static class ServerApp
{
    /// <param name="configure">Lets tests replace services (the clock) before the container is built.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args });
        var options = ServerOptions.From(builder.Configuration, args);
        // UseUrls writes the same "urls" setting, so calling it unconditionally would override an
        // address given in the configuration.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
            builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        // Kept aside because the cap may be overwritten just below, while the warning that names
        // both numbers has to wait for the built application's logger.
        int askedConnections = options.MaxConnections;
        var lowered = Connections.FitToFileLimit(options.MaxConnections);
        if (lowered is { } cap) options.MaxConnections = cap.Cap;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.AddServerHeader = false;
            Connections.Configure(k, options);
        });
        // One line per request is the load balancer's job; keep the service's own lines.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A refused connection is the cap working, not news: one line each would let a flood fill the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(15));

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        // Made now, so that a bad data directory or connection string stops the start with one line.
        var store = CreateStore(options);
        // Through a factory, so the container disposes it; timed, for the metrics.
        builder.Services.AddSingleton<IStore>(sp => new Admin.MeasuredStore(store, sp.GetRequiredService<Admin.ServerMetrics>()));
        // Loaded during registration, not on first use: an exception from Load ends Build before
        // any request is served.
        builder.Services.AddSingleton(ServerCatalogue.Load(ServerCatalogue.DefaultDirectory));
        Admin.Telemetry.Add(builder, options);
        builder.Services.AddSingleton<BoardIndex>();
        builder.Services.AddSingleton<ServiceState>();
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<ScoreService>();
        builder.Services.AddSingleton<CompletionService>();
        builder.Services.AddSingleton<RunService>();
        builder.Services.AddSingleton<LinkService>();
        builder.Services.AddSingleton<PlayerService>();
        builder.Services.AddSingleton<ChangeFollower>();
        builder.Services.AddSingleton(sp => new Admin.ModerationService(sp.GetRequiredService<IStore>(), sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<BoardIndex>()));
        builder.Services.AddSingleton(new Admin.OperatorKey(options.OperatorKey));
        // Resolves the singleton registered above, so the background loop and whoever injects
        // ChangeFollower share one instance; AddHostedService<ChangeFollower>() would not give
        // that guarantee by itself if the registrations were changed to differ.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ChangeFollower>());
        builder.Services.AddHostedService<AccountExpiry>();
        builder.Services.AddHostedService<RunSweeper>();
        // The first resolver in the chain that knows a type wins, so ContractJson is asked before
        // the default ones and types it lacks fall through to them.
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, ContractJson.Default));
        builder.Services.AddProblemDetails();
        builder.Services.AddExceptionHandler<ErrorHandler>();
        builder.Services.AddOpenApi(ApiDocument.Configure);
        BearerHandler.AddTo(builder.Services);
        Admin.OperatorHandler.AddTo(builder.Services);
        builder.Services.AddRateLimiter(r => ConfigureLimits(r, options));
        Proxies.Configure(builder.Services, options);
        Strict.AddServices(builder.Services);
        // Runs after the registrations above because the container resolves the last one made for
        // a type: a clock added here replaces TimeProvider.System.
        configure?.Invoke(builder);

        var app = builder.Build();
        if (lowered is { } fit)
            app.Logger.LogWarning("The open-file limit is {Files}: connections capped at {Cap} instead of {Asked}; raise the limit (LimitNOFILE) to serve more",
                fit.Files, fit.Cap, askedConnections);
        Proxies.Use(app, options);
        // Catches only what is thrown further down the pipeline, so middleware whose errors should
        // become error responses belongs after it.
        app.UseExceptionHandler();
        Strict.Use(app);
        app.UseRateLimiter();
        // The default sign-in reads the bearer token and nothing else: a request without an Authorization header is
        // anonymous without building the handler (the operators' routes sign in through their own policy).
        app.UseWhen(http => http.Request.Headers.Authorization.Count > 0, signed => signed.UseAuthentication());
        app.UseAuthorization();
        Admin.Telemetry.Map(app);
        Api.UseReadyGate(app);
        app.MapOpenApi();
        // The handler asks neither the store nor ServiceState, so a lost database shows up in the
        // readiness route and not here.
        app.MapGet(Routes.Health, () => TypedResults.Text("ok")).ExcludeFromDescription();
        app.MapGet(Routes.Ready, async (ServiceState state, IStore store, CancellationToken ct) =>
        {
            // The flag comes first, so the database is not pinged while the service is still
            // starting.
            if (!state.Ready) return Problems.Result(Problems.Unavailable("Starting."));
            try { await store.PingAsync(ct); }
            catch (Exception e) when (ErrorHandler.IsUnavailable(e)) { return Problems.Result(Problems.Unavailable("The database cannot be reached.")); }
            return TypedResults.Text("ready");
        }).ExcludeFromDescription();
        Api.Map(app);
        PublicPage.Map(app);
        PlayerPage.Map(app);
        Admin.OperatorApi.Map(app);
        return app;
    }

    /// <summary>
    /// A non-empty PostgreSQL connection string wins, and the data directory and SQLite busy time
    /// are then ignored.
    /// </summary>
    public static IStore CreateStore(ServerOptions options)
    {
        if (options.PostgresConnection.Length > 0)
        {
            // Rethrown with the option's name in front, so the message points at the setting to
            // correct; other exceptions pass through unchanged.
            try { return new PostgresStore(options.PostgresConnection); }
            catch (ArgumentException e) { throw new ArgumentException("--db: " + e.Message, e); }
        }
        // Does nothing when the directory exists; SQLite can create a database file but not its
        // missing parent directory.
        Directory.CreateDirectory(options.DataDirectory);
        return new SqliteStore(Path.Combine(options.DataDirectory, "risultato.db"), options.SqliteBusySeconds);
    }

    private static void ConfigureLimits(RateLimiterOptions r, ServerOptions options)
    {
        r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        r.OnRejected = async (ctx, ct) =>
        {
            // Rounded up so that a client does not return early: 12.3 s gives 13. The floor of 1
            // also covers a lease without a retry time.
            int seconds = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
            ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            ctx.HttpContext.RequestServices.GetRequiredService<Admin.ServerMetrics>().RateLimited();
            await Problems.Result(new Refusal(429, "rate-limited", "Too many requests", $"Try again in {seconds} s.")).ExecuteAsync(ctx.HttpContext);
        };
        var byAddress = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
        {
            // Zero switches this limit off, and probes are not counted, so frequent polling cannot
            // use up an address's permits.
            if (options.RequestsPerAddress == 0 || IsProbe(http)) return RateLimitPartition.GetNoLimiter(IPAddress.None);
            return RateLimitPartition.GetFixedWindowLimiter(AddressKey(http), _ => Window(options.RequestsPerAddress, options.RateWindow));
        });
        // Accounts have a brake of their own: a few an hour from one address, whatever else it does.
        var accounts = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
        {
            // Only a POST to exactly this path spends an account permit; reading players does not.
            if (options.AccountsPerAddressPerHour == 0 || !HttpMethods.IsPost(http.Request.Method) || http.Request.Path != Routes.Players)
                return RateLimitPartition.GetNoLimiter(IPAddress.None);
            return RateLimitPartition.GetFixedWindowLimiter(AddressKey(http), _ => Window(options.AccountsPerAddressPerHour, TimeSpan.FromHours(1)));
        });
        // Link codes have one too: a few tries a minute from one address, so guessing one in its 10 minutes is hopeless.
        var links = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
        {
            // Matches whole segments: /v1/links and /v1/links/abc count, /v1/linksabc does not.
            if (options.LinksPerAddressPerMinute == 0 || !HttpMethods.IsPost(http.Request.Method) || !http.Request.Path.StartsWithSegments("/v1/links"))
                return RateLimitPartition.GetNoLimiter(IPAddress.None);
            return RateLimitPartition.GetFixedWindowLimiter(AddressKey(http), _ => Window(options.LinksPerAddressPerMinute, TimeSpan.FromMinutes(1)));
        });
        var byPlayer = PartitionedRateLimiter.Create<HttpContext, long>(http =>
        {
            // A request without a player id is left to the address limits alone.
            if (options.RequestsPerPlayer == 0 || IsProbe(http) || Auth.Player(http) is not long id) return RateLimitPartition.GetNoLimiter(0L);
            return RateLimitPartition.GetFixedWindowLimiter(id, _ => Window(options.RequestsPerPlayer, options.RateWindow));
        });
        // Limiters are asked in this order, and the first refusal ends the request. Fixed windows
        // do not give permits back, so a link attempt refused by the third limiter has still spent
        // one of its address's general permits.
        r.GlobalLimiter = PartitionedRateLimiter.CreateChained(byAddress, accounts, links, byPlayer);
    }

    /// <summary>The client's address as the limits count it: an IPv6 client by its /64.</summary>
    private static IPAddress AddressKey(HttpContext http) =>
        http.Connection.RemoteIpAddress is { } a ? Connections.KeyOf(a) : IPAddress.None;

    /// <summary>
    /// With no queue, a request over the limit is refused at once instead of being held until the
    /// next window.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true };

    private static bool IsProbe(HttpContext http) => http.Request.Path.StartsWithSegments(Routes.Health) || http.Request.Path.StartsWithSegments(Routes.Ready);
}
