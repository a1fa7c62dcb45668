using Lustrava.GmServer.Storage.Sql;

namespace Lustrava.GmServer.Storage.Sqlite;

/// <summary>
/// The SQLite schema as steps from version 0; "PRAGMA user_version" says how many have run.
/// Each start runs the missing ones in the open transaction.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE players (
            player_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, platform INTEGER NOT NULL,
            environment INTEGER NOT NULL, user_age INTEGER NOT NULL, lang TEXT NOT NULL, device_model TEXT NOT NULL,
            device_os TEXT NOT NULL, client_version TEXT NOT NULL, advertiser_id TEXT, ref_source TEXT NOT NULL,
            adjust_id TEXT NOT NULL, ab_test_id INTEGER NOT NULL, ab_test_group INTEGER NOT NULL,
            initialize_count INTEGER NOT NULL, created_at INTEGER NOT NULL, last_initialized_at INTEGER NOT NULL);
        CREATE TABLE progress (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, batch INTEGER NOT NULL, step_name TEXT NOT NULL,
            step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE INDEX progress_player ON progress (player_id);
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, rewarded INTEGER NOT NULL,
            interstitial INTEGER NOT NULL, banner INTEGER NOT NULL, received_at INTEGER NOT NULL);
        CREATE TABLE session_data (
            entry_key TEXT PRIMARY KEY, player_id INTEGER NOT NULL, duration INTEGER NOT NULL,
            impressions TEXT NOT NULL, receive_count INTEGER NOT NULL, confirmed INTEGER NOT NULL,
            first_received_at INTEGER NOT NULL);
        CREATE TABLE payments (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, is_subscription INTEGER NOT NULL,
            receipt TEXT NOT NULL, price TEXT, currency TEXT, user_initiated INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE performance (
            id INTEGER PRIMARY KEY, device_model TEXT NOT NULL, device_os TEXT NOT NULL,
            quality_setting INTEGER NOT NULL, initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE attributes (
            id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE requests (
            id INTEGER PRIMARY KEY, path TEXT NOT NULL, fields TEXT NOT NULL, content_type TEXT,
            content_length INTEGER, chunked INTEGER NOT NULL, expect INTEGER NOT NULL,
            credentials_ok INTEGER NOT NULL, http_status INTEGER NOT NULL, return_code INTEGER, fault TEXT,
            received_at INTEGER NOT NULL);
        INSERT INTO sqlite_sequence (name, seq) VALUES ('players', 100000);
        """,
        // Receipts approved once; progress resends recognised by their delivery key. Receipts
        // stored twice before this step keep their payments; the first one holds the receipt.
        """
        CREATE TABLE receipts (receipt TEXT PRIMARY KEY, payment_id INTEGER NOT NULL, received_at INTEGER NOT NULL);
        INSERT INTO receipts (receipt, payment_id, received_at)
            SELECT receipt, MIN(id), MIN(received_at) FROM payments GROUP BY receipt;
        CREATE TABLE progress_keys (
            player_id INTEGER NOT NULL, delivery_key TEXT NOT NULL, batch INTEGER NOT NULL, received_at INTEGER NOT NULL,
            PRIMARY KEY (player_id, delivery_key));
        """,
        // The journal keeps a bounded window: each row knows what it stores.
        """
        ALTER TABLE requests ADD COLUMN body_bytes INTEGER;
        ALTER TABLE requests ADD COLUMN stored_bytes INTEGER NOT NULL DEFAULT 0;
        UPDATE requests SET stored_bytes = LENGTH(CAST(fields AS BLOB)) + LENGTH(CAST(path AS BLOB));
        """,
        // The analytics collector's tables (a server of an earlier day may have made them
        // already), and the lookups by player and batch the console and the tracker make.
        """
        CREATE TABLE IF NOT EXISTS analytics_inits (
            id INTEGER PRIMARY KEY, platform TEXT NOT NULL, os_version TEXT NOT NULL, sdk_version TEXT NOT NULL,
            received_at INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS analytics_events (
            id INTEGER PRIMARY KEY, user_id TEXT NOT NULL, session_id TEXT NOT NULL, category TEXT NOT NULL,
            name TEXT NOT NULL, value REAL, client_ts INTEGER NOT NULL, fields TEXT NOT NULL, received_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS analytics_events_user ON analytics_events (user_id);
        CREATE INDEX IF NOT EXISTS sessions_player ON sessions (player_id);
        CREATE INDEX IF NOT EXISTS session_data_player ON session_data (player_id);
        CREATE INDEX IF NOT EXISTS payments_player ON payments (player_id);
        CREATE INDEX IF NOT EXISTS attributes_player ON attributes (player_id);
        CREATE INDEX IF NOT EXISTS progress_batch ON progress (batch);
        """,
        // A payment is one by what its receipt's signature covers: receipts approved before
        // are known by their signed part too.
        """
        INSERT OR IGNORE INTO receipts (receipt, payment_id, received_at)
            SELECT substr(receipt, 1, 25 + instr(substr(receipt, 26), '.') - 1), payment_id, received_at FROM receipts
            WHERE receipt LIKE 'lustrava-test-receipt.v1.%.%' ORDER BY payment_id;
        """,
        // Session-data keys are a player's own: the same key from two players is two entries.
        """
        CREATE TABLE session_data_by_player (
            entry_key TEXT NOT NULL, player_id INTEGER NOT NULL, duration INTEGER NOT NULL,
            impressions TEXT NOT NULL, receive_count INTEGER NOT NULL, confirmed INTEGER NOT NULL,
            first_received_at INTEGER NOT NULL, PRIMARY KEY (player_id, entry_key));
        INSERT INTO session_data_by_player (entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at)
            SELECT entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at
            FROM session_data ORDER BY rowid;
        DROP TABLE session_data;
        ALTER TABLE session_data_by_player RENAME TO session_data;
        CREATE INDEX session_data_player ON session_data (player_id);
        CREATE INDEX session_data_key ON session_data (entry_key);
        """,
        // What each player keeps stored, counted as it is stored and bounded; a player already
        // past the bound keeps their rows and stores no more.
        $"""
        ALTER TABLE players ADD COLUMN progress_rows INTEGER NOT NULL DEFAULT 0
            CONSTRAINT {PlayerLimits.ProgressCheck} CHECK (progress_rows <= {PlayerLimits.ProgressRecords});
        ALTER TABLE players ADD COLUMN session_data_rows INTEGER NOT NULL DEFAULT 0
            CONSTRAINT {PlayerLimits.SessionDataCheck} CHECK (session_data_rows <= {PlayerLimits.SessionDataEntries});
        UPDATE players SET
            progress_rows = MIN({PlayerLimits.ProgressRecords}, (SELECT COUNT(*) FROM progress WHERE progress.player_id = players.player_id)),
            session_data_rows = MIN({PlayerLimits.SessionDataEntries}, (SELECT COUNT(*) FROM session_data WHERE session_data.player_id = players.player_id));
        """,
    ];

    /// <summary>
    /// Follows from the array's length, so adding a step raises the version by itself.
    /// </summary>
    public static int Version => Steps.Length;

    /// <summary>
    /// Runs the steps the database lacks, in order, and returns the version reached. With four
    /// steps, a database at version 2 runs Steps[2] and Steps[3] and ends at 4.
    /// </summary>
    public static int Migrate(SqlSession session)
    {
        // SQLite answers 0 where user_version was never set, so a new database starts at the first
        // step.
        var version = (int)session.Long("PRAGMA user_version");
        // Without this check the loop below would simply not run, and the server would go on with
        // tables it does not know.
        if (version > Steps.Length)
        {
            throw new InvalidOperationException(
                $"The database has schema version {version}; this server knows versions up to {Steps.Length}.");
        }

        for (; version < Steps.Length; version++)
        {
            session.Execute(Steps[version]);
            session.Execute($"PRAGMA user_version = {version + 1}");
        }

        return version;
    }
}
