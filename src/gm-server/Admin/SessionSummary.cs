using System.Text.Json;
using Lustrava.GmServer.Storage;

namespace Lustrava.GmServer.Admin;

/// <summary>
/// A player's play time and ad impressions as the server holds them: the seconds and impression
/// counts of every session-data entry (each key once, however often it was sent) plus those of
/// the legacy session reports.
/// </summary>
public sealed record SessionSummary(long PlayerId, long Seconds, long Impressions, int Entries, int LegacyReports)
{
    public static SessionSummary Of(IGmDataReader data, long playerId)
    {
        ArgumentNullException.ThrowIfNull(data);
        var entries = data.GetSessionData(playerId);
        var legacy = data.GetSessionReports(playerId);
        var impressions = entries.Sum(e => ImpressionCount(e.Impressions))
            + legacy.Sum(r => (long)r.RewardedWatched + r.InterstitialWatched + r.BannerWatched);
        return new SessionSummary(
            playerId, entries.Sum(e => e.Duration) + legacy.Sum(r => r.Duration), impressions, entries.Count, legacy.Count);
    }

    // The entry's "i": {"impressionDataList":[{"c":N,...},...]}, or "{}" for none.
    private static long ImpressionCount(string impressions)
    {
        try
        {
            using var json = JsonDocument.Parse(impressions);
            if (!json.RootElement.TryGetProperty("impressionDataList", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                return 0;
            }

            return list.EnumerateArray()
                .Sum(a => a.ValueKind == JsonValueKind.Object && a.TryGetProperty("c", out var c) && c.TryGetInt64(out var n) ? n : 0);
        }
        catch (JsonException)
        {
            return 0;
        }
    }
}
