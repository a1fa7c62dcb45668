/*
 * Maps a path and a parsed form to a status and a JSON answer, leaving persistence to the store.
 * Handle is the way in: it checks the version field and the credentials, then runs one private
 * method per endpoint. Those methods read and check their input before they write to the store, so
 * a refused request leaves no partial data. They signal bad input by throwing, and Handle turns
 * the two expected exceptions into 400 and 404 answers; others pass through to its caller.
 */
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
    /// <summary>
    /// Both settings objects are serialized once, here, so later changes to the options objects do
    /// not reach clients. They are sent as strings that hold JSON, not as nested objects.
    /// </summary>
    private readonly string _gameSettings = TrackerAnswer.ToJson(options.GameSettings);
    private readonly string _remoteSettings = TrackerAnswer.ToJson(options.RemoteSettings);
    private readonly ReceiptVerifier _receipts = new(options.ReceiptSigningKey);

    /// <summary>Whether the common fields name this game with its secret key.</summary>
    public bool HasValidCredentials(TrackerForm form)
    {
        // Optional is used rather than Text so that a missing field gives false instead of an
        // exception. TrackerRequestHandler relies on this when it journals requests whose form may
        // be empty.
        var gameId = form.Optional("gameId");
        var secret = form.Optional("secretKey");
        if (gameId is null || secret is null
            || !int.TryParse(gameId, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return false;
        }

        // The comparison takes no less time when the first bytes already differ, and the single
        // "&" evaluates the id check whatever the secret gave.
        var sameSecret = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), _secret);
        return sameSecret & id == options.GameId;
    }

    /// <summary>
    /// Answers one request on <paramref name="path"/> (a path of <see cref="TrackerPaths"/>).
    /// A progress batch resent under the same <paramref name="deliveryKey"/> is stored once.
    /// </summary>
    public TrackerAnswer Handle(string path, TrackerForm form, string? deliveryKey = null)
    {
        try
        {
            // Called only for its exception; the value is dropped. It runs before the credential
            // check, so a request without a version gets 400 even when its secret is wrong too.
            form.Number("clientApiVersion");
            if (!HasValidCredentials(form))
            {
                logger.LogWarning("Refused {Path}: wrong game id or secret key", path);
                return TrackerAnswer.Error(403, ReturnCodes.WrongCredentials, "Wrong game id or secret key.");
            }

            return path switch
            {
                TrackerPaths.Initialize => Initialize(form),
                TrackerPaths.UpdateSession => UpdateSession(form),
                TrackerPaths.UpdateSessionData => UpdateSessionData(form),
                TrackerPaths.UpdateSessionDataSuccess => UpdateSessionDataSuccess(form),
                TrackerPaths.UpdatePlayerProgress => UpdatePlayerProgress(form, deliveryKey),
                TrackerPaths.Payment => Payment(form),
                TrackerPaths.Performance => Performance(form),
                TrackerPaths.UpdatePlayerPushAttributes => PushAttributes(form),
                TrackerPaths.UpdatePlayerAbTestAttributes => AbTestAttributes(form),
                TrackerPaths.UpdatePlayerAdvertiserId => AdvertiserId(form),
                _ => TrackerAnswer.Error(404, ReturnCodes.BadRequest, "Unknown endpoint."),
            };
        }
        catch (FieldException e)
        {
            logger.LogWarning("Refused {Path}: {Reason}", path, e.Message);
            return TrackerAnswer.Error(400, ReturnCodes.BadRequest, e.Message);
        }
        catch (UnknownPlayerException e)
        {
            logger.LogWarning("Refused {Path}: unknown player {PlayerId}", path, e.PlayerId);
            return TrackerAnswer.Error(404, ReturnCodes.UnknownPlayer, $"Unknown player {e.PlayerId}.");
        }
    }

    private TrackerAnswer Initialize(TrackerForm form)
    {
        var clientVersion = form.Number("clientVersion");
        // Fields read with Text must be present but may be empty; deviceId must hold something. An
        // advertiserId that is missing or empty becomes null, so the store sees one form of
        // "none".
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
        // No known player is required here, since this is the call whose answer gives the client
        // its playerId.
        var player = store.UpsertPlayer(fields, options.AbTestId, options.AbTestGroupCount);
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
        // The key is left out altogether when no quality is configured, rather than sent as null.
        if (options.QualitySetting is { } quality)
        {
            answer["qualitySetting"] = quality;
        }

        return TrackerAnswer.Success(answer);
    }

    private TrackerAnswer UpdateSession(TrackerForm form)
    {
        // The player is checked before the counters, so an unknown player gets 404 even if other
        // fields are bad as well.
        var player = KnownPlayer(form);
        store.AddSessionReport(
            player,
            form.Long("duration", 1),
            form.Int("rewardedWatched", 0),
            form.Int("interstitialWatched", 0),
            form.Int("bannerWatched", 0));
        return TrackerAnswer.Success();
    }

    private TrackerAnswer UpdateSessionData(TrackerForm form)
    {
        var player = KnownPlayer(form);
        var root = ParseJson(form.NonEmpty("sessionData"), "sessionData") as JsonObject
            ?? throw new FieldException("Field 'sessionData' is not a JSON object.");
        var list = root["impressionDataList"] as JsonArray
            ?? throw new FieldException("Field 'sessionData' has no array 'impressionDataList'.");
        // Entries are collected first and stored together after the loop, so one bad entry refuses
        // the whole request with nothing stored.
        var entries = new List<SessionDataFields>();
        foreach (var node in list)
        {
            if (node is not JsonObject entry)
            {
                throw new FieldException("A session-data entry is not an object.");
            }

            var key = ReadString(entry, "k", "sessionData");
            if (key.Length == 0)
            {
                throw new FieldException("A session-data entry has an empty key.");
            }

            // The "i" value is a string that itself holds JSON, as in
            // {"k":"a","d":5,"i":"{\"x\":1}"}. It is parsed only to check that it is an object;
            // the text is stored as received.
            var impressions = ReadString(entry, "i", "sessionData");
            if (ParseJson(impressions, "sessionData entry 'i'") is not JsonObject)
            {
                throw new FieldException("A session-data entry's 'i' is not a JSON object.");
            }

            entries.Add(new SessionDataFields(key, ReadInteger(entry, "d", "sessionData", 0), impressions));
        }

        store.AddSessionData(player, entries);
        // The keys go back in the order received, a repeated key as often as it was sent. An empty
        // list is accepted and answered with an empty array.
        var keys = new JsonArray([.. entries.Select(e => (JsonNode)JsonValue.Create(e.Key))]);
        return TrackerAnswer.Success(new JsonObject { ["Keys"] = keys });
    }

    private TrackerAnswer UpdateSessionDataSuccess(TrackerForm form)
    {
        // A stray comma refuses the whole request: "a,,b" and "a," both yield an empty key. No
        // playerId is read here; the keys alone select the entries.
        var keys = form.NonEmpty("keys").Split(',');
        if (keys.Any(k => k.Length == 0))
        {
            throw new FieldException("Field 'keys' holds an empty key.");
        }

        var known = store.ConfirmSessionData(keys);
        return TrackerAnswer.Success(new JsonObject { ["confirmed"] = known });
    }

    private TrackerAnswer UpdatePlayerProgress(TrackerForm form, string? deliveryKey)
    {
        var player = KnownPlayer(form);
        var array = ParseJson(form.NonEmpty("progress"), "progress") as JsonArray
            ?? throw new FieldException("Field 'progress' is not a JSON array.");
        // As with session data, the records are stored only once the whole array has passed.
        var records = new List<ProgressFields>();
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

            // A negative status fails inside ReadInteger and 2 or more fails below, so the later
            // cast to int only meets 0 or 1.
            var status = ReadInteger(record, "status", "progress", 0);
            if (status > 1)
            {
                throw new FieldException("A progress status must be 0 or 1.");
            }

            // The upper bound on stepCount keeps its cast from overflowing; stepDuration stays a
            // long and needs none.
            records.Add(new ProgressFields(
                name,
                (int)ReadInteger(record, "stepCount", "progress", 1, int.MaxValue),
                ReadInteger(record, "stepDuration", "progress", 0),
                (int)status));
        }

        // The store decides whether the delivery key was seen before. Three records give "stored"
        // 3 the first time; a repeat gives "stored" 0 and "repeated" true, a key that is absent
        // otherwise.
        var delivery = store.AddProgress(player, records, deliveryKey);
        var answer = new JsonObject { ["batch"] = delivery.Batch, ["stored"] = delivery.Repeated ? 0 : records.Count };
        if (delivery.Repeated)
        {
            answer["repeated"] = true;
        }

        return TrackerAnswer.Success(answer);
    }

    private TrackerAnswer Payment(TrackerForm form)
    {
        var player = KnownPlayer(form);
        var isSubscription = form.Bool("isSubscription");
        var receipt = form.NonEmpty("receipt");
        // The price may be left out, but one that is sent must be a number, so an empty price is
        // refused with 400 rather than taken as missing.
        var price = form.Optional("price") is null ? null : form.Number("price");
        var currency = form.Optional("currency");
        // The signature is checked before the store is asked, so an unsigned receipt is never
        // recorded as a payment.
        if (!_receipts.IsValid(receipt))
        {
            logger.LogWarning("Refused a payment of player {PlayerId}: its receipt is not signed by the store", player);
            return TrackerAnswer.Error(422, ReturnCodes.ReceiptInvalid, "The receipt is not a valid store receipt.");
        }

        // The store returns null instead of an id when the receipt was used before. userInitiated
        // is read only at this point, so a bad receipt is answered with 422 even if that field is
        // missing.
        var id = store.AddPayment(player, isSubscription, receipt, price, currency, form.Bool("userInitiated"));
        if (id is null)
        {
            logger.LogWarning("Refused a payment of player {PlayerId}: its receipt was approved before", player);
            return TrackerAnswer.Error(409, ReturnCodes.ReceiptUsed, "The receipt was approved before.");
        }

        return TrackerAnswer.Success(new JsonObject { ["paymentId"] = id });
    }

    private TrackerAnswer Performance(TrackerForm form)
    {
        // These reports belong to a device model, not a player, so no player check takes place.
        store.AddPerformance(
            form.Text("deviceModel"),
            form.Text("deviceOs"),
            form.Int("qualitySetting", 1, 10),
            form.Int("initialFps", 0),
            form.Int("finalFps", 0));
        return TrackerAnswer.Success();
    }

    private TrackerAnswer PushAttributes(TrackerForm form)
    {
        var player = KnownPlayer(form);
        store.AddAttribute(player, GmAttributeKind.PushToken, form.NonEmpty("pushToken"));
        return TrackerAnswer.Success();
    }

    private TrackerAnswer AbTestAttributes(TrackerForm form)
    {
        var player = KnownPlayer(form);
        var id = form.Int("abTestId", 0);
        var group = form.Int("abTestGroup", 0);
        // Id 3 and group 1 are stored as the text "3:1", and the two numbers are passed along
        // beside it.
        store.AddAttribute(
            player, GmAttributeKind.AbTest, string.Create(CultureInfo.InvariantCulture, $"{id}:{group}"), id, group);
        return TrackerAnswer.Success();
    }

    private TrackerAnswer AdvertiserId(TrackerForm form)
    {
        var player = KnownPlayer(form);
        store.AddAttribute(player, GmAttributeKind.AdvertiserId, form.NonEmpty("advertiserId"));
        return TrackerAnswer.Success();
    }

    /// <summary>
    /// A playerId that is missing, not a number or below 1 throws FieldException and ends as 400; a
    /// well-formed id the store does not know ends as 404.
    /// </summary>
    private long KnownPlayer(TrackerForm form)
    {
        var id = form.PlayerId();
        return store.PlayerExists(id) ? id : throw new UnknownPlayerException(id);
    }

    /// <summary>
    /// The JSON text "null" parses to a null node without an exception. Callers therefore test the
    /// node's type, which refuses null along with wrong kinds.
    /// </summary>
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

    /// <summary>
    /// A missing key and an explicit JSON null both index to null, so they fail the same way.
    /// </summary>
    private static string ReadString(JsonObject obj, string key, string field) =>
        obj[key] is JsonValue value && value.TryGetValue<string>(out var text)
            ? text
            : throw new FieldException($"Field '{field}': key '{key}' is missing or not a string.");

    private static long ReadInteger(JsonObject obj, string key, string field, long min, long max = long.MaxValue)
    {
        // The kind check refuses quoted numbers such as "5"; TryGetValue then refuses fractions
        // such as 1.5 and values beyond a long.
        if (obj[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number
            && value.TryGetValue<long>(out var number) && number >= min && number <= max)
        {
            return number;
        }

        throw new FieldException($"Field '{field}': key '{key}' is missing or not an integer from {min}.");
    }

    /// <summary>
    /// "GameStart", "L001" and "L1234" match; "L12" and "l001" do not.
    /// </summary>
    [GeneratedRegex("^(GameStart|L[0-9]{3,})$", RegexOptions.CultureInvariant)]
    private static partial Regex StepName();

    /// <summary>
    /// Carries the id from KnownPlayer to Handle, which needs it for the log line and the answer.
    /// </summary>
    private sealed class UnknownPlayerException(long playerId) : Exception
    {
        public long PlayerId { get; } = playerId;
    }
}
