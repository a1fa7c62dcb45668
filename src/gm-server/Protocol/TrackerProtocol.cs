using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Lustrava.GmServer.Hosting;
using Lustrava.GmServer.Storage;
using Microsoft.Extensions.Logging;

namespace Lustrava.GmServer.Protocol;

/// <summary>What each tracker endpoint checks, stores and answers; knows nothing of HTTP.</summary>
public sealed partial class TrackerProtocol(GmServerOptions options, IGmStore store, ILogger logger)
{
    private readonly byte[] _secret = Encoding.UTF8.GetBytes(options.SecretKey);
    private readonly string _gameSettings = TrackerAnswer.ToJson(options.GameSettings);
    private readonly string _remoteSettings = TrackerAnswer.ToJson(options.RemoteSettings);
    private readonly ReceiptVerifier _receipts = new(options.ReceiptSigningKey);

    /// <summary>Whether the common fields name this game with its secret key.</summary>
    public bool HasValidCredentials(TrackerForm form)
    {
        var gameId = form.Find("gameId");
        var secret = form.Find("secretKey");
        if (gameId is null || secret is null
            || !int.TryParse(gameId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        var sameSecret = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), _secret);
        return sameSecret & id == options.GameId;
    }

    /// <summary>
    /// Answers one request on <paramref name="path"/> (a path of <see cref="TrackerPaths"/>).
    /// A progress batch resent under the same <paramref name="deliveryKey"/> is stored once.
    /// What the request stores goes into one transaction with <paramref name="journal"/> (the
    /// request's journal row as kept when it is stored); <c>Journaled</c> says whether it went.
    /// </summary>
    public async Task<(TrackerAnswer Answer, bool Journaled)> HandleAsync(
        string path, TrackerForm form, GmRequestRecord journal, string? deliveryKey = null)
    {
        try
        {
            form.Number("clientApiVersion");
            if (!HasValidCredentials(form))
            {
                logger.LogWarning("Refused {Path}: wrong game id or secret key", path);
                return (TrackerAnswer.Error(403, ReturnCodes.WrongCredentials, "Wrong game id or secret key."), false);
            }

            var answer = path switch
            {
                TrackerPaths.Initialize => await InitializeAsync(form, journal),
                TrackerPaths.UpdateSession => await UpdateSessionAsync(form, journal),
                TrackerPaths.UpdateSessionData => await UpdateSessionDataAsync(form, journal),
                TrackerPaths.UpdateSessionDataSuccess => await UpdateSessionDataSuccessAsync(form, journal),
                TrackerPaths.UpdatePlayerProgress => await UpdatePlayerProgressAsync(form, deliveryKey, journal),
                TrackerPaths.Payment => await PaymentAsync(form, journal),
                TrackerPaths.Performance => await PerformanceAsync(form, journal),
                TrackerPaths.UpdatePlayerPushAttributes => await PushAttributesAsync(form, journal),
                TrackerPaths.UpdatePlayerAbTestAttributes => await AbTestAttributesAsync(form, journal),
                TrackerPaths.UpdatePlayerAdvertiserId => await AdvertiserIdAsync(form, journal),
                _ => null,
            };
            return answer is null ? (TrackerAnswer.Error(404, ReturnCodes.BadRequest, "Unknown endpoint."), false) : (answer, true);
        }
        catch (FieldException e)
        {
            // An unknown player is the first thing a request of a player is refused for.
            if (await UnknownPlayerAsync(path, form) is { } unknown)
            {
                return (unknown, false);
            }

            logger.LogWarning("Refused {Path}: {Reason}", path, e.Message);
            return (TrackerAnswer.Error(400, ReturnCodes.BadRequest, e.Message), false);
        }
        catch (PlayerLimitException e)
        {
            // Answered as a field past its bound is: the client's request, not the server, is at fault.
            logger.LogWarning("Refused {Path}: {Reason}", path, e.Message);
            return (TrackerAnswer.Error(400, ReturnCodes.BadRequest, e.Message), false);
        }
        catch (RefusedException e)
        {
            if (await UnknownPlayerAsync(path, form) is { } unknown)
            {
                return (unknown, false);
            }

            e.Log();
            return (e.Answer, false);
        }
    }

    // The store found the player unknown, and journalled the refusal with the request's rows.
    private TrackerAnswer Unknown(string path, long playerId)
    {
        logger.LogWarning("Refused {Path}: unknown player {PlayerId}", path, playerId);
        return TrackerAnswer.Error(404, ReturnCodes.UnknownPlayer, $"Unknown player {playerId}.");
    }

    // The refusal of a request of a player the store does not know; null when it knows them (or the request names none).
    private async Task<TrackerAnswer?> UnknownPlayerAsync(string path, TrackerForm form)
    {
        if (path is TrackerPaths.Initialize or TrackerPaths.Performance or TrackerPaths.UpdateSessionDataSuccess
            || !TrackerPaths.All.Contains(path))
        {
            return null;
        }

        long id;
        try
        {
            id = form.PlayerId();
        }
        catch (FieldException)
        {
            return null;
        }

        return await store.PlayerExistsAsync(id) ? null : Unknown(path, id);
    }

    private async Task<TrackerAnswer> InitializeAsync(TrackerForm form, GmRequestRecord journal)
    {
        var clientVersion = form.Number("clientVersion");
        var fields = new InitializeFields(
            form.Int("platform"),
            form.Int("environment"),
            form.NonEmpty("deviceId"),
            form.Int("userAge", 0),
            form.Text("lang"),
            form.Text("deviceModel"),
            form.Text("deviceOs"),
            clientVersion,
            form.Optional("advertiserId") is { Length: > 0 } ad ? ad : null,
            form.Text("refSource"),
            form.Text("adjustId"));
        var player = await store.InitializeAsync(fields, options.AbTestId, options.AbTestGroupCount, journal);
        logger.LogInformation(
            "Initialized player {PlayerId} ({Count} initializations of its device)", player.PlayerId, player.InitializeCount);

        var answer = new JsonObject
        {
            ["playerId"] = player.PlayerId,
            ["abTestId"] = player.AbTestId,
            ["abTestGroup"] = player.AbTestGroup,
            ["gameSettings"] = _gameSettings,
            ["serverTime"] = options.TimeProvider.GetUtcNow().ToUnixTimeSeconds(),
            ["settings"] = _remoteSettings,
        };
        if (options.QualitySetting is { } quality)
        {
            answer["qualitySetting"] = quality;
        }

        return TrackerAnswer.Success(answer);
    }

    private async Task<TrackerAnswer> UpdateSessionAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        return await store.AddSessionReportAsync(
            player,
            form.Long("duration", 1),
            form.Int("rewardedWatched", 0),
            form.Int("interstitialWatched", 0),
            form.Int("bannerWatched", 0),
            journal)
            ? TrackerAnswer.Success()
            : Unknown(TrackerPaths.UpdateSession, player);
    }

    private async Task<TrackerAnswer> UpdateSessionDataAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        var root = ParseJson(form.NonEmpty("sessionData"), "sessionData") as JsonObject
            ?? throw new FieldException("Field 'sessionData' is not a JSON object.");
        var list = root["impressionDataList"] as JsonArray
            ?? throw new FieldException("Field 'sessionData' has no array 'impressionDataList'.");
        if (list.Count > FieldLimits.Records)
        {
            throw new FieldException($"Field 'sessionData' holds more than {FieldLimits.Records} entries.");
        }
        var entries = new List<SessionDataFields>();
        foreach (var node in list)
        {
            if (node is not JsonObject entry)
            {
                throw new FieldException("A session-data entry is not an object.");
            }

            var key = ReadString(entry, "k", "sessionData");
            if (key.Length > FieldLimits.Key)
            {
                throw new FieldException($"A session-data key is longer than {FieldLimits.Key} characters.");
            }

            if (key.Length == 0)
            {
                throw new FieldException("A session-data entry has an empty key.");
            }

            var impressions = ReadString(entry, "i", "sessionData");
            if (impressions.Length > FieldLimits.Impressions)
            {
                throw new FieldException($"A session-data entry's 'i' is longer than {FieldLimits.Impressions} characters.");
            }

            if (ParseJson(impressions, "sessionData entry 'i'") is not JsonObject)
            {
                throw new FieldException("A session-data entry's 'i' is not a JSON object.");
            }

            entries.Add(new SessionDataFields(key, ReadInteger(entry, "d", "sessionData", 0), impressions));
        }

        if (!await store.AddSessionDataAsync(player, entries, journal))
        {
            return Unknown(TrackerPaths.UpdateSessionData, player);
        }

        var keys = new JsonArray([.. entries.Select(e => (JsonNode)JsonValue.Create(e.Key))]);
        return TrackerAnswer.Success(new JsonObject { ["Keys"] = keys });
    }

    private async Task<TrackerAnswer> UpdateSessionDataSuccessAsync(TrackerForm form, GmRequestRecord journal)
    {
        var keys = form.NonEmpty("keys").Split(',');
        if (keys.Length > FieldLimits.Keys || keys.Any(k => k.Length > FieldLimits.Key))
        {
            throw new FieldException($"Field 'keys' holds more than {FieldLimits.Keys} keys or a key longer than {FieldLimits.Key} characters.");
        }

        if (keys.Any(k => k.Length == 0))
        {
            throw new FieldException("Field 'keys' holds an empty key.");
        }

        var known = await store.ConfirmSessionDataAsync(keys, journal);
        return TrackerAnswer.Success(new JsonObject { ["confirmed"] = known });
    }

    private async Task<TrackerAnswer> UpdatePlayerProgressAsync(TrackerForm form, string? deliveryKey, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        var array = ParseJson(form.NonEmpty("progress"), "progress") as JsonArray
            ?? throw new FieldException("Field 'progress' is not a JSON array.");
        var records = new List<ProgressFields>();
        if (array.Count > FieldLimits.Records)
        {
            throw new FieldException($"Field 'progress' holds more than {FieldLimits.Records} records.");
        }

        foreach (var node in array)
        {
            if (node is not JsonObject record)
            {
                throw new FieldException("A progress record is not an object.");
            }

            var name = ReadString(record, "stepName", "progress");
            if (!StepName().IsMatch(name))
            {
                throw new FieldException($"Progress step name '{name}' is not GameStart or L followed by three or more digits.");
            }

            var status = ReadInteger(record, "status", "progress", 0);
            if (status > 1)
            {
                throw new FieldException("A progress status must be 0 or 1.");
            }

            records.Add(new ProgressFields(
                name,
                (int)ReadInteger(record, "stepCount", "progress", 1, int.MaxValue),
                ReadInteger(record, "stepDuration", "progress", 0),
                (int)status));
        }

        if (await store.AddProgressAsync(player, records, deliveryKey, journal) is not { } delivery)
        {
            return Unknown(TrackerPaths.UpdatePlayerProgress, player);
        }

        var answer = new JsonObject { ["batch"] = delivery.Batch, ["stored"] = delivery.Repeated ? 0 : records.Count };
        if (delivery.Repeated)
        {
            answer["repeated"] = true;
        }

        return TrackerAnswer.Success(answer);
    }

    private async Task<TrackerAnswer> PaymentAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        var isSubscription = form.Bool("isSubscription");
        var receipt = form.NonEmpty("receipt");
        var price = form.Optional("price") is null ? null : form.Number("price");
        var currency = form.Optional("currency");
        if (_receipts.PaymentKey(receipt) is not { } receiptKey)
        {
            throw new RefusedException(
                TrackerAnswer.Error(422, ReturnCodes.ReceiptInvalid, "The receipt is not a valid store receipt."),
                () => logger.LogWarning("Refused a payment of player {PlayerId}: its receipt is not signed by the store", player));
        }

        var stored = await store.AddPaymentAsync(
            player, isSubscription, receipt, receiptKey, price, currency, form.Bool("userInitiated"), journal);
        if (stored is null)
        {
            return Unknown(TrackerPaths.Payment, player);
        }

        var id = stored.PaymentId;
        if (id is null)
        {
            logger.LogWarning("Refused a payment of player {PlayerId}: its receipt was approved before", player);
            return TrackerAnswer.Error(409, ReturnCodes.ReceiptUsed, "The receipt was approved before.");
        }

        return TrackerAnswer.Success(new JsonObject { ["paymentId"] = id });
    }

    private async Task<TrackerAnswer> PerformanceAsync(TrackerForm form, GmRequestRecord journal)
    {
        await store.AddPerformanceAsync(
            form.Text("deviceModel"),
            form.Text("deviceOs"),
            form.Int("qualitySetting", 1, 10),
            form.Int("initialFps", 0),
            form.Int("finalFps", 0),
            journal);
        return TrackerAnswer.Success();
    }

    private async Task<TrackerAnswer> PushAttributesAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        return await store.AddAttributeAsync(player, GmAttributeKind.PushToken, form.NonEmpty("pushToken"), 0, 0, journal)
            ? TrackerAnswer.Success()
            : Unknown(TrackerPaths.UpdatePlayerPushAttributes, player);
    }

    private async Task<TrackerAnswer> AbTestAttributesAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        var id = form.Int("abTestId", 0);
        var group = form.Int("abTestGroup", 0);
        return await store.AddAttributeAsync(
            player, GmAttributeKind.AbTest, string.Create(CultureInfo.InvariantCulture, $"{id}:{group}"), id, group, journal)
            ? TrackerAnswer.Success()
            : Unknown(TrackerPaths.UpdatePlayerAbTestAttributes, player);
    }

    private async Task<TrackerAnswer> AdvertiserIdAsync(TrackerForm form, GmRequestRecord journal)
    {
        var player = form.PlayerId();
        return await store.AddAttributeAsync(player, GmAttributeKind.AdvertiserId, form.NonEmpty("advertiserId"), 0, 0, journal)
            ? TrackerAnswer.Success()
            : Unknown(TrackerPaths.UpdatePlayerAdvertiserId, player);
    }

    private static JsonNode? ParseJson(string text, string field)
    {
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            throw new FieldException($"Field '{field}' is not JSON.");
        }
    }

    private static string ReadString(JsonObject obj, string key, string field) =>
        obj[key] is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : throw new FieldException($"Field '{field}': key '{key}' is missing or not a string.");

    private static long ReadInteger(JsonObject obj, string key, string field, long min, long max = long.MaxValue)
    {
        if (obj[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue<long>(out var number) && number >= min && number <= max)
        {
            return number;
        }

        throw new FieldException($"Field '{field}': key '{key}' is missing or not an integer from {min}.");
    }

    [GeneratedRegex("^(GameStart|L[0-9]{3,})$", RegexOptions.CultureInvariant)]
    private static partial Regex StepName();

    // A refusal found before anything is stored; an unknown player goes before it.
    private sealed class RefusedException(TrackerAnswer answer, Action log) : Exception
    {
        public TrackerAnswer Answer { get; } = answer;

        public void Log() => log();
    }
}
