using Lustrava.Engine;
using Lustrava.Engine.Analytics.GameAnalytics;
using Lustrava.Engine.Storage;
using TavrinGM;
using TavrinLog;

namespace TavrinAnalytics;

/// <summary>
/// Game code reports an event once, by name with optional parameters; the controller fans it out
/// to every connector. It also reports "FirstOpen" on an installation's first run and
/// "FirstLevelCompleted" once per installation.
/// </summary>
public sealed class TavAnalyticsController : Behaviour
{
    public const string FirstLevelCompletedKey = "gmFirstLevelCompleted";
    public const string OldFirstLevelCompletedKey = "facebookFirstLevelCompleted";
    public const string FirstOpenEvent = "FirstOpen";
    public const string FirstLevelCompletedEvent = "FirstLevelCompleted";

    private static readonly TavLog Log = new("TavAnalyticsController", DebugLevels.Debug);
    private static readonly ContextSlot<State> Slot = new(static () => new State());
    private readonly Dictionary<SupportedAnalyticsTools, TavAnalyticsConnectorBase> _connectors = [];

    /// <summary>The fan-out channel the connectors listen on: name, value to sum, parameters.</summary>
    public static event Action<string, float?, IDictionary<string, object?>?>? ReportSent
    {
        add => Slot.Value.ReportSent += value;
        remove => Slot.Value.ReportSent -= value;
    }

    /// <summary>Raised once the controller has initialised; connectors start on it.</summary>
    public static event Action? AnalyticsControllerInitialized
    {
        add => Slot.Value.Initialized += value;
        remove => Slot.Value.Initialized -= value;
    }

    /// <summary>The GameAnalytics SDK the connector drives: the run's client (<see cref="RunServices.GameAnalytics"/>).</summary>
    public static IGameAnalytics? GameAnalyticsSdk
    {
        get => RunServices.Current.GameAnalytics;
        set => RunServices.Current.GameAnalytics = value;
    }

    /// <summary>"FirstLevelCompleted" events reported in this run.</summary>
    public static int FirstLevelReports
    {
        get => Slot.Value.FirstLevelReports;
        private set => Slot.Value.FirstLevelReports = value;
    }

    public IReadOnlyDictionary<SupportedAnalyticsTools, TavAnalyticsConnectorBase> Connectors => _connectors;

    public static bool IsFirstLevelCompleted => Prefs.GetInt(FirstLevelCompletedKey) == 1;

    public static void Report(string eventName, float? valueToSum = null, IDictionary<string, object?>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Slot.Value.ReportSent?.Invoke(eventName, valueToSum, parameters);
    }

    public static void ReportFirstLevelCompleted()
    {
        if (IsFirstLevelCompleted) return;
        Prefs.SetInt(FirstLevelCompletedKey, 1);
        FirstLevelReports++;
        Report(FirstLevelCompletedEvent);
    }

    protected override void Awake()
    {
        GameObject.DontDestroyOnLoad();
        _connectors[SupportedAnalyticsTools.EngineAnalytics] = new TavEngineAnalyticsConnector();
        if (GameAnalyticsSdk is { } sdk) _connectors[SupportedAnalyticsTools.GameAnalytics] = new TavGameAnalyticsConnector(sdk);
        else Log.Warning("No GameAnalytics SDK is configured; its connector is left out.");
        Initialize();
    }

    protected override void OnDestroy()
    {
        foreach (var connector in _connectors.Values) connector.Detach();
        _connectors.Clear();
    }

    private static void Initialize()
    {
        Log.Debug("Initializing the controller.");
        // An installation that finished its first level under the older key keeps that fact.
        if (Prefs.HasKey(OldFirstLevelCompletedKey))
        {
            Log.Debug("Replacing facebook level completed key.");
            if (Prefs.GetInt(OldFirstLevelCompletedKey) == 1) Prefs.SetInt(FirstLevelCompletedKey, 1);
            Prefs.DeleteKey(OldFirstLevelCompletedKey);
        }
        // The connectors listen first, so FirstOpen finds the GameAnalytics session started.
        Slot.Value.Initialized?.Invoke();
        TavGm.DoAfterInitialized(() =>
        {
            if (TavGm.Config?.IsFirstSession == true) Report(FirstOpenEvent);
        });
    }

    private sealed class State
    {
        public Action<string, float?, IDictionary<string, object?>?>? ReportSent;
        public Action? Initialized;
        public int FirstLevelReports;
    }
}
