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
}
