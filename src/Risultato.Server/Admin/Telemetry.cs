using System.Net;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using Risultato.Server.Services;
using Risultato.Server.Web;

namespace Risultato.Server.Admin;

/// <summary>
/// What an operator reads: <c>/metrics</c> in the Prometheus text format (OpenTelemetry's ASP.NET Core
/// instrumentation, Kestrel's connection counts and the service's own instruments), answered to the operator
/// key or, with <c>--metrics-network</c>, to a trusted network without it; and the logs, as text or, with
/// <c>--log-format json</c>, one JSON object a line.
/// </summary>
public static class Telemetry
{
    public const string MetricsPath = "/metrics";

    public sealed class Settings(IReadOnlyList<IPNetwork> trusted, bool collecting)
    {
        public IReadOnlyList<IPNetwork> Trusted => trusted;
        /// <summary>Whether anyone may read the metrics (an operator key or a trusted network): only then are they collected.</summary>
        public bool Collecting => collecting;
    }

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        string format = builder.Configuration["log-format"] ?? "text";
        if (format == "json")
        {
            builder.Logging.ClearProviders();
            builder.Logging.AddJsonConsole(j => { j.UseUtcTimestamp = true; j.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; });
        }
        else if (format != "text") throw new ArgumentException("--log-format: text or json");

        var trusted = new List<IPNetwork>();
        foreach (var text in (builder.Configuration["metrics-network"] ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!IPNetwork.TryParse(text, out var network)) throw new ArgumentException("--metrics-network: networks such as 10.0.0.0/8,fd00::/8");
            trusted.Add(network);
        }
        // Nobody can read the metrics without the key or a trusted network: then nothing listens to the instruments,
        // and a request does not pay for recording its duration and counts (about 5 % of a rank read's CPU).
        bool collecting = options.OperatorKey.Length > 0 || trusted.Count > 0;
        builder.Services.AddSingleton(new Settings(trusted, collecting));
        builder.Services.AddSingleton<ServerMetrics>();
        if (!collecting) return;
        builder.Services.AddOpenTelemetry().ConfigureResource(r => r.AddService("risultato-server")).WithMetrics(m => m
            .AddAspNetCoreInstrumentation()
            .AddMeter("Microsoft.AspNetCore.Server.Kestrel", ServerMetrics.MeterName, "Npgsql")
            .AddPrometheusExporter(p => p.ScrapeResponseCacheDurationMilliseconds = 0));
    }

    public static void Map(WebApplication app)
    {
        // The gate comes before the exporter's endpoint runs: the key (over HTTPS or loopback), or a trusted address.
        app.Use(async (http, next) =>
        {
            if (!http.Request.Path.StartsWithSegments(MetricsPath)) { await next(http); return; }
            var settings = http.RequestServices.GetRequiredService<Settings>();
            var remote = http.Connection.RemoteIpAddress;
            if (remote is not null && remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
            bool trusted = remote is not null && settings.Trusted.Any(n => n.Contains(remote));
            var key = http.RequestServices.GetRequiredService<OperatorKey>();
            if (!trusted)
            {
                if (!key.IsSet)
                {
                    await Problems.Write(http, new Refusal(404, "metrics-off", "Not found", "The metrics need the operator key or a trusted network (--metrics-network)."));
                    return;
                }
                if (key.Refuse(http) is { } refused) { await Problems.Write(http, refused); return; }
            }
            await next(http);
        });
        if (app.Services.GetRequiredService<Settings>().Collecting) app.MapPrometheusScrapingEndpoint(MetricsPath);
    }
}
