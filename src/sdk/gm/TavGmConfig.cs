using System.Globalization;
using Lustrava.Engine;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using TavrinLog;
using TavrinUtils;

namespace TavrinGM;

/// <summary>
/// Who the client is: the game's id and secret key, the device id kept in the store, device facts,
/// first-launch bookkeeping, the advertising id and the A/B assignment. Everything persisted is
/// written through at once.
/// </summary>
public sealed class TavGmConfig
{
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string AdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private static readonly CultureInfo DateCulture = CultureInfo.GetCultureInfo("en-GB");

    public TavGmConfig(int gameId, string secretKey)
    {
        ArgumentNullException.ThrowIfNull(secretKey);
        Log = new TavLog("TavGmConfig", DebugLevels.Debug);
        SecretKey = secretKey;
        GameId = gameId;

        var deviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(deviceId))
        {
            deviceId = DeviceUtility.GetDeviceUniqueId();
            // Off Android there is no system id: a random one, made once, stands for the device.
            if (string.IsNullOrEmpty(deviceId)) deviceId = Guid.NewGuid().ToString("D");
            SavedDeviceId = deviceId;
        }
        DeviceId = deviceId;

        Language = PlatformInfo.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (Prefs.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            Prefs.SetInt(IsFirstTimeKey, 0);
            Prefs.SetString(InitialLaunchTimeKey, FormatDate(WallClock.UtcNow));
        }

        Lustrava.Engine.Platform.AdvertisingId.Request(OnAdvertisingIdReceived);
    }

    /// <summary>Raised when a usable advertising id has been stored.</summary>
    public static event Action? AdvertisingIdReceived
    {
        add => Slot.Value.AdvertisingIdReceived += value;
        remove => Slot.Value.AdvertisingIdReceived -= value;
    }

    public int GameId { get; }

    /// <summary>Sent with every request; never written to a log.</summary>
    public string SecretKey { get; }

    public bool IsAdvertisingIdReceived;

    public string DeviceId { get; }

    public string DeviceModel { get; }

    public string DeviceOs { get; }

    public string Language { get; }

    public bool IsFirstSession { get; }

    public int AbTestId { get; set; }

    public int AbTestGroup { get; set; }

    public TavLog Log { get; }

    public int PlatformId => PlatformInfo.Kind switch
    {
        PlatformKind.IOS => 1,
        PlatformKind.Android => 2,
        _ => TavGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The app version read as a decimal number ("1.4" gives 1.4); 0 when it is not one.</summary>
    public float ClientVersion =>
        float.TryParse(Application.Version, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    /// <summary>Whole days since the first launch, truncated; 0 when the clock was set back before it (the server refuses a negative age).</summary>
    public int UserAge => Math.Max(0, (int)(WallClock.UtcNow - InitialLaunchTime).TotalDays);

    private static DateTime InitialLaunchTime => ReadDate(InitialLaunchTimeKey);

    /// <summary>The last advertising id the platform reported; null when none was ever stored.</summary>
    public string? AdvertisingId
    {
        get => Prefs.HasKey(AdvertisingIdKey) ? Prefs.GetString(AdvertisingIdKey) : null;
        set => Prefs.SetString(AdvertisingIdKey, value ?? string.Empty);
    }

    public string SavedDeviceId
    {
        get => Prefs.GetString(DeviceIdKey, string.Empty);
        set => Prefs.SetString(DeviceIdKey, value);
    }

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => Prefs.SetString(LastActiveAtKey, value.ToString("D", DateCulture));
    }

    public bool IsAdvertisingIdUpdated
    {
        get => Prefs.GetInt(AdvertisingIdUpdatedKey) == 1;
        set => Prefs.SetInt(AdvertisingIdUpdatedKey, value ? 1 : 0);
    }

    public bool IsPushTokenSent
    {
        get => Prefs.GetInt(IsPushTokenSentKey) == 1;
        set => Prefs.SetInt(IsPushTokenSentKey, value ? 1 : 0);
    }

    internal static string FormatDate(DateTime utc) => utc.ToUniversalTime().ToString("D", DateCulture);

    private static DateTime ReadDate(string key)
    {
        var text = Prefs.GetString(key, string.Empty);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : WallClock.UtcNow;
    }

    private void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string error)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled));
        IsAdvertisingIdReceived = true;
        if (advertisingId == Lustrava.Engine.Platform.AdvertisingId.Zero)
        {
            // Tracking is limited: forget any id stored before.
            AdvertisingId = string.Empty;
            return;
        }
        AdvertisingId = advertisingId;
        Slot.Value.AdvertisingIdReceived?.Invoke();
    }

    private sealed class State
    {
        public Action? AdvertisingIdReceived;
    }
}
