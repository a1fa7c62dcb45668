using System.Collections;
using System.Globalization;
using System.Text;
using Lustrava.Engine.Json;
using Lustrava.Engine.Net;
using Lustrava.Engine.Routines;
using Lustrava.Engine.Storage;
using TavrinCoroutine;
using TavrinLog;
using Lustrava.GmProtocol;

namespace TavrinGM;

/// <summary>
/// Tells the GM server how long the app is played and which ads were shown. Foreground seconds
/// are added to a stored counter; in impression mode they are packed with the ad aggregates into
/// keyed entries of a stored queue that is sent every 30 s of game time and on each pause, focus
/// loss and quit; the server's taken keys are confirmed afterwards. In legacy marketing mode each
/// pause sends the seconds and three ad counters once, without waiting for the answer.
/// </summary>
public sealed class TavGmSessionReporting
{
    public const string SessionDurationKey = "gmSessionDuration";
    public const string RawImpressionDataKey = "gmRawImpressionData";
    public const string SentImpressionDataKey = "gmSentImpressionData";
    public const string UpdatedSessionDataKeysKey = "gmUpdatedSessionDataKeys";
    public const string LastKeySecondsKey = "gmSessionDataLastKeyTime";
    public const string RetrySessionDataKey = "RetrySessionData";
    public const string RetrySessionSuccessKey = "RetrySessionSuccess";
    public const string UpdateSessionPath = TrackerPaths.UpdateSession;
    public const string UpdateSessionDataPath = TrackerPaths.UpdateSessionData;
    public const string UpdateSessionDataSuccessPath = TrackerPaths.UpdateSessionDataSuccess;
    /// <summary>
    /// Both the value written when a store is cleared and the default when it is missing, so a
    /// plain string comparison covers both cases.
    /// </summary>
    public const string EmptyJson = "{}";

    private const int _sendSessionDataInterval = 30;
    private static readonly CompositeFormat RequestFailed = CompositeFormat.Parse("{0} FAILED!\nresponseCode: {1}\nerror: {2}\ntext: {3}");

    /// <summary>
    /// Set by ReportSession before the report starts and released in the finally block of
    /// ReportSessionForNewMarketingAsync.
    /// </summary>
    private bool _isSessionDataUpdateInProgress;
    /// <summary>
    /// These three counters are read by the legacy report alone. They live in memory, so unlike the
    /// aggregates they do not carry over to the next launch.
    /// </summary>
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private Routine? _sendSessionDataInIntervalEnumerator;
    private readonly PlayStopwatch _stopwatch = new();
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new(StringComparer.Ordinal);
    private readonly TavLog _log = new("TavGmSessionReporting", DebugLevels.Debug);
    private readonly ImpressionDataContainer _rawContainer = new();
    /// <summary>
    /// The operations are kept in fields so that OnApplicationQuit can block on whatever is still
    /// under way.
    /// </summary>
    private WebOperation? _reportInFlight;
    private WebOperation? _confirmInFlight;
    private WebOperation? _legacyInFlight;
    private bool _listening;
    private bool _destroyed;

    internal TavGmSessionReporting()
    {
        // A previous launch's aggregates that were never packed join this launch's, so none are lost.
        LoadStoredAggregates();
        // Subscribed at once, while the pause, focus and quit events are attached only in
        // StartListening.
        TavGmIDFAController.IDFANativeUiAuthorizationInitiated += OnNativeUiAuthorizationInitiated;
        TavGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        TavGmControllerBase.DoAfterInitialized(StartListening);
        TavGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Whether an impression-mode report is on its way.</summary>
    public bool IsReportInProgress => _isSessionDataUpdateInProgress;

    /// <summary>Whether the 30 s interval is running.</summary>
    public bool IsIntervalRunning => _sendSessionDataInIntervalEnumerator is { IsRunning: true };

    /// <summary>Whether foreground time is being measured now.</summary>
    public bool IsTiming => _stopwatch.IsRunning;

    /// <summary>The aggregates of this launch not yet packed, by network and format.</summary>
    public IReadOnlyDictionary<string, ImpressionData> PendingImpressions => _impressionDataCollection;

    /// <summary>
    /// Feeds both modes: the counter of the format for the legacy report, and an aggregate with
    /// fixed arguments for impression mode. An unknown format is logged and returns before either
    /// is touched.
    /// </summary>
    internal void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData(null, "NaN", null, 1, 0));
        _log.Debug("Ad Watch is count");
    }

    /// <summary>
    /// Sums by key: if the entry held under a key has c = 2 and the incoming one c = 1, a new
    /// object with c = 3 replaces it, and r is added the same way. The first entry of a key is kept
    /// as given.
    /// </summary>
    internal void SaveAdWatched(ImpressionData impressionData)
    {
        ArgumentNullException.ThrowIfNull(impressionData);
        var key = impressionData.Key;
        _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var old)
            ? new ImpressionData(old.g, old.n, old.f, old.c + impressionData.c, old.r + impressionData.r)
            : impressionData;
        // SendQueueAsync packs the stored text and not the dictionary, so an aggregate that is not
        // written here would be missing from the next report.
        StoreAggregates();
    }

    /// <summary>Stops listening and the interval; the GM facade calls it when it is torn down.</summary>
    internal void Destroy()
    {
        if (_destroyed) return;
        // Also turns away StartListening and OnGmInitialized if they are called back later, and
        // keeps a report that finishes after this point from starting the interval again.
        _destroyed = true;
        TavGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnNativeUiAuthorizationInitiated;
        TavGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        if (_listening)
        {
            TavGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
            TavGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
            TavGmControllerBase.ApplicationQuit -= OnApplicationQuit;
        }
        StopIntervalRoutine();
    }

    private void StartListening()
    {
        if (_destroyed) return;
        _listening = true;
        TavGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        TavGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        TavGmControllerBase.ApplicationQuit += OnApplicationQuit;
        // Foreground time counts from here, not from construction.
        _stopwatch.Restart();
    }

    private void OnGmInitialized(IDictionary<string, object?> parameters, TavGmGameSettings settings)
    {
        // Legacy mode reports on pauses only, so it needs neither the start-up send nor the
        // interval.
        if (_destroyed || settings.LegacyMarketingEnabled) return;
        // Sends whatever an earlier launch left: the queue, the counter or the raw aggregates.
        ReportSession(0, false);
        // Has to follow the report: SendQueueAsync stops the interval in the part that runs before
        // its first await, so an interval started earlier would be cancelled.
        StartIntervalRoutine();
    }

    private void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>
    /// Negated because losing focus is the stopping case, as being paused is.
    /// </summary>
    private void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    private void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>
    /// A pause or focus loss that follows the stop finds the stopwatch idle and reports nothing;
    /// the next resume, focus gain or status change starts it from zero.
    /// </summary>
    private void OnNativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        // The seconds before the system dialog are dropped when the timer restarts.
        if (atStart) _stopwatch.Stop();
    }

    /// <summary>Quitting ends the session: its seconds are stored and get one short chance to go out.</summary>
    private void OnApplicationQuit()
    {
        // Waits for a report already under way before starting the last one, because ReportSession
        // sends nothing while the progress flag is set and the final seconds would stay in the
        // stored counter.
        Finish(_reportInFlight);
        Finish(_confirmInFlight);
        HandleTimerAndReportSession(true);
        // The fields are read again, since the call above may have put a new operation in one of
        // them.
        Finish(_reportInFlight);
        Finish(_legacyInFlight);
        // The routine that would confirm the last keys gets no more frames: confirm them here.
        var keys = Prefs.GetString(UpdatedSessionDataKeysKey, string.Empty);
        // Confirmation needs at least one delivered key. If it fails or takes too long, the list
        // stays in Prefs and goes out with the confirmation after the next successful report.
        if (keys.Length == 0 || !TavGm.IsInitialized) return;
        var confirmation = SendConfirmation(keys);
        if (confirmation.WaitForCompletion(TavGm.RequestPolicy.QuitWait) && confirmation.ResponseCode == 200)
            Prefs.SetString(UpdatedSessionDataKeysKey, string.Empty);
    }

    /// <summary>
    /// Returns the operation already sent, so the routine can yield on it while the quit path
    /// blocks on it. The keys are one comma-separated string.
    /// </summary>
    private static WebOperation SendConfirmation(string keys)
    {
        var form = TavGm.CreateRequest();
        form.AddField("keys", keys);
        return new WebRequest(TavGm.TavGmTrackerUrl + UpdateSessionDataSuccessPath, form) { TimeoutSeconds = TavGm.RequestPolicy.ReportTimeoutSeconds }.Send();
    }

    /// <summary>
    /// Blocks for up to QuitWait on this operation; null means nothing is in flight and returns at
    /// once.
    /// </summary>
    private static void Finish(WebOperation? operation) => operation?.WaitForCompletion(TavGm.RequestPolicy.QuitWait);

    /// <summary>
    /// Makes overlapping events harmless to the count. After 12 s of play a pause adds 12 to the
    /// counter; the focus loss that follows finds the stopwatch stopped and adds nothing.
    /// </summary>
    private void HandleTimerAndReportSession(bool shouldStop)
    {
        if (!shouldStop)
        {
            // A running stopwatch is left alone, since restarting it would drop the seconds
            // measured so far.
            if (!_stopwatch.IsRunning) _stopwatch.Restart();
            return;
        }
        if (!_stopwatch.IsRunning) return;
        _stopwatch.Stop();
        ReportSession(_stopwatch.RoundedSeconds, true);
    }

    /// <summary>
    /// Pass updateDuration as false to send what is already stored, as start-up and the retry do;
    /// the duration argument is then unused.
    /// </summary>
    private void ReportSession(int duration, bool updateDuration)
    {
        // Comes before the checks below, so seconds are kept even when nothing can be sent. With
        // 40 stored and 30 new, the counter holds 70 and a later report sends them as one entry.
        if (updateDuration) Prefs.SetInt(SessionDurationKey, Prefs.GetInt(SessionDurationKey) + duration);
        if (!TavGm.IsInitialized) return;
        if (TavGm.GameSettings.LegacyMarketingEnabled)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        // Must be set before the call: the async method runs synchronously up to its first await
        // and may already have cleared the flag when it returns. Setting it afterwards could leave
        // it on for good.
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForNewMarketingAsync(updateDuration);
    }

    private void ReportSessionForLegacyMarketing()
    {
        if (!TavGm.IsInitialized)
        {
            _log.Error("Tavrin GM is NOT initialized yet!");
            return;
        }
        var duration = Prefs.GetInt(SessionDurationKey);
        // Returning here leaves the three ad counters as they are, so they go out with the next
        // report that has at least one second.
        if (duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("duration", duration);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);
        _legacyInFlight = new WebRequest(TavGm.TavGmTrackerUrl + UpdateSessionPath, form).Send();
        // Reset without looking at the answer, so the next pause starts from zero and a failed
        // send is not repeated.
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        // Also zeroes the stored seconds just sent, and drops the aggregates that SaveAdWatched
        // collects in this mode too.
        ClearImpressionData();
    }

    private async Task ReportSessionForNewMarketingAsync(bool updateDuration)
    {
        try
        {
            await SendQueueAsync(updateDuration);
        }
        catch (Exception e)
        {
            Lustrava.Engine.Logging.EngineLog.Exception(e);
        }
        finally
        {
            _reportInFlight = null;
            _isSessionDataUpdateInProgress = false;
            // Whatever the server answered: the running seconds must reach the store every interval,
            // or a kill during an outage loses all play since the first failed report.
            if (!IsIntervalRunning) StartIntervalRoutine();
        }
    }

    private async Task SendQueueAsync(bool updateDuration)
    {
        if (!TavGm.IsInitialized)
        {
            _log.Error("Tavrin GM is NOT initialized yet!");
            return;
        }
        var duration = Prefs.GetInt(SessionDurationKey);
        if (updateDuration && duration < 1)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        // A report of new seconds starts the next interval afresh; a retry leaves the interval running.
        if (updateDuration) StopIntervalRoutine();
        var queue = LoadQueue();
        var raw = Prefs.GetString(RawImpressionDataKey, EmptyJson);
        if (duration > 0 || raw != EmptyJson)
        {
            var key = TavGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + NextKeySeconds().ToString(CultureInfo.InvariantCulture);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
            queue.SentImpressionDataList.Add(new SentSessionData(key, duration, raw));
            // The entry and the cleared counter are saved together, so a kill cannot count the seconds twice.
            Prefs.SetString(SentImpressionDataKey, JsonFields.Serialize(queue));
            ClearImpressionData();
            Prefs.Save();
        }
        var keys = queue.SentImpressionDataList.Select(e => e.Key).ToList();
        if (keys.Count == 0) return;

        var json = JsonFields.Serialize(queue);
        _log.Debug("Sending Session Data:\n" + json);
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("sessionData", json);
        var operation = new WebRequest(TavGm.TavGmTrackerUrl + UpdateSessionDataPath, form) { TimeoutSeconds = TavGm.RequestPolicy.ReportTimeoutSeconds }.Send();
        _reportInFlight = operation;
        await operation;
        _reportInFlight = null;

        if (operation.ResponseCode != 200)
        {
            _log.Error(string.Format(CultureInfo.InvariantCulture, RequestFailed, "ReportSessionForNewMarketing", operation.ResponseCode, operation.Error, operation.Text));
            if (!CoroutineController.IsCoroutineRunning(RetrySessionDataKey))
                CoroutineController.RetryAfter(TavGm.RequestPolicy.RetryIntervalSeconds, () => ReportSession(duration, false), RetrySessionDataKey);
            return;
        }

        // The queue may have grown meanwhile only through this method, which is not re-entered.
        var stored = LoadQueue();
        var list = stored.SentImpressionDataList;
        foreach (var sent in keys)
        {
            var index = list.FindLastIndex(e => e.Key == sent);
            if (index >= 0) list.RemoveAt(index);
        }
        Prefs.SetString(SentImpressionDataKey, list.Count == 0 ? EmptyJson : JsonFields.Serialize(stored));
        var old = Prefs.GetString(UpdatedSessionDataKeysKey, string.Empty);
        var joined = string.Join(',', keys);
        Prefs.SetString(UpdatedSessionDataKeysKey, old.Length == 0 ? joined : old + "," + joined);
        Prefs.Save();
        NotifyServerWithKeys();
        StartIntervalRoutine();
    }

    private void NotifyServerWithKeys()
    {
        // The retry timer calls this as well, and another confirmation may have emptied the list
        // by then.
        if (Prefs.GetString(UpdatedSessionDataKeysKey, string.Empty).Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        CoroutineController.StartCoroutine(NotifyServerRoutine());
    }

    private IEnumerator NotifyServerRoutine()
    {
        if (!TavGm.IsInitialized)
        {
            _log.Error("Tavrin GM is NOT initialized yet!");
            yield break;
        }
        var keys = Prefs.GetString(UpdatedSessionDataKeysKey, string.Empty);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var operation = SendConfirmation(keys);
        _confirmInFlight = operation;
        yield return operation;
        _confirmInFlight = null;
        if (operation.ResponseCode == 200)
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            // Keys taken by a report that finished meanwhile stay for the next confirmation.
            var now = Prefs.GetString(UpdatedSessionDataKeysKey, string.Empty);
            Prefs.SetString(UpdatedSessionDataKeysKey, now.Length > keys.Length && now.StartsWith(keys + ",", StringComparison.Ordinal) ? now[(keys.Length + 1)..] : string.Empty);
            yield break;
        }
        _log.Error(string.Format(CultureInfo.InvariantCulture, RequestFailed, "NotifyServer", operation.ResponseCode, operation.Error, operation.Text));
        if (!CoroutineController.IsCoroutineRunning(RetrySessionSuccessKey))
            CoroutineController.RetryAfter(TavGm.RequestPolicy.RetryIntervalSeconds, NotifyServerWithKeys, RetrySessionSuccessKey);
    }

    private void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        if (_destroyed) return;
        // Routines get no more frames once the app quits; a report at the quit must not start one.
        if (Lustrava.Engine.Platform.Application.QuitRequested) return;
        _sendSessionDataInIntervalEnumerator = CoroutineWorker.Instance.StartRoutine(IntervalRoutine());
    }

    private void StopIntervalRoutine()
    {
        _sendSessionDataInIntervalEnumerator?.Stop();
        _sendSessionDataInIntervalEnumerator = null;
    }

    private IEnumerator IntervalRoutine()
    {
        var wait = new WaitSeconds(_sendSessionDataInterval);
        // Has no exit of its own; StopIntervalRoutine ends it.
        while (true)
        {
            yield return wait;
            // Frames go on while the window is minimised or unfocused; that time was reported and is not play.
            if (!_stopwatch.IsRunning) continue;
            _log.Debug("Interval arrived. Send Session Data!");
            _stopwatch.Stop();
            // The report may stop this very routine through SendQueueAsync. The code still runs on
            // to the next yield, so the stopwatch is restarted below either way.
            ReportSession(_stopwatch.RoundedSeconds, true);
            _stopwatch.Restart();
        }
    }

    /// <summary>
    /// The server-adjusted Unix seconds of a new entry, at least one more than the last entry's:
    /// two reports within one second (a quit right after an interval, a fast headless run) must
    /// not share a key, or the server would keep only the first.
    /// </summary>
    private static long NextKeySeconds()
    {
        var now = new DateTimeOffset(TavGm.ServerTimeNow).ToUnixTimeSeconds();
        // With 1000 stored as the last value, a clock at 1010 gives 1010, while a clock at 1000 or
        // set back to 990 gives 1001. The result is stored, so the order also holds across
        // launches.
        var seconds = Math.Max(now, Prefs.GetLong(LastKeySecondsKey) + 1);
        Prefs.SetLong(LastKeySecondsKey, seconds);
        return seconds;
    }

    /// <summary>
    /// Call it only once the data is in a queue entry or a legacy form. The dictionary is emptied
    /// together with the stored text, or the next StoreAggregates would write the reported
    /// aggregates back.
    /// </summary>
    private void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        Prefs.SetString(RawImpressionDataKey, EmptyJson);
        Prefs.SetInt(SessionDurationKey, 0);
    }

    private void StoreAggregates()
    {
        // The container is reused, so without clearing it each call would add the whole dictionary
        // to the previous contents.
        _rawContainer.impressionDataList.Clear();
        _rawContainer.impressionDataList.AddRange(_impressionDataCollection.Values);
        Prefs.SetString(RawImpressionDataKey, JsonFields.Serialize(_rawContainer));
    }

    /// <summary>
    /// Has to run before the first SaveAdWatched, because StoreAggregates overwrites the stored
    /// text with only what the dictionary holds. Null list items are skipped, and entries sharing a
    /// key are summed.
    /// </summary>
    private void LoadStoredAggregates()
    {
        var raw = Prefs.GetString(RawImpressionDataKey, EmptyJson);
        if (raw == EmptyJson) return;
        if (JsonFields.Deserialize<ImpressionDataContainer>(raw) is not { } stored)
        {
            _log.Error("Stored impression data could not be read and is ignored.");
            return;
        }
        foreach (var data in stored.impressionDataList)
        {
            if (data is null) continue;
            var key = data.Key;
            _impressionDataCollection[key] = _impressionDataCollection.TryGetValue(key, out var old)
                ? new ImpressionData(old.g, old.n, old.f, old.c + data.c, old.r + data.r)
                : data;
        }
    }

    /// <summary>
    /// Never returns null: a missing, cleared or unreadable store gives an empty queue. The result
    /// is a separate object, so changes last only if the caller writes it back to Prefs.
    /// </summary>
    private SentSessionDataContainer LoadQueue()
    {
        var text = Prefs.GetString(SentImpressionDataKey, EmptyJson);
        if (text == EmptyJson) return new SentSessionDataContainer();
        if (JsonFields.Deserialize<SentSessionDataContainer>(text) is { } queue) return queue;
        _log.Error("Stored session data could not be read and is ignored.");
        return new SentSessionDataContainer();
    }
}
