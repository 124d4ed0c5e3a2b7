/*
 * Turns one command line into one operator action and an exit code: 0 for done, 1 for refused or
 * nothing found, 2 for misuse, 3 when the database cannot be reached or a PostgreSQL client
 * program fails. RunAsync first splits the arguments into positionals and named options, then
 * builds ServerOptions from the named ones. Backup and restore go to Backups before a store
 * exists; the other verbs share one migrated store behind ModerationService. Results go to the
 * output writer and complaints to the error writer, with Misuse and Line formatting the two.
 */
using System.Collections.Frozen;
using System.Globalization;
using Risultato.Server.Services;
using Risultato.Server.Storage;
using Risultato.Server.Web;

namespace Risultato.Server.Admin;

/// <summary>
/// <c>admin VERB ...</c>: the operators' command line, on the same database as the service (the same
/// <c>--data-dir</c> and <c>--db</c> options). A running service picks up what it does from the change log.
/// </summary>
public static class AdminCli
{
    public const string Usage = """
        Usage: Risultato.Server admin VERB [ARGUMENTS] [--data-dir DIR | --db CONNECTION] [--operator NAME]

          find NAME-OR-ID [--limit N]        players whose name starts so (any letter case), or with that id
          hide ID --reason TEXT              off every board and the page; their scores are kept
          unhide ID --reason TEXT            back on the boards
          ban ID --reason TEXT               hidden, and their writes and token requests refused
          unban ID --reason TEXT             shown again and free to write
          rename ID NEW-NAME --reason TEXT   a new name everywhere (the old one stays in the audit trail)
          remove-entry ID BOARD --reason TEXT  takes the player's entry off one board ("weekly" is this week's)
          audit [--player ID] [--limit N]    the operators' actions, newest first: when, who, what, why
          backup FILE                        a consistent copy of the database, taken while the service runs
          restore FILE                       a backup into an empty data folder or database

        The database is the service's: --data-dir DIR (SQLite) or --db CONNECTION / RISULTATO_DB (PostgreSQL).
        --operator NAME says who acts in the audit trail (the login name when not given).
        """;

    /// <summary>
    /// Options accepted after "--", in exact letter case. Each of them needs a value, so there are
    /// no bare switches here besides --help.
    /// </summary>
    private static readonly FrozenSet<string> Known =
        new[] { "db", "data-dir", "reason", "operator", "limit", "player", "sqlite-busy-seconds" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// The verb is the first positional argument, so args must begin after the word admin. Options
    /// may stand before or after it.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken ct = default)
    {
        var positional = new List<string>();
        var named = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // A bare "help" in any position ends the run with the usage, but "--reason help" does
            // not, since the option has already consumed the next word.
            if (a is "--help" or "-h" or "help") { output.WriteLine(Usage); return 0; }
            if (!a.StartsWith("--", StringComparison.Ordinal)) { positional.Add(a); continue; }
            string key = a[2..];
            string? value = null;
            int eq = key.IndexOf('=');
            // Only the first '=' splits, so "--db=Host=x" gives key "db" and value "Host=x".
            // Without '=', the next argument is taken whatever it looks like, and i moves past it.
            // The value stays null only when the option comes last; "--reason=" gives an empty
            // text.
            if (eq >= 0) { value = key[(eq + 1)..]; key = key[..eq]; }
            else if (i + 1 < args.Length) value = args[++i];
            if (!Known.Contains(key) || value is null) { error.WriteLine($"admin: unknown option or missing value: {a}\n\n{Usage}"); return 2; }
            // A repeated option replaces the earlier value.
            named[key] = value;
        }
        if (positional.Count == 0) { output.WriteLine(Usage); return 2; }
        string verb = positional[0];
        var rest = positional.Skip(1).ToArray();

        ServerOptions options;
        try { options = ServerOptions.From(new ConfigurationBuilder().AddInMemoryCollection(named).Build()); }
        catch (ArgumentException e) { error.WriteLine(e.Message); return 2; }
        // An empty --operator counts as not given. The suffix tells these actions apart in the
        // audit trail: "--operator ops" is recorded as "ops (command line)".
        string actor = (named.GetValueOrDefault("operator") is { Length: > 0 } who ? who : Environment.UserName) + " (command line)";

        try
        {
            switch (verb)
            {
                // Handled before the store is opened and migrated: a restore accepts only an empty
                // target, and migrating first would put tables into it.
                case "backup" or "restore":
                    if (rest.Length != 1) return Misuse(error, verb + " takes one FILE");
                    return verb == "backup" ? await Backups.BackupAsync(options, rest[0], output, error, ct) : await Backups.RestoreAsync(options, rest[0], output, error, ct);
            }

            await using var store = ServerApp.CreateStore(options);
            await store.MigrateAsync(ct);
            var moderation = new ModerationService(store, TimeProvider.System);
            int limit = 20;
            // NumberStyles.None takes digits only, so "+5", "-1" and " 5" are refused, as are 0
            // and 1001. Without the option the limit stays 20.
            if (named.GetValueOrDefault("limit") is { } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > 1000))
                return Misuse(error, "--limit: 1 to 1000");
            string? reason = named.GetValueOrDefault("reason");
            switch (verb)
            {
                case "find":
                    if (rest.Length != 1) return Misuse(error, "find takes one NAME-OR-ID");
                    var found = await moderation.FindAsync(rest[0], limit, ct);
                    // No match exits with 1, so a script can tell it from a hit; an empty audit
                    // below exits with 0.
                    if (found.Count == 0) { output.WriteLine("No player found."); return 1; }
                    output.WriteLine("id                status  best total  created (UTC)     name");
                    // The widths match the header line above. The name comes last because its
                    // length varies, and a player without a best total shows "-".
                    foreach (var p in found)
                        output.WriteLine($"{PlayerIds.Format(p.Id)}  {SqlStore.StatusText(p.Status),-6}  {(p.BestTotal?.ToString(CultureInfo.InvariantCulture) ?? "-"),10}  " +
                                         $"{DateTimeOffset.FromUnixTimeMilliseconds(p.CreatedAtMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)}  {p.Name}");
                    return 0;
                case "audit":
                    if (rest.Length != 0) return Misuse(error, "audit takes no arguments");
                    var listed = await moderation.AuditAsync(named.GetValueOrDefault("player"), 0, limit, ct);
                    if (listed.Refusal is { } bad) { error.WriteLine(bad.Detail); return 1; }
                    if (listed.Value!.Count == 0) { output.WriteLine("No operator action recorded."); return 0; }
                    foreach (var e in listed.Value) output.WriteLine(Line(e));
                    return 0;
            }
            if (!ModerationService.TryParseVerb(verb, out var v)) return Misuse(error, $"unknown verb '{verb}'");
            // Counts the words after the verb. A new name with a space must be quoted, since
            // "rename ID Two Words" arrives as three and is refused.
            int wanted = v is ModerationVerb.Rename or ModerationVerb.RemoveEntry ? 2 : 1;
            if (rest.Length != wanted) return Misuse(error, verb + (wanted == 2 ? (v == ModerationVerb.Rename ? " takes ID NEW-NAME" : " takes ID BOARD") : " takes one ID"));
            // The second word goes to the board or to the name, never to both. A missing reason is
            // passed on as null, and a refusal comes back as a value rather than an exception.
            var done = await moderation.ActAsync(v, rest[0], v == ModerationVerb.RemoveEntry ? rest[1] : null, v == ModerationVerb.Rename ? rest[1] : null, reason, actor, ct);
            if (done.Refusal is { } r) { error.WriteLine(r.Detail); return 1; }
            output.WriteLine(Line(done.Value!));
            return 0;
        }
        catch (Exception e) when (ErrorHandler.IsUnavailable(e))
        {
            // Only exceptions that ErrorHandler counts as unavailability end here; others leave
            // the method.
            error.WriteLine("The database cannot be reached: " + e.Message);
            return 3;
        }
    }

    /// <summary>
    /// One audit entry as one line, shared by the audit listing and the confirmation of an action.
    /// Times are UTC: an AtMs of 0 prints as 1970-01-01 00:00:00Z.
    /// </summary>
    private static string Line(AuditEntry e) =>
        $"#{e.Seq}  {DateTimeOffset.FromUnixTimeMilliseconds(e.AtMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}Z  {e.Action}  " +
        $"{PlayerIds.Format(e.Player)}  {e.Detail}  because: {e.Reason}  by {e.Actor}";

    private static int Misuse(TextWriter error, string what)
    {
        error.WriteLine($"admin: {what}\n\n{Usage}");
        return 2;
    }
}
