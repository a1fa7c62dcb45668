using System.Collections;
using System.Globalization;
using Lustrava.Engine.Net;
using Lustrava.Engine.Storage;
using Lustrava.Engine.Timing;
using TavrinCoroutine;
using TavrinLog;

namespace TavrinGM;

/// <summary>
/// Measures how long each level is played and whether it was won, and delivers the finished steps
/// to the GM server in batches. Finished steps with the same name and outcome are summed until
/// delivered; undelivered steps survive restarts in the store. The bookkeeping, the store keys and
/// the wire each have a class of their own; this one runs the steps and the sends.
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

    private const string StatusUsage = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n"
        + "- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";
    private const string LevelTooLow = "Level can NOT be lower than 1!";

    private readonly ProgressBook _book = new();
    private readonly ProgressStorage _storage;
    private readonly ProgressTransport _transport;
    private readonly TavGmRequestPolicy _policy;
    private bool _isTrackProgressActive;
    private WebOperation? _inFlight;
    private bool _sendAfterInitialization;

    public TavGmPlayerProgress(bool isPersistent, TavGmRequestPolicy? policy = null)
    {
        Log = new TavLog("TavGm", DebugLevels.Debug);
        _policy = policy ?? TavGmRequestPolicy.Default;
        _storage = new ProgressStorage(isPersistent);
        _transport = new ProgressTransport(_policy);
        TavGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings.TrackProgress);
        TavGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        TavGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        TavGmControllerBase.ApplicationQuit += OnApplicationQuit;

        if (!ProgressStorage.GameStartDone) StartStep(GameStartStep);
        if (ProgressStorage.HasFinished)
        {
            if (!ProgressStorage.LoadFinished(_book.Finished))
                Log.Error("Stored progress could not be read and is ignored.");
            SendAll();
        }
        if (_storage.LoadRunning() is { } running) _book.ReplaceRunning(running);
    }

    public TavLog Log { get; }

    /// <summary>The tracker's own level counter, 1 at first.</summary>
    public static int Level => ProgressStorage.Level;

    public bool IsPersistent => _storage.IsPersistent;

    /// <summary>Running steps by name.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Running => _book.Running;

    /// <summary>Finished steps waiting for delivery, by key.</summary>
    public IReadOnlyDictionary<string, PlayerProgress> Finished => _book.Finished;

    /// <summary>Steps finished while a send was on its way.</summary>
    public IReadOnlyList<PlayerProgress> Waiting => _book.Waiting;

    public static string StepNameOf(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes throwaway progress in the forms that are sent and stored, so the serializer has read
    /// their types before the first real step ends (that first use takes tens of milliseconds).
    /// Safe on any thread: it touches no state.
    /// </summary>
    public static void PrepareSerialization()
    {
        var sample = new PlayerProgress { stepName = "L1", stepCount = 1, stepDuration = 1, status = 1 };
        new ProgressTransport(TavGmRequestPolicy.Default).WireForm([sample]);
        var stored = new PlayerProgressDictionary { [sample.stepName] = sample };
        new PlayerProgressDictionary().LoadStoredJson(stored.ToStoredJson());
    }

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
        if (!ProgressStorage.GameStartDone)
        {
            ProgressStorage.MarkGameStartDone();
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
        if (_book.Running.TryGetValue(name, out var progress)) return progress;
        var text = "Player progress with key " + name + " does NOT exist!";
        Log.Error(text, "GetNonFinalizedProgress");
        Log.Error(text, tag);
        return null;
    }

    private void StartStep(string name)
    {
        var progress = new PlayerProgress(name);
        Log.Debug("Progress Started: " + name);
        if (!_book.Running.TryGetValue(name, out var existing))
            _book.Running.Add(name, progress);
        else if (_storage.IsPersistent)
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
        _book.Running.Remove(name);
        _storage.RewriteStoredRunning(_book.Running);
        // The counter moves before the first save below, so it is stored with the finished step.
        if (status is 1 or 2 && name.Contains('L', StringComparison.Ordinal)) ProgressStorage.AdvanceLevel();
        SendOne(progress);
        Prefs.Save();
    }

    private void SendOne(PlayerProgress progress)
    {
        if (CoroutineController.IsCoroutineRunning(SendProgressRoutineKey))
        {
            _book.Waiting.Add(progress);
            StoreUndelivered();
            return;
        }
        ProgressBook.Merge(_book.Finished, progress);
        SendAll();
    }

    private void SendAll()
    {
        if (_book.Finished.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        var progress = _transport.WireForm(_book.Finished.Values);
        // Stored before every send, so a process killed while the send is on its way loses nothing.
        StoreUndelivered();
        CoroutineController.StartCoroutine(SendRoutine(progress), SendProgressRoutineKey, false);
    }

    private IEnumerator SendRoutine(string progress)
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
            _book.Clear();
            _storage.DeleteStored();
            yield break;
        }

        var operation = _transport.Send(progress);
        Log.Debug("Sending UpdatePlayerProgress request");
        _inFlight = operation;
        yield return operation;
        _inFlight = null;
        var retryPending = ProcessAnswer(operation);
        if (retryPending)
            CoroutineController.RetryAfter(_policy.RetryIntervalSeconds, SendAll, RetrySendProgressRoutineKey, overrideIfExists: true);
        if (!retryPending && _book.Finished.Count > 0) CoroutineController.DoAfterFixedUpdate(SendAll);
    }

    /// <summary>Keeps or drops the batch after its answer and takes in the waiting steps; true when a retry is due.</summary>
    private bool ProcessAnswer(WebOperation operation)
    {
        var retryPending = false;
        if (ProgressTransport.MustRetry(operation))
        {
            LogRejected(operation);
            StoreUndelivered();
            retryPending = true;
        }
        else
        {
            _book.Finished.Clear();
            _storage.Delivered(_book.Running);
        }

        MergeWaiting();
        if (_book.Finished.Count > 0) StoreUndelivered();
        return retryPending;
    }

    private void MergeWaiting() =>
        _book.MergeWaiting(waiting => Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary"));

    /// <summary>
    /// When the app quits, finished steps get one last, short chance to reach the server, so a
    /// session's last level is not left for the next launch. What does not get through stays stored.
    /// </summary>
    private void OnApplicationQuit()
    {
        if (!TavGm.IsInitialized || !_isTrackProgressActive) return;
        // One bound for the whole quit, however many sends it takes.
        var start = WallClock.GetTimestamp();
        TimeSpan Left()
        {
            var left = _policy.QuitWait - WallClock.GetElapsedTime(start);
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
        if (_inFlight is { } inFlight)
        {
            if (!inFlight.WaitForCompletion(Left())) return;
            _inFlight = null;
            if (ProcessAnswer(inFlight)) return;
        }
        if (_book.Finished.Count == 0 || Left() == TimeSpan.Zero) return;
        var progress = _transport.WireForm(_book.Finished.Values);
        StoreUndelivered();
        Log.Debug("Sending UpdatePlayerProgress request");
        var operation = _transport.Send(progress);
        if (operation.WaitForCompletion(Left())) ProcessAnswer(operation);
    }

    private void LogRejected(WebOperation operation) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
            operation.ResponseCode, operation.Text));

    /// <summary>Stores the finished steps, with those waiting for the send on its way merged in, and saves.</summary>
    private void StoreUndelivered() => ProgressStorage.StoreFinished(_book.Undelivered());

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
        if (_storage.IsPersistent)
        {
            foreach (var progress in _book.Running.Values) progress.SaveDuration();
            _storage.StoreRunning(_book.Running);
        }
        foreach (var progress in _book.Running.Values) progress.Pause();
    }

    private void ResumeAll()
    {
        foreach (var progress in _book.Running.Values) progress.Resume();
    }
}
