using System.Globalization;
using System.Net.Security;
using Lustrava.Engine;
using Lustrava.Engine.Net;
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using TavrinCoroutine;
using TavrinLog;
using TavrinUtils;

namespace TavrinGM;

/// <summary>
/// Boots the GM client: when created it builds the game settings and the facade; when it starts
/// it creates the client identity and starts initialization. It turns the app's pause, focus and
/// quit into static events and checks the minimum client version. <see cref="IsInitialized"/>
/// becomes true once the remote settings are known, from the server or from the stored copy,
/// so the game also starts without a network.
/// </summary>
public abstract class TavGmControllerBase : SingletonBehaviour<TavGmControllerBase>
{
    public const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    public const string CustomBuildNumberKey = "CustomBuildNumber";

    private static readonly ContextSlot<State> Slot = new(static () => new State());

    private int _gameId;
    private string _secretKey = string.Empty;
    private GameSettings _gameSettings = new();
    private bool _firstFrame;
    private bool _created;

    public static event Action? Initialized
    {
        add => Slot.Value.Initialized += value;
        remove => Slot.Value.Initialized -= value;
    }

    public static event Action<bool>? PauseStateChanged
    {
        add => Slot.Value.PauseStateChanged += value;
        remove => Slot.Value.PauseStateChanged -= value;
    }

    public static event Action<bool>? FocusStateChanged
    {
        add => Slot.Value.FocusStateChanged += value;
        remove => Slot.Value.FocusStateChanged -= value;
    }

    public static event Action? ApplicationQuit
    {
        add => Slot.Value.ApplicationQuit += value;
        remove => Slot.Value.ApplicationQuit -= value;
    }

    public static event Action? UpdateRequired
    {
        add => Slot.Value.UpdateRequired += value;
        remove => Slot.Value.UpdateRequired -= value;
    }

    public static event Action<int, int>? ResolutionChanged
    {
        add => Slot.Value.ResolutionChanged += value;
        remove => Slot.Value.ResolutionChanged -= value;
    }

    public static bool IsInitialized
    {
        get => Slot.Value.IsInitialized;
        set
        {
            if (Slot.Value.IsInitialized == value) return;
            Slot.Value.IsInitialized = value;
            Slot.Value.Initialized?.Invoke();
        }
    }

    /// <summary>
    /// What the client waits for before it starts, such as a server on this machine coming up: its
    /// result, when not null, configures the controller first (on the main thread). Polled from the
    /// frames, so the window draws and the loading panel shows meanwhile. Null: it starts at once.
    /// </summary>
    public static Task<Action<TavGmControllerBase>?>? StartAfter
    {
        get => Slot.Value.StartAfter;
        set => Slot.Value.StartAfter = value;
    }

    public static bool IsCustomBuildNumberUsageForced => Prefs.GetInt(IsCustomBuildNumberUsageForcedKey) == 1;

    public static float CustomBuildNumber => Prefs.GetFloat(CustomBuildNumberKey);

    public TavLog Log { get; private set; } = new("TavGmControllerBase", DebugLevels.Debug);

    /// <summary>Whether the tracking question is asked right after start (remote "idfaAuthenticationOnInitialize").</summary>
    public RemoteBool? IdfaAuthenticationOnInitialize { get; private set; }

    /// <summary>The game's id on the GM server; set with the component's configuration, before it starts.</summary>
    public int GameId
    {
        get => _gameId;
        set => _gameId = value;
    }

    /// <summary>The game's secret key; set with the configuration. It is masked in every log line.</summary>
    public string SecretKey
    {
        set
        {
            _secretKey = value ?? string.Empty;
            Lustrava.Engine.Logging.EngineLog.AddSecret(_secretKey);
        }
    }

    /// <summary>The game's local flags; set with the configuration, before the component is created.</summary>
    public GameSettings GameSettings
    {
        get => _gameSettings;
        set => _gameSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Time-outs, retry interval and quit wait of the client's requests; set before the component is created.</summary>
    public TavGmRequestPolicy RequestPolicy { get; set; } = TavGmRequestPolicy.Default;

    public static void DoAfterInitialized(Action action)
    {
        ReadyLatch.Run<Action>(static () => IsInitialized, action, fire => fire, h => Initialized += h, h => Initialized -= h);
    }

    /// <summary>Whether the server's minimum client version is above this app's; no value before initialization.</summary>
    public bool? IsUpdateRequired()
    {
        if (!TavGm.IsInitialized)
        {
            Log.Error("Tavrin GM is not initialized yet!");
            return null;
        }
        var clientVersion = TavGm.Config!.ClientVersion;
        var minimum = TavGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minimum.ToString("G", CultureInfo.InvariantCulture));
        return minimum > clientVersion;
    }

    public override void OnAwake()
    {
        // The singleton base may call this again when the instance is looked up anew.
        if (_created) return;
        _created = true;
        GameObject.DontDestroyOnLoad();
        _firstFrame = true;
        Log = new TavLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        ServerCertificateValidation.Install(static (_, errors) => errors == SslPolicyErrors.None);
        _ = new TavGm(LocalGameSettings(_gameSettings), RequestPolicy);
        TavGm.LiveTune.QualitySettingsApplied += OnQualitySettingsApplied;
        // Made with the component: it takes the remote value whenever the settings arrive.
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    protected override void OnDestroy()
    {
        TavGm.LiveTune?.QualitySettingsApplied -= OnQualitySettingsApplied;
        IdfaAuthenticationOnInitialize?.Dispose();
        base.OnDestroy();
    }

    /// <summary>
    /// Scales the scene's resolution to (q + 8) / 18 of the size it had when the client was
    /// initialized: 1 gives half, 10 the full size.
    /// </summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: "
            + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var liveTune = TavGm.LiveTune;
        var width = (int)Math.Round(multiplier * liveTune.InitialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * liveTune.InitialHeight, MidpointRounding.ToEven);
        if (width <= 0 || height <= 0)
        {
            Log.Error("The screen size is not known yet; the resolution stays.");
            return;
        }
        Screen.SetResolution(width, height, fullScreen: true);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width != liveTune.InitialWidth || height != liveTune.InitialHeight)
        {
            Log.Debug("Resolution is changed!");
            Slot.Value.ResolutionChanged?.Invoke(width, height);
        }
    }

    protected override void Start()
    {
        if (StartAfter is { } pending)
        {
            StartAfter = null;
            StartRoutine(StartWhenDone(pending));
            return;
        }
        Initialize();
        DoAfterInitialized(PostStartCheck);
    }

    private System.Collections.IEnumerator StartWhenDone(Task<Action<TavGmControllerBase>?> pending)
    {
        while (!pending.IsCompleted) yield return null;
        // Polled from the frames until done: reading the result no longer blocks.
#pragma warning disable RS0030
        if (pending.IsCompletedSuccessfully) pending.Result?.Invoke(this);
#pragma warning restore RS0030
        else Log.Error("The GM client's start-up work failed: " + pending.Exception?.GetBaseException().Message);
        Initialize();
        DoAfterInitialized(PostStartCheck);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && TavGm.Config is { } config) config.LastActiveAt = WallClock.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        Slot.Value.PauseStateChanged?.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        Slot.Value.FocusStateChanged?.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (TavGm.Config is { } config) config.LastActiveAt = WallClock.UtcNow;
        Slot.Value.ApplicationQuit?.Invoke();
    }

    private static TavGmGameSettings LocalGameSettings(GameSettings local)
    {
        var appStoreId = PlatformInfo.Kind switch
        {
            PlatformKind.Android or PlatformKind.Windows => PlatformInfo.AppIdentifier,
            PlatformKind.IOS => local.AppStoreId,
            _ => string.Empty,
        };
        return new TavGmGameSettings(appStoreId, local.LegacyMarketingEnabled, local.SubscriptionEnabled, local.PersistentProgressEnabled);
    }

    private void Initialize()
    {
        Log.Debug("Initializing");
        var config = new TavGmConfig(_gameId, _secretKey);
        TavGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        TavGm.Initialize(config);
    }

    private void PostStartCheck()
    {
        if (IdfaAuthenticationOnInitialize is { } askAtStart && askAtStart)
            TavGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, callback: null);
        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            Slot.Value.UpdateRequired?.Invoke();
        }
    }

    private sealed class State
    {
        public Action? Initialized;
        public Action<bool>? PauseStateChanged;
        public Action<bool>? FocusStateChanged;
        public Action? ApplicationQuit;
        public Action? UpdateRequired;
        public Action<int, int>? ResolutionChanged;
        public bool IsInitialized;
        public Task<Action<TavGmControllerBase>?>? StartAfter;
    }
}
