namespace Risultato.Server.Storage;

/// <summary>The schema, one script per version, written once for each engine's types.</summary>
internal static class Schema
{
    /// <summary>
    /// name_seq and change_seq hold the changes.seq of the row that last wrote the name or score,
    /// so rows loaded from these tables carry the same numbers as the log.
    /// </summary>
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

    // How far each instance has read the change log, and how far the log has been pruned; names without the
    // spaces around them, as they are now stored. On PostgreSQL each change also carries its transaction, so
    // that a reader can ask again for the changes of transactions still in flight when it last read.
    private const string V4 = """
        CREATE TABLE instances (id TEXT PRIMARY KEY, seq BIGINT NOT NULL, horizon BIGINT NOT NULL, seen_at BIGINT NOT NULL);
        CREATE TABLE log_state (id INTEGER PRIMARY KEY, pruned_seq BIGINT NOT NULL);
        INSERT INTO log_state (id, pruned_seq) VALUES (1, 0);
        UPDATE players SET name = {trim}(name, ' '), name_key = {trim}(name_key, ' ') WHERE name <> {trim}(name, ' ');
        """;

    private const string V4Postgres = """
        ALTER TABLE changes ADD COLUMN tx BIGINT NOT NULL DEFAULT (pg_current_xact_id()::text::bigint);
        CREATE INDEX changes_tx ON changes (tx);
        """;

    // The accounts that never sent a total, found by their age for their expiry.
    private const string V5 = "CREATE INDEX players_unused ON players (created_at) WHERE best_total IS NULL";

    // Levels are paid by the server from completions, once per account. Points totals and weekly points
    // that clients claimed were never proven: they move aside (kept, off every board) and each player's next
    // sign-in proves its levels again. The claimed-total columns stay as they were: they still tell an account
    // that was used from one that never was.
    private const string V6 = """
        CREATE TABLE completions (
            player_id BIGINT NOT NULL, level INTEGER NOT NULL, points BIGINT NOT NULL, centiseconds BIGINT,
            hinted INTEGER NOT NULL, paid_at BIGINT NOT NULL, PRIMARY KEY (player_id, level));
        CREATE TABLE unproven_scores (
            board TEXT NOT NULL, player_id BIGINT NOT NULL, score BIGINT NOT NULL, reached_at BIGINT NOT NULL,
            moved_at BIGINT NOT NULL, PRIMARY KEY (board, player_id));
        INSERT INTO unproven_scores (board, player_id, score, reached_at, moved_at)
            SELECT board, player_id, score, reached_at, {now} FROM scores WHERE board = 'points' OR board LIKE 'weekly-%';
        DELETE FROM scores WHERE board = 'points' OR board LIKE 'weekly-%';
        """;

    // Link codes (only their hashes, each good once until it expires) and the secrets of the computers they linked.
    private const string V7 = """
        CREATE TABLE links (code_hash {blob} PRIMARY KEY, player_id BIGINT NOT NULL, expires_at BIGINT NOT NULL, used_at BIGINT);
        CREATE INDEX links_player ON links (player_id);
        CREATE TABLE device_secrets (
            player_id BIGINT NOT NULL, secret_hash {blob} NOT NULL, created_at BIGINT NOT NULL, PRIMARY KEY (player_id, secret_hash));
        """;

    // A player's own switch: their page on the public site answers as if there were no such player.
    private const string V8 = "ALTER TABLE players ADD COLUMN page_hidden INTEGER NOT NULL DEFAULT 0";

    // Timed runs and daily puzzles issued and timed by the server; their boards are written from the answers
    // that came in time.
    private const string V9 = """
        CREATE TABLE runs (
            run_id TEXT PRIMARY KEY, player_id BIGINT NOT NULL, board TEXT NOT NULL, seed BIGINT NOT NULL,
            started_at BIGINT NOT NULL, deadline BIGINT, solved BIGINT NOT NULL, hints INTEGER NOT NULL,
            finished_at BIGINT, closed INTEGER NOT NULL);
        CREATE INDEX runs_player ON runs (player_id, board);
        CREATE INDEX runs_open ON runs (deadline) WHERE closed = 0;
        """;

    // No board takes a claimed score any more. The challenge and daily entries written before the server issued
    // and timed runs and puzzles were never proven: they move aside (kept, off every board) as the claimed points
    // did. Entries a server-timed run wrote are moved too: they cannot be told apart, and the next run counts again.
    private const string V10 = """
        INSERT INTO unproven_scores (board, player_id, score, reached_at, moved_at)
            SELECT board, player_id, score, reached_at, {now} FROM scores WHERE board LIKE 'challenge-%' OR board LIKE 'daily-%';
        DELETE FROM scores WHERE board LIKE 'challenge-%' OR board LIKE 'daily-%';
        """;

    public static readonly IReadOnlyList<string> Sqlite =
        [V1.Replace("{blob}", "BLOB").Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT"), V2, V3.Replace("{serial}", "INTEGER PRIMARY KEY AUTOINCREMENT"),
         V4.Replace("{trim}", "trim"), V5, V6.Replace("{now}", "CAST(strftime('%s', 'now') AS INTEGER) * 1000"),
         V7.Replace("{blob}", "BLOB"), V8, V9, V10.Replace("{now}", "CAST(strftime('%s', 'now') AS INTEGER) * 1000")];

    public static readonly IReadOnlyList<string> Postgres =
        [V1.Replace("{blob}", "BYTEA").Replace("{serial}", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"), V2, V3.Replace("{serial}", "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"),
         V4.Replace("{trim}", "btrim") + V4Postgres, V5, V6.Replace("{now}", "CAST(EXTRACT(EPOCH FROM now()) * 1000 AS BIGINT)"),
         V7.Replace("{blob}", "BYTEA"), V8, V9, V10.Replace("{now}", "CAST(EXTRACT(EPOCH FROM now()) * 1000 AS BIGINT)")];
}
