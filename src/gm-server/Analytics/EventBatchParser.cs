/*
 * Turns a parsed batch body into events ready for storage plus a list of refusal messages. Parse
 * walks the array and calls Check on each element, which tests the common fields first, then the
 * event id, then the fields of the category, and stops at the first failure. The small readers at
 * the end return null for a missing field as well as for a wrong type, so one pattern test covers
 * both. Nothing is stored here and no state is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lustrava.GmServer.Analytics;

/// <summary>
/// Checks the events of one batch against the collection API's rules. Valid events are kept
/// even when others in the batch are not, as the real collector does; each refusal names the
/// event's index and the field.
/// </summary>
public static class EventBatchParser
{
    public const int MaxSegments = 5;
    public const int MaxSegmentLength = 64;

    private static readonly HashSet<string> Categories = new(StringComparer.Ordinal)
    {
        "user", "session_end", "business", "progression", "resource", "design", "error", "ads", "impression",
    };

    /// <summary>
    /// A subset of Categories: these must carry an event_id, which then becomes the event's name.
    /// For the others the name is the category itself.
    /// </summary>
    private static readonly HashSet<string> WithEventId = new(StringComparer.Ordinal)
    {
        "business", "progression", "resource", "design",
    };

    public sealed record Result(IReadOnlyList<AnalyticsEvent> Events, IReadOnlyList<string> Errors);

    /// <summary>
    /// A body that is no array gives one error and no events. An empty array gives two empty lists,
    /// which counts as success.
    /// </summary>
    public static Result Parse(JsonNode? body, DateTimeOffset receivedAt)
    {
        if (body is not JsonArray array)
        {
            return new Result([], ["The body must be a JSON array of events."]);
        }

        var events = new List<AnalyticsEvent>(array.Count);
        var errors = new List<string>();
        for (var i = 0; i < array.Count; i++)
        {
            // Check either sets accepted and returns null, or leaves it null and returns the
            // reason, so each element lands in exactly one list.
            var error = Check(array[i], receivedAt, out var accepted);
            if (accepted is not null)
            {
                events.Add(accepted);
            }
            else
            {
                errors.Add($"event {i}: {error}");
            }
        }

        return new Result(events, errors);
    }

    private static string? Check(JsonNode? node, DateTimeOffset receivedAt, out AnalyticsEvent? accepted)
    {
        accepted = null;
        if (node is not JsonObject e)
        {
            return "not a JSON object";
        }

        if (Text(e, "category") is not { } category || !Categories.Contains(category))
        {
            return "'category' must be one of " + string.Join(", ", Categories);
        }

        // A missing or non-integer 'v' reads as null, which also differs from 2 and is refused
        // here.
        if (Integer(e, "v") != 2)
        {
            return "'v' must be 2";
        }

        if (Text(e, "user_id") is not { Length: > 0 } userId)
        {
            return "'user_id' must be a non-empty string";
        }

        if (Text(e, "session_id") is not { Length: > 0 } sessionId)
        {
            return "'session_id' must be a non-empty string";
        }

        if (Integer(e, "client_ts") is not { } clientTs || clientTs < 0)
        {
            return "'client_ts' must be a whole number of seconds";
        }

        var name = category;
        double? value = null;
        if (WithEventId.Contains(category))
        {
            if (Text(e, "event_id") is not { } eventId || !IsHierarchy(eventId))
            {
                return $"'event_id' must be 1 to {MaxSegments} non-empty parts of at most {MaxSegmentLength} characters, joined by ':'";
            }

            name = eventId;
        }

        switch (category)
        {
            case "session_end":
                if (Integer(e, "length") is not { } length || length < 0)
                {
                    return "'length' must be a whole number of seconds";
                }

                value = length;
                break;
            case "error":
                if (Text(e, "severity") is null || Text(e, "message") is null)
                {
                    return "'severity' and 'message' must be strings";
                }

                break;
            default:
                // The categories left over, such as design, ads and user, take their number from
                // "value".
                var field = category switch
                {
                    "progression" => "score",
                    "business" or "resource" => "amount",
                    _ => "value",
                };
                // The number is optional: a field that is absent or JSON null leaves value null,
                // while a string such as "12" is refused.
                if (e[field] is { } given)
                {
                    if (Number(given) is not { } number)
                    {
                        return $"'{field}' must be a number";
                    }

                    value = number;
                }

                break;
        }

        // The id is 0 because the database assigns the real one on insert. The whole object is
        // kept as text, so fields not checked here survive too.
        accepted = new AnalyticsEvent(0, userId, sessionId, category, name, value, clientTs, e.ToJsonString(), receivedAt);
        return null;
    }

    /// <summary>
    /// "level:1:boss" has three parts and passes; "level::boss" fails on its empty middle part, and
    /// "a:b:c:d:e:f" fails with six parts.
    /// </summary>
    private static bool IsHierarchy(string id)
    {
        var parts = id.Split(':');
        return parts.Length <= MaxSegments && parts.All(p => p.Length is > 0 and <= MaxSegmentLength);
    }

    private static string? Text(JsonObject e, string name) =>
        e[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// A fraction such as 2.5 does not convert to long and so gives null, like a missing field.
    /// </summary>
    private static long? Integer(JsonObject e, string name) =>
        e[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l) ? l : null;

    /// <summary>
    /// The finite check refuses numbers too large for a double, such as 1e999, which can parse to
    /// infinity.
    /// </summary>
    private static double? Number(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) && double.IsFinite(d)
            ? d
            : null;
}
