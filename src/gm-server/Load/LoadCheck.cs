/*
 * Compares what the clients of one load run recorded as answered with what the store holds, and
 * returns the counts. Run opens the store read-only, walks the clients that got a player id and
 * reads back each one's progress and session entries; Passed then judges the counts. The clients
 * must have finished first, because their lists are read without a lock.
 */
using Lustrava.GmServer.Storage;

namespace Lustrava.GmServer.Load;

/// <summary>
/// What the database holds of one run compared with what its clients sent: every answered
/// record stored once, every device one player with its own id.
/// </summary>
public sealed record LoadCheck(
    int Players,
    int DuplicatePlayerIds,
    int IdMismatches,
    long ProgressSent,
    long ProgressStored,
    long ProgressDuplicates,
    long ProgressMissing,
    long EntriesSent,
    long EntriesStored,
    long EntriesDuplicates,
    long EntriesMissing)
{
    /// <summary>
    /// Stored totals may exceed sent ones without failing the check: a batch the server kept but
    /// whose answer never arrived is stored, yet its client did not list it as sent.
    /// </summary>
    public bool Passed =>
        DuplicatePlayerIds == 0 && IdMismatches == 0 && ProgressDuplicates == 0 && ProgressMissing == 0
        && EntriesDuplicates == 0 && EntriesMissing == 0;

    public static LoadCheck Run(LoadOptions options, IReadOnlyList<LoadClient> clients)
    {
        using var store = GmStore.Open(options.VerifyPostgres, options.VerifyDataDirectory ?? "", TimeProvider.System, readOnly: true);
        // Clients still at player id 0 have nothing to look up, so Players can be lower than the
        // number of clients run.
        var initialized = clients.Where(c => c.PlayerId != 0).ToList();
        // Each client beyond the first on an id counts: ids 7, 7, 7, 8 give 4 - 2 = 2.
        var duplicateIds = initialized.Count - initialized.Select(c => c.PlayerId).Distinct().Count();
        // One client can count more than once here: for each differing later answer, and again
        // when the store has no player or another id for its device.
        var mismatches = initialized.Sum(c => c.OtherIds.Count)
            + initialized.Count(c => store.GetPlayerByDevice(c.DeviceId)?.PlayerId != c.PlayerId);
        long progressStored = 0, progressDuplicates = 0, progressMissing = 0;
        long entriesStored = 0, entriesDuplicates = 0, entriesMissing = 0;
        foreach (var client in initialized)
        {
            // Step names are never reused by one client, so a name stored twice is a record stored twice.
            var stored = store.GetProgress(client.PlayerId)
                .GroupBy(p => p.StepName, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
            progressStored += stored.Values.Sum(g => g.Count);
            progressDuplicates += stored.Values.Sum(g => g.Count - 1);
            // A record also counts as missing when its step name is stored but no row under that
            // name has the same count, duration and status.
            progressMissing += client.Progress.Count(sent => !stored.TryGetValue(sent.StepName, out var rows)
                || !rows.Any(r => r.StepCount == sent.StepCount && r.StepDuration == sent.StepDuration && r.Status == sent.Status));

            var entries = store.GetSessionData(client.PlayerId);
            entriesStored += entries.Count;
            entriesDuplicates += entries.Count - entries.Select(e => e.Key).Distinct(StringComparer.Ordinal).Count();
            var keys = entries.Select(e => e.Key).ToHashSet(StringComparer.Ordinal);
            entriesMissing += client.Entries.Count(k => !keys.Contains(k));
        }

        return new LoadCheck(
            initialized.Count,
            duplicateIds,
            mismatches,
            initialized.Sum(c => (long)c.Progress.Count),
            progressStored,
            progressDuplicates,
            progressMissing,
            initialized.Sum(c => (long)c.Entries.Count),
            entriesStored,
            entriesDuplicates,
            entriesMissing);
    }
}
