namespace Lustrava.GmServer.Storage;

/// <summary>
/// Everything the server stores, whichever database holds it. Safe to call from many threads;
/// each write is one transaction. Several server processes may share one store (PostgreSQL):
/// the keys that must stay unique are enforced by the database, not by a process lock.
/// </summary>
public interface IGmStore : IGmDataReader, IDisposable
{
    /// <summary>Finds the device's player or makes a new one (ids and A/B groups in turn); returns it after the update.</summary>
    GmPlayer UpsertPlayer(InitializeFields fields, int abTestId, int abTestGroupCount);

    bool PlayerExists(long playerId);

    Task<bool> PlayerExistsAsync(long playerId);

    /// <summary>
    /// Stores one batch of progress records. A batch sent again with the same
    /// <paramref name="deliveryKey"/> for the player stores nothing and names the first batch.
    /// </summary>
    ProgressDelivery AddProgress(long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey = null);

    void AddSessionReport(long playerId, long duration, int rewarded, int interstitial, int banner);

    /// <summary>Stores the entries; an entry whose key is known only counts one more receipt.</summary>
    void AddSessionData(long playerId, IReadOnlyList<SessionDataFields> entries);

    /// <summary>Marks the keys confirmed; returns how many of them were known.</summary>
    int ConfirmSessionData(IReadOnlyList<string> keys);

    /// <summary>Stores a payment and returns its id; null when the receipt was stored before (nothing is stored).</summary>
    long? AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated);

    void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps);

    /// <summary>Records an attribute report and keeps the player's current A/B and advertising id.</summary>
    void AddAttribute(long playerId, GmAttributeKind kind, string value, int abTestId = 0, int abTestGroup = 0);

    /// <summary>Journals one request; the secret key's value must already be masked.</summary>
    void AddRequest(GmRequestRecord record);

    // ---- the request path: each call is one transaction holding the request's rows and its journal row ----
    // The journal row given is the one kept when the request is stored; a request of an unknown
    // player is journalled as refused (404, no fields) instead, and nothing else is stored.

    Task<GmPlayer> InitializeAsync(InitializeFields fields, int abTestId, int abTestGroupCount, GmRequestRecord journal);

    /// <summary>Null when the player is unknown.</summary>
    Task<ProgressDelivery?> AddProgressAsync(
        long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey, GmRequestRecord journal);

    /// <summary>False when the player is unknown.</summary>
    Task<bool> AddSessionReportAsync(
        long playerId, long duration, int rewarded, int interstitial, int banner, GmRequestRecord journal);

    /// <summary>False when the player is unknown.</summary>
    Task<bool> AddSessionDataAsync(long playerId, IReadOnlyList<SessionDataFields> entries, GmRequestRecord journal);

    Task<int> ConfirmSessionDataAsync(IReadOnlyList<string> keys, GmRequestRecord journal);

    /// <summary>
    /// Null when the player is unknown; a payment without an id when a receipt with the same
    /// <paramref name="receiptKey"/> (what makes two receipts the same payment) was stored before
    /// (journalled as 409, nothing stored).
    /// </summary>
    Task<GmPaymentResult?> AddPaymentAsync(
        long playerId,
        bool isSubscription,
        string receipt,
        string receiptKey,
        string? price,
        string? currency,
        bool userInitiated,
        GmRequestRecord journal);

    Task AddPerformanceAsync(
        string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, GmRequestRecord journal);

    /// <summary>False when the player is unknown.</summary>
    Task<bool> AddAttributeAsync(
        long playerId, GmAttributeKind kind, string value, int abTestId, int abTestGroup, GmRequestRecord journal);

    /// <summary>Journals a request that stored nothing else (refused, faulted, abandoned).</summary>
    Task AddRequestAsync(GmRequestRecord record);

    /// <summary>
    /// Deletes journal rows past the bound, oldest first, at most <paramref name="batch"/> of them;
    /// returns how many went. Reads never show rows past the bound, so this only frees the space.
    /// </summary>
    Task<int> TrimJournalAsync(int batch);
}

/// <summary>What a payment request stored: its id, or none when the receipt was approved before.</summary>
public sealed record GmPaymentResult(long? PaymentId);
