using System.Collections;
using System.Globalization;
using System.Text;
using Lustrava.Engine;
using Lustrava.Engine.Net;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Timing;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;
using Lustrava.GmProtocol;

namespace TavrinGM;

/// <summary>
/// The GM client's facade: its parts, the initialization exchange and its status, the player id,
/// the server's answer and clock offset. Built once per run by the GM controller.
/// </summary>
public sealed class TavGm
{
    public const string InitializePath = TrackerPaths.Initialize;
    public const string UpdatePlayerProgressPath = TrackerPaths.UpdatePlayerProgress;

    /// <summary>
    /// A double, so it is formatted with the invariant culture when sent: a culture with a decimal
    /// comma would turn 1.2 into "1,2".
    /// </summary>
    private const double _clientApiVersion = 1.2;
    private const string NotIntegrated = "NotIntegrated";

    /// <summary>
    /// The mutable data behind the static properties and events lives in this one State, made by
    /// the factory. New mutable data belongs there too, not in a static field of its own, or it
    /// would no longer share the lifetime of the rest.
    /// </summary>
    private static readonly ContextSlot<State> Slot = new(static () => new State());

    /// <summary>Builds the facade's parts; called once, by the GM controller when it is created.</summary>
    public TavGm(TavGmGameSettings gameSettings, TavGmRequestPolicy? requestPolicy = null)
    {
        // Checked before anything is assigned, so a null argument leaves the shared state as it
        // was.
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;
        // Has to be set before PlayerProgress is built below, which is given the policy through
        // the static property.
        RequestPolicy = requestPolicy ?? TavGmRequestPolicy.Default;
        Reporting = new TavGmReporting();
        LiveTune = new TavGmLiveTune();
        // The constructor writes to shared state, so the instance itself holds nothing and its
        // caller may drop it. Running it again would replace these parts while PlayerId and Status
        // stay, and handlers attached to the earlier parts would not move to the new ones.
        PlayerProgress = new TavGmPlayerProgress(gameSettings.PersistentProgressEnabled, RequestPolicy);
    }

    /// <summary>Raised once per successful initialization with the server's answer and the merged settings.</summary>
    public static event Action<IDictionary<string, object?>, TavGmGameSettings>? Initialized
    {
        add => Slot.Value.Initialized += value;
        remove => Slot.Value.Initialized -= value;
    }

    /// <summary>
    /// Raised by the Status setter with the new value, on a real change only. A new subscriber is
    /// not told the current status and has to read Status itself.
    /// </summary>
    public static event Action<InitializationStatus>? StatusChanged
    {
        add => Slot.Value.StatusChanged += value;
        remove => Slot.Value.StatusChanged -= value;
    }

    /// <summary>The tracker base URL (an HTTPS URL whose path is "/tracker"); set once by the deployment's settings.</summary>
    public static string TavGmTrackerUrl
    {
        get => Slot.Value.TavGmTrackerUrl;
        private set => Slot.Value.TavGmTrackerUrl = value;
    }

    /// <summary>Platform id sent from systems other than iOS and Android.</summary>
    public static int SimulatePlatform
    {
        get => Slot.Value.SimulatePlatform;
        set => Slot.Value.SimulatePlatform = value;
    }

    public static TavLog Log { get; } = new("TavGm", DebugLevels.Debug);

    /// <summary>One-off reports and the session reporting; exists once the GM controller has been created.</summary>
    public static TavGmReporting Reporting
    {
        get => Slot.Value.Reporting;
        private set => Slot.Value.Reporting = value;
    }

    /// <summary>The quality tuning; exists once the GM controller has been created.</summary>
    public static TavGmLiveTune LiveTune
    {
        get => Slot.Value.LiveTune;
        private set => Slot.Value.LiveTune = value;
    }

    /// <summary>Progress steps; exists once the GM controller has been created.</summary>
    public static TavGmPlayerProgress PlayerProgress
    {
        get => Slot.Value.PlayerProgress;
        private set => Slot.Value.PlayerProgress = value;
    }

    /// <summary>
    /// Starts as an empty settings object, becomes the controller's local settings in the
    /// constructor, and on success is updated in place with the server's values. A reference taken
    /// after construction therefore sees the merged values too.
    /// </summary>
    public static TavGmGameSettings GameSettings
    {
        get => Slot.Value.GameSettings;
        private set => Slot.Value.GameSettings = value;
    }

    /// <summary>Time-outs, retry interval and quit wait of every request.</summary>
    public static TavGmRequestPolicy RequestPolicy
    {
        get => Slot.Value.RequestPolicy;
        private set => Slot.Value.RequestPolicy = value;
    }

    /// <summary>
    /// Null until Initialize is called. It is set even when initialization is then refused or
    /// fails, so a value here does not mean that the server has answered.
    /// </summary>
    public static TavGmConfig? Config
    {
        get => Slot.Value.Config;
        private set => Slot.Value.Config = value;
    }

    public static long PlayerId
    {
        get => Slot.Value.PlayerId;
        private set => Slot.Value.PlayerId = value;
    }

    /// <summary>
    /// Derived from the player id, not from Status, so it turns true at the first step of Succeed,
    /// before the settings are merged and before Initialized is raised.
    /// </summary>
    public static bool IsInitialized => PlayerId != 0;

    /// <summary>
    /// Built on first read and kept. The controller reads it before it calls Initialize, so the
    /// provider exists before the first status change.
    /// </summary>
    public static TavRemoteSettingsProvider RemoteSettings => Slot.Value.RemoteSettings ??= new TavGmRemoteSettings();

    public static InitializationStatus Status
    {
        get => Slot.Value.Status;
        private set
        {
            if (Slot.Value.Status == value) return;
            // Stored before the event is raised, so a handler that reads Status sees the value it
            // was given.
            Slot.Value.Status = value;
            Slot.Value.StatusChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The offset is the client's clock minus the server's, so it is subtracted. If the client
    /// showed 12:00:10 when the server said 12:00:00, the offset is 10 s, and a client time of
    /// 12:01:10 gives 12:01:00. When the answer carried no server time the offset is zero and this
    /// is the client's clock.
    /// </summary>
    public static DateTime ServerTimeNow => IsInitialized ? WallClock.UtcNow - Slot.Value.ServerClientTimeDiff : WallClock.UtcNow;

    /// <summary>
    /// Sets the tracker base URL. It is a deployment setting: the app sets it before the GM
    /// controller starts, and a second, different value is refused.
    /// </summary>
    public static bool ConfigureTracker(string trackerUrl)
    {
        ArgumentNullException.ThrowIfNull(trackerUrl);
        if (TavGmTrackerUrl.Length > 0 && TavGmTrackerUrl != trackerUrl)
        {
            Log.Error("The tracker URL is already set and cannot change at run time.");
            return false;
        }
        // The request paths begin with a slash, so the base is kept without one at its end:
        // "/tracker/" is stored as "/tracker" and gives "/tracker/initialize".
        TavGmTrackerUrl = trackerUrl.TrimEnd('/');
        return true;
    }

    /// <summary>Starts initialization: at once when a network is reachable, else when one returns.</summary>
    public static void Initialize(TavGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }
        // Assigned before the id check, so that the retry and code that reads Config, such as the
        // controller's pause and quit handling, find it whatever happens next.
        Config = config;
        if (config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            // Nothing is sent or retried, but the game must still start, on the stored remote settings.
            Status = InitializationStatus.Failed;
            return;
        }
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitialization);
    }

    public static void DoAfterInitialized(Action<IDictionary<string, object?>, TavGmGameSettings> action)
    {
        // Readiness is tested with IsInitialized, so the latch already counts as ready for a
        // caller inside an Initialized handler.
        ArgumentNullException.ThrowIfNull(action);
        // The event is raised with these very objects, so reading them when the action runs gives what it carried.
        ReadyLatch.Run<Action<IDictionary<string, object?>, TavGmGameSettings>>(static () => IsInitialized, () => action(Slot.Value.Parameters, GameSettings),
            fire => (_, _) => fire(), h => Initialized += h, h => Initialized -= h);
    }

    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>The store page of the app: Google Play on Android, the App Store elsewhere.</summary>
    public static string StorePageUrl => PlatformInfo.Kind == PlatformKind.Android
        ? "https://play.google.com/store/apps/details?id=" + GameSettings.AppStoreId
        : "https://apps.apple.com/app/id" + GameSettings.AppStoreId;

    public static void OpenStorePage() => Links.Open(StorePageUrl);

    /// <summary>A new form with the three fields every request starts with.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", _clientApiVersion.ToString(CultureInfo.InvariantCulture));
        // Without a config the form still gets its three fields, with an empty key and game id 0.
        form.AddField("secretKey", Config?.SecretKey ?? string.Empty);
        form.AddField("gameId", Config?.GameId ?? 0);
        return form;
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    private static IEnumerator InitializeRoutine()
    {
        // Tested again because the wait for a network lies between the check in Initialize and
        // this point, and another attempt may have succeeded meanwhile.
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }
        // Held in a local across the waits below, so the answer is written to the same config that
        // was sent, even if Config is replaced in between.
        var config = Config!;
        // The advertising id arrives through a callback and goes into the form, so iOS gives it a
        // limited time. After that the request is sent with the stored id, or with none.
        if (PlatformInfo.Kind == PlatformKind.IOS)
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, RequestPolicy.AdvertisingIdWaitSeconds);

        Log.Debug(new StringBuilder("Initialize: ")
            .Append("\nGameId:").Append(config.GameId.ToString(CultureInfo.InvariantCulture))
            .Append("\nPlatform:").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture))
            .Append("\nDeviceId:").Append(config.DeviceId)
            .Append("\nAdvertisingId:").Append(config.AdvertisingId)
            .Append("\nUserAge:").Append(config.UserAge.ToString(CultureInfo.InvariantCulture))
            .Append("\nLang:").Append(config.Language)
            .Append("\nDeviceModel:").Append(config.DeviceModel)
            .Append("\nDeviceOs:").Append(config.DeviceOs)
            .ToString());

        var form = InitializationForm(config, out var advertiserIdSent);
        var request = new WebRequest(TavGmTrackerUrl + InitializePath, form) { ChunkedTransfer = false };
        Log.Debug("Sending INITIALIZATION request to server: " + TavGmTrackerUrl);
        // FailedOnce is not cleared after a failure, so each later attempt reports itself as a
        // retry and uses the retry time-out. Such an attempt passes through Initializing first,
        // set by StartInitialization.
        if (Slot.Value.FailedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            request.TimeoutSeconds = RequestPolicy.InitializeRetryTimeoutSeconds;
        }
        else
        {
            request.TimeoutSeconds = RequestPolicy.InitializeTimeoutSeconds;
        }
        var operation = request.Send();
        yield return operation;
        Log.Debug("Received initialization response.");

        // Stays null when the response code is not 200 or the text holds no server result; Fail
        // then logs the operation's own error. It is filled when a result was found but could not
        // be read as an answer.
        string? problem = null;
        if (operation.ResponseCode == 200 && TavGmHelper.GetServerResult(operation.Text, out var result))
        {
            var answer = InitializationAnswer.Read(result!, out problem);
            if (answer is not null)
            {
                // Through the engine log, not the component logger, which is silent in a shipped build.
                foreach (var warning in answer.Warnings) Lustrava.Engine.Logging.EngineLog.Error("GM client: " + warning);
                // Stored before Succeed, which raises Initialized with this dictionary.
                Slot.Value.Parameters = result!;
                Succeed(config, answer, advertiserIdSent);
                yield break;
            }
        }
        Fail(operation, problem);
    }

    private static WebForm InitializationForm(TavGmConfig config, out bool advertiserIdSent)
    {
        var form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        // A version that is not a plain decimal number is sent as 0: "1.4" goes out as "1.4", but
        // "1.4.2" as "0".
        form.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        // Read once, so the test, the field and the flag agree even if the platform's callback
        // changes the stored id. The id is empty when tracking is limited, and the field is then
        // left out.
        var advertisingId = config.AdvertisingId;
        advertiserIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertiserIdSent) form.AddField("advertiserId", advertisingId!);
        form.AddField("refSource", NotIntegrated);
        form.AddField("adjustId", NotIntegrated);
        return form;
    }

    private static void Succeed(TavGmConfig config, InitializationAnswer answer, bool advertiserIdSent)
    {
        // Comes first because ServerTimeNow, which SetServerTime logs, applies the offset only
        // once the client counts as initialized.
        PlayerId = answer.PlayerId;
        // An answer without a test leaves the config's assignment unchanged, which is 0 and 0 for
        // a new config.
        if (answer.AbTest is { } ab)
        {
            config.AbTestId = ab.Id;
            config.AbTestGroup = ab.Group;
        }
        // Set only if this very request carried the id. One that arrived while the request was
        // under way has not reached the server with it.
        if (advertiserIdSent) config.IsAdvertisingIdUpdated = true;
        GameSettings.CopyFrom(answer.GameSettings);
        if (answer.ServerTime is { } seconds) SetServerTime(seconds);
        // Raised after the id, settings and clock are in place, so handlers can use them all.
        // Status changes only afterwards, so a handler that reads it here still sees the running
        // attempt.
        Slot.Value.Initialized?.Invoke(Slot.Value.Parameters, GameSettings);
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
    }

    private static void Fail(WebOperation operation, string? problem)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            operation.ResponseCode, problem ?? operation.Error, operation.Text));
        Slot.Value.FailedOnce = true;
        CoroutineController.RetryAfter(RequestPolicy.RetryIntervalSeconds, () => Initialize(Config!));
        Status = InitializationStatus.Failed;
    }

    private static void SetServerTime(long unixSeconds)
    {
        // The server's time at the moment of the answer. It does not advance; the offset taken
        // from it on the next line is what keeps ServerTimeNow running.
        Slot.Value.ServerTime = DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime;
        Slot.Value.ServerClientTimeDiff = WallClock.UtcNow - Slot.Value.ServerTime;
        Log.Info("Server Time is set to " + ServerTimeNow.ToString(CultureInfo.InvariantCulture)
            + " Time Difference is " + Slot.Value.ServerClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    private sealed class State
    {
        public TavGmRequestPolicy RequestPolicy = TavGmRequestPolicy.Default;
        public Action<IDictionary<string, object?>, TavGmGameSettings>? Initialized;
        public Action<InitializationStatus>? StatusChanged;
        public string TavGmTrackerUrl = string.Empty;
        public int SimulatePlatform;
        /// <summary>
        /// This and the next two parts are null until the constructor has run, although their types
        /// do not say so; code that may run earlier has to allow for it.
        /// </summary>
        public TavGmPlayerProgress PlayerProgress = null!;
        public TavGmReporting Reporting = null!;
        public TavGmLiveTune LiveTune = null!;
        public TavGmGameSettings GameSettings = new();
        public TavGmConfig? Config;
        public long PlayerId;
        public TavRemoteSettingsProvider? RemoteSettings;
        public InitializationStatus Status;
        public bool FailedOnce;
        public IDictionary<string, object?> Parameters = new Dictionary<string, object?>();
        public TimeSpan ServerClientTimeDiff;
        public DateTime ServerTime;
    }
}
