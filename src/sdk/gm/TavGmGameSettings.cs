/*
 * Holds one set of settings in private fields behind read-only properties and merges two such
 * sets. FromServer turns the parsed server object into a fresh instance, sending each key through
 * Read, which yields null for a missing or mistyped value and reports only the mistyped one.
 * CopyFrom then overlays that instance on the local one, field by field. The fresh instance keeps
 * no record of which keys arrived, so CopyFrom goes by the values alone: a null string or a 0
 * version counts as not sent, while an absent flag looks the same as a false one.
 */
using System.Text.Json.Serialization;

namespace TavrinGM;

/// <summary>
/// The game settings as the client uses them: the local flags, overlaid once with the server's
/// "gameSettings" object. Field names are the server's keys.
/// </summary>
public sealed class TavGmGameSettings
{
    /// <summary>
    /// FromServer looks these fields up by nameof, so renaming one changes the key that is read. A
    /// new server setting needs a field here, a read in FromServer and a line in CopyFrom; without
    /// the last, the value never reaches the local instance.
    /// </summary>
    [JsonInclude] private string? adjustFirstOpenEvent;
    [JsonInclude] private string? adjustFirstLevelCompletedEvent;
    [JsonInclude] private string? adjustInterstitialAttemptEvent;
    [JsonInclude] private string? adjustInterstitialShowEvent;
    [JsonInclude] private string? adjustRewardedShowEvent;
    [JsonInclude] private string? adjustPaymentInitEvent;
    [JsonInclude] private string? adjustGiftEvent;
    [JsonInclude] private float minClientVersion;
    [JsonInclude] private string? appStoreId;
    [JsonInclude] private bool trackProgress;
    [JsonInclude] private bool pushEnabled;
    [JsonInclude] private bool liveTuneEnabled;
    [JsonInclude] private bool subscriptionEnabled;
    [JsonInclude] private bool leaderboardEnabled;
    [JsonInclude] private bool legacyMarketingEnabled;

    /// <summary>
    /// Has no server key: FromServer leaves it false and CopyFrom skips it, so its value comes from
    /// the constructor or from a direct write.
    /// </summary>
    public bool PersistentProgressEnabled;

    /// <summary>
    /// Strings start null and the version 0, which CopyFrom takes as not sent; FromServer relies on
    /// that when it fills only the keys it finds.
    /// </summary>
    public TavGmGameSettings()
    {
    }

    public TavGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;
    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;
    public string? AdjustGiftEventToken => adjustGiftEvent;
    public float MinClientVersion => minClientVersion;
    public string? AppStoreId => appStoreId;
    public bool TrackProgress => trackProgress;
    public bool PushEnabled => pushEnabled;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool SubscriptionEnabled => subscriptionEnabled;
    public bool LeaderboardEnabled => leaderboardEnabled;
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>
    /// The server's "gameSettings" object, key by key: a key of the wrong type (null, 0 or 1 for a
    /// flag, a string for the minimum version) keeps its default and is named in
    /// <paramref name="problems"/>; unknown keys are ignored.
    /// </summary>
    public static TavGmGameSettings FromServer(IDictionary<string, object?> values, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(problems);
        var s = new TavGmGameSettings();
        string? Text(string key) => Read(values, key, problems, "a string", v => v as string);
        // The lambda returns bool?, so T is a nullable type and a wrong value becomes null, which
        // Read reports. With a plain bool it would become false, which is not null, and the
        // problem would go unnoticed. The last ?? turns both a missing and a mistyped flag into
        // false.
        bool Flag(string key) => Read(values, key, problems, "true or false", v => v is bool b ? b : (bool?)null) ?? false;
        s.adjustFirstOpenEvent = Text(nameof(adjustFirstOpenEvent));
        s.adjustFirstLevelCompletedEvent = Text(nameof(adjustFirstLevelCompletedEvent));
        s.adjustInterstitialAttemptEvent = Text(nameof(adjustInterstitialAttemptEvent));
        s.adjustInterstitialShowEvent = Text(nameof(adjustInterstitialShowEvent));
        s.adjustRewardedShowEvent = Text(nameof(adjustRewardedShowEvent));
        s.adjustPaymentInitEvent = Text(nameof(adjustPaymentInitEvent));
        s.adjustGiftEvent = Text(nameof(adjustGiftEvent));
        // Accepts a boxed long or double: 3 gives 3f and 1.5 gives 1.5f. A double too large for a
        // float, such as 1e300, would become infinity, so it is reported like a wrong type and the
        // version ends as 0.
        s.minClientVersion = Read(values, nameof(minClientVersion), problems, "a number", v => v switch
        {
            long l => (float)l,
            double d when float.IsFinite((float)d) => (float)d,
            _ => (float?)null,
        }) ?? 0f;
        s.appStoreId = Text(nameof(appStoreId));
        s.trackProgress = Flag(nameof(trackProgress));
        s.pushEnabled = Flag(nameof(pushEnabled));
        s.liveTuneEnabled = Flag(nameof(liveTuneEnabled));
        s.subscriptionEnabled = Flag(nameof(subscriptionEnabled));
        s.leaderboardEnabled = Flag(nameof(leaderboardEnabled));
        s.legacyMarketingEnabled = Flag(nameof(legacyMarketingEnabled));
        return s;
    }

    private static T? Read<T>(IDictionary<string, object?> values, string key, List<string> problems, string expected, Func<object, T?> convert)
    {
        // A missing key is legal and returns null without a problem entry; only a key that is
        // present with an unusable value reaches the report below.
        if (!values.TryGetValue(key, out var value)) return default;
        var converted = value is null ? default : convert(value);
        if (converted is null) problems.Add($"\"gameSettings\" key \"{key}\" must be {expected}; it keeps its default");
        return converted;
    }

    /// <summary>
    /// Takes the server's values: strings only when present, the minimum version only when not 0,
    /// every server flag always (a missing key turns it off); the persistence flag stays local.
    /// </summary>
    public void CopyFrom(TavGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Only null falls back to the local value, so a mistyped server string, which FromServer
        // leaves null, also keeps the local one.
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        // In effect a test for "not 0", since float.Epsilon is the smallest positive float. The
        // server therefore cannot reset a local minimum version to 0.
        if (Math.Abs(other.minClientVersion) > float.Epsilon) minClientVersion = other.minClientVersion;
        // Flags are copied without a test: a local subscriptionEnabled of true becomes false when
        // the server's object lacks that key or holds a mistyped value for it.
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
