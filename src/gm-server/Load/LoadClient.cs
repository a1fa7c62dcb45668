using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lustrava.GmServer.Protocol;
using Lustrava.GmServer.Storage;

namespace Lustrava.GmServer.Load;

/// <summary>
/// One simulated game: initializes, then each round sends a progress batch and a session-data
/// entry and confirms it, one request at a time. A request that fails is sent again to the
/// next server until it is answered or the run's last moment passes.
/// </summary>
public sealed class LoadClient(int index, LoadOptions options, HttpClient http, LoadStats stats)
{
    // Session-data keys carry a time stamp; rounds count up from here so every key is new.
    private const long KeyEpoch = 1_900_000_000;

    private readonly List<ProgressFields> _progress = [];
    private readonly List<string> _entries = [];
    private int _server = index % options.Urls.Count;
    private int _level = 1;

    public string DeviceId { get; } = $"load-{options.RunId}-{index}";

    /// <summary>The player id of the first initialization; 0 when none was answered.</summary>
    public long PlayerId { get; private set; }

    /// <summary>Ids that a later initialization answered differently from the first.</summary>
    public List<long> OtherIds { get; } = [];

    /// <summary>Progress records of answered batches, in the order sent.</summary>
    public IReadOnlyList<ProgressFields> Progress => _progress;

    /// <summary>Keys of answered session-data entries.</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>Progress batches the server had stored before, from a try whose answer was lost.</summary>
    public int RepeatedBatches { get; private set; }

    /// <summary>Requests given up when the run's time was out.</summary>
    public int Unanswered { get; private set; }

    public async Task RunAsync(DateTime roundsEnd, DateTime lastMoment, Random random)
    {
        PlayerId = await InitializeAsync(lastMoment) ?? 0;
        if (PlayerId == 0)
        {
            return;
        }

        var next = options.Time.GetUtcNow().UtcDateTime + (options.Interval * random.NextDouble());
        for (var round = 1; next < roundsEnd; round++)
        {
            if (next > options.Time.GetUtcNow().UtcDateTime)
            {
                await Task.Delay(next - options.Time.GetUtcNow().UtcDateTime);
            }

            // A client held up by a slow answer goes on from now rather than catching up in a burst.
            var now = options.Time.GetUtcNow().UtcDateTime;
            next = options.Interval > TimeSpan.Zero ? Later(next + options.Interval, now) : now;
            if (round % options.ReinitializeEvery == 0 && await InitializeAsync(lastMoment) is { } id && id != PlayerId)
            {
                OtherIds.Add(id);
            }

            await SendProgressAsync(round, random, lastMoment);
            await SendSessionDataAsync(round, lastMoment);
        }
    }

    private async Task<long?> InitializeAsync(DateTime lastMoment)
    {
        var answer = await DeliverAsync(
            TrackerPaths.Initialize,
            [
                ("platform", "2"), ("environment", "3"), ("deviceId", DeviceId), ("userAge", "1"), ("lang", "English"),
                ("deviceModel", "Load client"), ("deviceOs", "Linux"), ("clientVersion", "1.4"),
                ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
            ],
            null,
            lastMoment,
            readsCode: true);
        return answer?["playerId"] is JsonValue v && v.TryGetValue<long>(out var id) ? id : null;
    }

    private async Task SendProgressAsync(int round, Random random, DateTime lastMoment)
    {
        var records = Enumerable.Range(0, random.Next(1, 4))
            .Select(_ => new ProgressFields($"L{_level++:000}", 1, random.Next(5, 120), random.Next(2)))
            .ToList();
        var json = JsonSerializer.Serialize(records.Select(r => new
        {
            stepName = r.StepName, stepCount = r.StepCount, stepDuration = r.StepDuration, status = r.Status,
        }));
        var answer = await DeliverAsync(
            TrackerPaths.UpdatePlayerProgress,
            [("playerId", Text(PlayerId)), ("progress", json)],
            $"{DeviceId}-{round}",
            lastMoment,
            readsCode: true);
        if (answer is not null)
        {
            _progress.AddRange(records);
            RepeatedBatches += answer["repeated"] is JsonValue r && r.TryGetValue<bool>(out var repeated) && repeated ? 1 : 0;
        }
    }

    private async Task SendSessionDataAsync(int round, DateTime lastMoment)
    {
        var key = $"{PlayerId}_{Text(KeyEpoch + round)}";
        var data = new JsonObject
        {
            ["impressionDataList"] = new JsonArray(new JsonObject { ["k"] = key, ["d"] = round, ["i"] = "{}" }),
        };
        if (await DeliverAsync(
                TrackerPaths.UpdateSessionData, [("playerId", Text(PlayerId)), ("sessionData", data.ToJsonString())], null, lastMoment) is null)
        {
            return;
        }

        _entries.Add(key);
        await DeliverAsync(TrackerPaths.UpdateSessionDataSuccess, [("keys", key)], null, lastMoment);
    }

    // The answer's JSON on success, null when the run ended first.
    private async Task<JsonObject?> DeliverAsync(
        string path, (string, string)[] fields, string? deliveryKey, DateTime lastMoment, bool readsCode = false)
    {
        var form = new List<KeyValuePair<string, string>>
        {
            new("clientApiVersion", "1.2"),
            new("secretKey", options.SecretKey),
            new("gameId", Text(options.GameId)),
        };
        form.AddRange(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        while (options.Time.GetUtcNow().UtcDateTime < lastMoment)
        {
            var url = options.Urls[_server] + TrackerPaths.Base + path;
            var sent = options.Time.GetTimestamp();
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) };
                if (deliveryKey is not null)
                {
                    request.Headers.TryAddWithoutValidation(TrackerRequestHandler.DeliveryKeyHeader, deliveryKey);
                }

                using var timeout = new CancellationTokenSource(options.RequestTimeout);
                using var response = await http.SendAsync(request, timeout.Token);
                var body = await response.Content.ReadAsStringAsync(timeout.Token);
                var json = Parse(body);
                var code = json?["ServerReturnCode"] is JsonValue c && c.TryGetValue<int>(out var n) ? n : (int?)null;
                if ((int)response.StatusCode == 200 && (!readsCode || code == ReturnCodes.Success))
                {
                    stats.Answered(path, options.Time.GetElapsedTime(sent));
                    return json ?? [];
                }
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // A server that went away: the next one gets the request.
            }

            stats.Failed(path);
            _server = (_server + 1) % options.Urls.Count;
            await Task.Delay(options.RetryDelay);
        }

        Unanswered++;
        return null;
    }

    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static DateTime Later(DateTime a, DateTime b) => a > b ? a : b;

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
