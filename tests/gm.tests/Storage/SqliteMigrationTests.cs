/*
 * Checks what opening a SQLite store does with a database file that is already there.
 * WriteDatabase first creates the file from raw SQL, including its user_version, and GmStore.Open
 * then has to upgrade it or refuse it. For the old schema the tests look at the result through the
 * store's own methods and through a direct query of the counters; for a version from the future
 * they expect an exception.
 */
using Lustrava.GmServer.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.Gm.Tests.Storage;

public sealed class SqliteMigrationTests
{
    // The first released schema, with a receipt that was approved twice before receipts were unique.
    private const string FirstSchema =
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
        INSERT INTO players (device_id, platform, environment, user_age, lang, device_model, device_os, client_version,
            advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group, initialize_count, created_at, last_initialized_at)
            VALUES ('old-device', 2, 3, 4, 'English', 'PC', 'Linux', '1.2', NULL, 'NotIntegrated', 'NotIntegrated', 1, 1, 1, 5, 5);
        INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
            VALUES (100001, 0, 'twice', NULL, NULL, 1, 6), (100001, 0, 'twice', NULL, NULL, 1, 7);
        INSERT INTO progress (player_id, batch, step_name, step_count, step_duration, status, received_at)
            VALUES (100001, 3, 'L001', 1, 20, 1, 8);
        PRAGMA user_version = 1;
        """;

    [Fact]
    public void A_first_version_database_is_upgraded_in_place_keeping_its_rows()
    {
        // Declared before the store, so it is disposed after it: the database is closed by the
        // time its folder is removed.
        using var dir = new TempFolder();
        WriteDatabase(dir.Path, FirstSchema);

        using var store = GmStore.Open(dir.Path, TimeProvider.System);

        Assert.Equal(["old-device"], store.GetPlayers().Select(p => p.DeviceId));
        // Both payments with the same receipt outlive the upgrade; making receipts unique must not
        // drop or merge old rows.
        Assert.Equal(2, store.GetPayments(100001).Count);
        // Null means the payment was not approved: a receipt stored before the upgrade still
        // counts as used.
        Assert.Null(store.AddPayment(100001, false, "twice", null, null, true));
        // The old progress row has batch 3, so the next batch for this player continues at 4
        // instead of starting over.
        Assert.Equal(4, store.AddProgress(100001, [new("L002", 1, 9, 1)]).Batch);
        // The schema sets the players sequence to 100000, so the old device received 100001 and
        // the next player must get 100002. An upgrade that lost the sequence or the old row would
        // show here.
        Assert.Equal(100002, store.UpsertPlayer(StoreTests.Device("new"), 1, 2).PlayerId);
    }

    [Fact]
    public void An_upgraded_database_counts_what_each_player_has_stored_already()
    {
        using var dir = new TempFolder();
        WriteDatabase(dir.Path, FirstSchema);
        // Opening the store runs the upgrade, and leaving the block closes it, so the query below
        // reads what was written to the file and not state held by a live store.
        using (GmStore.Open(dir.Path, TimeProvider.System))
        {
        }

        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stay open and get in the way of removing the temporary folder.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dir.Path, GmStore.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // Neither column exists in the first schema, so the upgrade has to add them and fill them
        // from the rows already stored.
        command.CommandText = "SELECT progress_rows, session_data_rows FROM players WHERE player_id = 100001";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        // The old database holds one progress row and no session data for this player. Counters
        // left at zero would let an upgraded player store more than the bound.
        Assert.Equal((1L, 0L), (reader.GetInt64(0), reader.GetInt64(1)));
    }

    [Fact]
    public void A_database_of_a_newer_server_is_refused_untouched()
    {
        using var dir = new TempFolder();
        // The table's content plays no part; the user_version of 99 is what marks the file as
        // newer than this server.
        WriteDatabase(dir.Path, "CREATE TABLE future (x INTEGER); PRAGMA user_version = 99;");

        var error = Assert.Throws<InvalidOperationException>(() => GmStore.Open(dir.Path, TimeProvider.System));

        // The message has to name the version found, so that whoever runs the server can tell why
        // it did not start.
        Assert.Contains("version 99", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Creates the database under the file name the store itself looks for, so a later GmStore.Open
    /// on the same directory finds it. Connecting creates the missing file, and one command runs
    /// all the statements in the text. It must run before the store is opened.
    /// </summary>
    private static void WriteDatabase(string directory, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(directory, GmStore.FileName)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
