/*
 * Holds names under which statistics can be registered in a stats table. When such a table goes to
 * PlayerStats, the text is also the storage key, so changing it leaves the saved value behind
 * under the old name. Lustrava.Game.Flow.Stats has a class of the same name, so code importing
 * both namespaces must qualify it.
 */
namespace Plugins.QuorStats.Models;

/// <summary>Statistic names other games of the maker register; this game uses only "Vibration".</summary>
public static class StatKeys
{
    public const string IsVip = "IsVip";
    /// <summary>
    /// The text can differ from the constant's name, as here; the store sees only the text.
    /// </summary>
    public const string IsFirstSession = "FirstSession";
    public const string IsAdsActive = "Ads";
    public const string InitialLaunchTime = "InitialLaunchTime";
    public const string SubscriptionEndDate = "SubsEndDate";
    public const string LastActiveAt = "LastActiveAt";
    public const string TotalPlayCount = "TotalPlayCount";
    public const string TotalInterstitialCount = "TotalInterstitialCount";
    public const string AdjustIdUpdated = "AdjustIdUpdated";
    public const string GameStart = "GameStart";
    public const string PushRegistered = "PushRegistered";
    public const string PushSubscribed = "PushSubscribed";
    public const string PushAsked = "PushAsked";
    public const string PushToken = "PushToken";
    public const string OneSignalId = "OneSignalId";
    public const string PushTokenSent = "PushTokenSent";
    public const string UnclaimedRewards = "UnclaimedRewards";
    public const string ReceiptPrefKey = "Receipt";
    public const string AdjustIdKey = "AdjustId";
    public const string RateUsGiftExpireKey = "RateUsGift";
    public const string AbTestId = "AbTestId";
    public const string AbTestGroup = "AbTestGroup";
    public const string RateUsShown = "RateUsShown";
    public const string Vibration = "Vibration";
}
