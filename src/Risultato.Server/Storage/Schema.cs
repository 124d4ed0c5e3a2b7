namespace Risultato.Server.Storage;

/// <summary>The schema, one script per version, written once for each engine's types.</summary>
internal static class Schema
{
    private const string V1 = """
        CREATE TABLE settings (name TEXT PRIMARY KEY, value {blob} NOT NULL);
        CREATE TABLE players (
            id BIGINT PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL, name_seq BIGINT NOT NULL,
            secret_hash {blob} NOT NULL, created_at BIGINT NOT NULL,
            best_total BIGINT, best_at BIGINT NOT NULL, week TEXT, week_base BIGINT NOT NULL);
        CREATE INDEX players_name_key ON players (name_key);
        CREATE TABLE scores (
            board TEXT NOT NULL, player_id BIGINT NOT NULL, score BIGINT NOT NULL, reached_at BIGINT NOT NULL,
            change_seq BIGINT NOT NULL, PRIMARY KEY (board, player_id));
        CREATE INDEX scores_player ON scores (player_id);
        CREATE TABLE submissions (
            player_id BIGINT NOT NULL, submission_id TEXT NOT NULL, board TEXT NOT NULL, score BIGINT NOT NULL,
            received_at BIGINT NOT NULL, PRIMARY KEY (player_id, submission_id));
        CREATE INDEX submissions_received ON submissions (received_at);
        CREATE TABLE changes (
            seq {serial}, kind INTEGER NOT NULL, board TEXT, player_id BIGINT NOT NULL,
            score BIGINT NOT NULL, reached_at BIGINT NOT NULL, name TEXT, at_ms BIGINT NOT NULL);
        """;

    // The pace of a player's best totals (see Plausibility): one value carries the whole history.
    private const string V2 = "ALTER TABLE players ADD COLUMN pace BIGINT";

    // Moderation: a player's standing with the operators (0 shown, 1 hidden, 2 banned) with the change
    // that set it, and the audit trail of every operator action.
    private const string V3 = """
        ALTER TABLE players ADD COLUMN status INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE players ADD COLUMN status_seq BIGINT NOT NULL DEFAULT 0;
        CREATE TABLE audit (
            seq {serial}, at_ms BIGINT NOT NULL, actor TEXT NOT NULL, action TEXT NOT NULL,
            player_id BIGINT NOT NULL, board TEXT, detail TEXT NOT NULL, reason TEXT NOT NULL);
        CREATE INDEX audit_player ON audit (player_id);
        """;

    public static readonly IReadOnlyList<string> Sqlite =
        [V1.Replace("{blob}", "BLOB").Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT"), V2, V3.Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT")];

    public static readonly IReadOnlyList<string> Postgres =
        [V1.Replace("{blob}", "BYTEA").Replace("{serial}", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), V2,
         V3.Replace("{serial}", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")];
}
