using System.Collections;
using System.Globalization;
using Lustrava.Engine.Json;
using Lustrava.Engine.Net;
using Lustrava.Engine.Storage;
using TavrinCoroutine;
using TavrinLog;

namespace TavrinGM;

/// <summary>
/// Measures how long each level is played and whether it was won, and delivers the finished steps
/// to the GM server in batches. Finished steps with the same name and outcome are summed until
/// delivered; undelivered steps survive restarts in the store.
/// </summary>
public sealed class TavGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string ProgressGameStartKey = "gmProgressGameStart";
    public const string ProgressLevelKey = "gmProgressLevel";
    public const string SendProgressRoutineKey = "gmSendProgress";
    public const string RetrySendProgressRoutineKey = "gmRetrySendProgress";
    public const string GameStartStep = "GameStart";
    public const float RetryIntervalInSeconds = 10f;
    public const int TimeoutSeconds = 30;

    private const string StatusUsage = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n"
        + "- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";
    private const string LevelTooLow = "Level can NOT be lower than 1!";

    private PlayerProgressDictionary _nonFinalizedProgressDictionary;
    private readonly PlayerProgressDictionary _finalizedPlayerProgressDictionary;
    private readonly List<PlayerProgress> _waitingToBeSentProgressList;
    private bool _isTrackProgressActive;
    private readonly bool _isPersistent;
    private readonly PlayerProgressCollection _playerProgressCollection;
    private WebOperation? _inFlight;
    private bool _sendAfterInitialization;

    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    public TavGmPlayerProgress(bool isPersistent)
    {
        Log = new TavLog("TavGm", DebugLevels.Debug);
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = isPersistent;
        TavGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings.TrackProgress);
        TavGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        TavGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        TavGmControllerBase.ApplicationQuit += OnApplicationQuit;
        _nonFinalizedProgressDictionary = new PlayerProgressDictionary();
        _finalizedPlayerProgressDictionary = new PlayerProgressDictionary();
        _waitingToBeSentProgressList = [];

        if (Prefs.GetInt(ProgressGameStartKey) != 1) StartStep(GameStartStep);
        if (Prefs.HasKey(PlayerProgressKey))
        {
            if (!_finalizedPlayerProgressDictionary.LoadStoredJson(Prefs.GetString(PlayerProgressKey)))
                Log.Error("Stored progress could not be read and is ignored.");
            SendAll();
        }
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
        {
            var stored = new PlayerProgressDictionary();
            if (stored.LoadStoredJson(Prefs.GetString(NonFinalizedPlayerProgressKey))) _nonFinalizedProgressDictionary = stored;
        }
    }

    public TavLog Log { get; }

    /// <summary>The tracker's own level counter, 1 at first.</summary>
    public static int Level => Prefs.GetInt(ProgressLevelKey, 1);

    public bool IsPersistent => _isPersistent;

    /// <summary>Running steps by name.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Running => _nonFinalizedProgressDictionary;

    /// <summary>Finished steps waiting for delivery, by key.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Finished => _finalizedPlayerProgressDictionary;

    /// <summary>Steps finished while a send was on its way.</summary>
    public IReadOnlyList<PlayerProgress> Waiting => _waitingToBeSentProgressList;

    public static string StepNameOf(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    public void StartProgress() => StartProgress(Level);

    public void StopProgress(int status) => StopProgress(Level, status);

    public void PauseProgress() => PauseProgress(Level);

    public void ResumeProgress() => ResumeProgress(Level);

    public void StartProgress(int level)
    {
        if (level < 1)
        {
            Log.Error(LevelTooLow);
            return;
        }
        if (Prefs.GetInt(ProgressGameStartKey) != 1)
        {
            Prefs.SetInt(ProgressGameStartKey, 1);
            StopStep(GameStartStep, 1);
        }
        StartStep(StepNameOf(level));
    }

    public void StopProgress(int level, int status)
    {
        if (status is >= 0 and <= 2 && level >= 1)
        {
            StopStep(StepNameOf(level), status);
            return;
        }
        Log.Error(status is < 0 or > 2 ? StatusUsage : LevelTooLow);
    }

    public void PauseProgress(int level) => WithRunning(level, "PauseProgress", p => p.Pause());

    public void ResumeProgress(int level) => WithRunning(level, "ResumeProgress", p => p.Resume());

    internal void Unsubscribe()
    {
        TavGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        TavGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        TavGmControllerBase.ApplicationQuit -= OnApplicationQuit;
    }

    private void WithRunning(int level, string tag, Action<PlayerProgress> action)
    {
        if (level < 1)
        {
            Log.Error(LevelTooLow);
            return;
        }
        var progress = GetNonFinalizedProgress(StepNameOf(level), tag);
        if (progress is not null) action(progress);
    }

    private PlayerProgress? GetNonFinalizedProgress(string name, string tag)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(name, out var progress)) return progress;
        var text = "Player progress with key " + name + " does NOT exist!";
        Log.Error(text, "GetNonFinalizedProgress");
        Log.Error(text, tag);
        return null;
    }

    private void StartStep(string name)
    {
        var progress = new PlayerProgress(name);
        Log.Debug("Progress Started: " + name);
        if (!_nonFinalizedProgressDictionary.TryGetValue(name, out var existing))
            _nonFinalizedProgressDictionary.Add(name, progress);
        else if (_isPersistent)
            existing.Resume();
        else
            Log.Error("Same progress with key: " + name + "is ALREADY being tracked!");
    }

    private void StopStep(string name, int status)
    {
        var progress = GetNonFinalizedProgress(name, "StopProgress");
        if (progress is null) return;
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", name, status));
        progress.Finalize(status == 1 ? 1 : 0);
        _nonFinalizedProgressDictionary.Remove(name);
        // A stored copy of the running steps must not bring a finished step back after a restart.
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey))
            Prefs.SetString(NonFinalizedPlayerProgressKey, _nonFinalizedProgressDictionary.ToStoredJson());
        SendOne(progress);
        if (status is 1 or 2 && name.Contains('L', StringComparison.Ordinal)) Prefs.SetInt(ProgressLevelKey, Level + 1);
        Prefs.Save();
    }

    private void SendOne(PlayerProgress progress)
    {
        if (CoroutineController.IsCoroutineRunning(SendProgressRoutineKey))
        {
            _waitingToBeSentProgressList.Add(progress);
            StoreUndelivered();
            return;
        }
        Merge(_finalizedPlayerProgressDictionary, progress);
        SendAll();
    }

    private static void Merge(PlayerProgressDictionary into, PlayerProgress progress)
    {
        if (into.TryGetValue(progress.Key, out var existing))
        {
            existing.stepCount += progress.stepCount;
            existing.stepDuration += progress.stepDuration;
        }
        else
        {
            into.Add(progress.Key, progress);
        }
    }

    private void SendAll()
    {
        _playerProgressCollection.ProgressList.Clear();
        _playerProgressCollection.ProgressList.AddRange(_finalizedPlayerProgressDictionary.Values);
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        var json = JsonFields.Serialize(_playerProgressCollection);
        // Stored before every send, so a process killed while the send is on its way loses nothing.
        StoreUndelivered();
        CoroutineController.StartCoroutine(SendRoutine(json), SendProgressRoutineKey, false);
    }

    private IEnumerator SendRoutine(string json)
    {
        if (!TavGm.IsInitialized)
        {
            Log.Error("TavGm is NOT Initialized yet!");
            // One send after initialization carries everything; more would only be refused as duplicates.
            if (!_sendAfterInitialization)
            {
                _sendAfterInitialization = true;
                TavGm.DoAfterInitialized(SendAll);
            }
            // Nothing is on its way, so the steps that waited for this routine join the batch now.
            MergeWaiting();
            StoreUndelivered();
            yield break;
        }
        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteStored();
            yield break;
        }

        var operation = Send(json);
        Log.Debug("Sending UpdatePlayerProgress request");
        _inFlight = operation;
        yield return operation;
        _inFlight = null;
        var retryPending = ProcessAnswer(operation);
        if (retryPending)
            CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, SendAll, RetrySendProgressRoutineKey, overrideIfExists: true);
        if (!retryPending && _finalizedPlayerProgressDictionary.Count > 0) CoroutineController.DoAfterFixedUpdate(SendAll);
    }

    private static WebOperation Send(string json)
    {
        var progress = json.Replace("\"ProgressList\":", string.Empty, StringComparison.Ordinal);
        progress = progress[1..^1];
        var form = TavGm.CreateRequest();
        form.AddField("playerId", TavGm.PlayerId);
        form.AddField("progress", progress);
        var request = new WebRequest(TavGm.TavGmTrackerUrl + TavGm.UpdatePlayerProgressPath, form)
        {
            TimeoutSeconds = TimeoutSeconds,
            ChunkedTransfer = false,
        };
        return request.Send();
    }

    /// <summary>Keeps or drops the batch after its answer and takes in the waiting steps; true when a retry is due.</summary>
    private bool ProcessAnswer(WebOperation operation)
    {
        TavGmHelper.GetServerResult(operation.Text, out var result);
        var retryPending = false;
        if (result is null || IsTryAgain(result))
        {
            LogRejected(operation);
            StoreUndelivered();
            retryPending = true;
        }
        else
        {
            if (operation.ResponseCode != 200) LogRejected(operation);
            _finalizedPlayerProgressDictionary.Clear();
            DeleteStored();
        }

        MergeWaiting();
        if (_finalizedPlayerProgressDictionary.Count > 0) StoreUndelivered();
        return retryPending;
    }

    private void MergeWaiting()
    {
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            Merge(_finalizedPlayerProgressDictionary, waiting);
        }
        _waitingToBeSentProgressList.Clear();
    }

    /// <summary>
    /// When the app quits, finished steps get one last, short chance to reach the server, so a
    /// session's last level is not left for the next launch. What does not get through stays stored.
    /// </summary>
    private void OnApplicationQuit()
    {
        if (!TavGm.IsInitialized || !_isTrackProgressActive) return;
        if (_inFlight is { } inFlight)
        {
            if (!inFlight.WaitForCompletion(QuitWait)) return;
            _inFlight = null;
            if (ProcessAnswer(inFlight)) return;
        }
        if (_finalizedPlayerProgressDictionary.Count == 0) return;
        _playerProgressCollection.ProgressList.Clear();
        _playerProgressCollection.ProgressList.AddRange(_finalizedPlayerProgressDictionary.Values);
        StoreUndelivered();
        Log.Debug("Sending UpdatePlayerProgress request");
        var operation = Send(JsonFields.Serialize(_playerProgressCollection));
        if (operation.WaitForCompletion(QuitWait)) ProcessAnswer(operation);
    }

    private static bool IsTryAgain(IDictionary<string, object?> result) =>
        result.TryGetValue(TavGmHelper.ServerReturnCodeKey, out var code)
        && int.TryParse(TavGmHelper.TextOf(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
        && value == -1;

    private void LogRejected(WebOperation operation) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
            operation.ResponseCode, operation.Text));

    /// <summary>Stores the finished steps, with those waiting for the send on its way merged in, and saves.</summary>
    private void StoreUndelivered()
    {
        var all = new PlayerProgressDictionary();
        foreach (var progress in _finalizedPlayerProgressDictionary.Values) Merge(all, Copy(progress));
        foreach (var progress in _waitingToBeSentProgressList) Merge(all, Copy(progress));
        if (all.Count == 0) return;
        Prefs.SetString(PlayerProgressKey, all.ToStoredJson());
        Prefs.Save();
    }

    private static PlayerProgress Copy(PlayerProgress p) =>
        new() { stepName = p.stepName, stepCount = p.stepCount, stepDuration = p.stepDuration, status = p.status };

    private void DeleteStored()
    {
        if (Prefs.HasKey(PlayerProgressKey)) Prefs.DeleteKey(PlayerProgressKey);
        if (_isPersistent && Prefs.HasKey(NonFinalizedPlayerProgressKey)) Prefs.DeleteKey(NonFinalizedPlayerProgressKey);
        Prefs.Save();
    }

    private void OnPauseStateChanged(bool paused)
    {
        if (paused) PauseAll();
        else ResumeAll();
    }

    private void OnFocusStateChanged(bool focused)
    {
        if (focused) ResumeAll();
        else PauseAll();
    }

    private void PauseAll()
    {
        if (_isPersistent)
        {
            foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.SaveDuration();
            Prefs.SetString(NonFinalizedPlayerProgressKey, _nonFinalizedProgressDictionary.ToStoredJson());
        }
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Pause();
    }

    private void ResumeAll()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Resume();
    }
}
