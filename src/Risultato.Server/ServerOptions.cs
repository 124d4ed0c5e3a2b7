using System.Globalization;

namespace Risultato.Server;

/// <summary>
/// The service's settings, read from the command line (<c>--data-dir</c>, <c>--db</c>, <c>--token-key</c>, ...)
/// and the environment (<c>RISULTATO_DB</c>, <c>RISULTATO_TOKEN_KEY</c>).
/// </summary>
public sealed class ServerOptions
{
    public string DataDirectory { get; set; } = DefaultDataDirectory();
    /// <summary>A PostgreSQL connection string; empty means the embedded SQLite database.</summary>
    public string PostgresConnection { get; set; } = "";
    /// <summary>Text of at least 32 characters; empty means a random key kept in the database.</summary>
    public string TokenKey { get; set; } = "";
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);
    /// <summary>Requests one address may make per window; 0 turns the limit off.</summary>
    public int RequestsPerAddress { get; set; } = 600;
    /// <summary>Requests one signed-in player may make per window; 0 turns the limit off.</summary>
    public int RequestsPerPlayer { get; set; } = 120;
    public TimeSpan RateWindow { get; set; } = TimeSpan.FromMinutes(1);
    public int SqliteBusySeconds { get; set; } = 5;
    public TimeSpan PollInterval { get; set; } = TimeSpan.FromMilliseconds(100);
    /// <summary>On PostgreSQL, instances announce their writes with NOTIFY and read the log at once on hearing one.</summary>
    public bool Listen { get; set; } = true;
    public long MaxBodyBytes { get; set; } = 4096;
    /// <summary>The operators' key for the operator API and the metrics; empty means the operator API is off.</summary>
    public string OperatorKey { get; set; } = "";
    /// <summary>Accounts one client address may create in an hour; 0 turns the limit off.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 20;
    public int LinksPerAddressPerMinute { get; set; } = 10;
    /// <summary>Days after which an account that never sent a score is deleted; 0 keeps them for good.</summary>
    public int UnusedAccountDays { get; set; } = 30;
    public TimeSpan ExpiryCheckInterval { get; set; } = TimeSpan.FromHours(1);
    /// <summary>How often the timed runs whose time is up are closed and put on their boards.</summary>
    public TimeSpan RunSweepInterval { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>How long the change log is kept at most; an instance away longer reloads its boards.</summary>
    public TimeSpan LogRetention { get; set; } = TimeSpan.FromMinutes(10);
    /// <summary>Connections open at once, all clients together (lowered at start to fit the open-file limit).</summary>
    public int MaxConnections { get; set; } = 10_000;
    /// <summary>Connections one client address may hold open; 0 turns the cap off.</summary>
    public int ConnectionsPerAddress { get; set; } = 100;
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);
    public TimeSpan HeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>The proxies whose X-Forwarded-For is believed; empty means the header is ignored.</summary>
    public List<System.Net.IPNetwork> TrustedProxies { get; } = [];

    public const string DefaultUrl = "http://127.0.0.1:5080";

    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Risultato", "server");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Risultato", "server");
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "Risultato", "server");
    }

    /// <summary>Reads the settings; a bad value is an <see cref="ArgumentException"/> naming it.</summary>
    /// <param name="args">The command line again, for the options that may be given more than once.</param>
    public static ServerOptions From(IConfiguration config, string[]? args = null)
    {
        var o = new ServerOptions();
        string? dir = config["data-dir"];
        if (!string.IsNullOrWhiteSpace(dir)) o.DataDirectory = Path.GetFullPath(dir);
        o.PostgresConnection = FirstSet(config["db"], Environment.GetEnvironmentVariable("RISULTATO_DB")) ?? "";
        o.TokenKey = FirstSet(config["token-key"], Environment.GetEnvironmentVariable("RISULTATO_TOKEN_KEY")) ?? "";
        if (o.TokenKey.Length is > 0 and < 32) throw new ArgumentException("--token-key: at least 32 characters");
        o.OperatorKey = FirstSet(config["operator-key"], Environment.GetEnvironmentVariable("RISULTATO_OPERATOR_KEY")) ?? "";
        if (o.OperatorKey.Length is > 0 and < 32) throw new ArgumentException("--operator-key: at least 32 characters");
        o.RequestsPerAddress = Int(config, "rate-per-address", o.RequestsPerAddress);
        o.RequestsPerPlayer = Int(config, "rate-per-player", o.RequestsPerPlayer);
        o.RateWindow = TimeSpan.FromSeconds(Int(config, "rate-window-seconds", (int)o.RateWindow.TotalSeconds, min: 1));
        o.TokenLifetime = TimeSpan.FromMinutes(Int(config, "token-minutes", (int)o.TokenLifetime.TotalMinutes, min: 1));
        o.SqliteBusySeconds = Int(config, "sqlite-busy-seconds", o.SqliteBusySeconds, min: 1);
        o.Listen = Int(config, "notify", 1) != 0;
        o.PollInterval = TimeSpan.FromMilliseconds(Int(config, "poll-ms", (int)o.PollInterval.TotalMilliseconds, min: 10));
        o.AccountsPerAddressPerHour = Int(config, "accounts-per-address-hour", o.AccountsPerAddressPerHour);
        o.LinksPerAddressPerMinute = Int(config, "links-per-address-minute", o.LinksPerAddressPerMinute);
        o.UnusedAccountDays = Int(config, "unused-account-days", o.UnusedAccountDays);
        o.ExpiryCheckInterval = TimeSpan.FromSeconds(Int(config, "expiry-check-seconds", (int)o.ExpiryCheckInterval.TotalSeconds, min: 1));
        o.RunSweepInterval = TimeSpan.FromMilliseconds(Int(config, "run-sweep-ms", (int)o.RunSweepInterval.TotalMilliseconds, min: 10));
        o.LogRetention = TimeSpan.FromSeconds(Int(config, "log-retention-seconds", (int)o.LogRetention.TotalSeconds, min: 1));
        o.MaxConnections = Int(config, "max-connections", o.MaxConnections, min: 1);
        o.ConnectionsPerAddress = Int(config, "connections-per-address", o.ConnectionsPerAddress);
        o.KeepAliveTimeout = TimeSpan.FromSeconds(Int(config, "keepalive-seconds", (int)o.KeepAliveTimeout.TotalSeconds, min: 1));
        o.HeadersTimeout = TimeSpan.FromSeconds(Int(config, "header-seconds", (int)o.HeadersTimeout.TotalSeconds, min: 1));
        o.TrustedProxies.AddRange(Web.Proxies.Parse(Repeated(args, "trusted-proxy", config["trusted-proxy"], Environment.GetEnvironmentVariable("RISULTATO_TRUSTED_PROXIES"))));
        return o;
    }

    /// <summary>Every value of an option given more than once (<c>--name V</c> or <c>--name=V</c>), and comma-separated lists in settings.</summary>
    private static IEnumerable<string> Repeated(string[]? args, string name, params string?[] settings)
    {
        var values = new List<string>();
        var flag = "--" + name;
        for (int i = 0; args is not null && i < args.Length; i++)
        {
            if (args[i] == flag && i + 1 < args.Length) values.Add(args[++i]);
            else if (args[i].StartsWith(flag + "=", StringComparison.Ordinal)) values.Add(args[i][(flag.Length + 1)..]);
        }
        foreach (var s in settings)
            if (!string.IsNullOrWhiteSpace(s)) values.AddRange(s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        return values.SelectMany(v => v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).Distinct();
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));

    private static int Int(IConfiguration config, string key, int fallback, int min = 0)
    {
        string? text = config[key];
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new ArgumentException($"--{key}: a whole number of at least {min}");
        return v;
    }
}
