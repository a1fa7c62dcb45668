/*
 * Merges a player's progress, sessions, payments, attributes and analytics events into one list
 * for display. Build turns each stored record into a TimelineEntry with a time, a kind, a title
 * and a detail, then sorts them all together. Parameters makes the detail text of an analytics
 * event from its stored JSON.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Analytics;
using Lustrava.GmServer.Storage;

namespace Lustrava.GmServer.WebConsole;

/// <summary>Everything stored about one player as one list, newest first.</summary>
public static class PlayerTimeline
{
    // Fields every analytics event carries; the rest are the event's own parameters.
    private static readonly HashSet<string> Annotations = new(StringComparer.Ordinal)
    {
        "category", "v", "user_id", "session_id", "session_num", "client_ts", "device", "platform", "os_version",
        "sdk_version", "manufacturer", "build", "engine_version", "connection_type", "event_id",
    };

    public static List<TimelineEntry> Build(GmPlayer player, IGmDataReader data, IAnalyticsReader analytics)
    {
        var id = player.PlayerId;
        // The order in which sources are added settles ties: the sort at the end puts the higher
        // index first, so an analytics event stands above a progress row of the same millisecond.
        var entries = new List<TimelineEntry>();
        entries.AddRange(data.GetProgress(id).Select(p => new TimelineEntry(
            p.ReceivedAt,
            "progress",
            p.StepName == "GameStart" ? "GameStart" : $"{p.StepName} {(p.Status == 1 ? "won" : "not won")}",
            $"{p.StepCount} step{(p.StepCount == 1 ? "" : "s")}, {Text.Seconds(p.StepDuration)}, batch {p.Batch}")));
        // Placed at the first receipt, so a record received several times stays one entry and
        // shows its count as "3×".
        entries.AddRange(data.GetSessionData(id).Select(s => new TimelineEntry(
            s.FirstReceivedAt,
            "session",
            Text.Seconds(s.Duration),
            $"impressions {s.Impressions}; received {s.ReceiveCount}×{(s.Confirmed ? ", confirmed" : "")}")));
        entries.AddRange(data.GetSessionReports(id).Select(s => new TimelineEntry(
            s.ReceivedAt,
            "session",
            Text.Seconds(s.Duration),
            $"ads watched: rewarded {s.RewardedWatched}, interstitial {s.InterstitialWatched}, banner {s.BannerWatched}")));
        // A missing price shows as "?". A payment of 4.99 EUR that the user did not initiate reads
        // "4.99 EUR, restored".
        entries.AddRange(data.GetPayments(id).Select(p => new TimelineEntry(
            p.ReceivedAt,
            "payment",
            $"{p.Price ?? "?"} {p.Currency ?? ""}{(p.IsSubscription ? ", subscription" : "")}{(p.UserInitiated ? "" : ", restored")}",
            "receipt " + Text.Shorten(p.Receipt))));
        // Any kind other than PushToken and AbTest is labelled as an advertising id, so a new kind
        // needs its own arm here. Only push tokens are shortened.
        entries.AddRange(data.GetAttributes(id).Select(a => new TimelineEntry(
            a.ReceivedAt,
            "report",
            a.Kind switch
            {
                GmAttributeKind.PushToken => "push token",
                GmAttributeKind.AbTest => "A/B test",
                _ => "advertising id",
            },
            a.Kind == GmAttributeKind.PushToken ? Text.Shorten(a.Value) : a.Value)));
        // Events are looked up under two ids, the device id and the player id written as plain
        // digits, and joined in that order.
        var events = analytics.GetEvents(player.DeviceId).Concat(analytics.GetEvents(id.ToString(CultureInfo.InvariantCulture)));
        entries.AddRange(events.Select(e => new TimelineEntry(
            e.ReceivedAt,
            "analytics",
            e.Name == e.Category ? e.Name : $"{e.Name} ({e.Category})",
            Parameters(e))));
        // Stable, so entries stored in the same millisecond keep the order they were stored in, reversed.
        return [.. entries.Select((e, i) => (e, i)).OrderByDescending(x => x.e.At).ThenByDescending(x => x.i).Select(x => x.e)];
    }

    /// <summary>An event's own fields as "name=value" pairs, its value first.</summary>
    public static string Parameters(AnalyticsEvent e)
    {
        JsonObject? fields;
        try
        {
            // Valid JSON that is not an object, such as "[1]", becomes null here and ends up like
            // unparsable text: no parameters, and the timeline still builds.
            fields = JsonNode.Parse(e.Fields) as JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            fields = null;
        }

        // Strings are written without quotes and other values as JSON:
        // {"category":"design","level":"3","score":10,"tag":null} gives "level=3; score=10;
        // tag=null".
        var parts = (fields ?? [])
            .Where(f => !Annotations.Contains(f.Key))
            .Select(f => f.Key + "=" + (f.Value is JsonValue v && v.TryGetValue<string>(out var s) ? s : f.Value?.ToJsonString() ?? "null"));
        return string.Join("; ", parts);
    }
}
