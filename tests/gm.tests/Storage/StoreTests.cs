/*
 * Holds the provider-neutral rules of the store: ids, repeated deliveries, receipts, session
 * entries, reports and the request journal. Each theory runs on SQLite and, where a cluster can be
 * made, on PostgreSQL, and TestStore.Create gives each case its own store. Time comes from one
 * fake clock, so stored times can be compared exactly. Device and Request build the input records,
 * and other test classes use Device as well.
 */
using Lustrava.GmServer.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>What every store provider must answer alike; each case runs on each provider.</summary>
[Collection(PostgresCollection.Name)]
public sealed class StoreTests(PostgresCluster cluster)
{
    /// <summary>
    /// This clock moves only when a test calls Advance, so two calls without it get the same time.
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2030, 5, 6, 7, 8, 9, TimeSpan.Zero));

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Players_get_ids_in_turn_and_a_device_keeps_its_id(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var first = db.Store.UpsertPlayer(Device("a"), 5, 2);
        var second = db.Store.UpsertPlayer(Device("b"), 5, 2);
        var third = db.Store.UpsertPlayer(Device("c"), 5, 2);
        // Moves the clock so that the second initialization can be told apart from the creation
        // time.
        _time.Advance(TimeSpan.FromSeconds(3));
        var again = db.Store.UpsertPlayer(Device("a") with { UserAge = 9, AdvertiserId = null }, 5, 2);

        Assert.Equal([100001L, 100002L, 100003L], new[] { first, second, third }.Select(p => p.PlayerId));
        // With two groups the players alternate by id: 100001 gets 1, 100002 gets 2 and 100003
        // gets 1 again.
        Assert.Equal([1, 2, 1], new[] { first, second, third }.Select(p => p.AbTestGroup));
        // The repeat raises the count to 2 and takes the new age of 9, but the missing advertiser
        // id does not erase the stored "ad-a".
        Assert.Equal((100001L, 2, 9, "ad-a"), (again.PlayerId, again.InitializeCount, again.UserAge, again.AdvertiserId));
        Assert.Equal(first.CreatedAt.AddSeconds(3), again.LastInitializedAt);
        Assert.Equal(first.CreatedAt, again.CreatedAt);
        Assert.Equal(3, db.Store.GetPlayers().Count);
        Assert.True(db.Store.PlayerExists(100002));
        Assert.False(db.Store.PlayerExists(100004));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_progress_batch_resent_under_its_key_is_stored_once(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(Device("a"), 1, 2).PlayerId;
        var other = db.Store.UpsertPlayer(Device("b"), 1, 2).PlayerId;
        ProgressFields[] batch = [new("L001", 1, 30, 1), new("L002", 2, 61, 0)];

        var sent = db.Store.AddProgress(player, batch, "k-1");
        var resent = db.Store.AddProgress(player, batch, "k-1");
        // A key counts per player, so the same key from another player is a new delivery.
        var otherPlayer = db.Store.AddProgress(other, batch, "k-1");
        var unkeyed = db.Store.AddProgress(player, [new("L003", 1, 5, 1)]);
        // Without a key nothing marks a repeat, so equal records are stored again in a batch of
        // their own.
        var unkeyedAgain = db.Store.AddProgress(player, [new("L003", 1, 5, 1)]);

        // The repeat is answered with the batch number of the first delivery, so the sender gets
        // the same result both times.
        Assert.Equal(new ProgressDelivery(sent.Batch, Repeated: true), resent);
        Assert.False(sent.Repeated || otherPlayer.Repeated || unkeyed.Repeated || unkeyedAgain.Repeated);
        // Batch numbers differ between players too, not only within one player's records.
        Assert.Equal(4, new[] { sent.Batch, otherPlayer.Batch, unkeyed.Batch, unkeyedAgain.Batch }.Distinct().Count());
        Assert.Equal(
            [("L001", 1, 30L, 1, sent.Batch), ("L002", 2, 61L, 0, sent.Batch), ("L003", 1, 5L, 1, unkeyed.Batch), ("L003", 1, 5L, 1, unkeyedAgain.Batch)],
            db.Store.GetProgress(player).Select(p => (p.StepName, p.StepCount, p.StepDuration, p.Status, p.Batch)));
        Assert.Equal(2, db.Store.GetProgress(other).Count);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void A_receipt_is_approved_once(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(Device("a"), 1, 2).PlayerId;

        var first = db.Store.AddPayment(player, false, "receipt-1", "4.99", "EUR", true);
        // The subscription flag and the price differ from the first call; the receipt alone
        // decides that this is a replay.
        var replay = db.Store.AddPayment(player, true, "receipt-1", null, null, false);
        var other = db.Store.AddPayment(player, true, "receipt-2", null, null, false);

        Assert.NotNull(first);
        Assert.Null(replay);
        Assert.NotNull(other);
        // The refused replay adds no row and leaves the first price and currency as they were.
        Assert.Equal(
            [(first!.Value, "receipt-1", "4.99", "EUR"), (other!.Value, "receipt-2", null, null)],
            db.Store.GetPayments(player).Select(p => (p.Id, p.Receipt, p.Price, p.Currency)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Session_entries_are_kept_once_per_key_in_the_order_first_seen(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(Device("a"), 1, 2).PlayerId;

        // The keys are not in alphabetical order, so a store that sorted by key would fail the
        // check below.
        db.Store.AddSessionData(player, [new("z_1", 30, "{}"), new("a_2", 12, "{\"x\":1}")]);
        // A known key only raises the receive count to 2; the duration stays 12 and the
        // impressions stay as first sent.
        db.Store.AddSessionData(player, [new("a_2", 99, "{}")]);
        var known = db.Store.ConfirmSessionData(["a_2", "missing"]);

        // Only keys that exist are counted, so "missing" adds nothing and raises no error.
        Assert.Equal(1, known);
        Assert.Equal(
            [("z_1", 30L, "{}", 1, false), ("a_2", 12L, "{\"x\":1}", 2, true)],
            db.Store.GetSessionData(player).Select(e => (e.Key, e.Duration, e.Impressions, e.ReceiveCount, e.Confirmed)));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Reports_and_the_journal_read_back_as_written(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(Device("a"), 1, 2).PlayerId;

        db.Store.AddSessionReport(player, 31, 1, 2, 3);
        db.Store.AddPerformance("PC", "Linux", 7, 24, 60);
        // The last two arguments carry the test and group, which must reach the player's own row
        // as well as the list of attributes.
        db.Store.AddAttribute(player, GmAttributeKind.AbTest, "4:2", 4, 2);
        db.Store.AddAttribute(player, GmAttributeKind.AdvertiserId, "ad-new");
        db.Store.AddAttribute(player, GmAttributeKind.PushToken, "push-1");
        // This record leaves out the content type and length and has a return code; the next one
        // does the opposite, so that null and set values are both read back.
        db.Store.AddRequest(new GmRequestRecord(
            0, "/payment", [new("secretKey", GmStore.MaskedSecret), new("receipt", "r")], null, null, true, false, true, 409, 4, null, _time.GetUtcNow()));
        db.Store.AddRequest(new GmRequestRecord(
            0, "/initialize", [], "text/plain", 12, false, true, false, 0, null, "Down", _time.GetUtcNow()));

        Assert.Equal((31L, 1, 2, 3), db.Store.GetSessionReports(player).Select(s => (s.Duration, s.RewardedWatched, s.InterstitialWatched, s.BannerWatched)).Single());
        Assert.Equal(("PC", 7, 60), db.Store.GetPerformanceReports().Select(p => (p.DeviceModel, p.QualitySetting, p.FinalFps)).Single());
        Assert.Equal(["4:2", "ad-new", "push-1"], db.Store.GetAttributes(player).Select(a => a.Value));
        Assert.Equal("push-1", db.Store.GetAttributes(player, GmAttributeKind.PushToken).Single().Value);
        var updated = db.Store.GetPlayer(player)!;
        // These values come from the attributes added above: "4:2" replaced the test and group,
        // and "ad-new" replaced the advertiser id "ad-a".
        Assert.Equal((4, 2, "ad-new"), (updated.AbTestId, updated.AbTestGroup, updated.AdvertiserId));
        var journal = db.Store.GetRequests();
        Assert.Equal(["/payment", "/initialize"], journal.Select(r => r.Path));
        Assert.Equal(("r", GmStore.MaskedSecret, 409, (int?)4), (journal[0].Field("receipt"), journal[0].Field("secretKey"), journal[0].HttpStatus, journal[0].ReturnCode));
        Assert.Equal(("text/plain", (long?)12, true, "Down", (int?)null), (journal[1].ContentType, journal[1].ContentLength, journal[1].ExpectHeader, journal[1].Fault, journal[1].ReturnCode));
        Assert.Single(db.Store.GetRequests("/initialize"));
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void Opening_again_migrates_nothing_and_keeps_the_data(StoreKind kind)
    {
        using var db = TestStore.Create(kind, cluster, _time);
        var player = db.Store.UpsertPlayer(Device("a"), 1, 2).PlayerId;
        db.Store.AddPayment(player, false, "r-1", null, null, true);

        // The first store is still open here, so the second has to work beside it on the same
        // data.
        using var second = db.OpenAgain();

        Assert.Equal(player, Assert.Single(second.GetPlayers()).PlayerId);
        // The second store never saw this receipt itself, so the refusal must come from the stored
        // data.
        Assert.Null(second.AddPayment(player, false, "r-1", null, null, true));
        Assert.Equal(100002, second.UpsertPlayer(Device("b"), 1, 2).PlayerId);
    }

    [Theory, InlineData(StoreKind.Sqlite), PostgresData]
    public void The_journal_keeps_a_window_bounded_by_rows_and_bytes(StoreKind kind)
    {
        const long maxBytes = 300_000;
        using var db = TestStore.Create(kind, cluster, _time, new JournalLimits(50, maxBytes));
        var big = new string('b', 20_000);

        // These entries are tiny, so only the limit of 50 rows applies: of 120 the last 50 remain,
        // numbers 70 to 119.
        for (var i = 0; i < 120; i++)
        {
            db.Store.AddRequest(Request($"/small-{i}", "x"));
        }

        var byRows = db.Store.GetRequests();
        for (var i = 0; i < 60; i++)
        {
            db.Store.AddRequest(Request($"/big-{i}", big));
        }

        var byBytes = db.Store.GetRequests();
        Assert.Equal(Enumerable.Range(70, 50).Select(i => $"/small-{i}"), byRows.Select(r => r.Path));
        // 300,000 bytes hold 15 values of 20,000. The range allows from 15 / 2 = 7 up to (300,000
        // + 37,500) / 20,000 + 1 = 17 entries, as trimming need not be exact; all of it lies well
        // below 50 rows, so the byte limit must have acted.
        Assert.InRange(byBytes.Count, maxBytes / big.Length / 2, (maxBytes + (maxBytes / 8)) / big.Length + 1);
        // Trimming takes the oldest entries, so the newest one must still be there.
        Assert.Equal("/big-59", byBytes[^1].Path);
        Assert.Equal(byBytes.Select(r => r.Id).Order(), byBytes.Select(r => r.Id));
    }

    /// <summary>
    /// The id is 0 because the store assigns its own. The value's length is passed twice, as the
    /// content length and as the last argument, and equals its bytes, since the tests use plain
    /// ASCII letters.
    /// </summary>
    private GmRequestRecord Request(string path, string value) =>
        new(0, path, [new("v", value)], null, value.Length, false, false, true, 200, 0, null, _time.GetUtcNow(), value.Length);

    /// <summary>
    /// The device and advertiser ids depend on the argument, so "a" gives "device-a" and "ad-a";
    /// the same argument always means the same device.
    /// </summary>
    internal static InitializeFields Device(string id) =>
        new(2, 3, "device-" + id, 1, "English", "PC", "Linux", "1.4", "ad-" + id, "NotIntegrated", "NotIntegrated");
}
