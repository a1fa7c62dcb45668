using System.Text.Json.Serialization;

namespace TavrinGM;

/// <summary>
/// The game settings as the client uses them: the local flags, overlaid once with the server's
/// "gameSettings" object. Field names are the server's keys.
/// </summary>
public sealed class TavGmGameSettings
{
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

    public bool PersistentProgressEnabled;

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
    /// Takes the server's values: strings only when present, the minimum version only when not 0,
    /// every server flag always (a missing key turns it off); the persistence flag stays local.
    /// </summary>
    public void CopyFrom(TavGmGameSettings other)
    {
        ArgumentNullException.ThrowIfNull(other);
        adjustFirstOpenEvent = other.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = other.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = other.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = other.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = other.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = other.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = other.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = other.appStoreId ?? appStoreId;
        if (Math.Abs(other.minClientVersion) > float.Epsilon) minClientVersion = other.minClientVersion;
        trackProgress = other.trackProgress;
        pushEnabled = other.pushEnabled;
        liveTuneEnabled = other.liveTuneEnabled;
        subscriptionEnabled = other.subscriptionEnabled;
        leaderboardEnabled = other.leaderboardEnabled;
        legacyMarketingEnabled = other.legacyMarketingEnabled;
    }
}
